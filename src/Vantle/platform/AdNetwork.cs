namespace Vantle.Platform;

/// <summary>A request for one ad. The game builds it with no options.</summary>
public sealed class AdRequest
{
}

/// <summary>The network-wide request settings: the devices that receive test ads.</summary>
public sealed class RequestConfiguration
{
    public RequestConfiguration(IReadOnlyList<string> testDeviceIds)
    {
        ArgumentNullException.ThrowIfNull(testDeviceIds);
        TestDeviceIds = testDeviceIds;
    }

    public IReadOnlyList<string> TestDeviceIds { get; }
}

public enum AdapterState
{
    NotReady,
    Ready,
}

/// <summary>How one mediation adapter of the network came up.</summary>
public readonly record struct AdapterStatus(AdapterState State, string Description);

/// <summary>The outcome of the network's initialisation, adapter by adapter.</summary>
public sealed class InitializationStatus
{
    public InitializationStatus(IReadOnlyDictionary<string, AdapterStatus> adapters)
    {
        ArgumentNullException.ThrowIfNull(adapters);
        Adapters = adapters;
    }

    public IReadOnlyDictionary<string, AdapterStatus> Adapters { get; }
}

/// <summary>Why an ad did not load.</summary>
public sealed class LoadAdError
{
    public LoadAdError(string message) => Message = message ?? string.Empty;

    public string Message { get; }

    public override string ToString() => Message;
}

/// <summary>What one paid impression earned: millionths of the currency unit, and the currency code.</summary>
public readonly record struct AdValue(long Value, string CurrencyCode);

public enum AdPosition
{
    Top,
    Bottom,
}

/// <summary>The size of a banner view; the smart size spans the screen with a height the network picks.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>Full width, height chosen for the device.</summary>
    public static readonly AdSize SmartBanner = new(-1, -1);

    public bool IsSmart => Width < 0 && Height < 0;
}

/// <summary>
/// A banner view: one placement on screen that loads ads into itself (and may refresh them on its
/// own). Its events are raised on the main thread.
/// </summary>
public interface IBannerView
{
    event Action? AdLoaded;

    event Action<LoadAdError>? AdLoadFailed;

    event Action? AdClicked;

    event Action<AdValue>? AdPaid;

    void LoadAd(AdRequest request);

    /// <summary>The banner's height in screen pixels (0 before it has loaded).</summary>
    float GetHeightInPixels();

    /// <summary>Removes the view; it raises no event afterwards.</summary>
    void Destroy();
}

/// <summary>A loaded full-screen ad, shown at most once. Its events are raised on the main thread.</summary>
public interface IInterstitialAd
{
    event Action? AdOpened;

    event Action? AdClosed;

    event Action? AdClicked;

    event Action<AdValue>? AdPaid;

    bool CanShowAd();

    void Show();
}

/// <summary>
/// An ad network: request settings, start-up, banner views and interstitials. Every completion and
/// event reaches the game on the main thread (wrap a network that calls back elsewhere in a
/// <see cref="MainThreadAdNetwork"/>).
/// </summary>
public interface IAdNetwork
{
    /// <summary>What really runs behind this interface, as the log names it.</summary>
    string StandIn => "an ad network held in memory";

    void SetRequestConfiguration(RequestConfiguration configuration);

    void Initialize(Action<InitializationStatus> onComplete);

    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);

    /// <summary>Loads an interstitial; the completion carries the ad or null, and an error or null.</summary>
    void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> onComplete);
}
