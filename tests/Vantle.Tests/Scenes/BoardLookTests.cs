/*
 * Plays one merge of two 2s and inspects the board on each frame until the move ends. While the
 * partner's disc is in flight its carried number must be active, read "2" and stand unrotated;
 * afterwards the carried number of each cell must be inactive.
 */
using Vantle.Scenes;
using Vantle.Tests.Support;

namespace Vantle.Tests.Scenes;

public class BoardLookTests
{
    [Fact]
    public void A_merging_disc_carries_its_number_upright_while_it_flies_and_no_number_is_left_over_after_the_move()
    {
        using var f = new BoardFixture();
        var partner = f.Cell("grid2_3").containedBubble;
        f.TapAPairOfTwos("grid2_2", "grid2_3");

        var flyingFrames = 0;
        while (f.Board.IsMoveRunning)
        {
            var carried = BoardLook.Carried(partner)!;
            // A frame counts as flight only when the disc's own label is off and the disc is away
            // from its local origin.
            if (!partner.label.GameObject.ActiveSelf && partner.bubble.Transform.LocalPosition != System.Numerics.Vector2.Zero)
            {
                flyingFrames++;
                Assert.True(carried.IsActiveAndEnabled);
                Assert.Equal("2", carried.Text);
                Assert.Equal(0f, carried.Transform.WorldRotation, 3);
            }

            f.Engine.Frames(1);
        }

        // Without this count the loop could end with its assertions never run, and the test would
        // pass on nothing.
        Assert.True(flyingFrames > 3, "the disc was seen flying in " + flyingFrames + " frames");
        Assert.All(f.Board.allCells, c => Assert.False(BoardLook.Carried(c.containedBubble)!.GameObject.ActiveSelf));
    }
}
