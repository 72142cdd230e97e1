using System.Globalization;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Platform;

/// <summary>
/// The achievements screen: every achievement with its state and unlock date, how many are
/// unlocked, and the player's figures; loaded from the games service each time it opens.
/// </summary>
public sealed class AchievementsPopup : PopupBase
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

    public IGamesService Service { get; set; } = new UnavailableGamesService();

    public Label Subtitle = null!;
    public StatisticsView Statistics = null!;
    public Line[] Lines = [];

    public AchievementsPage? Page { get; private set; }

    protected override void OnEnable()
    {
        base.OnEnable();
        Load();
    }

    public void Load()
    {
        var load = ++_loads;
        Subtitle.Text = "Loading...";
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
        var achievements = page?.Achievements ?? [];
        var unlocked = achievements.Count(a => a.IsUnlocked);
        Subtitle.Text = page is null
            ? "The achievements cannot be read now"
            : unlocked.ToString(CultureInfo.InvariantCulture) + " of " + achievements.Count.ToString(CultureInfo.InvariantCulture) + " unlocked";
        Statistics.Show(page?.Statistics ?? PlayStatistics.None);
        for (var i = 0; i < Lines.Length; i++)
        {
            var line = Lines[i];
            var visible = i < achievements.Count;
            line.Card.GameObject.SetActive(visible);
            if (!visible)
            {
                continue;
            }

            var a = achievements[i];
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
