using Vantle.Engine;
using Vantle.Platform;

/// <summary>
/// The game's access to the remote configuration: the built-in defaults of every key and the four
/// typed lookups, which always ask the service (the default argument is not used).
/// </summary>
public sealed partial class RemoteConfigWrapper : SingletonMono<RemoteConfigWrapper>
{
    /// <summary>Built-in defaults, in table order, keys compared exactly.</summary>
    public static readonly IReadOnlyDictionary<string, object> DefaultSettings = BuildDefaults();

    /// <summary>The service behind the lookups; the scene sets it before the component wakes.</summary>
    public IRemoteConfigService Service { get; set; } = new MemoryRemoteConfigService();

    /// <summary>
    /// Defaults that this deployment sets in place of the built-in ones (such as its ad unit
    /// identifiers); they win over the built-in table and the offline defaults, remote values win over them.
    /// </summary>
    public IReadOnlyDictionary<string, object>? DeploymentDefaults { get; set; }

    /// <summary>The first fetch-and-activate has finished, whatever its outcome.</summary>
    public bool isReady { get; set; }

    /// <summary>The key's value narrowed to its low 32 bits, kept within what the game plays with (<see cref="TuningRanges"/>).</summary>
    public int GetIntValue(string configName, int defaultValue = 0)
    {
        var value = TuningRanges.ClampInt(configName, unchecked((int)Service.GetValue(configName).LongValue), out var why);
        Report(why);
        return value;
    }

    /// <summary>The key's value in single precision, kept within what the game plays with (<see cref="TuningRanges"/>).</summary>
    public float GetFloatValue(string configName, float defaultValue = 0)
    {
        var value = TuningRanges.ClampFloat(configName, (float)Service.GetValue(configName).DoubleValue, out var why);
        Report(why);
        return value;
    }

    public bool GetBooleanValue(string configName, bool defaultValue = false) => Service.GetValue(configName).BooleanValue;

    public string GetStringValue(string configName, string defaultValue = "") => Service.GetValue(configName).StringValue;

    // One line for each replaced value, not one for every lookup of it.
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    private void Report(string? why)
    {
        if (why is not null && _reported.Add(why))
        {
            EngineServices.Log.Error(why);
        }
    }

    private static Dictionary<string, object> BuildDefaults() => new(StringComparer.Ordinal)
    {
        [Constants.ConfigAdsEnabledBanner] = true,
        [Constants.ConfigAdsEnabledVideo] = false,
        [Constants.ConfigAdsHideFirstNSession] = 0,
        [Constants.ConfigAdsFrequencySession] = 1,
        [Constants.ConfigAdsFrequencySecond] = 60,
        [Constants.ConfigAdsFrequencyProbability] = 1.0,
        [Constants.ConfigAdsFrequencyMove] = 20,
        [Constants.ConfigAdsShowOnLevelEnd] = false,
        [Constants.ConfigFloatDifficultyCurve] = 2.0,
        [Constants.ConfigIntSpawnColorCount] = 6,
        [Constants.ConfigLinkFacebook] = DeploymentSettings.SocialPageUrl,
        [Constants.ConfigColorThemeName] = "Default",
        [Constants.ConfigStrRoundMethod] = "Floor",
        [Constants.ConfigBoolDiscardLowerColors] = false,
        [Constants.ConfigIntDiscardMilestone] = 8,
        [Constants.ConfigIntDiscardInterval] = 1,
        [Constants.ConfigIdLeaderboard] = DeploymentSettings.LeaderboardId,
        [Constants.ConfigIdAdmobBannerId] = DeploymentSettings.BannerAdUnitId,
        [Constants.ConfigIdAdmobVideoId] = DeploymentSettings.InterstitialAdUnitId,
        [Constants.ConfigLinkStore] = DeploymentSettings.StoreLink,
    };
}

/// <summary>The maker's deployment values used as configuration defaults.</summary>
public static class DeploymentSettings
{
    public const string SocialPageUrl = "https://social.vantle.example/vantle";
    public const string LeaderboardId = "CgkIvantle0HighSc1";
    public const string BannerAdUnitId = "ca-app-pub-0000000000000000/1000000001";
    public const string InterstitialAdUnitId = "ca-app-pub-0000000000000000/1000000002";
    public const string StoreLink = "market://details?id=com.vantle.game";
}
