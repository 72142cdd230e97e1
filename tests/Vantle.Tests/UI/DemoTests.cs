/*
 * Checks the self-playing demo: it starts on request or after idling on the menu, and when it ends
 * the player's own board returns with the same colours and mode. Each test builds a BoardFixture,
 * advances it frame by frame and compares the board with a snapshot taken before the demo began.
 * The interrupted classic game must also keep its score.
 */
using Vantle.Engine.UI;
using Vantle.Tests.Support;

namespace Vantle.Tests.UI;

public class DemoTests
{
    /// <summary>
    /// ToArray makes a copy in allCells order, so a snapshot stays as it was while the demo
    /// recolours the board.
    /// </summary>
    private static int[] Cells(BoardFixture f) => f.Board.allCells.Select(c => c.colorIndex).ToArray();

    [Theory]
    [InlineData("key")]
    [InlineData("click")]
    public void The_demo_plays_by_itself_until_a_key_or_a_click_and_the_own_game_comes_back(string input)
    {
        using var f = new BoardFixture();
        f.StartGame();
        f.TapAPairOfTwos("grid2_2", "grid2_3");
        f.Settle();
        var own = Cells(f);
        var score = f.Board.score.Value;

        f.Game.Demo.Begin();
        f.Engine.FramesUntil(() => f.Game.Demo.MovesPlayed >= 3, 3000);
        Assert.Equal(BoardMode.Demo, f.Board.Mode);
        Assert.True(f.Game.Demo.isPlaying.Value);

        // Between two of its moves the demo still needs frames: the loop must not rest.
        f.Engine.FramesUntil(() => !f.Board.IsMoveRunning && f.Board.AcceptsTaps, 600);
        f.Engine.Frames(20);
        Assert.False(f.Scene.IsAtRest(out _));

        if (input == "key")
        {
            f.Scene.Input.QueueKey(InterfaceKey.Space);
        }
        else
        {
            f.Scene.Input.QueueTap(new System.Numerics.Vector2(5, 5));
        }

        // The input stops the demo within one frame; the player's board is only asked for after
        // two more.
        f.Engine.Frames(1);
        Assert.False(f.Game.Demo.isPlaying.Value);
        f.Engine.Frames(2);
        Assert.Equal(BoardMode.Classic, f.Board.Mode);
        Assert.Equal(own, Cells(f));
        Assert.Equal(score, f.Board.score.Value);
    }

    [Fact]
    public void A_demo_started_on_the_daily_board_hands_the_daily_board_back()
    {
        using var f = new BoardFixture();
        f.StartGame();
        f.Board.Play(BoardMode.Daily, new DateOnly(2026, 12, 26));
        f.Engine.Frames(4);
        var daily = Cells(f);

        f.Game.Demo.Begin();
        f.Engine.FramesUntil(() => f.Game.Demo.MovesPlayed >= 1, 3000);
        f.Game.Demo.End();
        f.Engine.Frames(2);
        Assert.Equal((BoardMode.Daily, new DateOnly(2026, 12, 26)), (f.Board.Mode, f.Board.DailyDate));
        Assert.Equal(daily, Cells(f));
    }

    [Fact]
    public void Two_idle_minutes_on_the_menu_start_the_demo_and_its_games_count_nowhere()
    {
        using var f = new BoardFixture();
        f.StartGame();
        var best = f.Board.highscore.Value;
        MessageBrokerOpen(f, "Menu");
        // This stops 60 frames short of the idle time. With the 40 frames already spent opening
        // the menu, the demo is still 20 frames from due.
        f.Engine.Frames((int)(DemoPlayer.IdleSeconds * 60) - 60);
        Assert.False(f.Game.Demo.isPlaying.Value);
        f.Engine.FramesUntil(() => f.Game.Demo.isPlaying.Value, 200);
        f.Engine.FramesUntil(() => f.Game.Demo.MovesPlayed >= 5, 5000);
        Assert.Empty(f.Game.Popups.ActivePopups);
        Assert.Equal(best, f.Board.highscore.Value);
        // Read after five demo moves: the bucket for this board size must still hold no games.
        Assert.Equal(0, f.Game.Statistics.Book.Bucket(StatisticsBook.SizeKey(f.Board.boardSize.Value)).Games);
    }

    private static void MessageBrokerOpen(BoardFixture f, string name)
    {
        Vantle.Core.MessageBroker.Default.Publish(new PopupMessage { Action = PopupMessage.ActionType.Open, Name = name });
        f.Engine.Frames(40);
        // Proves the menu is open, so the idle time that follows is spent on it.
        Assert.Contains(f.Game.Menu, f.Game.Popups.ActivePopups);
    }
}
