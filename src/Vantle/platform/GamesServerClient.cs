/*
 * Talks to the games server over HTTP and turns its JSON answers into the records declared here.
 * Each request goes through SendAsync, which adds the bearer token, and a body that is needed is
 * parsed by ReadAsync, which limits its size. A new player starts with RegisterAsync, since the
 * other requests need the token it returns. A refusal is reported differently from call to call:
 * as null, false, a status in SendAnswer or an HttpRequestException. The HttpClient is the one
 * thing the calls share.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Vantle.Platform;

/// <summary>A line of a leaderboard as the games server sends it.</summary>
public sealed record ServerEntry(long Rank, string Name, long Score, int Moves, DateTimeOffset At, bool Me, bool Undo = false);

/// <summary>A player's best on one of the server's leaderboards.</summary>
public sealed record ServerBest(string Leaderboard, long Score, int Moves, DateTimeOffset At);

/// <summary>What the server knows of the signed-in player.</summary>
public sealed record ServerPlayer(string Id, string Name, IReadOnlyList<ServerBest> Bests, IReadOnlyList<string> Achievements);

/// <summary>The server's answer to a sent game.</summary>
/// <param name="Status">The HTTP status; 0 when no answer came (no connection, a timeout).</param>
/// <param name="RetryAfter">How long the server asked to wait (a 429 or 503), when it said.</param>
public readonly record struct SendAnswer(int Status, TimeSpan? RetryAfter, string? Leaderboard, long? Rank, long? Best)
{
    /// <summary>The server has the game (now, or from an earlier send).</summary>
    public bool Stored => Status is 201 or 409;

    /// <summary>The server will never take it as it is.</summary>
    public bool RefusedForGood => Status is 400 or 413 or 422;
}

/// <summary>
/// The games server's HTTP API (docs/server.md) on one <see cref="HttpClient"/>. Every call runs
/// on the thread pool and may fail with <see cref="HttpRequestException"/>,
/// <see cref="TaskCanceledException"/> (a timeout) or <see cref="JsonException"/>; the token goes
/// only into the Authorization header.
/// </summary>
public sealed class GamesServerClient : IDisposable
{
    private readonly HttpClient _http;

    /// <summary>
    /// A handler passed in belongs to this client from here on: disposing the client disposes it
    /// too.
    /// </summary>
    public GamesServerClient(Uri server, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        Server = server;
        // Pooled connections are replaced after five minutes so that a changed DNS entry is
        // noticed. The 5-second connect limit lets an unreachable server fail well before the
        // 15-second limit on the whole request.
        _http = new HttpClient(handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), ConnectTimeout = TimeSpan.FromSeconds(5) })
        {
            // Request paths are relative and resolved against this address, so its trailing slash
            // matters: "/games/" leads to "/games/v1/players", while "/games" loses its last
            // segment and leads to "/v1/players".
            BaseAddress = server,
            Timeout = TimeSpan.FromSeconds(15),
        };
    }

    public Uri Server { get; }

    /// <summary>Whether an address may be a games server: HTTPS, or HTTP to this machine only.</summary>
    public static bool IsAllowed(Uri url) => HttpRemoteConfigService.IsAllowed(url);

    /// <summary>
    /// Sends no token, as the player has none yet. Only a 201 yields a result; any other status
    /// gives null, without telling a refused name from a server error.
    /// </summary>
    public async Task<(string Id, string Token, string Name)?> RegisterAsync(string name, CancellationToken cancel)
    {
        using var response = await SendAsync(HttpMethod.Post, "v1/players", null, Json(w => w.WriteString("name", name)), cancel).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.Created)
        {
            return null;
        }

        using var body = await ReadAsync(response, cancel).ConfigureAwait(false);
        var root = body.RootElement;
        return (root.GetProperty("id").GetString()!, root.GetProperty("token").GetString()!, root.GetProperty("name").GetString()!);
    }

    /// <summary>The player; null when the server does not know the token (a 401).</summary>
    public async Task<ServerPlayer?> MeAsync(string token, CancellationToken cancel)
    {
        using var response = await SendAsync(HttpMethod.Get, "v1/players/me", token, null, cancel).ConfigureAwait(false);
        // Tested before EnsureSuccessStatusCode, which would turn the 401 into an exception and
        // hide an unknown token among ordinary server failures.
        if (response.StatusCode == HttpStatusCode.Unauthorized)
        {
            return null;
        }

        response.EnsureSuccessStatusCode();
        using var body = await ReadAsync(response, cancel).ConfigureAwait(false);
        var root = body.RootElement;
        var bests = new List<ServerBest>();
        foreach (var b in root.GetProperty("bests").EnumerateArray())
        {
            bests.Add(new ServerBest(b.GetProperty("leaderboard").GetString()!, b.GetProperty("score").GetInt64(), b.GetProperty("moves").GetInt32(), b.GetProperty("at").GetDateTimeOffset()));
        }

        var achievements = new List<string>();
        foreach (var a in root.GetProperty("achievements").EnumerateArray())
        {
            achievements.Add(a.GetProperty("id").GetString()!);
        }

        return new ServerPlayer(root.GetProperty("id").GetString()!, root.GetProperty("name").GetString()!, bests, achievements);
    }

    /// <summary>
    /// True for any 2xx status; the body is not read, so the name the server actually stored is not
    /// reported back.
    /// </summary>
    public async Task<bool> RenameAsync(string token, string name, CancellationToken cancel)
    {
        using var response = await SendAsync(HttpMethod.Patch, "v1/players/me", token, Json(w => w.WriteString("name", name)), cancel).ConfigureAwait(false);
        return response.IsSuccessStatusCode;
    }

    public async Task<bool> UnlockAsync(string token, string achievement, CancellationToken cancel)
    {
        // Escaping keeps the id a single path segment: "a/b" is sent as "a%2Fb" instead of adding
        // a level to the path.
        using var response = await SendAsync(HttpMethod.Put, "v1/players/me/achievements/" + Uri.EscapeDataString(achievement), token, null, cancel).ConfigureAwait(false);
        return response.IsSuccessStatusCode;
    }

    /// <summary>
    /// Returns the HTTP status rather than throwing on a refusal, so the caller can choose between
    /// keeping, dropping and delaying the record. With no answer at all it throws; it does not
    /// itself return Status 0.
    /// </summary>
    public async Task<SendAnswer> SubmitAsync(string token, byte[] record, CancellationToken cancel)
    {
        var content = new ByteArrayContent(record);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await SendAsync(HttpMethod.Post, "v1/games", token, content, cancel).ConfigureAwait(false);
        var status = (int)response.StatusCode;
        // Retry-After comes either as seconds or as a date. "120" gives two minutes directly; a
        // date is turned into the time left from now, which is negative once that date has passed.
        TimeSpan? retry = response.Headers.RetryAfter is { } after ? after.Delta ?? (after.Date is { } date ? date - DateTimeOffset.UtcNow : null) : null;
        // A 409 also counts as Stored but ends here, so leaderboard, rank and best are filled in
        // only for a 201.
        if (status != 201)
        {
            return new SendAnswer(status, retry, null, null, null);
        }

        using var body = await ReadAsync(response, cancel).ConfigureAwait(false);
        var root = body.RootElement;
        // These fields are optional: one that is missing or of another JSON kind becomes null, and
        // the game still counts as stored.
        return new SendAnswer(
            status,
            null,
            root.TryGetProperty("leaderboard", out var board) && board.ValueKind == JsonValueKind.String ? board.GetString() : null,
            root.TryGetProperty("rank", out var rank) && rank.ValueKind == JsonValueKind.Number ? rank.GetInt64() : null,
            root.TryGetProperty("best", out var best) && best.ValueKind == JsonValueKind.Number ? best.GetInt64() : null);
    }

    /// <summary>The top of a leaderboard, or the lines around the player (<paramref name="aroundMe"/>).</summary>
    public async Task<List<ServerEntry>> EntriesAsync(string leaderboard, bool aroundMe, int limit, string token, CancellationToken cancel)
    {
        var path = "v1/leaderboards/" + Uri.EscapeDataString(leaderboard) + (aroundMe ? "/around-me" : "/top") + "?limit=" + limit.ToString(CultureInfo.InvariantCulture);
        using var response = await SendAsync(HttpMethod.Get, path, token, null, cancel).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        using var body = await ReadAsync(response, cancel).ConfigureAwait(false);
        var entries = new List<ServerEntry>();
        foreach (var e in body.RootElement.GetProperty("entries").EnumerateArray())
        {
            // The flags "me" and "undo" may be absent and then read as false; the other fields are
            // required on each line.
            entries.Add(new ServerEntry(
                e.GetProperty("rank").GetInt64(),
                e.GetProperty("name").GetString()!,
                e.GetProperty("score").GetInt64(),
                e.GetProperty("moves").GetInt32(),
                e.GetProperty("at").GetDateTimeOffset(),
                e.TryGetProperty("me", out var me) && me.ValueKind == JsonValueKind.True,
                e.TryGetProperty("undo", out var undo) && undo.ValueKind == JsonValueKind.True));
        }

        return entries;
    }

    public void Dispose() => _http.Dispose();

    /// <summary>
    /// The token is set on the single request, not on the shared client, so it cannot carry over to
    /// another call. ResponseContentRead buffers the body before returning, which keeps its
    /// download within the client's timeout. The caller disposes the response.
    /// </summary>
    private async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? token, HttpContent? content, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(method, path) { Content = content };
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        // Awaited here rather than returned as a task, because leaving the method disposes the
        // request and its content, which must last until the send is over.
        return await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancel).ConfigureAwait(false);
    }

    private static async Task<JsonDocument> ReadAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        var bytes = await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
        // Exactly 1,048,576 bytes still passes. A larger body raises the same exception type as
        // malformed JSON, so callers handle both alike.
        if (bytes.Length > 1024 * 1024)
        {
            throw new JsonException("the answer is larger than 1 MiB");
        }

        return JsonDocument.Parse(bytes);
    }

    /// <summary>
    /// The callback writes only properties, as the enclosing object is opened and closed here: the
    /// name "Ann" becomes {"name":"Ann"}.
    /// </summary>
    private static ByteArrayContent Json(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        // The writer is disposed before the buffer is read, because disposal flushes its pending
        // bytes; without that ToArray would miss them.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            write(writer);
            writer.WriteEndObject();
        }

        var content = new ByteArrayContent(buffer.ToArray());
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return content;
    }
}
