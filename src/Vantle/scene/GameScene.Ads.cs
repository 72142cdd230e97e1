using _Sources.Scripts.Ads;
using Vantle.Engine;
using Vantle.Platform;

namespace Vantle.Scenes;

public sealed partial class GameServices
{
    /// <summary>The ad network; null: the house network of the game's own cards.</summary>
    public IAdNetwork? AdNetwork { get; init; }

    /// <summary>The deployment's ad settings (switch, ad unit identifiers, test devices, house network).</summary>
    public AdSettings Ads { get; init; } = new();
}

public sealed partial class GameScene
{
    public AdmobServiceInitializer AdService { get; private set; } = null!;

    public BannerAd Banner { get; private set; } = null!;

    public VideoAd Interstitial { get; private set; } = null!;

    /// <summary>The house network when the game runs on it (the interface draws its cards), else null.</summary>
    public HouseAdNetwork? HouseAds { get; private set; }

    /// <summary>The network behind the main-thread hand-over, as the ad components see it.</summary>
    public IAdNetwork AdNetwork { get; private set; } = null!;

    private void BuildAds(GameServices services)
    {
        var settings = services.Ads;
        Config.DeploymentDefaults = settings.ConfigDefaults();
        var camera = Camera;
        if (services.AdNetwork is null)
        {
            HouseAds = new HouseAdNetwork(settings.House, Scene.RealTimeProvider, () => camera.ViewportSize, EngineServices.Resources, EngineServices.Log);
        }

        AdNetwork = new MainThreadAdNetwork(services.AdNetwork ?? HouseAds!, EngineServices.MainThread, EngineServices.Log);
        var network = AdNetwork;
        var ads = Scene.CreateObject("Ads");
        AdService = ads.AddComponent<AdmobServiceInitializer>(a =>
        {
            a.Network = network;
            a.TestDeviceIds = settings.TestDeviceIds;
        });
        Interstitial = ads.AddComponent<VideoAd>(v =>
        {
            v.Network = network;
            v.AdsAllowed = settings.AdsAllowed;
        });

        var bannerPlaceholder = Scene.CreateObject("BannerPlaceholder", ads.Transform);
        var noAdsPlaceholder = Scene.CreateObject("NoAdsPlaceholder", ads.Transform);
        Banner = ads.AddComponent<BannerAd>(b =>
        {
            b.Network = network;
            b.AdsAllowed = settings.AdsAllowed;
            b.BannerPlaceholder = bannerPlaceholder;
            b.NoAdsPlaceholder = noAdsPlaceholder;
        });
    }
}
