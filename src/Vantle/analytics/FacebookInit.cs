/*
 * Activates the app by one of two paths: at once in Start when the SDK is already initialised,
 * otherwise from InitCallback.
 */
using Vantle.Engine;
using Vantle.Platform;

/// <summary>Initialises the social network's SDK when it first becomes active and records the app's activation.</summary>
public sealed class FacebookInit : Component
{
    protected internal override void Start()
    {
        var sdk = AnalyticsServices.Social;
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
            return;
        }

        sdk.Init(InitCallback);
    }

    private void InitCallback()
    {
        var sdk = AnalyticsServices.Social;
        // The callback alone does not prove success, so the flag is read again; while it is false,
        // FacebookLogHandler forwards nothing.
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
            EngineServices.Log.Info("social app events: " + sdk.StandIn + " is ready");
        }
        else
        {
            EngineServices.Log.Error("social app events: " + sdk.StandIn + " did not start; its events are dropped");
        }
    }
}
