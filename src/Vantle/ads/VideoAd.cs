using System.Collections;
using _Sources.Scripts.Log;
using R3;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Platform;

namespace _Sources.Scripts.Ads;

/// <summary>
/// The interstitial between moves and between games. Every n-th settled move, and (when switched
/// on) every game start, is a trigger: it raises "video_ad_load" and runs the pacing checks (ads
/// switch, grace sessions, least seconds since the last ad, a random draw); when all pass, the
/// preloaded interstitial is shown and the next one is requested.
/// </summary>
public sealed class VideoAd : SingletonMono<VideoAd>
{
    private float _lastShownTime = float.MinValue;
#pragma warning disable CS0414 // declared with the pacing state; sessions do not space interstitials
    private int _lastShownSession = int.MinValue;
#pragma warning restore CS0414
    private bool _adsEnabled;
    private string _adUnitId = string.Empty;
    private int _hideFirstNSession;
    private int _frequencySession;
    private int _frequencySecond;
    private float _frequencyProbability;
    private int _frequencyMove;
    private readonly CompositeDisposable _disposables = new();
    private IInterstitialAd? _interstitialAd;
    private bool _showOnLevelEnd;

    /// <summary>The ad network; the scene sets it before the component wakes.</summary>
    public IAdNetwork? Network { get; set; }

    /// <summary>The player's ad-free switch: false keeps interstitials off whatever the configuration says.</summary>
    public bool AdsAllowed { get; set; } = true;

    /// <summary>The interstitial that is loaded and not yet shown, or null.</summary>
    public IInterstitialAd? LoadedAd => _interstitialAd;

    /// <summary>The session spacing read from the configuration (kept; the pacing does not use it).</summary>
    public int FrequencySession => _frequencySession;

    /// <summary>Shows the loaded interstitial if there is one that can be shown now.</summary>
    public void ShowAd()
    {
        if (_interstitialAd is null || !_interstitialAd.CanShowAd())
        {
            return;
        }

        _interstitialAd.Show();
        _lastShownTime = Now();
        BrimbleLogger.LogEvent(LogConstants.VideoAdSuccessful, EventParameters());
        LoadAd();
    }

    protected internal override void Start() => StartCoroutine(StartRoutine());

    protected override void OnDestroy() => _disposables.Clear();

    private IEnumerator StartRoutine()
    {
        while (!(AdmobServiceInitializer.Instance?.ServiceReady ?? false))
        {
            yield return null;
        }

        UpdateConfig();
        if (_adsEnabled)
        {
            LoadAd();
        }

        if (_showOnLevelEnd)
        {
            if (HexMatch.Instance is { } board)
            {
                board.isGameOver.Skip(1).Where(static over => !over).Subscribe(_ => OnShowAds());
            }
            else
            {
                EngineServices.Log.Error("VideoAd: no board to watch for game starts");
            }
        }

        MessageBroker.Default.Subscribe<HexMatch.SettleComplete>(settle =>
        {
            if (_frequencyMove != 0 && settle.MoveCount % _frequencyMove == 0)
            {
                OnShowAds();
            }
        });
        _disposables.Add(MessageBroker.Default.Subscribe<RemoteConfigUpdated>(_ => UpdateConfig()));
    }

    private void UpdateConfig()
    {
        var config = RemoteConfigWrapper.Instance;
        if (config is null)
        {
            return;
        }

        _adsEnabled = AdsAllowed && config.GetBooleanValue(Constants.ConfigAdsEnabledVideo);
        _adUnitId = config.GetStringValue(Constants.ConfigIdAdmobVideoId);
        _hideFirstNSession = config.GetIntValue(Constants.ConfigAdsHideFirstNSession);
        _frequencySession = config.GetIntValue(Constants.ConfigAdsFrequencySession);
        _frequencySecond = config.GetIntValue(Constants.ConfigAdsFrequencySecond);
        _frequencyProbability = config.GetFloatValue(Constants.ConfigAdsFrequencyProbability);
        _frequencyMove = config.GetIntValue(Constants.ConfigAdsFrequencyMove);
        _showOnLevelEnd = config.GetBooleanValue(Constants.ConfigAdsShowOnLevelEnd);
    }

    private bool CanShowAds()
    {
        var session = EngineServices.Prefs.GetInt(Constants.PrefSession, 0);
        if (!_adsEnabled)
        {
            return false;
        }

        if (_hideFirstNSession >= 1 && session <= _hideFirstNSession)
        {
            return false;
        }

        if (_frequencySecond >= 1 && _lastShownTime > 0 && Now() - _lastShownTime < _frequencySecond)
        {
            return false;
        }

        return EngineServices.Random.Range(0f, 1f) <= _frequencyProbability;
    }

    private void OnShowAds()
    {
        BrimbleLogger.LogEvent(LogConstants.VideoAdLoad, EventParameters());
        if (CanShowAds())
        {
            ShowAd();
        }
    }

    private void LoadAd()
    {
        if (Network is null)
        {
            return;
        }

        var request = new AdRequest();
        Network.LoadInterstitial(_adUnitId, request, (ad, error) =>
        {
            _interstitialAd = ad;
            if (ad is null || error is not null)
            {
                EngineServices.Log.Error("Interstitial Ad Load Error: " + error?.ToString());
                return;
            }

            ad.AdClicked += OnAdClicked;
            ad.AdPaid += OnAdPaid;
        });
    }

    private void OnAdClicked() => BrimbleLogger.LogEvent(LogConstants.VideoAdClicked, EventParameters());

    private void OnAdPaid(AdValue adValue) => AdRevenue.Report(adValue);

    private float Now() => (float)Scene.RealtimeSinceStartup;

    private static Dictionary<string, object> EventParameters() => new()
    {
        ["rewarded"] = false,
        ["network"] = AdRevenue.NetworkName,
    };
}
