/*
 * Checks what one tap does: which cells join the chain, the merged index, the score, the
 * discarding of low colours and the taps that are refused. Tests first call PaintDistinct so that
 * no neighbours match by chance, then paint the few cells that should merge. A tap sets score and
 * pending colours at once, while the cells take their new colours during Settle, so the tests look
 * both before and after it.
 */
using System.Numerics;
using Vantle.Tests.Support;

namespace Vantle.Tests.Board;

public class ChainTests
{
    // The middle column of the default board: neighbours one after the other.
    private static readonly string[] Column = ["grid0_2", "grid1_2", "grid2_2", "grid3_2", "grid4_2"];

    /// <summary>
    /// Goes from axial to offset coordinates to reach the board's lookup, and drops the null it
    /// returns for places off the board.
    /// </summary>
    private static List<HexCell> Neighbours(BoardFixture f, HexCell cell) =>
        HexHelper.getNeighbors(cell.axialCoordinate)
            .Select(a => f.Board.GetCellFromOffset(HexHelper.axialToOffset(a)))
            .Where(c => c is not null).Select(c => c!).ToList();

    /// <summary>
    /// The index rises by the base 2 logarithm of the count, rounded as configured, and the gain is
    /// count times old number times that step. Three cells of number 2 have a logarithm of 1.58:
    /// Floor gives step 1 and 3 * 2 * 1 = 6, while Round and Ceil give step 2 and 12.
    /// </summary>
    [Theory]
    [InlineData(2, 0, "Floor", 1, 4L)]
    [InlineData(3, 0, "Floor", 1, 6L)]
    [InlineData(3, 0, "Round", 2, 12L)]
    [InlineData(3, 0, "Ceil", 2, 12L)]
    [InlineData(4, 1, "Floor", 3, 32L)]
    [InlineData(5, 2, "Floor", 4, 80L)]
    public void Merges_step_by_the_rounded_logarithm_and_score(int count, int colour, string round, int next, long gained)
    {
        using var f = new BoardFixture(configure: c => c.Activate(Constants.ConfigStrRoundMethod, round));
        f.PaintDistinct();
        foreach (var name in Column.Take(count))
        {
            f.Cell(name).SetColor(colour);
        }

        // The list allows null because subscribing delivers the value held before any move; the
        // tap's record is the last entry.
        var moves = new List<HexMatch.MoveData?>();
        using var sub = R3.ObservableSubscribeExtensions.Subscribe(f.Board.move, m => moves.Add(m));
        f.Tap(Column[0]);

        var record = Assert.IsType<HexMatch.MoveData>(moves[^1]);
        Assert.Equal(new HexMatch.MoveData(count, HexHelper.IndexToNumber(colour), HexHelper.IndexToNumber(next), gained), record);
        Assert.Equal(gained, f.Board.score.Value);
        Assert.Equal(next, f.Cell(Column[0]).newColorIndex);
        // The tapped cell has range 0, and each further cell in the column is one step more away
        // from it.
        Assert.Equal(Enumerable.Range(0, count), Column.Take(count).Select(n => f.Cell(n).range));
        f.Settle();
        Assert.Equal(next, f.Cell(Column[0]).colorIndex);
        Assert.Equal(1, f.Board.moveCount.Value);
    }

