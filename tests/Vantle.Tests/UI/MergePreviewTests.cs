/*
 * Checks which cells the merge preview lights for the cell under the pointer, and that hovering
 * costs no memory. Each test arranges colours on a BoardFixture, moves the pointer and runs a
 * frame, because the lights are read only after the engine has stepped. Results are read twice,
 * from the preview's Lit list and from the highlight objects under the cells, so the two must
 * agree.
 */
using Vantle.Tests.Support;

namespace Vantle.Tests.UI;

public class MergePreviewTests
{
    private static MergePreview Preview(BoardFixture f) => f.Scene.FindObjectOfType<MergePreview>()!;

    /// <summary>
    /// Takes the cell's world position through the game camera to get the pointer position, so it
    /// works for whatever view the fixture has set. The frame afterwards lets the preview react.
    /// </summary>
    private static void PointAt(BoardFixture f, string cell)
    {
        f.Scene.Input.PointerPosition = f.Game.Camera.WorldToScreen(f.Cell(cell).Transform.WorldPosition);
        f.Engine.Frames(1);
    }

    /// <summary>
    /// A lit renderer hangs under its cell, so the parent's name identifies the cell. The names are
    /// sorted ordinally, and expected arrays must be written in that order.
    /// </summary>
    private static string[] LitCells(MergePreview preview) =>
        preview.Lit.Select(r => r.Transform.Parent!.SceneObject.Name).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// In the last row a pair exists, but the pointer is on grid4_2, which shares its colour with
    /// no cell, so nothing lights.
    /// </summary>
    [Theory]
    // the pointed cell, the cells painted 0 (the rest distinct), the cells lit
    [InlineData("grid2_2", new[] { "grid2_2", "grid2_3", "grid3_3" }, new[] { "grid2_2", "grid2_3", "grid3_3" })]
    [InlineData("grid3_3", new[] { "grid2_2", "grid2_3", "grid3_3" }, new[] { "grid2_2", "grid2_3", "grid3_3" })]
    [InlineData("grid2_2", new[] { "grid2_2" }, new string[0])]
    [InlineData("grid4_2", new[] { "grid2_2", "grid2_3" }, new string[0])]
    public void The_group_a_tap_would_merge_is_lit_and_a_lone_cell_lights_nothing(string pointed, string[] twos, string[] lit)
    {
        using var f = new BoardFixture();
        // Must come before the cells are painted 0, or it would overwrite them.
        f.PaintDistinct();
        foreach (var name in twos)
        {
            f.Cell(name).SetColor(0);
        }

        PointAt(f, pointed);

        var preview = Preview(f);
        Assert.Equal(lit, LitCells(preview));
        Assert.All(preview.Lit, r => Assert.True(r.IsActiveAndEnabled));
        Assert.All(f.Board.allCells, c => Assert.False(c.isHighlighted));
        Assert.Equal(lit.Length, ActiveHighlights(f));
    }

    /// <summary>
    /// Counts from the cells' own children instead of the preview's list, so a highlight left
    /// active after it dropped out of Lit is caught.
    /// </summary>
    private static int ActiveHighlights(BoardFixture f) => f.Board.allCells
        .SelectMany(c => c.Transform.Children)
        .Count(t => t.SceneObject.Name == MergePreview.HighlightName && t.SceneObject.ActiveSelf);

    [Fact]
    public void Nothing_is_lit_off_the_board_during_a_move_or_while_paused_and_the_lights_follow_the_board_after()
    {
        using var f = new BoardFixture();
        f.PaintDistinct();
        f.KeepAMove();
        f.Cell("grid2_2").SetColor(0);
        f.Cell("grid2_3").SetColor(0);
        var preview = Preview(f);

        f.Scene.Input.PointerPosition = new System.Numerics.Vector2(1, 1);
        f.Engine.Frames(1);
        Assert.Empty(preview.Lit);

        PointAt(f, "grid2_2");
        Assert.Equal(2, preview.Lit.Count);

        f.Board.isPaused.Value = true;
        f.Engine.Frames(1);
        Assert.Empty(preview.Lit);
        f.Board.isPaused.Value = false;
        f.Engine.Frames(1);
        Assert.Equal(2, preview.Lit.Count);

        f.Tap("grid2_2");
        Assert.True(f.Board.IsMoveRunning);
        // The count has already gone up while the move is still running.
        Assert.Equal(1, f.Board.moveCount.Value);
        f.Engine.Frames(1);
        Assert.Empty(preview.Lit);
        f.Settle();
        f.Engine.Frames(2);

        // The merged cell now shows 4: whatever group it has on the new board is lit.
        Assert.Equal(1, f.Cell("grid2_2").colorIndex);
        // The colours around the merged cell are not known in advance, so the expectation is
        // worked out from the settled board: FindGroup fills the list and returns its size, and a
        // size below 2 means no lights.
        var group = new List<HexCell>();
        var expected = f.Board.FindGroup(f.Cell("grid2_2"), group) >= 2 ? group.Select(c => c.GameObject.Name).Order(StringComparer.Ordinal).ToArray() : [];
        Assert.Equal(expected, LitCells(preview));
        Assert.Equal(preview.Lit.Count, ActiveHighlights(f));
    }

    [Fact]
    public void Hovering_over_a_group_allocates_nothing_frame_after_frame()
    {
        using var f = new BoardFixture(beforeStart: b => b.boardSize.Value = 6);
        f.Engine.Frames(120);
        var names = f.Board.allCells.Select(c => c.GameObject.Name).ToArray();
        // Visits every cell once before measuring, so that one-time allocations of a first hover
        // stay out of the count.
        foreach (var name in names)
        {
            PointAt(f, name);
        }

        // The counter covers this thread only, and includes what the loop itself does, so the loop
        // must not allocate either.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
        {
            f.Scene.Input.PointerPosition = f.Game.Camera.WorldToScreen(f.Cell(names[i % names.Length]).Transform.WorldPosition);
            f.Engine.Frames(1);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
