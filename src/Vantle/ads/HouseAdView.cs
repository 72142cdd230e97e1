using System.Globalization;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Platform;

/// <summary>
/// Draws the house ad network on the interface: the banner strip's card, the
/// interstitial card over the whole window with its close button once it may be closed, and the
/// clicks on both. Texts are set only when the card (or the best score a card names) changes.
/// </summary>
public sealed class HouseAdView : Component
{
    /// <summary>The token of a card's text that stands for the player's best score.</summary>
    public const string BestToken = "{best}";

    private HouseAdCard? _bannerCard;
    private long _bannerBest = -1;
    private HouseInterstitial? _shown;
    private long _shownBest = -1;
    private bool _closeShown;

    public HouseAdNetwork House { get; set; } = null!;

    /// <summary>The best score a card may name; null: the board's best of finished games (not the game in play, which BEST follows).</summary>
    public Func<long>? BestScore { get; set; }

    public RectTransform BannerContent { get; set; } = null!;

    public Image BannerIcon { get; set; } = null!;

    public Label BannerTitle { get; set; } = null!;

    public Label BannerText { get; set; } = null!;

    public RectTransform Interstitial { get; set; } = null!;

    public Image InterstitialIcon { get; set; } = null!;

    public Label InterstitialTitle { get; set; } = null!;

    public Label InterstitialText { get; set; } = null!;

    public Button InterstitialClose { get; set; } = null!;

    /// <summary>The icon code point of a card's icon name (none for a name the icon font does not hold).</summary>
    public static int IconOf(string name)
    {
        foreach (var icon in Icons.All)
        {
            if (string.Equals(Icons.NameOf(icon), name, StringComparison.Ordinal))
            {
                return icon;
            }
        }

        return Icons.AutoAwesome;
    }

    /// <summary>The title and text a card shows: before there is any best score, a card about beating it speaks of setting the first one.</summary>
    public static (string Title, string Text) Texts(string title, string text, long best) =>
        best <= 0 && (title.Contains(BestToken, StringComparison.Ordinal) || text.Contains(BestToken, StringComparison.Ordinal))
            ? (FirstBestTitle, FirstBestText)
            : (Fill(title, best), Fill(text, best));

    public const string FirstBestTitle = "Set your first best score";

    public const string FirstBestText = "Finish a game: its score is the one to beat.";

    public static string Fill(string text, long best) =>
        text.Contains(BestToken, StringComparison.Ordinal) ? text.Replace(BestToken, NumberText.Of(best), StringComparison.Ordinal) : text;

    /// <summary>The card action that switches between the day and the night look.</summary>
    public const string NightModeAction = "night_mode";

    /// <summary>The card action that opens the leaderboard (signing in first when needed).</summary>
    public const string LeaderboardAction = "leaderboard";

    /// <summary>Opens the leaderboard; the scene sets it.</summary>
    public Action? ShowLeaderboard { get; set; }

    /// <summary>The banner strip was clicked: the click is the network's; the card's action is the game's.</summary>
    public void ClickBanner()
    {
        var banner = House.Banner;
        if (banner?.Card is not { } card)
        {
            return;
        }

        banner.Click();
        if (card.Action == NightModeAction && NightModeController.Instance is { } night)
        {
            night.IsNightModeOn.Value = !night.IsNightModeOn.Value;
        }
        else if (card.Action == LeaderboardAction)
        {
            ShowLeaderboard?.Invoke();
        }
    }

    /// <summary>The interstitial card was clicked.</summary>
    public void ClickInterstitial() => House.Showing?.Click();

    /// <summary>The interstitial's close button.</summary>
    public void CloseInterstitial() => House.Showing?.Close();

    /// <summary>
    /// Escape while an interstitial is open: it closes it once its close button is there and is
    /// otherwise ignored (no menu opens under the card). False when no interstitial is open.
    /// </summary>
    public bool Escape()
    {
        if (House.Showing is not { } shown)
        {
            return false;
        }

        shown.Close();
        return true;
    }

    protected override void Awake()
    {
        Interstitial.GameObject.SetActive(false);
        BannerContent.GameObject.SetActive(false);
    }

    protected internal override void Update()
    {
        var best = BestScore?.Invoke() ?? HexMatch.Instance?.SettledBest ?? 0;
        UpdateBanner(best);
        UpdateInterstitial(best);
    }

    private void UpdateBanner(long best)
    {
        var banner = House.Banner;
        var card = banner is { IsDestroyed: false } ? banner.Card : null;
        if (card == _bannerCard && (card is null || best == _bannerBest))
        {
            return;
        }

        _bannerCard = card;
        _bannerBest = best;
        BannerContent.GameObject.SetActive(card is not null);
        if (card is not null)
        {
            BannerIcon.Icon = IconOf(card.Icon);
            (BannerTitle.Text, BannerText.Text) = Texts(card.Title, card.Text, best);
        }
    }

    /// <summary>
    /// While the card is open the keyboard stays on it, also when popups open or close beneath it
    /// (the end of a game opens two); then it goes back to the topmost popup.
    /// </summary>
    private void HoldFocus(bool open)
    {
        var ui = Scene.Interface;
        if (open)
        {
            ui.ModalRoot = Interstitial.Transform;
        }
        else if (ui.ModalRoot == Interstitial.Transform)
        {
            ui.ModalRoot = null;
        }
    }

    private void UpdateInterstitial(long best)
    {
        var shown = House.Showing;
        if (shown != _shown)
        {
            _shown = shown;
            _shownBest = -1;
            _closeShown = false;
            Interstitial.GameObject.SetActive(shown is not null);
            InterstitialClose.GameObject.SetActive(false);
            HoldFocus(shown is not null);
        }

        if (shown is not null && best != _shownBest)
        {
            _shownBest = best;
            InterstitialIcon.Icon = IconOf(shown.Card.Icon);
            (InterstitialTitle.Text, InterstitialText.Text) = Texts(shown.Card.Title, shown.Card.Text, best);
        }

        if (shown is not null && !_closeShown && shown.CanClose)
        {
            _closeShown = true;
            InterstitialClose.GameObject.SetActive(true);
        }
    }
}
