using Vantle.Platform;

namespace _Sources.Scripts.Ads;

/// <summary>
/// Starts the ad network once per run: the network-wide request configuration (the test devices)
/// first, then the initialisation. <see cref="ServiceReady"/> turns true when the initialisation
/// completes, whatever the status says about individual adapters, and stays true.
/// </summary>
public sealed class AdmobServiceInitializer : SingletonMono<AdmobServiceInitializer>
{
    /// <summary>The ad network; the scene sets it before the component wakes.</summary>
    public IAdNetwork? Network { get; set; }

    /// <summary>Devices that receive test ads (a deployment setting; empty is valid).</summary>
    public IReadOnlyList<string> TestDeviceIds { get; set; } = [];

    public bool ServiceReady { get; private set; }

    protected internal override void Start()
    {
        if (Network is null)
        {
            return;
        }

        SetRequestConfig();
        Network.Initialize(_ => ServiceReady = true);
    }

    private void SetRequestConfig()
    {
        var deviceIds = new List<string>(TestDeviceIds);
        Network!.SetRequestConfiguration(new RequestConfiguration(deviceIds));
    }
}
