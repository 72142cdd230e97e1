/*
 * Runs one of four jobs, picked from the arguments: write record files and leave, hand over to the
 * sweep client, fill a database and time reads against it, or by default put load on the server.
 * The default job goes in a fixed order, because each step feeds the next: Bot plays games into
 * byte arrays, a sample is replayed locally, players register, and their tokens then sign the
 * submissions and leaderboard reads. Phase spreads a batch of requests over concurrent workers and
 * prints its figures. The phases share one deadline. The exit code is 0 when done, 1 on a failed
 * step and 2 on a refused server address.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Npgsql;

// A load generator for the games server on this machine: registers players, sends games it has
// played and recorded on the board model (so every one is verified for real), reads leaderboards,
// and prints throughput and latency. Bounded by count and by time; it stops by itself.
//
//   vantle-server-load --server http://127.0.0.1:5080 [--clients 64] [--players 2000] [--games 20000]
//                      [--reads 20000] [--seconds 60] [--board-size 3]
//   vantle-server-load --server URL --fill CONNECTION --scores 1000000   (PostgreSQL: a million bests, then
//                      time top-100 and the rank of players far down)
//   vantle-server-load sweep-client --server URL --data DIR --games N --seed S   (the kill sweep's game side)
var options = Options.Parse(args);
// Handled before the server address is checked, so this job needs no --server.
if (args.Length > 0 && args[0] == "write-records")
{
    // Finished games' records written into a replays folder as the game writes them (the kill
    // sweep of the real game hands them to it this way): --dir DIR --from N --count K --seed S.
    string Arg(string name) => args[Array.IndexOf(args, name) + 1];
    var replays = Arg("--dir");
    Directory.CreateDirectory(replays);
    var from = int.Parse(Arg("--from"), CultureInfo.InvariantCulture);
    var seedOf = int.Parse(Arg("--seed"), CultureInfo.InvariantCulture);
    // The seed follows the file's number, not its place in this run: --seed 5 --from 10 --count 3
    // writes numbers 10, 11 and 12 from seeds 15, 16 and 17, and splitting the range over several
    // runs gives each number the same seed.
    for (var n = from; n < from + int.Parse(Arg("--count"), CultureInfo.InvariantCulture); n++)
    {
        // Six digits of padding (12 becomes 000012) keep the names in number order when sorted as
        // text.
        Vantle.Platform.AtomicFile.WriteAllBytes(Path.Combine(replays, "replay-" + n.ToString("D6", CultureInfo.InvariantCulture) + ".json"), Bot.Play(options.BoardSize, seedOf + n));
    }

    return 0;
}

// Load is only sent to a loopback address. The out variable server is assigned for all the code
// below, because a missing or unparsable address returns here.
if (options.Server is null || !Uri.TryCreate(options.Server, UriKind.Absolute, out var server) || !server.IsLoopback)
{
    Console.Error.WriteLine("--server must be an http address on this machine (127.0.0.1, localhost)");
    return 2;
}

if (args.Length > 0 && args[0] == "sweep-client")
{
    // The var pattern stores the index and the second half tests it, so a missing --data throws
    // while a present one yields the argument after it.
    var data = Array.IndexOf(args, "--data") is var at and >= 0 ? args[at + 1] : throw new ArgumentException("--data DIR");
    // Without their arguments the seed is 1 and the pace 100; the game count comes from the shared
    // options, so it is 20000 unless --games is given.
    return SweepClient.Run(server, data, options.Games, Array.IndexOf(args, "--seed") is var s and >= 0 ? int.Parse(args[s + 1], CultureInfo.InvariantCulture) : 1, options.BoardSize, Array.IndexOf(args, "--pace-ms") is var p and >= 0 ? int.Parse(args[p + 1], CultureInfo.InvariantCulture) : 100);
}

// A worker has one request in flight at a time, so twice as many connections as clients keeps
// requests from queueing inside the handler and adding that wait to the latencies. A request over
// the 30 second timeout ends in a TaskCanceledException, which Phase counts as status -1.
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
{
    BaseAddress = server,
    Timeout = TimeSpan.FromSeconds(30),
};
// Started before the games are played, so recording and the local replay check use up part of
// --seconds. If nothing is left when registration starts, no player gets a token and the run ends
// with 1.
var deadline = Stopwatch.StartNew();
bool TimeLeft() => deadline.Elapsed.TotalSeconds < options.Seconds;

// Leaves before any games are recorded; the fill is bounded by its counts and does not look at the
// deadline.
if (options.Fill is { } fill)
{
    return await Fill.RunAsync(http, fill, options.Scores, options.Clients);
}

Console.WriteLine("load: " + options.Games + " games of board size " + options.BoardSize + " played on the model, " + options.Clients + " clients, " + options.Players + " players, at most " + options.Seconds + " s");
var recorded = Stopwatch.StartNew();
var records = new byte[options.Games][];
var seedBase = Environment.TickCount;
// Each iteration writes its own slot, so the array needs no lock. Seeds lie 7919 apart, game 3
// getting seedBase + 23757; the tick count can be negative, which Bot.Play allows for.
Parallel.For(0, options.Games, i => records[i] = Bot.Play(options.BoardSize, seedBase + (i * 7919)));
// The sum is taken in long so that many records cannot overflow it, and the divisor is at least 1
// so that --games 0 does not divide by zero.
Console.WriteLine("recorded " + records.Length + " games in " + recorded.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s, " + (records.Sum(r => (long)r.Length) / Math.Max(1, records.Length)) + " bytes each");

// What the server's check costs: parse and replay, on one thread.
var checkedAt = Stopwatch.StartNew();
// At most 2000 games are checked, which bounds the time this step takes from the deadline.
var checks = Math.Min(records.Length, 2000);
for (var i = 0; i < checks; i++)
{
    var parsed = GameRecord.Parse(Encoding.UTF8.GetString(records[i]), out _)!;
    // A record that fails its own replay stops the run before a request is sent; otherwise the
    // submit phase would be measuring rejections.
    if (Replayer.Verify(parsed).Verdict != ReplayVerdict.Verified)
    {
        Console.Error.WriteLine("a recorded game does not verify");
        return 1;
    }
}

// Milliseconds times 1000 over the count gives microseconds a game: 500 ms for 2000 games prints
// 250.
Console.WriteLine("parse and replay: " + (checkedAt.Elapsed.TotalMilliseconds * 1000 / checks).ToString("0", CultureInfo.InvariantCulture) + " µs a game on one thread");

// Indexed by request number, so concurrent registrations never write the same slot. A slot stays
// null when its request failed or was not sent before the deadline.
var tokens = new string[options.Players];
var registration = await Phase.RunAsync("register", options.Players, options.Clients, TimeLeft, async i =>
{
    using var content = new StringContent("{\"name\":\"load " + i.ToString(CultureInfo.InvariantCulture) + "\"}", Encoding.UTF8, "application/json");
    using var response = await http.PostAsync("v1/players", content);
    if (response.IsSuccessStatusCode)
    {
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        tokens[i] = body.RootElement.GetProperty("token").GetString()!;
    }

    return (int)response.StatusCode;
});
// Closes the gaps left by failed registrations. The phases below index with i % tokens.Length, so
// they need an array without nulls and, as checked next, not an empty one.
tokens = tokens.Where(t => t is not null).ToArray();
if (tokens.Length == 0)
{
    Console.Error.WriteLine("no player could register");
    return 1;
}

// Games are dealt to the players in turn: with 3 tokens, game 4 goes out under token 1. The
// request is built anew on each call because an HttpRequestMessage cannot be sent twice.
await Phase.RunAsync("submit", records.Length, options.Clients, TimeLeft, async i =>
{
    using var request = new HttpRequestMessage(HttpMethod.Post, "v1/games") { Content = new ByteArrayContent(records[i]) };
    request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[i % tokens.Length]);
    using var response = await http.SendAsync(request);
    return (int)response.StatusCode;
});

// The leaderboard's name carries the number of cells on the board, not the board size given on the
// command line.
var leaderboard = "classic-" + Bot.Cells(options.BoardSize).ToString(CultureInfo.InvariantCulture);
foreach (var (phase, path) in new[] { ("top-100", "/top?limit=100"), ("around-10", "/around-me?limit=10") })
{
    // The two kinds of read take half of --reads each and run one after the other, so the second
    // gets whatever time the first has left.
    await Phase.RunAsync(phase, options.Reads / 2, options.Clients, TimeLeft, async i =>
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "v1/leaderboards/" + leaderboard + path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[i % tokens.Length]);
        using var response = await http.SendAsync(request);
        await response.Content.ReadAsByteArrayAsync();
        return (int)response.StatusCode;
    });
}

return 0;

/// <summary>The command line.</summary>
internal sealed record Options(string? Server, int Clients, int Players, int Games, int Reads, double Seconds, int BoardSize, string? Fill, int Scores)
{
    /// <summary>
    /// Options are looked up by name anywhere in the arguments, so they can follow a subcommand,
    /// and unknown names are ignored. The first occurrence counts. A name that is absent or stands
    /// last gives the default, while a value that is not a number throws.
    /// </summary>
    public static Options Parse(string[] args)
    {
        string? Text(string name)
        {
            var at = Array.IndexOf(args, name);
            return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        }

        int Int(string name, int fallback) => Text(name) is { } t ? int.Parse(t, CultureInfo.InvariantCulture) : fallback;
        return new Options(
            Text("--server"),
            Int("--clients", 64),
            Int("--players", 2000),
            Int("--games", 20000),
            Int("--reads", 20000),
            Text("--seconds") is { } s ? double.Parse(s, CultureInfo.InvariantCulture) : 60,
            Int("--board-size", BoardSpec.Small),
            Text("--fill"),
            Int("--scores", 1_000_000));
    }
}

/// <summary>Plays random legal taps on the model to the end and writes the game's record.</summary>
internal static class Bot
{
    public static int Cells(int boardSize) => BoardShape.For(boardSize).CellCount;

    /// <summary>
    /// The result depends on the seed for both the board and the taps. Clearing the sign bit gives
    /// the board a non-negative seed (-1 becomes 2147483647), while the tap choice takes the seed
    /// as it is.
    /// </summary>
    public static byte[] Play(int boardSize, int seed)
    {
        var spec = BoardSpec.OfSize(boardSize, seed & 0x7FFFFFFF);
        var board = new BoardModel(spec);
        var record = new GameRecord(spec);
        // One buffer, large enough for every cell, is reused for all turns; after LegalTaps only
        // its first count entries belong to the current turn.
        var taps = new int[board.CellCount];
        var chance = new System.Random(seed);
        long frame = 0;
        while (!board.IsGameOver)
        {
            var count = board.LegalTaps(taps);
            if (count == 0)
            {
                break;
            }

            var cell = taps[chance.Next(count)];
            // Frames rise by 30 to 89 a tap, so the recorded times strictly increase.
            frame += 30 + chance.Next(60);
            board.Tap(cell);
            record.Add(RecordEntry.TapOn(cell, frame));
        }

        // Claimed after the last tap, when the board holds the final state that the record's taps
        // lead to.
        record.Claim(board);
        return Encoding.UTF8.GetBytes(record.ToJson());
    }
}

/// <summary>One phase: a fixed number of requests from concurrent clients, with its figures.</summary>
internal static class Phase
{
    /// <summary>
    /// Returns the requests finished per second, failures included. The callback gets an index from
    /// 0 to count - 1, runs concurrently with other calls, and returns the status to tally.
    /// </summary>
    public static async Task<double> RunAsync(string name, int count, int clients, Func<bool> timeLeft, Func<int, Task<int>> request)
    {
        var latencies = new ConcurrentBag<double>();
        var statuses = new ConcurrentDictionary<int, int>();
        // Starts at -1 because Interlocked.Increment returns the new value, which makes the first
        // index 0.
        var next = -1;
        var clock = Stopwatch.StartNew();
        // A worker awaits its request before taking the next index, so at most clients requests
        // are in flight and a slower server is also asked less often.
        var workers = Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
        {
            int i;
            // The atomic increment hands an index to one worker only. The deadline is looked at
            // between requests, so those already sent run to their end.
            while ((i = Interlocked.Increment(ref next)) < count && timeLeft())
            {
                var started = Stopwatch.GetTimestamp();
                int status;
                // Connection failures and timeouts become the statuses 0 and -1, so the worker
                // carries on. Any other exception ends the worker and comes out of the WhenAll
                // below.
                try
                {
                    status = await request(i);
                }
                catch (HttpRequestException)
                {
                    status = 0;
                }
                catch (TaskCanceledException)
                {
                    status = -1;
                }

                // Failed requests are timed too, so a timeout adds about 30000 ms to the upper
                // percentiles.
                latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                statuses.AddOrUpdate(status, 1, static (_, n) => n + 1);
            }
        })).ToArray();
        await Task.WhenAll(workers);
        var seconds = clock.Elapsed.TotalSeconds;
        var sorted = latencies.OrderBy(l => l).ToArray();
        // The value at position q of the sorted list, held to the last index: of 200 latencies,
        // 0.50 reads index 100, and 1 would read index 200 but takes 199, the maximum.
        double At(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        var rate = sorted.Length / seconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-9} {sorted.Length,7} requests in {seconds,6:0.00} s = {rate,8:0} /s   p50 {At(0.50),6:0.00} ms  p95 {At(0.95),6:0.00} ms  p99 {At(0.99),6:0.00} ms  max {At(1),7:0.0} ms   status {string.Join(" ", statuses.OrderBy(s => s.Key).Select(s => s.Key + "x" + s.Value))}"));
        return rate;
    }
}

/// <summary>Fills one leaderboard of a PostgreSQL store with a million players' bests, then times the reads the screen makes.</summary>
internal static class Fill
{
    /// <summary>
    /// The steps depend on their order: the probe player registers for a token, the tables are
    /// filled, the histogram is rebuilt from them, and only then are reads timed.
    /// </summary>
    public static async Task<int> RunAsync(HttpClient http, string connection, int scores, int clients)
    {
        // One player through the API (the store's schema is the server's), the rest copied in.
        using var content = new StringContent("{\"name\":\"probe\"}", Encoding.UTF8, "application/json");
        using var registered = await http.PostAsync("v1/players", content);
        registered.EnsureSuccessStatusCode();
        using var body = JsonDocument.Parse(await registered.Content.ReadAsStringAsync());
        var token = body.RootElement.GetProperty("token").GetString()!;
        var probe = body.RootElement.GetProperty("id").GetString()!;

        await using var source = NpgsqlDataSource.Create(connection);
        var filled = Stopwatch.StartNew();
        await using (var db = await source.OpenConnectionAsync())
        {
            // Binary COPY does not convert values: the writes must follow the column order and
            // match the column types. The importer is disposed before the next one starts, since a
            // connection runs one operation at a time.
            await using (var players = await db.BeginBinaryImportAsync("COPY players (id, token_hash, name, created_at) FROM STDIN (FORMAT BINARY)"))
            {
                for (var i = 0; i < scores; i++)
                {
                    await players.StartRowAsync();
                    await players.WriteAsync("fill" + i.ToString(CultureInfo.InvariantCulture));
                    // A distinct 32-byte value for each player: the eight bytes of i followed by
                    // 24 zeros.
                    await players.WriteAsync(BitConverter.GetBytes((long)i).Concat(new byte[24]).ToArray());
                    await players.WriteAsync("Player " + i.ToString(CultureInfo.InvariantCulture));
                    await players.WriteAsync(0L);
                }

                // Commits the rows; disposing the importer without this call would discard them.
                await players.CompleteAsync();
            }

            // A fixed seed, so fills of the same size get the same scores.
            var chance = new System.Random(1);
            await using (var bests = await db.BeginBinaryImportAsync("COPY bests (leaderboard, player_id, score, moves, undo, at) FROM STDIN (FORMAT BINARY)"))
            {
                for (var i = 0; i < scores; i++)
                {
                    await bests.StartRowAsync();
                    await bests.WriteAsync("classic-19");
                    // Must be spelled as in the players loop above, because the top-100 query
                    // joins the two tables on this id.
                    await bests.WriteAsync("fill" + i.ToString(CultureInfo.InvariantCulture));
                    // Scores run from 100 to 49999 and are cast to long because the writer picks
                    // the database type from the .NET type. Moves stay int.
                    await bests.WriteAsync((long)chance.Next(100, 50_000));
                    await bests.WriteAsync(chance.Next(20, 200));
                    await bests.WriteAsync(0);
                    await bests.WriteAsync((long)i);
                }

                await bests.CompleteAsync();
            }

            // The rank histogram, rebuilt from the bests as the schema's step builds it.
            foreach (var sql in new[]
            {
                "TRUNCATE score_counts, score_blocks",
                "INSERT INTO score_counts (leaderboard, score, n) SELECT leaderboard, score, count(*) FROM bests GROUP BY leaderboard, score",
                "INSERT INTO score_blocks (leaderboard, block, n) SELECT leaderboard, score >> 8, count(*) FROM bests GROUP BY leaderboard, score >> 8",
                "VACUUM ANALYZE",
            })
            {
                // Sent one statement at a time because VACUUM cannot run inside a transaction
                // block, which a batch of statements would form.
                await using var command = new NpgsqlCommand(sql, db);
                await command.ExecuteNonQueryAsync();
            }
        }

        Console.WriteLine("filled " + scores + " bests in " + filled.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s");
        // Set on the shared client, so the timed requests below are made as the probe player,
        // whose rank is being asked for.
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        await Time(http, "top-100", "v1/leaderboards/classic-19/top?limit=100", 200);

        // The probe player, placed at the top, the middle and the bottom in turn: the rank is a count of the better scores.
        foreach (var (where, score) in new[] { ("rank near the top", 49_990L), ("rank in the middle", 25_000L), ("rank at the bottom", 100L) })
        {
            // One statement, so "old" still sees the score from before the upsert. "moved" holds
            // +1 for the new score and -1 for the old one: going from 49990 to 25000 takes one
            // from block 195 and adds one to block 97. On the first placement there is no old row
            // and just the +1 applies.
            await using (var db = await source.OpenConnectionAsync())
            {
                // Moved as a submission moves it: out of its old score's counts, into the new one's.
                await using var place = new NpgsqlCommand("""
                    WITH old AS (SELECT score FROM bests WHERE leaderboard = 'classic-19' AND player_id = $1),
                    moved AS (SELECT $2::bigint AS score, 1 AS d UNION ALL SELECT score, -1 FROM old),
                    c AS (INSERT INTO score_counts SELECT 'classic-19', score, sum(d) FROM moved GROUP BY score ON CONFLICT (leaderboard, score) DO UPDATE SET n = score_counts.n + excluded.n),
                    b AS (INSERT INTO score_blocks SELECT 'classic-19', score >> 8, sum(d) FROM moved GROUP BY score >> 8 ON CONFLICT (leaderboard, block) DO UPDATE SET n = score_blocks.n + excluded.n)
                    INSERT INTO bests (leaderboard, player_id, score, moves, undo, at) VALUES ('classic-19', $1, $2, 50, 0, 0)
                    ON CONFLICT (leaderboard, player_id) DO UPDATE SET score = excluded.score
                    """, db);
                // Unnamed parameters bind by position, so the id must be added before the score to
                // become $1.
                place.Parameters.AddWithValue(probe);
                place.Parameters.AddWithValue(score);
                await place.ExecuteNonQueryAsync();
            }

            await Time(http, where, "v1/leaderboards/classic-19/around-me?limit=1", 100);
            await Time(http, where + " (10 around)", "v1/leaderboards/classic-19/around-me?limit=10", 100);
            // Counts the better scores in two parts: whole blocks of 256 above the score's own,
            // then single scores within it. For 25000, in block 97, that is blocks 98 and up plus
            // scores 25001 to 25087.
            await TimeQuery(source, where + ", the count alone", """
                SELECT (SELECT coalesce(sum(n), 0) FROM score_blocks WHERE leaderboard = 'classic-19' AND block > ($1 >> 8))
                     + (SELECT coalesce(sum(n), 0) FROM score_counts WHERE leaderboard = 'classic-19' AND score > $1 AND score < ((($1 >> 8) + 1) << 8))
                """, score);
        }

        await TimeQuery(source, "top-100, the query alone", "SELECT b.player_id, p.name, b.score, b.moves, b.undo, b.at FROM bests b JOIN players p ON p.id = b.player_id WHERE b.leaderboard = 'classic-19' ORDER BY b.score DESC, b.at, b.player_id LIMIT 100", null);
        // The same kind of rank taken straight from the bests, to compare with the histogram's
        // time for 25000.
        await TimeQuery(source, "rank by counting the index", "SELECT count(*) FROM bests WHERE leaderboard = 'classic-19' AND score > $1", 25_000L);
        return 0;
    }

    /// <summary>
    /// Times a query on one open connection without the server in between. A null score means the
    /// SQL has no $1, so no parameter is added.
    /// </summary>
    private static async Task TimeQuery(NpgsqlDataSource source, string what, string sql, long? score)
    {
        await using var db = await source.OpenConnectionAsync();
        var latencies = new List<double>();
        for (var i = 0; i < 105; i++)
        {
            await using var command = new NpgsqlCommand(sql, db);
            if (score is { } s)
            {
                command.Parameters.AddWithValue(s);
            }

            var started = Stopwatch.GetTimestamp();
            await using (var reader = await command.ExecuteReaderAsync())
            {
                // Rows are read to the end so that the time covers fetching the whole result, not
                // just the first row.
                while (await reader.ReadAsync())
                {
                }
            }

            // The first 5 of the 105 runs are warm-up, leaving exactly the 100 values that the
            // indexes 50 and 99 below rely on; index 99 is the slowest run.
            if (i >= 5)
            {
                latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        }

        latencies.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what,-28} p50 {latencies[50],6:0.00} ms  p99 {latencies[99],6:0.00} ms  (database round trip)"));
    }

    private static async Task Time(HttpClient http, string what, string path, int times)
    {
        // Five untimed requests warm up the path, and an error status from one of them throws
        // before anything is measured.
        for (var i = 0; i < 5; i++)
        {
            (await http.GetAsync(path)).EnsureSuccessStatusCode();
        }

        var latencies = new List<double>(times);
        string? sample = null;
        for (var i = 0; i < times; i++)
        {
            var started = Stopwatch.GetTimestamp();
            using var response = await http.GetAsync(path);
            var text = await response.Content.ReadAsStringAsync();
            latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            // Keeps the start of the first reply, at most 90 characters, to show beside the
            // figures what was being read.
            sample ??= text.Length > 90 ? text[..90] : text;
        }

        latencies.Sort();
        // For 200 requests the indexes are 100 and 198; for 100 they are 50 and 99, so there p99
        // is the slowest request.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what,-28} p50 {latencies[times / 2],6:0.00} ms  p99 {latencies[(int)(times * 0.99)],6:0.00} ms  ({sample}…)"));
    }
}
