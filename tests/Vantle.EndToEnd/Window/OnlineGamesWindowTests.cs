using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Vantle.EndToEnd.Support;

namespace Vantle.EndToEnd.Window;

/// <summary>The built game against the real games server on 127.0.0.1: a game played to its end in the window reaches the world's leaderboard.</summary>
public sealed class OnlineGamesWindowTests : IDisposable
{
    private const int Seed = 5;
    private readonly string _dir = Directory.CreateTempSubdirectory("vantle-online-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [WindowFact]
    public async Task A_game_finished_in_the_window_is_replayed_by_the_server_and_listed_on_its_leaderboard()
    {
        var server = Vantle.Server.ServerApp.Build(["--urls", "http://127.0.0.1:0"], o =>
        {
            o.DataDirectory = Path.Combine(_dir, "server");
            o.RequestLog = false;
        });
        await server.StartAsync();
        try
        {
            var address = server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

            // The whole game planned on the board model from the seed the game is started with;
            // each tap waits out the move's animation (longer for a deeper chain).
            var board = new BoardModel(BoardSpec.OfSize(BoardSpec.Small, Seed));
            var script = new StringBuilder("wait 20\n");
            var taps = new int[board.CellCount];
            while (!board.IsGameOver && board.LegalTaps(taps) > 0)
            {
                var move = board.Tap(taps[0]);

                // A move lasts 0.15 s a ring of its chain and 0.25 s of refill: 24 frames and 9 a ring deeper.
                script.Append("tap ").Append(board.Shape.Names[move.Tapped]).Append("\nwait ").Append(30 + (10 * move.Depth)).Append('\n');
            }

            // Time for the record to be queued and sent before the run ends.
            script.Append("wait 150\n");
            File.WriteAllText(Path.Combine(_dir, "play.txt"), script.ToString());
            var run = GameProcess.Run(
                ["--data-dir", "game", "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--window", "320x480", "--script", "play.txt", "--state", "end.json", "--games-server", address],
                _dir,
                TimeSpan.FromSeconds(240));
            Assert.True(run.ExitCode == 0, run.ToString());
            using (var end = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "end.json"))))
            {
                Assert.Equal(board.Score, end.RootElement.GetProperty("score").GetInt64());
                Assert.True(end.RootElement.GetProperty("gameOver").GetBoolean());
            }

            using var http = new HttpClient { BaseAddress = new Uri(address) };
            using var top = JsonDocument.Parse(await http.GetStringAsync("/v1/leaderboards/classic-19/top"));
            var line = Assert.Single(top.RootElement.GetProperty("entries").EnumerateArray());
            Assert.Equal((1, board.Score, board.Moves), (line.GetProperty("rank").GetInt32(), line.GetProperty("score").GetInt64(), line.GetProperty("moves").GetInt32()));
            Assert.Empty(Directory.GetFiles(Path.Combine(_dir, "game", "outbox"), "*.json"));
        }
        finally
        {
            await server.StopAsync();
            await server.DisposeAsync();
        }
    }
}
