using System.Numerics;
using _Sources.Scripts.Ads;
using R3;
using Vantle.Engine;
using Vantle.Engine.UI;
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
    /// <summary>The banner strip lies over the HUD and under popups; an interstitial covers everything but tools.</summary>
    public const int AdCanvasOrder = 5;

    public const int InterstitialCanvasOrder = 50;

    /// <summary>
    /// The widest the house banner's card grows, in canvas units: it spans every portrait window
    /// (320x480 is 427 units wide) and stands in the middle of a landscape one.
    /// </summary>
    public const float BannerCardWidth = 440;

    public AdmobServiceInitializer AdService { get; private set; } = null!;

    public BannerAd Banner { get; private set; } = null!;

    public VideoAd Interstitial { get; private set; } = null!;

    /// <summary>The house network when the game runs on it (the interface draws its cards), else null.</summary>
    public HouseAdNetwork? HouseAds { get; private set; }

    /// <summary>The network behind the main-thread hand-over, as the ad components see it.</summary>
    public IAdNetwork AdNetwork { get; private set; } = null!;

    /// <summary>
    /// The screen area that holds the board: the whole window until a banner has loaded, then the
    /// part above it. The board's fitting reads its reference area inside it.
    /// </summary>
    public RectTransform GameArea { get; private set; } = null!;

    public Canvas AdCanvas { get; private set; } = null!;

    public Canvas InterstitialCanvas { get; private set; } = null!;

    /// <summary>
    /// The ad network and its components, the banner's strip and the interstitial's canvas; the
    /// HUD built so far moves into the game area, which a loaded banner shortens.
    /// </summary>
    private AdParts BuildAds(GameServices services, Canvas hudCanvas)
    {
        var settings = services.Ads;
        Config.DeploymentDefaults = settings.ConfigDefaults();
        var ui = Scene.Interface;
        var house = services.AdNetwork is null
            ? new HouseAdNetwork(settings.House, Scene.RealTimeProvider, () => ui.ScreenSize, EngineServices.Resources, EngineServices.Log)
            : null;

        var network = new MainThreadAdNetwork(services.AdNetwork ?? house!, EngineServices.MainThread, EngineServices.Log);

        // The HUD and the board's rectangle live inside the game area, so the room a banner takes
        // lifts the bar of buttons and the board's bottom edge alike.
        var hudRoot = hudCanvas.Root.Transform;
        var hud = hudRoot.Children.ToArray();
        var gameArea = hudCanvas.Root.AddRect("GameArea").Fill();
        foreach (var child in hud)
        {
            child.SetParent(gameArea.Transform);
        }
        var adCanvas = Canvas.Create(Scene, "AdCanvas", AdCanvasOrder);
        var interstitialCanvas = Canvas.Create(Scene, "InterstitialCanvas", InterstitialCanvasOrder);
        var bannerPlaceholder = BottomStrip(adCanvas.Root, "BannerPlaceholder", ThemeRole.Surface);
        var noAdsPlaceholder = BottomStrip(adCanvas.Root, "NoAdsPlaceholder", ThemeRole.Background);
        var noAds = noAdsPlaceholder.Rect.AddLabel("NoAdsText", "Ad-free play. Enjoy!", 13, ThemeRole.OnBackgroundMuted);
        noAds.Rect.Fill(16, 0, 16, 0);
        noAdsPlaceholder.GameObject.SetActive(false);

        var ads = Scene.CreateObject("Ads");
        var service = ads.AddComponent<AdmobServiceInitializer>(a =>
        {
            a.Network = network;
            a.TestDeviceIds = settings.TestDeviceIds;
        });
        var interstitial = ads.AddComponent<VideoAd>(v =>
        {
            v.Network = network;
            v.AdsAllowed = settings.AdsAllowed;
        });
        var banner = ads.AddComponent<BannerAd>(b =>
        {
            b.Network = network;
            b.AdsAllowed = settings.AdsAllowed;
            b.BannerPlaceholder = bannerPlaceholder.Rect;
            b.NoAdsPlaceholder = noAdsPlaceholder.Rect;
            b.GameArea = gameArea;
        });

        ads.AddComponent<BannerSlot>(s =>
        {
            s.Banner = banner;
            s.GameArea = gameArea;
            s.BannerPlaceholder = bannerPlaceholder.Rect;
            s.NoAdsPlaceholder = noAdsPlaceholder.Rect;
        });
        if (house is not null)
        {
            BuildHouseAdView(ads, house, bannerPlaceholder.Rect, interstitialCanvas, services.Games);
        }

        return new AdParts(service, banner, interstitial, house, network, gameArea, adCanvas, interstitialCanvas);
    }

    /// <summary>A strip across the bottom of the window; the banner slot keeps it as high as the room below the game area.</summary>
    private static Panel BottomStrip(RectTransform parent, string name, ThemeRole role)
    {
        var strip = parent.AddPanel(name, role, cornerRadius: 0, elevation: 8);
        strip.Outline = ThemeRole.Outline;
        var rect = strip.Rect;
        rect.AnchorMin = new(0, 0.92f);
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new(0.5f, 1f);
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        return strip;
    }

    /// <summary>A band across the parent between two heights (shares of it), less side insets.</summary>
    private static RectTransform Band(RectTransform rect, float top, float bottom, float left, float right)
    {
        rect.AnchorMin = new(0, top);
        rect.AnchorMax = new(1, bottom);
        rect.Pivot = new(0.5f, 0.5f);
        rect.SizeDelta = new(-(left + right), 0);
        rect.AnchoredPosition = new((left - right) * 0.5f, 0);
        return rect;
    }

    private static Image Disc(RectTransform parent, string name) =>
        parent.AddWidget<Image>(name, i =>
        {
            i.Shape = ImageShape.Disc;
            i.Role = ThemeRole.Accent;
            i.IconRole = ThemeRole.OnAccent;
        });

    private static Panel AdChip(RectTransform parent, string name)
    {
        var chip = parent.AddPanel(name, ThemeRole.SurfaceRaised, cornerRadius: 6);
        chip.BlocksPointer = false;
        chip.Outline = ThemeRole.Outline;
        chip.Rect.AddLabel(name + "Text", "Ad", 11, ThemeRole.TextMuted).Rect.Fill();
        return chip;
    }

    private void BuildHouseAdView(SceneObject ads, HouseAdNetwork house, RectTransform bannerPlaceholder, Canvas interstitialCanvas, IGamesService games)
    {
        var content = bannerPlaceholder.AddRect("AdBannerContent").Fill();
        var bannerButton = content.AddButton("AdBanner", string.Empty, Icons.None, ButtonStyle.Ghost);
        bannerButton.CornerRadius = 0;
        bannerButton.Rect.Fill();

        // The card spans a portrait window and keeps to the middle of a landscape one.
        var cardRow = content.AddRect("AdBannerCard").Fill();
        cardRow.MaxWidth = BannerCardWidth;
        var bannerIcon = Disc(cardRow, "AdBannerIcon");
        bannerIcon.Rect.At(new(0, 0.5f), new(32, 32), new(14, 0));
        var bannerTitle = cardRow.AddLabel("AdBannerTitle", string.Empty, 16, ThemeRole.Text, TextAlign.Left);
        Band(bannerTitle.Rect, 0.1f, 0.52f, 58, 52);
        var bannerText = cardRow.AddLabel("AdBannerText", string.Empty, 12, ThemeRole.TextMuted, TextAlign.Left);
        Band(bannerText.Rect, 0.52f, 0.9f, 58, 52);

        // The title takes one line and the description one or two, as the strip's height allows;
        // the words that still do not fit end in an ellipsis.
        bannerTitle.Wraps = bannerText.Wraps = true;
        bannerTitle.MaxLines = bannerText.MaxLines = 1;
        bannerTitle.BalanceLines = bannerText.BalanceLines = false;
        bannerTitle.EllipsisAtWord = bannerText.EllipsisAtWord = true;
        cardRow.GameObject.AddComponent<BannerCardLayout>(l =>
        {
            l.Card = cardRow;
            l.Title = bannerTitle;
            l.Text = bannerText;
        });
        AdChip(cardRow, "AdBannerChip").Rect.At(new(1, 0.5f), new(30, 18), new(-14, 0));

        var layer = interstitialCanvas.Root.AddRect("AdInterstitialLayer").Fill();
        layer.AddButton("AdInterstitialVeil", string.Empty, Icons.None, ButtonStyle.Veil).Rect.Fill();
        var card = layer.AddPanel("AdInterstitialCard", ThemeRole.Surface, cornerRadius: 28, elevation: 16);
        card.Rect.At(new(0.5f, 0.5f), new(300, 330));
        var body = card.Rect.AddButton("AdInterstitial", string.Empty, Icons.None, ButtonStyle.Ghost);
        body.CornerRadius = 28;
        body.Rect.Fill();
        AdChip(card.Rect, "AdInterstitialChip").Rect.At(new(0, 0), new(32, 18), new(20, 20));
        var icon = Disc(card.Rect, "AdInterstitialIcon");
        icon.Rect.At(new(0.5f, 0), new(88, 88), new(0, 56));
        var title = card.Rect.AddLabel("AdInterstitialTitle", string.Empty, 26);
        title.Rect.Row(0, 36, 160, 24, 24);
        var text = card.Rect.AddLabel("AdInterstitialText", string.Empty, 15, ThemeRole.TextMuted);
        text.Rect.Row(0, 80, 208, 28, 28);
        var close = card.Rect.AddButton("AdInterstitialClose", string.Empty, Icons.Close, ButtonStyle.Round);
        close.Rect.At(new(1, 0), new(44, 44), new(-12, 12));

        var view = ads.AddComponent<HouseAdView>(v =>
        {
            v.House = house;
            v.BannerContent = content;
            v.BannerIcon = bannerIcon;
            v.BannerTitle = bannerTitle;
            v.BannerText = bannerText;
            v.Interstitial = layer;
            v.InterstitialIcon = icon;
            v.InterstitialTitle = title;
            v.InterstitialText = text;
            v.InterstitialClose = close;
            v.ShowLeaderboard = () => SocialButtons.SignedIn(games, () =>
                games.ShowLeaderboardUI(RemoteConfigWrapper.Instance?.GetStringValue(Constants.ConfigIdLeaderboard) ?? string.Empty));
        });
        var escape = Scene.Interface.EscapePressed;
        Scene.Interface.EscapePressed = () =>
        {
            if (!view.Escape())
            {
                escape?.Invoke();
            }
        };
        bannerButton.OnClick.Subscribe(_ => view.ClickBanner()).AddTo(view.Disposables);
        body.OnClick.Subscribe(_ => view.ClickInterstitial()).AddTo(view.Disposables);
        close.OnClick.Subscribe(_ => view.CloseInterstitial()).AddTo(view.Disposables);
    }
}
