using _Sources.Scripts.Loggers;
using Vantle.Engine;
using Vantle.Platform;

namespace _Sources.Scripts.AppsFlyerIntegration;

/// <summary>
/// Starts the attribution service and its ad-revenue module when it first becomes active, then
/// registers the attribution sink with the hub. The developer key is handed to the service and
/// nowhere else: it is never logged, shown or written.
/// </summary>
public sealed class AppsFlyerWrapper : Component, IConversionDataReceiver
{
    /// <summary>The maker's developer key for the attribution service (a secret; set by the composition).</summary>
    public string DevKey { private get; set; } = string.Empty;

    /// <summary>The app's identifier in the iOS app store, handed to the service at initialisation.</summary>
    public string AppId { get; set; } = string.Empty;

    public bool IsReady { get; private set; }

    protected internal override void Start()
    {
        var service = AnalyticsServices.Attribution;
        service.SetIsDebug(false);
        service.InitSdk(DevKey, AppId, this);
        service.StartSdk();
        service.StartAdRevenue();
        IsReady = true;
        BrimbleLogger.AddLogHandler(new AppsFlyerLogHandler(this));
    }

    protected override void OnDestroy() => IsReady = false;

    public void OnConversionDataSuccess(string conversionData)
    {
    }

    public void OnConversionDataFail(string error)
    {
    }
}