    [Fact]
    public void A_ring_is_found_whole_and_shared_neighbours_take_the_first_head()
    {
        using var f = new BoardFixture();
        f.PaintDistinct();
        var centre = f.Cell("grid2_2");
        var ring = Neighbours(f, centre);
        Assert.Equal(6, ring.Count);
        // The centre keeps its own colour, so the ring can be joined only by going around it.
        foreach (var cell in ring)
        {
            cell.SetColor(0);
        }

        var tapped = ring[0];
        f.Board.CellSelected(tapped);

        Assert.Equal(6, f.Board.selectedCells.Count);
        Assert.Equal(6, f.Board.selectedCells.Distinct().Count());
        Assert.Same(tapped, f.Board.selectedCells[0]);
        Assert.DoesNotContain(centre, f.Board.selectedCells);
        // Six cells have a logarithm of 2.58, which Floor makes step 2: 6 cells times number 2
        // times step 2 gives 24.
        Assert.Equal(6L * 2 * 2, f.Board.score.Value);

        // Breadth-first: every cell's range is one more than its parent's, and its parent was found before it.
        foreach (var cell in f.Board.selectedCells.Skip(1))
        {
            Assert.NotNull(cell.parent);
            Assert.Equal(cell.parent!.range + 1, cell.range);
            Assert.True(f.Board.selectedCells.IndexOf(cell.parent) < f.Board.selectedCells.IndexOf(cell));
        }

        // The cell opposite the tapped one is two steps away whichever way round the ring.
        Assert.Equal(3, f.Board.selectedCells.Max(c => c.range));
    }

    [Fact]
    public void The_highest_index_stays_put_and_still_counts_as_a_move()
    {
        using var f = new BoardFixture();
        f.PaintDistinct();
        // Index 61 stands for two to the power of 62, the largest power of two that a long can
        // hold. One step more would overflow, so the index stays and the step, and with it the
        // gain, is 0.
        f.Cell(Column[0]).SetColor(61);
        f.Cell(Column[1]).SetColor(61);
        f.Tap(Column[0]);
        var record = f.Board.move.Value!;
        Assert.Equal((2L << 61, 2L << 61, 0L), (record.Previous, record.Next, record.ScoreGained));
        f.Settle();
        Assert.Equal(61, f.Cell(Column[0]).colorIndex);
        Assert.Equal(1, f.Board.moveCount.Value);
    }

    [Fact]
    public void The_score_saturates_at_the_largest_integer()
    {
        using var f = new BoardFixture();
        f.PaintDistinct();
        // Leaves room for one more point. Two cells of index 5 hold 64 each and gain 2 * 64 * 1 =
        // 128, which would wrap to a negative score without saturation.
        f.Board.score.Value = long.MaxValue - 1;
        f.Cell(Column[0]).SetColor(5);
        f.Cell(Column[1]).SetColor(5);
        f.Tap(Column[0]);
        Assert.Equal(long.MaxValue, f.Board.score.Value);
        Assert.Equal(long.MaxValue, f.Board.highscore.Value);
        Assert.Equal(long.MaxValue, HexMatch.SaturatingAdd(long.MaxValue, 5));
    }

    [Fact]
    public void Discarding_raises_the_spawner_minimum_and_rerolls_low_cells()
    {
        using var f = new BoardFixture(configure: c =>
        {
            c.Activate(Constants.ConfigBoolDiscardLowerColors, true);
            c.Activate(Constants.ConfigIntDiscardMilestone, 8);
            c.Activate(Constants.ConfigIntDiscardInterval, 1);
        });
        f.PaintDistinct();
        f.KeepAMove();
        var twos = new[] { "grid0_1", "grid4_2", "grid2_4" };
        foreach (var name in twos)
        {
            f.Cell(name).SetColor(0);
        }

        // Two cells of index 7 merge to 8, which is the milestone, so the minimum rises from 0 to
        // 1.
        f.Cell(Column[0]).SetColor(7);
        f.Cell(Column[1]).SetColor(7);
        f.Tap(Column[0]);
        Assert.Equal(1, f.Board.SpawnColorStrategy.MinColorIndex);
        // Six colours counted from a minimum of 1 give the range 1 to 6. The new draw waits in
        // newColorIndex until the cells settle.
        Assert.All(twos, n => Assert.InRange(f.Cell(n).newColorIndex, 1, 6));
        f.Settle();
        Assert.All(twos, n => Assert.InRange(f.Cell(n).colorIndex, 1, 6));

        // A later merge to a new highest index 9 raises the minimum to 2.
        f.Cell(Column[2]).SetColor(8);
        f.Cell(Column[3]).SetColor(8);
        // These two get different high indexes so that they match neither each other nor the pair
        // below them. Higher cells do not affect the minimum, which follows the merged index: 9 is
        // one interval past milestone 8 and gives 2.
        f.Cell(Column[0]).SetColor(30);
        f.Cell(Column[1]).SetColor(31);
        f.Tap(Column[2]);
        Assert.Equal(2, f.Board.SpawnColorStrategy.MinColorIndex);
    }

