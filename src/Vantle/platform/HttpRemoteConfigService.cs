using Vantle.Engine;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vantle.Platform;

/// <summary>
/// The desktop's remote configuration service. A URL names one JSON object of key to value
/// (booleans, numbers, texts); fetch-and-activate downloads it off the main thread and activates
/// it at once. The activated values are kept in "remote_config_cache.json" in the data directory,
/// together with (a digest of) the address they came from, and are active from the start of the
/// next run on the same address, before and without a fetch, until another fetch activates others.
/// With no address, or another one, the cache is not used: the built-in values are in force. Only https is fetched, except from loopback hosts. A slow server, an error
/// status, a body over 1 MiB, text that is not such an object: one log line, and the values in
/// force stay. Completions are posted to the main thread; the active values are only touched there.
/// </summary>
public sealed class HttpRemoteConfigService : IRemoteConfigService, IDisposable
{
    public const string CacheFileName = "remote_config_cache.json";

    public string StandIn => "the configuration over HTTP";

    /// <summary>Largest body that is read.</summary>
    public const int MaxBodyBytes = 1024 * 1024;

    /// <summary>The fetch timeout when the fetch settings give none (0).</summary>
    public static readonly TimeSpan DefaultFetchTimeout = TimeSpan.FromSeconds(2.5);

    private readonly Uri? _url;
    private readonly string? _urlProblem;
    private readonly string _cachePath;
    private readonly InstallationId _installationId;
    private readonly IEngineLog _log;
    private readonly MainThreadQueue _mainThread;
    private readonly Fetcher? _fetcher;
    private readonly CancellationTokenSource _disposed = new();
    private readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active;
    private TimeSpan _fetchTimeout;

