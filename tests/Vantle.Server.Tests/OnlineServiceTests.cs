/*
 * Drives the online games service over HTTP against a real test server, with a handler between
 * them that can refuse requests or drop answers. A test opens the service on a data directory,
 * activates it, signs in, and hands it game records directly or as replay files. It then pumps the
 * main-thread queue until the outbox is empty and compares what the handler recorded with what was
 * submitted. The service runs on a fake clock that the tests advance themselves, while the pump's
 * own time limit is real.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using Vantle.Engine;
using Vantle.Platform;
using Vantle.Server.Tests.Support;

namespace Vantle.Server.Tests;

/// <summary>The game's online games service against the real server: sign-in, the queue, the leaderboard.</summary>
public sealed class OnlineServiceTests
{
    [Fact]
    public async Task Games_finished_offline_reach_the_leaderboard_in_order_once_the_server_answers()
    {
        await using var server = await TestServer.StartAsync();
        var data = Path.Combine(server.DataDirectory, "game");
        var log = new LinesLog();
        var mainThread = new MainThreadQueue();
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var network = new Switchable();
        using (var service = Open(server, data, log, mainThread, clock, network))
        {
            service.Activate();
            var status = SignInStatus.Canceled;
            service.Authenticate(s => status = s);
            // The status starts as Canceled, so only the callback can end this wait. A sign-in
            // that fails leaves the condition false and the pump times out.
            Pump(mainThread, () => status == SignInStatus.Success);

            // The credential is the owner's alone and the token never reaches the log.
            var credential = Path.Combine(data, GamesServerCredential.FileName);
            // File.GetUnixFileMode throws on Windows, so the owner-only mode (read and write,
            // 0600) is checked on the other systems.
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(credential));
            }

            using (var stored = JsonDocument.Parse(await File.ReadAllTextAsync(credential)))
            {
                var token = stored.RootElement.GetProperty("token").GetString()!;
                Assert.DoesNotContain(log.Lines, l => l.Contains(token, StringComparison.Ordinal));
            }

            network.Offline = true;
            foreach (var game in Games())
            {
                // True here means the record was taken into the outbox, not that it was delivered:
                // the network is off at this point.
                Assert.True(await service.SubmitRecord(game));
            }

            // Waits for at least one real attempt to fail before counting. The three records still
            // waiting then show that a failed attempt removes nothing from the outbox.
            Pump(mainThread, () => network.Refused >= 1);
            Assert.Equal(3, service.Outbox.Waiting().Count);

            network.Offline = false;
            Pump(mainThread, () =>
            {
                // Each pass of the pump moves the fake clock one second, so a delay the service
                // measures on that clock runs out without a real wait.
                clock.Advance(TimeSpan.FromSeconds(1));
                return service.Outbox.Waiting().Count == 0;
            });
        }

        // The handler throws before it notes a body while offline, so this list holds only what
        // went out after the network returned. Equality therefore checks order, content and that
        // no game was sent twice.
        Assert.Equal(Games().Select(g => System.Text.Encoding.UTF8.GetString(g)), network.Sent);
        using var top = JsonDocument.Parse(await server.Http.GetStringAsync("/v1/leaderboards/classic-19/top"));
        var best = Games().Select(g => GameRecord.Parse(System.Text.Encoding.UTF8.GetString(g), out _)!.Score).Max();
        // Three games by one player give one entry on the board, which carries the highest of
        // their scores.
        Assert.Equal(best, Assert.Single(top.RootElement.GetProperty("entries").EnumerateArray()).GetProperty("score").GetInt64());

        // The cloud best the board reconciles its own with, read again after a restart; the
        // configuration's main leaderboard means the board being played.
        var again = new MainThreadQueue();
        // The first service is disposed by now. This one opens the same data directory with a
        // queue and handler of its own, so what it knows comes from disk or from the server.
        using var restarted = Open(server, data, log, again, clock, new Switchable());
        restarted.CurrentLeaderboard = () => "classic-19";
        restarted.Activate();
        var signedIn = false;
        restarted.Authenticate(s => signedIn = s == SignInStatus.Success);
        Pump(again, () => signedIn);
        var cloud = restarted.CreateLeaderboard();
        cloud.Id = "CgkIvantle0HighSc1";
        // Null means no answer yet. A failed load sets false, which ends the pump and shows up in
        // the comparison below instead of as a timeout.
        bool? loaded = null;
        cloud.LoadScores(ok => loaded = ok);
        Pump(again, () => loaded is not null);
        Assert.Equal((true, best, 1), (loaded!.Value, cloud.LocalUserScore!.Value, cloud.LocalUserScore.Rank));

        // Builds the records anew on each call, so the comparisons above rely on Records.Classic
        // giving the same bytes for the same argument.
        static IEnumerable<byte[]> Games() => new[] { 301, 302, 303 }.Select(s => Records.Classic(s));
    }

    [Fact]
    public async Task A_game_sent_again_after_a_lost_answer_is_stored_once_and_leaves_the_queue()
    {
        await using var server = await TestServer.StartAsync();
        var data = Path.Combine(server.DataDirectory, "game");
        var mainThread = new MainThreadQueue();
        // The first submission reaches the server and is stored, but its answer is thrown away, so
        // the service has to send the game again.
        var network = new Switchable { LoseAnswers = 1 };
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        using var service = Open(server, data, new LinesLog(), mainThread, clock, network);
        service.Activate();
        service.Authenticate(_ => { });
        Assert.True(await service.SubmitRecord(Records.Classic(77)));
        Pump(mainThread, () =>
        {
            clock.Advance(TimeSpan.FromSeconds(1));
            return service.Outbox.Waiting().Count == 0;
        });

        Assert.Equal(2, network.Sent.Count);
        // The server created the game on the first send (201) and recognised the repeat on the
        // second (409). The handler notes a status before it drops the answer, so the lost 201 is
        // listed too.
        Assert.Equal([201, 409], network.Statuses);
        // The service must take the 409 as delivered, not as a refusal. The folder for refused
        // records may not exist, which counts as empty.
        Assert.Empty(Directory.Exists(Path.Combine(service.Outbox.DirectoryPath, GamesOutbox.RefusedDirectoryName)) ? Directory.GetFiles(Path.Combine(service.Outbox.DirectoryPath, GamesOutbox.RefusedDirectoryName)) : []);
    }

    [Fact]
    public async Task The_records_the_game_writes_are_sent_once_also_those_written_before_a_restart()
    {
        await using var server = await TestServer.StartAsync();
        var data = Path.Combine(server.DataDirectory, "game");
        var replays = Path.Combine(data, ReplayFeed.ReplaysDirectoryName);
        Directory.CreateDirectory(replays);
        AtomicFile.WriteAllBytes(Path.Combine(replays, "replay-000001.json"), Records.Classic(501));
        AtomicFile.WriteAllBytes(Path.Combine(replays, "replay-000002.json"), Records.Classic(502));
        // One handler serves both launches, so its lists run on across the restart and a record
        // sent again by the second launch would appear as a fourth entry.
        var network = new Switchable();
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        for (var launch = 0; launch < 2; launch++)
        {
            var mainThread = new MainThreadQueue();
            using var service = Open(server, data, new LinesLog(), mainThread, clock, network);
            service.Activate();
            service.Authenticate(_ => { });
            if (launch == 0)
            {
                // The two older records must be out before the third is written, so that the third
                // is found by a service already running.
                Pump(mainThread, () => network.Sent.Count == 2);

                // A game ends while the service runs: its record appears in the folder.
                AtomicFile.WriteAllBytes(Path.Combine(replays, "replay-000003.json"), Records.Classic(503));
            }

            // A body is noted before its answer arrives, so the count alone is not enough: the
            // empty outbox shows that the answers were handled as well.
            Pump(mainThread, () => network.Sent.Count >= 3 && service.Outbox.Waiting().Count == 0);
        }

        Assert.Equal(new[] { 501, 502, 503 }.Select(s => System.Text.Encoding.UTF8.GetString(Records.Classic(s))), network.Sent);
        Assert.Equal([201, 201, 201], network.Statuses);

        // Every record is past the mark: a later launch queues none of them again.
        using var feed = new ReplayFeed(data, new GamesOutbox(data, new LinesLog()), () => { }, new LinesLog());
        Assert.Equal(0, feed.Scan());
    }

    /// <summary>
    /// Wraps a local games service, which signs in as "Ann", in the online one. Both get the same
    /// log, queue and clock, so one Pump call and one fake clock drive the pair.
    /// </summary>
    private static OnlineGamesService Open(TestServer server, string data, IEngineLog log, MainThreadQueue mainThread, TimeProvider clock, Switchable network)
    {
        var local = new LocalGamesService(() => GamesStore.Open(data, log), "Ann", new LocalSignInOptions(), log, mainThread, clock);
        return new OnlineGamesService(server.Address, data, local, log, mainThread, clock, network);
    }

    /// <summary>Runs the main-thread queue until the condition holds (at most ten seconds).</summary>
    private static void Pump(MainThreadQueue mainThread, Func<bool> done)
    {
        // Real time, not the fake clock: a test whose fake clock stands still must also end.
        var until = Environment.TickCount64 + 10_000;
        // The condition is evaluated once per pass, before the queue is drained, which is why
        // callers can advance the fake clock inside it. A condition that already holds returns
        // without running any queued work.
        while (!done())
        {
            Assert.True(Environment.TickCount64 < until, "timed out");
            mainThread.WaitForWork(TimeSpan.FromMilliseconds(10));
            mainThread.Drain();
        }
    }

    private sealed class LinesLog : IEngineLog
    {
        /// <summary>
        /// A concurrent queue, because lines may be written from other threads while the test reads
        /// them.
        /// </summary>
        public ConcurrentQueue<string> Lines { get; } = new();

        public void Write(LogLevel level, string message) => Lines.Enqueue(message);
    }

    /// <summary>The network to the server: it can be off, lose answers, and it notes what it carried.</summary>
    private sealed class Switchable() : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// Volatile because the test switches it while sends may be running on other threads.
        /// </summary>
        public volatile bool Offline;
        /// <summary>
        /// How many answers to submissions are still to be lost. It is decremented on each answered
        /// submission and goes below zero: from 1, the first gives 0 and is lost, the second gives
        /// -1 and passes.
        /// </summary>
        public int LoseAnswers;
        public int Refused;
        public ConcurrentQueue<string> SentQueue { get; } = new();
        public ConcurrentQueue<int> StatusQueue { get; } = new();

        public List<string> Sent => SentQueue.ToList();

        public List<int> Statuses => StatusQueue.ToList();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Only submissions are recorded and can lose their answer. Other requests, such as
            // sign-in, pass through unnoted, though being offline refuses them too.
            var submit = request.RequestUri!.AbsolutePath.EndsWith("/v1/games", StringComparison.Ordinal);
            if (Offline)
            {
                Interlocked.Increment(ref Refused);
                throw new HttpRequestException("offline");
            }

            if (submit)
            {
                // Reading the content as a string buffers it, so the base handler can still send
                // the same body afterwards.
                SentQueue.Enqueue(await request.Content!.ReadAsStringAsync(cancellationToken));
            }

            var response = await base.SendAsync(request, cancellationToken);
            if (submit)
            {
                StatusQueue.Enqueue((int)response.StatusCode);
                if (Interlocked.Decrement(ref LoseAnswers) >= 0)
                {
                    // The caller gets an exception instead of the response, so nobody else would
                    // dispose it.
                    response.Dispose();
                    throw new HttpRequestException("the answer was lost");
                }
            }

            return response;
        }
    }
}
