/*
 * Maps the HTTP routes of the game service to handlers that check the request, call the store and
 * answer with JSON or a problem document. Handlers that need a player go through SignedInAsync,
 * which resolves the bearer token and notes the player on the HttpContext. Request bodies pass
 * through ReadBodyAsync, which applies the size limit. Helpers report failure as a ready IResult
 * that the handler returns unchanged. Submitted games are verified before they are stored, and a
 * stored game can drop a cached top list. Leaderboard handlers must call Check before Limit, since
 * Limit parses without a guard.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Mvc;
using Vantle.Platform;
using Vantle.Server.Store;
using Vantle.Server.Verification;

namespace Vantle.Server;

/// <summary>The service's endpoints (see docs/server.md).</summary>
public static class Api
{
    /// <summary>Where a request's signed-in player is kept for the request log.</summary>
    public const string PlayerKey = "vantle.player";

    /// <summary>
    /// Used when the query has no limit at all; a limit that is present but malformed is refused by
    /// Check.
    /// </summary>
    public const int DefaultLimit = 10;
    public const int MaxLimit = 100;

    /// <summary>
    /// Serves both registering and renaming. Name may be null because a body can omit it;
    /// PlayerNames.Normalise then decides.
    /// </summary>
    public sealed record RegisterRequest(string? Name);

    /// <summary>
    /// Carries the plain token, which no other response holds; the store is given only its hash.
    /// </summary>
    public sealed record RegisterResponse(string Id, string Token, string Name);

    public sealed record PlayerResponse(string Id, string Name, IReadOnlyList<BestResponse> Bests, IReadOnlyList<AchievementResponse> Achievements);

    public sealed record BestResponse(string Leaderboard, long Score, int Moves, bool Undo, DateTimeOffset At);

    public sealed record AchievementResponse(string Id, DateTimeOffset At);

    /// <summary>
    /// Leaderboard and Best are null when the store reports no best. Score and Moves belong to the
    /// game just sent, so Score can differ from Best. Note is set only for an unranked game.
    /// </summary>
    public sealed record SubmitResponse(string? Leaderboard, long? Rank, long? Best, bool Ranked, long Score, int Moves, string? Note);

    public sealed record EntryResponse(long Rank, string Name, long Score, int Moves, DateTimeOffset At, bool Undo, bool Me);

    public sealed record EntriesResponse(IReadOnlyList<EntryResponse> Entries);

    public static void Map(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.MapGet("/health", HealthAsync);
        app.MapPost("/v1/players", RegisterAsync).RequireRateLimiting(ServerApp.RegisterPolicy);
        app.MapGet("/v1/players/me", MeAsync);
        app.MapPatch("/v1/players/me", RenameAsync);
        app.MapPut("/v1/players/me/achievements/{id}", UnlockAsync);
        app.MapPost("/v1/games", SubmitAsync);
        app.MapGet("/v1/leaderboards/{id}/top", TopAsync);
        app.MapGet("/v1/leaderboards/{id}/around-me", AroundAsync);
        app.MapGet("/v1/config", Config);
    }

    private static async Task<IResult> HealthAsync(IServerStore store, CancellationToken cancel)
    {
        try
        {
            // Reading the schema version doubles as the proof that the database answers.
            var version = await store.SchemaVersionAsync(cancel).ConfigureAwait(false);
            return Results.Ok(new { status = "ok", schema = version });
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            // Only database, invalid-operation and timeout errors become a 503; other exceptions,
            // such as a cancelled request, pass through.
            return Problem(StatusCodes.Status503ServiceUnavailable, "Store unavailable", "The database does not answer.");
        }
    }

    private static async Task<IResult> RegisterAsync(HttpContext context, IServerStore store, TimeProvider clock, CancellationToken cancel)
    {
        var (body, failure) = await ReadJsonAsync<RegisterRequest>(context, cancel).ConfigureAwait(false);
        if (failure is not null)
        {
            return failure;
        }

        // From here on the normalised name is used, so the stored name and the one sent back are
        // the same.
        if (PlayerNames.Normalise(body?.Name) is not { } name)
        {
            return BadName();
        }

        // 16 random bytes give an id of 32 hex digits; 32 random bytes give a token of 43
        // characters.
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        await store.CreatePlayerAsync(id, ServerApp.TokenHash(token), name, clock.GetUtcNow().ToUnixTimeMilliseconds(), cancel).ConfigureAwait(false);
        // A new player has not come through SignedInAsync, so the entry for the request log is set
        // by hand.
        context.Items[PlayerKey] = new PlayerRow(id, name, 0);
        return Results.Json(new RegisterResponse(id, token, name), statusCode: StatusCodes.Status201Created);
    }

    private static async Task<IResult> MeAsync(HttpContext context, IServerStore store, CancellationToken cancel)
    {
        if (await SignedInAsync(context, store, cancel).ConfigureAwait(false) is not { } player)
        {
            return Unauthorized();
        }

        var bests = await store.BestsAsync(player.Id, cancel).ConfigureAwait(false);
        var unlocked = await store.AchievementsAsync(player.Id, cancel).ConfigureAwait(false);
        return Results.Ok(new PlayerResponse(
            player.Id,
            player.Name,
            bests.Select(b => new BestResponse(b.Leaderboard, b.Score, b.Moves, b.Undo, Time(b.At))).ToList(),
            unlocked.Select(a => new AchievementResponse(a.Id, Time(a.At))).ToList()));
    }

    private static async Task<IResult> RenameAsync(HttpContext context, IServerStore store, CancellationToken cancel)
    {
        if (await SignedInAsync(context, store, cancel).ConfigureAwait(false) is not { } player)
        {
            return Unauthorized();
        }

        var (body, failure) = await ReadJsonAsync<RegisterRequest>(context, cancel).ConfigureAwait(false);
        if (failure is not null)
        {
            return failure;
        }

        if (PlayerNames.Normalise(body?.Name) is not { } name)
        {
            return BadName();
        }

        await store.RenamePlayerAsync(player.Id, name, cancel).ConfigureAwait(false);
        // The cached row would still hold the old name, so it is replaced once the store has taken
        // the new one. The key must be formed as in SignedInAsync, the upper-case hex of the
        // token's hash, or the stale row would stay in use.
        if (ServerApp.BearerToken(context.Request) is { } token)
        {
            context.RequestServices.GetRequiredService<PlayerCache>().Keep(Convert.ToHexString(ServerApp.TokenHash(token)), player with { Name = name });
        }

        return Results.Ok(new { id = player.Id, name });
    }

    private static async Task<IResult> UnlockAsync(HttpContext context, string id, IServerStore store, TimeProvider clock, CancellationToken cancel)
    {
        if (await SignedInAsync(context, store, cancel).ConfigureAwait(false) is not { } player)
        {
            return Unauthorized();
        }

        // The comparison is case-sensitive, and an unknown id is turned away before the store is
        // touched.
        if (!GamesAchievements.All.Any(a => a.Id == id))
        {
            return Problem(StatusCodes.Status404NotFound, "No such achievement", "The game has no achievement of that name.");
        }

        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var first = await store.UnlockAchievementAsync(player.Id, id, now, cancel).ConfigureAwait(false);
        // The first unlock answers 201 and a repeat 200 with the same body, so a client can send
        // the same PUT again.
        return first ? Results.Json(new { id, unlocked = true }, statusCode: StatusCodes.Status201Created) : Results.Ok(new { id, unlocked = true });
    }

    private static async Task<IResult> SubmitAsync(HttpContext context, IServerStore store, IRecordVerifier verifier, TimeProvider clock, TopCache tops, CancellationToken cancel)
    {
        if (await SignedInAsync(context, store, cancel).ConfigureAwait(false) is not { } player)
        {
            return Unauthorized();
        }

        var (bytes, failure) = await ReadBodyAsync(context, cancel).ConfigureAwait(false);
        if (failure is not null)
        {
            return failure;
        }

        if (bytes.Length == 0)
        {
            return Problem(StatusCodes.Status400BadRequest, "Not a game record", "The body is empty.");
        }

        // One clock reading gives both the UTC date for the verifier and the stored time, so a
        // game sent around midnight can't be judged on one day and filed under the next.
        var now = clock.GetUtcNow();
        var verdict = verifier.Verify(bytes, DateOnly.FromDateTime(now.UtcDateTime));
        // Only these two verdicts end the request. The others go on to be stored, whether ranked
        // or not.
        switch (verdict.Kind)
        {
            case RecordVerdictKind.Unreadable:
                return Problem(StatusCodes.Status400BadRequest, "Not a game record", verdict.Detail);
            case RecordVerdictKind.DoesNotReproduce:
                return Problem(StatusCodes.Status422UnprocessableEntity, "The record does not reproduce its claim", verdict.Detail);
        }

        var ranked = verdict.Kind == RecordVerdictKind.Ranked;
        // An unranked game is submitted too, but with a null leaderboard, even if the verdict
        // names one.
        var outcome = await store.SubmitGameAsync(
            new GameSubmission(player.Id, SHA256.HashData(verdict.Identity), ranked ? verdict.Leaderboard : null, verdict.Score, verdict.Moves, verdict.Undo, now.ToUnixTimeMilliseconds(), bytes),
            cancel).ConfigureAwait(false);
        if (outcome.Duplicate)
        {
            return Problem(StatusCodes.Status409Conflict, "Already submitted", "This game's record was stored before.");
        }

        // Dropped only after the store has taken the game; dropping earlier would let another
        // request refill the cache with the old rows.
        if (outcome.Best?.Leaderboard is { } changed)
        {
            tops.Drop(changed);
        }

        return Results.Json(
            new SubmitResponse(outcome.Best?.Leaderboard, outcome.Rank, outcome.Best?.Score, ranked, verdict.Score, verdict.Moves, ranked ? null : verdict.Detail),
            statusCode: StatusCodes.Status201Created);
    }

    private static async Task<IResult> TopAsync(HttpContext context, string id, IServerStore store, TopCache tops, CancellationToken cancel)
    {
        if (Check(id, context.Request.Query["limit"]) is { } problem)
        {
            return problem;
        }

        // Signing in is optional here: without a known token the list is still served, with Me
        // false on each row.
        var me = await SignedInAsync(context, store, cancel).ConfigureAwait(false);
        var limit = Limit(context);
        // The cached rows carry no Me mark. Entries adds it afterwards for each caller, so one
        // list can be shared between players.
        var entries = await tops.GetAsync(id, limit, () => store.TopAsync(id, limit, cancel)).ConfigureAwait(false);
        return Results.Ok(Entries(entries, me));
    }

    private static async Task<IResult> AroundAsync(HttpContext context, string id, IServerStore store, CancellationToken cancel)
    {
        // Checked before sign-in, so a bad id or limit gets its 404 or 400 even without a token.
        if (Check(id, context.Request.Query["limit"]) is { } problem)
        {
            return problem;
        }

        if (await SignedInAsync(context, store, cancel).ConfigureAwait(false) is not { } player)
        {
            return Unauthorized();
        }

        var entries = await store.AroundAsync(id, player.Id, Limit(context), cancel).ConfigureAwait(false);
        return Results.Ok(Entries(entries, player));
    }

    private static IResult Config(HttpContext context, ConfigDocument document)
    {
        if (document.Current() is not { } served)
        {
            return Problem(StatusCodes.Status404NotFound, "No configuration", "The service has no configuration document.");
        }

        // Set before the tags are compared, so that a 304 carries the same headers as a full
        // answer.
        context.Response.Headers.ETag = served.ETag;
        context.Response.Headers.CacheControl = "no-cache";
        foreach (var tag in context.Request.Headers.IfNoneMatch)
        {
            // One header line may list several tags, as in "a", W/"b", so each is split off and
            // trimmed.
            foreach (var one in (tag ?? string.Empty).Split(','))
            {
                var trimmed = one.Trim();
                // A weak form of the current tag counts as a match too, as does the wildcard.
                if (trimmed == "*" || trimmed == served.ETag || trimmed == "W/" + served.ETag)
                {
                    return Results.StatusCode(StatusCodes.Status304NotModified);
                }
            }
        }

        return Results.Bytes(served.Bytes, "application/json");
    }

    /// <summary>
    /// PlayerId is used only to work out Me and is not sent out.
    /// </summary>
    private static EntriesResponse Entries(IReadOnlyList<LeaderboardEntry> entries, PlayerRow? me) =>
        new(entries.Select(e => new EntryResponse(e.Rank, e.Name, e.Score, e.Moves, Time(e.At), e.Undo, me is not null && e.PlayerId == me.Id)).ToList());

    /// <summary>
    /// Returns null when both values are good, otherwise the answer to send.
    /// </summary>
    private static IResult? Check(string id, Microsoft.Extensions.Primitives.StringValues limit)
    {
        if (!Leaderboards.IsKnown(id))
        {
            return Problem(StatusCodes.Status404NotFound, "No such leaderboard", "Leaderboards are classic-19, classic-37, classic-61, classic-91 and daily-YYYY-MM-DD.");
        }

        // NumberStyles.None admits digits only, so "+5", " 5" and an empty value fail, as do 0,
        // 101 and a limit given twice. A missing limit passes.
        if (limit.Count > 1 || (limit.Count == 1 && !(int.TryParse(limit[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= MaxLimit)))
        {
            return Problem(StatusCodes.Status400BadRequest, "Bad limit", "limit is a whole number from 1 to " + MaxLimit + ".");
        }

        return null;
    }

    /// <summary>
    /// Relies on Check having accepted the query, as int.Parse would throw on anything else. With
    /// limit=25 it gives 25, with no limit 10.
    /// </summary>
    private static int Limit(HttpContext context) =>
        context.Request.Query["limit"] is { Count: 1 } given ? int.Parse(given[0]!, System.Globalization.CultureInfo.InvariantCulture) : DefaultLimit;

    private static async Task<PlayerRow?> SignedInAsync(HttpContext context, IServerStore store, CancellationToken cancel)
    {
        if (ServerApp.BearerToken(context.Request) is not { } token)
        {
            return null;
        }

        var hash = ServerApp.TokenHash(token);
        var players = context.RequestServices.GetRequiredService<PlayerCache>();
        var key = Convert.ToHexString(hash);
        // The cache is asked first and the store only when it has no row.
        var player = players.Find(key) ?? await store.FindPlayerByTokenAsync(hash, cancel).ConfigureAwait(false);
        if (player is not null)
        {
            // Runs after a cache hit as well as a store read; a token that matches no player is
            // not kept.
            players.Keep(key, player);
            context.Items[PlayerKey] = player;
        }

        return player;
    }

    private static async Task<(byte[] Bytes, IResult? Failure)> ReadBodyAsync(HttpContext context, CancellationToken cancel)
    {
        // Refuses a declared oversize before reading. ContentLength is null for a chunked body,
        // which makes this comparison false, so the length is checked again after the copy.
        if (context.Request.ContentLength > ServerApp.MaxBodyBytes)
        {
            return ([], TooLarge());
        }

        try
        {
            using var buffer = new MemoryStream();
            await context.Request.Body.CopyToAsync(buffer, cancel).ConfigureAwait(false);
            // A body of exactly MaxBodyBytes is still accepted.
            return buffer.Length > ServerApp.MaxBodyBytes ? ([], TooLarge()) : (buffer.ToArray(), null);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The server can enforce a limit of its own during the copy; its exception is turned
            // into the same 413 answer.
            return ([], TooLarge());
        }
    }

    private static async Task<(T? Value, IResult? Failure)> ReadJsonAsync<T>(HttpContext context, CancellationToken cancel)
        where T : class
    {
        var (bytes, failure) = await ReadBodyAsync(context, cancel).ConfigureAwait(false);
        if (failure is not null)
        {
            return (null, failure);
        }

        try
        {
            var value = JsonSerializer.Deserialize<T>(bytes, JsonSerializerOptions.Web);
            // The JSON literal null parses without error but yields no object, so it needs its own
            // check; an empty body throws and lands in the catch.
            return value is null ? (null, Problem(StatusCodes.Status400BadRequest, "Bad body", "The body is not a JSON object.")) : (value, null);
        }
        catch (JsonException)
        {
            return (null, Problem(StatusCodes.Status400BadRequest, "Bad body", "The body is not valid JSON of the expected shape."));
        }
    }

    /// <summary>
    /// Makes the text fit for URLs and headers: 32 bytes encode to 44 characters ending in one "=",
    /// which is cut to leave 43.
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static DateTimeOffset Time(long unixMs) => DateTimeOffset.FromUnixTimeMilliseconds(unixMs);

    private static IResult Unauthorized() => Problem(StatusCodes.Status401Unauthorized, "Not signed in", "Send the player's token as a bearer token.");

    private static IResult BadName() => Problem(StatusCodes.Status400BadRequest, "Bad name", "A name is 1 to " + PlayerNames.MaxGraphemes + " letters of printable text.");

    private static IResult TooLarge() => Problem(StatusCodes.Status413PayloadTooLarge, "Body too large", "Bodies are at most " + ServerApp.MaxBodyBytes + " bytes.");

    private static IResult Problem(int status, string title, string detail) => Results.Problem(new ProblemDetails { Status = status, Title = title, Detail = detail });
}