    [Fact]
    public void With_a_minimum_of_one_a_lone_cell_merges_into_itself()
    {
        using var f = new BoardFixture(beforeStart: b => b.minSelectedTiles.Value = 1);
        f.PaintDistinct();
        f.Tap("grid2_2");
        // The logarithm of 1 is 0, so the number stays as it was and the gain is 0. PaintDistinct
        // had set the cell to 20 plus its layout index.
        Assert.Equal(new HexMatch.MoveData(1, HexHelper.IndexToNumber(20 + f.Cell("grid2_2").LayoutIndex), HexHelper.IndexToNumber(20 + f.Cell("grid2_2").LayoutIndex), 0), f.Board.move.Value);
        f.Settle();
        Assert.Equal(1, f.Board.moveCount.Value);
    }

    public static TheoryData<string> RefusedStates => new() { "lone", "paused", "gameover", "heldoff", "busy" };

    [Theory]
    [MemberData(nameof(RefusedStates))]
    public void Taps_outside_the_idle_state_change_nothing(string state)
    {
        using var f = new BoardFixture();
        f.PaintDistinct();
        f.Cell(Column[0]).SetColor(0);
        f.Cell(Column[1]).SetColor(0);
        var target = Column[0];
        // Each case spoils one condition of an otherwise valid tap on the pair painted above,
        // except the lone case, which taps a cell with no equal neighbour.
        switch (state)
        {
            case "lone":
                target = "grid4_2";
                break;
            case "paused":
                f.Board.isPaused.Value = true;
                break;
            case "gameover":
                f.Board.isGameOver.Value = true;
                break;
            case "heldoff":
                f.Board.delayedInput.Value = true;
                break;
            case "busy":
                f.Cell(Column[3]).SetColor(1);
                f.Cell(Column[4]).SetColor(1);
                // Starts a merge on a separate pair and does not settle, so the second tap arrives
                // while the first move is still running.
                f.Tap(Column[3]);
                Assert.Equal(1, f.Board.moveCount.Value);
                break;
        }

        // Read after the switch, because the busy case has already made one move of its own.
        var moves = f.Board.moveCount.Value;
        var published = f.Board.move.Value;
        f.Tap(target);
        Assert.Equal(moves, f.Board.moveCount.Value);
        // Compares by reference, so even a newly published record with equal values would be
        // noticed.
        Assert.Same(published, f.Board.move.Value);
        Assert.Equal(0, f.Cell(Column[0]).colorIndex);
        if (state == "lone")
        {
            // A tap that finds too short a group must leave input open and no cell highlighted, or
            // the board would stay locked.
            Assert.True(f.Board.userInputEnabled);
            Assert.All(f.Board.allCells, c => Assert.False(c.isHighlighted));
        }
    }

    [Fact]
    public void The_touch_search_finds_the_hex_under_the_pointer()
    {
        using var f = new BoardFixture();
        f.PaintDistinct();
        f.Cell(Column[1]).SetColor(0);
        f.Cell(Column[2]).SetColor(0);
        var cell = f.Cell(Column[1]);
        // The offset moves the pointer away from the centre but keeps it within the hex, so the
        // search has to round to the nearest cell and not rely on an exact hit.
        f.Scene.Input.PointerPosition = f.Game.Camera.WorldToScreen(cell.Transform.WorldPosition + new Vector2(20, -15));
        Assert.Equal(cell.axialCoordinate, f.Board.FindCubicHexTile());
        // Runs the search and the tap together; the equal pair painted above lets it count as a
        // move.
        f.Board.FindBubbleBunch();
        Assert.Equal(cell.offsetCoordinate, f.Board.mouseOffsetPos);
        Assert.Equal(1, f.Board.moveCount.Value);
    }
}
