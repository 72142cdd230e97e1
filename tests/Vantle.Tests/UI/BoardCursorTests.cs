/*
 * Checks playing by keyboard through BoardCursor: arrows show and move it, Enter or Space plays
 * its cell, and pointer movement, popups and Tab decide who has the keys. BoardFixture supplies a
 * running game. Key queues presses on the scene's input and runs one frame to have them handled,
 * so the assertions after it see their effect.
 */
using System.Numerics;
using Vantle.Engine.UI;
using Vantle.Tests.Support;

namespace Vantle.Tests.UI;

public class BoardCursorTests
{
    private static BoardCursor Cursor(BoardFixture f) => f.Scene.FindObjectOfType<BoardCursor>()!;

    /// <summary>
    /// Several keys given together are queued in order before the single frame runs.
    /// </summary>
    private static void Key(BoardFixture f, params InterfaceKey[] keys)
    {
        foreach (var key in keys)
        {
            f.Scene.Input.QueueKey(key);
        }

        f.Engine.Frames(1);
    }

    [Theory]
    // arrow, sign of the step's x, sign of its y (world y grows upwards)
    [InlineData(InterfaceKey.Up, 0, 1)]
    [InlineData(InterfaceKey.Down, 0, -1)]
    [InlineData(InterfaceKey.Left, -1, 0)]
    [InlineData(InterfaceKey.Right, 1, 0)]
    public void The_first_arrow_shows_the_cursor_in_the_middle_and_the_next_steps_to_a_neighbour_that_way(InterfaceKey arrow, int sx, int sy)
    {
        using var f = new BoardFixture();
        var cursor = Cursor(f);
        Assert.False(cursor.IsShown);

        Key(f, arrow);
        Assert.True(cursor.IsShown);
        // The first arrow only reveals the cursor on the middle cell, whatever its direction;
        // stepping begins with the second.
        Assert.Equal("grid2_2", cursor.Cell!.GameObject.Name);
        Assert.True(cursor.Ring!.IsActiveAndEnabled);
        Assert.Equal(cursor.Cell.Transform.WorldPosition, cursor.Ring.Transform.WorldPosition);

        var from = cursor.Cell.Transform.LocalPosition;
        Key(f, arrow);
        var step = cursor.Cell.Transform.LocalPosition - from;
        // Centres of neighbouring hexagons lie side length times the square root of 3 apart, so
        // this length means exactly one cell was crossed.
        Assert.Equal(f.Board.sideLength * MathF.Sqrt(3), step.Length(), 2);
        Assert.True(sx == 0 ? MathF.Abs(step.X) < 1e-3f : MathF.Sign(step.X) == sx, "x of " + step);
        // Cells have neighbours straight above and below but none straight left or right. A
        // sideways step therefore also shifts vertically, by less than its whole length.
        Assert.True(sy == 0 ? MathF.Abs(step.Y) < step.Length() : MathF.Sign(step.Y) == sy, "y of " + step);
    }

    [Fact]
    public void At_the_edge_the_cursor_stays_and_the_pointer_moving_hides_it()
    {
        using var f = new BoardFixture();
        var cursor = Cursor(f);
        Key(f, InterfaceKey.Up);
        // Six more steps exceed the distance from the middle to the top edge, so the cursor is
        // certain to have arrived.
        for (var i = 0; i < 6; i++)
        {
            Key(f, InterfaceKey.Up);
        }

        var top = cursor.Cell;
        Key(f, InterfaceKey.Up);
        Assert.Same(top, cursor.Cell);
        Assert.Equal(f.Board.allCells.Max(c => c.Transform.LocalPosition.Y), top!.Transform.LocalPosition.Y, 2);

        f.Scene.Input.PointerPosition += new Vector2(3, 0);
        f.Engine.Frames(1);
        Assert.False(cursor.IsShown);
        Assert.False(cursor.Ring!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Enter_or_space_on_the_cursor_plays_the_move_a_click_would_and_the_preview_follows_the_cursor()
    {
        using var f = new BoardFixture();
        // With distinct numbers everywhere, the pair painted below is the group the move will
        // merge.
        f.PaintDistinct();
        f.KeepAMove();
        var cursor = Cursor(f);
        Key(f, InterfaceKey.Right);
        var centre = cursor.Cell!;
        Key(f, InterfaceKey.Up);
        var partner = cursor.Cell!;
        centre.SetColor(0);
        partner.SetColor(0);
        // The preview needs a frame to notice the new colours under a cursor that has not moved.
        f.Engine.Frames(1);

        var preview = f.Scene.FindObjectOfType<MergePreview>()!;
        Assert.Same(partner, preview.LitFrom);
        Assert.Equal(2, preview.Lit.Count);

        Key(f, InterfaceKey.Space);
        Assert.Equal(1, f.Board.moveCount.Value);
        // Two bubbles of 2 merge for 4 points, and once the board settles the played cell holds
        // index 1, one above the pair's 0.
        Assert.Equal(4, f.Board.score.Value);
        f.Settle();
        Assert.Equal(1, partner.colorIndex);
    }

    [Fact]
    public void Enter_without_the_cursor_and_arrows_while_a_popup_holds_the_focus_leave_the_board_alone()
    {
        using var f = new BoardFixture();
        var cursor = Cursor(f);
        // A false return says the key was not used, which leaves Enter to others while the cursor
        // is hidden.
        Assert.False(cursor.OnKey(InterfaceKey.Enter));

        // Puts the focus in the popup canvas as an open popup would, so neither the arrow nor the
        // Enter may reach the board.
        f.Scene.Interface.FocusRoot = f.Game.PopupCanvas.Transform;
        Key(f, InterfaceKey.Up, InterfaceKey.Enter);
        Assert.False(cursor.IsShown);
        Assert.Equal(0, f.Board.moveCount.Value);
    }

    [Fact]
    public void Tab_gives_the_keys_to_the_buttons_and_an_arrow_takes_them_back_to_the_board()
    {
        using var f = new BoardFixture();
        var cursor = Cursor(f);
        Key(f, InterfaceKey.Tab);
        var focused = f.Scene.Interface.Focused;
        Assert.NotNull(focused);
        Assert.True(f.Scene.Interface.FocusVisible);

        Key(f, InterfaceKey.Down);
        Assert.True(cursor.IsShown);
        // The two kinds of keyboard focus exclude each other: showing the cursor takes the visible
        // focus off the button that Tab had marked.
        Assert.False(f.Scene.Interface.FocusVisible);
    }
}
