/*
 * Tests the developer's tools beneath the panel: the clock text, the action that ends a game, and
 * the typed console. Some tests run a fixture or a built scene and reach the shared console
 * through EngineServices. The others make a DebugConsole of their own, which has to be opened
 * before it accepts typing, and then complete or submit the line.
 */
using Vantle.Core;
using Vantle.Engine;
using Vantle.Scenes;
using Vantle.Tests.Support;

namespace Vantle.Tests.UI;

public class DebugToolsTests
{
    /// <summary>
    /// Fractions are cut off, so 59.9 shows 59 seconds. Hours are dropped: 3725 seconds are 1 hour,
    /// 2 minutes and 5 seconds, shown as 02:05.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(59.9f, "00:59")]
    [InlineData(61.5f, "01:01")]
    [InlineData(3599f, "59:59")]
    [InlineData(3600f, "00:00")]
    [InlineData(3725f, "02:05")]
    public void The_clock_shows_minutes_and_seconds_and_drops_the_hours(float seconds, string shown)
    {
        Assert.Equal(shown, DebugUI.GetElapsedString(seconds));
    }

    [Fact]
    public void The_console_action_ends_the_running_game_through_the_normal_path()
    {
        using var fixture = new BoardFixture();
        // The fixture is not a debug one, so the helper is added by hand, and the frame below
        // gives it time to register its action.
        fixture.Scene.CreateObject("DebugHelper").AddComponent<DebugHelper>();
        var results = new List<HexMatch.GameResult>();
        using var subscription = MessageBroker.Default.Subscribe<HexMatch.GameResult>(results.Add);
        fixture.Engine.Frames(1);
        Assert.False(fixture.Board.isGameOver.Value);

        Assert.True(EngineServices.Console.Run(DebugHelper.GameOverAction));

        Assert.True(fixture.Board.isGameOver.Value);
        // Exactly one result must be published, so ending the game this way may not report it
        // twice.
        Assert.Single(results);
        Assert.Contains("console: ran Game Over", fixture.Engine.Log.Infos);
    }

    [Theory]
    [InlineData(false, new string[0])]
    [InlineData(true, new[] { DebugHelper.GameOverAction })]
    public void Only_a_developer_build_registers_the_console_action(bool debug, string[] actions)
    {
        using var engine = new TestEngine();
        GameScene.Build(new GameServices { Debug = debug });
        engine.Frames(1);

        Assert.Equal(actions, EngineServices.Console.ActionNames);
    }

    /// <summary>
    /// The actions are Game Over, Give Points and Restart. Typing g matches the first two, which
    /// share just G; ga leaves one match, so its full name is filled in. Empty input matches names
    /// with no common start and stays empty, and x matches none and stays as typed.
    /// </summary>
    public static TheoryData<string, string> Completions => new()
    {
        { "", "" },
        { "g", "G" },
        { "ga", "Game Over" },
        { "GAME", "Game Over" },
        { "re", "Restart" },
        { "x", "x" },
    };

    [Theory]
    [MemberData(nameof(Completions))]
    public void Tab_completes_to_the_one_match_or_the_prefix_the_matches_share(string typed, string completed)
    {
        using var engine = new TestEngine();
        var console = ConsoleWith("Game Over", "Give Points", "Restart");
        console.Open();
        foreach (var c in typed)
        {
            console.Type(c);
        }

        console.Complete();

        Assert.Equal(completed, console.Input);
    }

    [Fact]
    public void A_typed_line_runs_its_action_ignoring_case_and_closes_the_prompt()
    {
        using var engine = new TestEngine();
        var ran = new List<string>();
        var console = new DebugConsole();
        console.RegisterAction("Game Over", () => ran.Add("first"));
        // Registering a name again replaces its action, so only the second runs and the name is
        // listed once.
        console.RegisterAction("Game Over", () => ran.Add("second"));
        console.Open();
        foreach (var c in "game over")
        {
            console.Type(c);
        }

        console.Submit();

        Assert.Equal(["second"], ran);
        Assert.False(console.IsOpen);
        Assert.Equal(["Game Over"], console.ActionNames);
    }

    [Fact]
    public void An_unknown_or_failing_action_is_reported_and_the_prompt_stays_open()
    {
        using var engine = new TestEngine();
        var console = ConsoleWith("Restart");
        // The exception must not escape: Run turns it into a false result and puts its message in
        // LastResult.
        console.RegisterAction("Broken", () => throw new InvalidOperationException("no board"));
        console.Open();
        foreach (var c in "Nothing")
        {
            console.Type(c);
        }

        console.Submit();

        Assert.True(console.IsOpen);
        Assert.Equal("no action named 'Nothing' (registered: Restart, Broken)", console.LastResult);
        Assert.False(console.Run("Broken"));
        Assert.Equal("Broken failed: no board", console.LastResult);
        // One error line comes from the unknown name and one from the failing action.
        Assert.Equal(2, engine.Log.Errors.Count(l => l.StartsWith("console: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_prompt_takes_no_control_characters_and_no_more_than_a_line()
    {
        using var engine = new TestEngine();
        var console = new DebugConsole();
        // Typed while the prompt is still closed, so it must be ignored.
        console.Type('a');
        Assert.Equal("", console.Input);

        console.Open();
        console.Type('\t');
        console.Type('\u001b');
        for (var i = 0; i < DebugConsole.MaxInput + 5; i++)
        {
            console.Type('a');
        }

        // Shows that the surplus was dropped and not just hidden: had the 5 extra characters been
        // kept, one step back would leave MaxInput + 4, not MaxInput - 1.
        console.Backspace();

        Assert.Equal(new string('a', DebugConsole.MaxInput - 1), console.Input);
    }

    /// <summary>
    /// The actions do nothing, as the tests using this look at names and messages; registration
    /// order is kept in the message that lists them.
    /// </summary>
    private static DebugConsole ConsoleWith(params string[] names)
    {
        var console = new DebugConsole();
        foreach (var name in names)
        {
            console.RegisterAction(name, () => { });
        }

        return console;
    }
}
