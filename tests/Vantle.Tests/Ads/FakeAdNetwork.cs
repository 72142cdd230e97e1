/*
 * Stands in for an ad SDK in tests: requests are only recorded, and the test then plays the SDK's
 * part by calling the methods that complete a load or raise an event. The banner views and
 * interstitials created here keep a reference to their network, so that their events and its
 * completions all pass through Deliver, where OtherThread is looked at. An interstitial load must
 * have been requested before it can be completed.
 */
using Vantle.Platform;

namespace Vantle.Tests.Ads;

/// <summary>
/// An ad network the test drives by hand: it records every call and completes nothing until told.
/// With <see cref="OtherThread"/> it delivers completions and events from a worker thread, as a
/// real SDK may.
/// </summary>
internal sealed class FakeAdNetwork : IAdNetwork
{
    /// <summary>
    /// Callbacks stay listed after completion, so a second CompleteInitialization calls them again.
    /// </summary>
    private readonly List<Action<InitializationStatus>> _initializations = new();

    public List<string> Calls { get; } = new();

    public RequestConfiguration? RequestConfiguration { get; private set; }

    public List<FakeBannerView> Banners { get; } = new();

    /// <summary>
    /// Entries are kept in order of request and stay after completion, so the count tells how many
    /// loads were ever asked for.
    /// </summary>
    public List<(string AdUnitId, Action<IInterstitialAd?, LoadAdError?> Complete)> InterstitialLoads { get; } = new();

    public bool OtherThread { get; set; }

    public void SetRequestConfiguration(RequestConfiguration configuration)
    {
        Calls.Add("configure");
        RequestConfiguration = configuration;
    }

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        Calls.Add("initialize");
        _initializations.Add(onComplete);
    }

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        Calls.Add("banner " + adUnitId);
        var view = new FakeBannerView(this, adUnitId, size, position);
        Banners.Add(view);
        return view;
    }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> onComplete)
    {
        Calls.Add("interstitial " + adUnitId);
        InterstitialLoads.Add((adUnitId, onComplete));
    }

    /// <summary>Completes the initialisation; a status with a failed adapter unless told otherwise.</summary>
    public void CompleteInitialization(bool adapterFailed = true)
    {
        var status = new InitializationStatus(new Dictionary<string, AdapterStatus>
        {
            ["mediation"] = new(adapterFailed ? AdapterState.NotReady : AdapterState.Ready, adapterFailed ? "timeout" : "ready"),
        });
        foreach (var complete in _initializations)
        {
            // Without an earlier Initialize the loop has nothing to call and the completion passes
            // silently.
            Deliver(() => complete(status));
        }
    }

    /// <summary>Completes the last interstitial load with a fresh ad, or with the error given.</summary>
    public FakeInterstitial? CompleteInterstitial(string? error = null, bool nullAd = false)
    {
        // Takes the latest request, even one already completed; with no request at all the index
        // throws.
        var (_, complete) = InterstitialLoads[^1];
        // An error wins over nullAd. With nullAd and no error the callback gets null for both the
        // ad and the error, a third outcome beside success and failure.
        var ad = error is null && !nullAd ? new FakeInterstitial(this) : null;
        Deliver(() => complete(ad, error is null ? null : new LoadAdError(error)));
        return ad;
    }

    public void Deliver(Action callback)
    {
        if (OtherThread)
        {
            // Waiting keeps the test in step: the callback has finished when Deliver returns, and
            // an exception from it surfaces here inside an AggregateException.
            Task.Run(callback).Wait();
        }
        else
        {
            callback();
        }
    }
}

internal sealed class FakeBannerView(FakeAdNetwork network, string adUnitId, AdSize size, AdPosition position) : IBannerView
{
    public event Action? AdLoaded;

    public event Action<LoadAdError>? AdLoadFailed;

    public event Action? AdClicked;

    public event Action<AdValue>? AdPaid;

    public string AdUnitId { get; } = adUnitId;

    public AdSize Size { get; } = size;

    public AdPosition Position { get; } = position;

    public float Height { get; set; } = 150;

    public int Requests { get; private set; }

    public bool Destroyed { get; private set; }

    /// <summary>
    /// Only counts the request; the outcome comes when the test calls Load or Fail.
    /// </summary>
    public void LoadAd(AdRequest request) => Requests++;

    public float GetHeightInPixels() => Height;

    /// <summary>
    /// Sets a flag and nothing more, so a test can still raise events on a destroyed view.
    /// </summary>
    public void Destroy() => Destroyed = true;

    public void Load() => network.Deliver(() => AdLoaded?.Invoke());

    public void Fail(string message) => network.Deliver(() => AdLoadFailed?.Invoke(new LoadAdError(message)));

    public void Click() => network.Deliver(() => AdClicked?.Invoke());

    public void Pay(long micros, string currency) => network.Deliver(() => AdPaid?.Invoke(new AdValue(micros, currency)));
}

internal sealed class FakeInterstitial(FakeAdNetwork network) : IInterstitialAd
{
    public event Action? AdOpened;

    public event Action? AdClosed;

    public event Action? AdClicked;

    public event Action<AdValue>? AdPaid;

    public bool Showable { get; set; } = true;

    public int Shows { get; private set; }

    /// <summary>
    /// An ad is good for one show: once Shows is 1 this stays false, whatever Showable says.
    /// </summary>
    public bool CanShowAd() => Showable && Shows == 0;

    public void Show()
    {
        // Counted before the event goes out, so a handler of AdOpened already sees CanShowAd as
        // false.
        Shows++;
        network.Deliver(() => AdOpened?.Invoke());
    }

    public void Close() => network.Deliver(() => AdClosed?.Invoke());

    public void Click() => network.Deliver(() => AdClicked?.Invoke());

    public void Pay(long micros, string currency) => network.Deliver(() => AdPaid?.Invoke(new AdValue(micros, currency)));
}
