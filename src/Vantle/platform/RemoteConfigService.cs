using System.Globalization;

namespace Vantle.Platform;

/// <summary>Fetch settings handed to the remote configuration service.</summary>
public readonly record struct RemoteConfigSettings(ulong FetchTimeoutInMilliseconds, ulong MinimumFetchIntervalInMilliseconds);

/// <summary>
/// One configuration value as the service holds it: text, read as the type the caller asks for.
/// A missing value, or one that cannot be read as the type, gives the type's zero.
/// </summary>
public readonly struct ConfigValue
{
    private readonly string? _text;

    public ConfigValue(string? text) => _text = text;

    public bool HasValue => _text is not null;

    public string StringValue => _text ?? string.Empty;

    public long LongValue
    {
        get
        {
            if (_text is null)
            {
                return 0;
            }

            if (long.TryParse(_text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l))
            {
                return l;
            }

            return double.TryParse(_text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
                   && double.IsFinite(d) && d >= long.MinValue && d <= long.MaxValue
                ? (long)d
                : 0;
        }
    }

    public double DoubleValue =>
        _text is not null && double.TryParse(_text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : 0;

    public bool BooleanValue =>
        _text is not null && (string.Equals(_text, "true", StringComparison.OrdinalIgnoreCase) || _text == "1");

    /// <summary>Replaces <paramref name="into"/> with the text forms of typed defaults (values without one are left out).</summary>
    public static void CopyAsText(IReadOnlyDictionary<string, object> defaults, Dictionary<string, string> into)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var (key, value) in defaults)
        {
            if (ToText(value) is { } text)
            {
                into[key] = text;
            }
        }
    }

    /// <summary>The service's text form of a typed default: "true"/"false", invariant numbers, text.</summary>
    public static string? ToText(object? value) => value switch
    {
        null => null,
        bool b => b ? "true" : "false",
        string s => s,
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };
}

/// <summary>
/// The remote configuration service: defaults, fetch settings, fetch-and-activate, typed reads, and
/// the installation identifier of its platform. Every completion is delivered on the main thread.
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>What really runs behind this interface, as the log names it.</summary>
    string StandIn => "the in-memory configuration";

    void SetConfigSettings(RemoteConfigSettings settings, Action onComplete);

    void SetDefaults(IReadOnlyDictionary<string, object> defaults, Action onComplete);

    /// <summary>Fetches remote values and activates them; the completion tells whether new values were activated.</summary>
    void FetchAndActivate(Action<bool> onComplete);

    /// <summary>The active value of a key: the activated remote value, else the default.</summary>
    ConfigValue GetValue(string key);

    /// <summary>Checks the service platform; the completion carries an error text, or null.</summary>
    void CheckDependencies(Action<string?> onComplete);

    /// <summary>The installation identifier; the completion carries (identifier, null) or (null, error).</summary>
    void GetInstallationId(Action<string?, string?> onComplete);
}

/// <summary>
/// A remote configuration service held in memory: defaults plus values a test activates. Its
/// completions run at once.
/// </summary>
public sealed class MemoryRemoteConfigService : IRemoteConfigService
{
    private readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _pendingRemote = new(StringComparer.Ordinal);

    public RemoteConfigSettings? Settings { get; private set; }

    public bool FetchSucceeds { get; set; }

    public string InstallationId { get; set; } = "headless-installation";

    public string? DependencyError { get; set; }

    public string? InstallationError { get; set; }

    /// <summary>A value the next fetch will bring.</summary>
    public void SetRemote(string key, object value)
    {
        _pendingRemote[key] = ConfigValue.ToText(value)!;
        FetchSucceeds = true;
    }

    /// <summary>Activates a value at once, as a finished fetch would.</summary>
    public void Activate(string key, object value) => _active[key] = ConfigValue.ToText(value)!;

    public void SetConfigSettings(RemoteConfigSettings settings, Action onComplete)
    {
        Settings = settings;
        onComplete();
    }

    public void SetDefaults(IReadOnlyDictionary<string, object> defaults, Action onComplete)
    {
        ConfigValue.CopyAsText(defaults, _defaults);
        onComplete();
    }

    public void FetchAndActivate(Action<bool> onComplete)
    {
        if (!FetchSucceeds)
        {
            onComplete(false);
            return;
        }

        foreach (var (key, value) in _pendingRemote)
        {
            _active[key] = value;
        }

        onComplete(_pendingRemote.Count > 0);
    }

    public ConfigValue GetValue(string key) =>
        _active.TryGetValue(key, out var v) ? new ConfigValue(v)
        : _defaults.TryGetValue(key, out var d) ? new ConfigValue(d)
        : default;

    public void CheckDependencies(Action<string?> onComplete) => onComplete(DependencyError);

    public void GetInstallationId(Action<string?, string?> onComplete) =>
        onComplete(InstallationError is null ? InstallationId : null, InstallationError);
}
