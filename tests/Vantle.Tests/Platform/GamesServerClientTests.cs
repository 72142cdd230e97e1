/*
 * Feeds GamesServerClient a fixed leaderboard answer from a local HTTP server and checks the
 * entries it reads from it.
 */
using Vantle.Platform;
using Vantle.Tests.Support;

namespace Vantle.Tests.Platform;

/// <summary>The games server's answers as the client reads them.</summary>
public sealed class GamesServerClientTests
{
    [Fact]
    public async Task A_leaderboard_line_of_a_game_that_took_a_move_back_says_so()
    {
        // The second entry leaves "undo" out, and the client must read that as false, not fail on
        // it.
        using var server = new LocalHttpServer("""
            {"entries":[
              {"rank":1,"name":"bo","score":900,"moves":40,"at":"2026-12-26T06:00:00+00:00","undo":true,"me":false},
              {"rank":2,"name":"ada","score":500,"moves":30,"at":"2026-12-26T06:00:00+00:00","me":true}]}
            """);
        using var client = new GamesServerClient(new Uri("http://127.0.0.1:" + server.Port + "/"));

        var entries = await client.EntriesAsync("classic-19", aroundMe: false, 10, "token", CancellationToken.None);

        // Also shows that the entries keep the order in which the server sent them.
        Assert.Equal([("bo", true, false), ("ada", false, true)], entries.Select(e => (e.Name, e.Undo, e.Me)));
    }
}
