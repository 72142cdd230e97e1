/*
 * Drives the bubbles' state animations on a real board and checks what each state leaves behind:
 * colours, label, sprite position and rotation. The tests set an animator trigger by name through
 * Enter, step the engine by frames, and compare the values before, during and after the state.
 * Lengths in seconds are turned into frames at 60 per second.
 */
using System.Numerics;
using Vantle.Platform;
using Vantle.Tests.Support;

namespace Vantle.Tests.Board;

public class AnimationTests
{
    /// <summary>
    /// Runs one frame after setting the trigger so that the state has been entered before the
    /// caller checks anything. That frame counts towards the state's running time.
    /// </summary>
    private static void Enter(BoardFixture f, HexCell cell, string trigger)
    {
        cell.containedBubble.animationController.SetTrigger(trigger);
        f.Engine.Frames(1);
    }

    [Fact]
    public void A_refill_takes_the_waiting_colour_or_draws_a_new_one()
    {
        using var f = new BoardFixture();
        f.PaintDistinct();
        var waiting = f.Cell("grid2_2");
        waiting.newColorIndex = 9;
        Enter(f, waiting, "isCreating");
        Assert.Equal((9, -1), (waiting.colorIndex, waiting.newColorIndex));
        Assert.Equal(HexMatch.LabelOf(9), waiting.containedBubble.label.Text);

        // PaintDistinct gave this cell an index of 20 or more, so a value from 0 to 5 can come
        // from nothing but a fresh draw.
        var drawn = f.Cell("grid1_1");
        Enter(f, drawn, "isCreating");
        Assert.InRange(drawn.colorIndex, 0, 5);
        f.Engine.Frames(30);
        Assert.True(drawn.containedBubble.animationController.IsIdle);
        Assert.Equal(Vector2.One, drawn.containedBubble.bubble.Transform.LocalScale);
    }

    [Fact]
    public void A_merging_bubble_is_placed_at_its_parent_turned_towards_its_cell_and_put_back_after()
    {
        using var f = new BoardFixture();
        var parent = f.Cell("grid2_1");
        var cell = f.Cell("grid2_2"); // the next column, half a cell lower: down and to the right of its parent
        cell.parent = parent;
        var sprite = cell.containedBubble.bubble.Transform;

        Enter(f, cell, "isMerge");
        // The cell lies in direction (0.866, -0.5) from its parent, and the angle from straight
        // down is atan2(0.866, 0.5), which is 60 degrees.
        Assert.Equal(60f, sprite.LocalRotation, 2); // its down axis points from the parent to the cell
        Assert.False(cell.containedBubble.label.GameObject.ActiveSelf);

        f.Engine.Frames(30);
        Assert.Equal((Vector2.Zero, 0f), (sprite.LocalPosition, sprite.LocalRotation));
    }

    /// <summary>
    /// Angles grow towards the right, so left is negative. The zero vector has no direction and
    /// must give 0, not NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 180f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(-1f, 0f, -90f)]
    [InlineData(0f, 0f, 0f)]
    public void The_merge_angle_is_measured_from_straight_down(float x, float y, float angle) =>
        Assert.Equal(angle, MergeAnimation.AngleFromDown(new Vector2(x, y)), 3);

    [Fact]
    public void A_merge_state_without_a_parent_leaves_the_bubble_alone()
    {
        using var f = new BoardFixture();
        var cell = f.Cell("grid2_2");
        Enter(f, cell, "isMerge");
        Assert.Equal(Vector2.Zero, cell.containedBubble.bubble.Transform.LocalPosition);
        Assert.True(cell.containedBubble.label.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_tapped_cell_keeps_its_old_number_until_the_fade_ends()
    {
        using var f = new BoardFixture();
        var cell = f.Cell("grid2_2");
        cell.SetColor(2);
        cell.newColorIndex = 4;
        Enter(f, cell, "isDestroying");
        var length = cell.containedBubble.animationController.CurrentState!.Length;
        var frames = (int)Math.Round(length * 60);

        // Enter has already used one frame, so this stops one frame short of the end, and the
        // three frames below carry the fade past it.
        f.Engine.Frames(frames - 2);
        // Index 2 shows as 8 and index 4 as 32, since a label is two to the power of index plus
        // one.
        Assert.Equal("8", cell.containedBubble.label.Text);
        Assert.NotEqual(f.Board.GetColor(2), cell.containedBubble.bubble.Color);
        f.Engine.Frames(3);
        Assert.Equal(("32", 4, -1), (cell.containedBubble.label.Text, cell.colorIndex, cell.newColorIndex));
        Assert.Equal(f.Board.GetColor(4), cell.containedBubble.bubble.Color);
    }

    [Fact]
    public void State_lengths_fit_the_move_sequence()
    {
        using var f = new BoardFixture();
        var controller = f.Cell("grid2_2").containedBubble.animationController.Controller!;
        // A state longer than its share of the move would still be running when the next step
        // starts.
        Assert.True(controller.StateFor("isDestroying")!.Length <= f.Board.mergeDuration + f.Board.destroyDuration);
        Assert.True(controller.StateFor("isCreating")!.Length <= f.Board.destroyDuration);
        Assert.Equal(f.Board.mergeDuration, controller.StateFor("isMerge")!.Length);
    }
}
