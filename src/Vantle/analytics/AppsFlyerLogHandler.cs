/*
 * Passes an event on only if its name is in a fixed set and the wrapper's IsReady is true at that
 * moment. BrimbleLogger calls one of the two Log overloads per event, and both apply the same two
 * tests. An event that fails either is dropped, not queued.
 */
using _Sources.Scripts.AppsFlyerIntegration;
using Vantle.Platform;

namespace _Sources.Scripts.Loggers;

/// <summary>
/// Forwards the events the attribution service takes, under the prefix "af_", with every
/// parameter as text; only while the attribution component is ready.
/// </summary>
public sealed class AppsFlyerLogHandler : ILogHandler
{
    private const string Prefix = "af_";

    /// <summary>
    /// Matched by exact, case-sensitive name before the prefix is added, so "video_ad_load" passes
    /// and leaves as "af_video_ad_load", while "video_ad_clicked" is not listed and stops here.
    /// </summary>
    private static readonly HashSet<string> _neededLogs;

    private readonly AppsFlyerWrapper _appsFlyerWrapper;
    private readonly Dictionary<string, string> _emptyParams = new(StringComparer.Ordinal);

    static AppsFlyerLogHandler()
    {
        _neededLogs = new HashSet<string>(StringComparer.Ordinal)
        {
            "game_start",
            "game_over",
            "restart_click",
            "video_ad_load",
            "video_ad_successful",
            "max_number_reached",
            "max_chain_reached",
            "share_click",
            "leaderboard_click",
            "facebook_like_click",
            "banner_ad_click",
            "menu_open_click",
            "tutorial_open_click",
        };
    }

    public AppsFlyerLogHandler(AppsFlyerWrapper appsFlyerWrapper)
    {
        ArgumentNullException.ThrowIfNull(appsFlyerWrapper);
        _appsFlyerWrapper = appsFlyerWrapper;
    }

    public void Log(string actionName)
    {
        // Read on every call: the wrapper's OnDestroy turns IsReady off, which silences this sink
        // although it stays registered with the hub.
        if (_appsFlyerWrapper.IsReady && IsLogNeeded(actionName))
        {
            AnalyticsServices.Attribution.SendEvent(Prefix + actionName, _emptyParams);
        }
    }

    public void Log(string actionName, Dictionary<string, object> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        if (!_appsFlyerWrapper.IsReady || !IsLogNeeded(actionName))
        {
            return;
        }

        var values = new Dictionary<string, string>(parameters.Count, StringComparer.Ordinal);
        foreach (var (key, value) in parameters)
        {
            // Culture-invariant text: false becomes "False", 1.5f becomes "1.5" and null an empty
            // string.
            values.Add(key, BrimbleLogger.ValueToText(value));
        }

        AnalyticsServices.Attribution.SendEvent(Prefix + actionName, values);
    }

    private static bool IsLogNeeded(string actionName) => _neededLogs.Contains(actionName);
}
