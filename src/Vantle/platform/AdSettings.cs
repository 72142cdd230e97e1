/*
 * Turns the deployment's text settings into one immutable record of typed ad settings. From
 * fetches each text by its key and passes switches, the delay and the device list through a parser
 * of their kind, while the ad unit identifiers are taken as they stand. An absent setting gives
 * its default silently; only text that is present but unusable is logged. ConfigDefaults then
 * offers the identifiers under the configuration's own keys.
 */
using System.Globalization;
using Vantle.Engine;

namespace Vantle.Platform;

/// <summary>
/// The deployment's ad settings: the ad-free switch, the two ad unit identifiers (null: the
/// built-in configuration defaults), the test devices and the house network's behaviour. A value
/// that cannot be used gives one log line and its default.
/// </summary>
public sealed record AdSettings
{
    /// <summary>
    /// Inclusive upper limit of the house ads' delay: 60000 is accepted, 60001 is refused.
    /// </summary>
    public const int MaxLoadDelayMs = 60_000;

    public bool AdsAllowed { get; init; } = true;

    public string? BannerAdUnitId { get; init; }

    public string? InterstitialAdUnitId { get; init; }

    public IReadOnlyList<string> TestDeviceIds { get; init; } = [];

    public HouseAdOptions House { get; init; } = new();

    public static AdSettings From(AppSettings settings, IEngineLog log)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(log);
        // Supplies the delay's fallback and, through the with expression below, every house option
        // that no setting covers.
        var house = new HouseAdOptions();
        return new AdSettings
        {
            AdsAllowed = Switch(settings, AppSettings.AdsKey, true, log),
            BannerAdUnitId = settings.Get(AppSettings.AdBannerUnitKey),
            InterstitialAdUnitId = settings.Get(AppSettings.AdInterstitialUnitKey),
            TestDeviceIds = TestDevices(settings.Get(AppSettings.AdTestDevicesKey), log),
            House = house with
            {
                LoadDelaySeconds = Delay(settings.Get(AppSettings.HouseAdsDelayKey), house.LoadDelaySeconds, log),
                Fail = Switch(settings, AppSettings.HouseAdsFailKey, false, log),
            },
        };
    }

    /// <summary>The configuration defaults that the deployment sets: the ad unit identifiers it names.</summary>
    public IReadOnlyDictionary<string, object> ConfigDefaults()
    {
        // An identifier that is null gets no entry at all, so a caller can tell "not set" from a
        // value by the missing key.
        var defaults = new Dictionary<string, object>(StringComparer.Ordinal);
        if (BannerAdUnitId is not null)
        {
            defaults[Constants.ConfigIdAdmobBannerId] = BannerAdUnitId;
        }

        if (InterstitialAdUnitId is not null)
        {
            defaults[Constants.ConfigIdAdmobVideoId] = InterstitialAdUnitId;
        }

        return defaults;
    }

    private static bool Switch(AppSettings settings, string key, bool fallback, IEngineLog log)
    {
        var text = settings.Get(key);
        if (text is null)
        {
            return fallback;
        }

        // Spaces around the word and its case do not matter: " Yes " reads as true. Blank text
        // matches no word, so it is logged and the fallback is used.
        switch (text.Trim().ToLowerInvariant())
        {
            case "true" or "1" or "on" or "yes":
                return true;
            case "false" or "0" or "off" or "no":
                return false;
            default:
                log.Error("setting \"" + key + "\" is not a switch (true or false); " + (fallback ? "true" : "false") + " is used");
                return fallback;
        }
    }

    private static float Delay(string? text, float fallback, IEngineLog log)
    {
        if (text is null)
        {
            return fallback;
        }

        // NumberStyles.None admits digits only, so "-5", "1.5" and " 250" fail, as does a number
        // too large for an int. "250" gives 0.25 seconds.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var ms) && ms <= MaxLoadDelayMs)
        {
            return ms / 1000f;
        }

        // The fallback is held in seconds; the message turns it back into milliseconds, the unit
        // of the setting.
        log.Error("setting \"" + AppSettings.HouseAdsDelayKey + "\" is not a number of milliseconds from 0 to " + MaxLoadDelayMs + "; " + (int)(fallback * 1000) + " is used");
        return fallback;
    }

    /// <summary>Comma-separated device identifiers of 32 hexadecimal digits, kept in upper case; others are left out with a log line.</summary>
    private static string[] TestDevices(string? text, IEngineLog log)
    {
        if (text is null)
        {
            return [];
        }

        var devices = new List<string>();
        // Parts are trimmed before empty ones are dropped, so a trailing comma or ", ," adds no
        // entry and no log line.
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (part.Length == 32 && part.All(Uri.IsHexDigit))
            {
                // Order and duplicates are kept as given.
                devices.Add(part.ToUpperInvariant());
            }
            else
            {
                log.Error("setting \"" + AppSettings.AdTestDevicesKey + "\": a device identifier is 32 hexadecimal digits; one entry is left out");
            }
        }

        return [.. devices];
    }
}
