using System.Globalization;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Platform;

/// <summary>
/// The achievements screen: every achievement with its state and unlock date, how many are
/// unlocked, and the player's figures; loaded from the games service each time it opens. Where
/// the window has no room for every achievement (a narrow one, where each takes two rows) the list
/// scrolls: the wheel, the arrows and the page keys.
/// </summary>
public sealed class AchievementsPopup : PopupBase, IScrollHandler
{
    public const string ScreenName = "Achievements";

    /// <summary>One line of the list.</summary>
    public sealed class Line
    {
        public Panel Card = null!;
        public Image Badge = null!;
        public Label Title = null!;
        public Label Description = null!;
        public Label State = null!;
    }

    private int _loads;
    private bool _loading;

    public IGamesService Service { get; set; } = new UnavailableGamesService();

    public Label Subtitle = null!;
    public StatisticsView Statistics = null!;
    public Line[] Lines = [];

    public AchievementsPage? Page { get; private set; }

    /// <summary>The card, whose height follows the achievements in view.</summary>
    public Panel? Card;

    /// <summary>The second arrangement for narrow windows, and the card's measures in each (canvas units).</summary>
    public NarrowLayout Layout { get; } = new();

    /// <summary>Where the lines start, their step and the card's room below them, in each arrangement.</summary>
    public CardMeasures Measures { get; } = new();

    /// <summary>Which of the achievements the line slots show.</summary>
    public RowWindow Rows { get; } = new();

    /// <summary>The line slots in use.</summary>
    public int SlotsShown { get; private set; }

    public int PageRows => Math.Max(1, SlotsShown);

    protected override void OnEnable()
    {
        base.OnEnable();
        FitLayout(force: true);
        Rows.Set(Rows.Total, SlotsShown, 0);
        Load();
    }

    protected internal override void Update()
    {
        base.Update();
        FitLayout(force: false);
    }

    /// <summary>Scrolls the achievements; an arrow the list cannot follow moves the focus.</summary>
    public bool Scroll(int rows, Widget? focused)
    {
        if (!Rows.ScrollBy(rows))
        {
            return false;
        }

        ShowLines();
        return true;
    }

    private void FitLayout(bool force)
    {
        if (!Layout.Check(this) && !force)
        {
            return;
        }

        var slots = Measures.Fit(Layout, 1, Lines.Length);
        SlotsShown = slots;
        if (Card is { } card)
        {
            card.Rect.SizeDelta = new System.Numerics.Vector2(card.Rect.SizeDelta.X, Measures.Height(Layout.IsNarrow, slots));
        }

        SetSubtitle();
        ShowLines();
    }

    public void Load()
    {
        var load = ++_loads;
        _loading = true;
        SetSubtitle();
        Service.LoadAchievementsPage(page =>
        {
            if (load == _loads && !IsDestroyed)
            {
                Show(page);
            }
        });
    }

    private void Show(AchievementsPage? page)
    {
        Page = page;
        _loading = false;
        SetSubtitle();
        Statistics.Show(page?.Statistics ?? PlayStatistics.None);
        Rows.Set(page?.Achievements.Count ?? 0, SlotsShown, Rows.First);
        ShowLines();
    }

    /// <summary>"Loading...", how many are unlocked, or that they cannot be read.</summary>
    private void SetSubtitle()
    {
        if (_loading)
        {
            Subtitle.Text = "Loading...";
            return;
        }

        if (Page is not { } page)
        {
            Subtitle.Text = "The achievements cannot be read now";
            return;
        }

        var unlocked = 0;
        for (var i = 0; i < page.Achievements.Count; i++)
        {
            unlocked += page.Achievements[i].IsUnlocked ? 1 : 0;
        }

        Subtitle.Text = unlocked.ToString(CultureInfo.InvariantCulture) + " of " + page.Achievements.Count.ToString(CultureInfo.InvariantCulture) + " unlocked";
    }

    private void ShowLines()
    {
        var achievements = Page?.Achievements ?? [];
        var first = Rows.First;
        for (var i = 0; i < Lines.Length; i++)
        {
            var line = Lines[i];
            var index = first + i;
            var visible = i < SlotsShown && index < achievements.Count;
            line.Card.GameObject.SetActive(visible);
            if (!visible)
            {
                continue;
            }

            var a = achievements[index];
            line.Title.Text = a.Title;
            line.Description.Text = a.Description;
            line.State.Text = a.UnlockedAt is { } at ? SocialFormat.Day(at) : "Locked";
            line.Badge.Icon = a.IsUnlocked ? Icons.CheckCircle : Icons.Lock;
            line.Badge.Role = a.IsUnlocked ? ThemeRole.Positive : ThemeRole.TextMuted;
            line.Title.Role = a.IsUnlocked ? ThemeRole.Text : ThemeRole.TextMuted;
            line.State.Role = a.IsUnlocked ? ThemeRole.Positive : ThemeRole.TextMuted;
        }
    }
}
