using R3;
using Vantle.Engine;
using Vantle.Platform;

/// <summary>Opens the screen the games service asks for.</summary>
public sealed class SocialScreens : Component
{
    public IGamesService Service { get; set; } = new UnavailableGamesService();

    public LeaderboardPopup? Leaderboard { get; set; }

    public AchievementsPopup? Achievements { get; set; }

    protected override void Awake() => Service.ScreenRequests.Subscribe(Open).AddTo(Disposables);

    private void Open(GamesScreenRequest request)
    {
        if (request.Screen == GamesScreen.Leaderboard && Leaderboard is { } leaderboard)
        {
            leaderboard.LeaderboardId = request.LeaderboardId;
            leaderboard.GameObject.SetActive(true);
        }
        else if (request.Screen == GamesScreen.Achievements && Achievements is { } achievements)
        {
            achievements.GameObject.SetActive(true);
        }
    }
}

/// <summary>Closes the games screen it sits on.</summary>
public sealed class CloseScreenButton : Component
{
    public SceneObject? Screen { get; set; }

    protected internal override void Start() =>
        GameObject.GetComponent<Vantle.Engine.UI.Button>()?.OnClick.Subscribe(_ => Screen?.SetActive(false)).AddTo(Disposables);
}
