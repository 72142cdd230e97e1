using Vantle.Engine;
using System.Text.Json;

namespace Vantle.Platform;

/// <summary>
/// The host's settings: each key is taken from the command line, else from the environment
/// variable VANTLE_ + the key in capitals, else from "settings.json" in the data directory (one
/// JSON object of key to text or boolean). An empty value counts as not set. The file is only read: a
/// missing one is normal, an unreadable one gives one log line and is ignored.
/// </summary>
public sealed class AppSettings
{
    public const string FileName = "settings.json";
    public const string EnvironmentPrefix = "VANTLE_";

    /// <summary>URL of the remote configuration document (the --remote-config option).</summary>
    public const string RemoteConfigKey = "remote_config";

    /// <summary>Host the connectivity probe pings (the --ping-host option).</summary>
    public const string PingHostKey = "ping_host";

    /// <summary>The attribution service's developer key: a secret, read from the environment or the file, never logged.</summary>
    public const string AttributionDevKeyKey = "attribution_dev_key";

    /// <summary>The app's identifier at the attribution service.</summary>
    public const string AttributionAppIdKey = "attribution_app_id";

    /// <summary>Whether the game starts in night mode ("true" or "false"; day when not set).</summary>
    public const string NightModeKey = "night_mode";

    /// <summary>The board palette ("Default" or "ColorSafe"); it wins over the player's choice at start-up.</summary>
    public const string PaletteKey = "palette";

    /// <summary>The sound volume in percent (0 to 100); it wins over the player's choice at start-up.</summary>
    public const string VolumeKey = "volume";

    /// <summary>Whether effects keep still ("true" or "false"); it wins over the player's choice at start-up.</summary>
    public const string ReducedMotionKey = "reduced_motion";

    /// <summary>A sign-in status name every sign-in of the local games service fails with (empty: sign-in works).</summary>
    public const string GamesSignInKey = "games_sign_in";

    /// <summary>Milliseconds the local games service takes to answer a sign-in.</summary>
    public const string GamesSignInDelayKey = "games_sign_in_delay_ms";

    /// <summary>Address of the online games service (the --games-server option); not set: the local service.</summary>
    public const string GamesServerKey = "games_server";

    /// <summary>The ad-free switch: false turns the banner and the interstitial off.</summary>
    public const string AdsKey = "ads";

    /// <summary>The deployment's ad unit identifier of the banner placement.</summary>
    public const string AdBannerUnitKey = "ad_banner_unit";

    /// <summary>The deployment's ad unit identifier of the interstitial placement.</summary>
    public const string AdInterstitialUnitKey = "ad_interstitial_unit";

    /// <summary>Devices that receive test ads, separated by commas.</summary>
    public const string AdTestDevicesKey = "ad_test_devices";

    /// <summary>How long a load of the house ad network takes, in milliseconds.</summary>
    public const string HouseAdsDelayKey = "house_ads_delay_ms";

    /// <summary>The house ad network fails every load ("true").</summary>
    public const string HouseAdsFailKey = "house_ads_fail";

    /// <summary>Settings files larger than this are not read.</summary>
    public const int MaxFileBytes = 64 * 1024;

    private static readonly string[] Keys =
    [
        RemoteConfigKey, PingHostKey, AttributionDevKeyKey, AttributionAppIdKey, NightModeKey, GamesSignInKey, GamesSignInDelayKey, GamesServerKey,
        PaletteKey, VolumeKey, ReducedMotionKey,
        AdsKey, AdBannerUnitKey, AdInterstitialUnitKey, AdTestDevicesKey, HouseAdsDelayKey, HouseAdsFailKey,
    ];

    private readonly Dictionary<string, string> _values;

    private AppSettings(Dictionary<string, string> values) => _values = values;

    public string? RemoteConfigUrl => Get(RemoteConfigKey);

    public string? PingHost => Get(PingHostKey);

    public string? AttributionDevKey => Get(AttributionDevKeyKey);

    public string? AttributionAppId => Get(AttributionAppIdKey);

    /// <summary>
    /// Whether the scene starts in night mode: "true", "on", "yes" or "1" turn it on, "false",
    /// "off", "no" or "0" leave it off (any case); any other value gives one log line and day mode.
    /// </summary>
    public bool NightMode(IEngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var text = Get(NightModeKey)?.Trim();
        switch (text?.ToLowerInvariant())
        {
            case null:
            case "false" or "off" or "no" or "0":
                return false;
            case "true" or "on" or "yes" or "1":
                return true;
            default:
                log.Error("setting " + NightModeKey + " " + LogText.Quote(text) + " is neither true nor false; the game starts in day mode");
                return false;
        }
    }

