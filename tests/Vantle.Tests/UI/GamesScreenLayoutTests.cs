/*
 * Opens the achievements, leaderboard and statistics screens at several window sizes and checks
 * that each card begins below the score card and ends within the window. The screen is sized
 * first, then the popup is opened by message, given 40 frames to settle and laid out once more
 * before its rectangle is read.
 */
using Vantle.Tests.Support;

namespace Vantle.Tests.UI;

/// <summary>Where the games screens stand on small and large windows.</summary>
public class GamesScreenLayoutTests
{
    [Theory]
    [InlineData(320, 480, AchievementsPopup.ScreenName, "AchievementsCard")]
    [InlineData(360, 640, AchievementsPopup.ScreenName, "AchievementsCard")]
    [InlineData(360, 640, LeaderboardPopup.ScreenName, "LeaderboardCard")]
    [InlineData(1080, 2400, AchievementsPopup.ScreenName, "AchievementsCard")]
    [InlineData(320, 480, LeaderboardPopup.ScreenName, "LeaderboardCard")]
    [InlineData(320, 480, StatisticsPopup.ScreenName, "StatisticsCard")]
    [InlineData(518, 922, StatisticsPopup.ScreenName, "StatisticsCard")]
    [InlineData(1280, 1024, StatisticsPopup.ScreenName, "StatisticsCard")]
    [InlineData(1280, 1024, LeaderboardPopup.ScreenName, "LeaderboardCard")]
    public void A_games_screen_leaves_the_score_cards_clear_and_stays_on_the_screen(int width, int height, string screen, string card)
    {
        using var f = new BoardFixture();
        f.Scene.Interface.ScreenSize = new System.Numerics.Vector2(width, height);
        Vantle.Core.MessageBroker.Default.Publish(new PopupMessage { Action = PopupMessage.ActionType.Open, Name = screen });
        f.Engine.Frames(40);
        f.Scene.Interface.LayOut();

        var scores = f.Scene.Interface.Find("ScoreCard")!.Rect.ScreenRect;
        var shown = f.Scene.Interface.Find(card)!.Rect.ScreenRect;
        // Y grows downwards, so the card's top must be at or below the score card's lower edge;
        // touching is allowed.
        Assert.True(shown.Y >= scores.Y + scores.Height, card + " starts at " + shown.Y + ", the score card ends at " + (scores.Y + scores.Height));
        Assert.True(shown.Y + shown.Height <= height, card + " ends below the screen");
    }
}
