/*
 * Starts a server for each test and talks to it over HTTP, checking status codes, bodies, headers,
 * stored files and log lines. Most tests pass in ClaimVerifier, which takes its verdict from the
 * request body, so that Record can ask for a ranked, unranked or false game in one line; the
 * replay test leaves it out and sends records that were really played. RegisterAsync gives a
 * client that carries its player's token, while server.Http sends none. The order of requests
 * within a test matters, as each builds on what the server has stored so far.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Vantle.Server.Tests.Support;
using Vantle.Server.Verification;

namespace Vantle.Server.Tests;

/// <summary>The HTTP surface on the real Kestrel: status codes, problem details, limits, the token's handling.</summary>
public sealed class ApiTests
{
    [Fact]
    public async Task Registration_gives_a_token_only_its_hash_is_stored_and_it_never_reaches_the_log()
    {
        await using var server = await TestServer.StartAsync(new ClaimVerifier());
        // The name is sent with spaces around it and with the diaeresis as a separate combining
        // character. It must come back trimmed and with a single ë.
        var (id, token, client) = await server.RegisterAsync("  Zoe\u0308  ");
        // 43 characters of the URL-safe base64 alphabet are what 32 bytes give without padding:
        // 256 bits at 6 per character, rounded up.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", token);

        using var me = JsonDocument.Parse(await client.GetStringAsync("/v1/players/me"));
        Assert.Equal((id, "Zoë"), (me.RootElement.GetProperty("id").GetString(), me.RootElement.GetProperty("name").GetString()));

        var rename = await client.PatchAsJsonAsync("/v1/players/me", new { name = "Zoë Łukasz 日本" });
        Assert.Equal(HttpStatusCode.OK, rename.StatusCode);
        await server.Http.GetAsync("/v1/leaderboards/classic-19/top?limit=5");
        client.Dispose();

        // SQLite may keep recent writes in the -wal file until a checkpoint, so both files are
        // searched. One that doesn't exist counts as empty.
        foreach (var file in new[] { "vantle-server.db", "vantle-server.db-wal" })
        {
            var path = Path.Combine(server.DataDirectory, file);
            var bytes = File.Exists(path) ? await File.ReadAllBytesAsync(path) : [];
            // Latin-1 turns each byte into one character, so an ASCII token would be found
            // anywhere in the binary file.
            Assert.DoesNotContain(token, Encoding.Latin1.GetString(bytes), StringComparison.Ordinal);
        }

        Assert.DoesNotContain(server.Log, line => line.Contains(token, StringComparison.Ordinal));
        // Proves that the requests were logged at all; without it, an empty log would pass the
        // check above.
        Assert.Contains(server.Log, line => line.Contains("/v1/players/me", StringComparison.Ordinal) && line.Contains(id, StringComparison.Ordinal));
    }

    /// <summary>
    /// The letters a to y make 25 characters and are refused; a to x make 24 and pass. The
    /// right-to-left override U+202E and the bell are refused, but the joiners inside the family
    /// emoji are not, so the rule can't simply ban invisible characters. The raw strings keep the
    /// backslashes, which leaves the escapes for the server's JSON parser to decode.
    /// </summary>
    [Theory]
    [InlineData("""{"name":""}""", 400)]
    [InlineData("""{"name":"   "}""", 400)]
    [InlineData("""{"name":"evil\u202Eoverride"}""", 400)]
    [InlineData("""{"name":"bell\u0007"}""", 400)]
    [InlineData("""{"name":"abcdefghijklmnopqrstuvwxy"}""", 400)]
    [InlineData("""{"name":"abcdefghijklmnopqrstuvwx"}""", 201)]
    [InlineData("""{"name":"👩‍👩‍👧‍👦 family"}""", 201)]
    [InlineData("""{"nom":1}""", 400)]
    [InlineData("""not json""", 400)]
    public async Task A_name_follows_the_rule_or_the_body_is_refused_as_a_problem(string body, int status)
    {
        await using var server = await TestServer.StartAsync(new ClaimVerifier());
        var response = await server.Http.PostAsync("/v1/players", new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(status, (int)response.StatusCode);
        // A refusal must also be a problem document, even when the body isn't JSON at all.
        if (status == 400)
        {
            Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        }
    }

    [Fact]
    public async Task A_game_is_ranked_once_a_second_send_conflicts_a_false_claim_is_unprocessable()
    {
        await using var server = await TestServer.StartAsync(new ClaimVerifier());
        var (_, _, ann) = await server.RegisterAsync("Ann");
        var (_, _, bob) = await server.RegisterAsync("Bob");

        var first = await ann.PostAsync("/v1/games", Record("classic-19", 500, "a"));
        Assert.Equal(HttpStatusCode.Created, first.StatusCode);
        using (var body = JsonDocument.Parse(await first.Content.ReadAsStringAsync()))
        {
            // As the only game on the board, it takes rank 1 and is the player's best.
            Assert.Equal(("classic-19", 1, 500), (body.RootElement.GetProperty("leaderboard").GetString(), body.RootElement.GetProperty("rank").GetInt32(), body.RootElement.GetProperty("best").GetInt32()));
        }

        // The verifier takes a game's identity from its "game" field. "a" is therefore a duplicate
        // for Ann and, on the next line, for Bob too: a game belongs to whoever sends it first.
        Assert.Equal(HttpStatusCode.Conflict, (await ann.PostAsync("/v1/games", Record("classic-19", 500, "a"))).StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, (await bob.PostAsync("/v1/games", Record("classic-19", 500, "a"))).StatusCode);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await bob.PostAsync("/v1/games", Record("classic-19", 9000, "b", reproduces: false))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await bob.PostAsync("/v1/games", new StringContent("{", Encoding.UTF8, "application/json"))).StatusCode);
        // An empty body is a bad request, just like the broken JSON before it.
        Assert.Equal(HttpStatusCode.BadRequest, (await bob.PostAsync("/v1/games", new ByteArrayContent([]))).StatusCode);

        // The client waits for the server's go-ahead, so the refusal comes before the body is sent.
        using var large = new HttpRequestMessage(HttpMethod.Post, "/v1/games") { Content = new ByteArrayContent(new byte[ServerApp.MaxBodyBytes + 1]) };
        large.Headers.ExpectContinue = true;
        // The body is one byte over MaxBodyBytes, the smallest size that must be refused.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await bob.SendAsync(large)).StatusCode);
        // Sent without a token, so a record that would otherwise be ranked gets 401.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Http.PostAsync("/v1/games", Record("classic-19", 1, "c"))).StatusCode);

        // A null board makes the verifier answer Unranked. The game is accepted, but its 7000
        // points must not show up in the ranking below.
        using var unranked = JsonDocument.Parse(await (await bob.PostAsync("/v1/games", Record(null, 7000, "d"))).Content.ReadAsStringAsync());
        Assert.False(unranked.RootElement.GetProperty("ranked").GetBoolean());

        Assert.Equal(HttpStatusCode.Created, (await bob.PostAsync("/v1/games", Record("classic-19", 300, "e"))).StatusCode);
        using var top = JsonDocument.Parse(await server.Http.GetStringAsync("/v1/leaderboards/classic-19/top?limit=10"));
        // Bob stands at 300: neither the refused 9000 nor the unranked 7000 has counted for him.
        Assert.Equal(["1 Ann 500", "2 Bob 300"], top.RootElement.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("rank").GetInt32() + " " + e.GetProperty("name").GetString() + " " + e.GetProperty("score").GetInt32()));

        // A limit of 1 leaves room for the player's own line only. Its rank is still the one on
        // the whole leaderboard, 2, and not its place in the answer.
        using var around = JsonDocument.Parse(await bob.GetStringAsync("/v1/leaderboards/classic-19/around-me?limit=1"));
        var mine = Assert.Single(around.RootElement.GetProperty("entries").EnumerateArray());
        Assert.True(mine.GetProperty("me").GetBoolean());
        Assert.Equal(2, mine.GetProperty("rank").GetInt32());
    }

    [Fact]
    public async Task A_replayed_game_ranks_and_the_same_game_with_its_score_raised_is_refused_and_appears_nowhere()
    {
        // Started without ClaimVerifier, so the server's own verifier judges the records.
        await using var server = await TestServer.StartAsync();
        var (_, _, client) = await server.RegisterAsync("Ann");
        var record = Records.Play(BoardSpec.OfSize(BoardSpec.Small, 2026));
        // The round trip through JSON gives a separate copy; raising its score leaves the honest
        // record as it was.
        var raised = GameRecord.Parse(record.ToJson(), out _)!;
        raised.Score += 1000;

        // The false record goes first on purpose: its refusal must store nothing that would make
        // the honest record a duplicate further down.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await client.PostAsync("/v1/games", new ByteArrayContent(Records.Bytes(raised)))).StatusCode);
        using (var none = JsonDocument.Parse(await server.Http.GetStringAsync("/v1/leaderboards/classic-19/top")))
        {
            Assert.Empty(none.RootElement.GetProperty("entries").EnumerateArray());
        }

        Assert.Equal(HttpStatusCode.Created, (await client.PostAsync("/v1/games", new ByteArrayContent(Records.Bytes(record)))).StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, (await client.PostAsync("/v1/games", new ByteArrayContent(Records.Bytes(record)))).StatusCode);
        // Still 422 and not 409 now that the honest game is stored: a false score is reported as
        // such, whether or not the game is known.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await client.PostAsync("/v1/games", new ByteArrayContent(Records.Bytes(raised)))).StatusCode);
        using var top = JsonDocument.Parse(await server.Http.GetStringAsync("/v1/leaderboards/classic-19/top"));
        var line = Assert.Single(top.RootElement.GetProperty("entries").EnumerateArray());
        Assert.Equal((record.Score, record.Moves), (line.GetProperty("score").GetInt64(), line.GetProperty("moves").GetInt32()));
    }

    /// <summary>
    /// A board of 20 cells and 30 February don't exist, so their leaderboards are not found, while
    /// an existing one without games answers 200. The limit runs from 1 to 100 in plain digits: 0
    /// and 101 are refused, and so is 1e2, although it equals 100. The last cases show which paths
    /// need a token.
    /// </summary>
    [Theory]
    [InlineData("/v1/leaderboards/classic-20/top", 404)]
    [InlineData("/v1/leaderboards/daily-2026-02-30/top", 404)]
    [InlineData("/v1/leaderboards/daily-2026-12-26/top", 200)]
    [InlineData("/v1/leaderboards/classic-91/top?limit=0", 400)]
    [InlineData("/v1/leaderboards/classic-91/top?limit=101", 400)]
    [InlineData("/v1/leaderboards/classic-91/top?limit=1e2", 400)]
    [InlineData("/v1/leaderboards/classic-91/top?limit=100", 200)]
    [InlineData("/v1/leaderboards/classic-91/around-me", 401)]
    [InlineData("/v1/players/me", 401)]
    [InlineData("/health", 200)]
    public async Task Reads_check_their_leaderboard_limit_and_token(string path, int status)
    {
        await using var server = await TestServer.StartAsync(new ClaimVerifier());
        var response = await server.Http.GetAsync(path);
        Assert.Equal(status, (int)response.StatusCode);
        if (status >= 400)
        {
            var text = await response.Content.ReadAsStringAsync();
            Assert.Contains("\"status\":" + status, text, StringComparison.Ordinal);
            // .NET starts the lines of a stack trace with "   at ", so this text in an answer
            // would mean that an exception's inner details had reached the client.
            Assert.DoesNotContain("   at ", text, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task Too_many_requests_are_refused_with_a_time_to_wait()
    {
        // Small buckets, so that few requests empty them. At 6 a minute a token comes back only
        // every ten seconds, which the five quick requests below must not outlast.
        await using var server = await TestServer.StartAsync(new ClaimVerifier(), o => o.RateLimits = new RateLimitOptions { TokenBurst = 3, TokenPerMinute = 6, RegisterBurst = 2, RegisterPerMinute = 6 });
        var (_, _, client) = await server.RegisterAsync();
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++)
        {
            var response = await client.GetAsync("/v1/players/me");
            statuses.Add(response.StatusCode);
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
            {
                // The wait is given in whole seconds and is at least 1, so a client that follows
                // it never retries at once.
                Assert.True(int.Parse(response.Headers.GetValues("Retry-After").Single(), System.Globalization.CultureInfo.InvariantCulture) >= 1);
            }
        }

        // All three tokens of the burst are there for the reads, so the registration before them
        // was not charged to this bucket.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);

        // Another player from the same address has a bucket of their own; registration has its own too.
        await server.RegisterAsync("Bob");
        // The registration bucket holds 2. The first player and Bob have used both, so the third
        // is refused.
        var third = await server.Http.PostAsJsonAsync("/v1/players", new { name = "Cy" });
        Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);
    }

    [Fact]
    public async Task Achievements_are_kept_once_and_only_the_games_own()
    {
        await using var server = await TestServer.StartAsync(new ClaimVerifier());
        var (_, _, client) = await server.RegisterAsync();
        // The first PUT creates the achievement and answers 201. Repeating it is harmless and
        // answers 200, and an id that the game doesn't know gets 404.
        Assert.Equal(HttpStatusCode.Created, (await client.PutAsync("/v1/players/me/achievements/first_game", null)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await client.PutAsync("/v1/players/me/achievements/first_game", null)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await client.PutAsync("/v1/players/me/achievements/everything", null)).StatusCode);
        using var me = JsonDocument.Parse(await client.GetStringAsync("/v1/players/me"));
        // One entry after two successful PUTs: the repeat added nothing, and the unknown id was
        // not kept.
        Assert.Equal(["first_game"], me.RootElement.GetProperty("achievements").EnumerateArray().Select(a => a.GetProperty("id").GetString()));
    }

    [Fact]
    public async Task The_configuration_is_served_with_a_tag_not_again_while_unchanged_and_a_bad_edit_keeps_the_last_good()
    {
        await using var server = await TestServer.StartAsync(new ClaimVerifier());
        // Without a config.json in the data directory there is nothing to serve.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("/v1/config")).StatusCode);

        var path = Path.Combine(server.DataDirectory, "config.json");
        // Written while the server runs; the next request must pick it up without a restart.
        await File.WriteAllTextAsync(path, """{"int_spawn_color_count": 5}""");
        var first = await server.Http.GetAsync("/v1/config");
        var tag = first.Headers.ETag!;
        Assert.Equal("""{"int_spawn_color_count": 5}""", await first.Content.ReadAsStringAsync());

        using var again = new HttpRequestMessage(HttpMethod.Get, "/v1/config");
        // Sending the tag back asks for the body only if it has changed, so the answer is 304
        // while the file stays the same.
        again.Headers.IfNoneMatch.Add(tag);
        Assert.Equal(HttpStatusCode.NotModified, (await server.Http.SendAsync(again)).StatusCode);

        await File.WriteAllTextAsync(path, """{"int_spawn_color_count": 4, "x": true}""");
        // The two writes can come so close together that the file's time hardly moves. Setting it
        // five seconds ahead makes the change visible to a server that compares times.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(5));
        using var changed = new HttpRequestMessage(HttpMethod.Get, "/v1/config");
        changed.Headers.IfNoneMatch.Add(tag);
        var fresh = await server.Http.SendAsync(changed);
        Assert.Equal(HttpStatusCode.OK, fresh.StatusCode);
        // The new content needs a new tag, or clients holding the old one would go on getting 304.
        Assert.NotEqual(tag, fresh.Headers.ETag);

        await File.WriteAllTextAsync(path, "[1, 2");
        // Set later than the previous edit's time, so that the broken file counts as a new change
        // and is really read.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(10));
        // The array is cut off and doesn't parse, so the body of the last valid edit must still be
        // served.
        Assert.Equal("""{"int_spawn_color_count": 4, "x": true}""", await server.Http.GetStringAsync("/v1/config"));
    }

    /// <summary>
    /// SkippableFact lets the test end as skipped instead of failed, for a machine where the
    /// database can't be had.
    /// </summary>
    [SkippableFact]
    public async Task The_service_runs_on_postgres_as_on_sqlite()
    {
        var database = TestStore.PostgresDatabase();
        await using var server = await TestServer.StartAsync(new ClaimVerifier(), postgres: database);
        var (_, _, client) = await server.RegisterAsync("Ann");
        Assert.Equal(HttpStatusCode.Created, (await client.PostAsync("/v1/games", Record("classic-37", 42, "p"))).StatusCode);
        // The same record a second time has to conflict here as well, so the duplicate rule must
        // hold on this database too.
        Assert.Equal(HttpStatusCode.Conflict, (await client.PostAsync("/v1/games", Record("classic-37", 42, "p"))).StatusCode);
        using var top = JsonDocument.Parse(await server.Http.GetStringAsync("/v1/leaderboards/classic-37/top"));
        Assert.Equal(42, Assert.Single(top.RootElement.GetProperty("entries").EnumerateArray()).GetProperty("score").GetInt32());
    }

    /// <summary>A body in the shape the claim verifier reads.</summary>
    private static StringContent Record(string? board, long score, string game, bool reproduces = true) =>
        new(JsonSerializer.Serialize(new { board, score, game, reproduces }), Encoding.UTF8, new MediaTypeHeaderValue("application/json"));

    /// <summary>
    /// Stands in for the replay where a test is about HTTP and not about records: the body says
    /// what the verdict is. The records themselves are judged in the replay tests.
    /// </summary>
    private sealed class ClaimVerifier : IRecordVerifier
    {
        /// <summary>
        /// Reads the verdict from the JSON body that Record builds. The date is not used, so a
        /// test's result doesn't depend on the day it runs.
        /// </summary>
        public RecordVerdict Verify(ReadOnlySpan<byte> record, DateOnly today)
        {
            try
            {
                // JsonDocument can't parse from a span that it would have to keep, so the bytes
                // are copied to an array first.
                using var document = JsonDocument.Parse(record.ToArray());
                var root = document.RootElement;
                var board = root.GetProperty("board").GetString();
                var score = root.GetProperty("score").GetInt64();
                // The bytes of "game" serve as the identity by which the server recognises a game
                // it already has. Two bodies with the same "game" are one game, whatever else they
                // say.
                var identity = Encoding.UTF8.GetBytes(root.GetProperty("game").GetString()!);
                // Checked before the board, so a claim that doesn't reproduce is refused even if
                // it names no board. The claimed score is dropped and reported as 0.
                if (!root.GetProperty("reproduces").GetBoolean())
                {
                    return new RecordVerdict(RecordVerdictKind.DoesNotReproduce, null, 0, 0, false, identity, "the score differs");
                }

                // Without a board the game keeps its score but belongs to no leaderboard.
                return board is null
                    ? new RecordVerdict(RecordVerdictKind.Unranked, null, score, 3, false, identity, "started from a given board")
                    : new RecordVerdict(RecordVerdictKind.Ranked, board, score, 3, false, identity, string.Empty);
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                // Reached for broken or empty JSON, for a missing field (KeyNotFoundException) and
                // for a field of the wrong kind, such as a number as "board"
                // (InvalidOperationException). The identity is empty because none could be read.
                return new RecordVerdict(RecordVerdictKind.Unreadable, null, 0, 0, false, [], "not a record");
            }
        }
    }
}
