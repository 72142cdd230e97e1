using Vantle.Engine;

namespace Vantle.Platform;

/// <summary>
/// Puts an ad network behind the main thread: every completion and event of the wrapped network,
/// on whatever thread it arrives, is posted to the main-thread queue and raised from there. A view
/// that has been destroyed raises nothing more, even for events already on their way. A call into
/// the network that throws is logged and ends as that call's failure, never as a crash.
/// </summary>
public sealed class MainThreadAdNetwork : IAdNetwork
{
    private readonly IAdNetwork _inner;
    private readonly MainThreadQueue _queue;
    private readonly IEngineLog _log;

    public string StandIn => _inner.StandIn;

    public MainThreadAdNetwork(IAdNetwork inner, MainThreadQueue queue, IEngineLog log)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentNullException.ThrowIfNull(queue);
        ArgumentNullException.ThrowIfNull(log);
        _inner = inner;
        _queue = queue;
        _log = log;
    }

    public void SetRequestConfiguration(RequestConfiguration configuration) =>
        Guard("setting the request configuration", () => _inner.SetRequestConfiguration(configuration));

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Guard("initialising", () => _inner.Initialize(status => _queue.Post(() => onComplete(status))));
    }

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        IBannerView? inner = null;
        Guard("creating a banner view", () => inner = _inner.CreateBannerView(adUnitId, size, position));
        return new BannerView(this, inner);
    }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var failure = Guard("loading an interstitial", () => _inner.LoadInterstitial(adUnitId, request, (ad, error) =>
        {
            // Wrapped at once, so an event the ad raises before the completion reaches the game queues behind it.
            var wrapped = ad is null ? null : new Interstitial(this, ad);
            _queue.Post(() => onComplete(wrapped, error));
        }));
        if (failure is not null)
        {
            _queue.Post(() => onComplete(null, failure));
        }
    }

    /// <summary>Runs a call into the network; a throw becomes a log line and the error it returns.</summary>
    private LoadAdError? Guard(string what, Action call)
    {
        try
        {
            call();
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Error("ad network failed while " + what + ": " + e.Message);
            return new LoadAdError(e.Message);
        }
    }

    private sealed class BannerView : IBannerView
    {
        private readonly MainThreadAdNetwork _network;
        private readonly IBannerView? _inner;
        private bool _destroyed;

        public BannerView(MainThreadAdNetwork network, IBannerView? inner)
        {
            _network = network;
            _inner = inner;
            if (inner is null)
            {
                return;
            }

            // Made once: a banner's loads and rotations go on all game long and must not allocate.
            Action loaded = () =>
            {
                if (!_destroyed)
                {
                    AdLoaded?.Invoke();
                }
            };
            inner.AdLoaded += () => _network._queue.Post(loaded);
            inner.AdLoadFailed += error => Raise(() => AdLoadFailed?.Invoke(error ?? new LoadAdError(string.Empty)));
            inner.AdClicked += () => Raise(() => AdClicked?.Invoke());
            inner.AdPaid += value => Raise(() => AdPaid?.Invoke(value));
        }

        public event Action? AdLoaded;

        public event Action<LoadAdError>? AdLoadFailed;

        public event Action? AdClicked;

        public event Action<AdValue>? AdPaid;

        public void LoadAd(AdRequest request)
        {
            if (_destroyed)
            {
                return;
            }

            var failure = _inner is null
                ? new LoadAdError("the banner view could not be created")
                : _network.Guard("loading a banner", () => _inner.LoadAd(request));
            if (failure is not null)
            {
                Raise(() => AdLoadFailed?.Invoke(failure));
            }
        }

        public float GetHeightInPixels()
        {
            var height = 0f;
            if (_inner is not null)
            {
                _network.Guard("reading the banner height", () => height = _inner.GetHeightInPixels());
            }

            return height;
        }

        public void Destroy()
        {
            if (_destroyed)
            {
                return;
            }

            _destroyed = true;
            if (_inner is not null)
            {
                _network.Guard("destroying a banner view", _inner.Destroy);
            }
        }

        private void Raise(Action raise) => _network._queue.Post(() =>
        {
            if (!_destroyed)
            {
                raise();
            }
        });
    }

    private sealed class Interstitial : IInterstitialAd
    {
        private readonly MainThreadAdNetwork _network;
        private readonly IInterstitialAd _inner;

        public Interstitial(MainThreadAdNetwork network, IInterstitialAd inner)
        {
            _network = network;
            _inner = inner;
            inner.AdOpened += () => Raise(() => AdOpened?.Invoke());
            inner.AdClosed += () => Raise(() => AdClosed?.Invoke());
            inner.AdClicked += () => Raise(() => AdClicked?.Invoke());
            inner.AdPaid += value => Raise(() => AdPaid?.Invoke(value));
        }

        public event Action? AdOpened;

        public event Action? AdClosed;

        public event Action? AdClicked;

        public event Action<AdValue>? AdPaid;

        public bool CanShowAd()
        {
            var can = false;
            _network.Guard("asking whether an interstitial can be shown", () => can = _inner.CanShowAd());
            return can;
        }

        public void Show() => _network.Guard("showing an interstitial", _inner.Show);

        private void Raise(Action raise) => _network._queue.Post(raise);
    }
}
