/*
 * Checks taking back a move: what it restores, how many times a game allows it, when it is
 * refused, and what survives saving and resuming. The tests drive a real board through
 * BoardFixture by tapping cells and letting the board settle before looking at it. The resume
 * tests quit one game to make it save, read its file, sometimes edit the text, and start a second
 * fixture from it.
 */
using Vantle.Tests.Support;

namespace Vantle.Tests.UI;

public class UndoTests
{
    /// <summary>
    /// ToArray takes a snapshot in cell order, so later changes to the board do not alter it and
    /// two snapshots compare position by position.
    /// </summary>
    private static int[] Colours(BoardFixture f) => f.Board.allCells.Select(c => c.colorIndex).ToArray();

    [Fact]
    public void An_undo_restores_the_cells_score_and_moves_and_the_same_tap_then_draws_the_same_refill()
    {
        using var f = new BoardFixture();
        f.StartGame();
        f.PaintDistinct();
        f.KeepAMove();
        f.Cell("grid2_2").SetColor(0);
        f.Cell("grid2_3").SetColor(0);
        f.Cell("grid3_2").SetColor(0);
        // A score other than zero shows that the undo brings back the earlier value and does not
        // just reset it.
        f.Board.score.Value = 40;
        var before = Colours(f);

        f.Tap("grid2_2");
        f.Settle();
        var after = Colours(f);
        var scored = f.Board.score.Value;
        // The move has to score, or the restored 40 further down would prove nothing.
        Assert.True(scored > 40);
        Assert.True(f.Board.canUndo.Value);

        Assert.True(f.Board.UndoLastMove());
        Assert.Equal(before, Colours(f));
        // Back to 40 points and no moves, with one of the three undos spent.
        Assert.Equal((40L, 0, 2), (f.Board.score.Value, f.Board.moveCount.Value, f.Board.undosLeft.Value));
        Assert.True(f.Board.UndoUsed);

        f.Engine.Frames(4);
        f.Tap("grid2_2");
        f.Settle();
        // The refill must repeat exactly, so an undo has to rewind whatever picks the new colours
        // as well as the cells. Otherwise a player could undo and tap again to get a different
        // refill.
        Assert.Equal(after, Colours(f));
        Assert.Equal(scored, f.Board.score.Value);
    }

    [Fact]
    public void A_game_takes_back_three_moves_and_no_more_and_only_the_last_one()
    {
        using var f = new BoardFixture();
        f.StartGame();
        for (var round = 1; round <= 4; round++)
        {
            f.TapAPairOfTwos("grid2_2", "grid2_3");
            f.Settle();
            // Rounds 1 to 3 succeed and round 4 is refused, although a move has just been made.
            Assert.Equal(round <= 3, f.Board.UndoLastMove());

            // Nothing is left to take back until the next move.
            Assert.False(f.Board.UndoLastMove());
            f.Engine.Frames(4);
        }

        Assert.Equal(0, f.Board.undosLeft.Value);
        Assert.False(f.Board.canUndo.Value);

        // A restart gives back the full allowance and clears the mark that an undo was used.
        f.Board.RestartGame(false);
        f.Engine.Frames(4);
        Assert.Equal((HexMatch.UndosPerGame, false), (f.Board.undosLeft.Value, f.Board.UndoUsed));
    }

    [Theory]
    [InlineData("a move still playing")]
    [InlineData("game over")]
    [InlineData("a board without undo")]
    public void An_undo_is_refused_and_changes_nothing(string when)
    {
        using var f = new BoardFixture();
        f.StartGame();
        f.TapAPairOfTwos("grid2_2", "grid2_3");
        // The case of a move still playing has no branch: it skips Settle, so the tap is still
        // being carried out when the undo is tried.
        switch (when)
        {
            case "game over":
                f.Settle();
                f.Board.isGameOver.Value = true;
                break;
            case "a board without undo":
                f.Settle();
                f.Board.UndoAllowed = false;
                break;
        }

        // Taken after the case is set up, with no frame run before the comparison, so any
        // difference comes from the refused undo.
        var cells = Colours(f);
        var score = f.Board.score.Value;
        Assert.False(f.Board.canUndo.Value);
        Assert.False(f.Board.UndoLastMove());
        Assert.Equal(cells, Colours(f));
        Assert.Equal((score, HexMatch.UndosPerGame), (f.Board.score.Value, f.Board.undosLeft.Value));
    }