    /// <param name="url">The configuration document's address; null or empty: no remote configuration.</param>
    /// <param name="dataDirectory">Where the cache of activated values lives.</param>
    /// <param name="installationId">The installation identifier handed out by <see cref="GetInstallationId"/>.</param>
    /// <param name="log">The engine's log.</param>
    /// <param name="mainThread">The queue drained by the frame loop (EngineServices.MainThread).</param>
    public HttpRemoteConfigService(string? url, string dataDirectory, InstallationId installationId, IEngineLog log, MainThreadQueue mainThread)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        _installationId = installationId ?? throw new ArgumentNullException(nameof(installationId));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        _cachePath = Path.Combine(dataDirectory, CacheFileName);
        _fetchTimeout = DefaultFetchTimeout;
        if (!string.IsNullOrEmpty(url))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed))
            {
                _urlProblem = "the remote configuration address is not an absolute URL";
            }
            else if (!IsAllowed(parsed))
            {
                _urlProblem = "the remote configuration address " + Describe(parsed) + " is refused: only https, or http to a loopback host";
            }
            else
            {
                _url = parsed;
            }
        }

        _fetcher = _url is null ? null : new Fetcher();
        _active = _url is null ? new Dictionary<string, string>(StringComparer.Ordinal) : ReadCache(_url);
    }

    /// <summary>The fetch timeout in force (from the fetch settings, or the default).</summary>
    public TimeSpan FetchTimeout => _fetchTimeout;

    /// <summary>https anywhere; http only to 127.0.0.0/8, ::1 or localhost.</summary>
    public static bool IsAllowed(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!url.IsAbsoluteUri)
        {
            return false;
        }

        if (url.Scheme == Uri.UriSchemeHttps)
        {
            return true;
        }

        if (url.Scheme != Uri.UriSchemeHttp)
        {
            return false;
        }

        return url.HostNameType switch
        {
            UriHostNameType.IPv4 or UriHostNameType.IPv6 => IPAddress.TryParse(url.IdnHost, out var address) && IPAddress.IsLoopback(address),
            UriHostNameType.Dns => string.Equals(url.IdnHost, "localhost", StringComparison.OrdinalIgnoreCase),
            _ => false,
        };
    }

    public void SetConfigSettings(RemoteConfigSettings settings, Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        _fetchTimeout = settings.FetchTimeoutInMilliseconds == 0
            ? DefaultFetchTimeout
            : TimeSpan.FromMilliseconds(Math.Min(settings.FetchTimeoutInMilliseconds, int.MaxValue));
        onComplete();
    }

    public void SetDefaults(IReadOnlyDictionary<string, object> defaults, Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        ArgumentNullException.ThrowIfNull(onComplete);
        ConfigValue.CopyAsText(defaults, _defaults);
        onComplete();
    }

    public void FetchAndActivate(Action<bool> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);

        // With an address there is always a fetcher (the second test is for the compiler).
        if (_url is null || _fetcher is null)
        {
            if (_urlProblem is not null)
            {
                _log.Error(_urlProblem);
            }
            else
            {
                _log.Info("no remote configuration address is set; the built-in values stay");
            }

            onComplete(false);
            return;
        }

        var url = _url;
        var fetcher = _fetcher;
        var timeout = _fetchTimeout;
        _ = Task.Run(async () =>
        {
            Dictionary<string, string>? values = null;
            string? problem = null;
            try
            {
                values = await fetcher.DownloadAsync(url, timeout, _disposed.Token).ConfigureAwait(false);
            }
            catch (FetchException e)
            {
                problem = e.Message;
            }
            catch (OperationCanceledException) when (_disposed.IsCancellationRequested)
            {
                problem = "the service was shut down";
            }
            catch (OperationCanceledException)
            {
                problem = "no answer within " + (long)timeout.TotalMilliseconds + " ms";
            }
            catch (Exception e)
            {
                // Whatever went wrong, the fetch completes (as failed) so that start-up goes on.
                problem = e.Message;
            }

            _mainThread.Post(() => Complete(url, values, problem, onComplete));
        });
    }

    public ConfigValue GetValue(string key) =>
        _active.TryGetValue(key, out var value) ? new ConfigValue(value)
        : _defaults.TryGetValue(key, out var fallback) ? new ConfigValue(fallback)
        : default;

    public void CheckDependencies(Action<string?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        onComplete(null);
    }

    public void GetInstallationId(Action<string?, string?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        onComplete(_installationId.TryGet(out var id, out var error) ? id : null, error);
    }

    public void Dispose()
    {
        if (!_disposed.IsCancellationRequested)
        {
            _disposed.Cancel();
            _fetcher?.Dispose();
            _disposed.Dispose();
        }
    }

    /// <summary>Reads a configuration document: one JSON object whose values are booleans, numbers or texts.</summary>
    private static Dictionary<string, string> Parse(ReadOnlyMemory<byte> body)
    {
        if (body.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            body = body[3..];
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body);
        }
        catch (JsonException e)
        {
            throw new FetchException("the answer is not JSON: " + e.Message);
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new FetchException("the answer is not a JSON object");
            }

            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in document.RootElement.EnumerateObject())
            {
                values[member.Name] = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString()!,
                    JsonValueKind.Number => member.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => throw new FetchException("the value of \"" + member.Name + "\" is not a boolean, number or text"),
                };
            }

            return values;
        }
    }

    private static string Describe(Uri url) => url.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);

    /// <summary>On the main thread: activate the fetched values and keep them for the next run, or report the failure.</summary>
    private void Complete(Uri url, Dictionary<string, string>? values, string? problem, Action<bool> onComplete)
    {
        if (values is null)
        {
            _log.Error("remote configuration from " + Describe(url) + " not fetched: " + problem + "; the values in force stay");
            onComplete(false);
            return;
        }

        var changed = !SameValues(_active, values);
        _active = values;
        try
        {
            AtomicFile.WriteAllText(_cachePath, CacheText(url, values));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error("remote configuration cache " + _cachePath + " not written: " + e.Message);
        }

        onComplete(changed);
    }

    /// <summary>The cache file's text: the values and the digest of the address they came from.</summary>
    internal static string CacheText(Uri url, IReadOnlyDictionary<string, string> values) =>
        JsonSerializer.Serialize(
            new CachedValues { Address = AddressDigest(url), Values = values.ToDictionary(static kv => kv.Key, static kv => (string?)kv.Value, StringComparer.Ordinal) },
            RemoteConfigCacheJsonContext.Default.CachedValues);

    /// <summary>
    /// A digest of the full address rather than the address itself, which may carry a secret (a
    /// token in its query, a user and password).
    /// </summary>
    internal static string AddressDigest(Uri url) =>
        "sha256:" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(url.AbsoluteUri)));

    private Dictionary<string, string> ReadCache(Uri url)
    {
        var empty = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var bytes = AtomicFile.ReadSmall(_cachePath, MaxBodyBytes, _log, "remote configuration cache");
            if (bytes is null)
            {
                return empty;
            }

            var cached = JsonSerializer.Deserialize(JsonText.WithoutByteOrderMark(bytes).Span, RemoteConfigCacheJsonContext.Default.CachedValues);
            if (cached?.Values is null)
            {
                return empty;
            }

            if (!string.Equals(cached.Address, AddressDigest(url), StringComparison.Ordinal))
            {
                _log.Info("remote configuration cache " + _cachePath + " was fetched from another address; the built-in values are in force until a fetch succeeds");
                return empty;
            }

            var values = new Dictionary<string, string>(cached.Values.Count, StringComparer.Ordinal);
            foreach (var (key, value) in cached.Values)
            {
                if (value is not null)
                {
                    values[key] = value;
                }
            }

            return values;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _log.Error("remote configuration cache " + _cachePath + " is unreadable (" + e.Message + "); ignored");
            return empty;
        }
    }

    private static bool SameValues(Dictionary<string, string> a, Dictionary<string, string> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        foreach (var (key, value) in a)
        {
            if (!b.TryGetValue(key, out var other) || !string.Equals(value, other, StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The HTTP side, made only with an address to fetch from, so a run without one loads no HTTP
    /// stack: no redirects, no decompression, the service's own timeout.
    /// </summary>
    private sealed class Fetcher : IDisposable
    {
        private readonly HttpClient _client = new(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = Timeout.InfiniteTimeSpan,
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };

        public async Task<Dictionary<string, string>> DownloadAsync(Uri url, TimeSpan timeout, CancellationToken disposed)
        {
            using var cancel = CancellationTokenSource.CreateLinkedTokenSource(disposed);
            cancel.CancelAfter(timeout);
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                throw new FetchException("the server answered " + (int)response.StatusCode + " " + response.ReasonPhrase);
            }

            if (response.Content.Headers.ContentLength > MaxBodyBytes)
            {
                throw new FetchException("the answer is over " + MaxBodyBytes + " bytes");
            }

            var stream = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                using var body = new MemoryStream();
                var chunk = new byte[16 * 1024];
                int read;
                while ((read = await stream.ReadAsync(chunk, cancel.Token).ConfigureAwait(false)) > 0)
                {
                    if (body.Length + read > MaxBodyBytes)
                    {
                        throw new FetchException("the answer is over " + MaxBodyBytes + " bytes");
                    }

                    body.Write(chunk, 0, read);
                }

                return Parse(body.GetBuffer().AsMemory(0, (int)body.Length));
            }
        }

        public void Dispose() => _client.Dispose();
    }

    /// <summary>A fetch that reached the server but brought nothing usable.</summary>
    private sealed class FetchException(string message) : Exception(message);
}

/// <summary>The cache file: the address digest and the activated values.</summary>
internal sealed class CachedValues
{
    [JsonPropertyName("address")]
    public string? Address { get; set; }

    [JsonPropertyName("values")]
    public Dictionary<string, string?>? Values { get; set; }
}

[JsonSerializable(typeof(CachedValues))]
internal sealed partial class RemoteConfigCacheJsonContext : JsonSerializerContext
{
}
