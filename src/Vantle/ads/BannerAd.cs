using System.Collections;
using _Sources.Scripts.Ads;
using _Sources.Scripts.Log;
using R3;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Platform;

/// <summary>
/// Keeps a banner at the bottom of the screen while "enabled_banner" is on. The first successful
/// load of each banner view lifts the lower edge of the game area by the banner's height and has
/// the board fitted again; with the switch off the banner goes and the no-ads strip takes its place.
/// </summary>
public sealed class BannerAd : Component
{
    /// <summary>The strip shown while a banner is wanted.</summary>
    public RectTransform? BannerPlaceholder { get; set; }

    /// <summary>The strip shown while no banner is wanted.</summary>
    public RectTransform? NoAdsPlaceholder { get; set; }

    /// <summary>The area that holds the board; its lower edge makes room for the banner.</summary>
    public RectTransform? GameArea { get; set; }

    private IBannerView? _bannerView;
    private readonly ReactiveProperty<bool> _adsEnabled = new(true);
    private ReadOnlyReactiveProperty<bool>? _showBanner;

    // The view whose height the game area makes room for, and the screen height it was measured on.
    private IBannerView? _roomFor;
    private float _roomScreenHeight;

    /// <summary>The ad network; the scene sets it before the component wakes.</summary>
    public IAdNetwork? Network { get; set; }

    /// <summary>The player's ad-free switch: false keeps the banner off whatever the configuration says.</summary>
    public bool AdsAllowed { get; set; } = true;

    /// <summary>A banner has loaded and the game area has made room for it.</summary>
    public bool HasMadeRoom => _roomFor is not null;

    /// <summary>The current banner view, or null while no banner is wanted.</summary>
    public IBannerView? BannerView => _bannerView;

    protected internal override void Start() => StartCoroutine(StartRoutine());

    private IEnumerator StartRoutine()
    {
        while (!(AdmobServiceInitializer.Instance?.ServiceReady ?? false) || !(RemoteConfigWrapper.Instance?.isReady ?? false))
        {
            yield return null;
        }

        MessageBroker.Default.Subscribe<RemoteConfigUpdated>(_ => UpdateConfig());
        UpdateConfig();
        _showBanner = _adsEnabled.ToReadOnlyReactiveProperty();
        _showBanner.Subscribe(UpdateBanner);
    }

    private void UpdateBanner(bool isEnabled)
    {
        if (isEnabled)
        {
            RequestBanner();
        }
        else
        {
            RemoveAds();
        }
    }

    private void UpdateConfig() =>
        _adsEnabled.Value = AdsAllowed && (RemoteConfigWrapper.Instance?.GetBooleanValue(Constants.ConfigAdsEnabledBanner) ?? false);

    private void RemoveAds()
    {
        BannerPlaceholder?.GameObject.SetActive(false);
        NoAdsPlaceholder?.GameObject.SetActive(true);
        if (_bannerView is not null)
        {
            DestroyView(_bannerView);
            _bannerView = null;
        }
    }

    private void RequestBanner()
    {
        BannerPlaceholder?.GameObject.SetActive(true);
        NoAdsPlaceholder?.GameObject.SetActive(false);
        if (_bannerView is not null)
        {
            DestroyView(_bannerView);
        }

        var adUnitId = RemoteConfigWrapper.Instance?.GetStringValue(Constants.ConfigIdAdmobBannerId) ?? string.Empty;
        EngineServices.Log.Info("banner ad unit " + adUnitId + " from " + (Network?.StandIn ?? "no ad network"));
        if (Network is null)
        {
            _bannerView = null;
            return;
        }

        var view = Network.CreateBannerView(adUnitId, AdSize.SmartBanner, AdPosition.Bottom);
        _bannerView = view;
        view.LoadAd(new AdRequest());
        view.AdLoaded += OnAdLoaded;
        view.AdLoadFailed += OnAdLoadFailed;
        view.AdClicked += OnAdClicked;
        view.AdPaid += OnAdPaid;
    }

    private void OnAdLoaded()
    {
        var view = _bannerView;
        if (view is null)
        {
            return;
        }

        MakeRoom(view, afresh: false);
        view.AdLoaded -= OnAdLoaded;
        view.AdLoadFailed -= OnAdLoadFailed;
    }

    /// <summary>
    /// A window (unlike a phone's screen) changes its size: the room kept for the loaded banner is
    /// measured again on the new screen height, so the board never slides under the banner.
    /// </summary>
    protected internal override void Update()
    {
        if (_roomFor is not null && _roomFor == _bannerView && Scene.Interface.ScreenSize.Y != _roomScreenHeight)
        {
            MakeRoom(_roomFor, afresh: true);
        }
    }

    /// <summary>
    /// Lifts the lower edge of the game area by the banner's share of the screen height and fits the
    /// board again: on a load as the fitting does after a banner, on a new window size from scale 1.
    /// </summary>
    private void MakeRoom(IBannerView view, bool afresh)
    {
        var height = view.GetHeightInPixels();
        var screenHeight = Scene.Interface.ScreenSize.Y;
        _roomFor = view;
        _roomScreenHeight = screenHeight;
        if (!(float.IsFinite(height) && height >= 0 && screenHeight > 0 && height <= screenHeight))
        {
            EngineServices.Log.Error("BannerAd: a banner " + height + " pixels high on a screen " + screenHeight + " pixels high leaves the layout as it is");
            return;
        }

        if (GameArea is not null)
        {
            // Interface y grows downwards: the area's lower edge is the y of its maximum anchor.
            GameArea.AnchorMax = new(GameArea.AnchorMax.X, 1f - (height / screenHeight));
        }

        // The fitting reads the laid-out rectangles: it follows the frame's layout of the new edge.
        Scene.Interface.AfterLayOut(afresh ? Refit : Fit);
    }

    private static readonly Action Refit = static () => GameAreaScaler.Instance?.Refit();

    private static readonly Action Fit = static () => GameAreaScaler.Instance?.UpdateGameArea();

    /// <summary>Destroys a view and stops listening to it, so nothing it raises late reaches the current one.</summary>
    private void DestroyView(IBannerView view)
    {
        view.AdLoaded -= OnAdLoaded;
        view.AdLoadFailed -= OnAdLoadFailed;
        view.AdClicked -= OnAdClicked;
        view.AdPaid -= OnAdPaid;
        view.Destroy();
    }

    private void OnAdLoadFailed(LoadAdError error) => EngineServices.Log.Info("BannerAd LoadError: " + error);

    private void OnAdClicked() => BrimbleLogger.LogEvent(LogConstants.BannerAdClicked);

    private void OnAdPaid(AdValue adValue) => AdRevenue.Report(adValue);
}