    [Fact]
    public void A_resumed_game_keeps_its_undos_left_and_its_mark()
    {
        var data = string.Empty;
        using (var f = new BoardFixture())
        {
            f.StartGame();
            f.TapAPairOfTwos("grid2_2", "grid2_3");
            f.Settle();
            f.Board.UndoLastMove();
            f.Engine.Frames(4);
            f.TapAPairOfTwos("grid2_2", "grid2_3");
            f.Settle();
            // Quitting makes the game write its save file, which is read before the fixture is
            // disposed.
            f.Scene.SendApplicationQuit();
            data = File.ReadAllText(f.Board.SavePath);
        }

        // Matches the raw text, so the two fields must stay next to each other in this order under
        // these names.
        Assert.Contains("\"UndosLeft\":2,\"UndoUsed\":true", data, StringComparison.Ordinal);
        // Created without starting, so that the saved file is in place when StartGame loads it.
        using var resumed = new BoardFixture(start: false);
        File.WriteAllText(resumed.Board.SavePath, data);
        resumed.StartGame();
        // The count and the mark survive, but the move made before quitting can no longer be taken
        // back.
        Assert.Equal((2, true, false), (resumed.Board.undosLeft.Value, resumed.Board.UndoUsed, resumed.Board.canUndo.Value));
    }

    // What the saved file says of the longest chain (null: as written); what the resumed game's result takes.
    [Theory]
    [InlineData(null, -1)] // the game's own chain
    [InlineData("-3", 0)]
    [InlineData("99999", 19)] // never more than the board's cells
    public void A_resumed_game_keeps_its_longest_chain_for_its_result(string? written, int expected)
    {
        string data;
        int chain;
        using (var f = new BoardFixture())
        {
            f.StartGame();
            f.TapAPairOfTwos("grid2_2", "grid2_3");
            f.Settle();
            chain = f.Board.MaxChain;
            f.Scene.SendApplicationQuit();
            data = File.ReadAllText(f.Board.SavePath);
        }

        Assert.True(chain >= 2, "the merge made no chain");
        Assert.Contains("\"MaxChain\":" + chain, data, StringComparison.Ordinal);
        if (written is not null)
        {
            // Edits the saved text to imitate a damaged value. A negative chain is raised to 0 and
            // 99999 is cut to 19, the number of cells.
            data = data.Replace("\"MaxChain\":" + chain, "\"MaxChain\":" + written, StringComparison.Ordinal);
        }

        using var resumed = new BoardFixture(start: false);
        File.WriteAllText(resumed.Board.SavePath, data);
        resumed.StartGame();
        // Ending the game by hand and running two frames makes the result available without
        // playing on.
        resumed.Board.isGameOver.Value = true;
        resumed.Engine.Frames(2);

        // An expected value of -1 stands for the chain the first game really made, which is not
        // known when the attribute is written.
        Assert.Equal(expected < 0 ? chain : expected, resumed.Board.GetLastGameResult().MaxChain);
    }

    // What the saved file says of the best from before its game; what the resumed game takes.
    [Theory]
    [InlineData(null, 500L)] // an older file: the best as it stands
    [InlineData("120", 120L)]
    [InlineData("-5", 0L)]
    [InlineData("99999999", 500L)] // never above the stored best
    public void A_resumed_game_takes_the_best_from_before_it_from_its_file_within_the_stored_best(string? written, long expected)
    {
        string data;
        using (var f = new BoardFixture())
        {
            f.StartGame();
            f.TapAPairOfTwos("grid2_2", "grid2_3");
            f.Settle();
            f.Scene.SendApplicationQuit();
            data = File.ReadAllText(f.Board.SavePath);
        }

        // The first game started with no stored best, so the field is 0; the trailing class makes
        // sure that is the whole number.
        Assert.Matches("\"BestBefore\":0[,}]", data);
        data = written is null
            ? System.Text.RegularExpressions.Regex.Replace(data, "\"BestBefore\":0,?", string.Empty)
            : data.Replace("\"BestBefore\":0", "\"BestBefore\":" + written, StringComparison.Ordinal);
        // The stored best is set before the scene is built. With 500 as the upper limit, 120
        // stays, -5 becomes 0 and 99999999 becomes 500.
        using var resumed = new BoardFixture(start: false, beforeBuild: e => e.Prefs.SetString(Constants.PrefHighScore, "500"));
        File.WriteAllText(resumed.Board.SavePath, data);
        resumed.StartGame();
        Assert.Equal((500L, expected), (resumed.Board.highscore.Value, resumed.Board.BestBeforeGame));
    }
}
