using System.Numerics;
using R3;
using Vantle.Engine.UI;

namespace Vantle.Scenes;

public sealed partial class GameScene
{
    /// <summary>Above the HUD, below the developer's tools.</summary>
    public const int ShareCanvasOrder = 50;

    /// <summary>The banner a shared screenshot shows; hidden except while the picture is taken.</summary>
    public ShareBanner ShareBanner { get; private set; } = null!;

    /// <summary>The game-over card's row of Share, and of Watch once the replays are built.</summary>
    private RectTransform gameOverShareRow = null!;

    /// <summary>The share button of the game-over card and the menu's share and link buttons.</summary>
    private ShareBanner BuildShareAndLinks(Surfaces surfaces)
    {
        var banner = BuildShareBanner(surfaces.Popups);
        // Share and Watch side by side in one row of the game-over card; alone, Share spans it.
        gameOverShareRow = surfaces.GameOverButtons.AddRect("GameOverShareRow");
        gameOverShareRow.SizeDelta = new Vector2(0, 44);
        gameOverShareRow.GameObject.AddComponent<StackLayout>(s =>
        {
            s.Horizontal = true;
            s.Spacing = 10;
            s.SizeToContent = false;
            s.ShareLength = true;
        });
        AddShareButton(gameOverShareRow, "GameOverShareButton", banner).FontSize = 15;
        AddShareButton(surfaces.MenuButtons, "MenuShareButton", banner);

        var rate = surfaces.MenuButtons.AddButton("MenuRateButton", "Rate the game", Icons.Star, ButtonStyle.Secondary);
        var store = rate.GameObject.AddComponent<RedirectToStore>();
        var links = Scene.CreateObject("LinkButtons");
        links.AddComponent<ConfiguredLink>(c =>
        {
            c.ConfigKey = Constants.ConfigLinkStore;
            c.Target = rate.GameObject;
        });
        rate.OnClick.Subscribe(store, static (_, s) => s.OnStoreRedirectClick()).AddTo(store.Disposables);

        var like = surfaces.MenuButtons.AddButton("MenuCommunityButton", "Community page", Icons.ThumbUp, ButtonStyle.Secondary);
        var social = like.GameObject.AddComponent<RedirectToFacebook>();
        links.AddComponent<ConfiguredLink>(c =>
        {
            c.ConfigKey = Constants.ConfigLinkFacebook;
            c.Target = like.GameObject;
        });
        like.OnClick.Subscribe(social, static (_, s) => s.OnFacebookClicked()).AddTo(social.Disposables);
        return banner;
    }

    private static Button AddShareButton(RectTransform list, string name, ShareBanner banner)
    {
        var button = list.AddButton(name, "Share", Icons.Share, ButtonStyle.Secondary);
        var share = button.GameObject.AddComponent<ShareButton>(s => s.ScreenShotObject = banner.GameObject);
        button.OnClick.Subscribe(share, static (_, s) => s.ShareScreenShot()).AddTo(share.Disposables);
        return button;
    }

    private ShareBanner BuildShareBanner(Canvas popupCanvas)
    {
        var canvas = Canvas.Create(Scene, "ShareCanvas", ShareCanvasOrder);
        var card = canvas.Root.AddPanel("ShareBanner", ThemeRole.Surface, cornerRadius: 20, elevation: 10);
        card.Outline = ThemeRole.Accent;
        // At the bottom, where the ad strip and the buttons are (neither is in the picture's story):
        // the score cards stay in sight.
        card.Rect.At(new Vector2(0.5f, 1), new Vector2(300, 64), new Vector2(0, -14));

        var mark = card.Rect.AddWidget<Image>("ShareBannerMark", i =>
        {
            i.Icon = Icons.Hexagon;
            i.Role = ThemeRole.Accent;
        });
        mark.Rect.At(new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(14, 0));
        var title = card.Rect.AddLabel("ShareBannerTitle", "Vantle", 24, ThemeRole.Text, TextAlign.Left);
        title.Rect.Fill(62, 8, 140, 30);
        var tagline = card.Rect.AddLabel("ShareBannerTagline", "Pass my score if you can!", 12, ThemeRole.TextMuted, TextAlign.Left);
        tagline.Rect.Fill(62, 36, 14, 8);
        var score = card.Rect.AddLabel("ShareBannerScore", string.Empty, 14, ThemeRole.Accent, TextAlign.Right);
        score.Rect.Fill(150, 10, 16, 30);

        var banner = card.GameObject.AddComponent<ShareBanner>(b =>
        {
            b.Board = Board;
            b.ScoreText = score;
            b.HiddenForPicture = [popupCanvas];
        });
        card.GameObject.SetActive(false);
        return banner;
    }
}
