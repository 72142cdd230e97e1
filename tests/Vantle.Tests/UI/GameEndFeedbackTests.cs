/*
 * Checks the feedback for a tap that merges nothing and the "new best" line on the game-over card.
 * The card tests prepare a best score, set or play a score, force the game over and run enough
 * frames for the card to appear before searching the interface by widget name. The lone-tap test
 * watches one bubble frame by frame instead.
 */
using System.Numerics;
using Vantle.Tests.Support;

namespace Vantle.Tests.UI;

/// <summary>What the player is told at a tap that merges nothing and at the end of a game.</summary>
public class GameEndFeedbackTests
{
    /// <summary>
    /// Counted in frames, at 60 to the second.
    /// </summary>
    private const int HalfSecond = 30;

    // The best from before the game, the game's final score; whether the card says "New best score!".
    [Theory]
    [InlineData(500L, 500L, false)] // a tie
    [InlineData(500L, 501L, true)]
    [InlineData(500L, 200L, false)]
    [InlineData(0L, 0L, false)]
    [InlineData(0L, 40L, true)] // the first game that scores
    public void Only_a_score_above_the_best_from_before_the_game_is_a_new_best(long bestBefore, long final, bool newBest)
    {
        using var f = new BoardFixture();
        // The best is set before the restart, so the new game begins with it as the score to beat.
        f.Board.SetHighScore(bestBefore);
        f.Board.RestartGame(false);
        f.Engine.Frames(HalfSecond * 2);

        f.Board.score.Value = final;
        f.Board.isGameOver.Value = true;
        f.Engine.Frames(HalfSecond * 8);
        f.Scene.Interface.LayOut();

        // The card must be up first; otherwise a missing GameOverNewBest would prove nothing.
        Assert.NotNull(f.Scene.Interface.Find("GameOverScore"));
        Assert.Equal(newBest, f.Scene.Interface.Find("GameOverNewBest") is not null);
    }

    [Fact]
    public void A_best_passed_and_then_taken_back_by_an_undo_is_no_new_best_at_the_end()
    {
        using var f = new BoardFixture();
        f.Board.SetHighScore(30);
        f.Board.RestartGame(false);
        f.StartGame();
        // One point below the best of 30, so the merge that follows has to carry the score past
        // it: gaining 2 would already give 31.
        f.Board.score.Value = 29;
        f.TapAPairOfTwos("grid2_2", "grid2_3");
        f.Settle();
        Assert.True(f.Board.highscore.Value > 30);

        Assert.True(f.Board.UndoLastMove());
        Assert.Equal(30, f.Board.highscore.Value);
        f.Board.isGameOver.Value = true;
        f.Engine.Frames(HalfSecond * 8);
        f.Scene.Interface.LayOut();

        Assert.NotNull(f.Scene.Interface.Find("GameOverScore"));
        Assert.Null(f.Scene.Interface.Find("GameOverNewBest"));
    }

    [Fact]
    public void A_game_that_raised_the_best_before_a_relaunch_ends_as_a_new_best_after_it()
    {
        // Declared outside the using block because the second fixture needs both after the first
        // is disposed.
        string data;
        long score;
        using (var f = new BoardFixture())
        {
            f.StartGame();
            f.TapAPairOfTwos("grid2_2", "grid2_3");
            f.Settle();
            score = f.Board.score.Value;
            Assert.Equal(score, f.Board.highscore.Value);
            f.Scene.SendApplicationQuit();
            data = File.ReadAllText(f.Board.SavePath);
        }

        // The stored best equals the saved game's score, a tie on its face. Only what the save
        // carries can show that this game raised it. The preference goes in before the build and
        // the save file before StartGame, so both are there to be read.
        using var resumed = new BoardFixture(start: false, beforeBuild: e => e.Prefs.SetString(Constants.PrefHighScore, score.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        File.WriteAllText(resumed.Board.SavePath, data);
        resumed.StartGame();
        resumed.Board.isGameOver.Value = true;
        resumed.Engine.Frames(HalfSecond * 8);
        resumed.Scene.Interface.LayOut();

        Assert.NotNull(resumed.Scene.Interface.Find("GameOverScore"));
        Assert.NotNull(resumed.Scene.Interface.Find("GameOverNewBest"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tap_that_merges_nothing_shakes_the_bubble_or_with_reduced_motion_flashes_it_and_then_leaves_it_as_it_was(bool reducedMotion)
    {
        using var f = new BoardFixture();
        f.StartGame();
        PlayerSettings.Instance!.ReducedMotion.Value = reducedMotion;
        f.PaintDistinct();
        f.KeepAMove();
        var cell = f.Cell("grid2_2");
        var bubble = cell.containedBubble;
        // Resting place and colour are taken before the tap, as the reference for every frame and
        // for the final check.
        var rest = bubble.Transform.LocalPosition;
        var color = bubble.bubble.Color;

        f.Tap("grid2_2");
        var moved = false;
        var flashed = false;
        for (var i = 0; i < (int)(LoneTapFeedback.Seconds * 60); i++)
        {
            f.Engine.Frames(1);
            // Sampled each frame and kept with |=, since the bubble may be back at rest by the end
            // of the loop. One unit of distance is the least that counts as a shake.
            moved |= Vector2.Distance(bubble.Transform.LocalPosition, rest) > 1f;
            flashed |= bubble.bubble.Color != color;
        }

        Assert.Equal(!reducedMotion, moved);
        Assert.Equal(reducedMotion, flashed);
        f.Engine.Frames(3);
        Assert.Equal(rest, bubble.Transform.LocalPosition);
        Assert.Equal(color, bubble.bubble.Color);
        Assert.False(f.Board.IsMoveRunning);
    }
}
