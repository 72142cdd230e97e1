/*
 * Brings up a default board, merges two cells of colour 0 and checks the move count, score and
 * resulting colour after settling.
 */
using Vantle.Tests.Support;

namespace Vantle.Tests.Board;

public class SmokeTests
{
    [Fact]
    public void Board_comes_up_and_a_merge_settles()
    {
        using var f = new BoardFixture();
        // Three cells to a side: 1 + 6 + 12 = 19.
        Assert.Equal(19, f.Board.allCells.Count);
        f.PaintDistinct();
        f.Cell("grid2_2").SetColor(0);
        f.Cell("grid2_3").SetColor(0);
        f.Tap("grid2_2");
        Assert.True(f.Board.IsMoveRunning);
        f.Settle();
        Assert.Equal(1, f.Board.moveCount.Value);
        Assert.Equal(4, f.Board.score.Value);
        Assert.Equal(1, f.Cell("grid2_2").colorIndex);
    }
}
