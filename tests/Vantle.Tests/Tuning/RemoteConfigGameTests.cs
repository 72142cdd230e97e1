/*
 * Runs the whole game scene on HttpRemoteConfigService with a local HTTP server behind it, and
 * checks that served, defaulted and cached values reach the cells of the board. A TestEngine comes
 * first because the service takes its data directory, log and main-thread queue from it. Build
 * then puts the service into the scene, Realtime.RunUntil drives that scene until the board or a
 * fetch is done, and Colors reads the outcome.
 */
using Vantle.Core;
using Vantle.Engine;
using Vantle.Platform;
using Vantle.Scenes;
using Vantle.Tests.Support;

namespace Vantle.Tests.Tuning;

/// <summary>The game scene on the desktop's remote configuration service against a local server.</summary>
public class RemoteConfigGameTests
{
    private static GameScene Build(TestEngine engine, HttpRemoteConfigService service) =>
        GameScene.Build(new GameServices { RemoteConfig = service, Audio = new HeadlessAudioDevice(), Clips = TestClips.Create() });

    /// <summary>
    /// The service and its installation id both use the engine's data directory, so a second
    /// service on the same engine can find what the first one left there.
    /// </summary>
    private static HttpRemoteConfigService Service(TestEngine engine, string? url) =>
        new(url, engine.DataDirectory, new InstallationId(engine.DataDirectory, engine.Log), engine.Log, EngineServices.MainThread);

    /// <summary>
    /// A colour count of n allows the indices 0 to n - 1, and index 0 is the bubble labelled 2.
    /// </summary>
    private static int[] Colors(GameScene game) => game.Board.allCells.Select(c => c.colorIndex).ToArray();

    [Fact]
    public void A_served_colour_count_of_one_gives_a_board_of_twos_from_the_next_game_start()
    {
        using var engine = new TestEngine();
        using var server = new LocalHttpServer("{\"int_spawn_color_count\": 1}");
        using var service = Service(engine, server.Url);
        var game = Build(engine, service);

        Realtime.RunUntil(game.Scene, () => game.Board.IsBoardCreated);
        Assert.True(game.Config.isReady);
        Assert.All(game.Board.allCells, c => Assert.Equal("2", c.containedBubble.label.Text));

        // Values activated while a game runs leave that board alone; the next game reads them.
        server.Body = "{\"int_spawn_color_count\": 3}";
        // Stays null until the callback runs, so the wait below ends on failure as well as on
        // success and the assertion after it tells them apart.
        bool? activated = null;
        service.FetchAndActivate(ok => activated = ok);
        Realtime.RunUntil(game.Scene, () => activated is not null);
        Assert.True(activated);
        Assert.All(Colors(game), c => Assert.Equal(0, c));

        game.Board.RestartGame(false);
        Assert.All(Colors(game), c => Assert.InRange(c, 0, 2));
        // An untouched board of zeros would pass the range check alone; an index above 0 proves
        // that the new count was read.
        Assert.Contains(Colors(game), c => c > 0);
    }

    [Fact]
    public void A_server_that_never_answers_lets_the_game_start_with_the_defaults_in_about_three_seconds()
    {
        using var engine = new TestEngine();
        using var server = new LocalHttpServer { Silent = true };
        using var service = Service(engine, server.Url);
        var announced = 0;
        MessageBroker.Default.Subscribe<RemoteConfigUpdated>(_ => announced++);
        var game = Build(engine, service);

        var started = Realtime.RunUntil(game.Scene, () => game.Board.IsBoardCreated);

        // The lower bound sits just under the 2500 ms timeout named in the log line, and the upper
        // one leaves a second for the rest of the start.
        Assert.InRange(started.TotalSeconds, 2.3, 3.5);
        Assert.Equal(1, server.Requests);
        // The update is announced once even though nothing was fetched, so listeners need no
        // separate path for a failed start.
        Assert.Equal((true, 1), (game.Config.isReady, announced));
        Assert.Equal(6, game.Config.GetIntValue(Constants.ConfigIntSpawnColorCount));
        Assert.All(Colors(game), c => Assert.InRange(c, 0, 5));
        Assert.Contains("no answer within 2500 ms", Assert.Single(engine.Log.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void A_cached_value_applies_to_the_first_game_of_a_run_on_its_address_while_the_server_is_down()
    {
        using var engine = new TestEngine();
        string url;
        // The server is disposed together with the first run, so its address is copied out and
        // answers nobody in the second run.
        using (var server = new LocalHttpServer("{\"int_spawn_color_count\": 1}"))
        using (var firstRun = Service(engine, server.Url))
        {
            url = server.Url;
            var game = Build(engine, firstRun);
            Realtime.RunUntil(game.Scene, () => game.Board.IsBoardCreated);
            game.Scene.SendApplicationQuit();
        }

        // A saved game would bring its old colours back and say nothing about the cache, so it is
        // removed to force a new board.
        File.Delete(Path.Combine(engine.DataDirectory, "saved.json"));
        using (var secondRun = Service(engine, url))
        {
            var next = Build(engine, secondRun);
            Realtime.RunUntil(next.Scene, () => next.Board.IsBoardCreated);
            // With the server gone, only the cached count of 1 explains a board without any other
            // colour; the built-in count is 6.
            Assert.All(Colors(next), c => Assert.Equal(0, c));
            next.Scene.SendApplicationQuit();
        }

        // Without an address the built-in values are in force, as the log says.
        File.Delete(Path.Combine(engine.DataDirectory, "saved.json"));
        // The data directory is still the one the earlier runs used, so this shows that the cached
        // count does not apply without an address.
        using var thirdRun = Service(engine, null);
        var third = Build(engine, thirdRun);
        Realtime.RunUntil(third.Scene, () => third.Board.IsBoardCreated);
        Assert.All(Colors(third), c => Assert.InRange(c, 0, 5));
        Assert.Contains(Colors(third), c => c > 0);
        Assert.Contains("no remote configuration address is set; the built-in values stay", engine.Log.Infos);
    }
}
