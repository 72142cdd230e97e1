using Vantle.Platform;

namespace _Sources.Scripts.Loggers;

/// <summary>Forwards every event unchanged to the social network's app events, once its SDK is initialised; earlier events are dropped.</summary>
public sealed class FacebookLogHandler : ILogHandler
{
    public void Log(string actionName)
    {
        var sdk = AnalyticsServices.Social;
        if (sdk.IsInitialized)
        {
            sdk.LogAppEvent(actionName);
        }
    }

    public void Log(string actionName, Dictionary<string, object> parameters)
    {
        var sdk = AnalyticsServices.Social;
        if (sdk.IsInitialized)
        {
            sdk.LogAppEvent(actionName, null, parameters);
        }
    }
}
