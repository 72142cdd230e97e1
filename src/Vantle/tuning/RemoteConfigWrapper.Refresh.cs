using System.Collections;
using System.Text.Json;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Platform;

/// <summary>Published once the first fetch-and-activate of the remote values has finished, whatever its outcome.</summary>
public sealed class RemoteConfigUpdated
{
}

/// <summary>
/// Start-up of the remote configuration: fetch settings, the built-in defaults merged with the
/// offline defaults resource, fetch-and-activate, then <see cref="RemoteConfigUpdated"/> and
/// <see cref="isReady"/> on every outcome; and the installation identifier.
/// </summary>
public sealed partial class RemoteConfigWrapper
{
    /// <summary>The built-in resource of offline defaults: one JSON object of key to value.</summary>
    public const string OfflineDefaultsPath = "OfflineStart/Firebase_Remote_Configs";

    /// <summary>The installation identifier from the service platform; null until it has been fetched.</summary>
    public string? FirebaseInstallationId { get; private set; }

    /// <summary>
    /// Reads the offline defaults once and drops them, so the first frame's read finds the code
    /// compiled (builds compiled at run time). Touches nothing the game keeps; call it while no
    /// frame runs (the reading is the main thread's).
    /// </summary>
    public static void WarmUp() => _ = JsonSupport.LoadFromResources<Dictionary<string, object?>>(OfflineDefaultsPath);

    protected internal override void Start() => StartCoroutine(StartRoutine());

    private IEnumerator StartRoutine()
    {
        var isConfigSet = false;
        Service.SetConfigSettings(new RemoteConfigSettings(0, 0), () => isConfigSet = true);
        while (!isConfigSet)
        {
            yield return null;
        }

        yield return Init();
    }

    private IEnumerator Init()
    {
        var isDefaultSet = false;
        var offline = JsonSupport.LoadFromResources<Dictionary<string, object?>>(OfflineDefaultsPath);
        var merged = DefaultSettings.Merge(ToConfigValues(offline), DeploymentDefaults);
        Service.SetDefaults(merged, () => isDefaultSet = true);
        while (!isDefaultSet)
        {
            yield return null;
        }

        Service.FetchAndActivate(_ =>
        {
            try
            {
                MessageBroker.Default.Publish(new RemoteConfigUpdated());
            }
            finally
            {
                // A failing receiver must not keep the game waiting for its configuration.
                isReady = true;
            }
        });
        GetFirebaseInstallationId();
    }

    private void GetFirebaseInstallationId()
    {
        Service.CheckDependencies(dependencyError =>
        {
            if (dependencyError is not null)
            {
                EngineServices.Log.Error("configuration: " + Service.StandIn + " did not start: " + dependencyError);
                return;
            }

            Service.GetInstallationId((id, error) =>
            {
                if (error is not null)
                {
                    EngineServices.Log.Error("installation id not read: " + error);
                    return;
                }

                FirebaseInstallationId = id;
                EngineServices.Log.Info("installation id: " + id);
            });
        });
    }

    /// <summary>
    /// The offline map with its JSON values as the typed values of the built-in table (boolean,
    /// 64-bit integer, double, text). A member of another kind (null, object, array) is left out
    /// with an information line, so it cannot hide the built-in default.
    /// </summary>
    private static Dictionary<string, object>? ToConfigValues(Dictionary<string, object?>? offline)
    {
        if (offline is null)
        {
            return null;
        }

        var values = new Dictionary<string, object>(offline.Count, StringComparer.Ordinal);
        foreach (var (key, raw) in offline)
        {
            object? value = raw is JsonElement element
                ? element.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.String => element.GetString(),
                    JsonValueKind.Number => element.TryGetInt64(out var l) ? (object)l
                        : element.TryGetDouble(out var d) && double.IsFinite(d) ? d : null,
                    _ => null,
                }
                : raw;
            if (value is null)
            {
                EngineServices.Log.Info("offline configuration value of \"" + key + "\" is not a boolean, number or text; ignored");
                continue;
            }

            values[key] = value;
        }

        return values;
    }
}
