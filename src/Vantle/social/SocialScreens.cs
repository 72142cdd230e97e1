/*
 * Turns each screen request from the games service into a popup message, first handing the
 * leaderboard popup its board.
 */
using R3;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Platform;

/// <summary>Opens the screen the games service asks for, as a popup.</summary>
public sealed class SocialScreens : Component
{
    /// <summary>
    /// Must be set before Awake, which subscribes once; a service assigned later is not listened
    /// to.
    /// </summary>
    public IGamesService Service { get; set; } = new UnavailableGamesService();

    public LeaderboardPopup? Leaderboard { get; set; }

    protected override void Awake() => Service.ScreenRequests.Subscribe(Open).AddTo(Disposables);

    private void Open(GamesScreenRequest request)
    {
        var name = request.Screen == GamesScreen.Leaderboard ? LeaderboardPopup.ScreenName : AchievementsPopup.ScreenName;
        // Without a popup here, the open message still goes out but the requested id is dropped.
        if (request.Screen == GamesScreen.Leaderboard && Leaderboard is { } leaderboard)
        {
            leaderboard.LeaderboardId = request.LeaderboardId;
        }

        MessageBroker.Default.Publish(new PopupMessage { Action = PopupMessage.ActionType.Open, Name = name });
    }
}