    /// <summary>
    /// What the host's settings impose on the player's own settings for this run: night mode,
    /// palette, volume and reduced motion when set. A value that cannot be used gives one log line
    /// and leaves the player's choice.
    /// </summary>
    public PlayerSettingsOverrides PlayerOverrides(IEngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        string? palette = null;
        if (Get(PaletteKey)?.Trim() is { Length: > 0 } paletteText)
        {
            foreach (var known in PlayerSettings.Palettes)
            {
                if (string.Equals(known, paletteText, StringComparison.OrdinalIgnoreCase))
                {
                    palette = known;
                }
            }

            if (palette is null)
            {
                log.Error("setting " + PaletteKey + " '" + paletteText + "' names no palette (" + string.Join(", ", PlayerSettings.Palettes) + "); the player's palette is kept");
            }
        }

        int? volume = null;
        if (Get(VolumeKey)?.Trim() is { Length: > 0 } volumeText)
        {
            if (int.TryParse(volumeText, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var percent) && percent is >= 0 and <= 100)
            {
                volume = percent;
            }
            else
            {
                log.Error("setting " + VolumeKey + " '" + volumeText + "' is not a percentage from 0 to 100; the player's volume is kept");
            }
        }

        return new PlayerSettingsOverrides
        {
            NightMode = Switch(NightModeKey, log),
            Palette = palette,
            Volume = volume,
            ReducedMotion = Switch(ReducedMotionKey, log),
        };
    }

    private bool? Switch(string key, IEngineLog log)
    {
        var text = Get(key)?.Trim();
        switch (text?.ToLowerInvariant())
        {
            case null:
                return null;
            case "false" or "off" or "no" or "0":
                return false;
            case "true" or "on" or "yes" or "1":
                return true;
            default:
                log.Error("setting " + key + " " + LogText.Quote(text) + " is neither true nor false; the player's choice is kept");
                return null;
        }
    }

    /// <summary>The effective value of a key, or null when no source sets it.</summary>
    public string? Get(string key) => _values.TryGetValue(key, out var value) ? value : null;

    /// <param name="dataDirectory">Where "settings.json" is looked for.</param>
    /// <param name="log">Receives the line about an unreadable file.</param>
    /// <param name="commandLine">Values given on the command line, by key (null or empty: not given).</param>
    /// <param name="environment">Reads an environment variable; the process environment when null.</param>
    public static AppSettings Load(
        string dataDirectory,
        IEngineLog log,
        IReadOnlyDictionary<string, string?>? commandLine = null,
        Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        environment ??= Environment.GetEnvironmentVariable;
        var file = ReadFile(Path.Combine(dataDirectory, FileName), log);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in Keys)
        {
            string? value = null;
            if (commandLine is not null && commandLine.TryGetValue(key, out var given) && !string.IsNullOrEmpty(given))
            {
                value = given;
            }
            else if (environment(EnvironmentPrefix + key.ToUpperInvariant()) is { Length: > 0 } fromEnvironment)
            {
                value = fromEnvironment;
            }
            else if (file.TryGetValue(key, out var fromFile) && fromFile.Length > 0)
            {
                value = fromFile;
            }

            if (value is not null)
            {
                values[key] = value;
            }
        }

        return new AppSettings(values);
    }

    private static Dictionary<string, string> ReadFile(string path, IEngineLog log)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var bytes = AtomicFile.ReadSmall(path, MaxFileBytes, log, "settings file");
            if (bytes is null)
            {
                return values;
            }

            using var document = JsonDocument.Parse(JsonText.WithoutByteOrderMark(bytes));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Error("settings file " + path + " is not a JSON object; ignored");
                return values;
            }

            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (!JsonText.TryGetName(member, out var name) || name is null)
                {
                    log.Error("settings file " + path + ": a key is not valid text (bad UTF-8 or a lone surrogate); the file is ignored");
                    values.Clear();
                    return values;
                }

                // A switch may be written as a JSON boolean; it is kept as its text.
                string? text;
                switch (member.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        if (!JsonText.TryGetString(member.Value, out var read))
                        {
                            log.Error("settings file " + path + ": the value of " + LogText.Quote(name) + " is not valid text (bad UTF-8 or a lone surrogate); the file is ignored");
                            values.Clear();
                            return values;
                        }

                        text = read;
                        break;
                    case JsonValueKind.True:
                        text = "true";
                        break;
                    case JsonValueKind.False:
                        text = "false";
                        break;
                    default:
                        text = null;
                        break;
                }

                if (text is null)
                {
                    log.Error("settings file " + path + ": " + LogText.Quote(name) + " is not a text or a boolean; the file is ignored");
                    values.Clear();
                    return values;
                }

                values[name] = text;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Error("settings file " + path + " is unreadable (" + e.Message + "); ignored");
            values.Clear();
        }

        return values;
    }
}
