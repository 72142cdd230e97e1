/*
 * Checks that the crown's colour differs enough from the disc under it for the board's colour
 * indices 0 to 15, and that a real cell's icon takes that colour.
 */
using Vantle.Engine;
using Vantle.Tests.Support;

namespace Vantle.Tests.UI;

public class CrownTests
{
    /// <summary>
    /// Sums the red, green and blue differences, so it runs from 0 to 765; alpha is ignored.
    /// </summary>
    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [Fact]
    public void The_crown_stands_out_on_every_disc_colour_of_the_board_also_the_amber_8()
    {
        using var f = new BoardFixture();
        for (var index = 0; index < 16; index++)
        {
            var disc = f.Board.GetColor(index);
            Assert.True(Distance(Bubble.CrownColorOn(disc), disc) >= 150, "the crown on colour " + index + " (" + disc + ") is too close to it");
        }

        // The loop tests the colour function alone; this checks that setting a cell's colour also
        // repaints its crown.
        var cell = f.Board.allCells[0];
        cell.SetColor(2);
        Assert.Equal(Bubble.CrownColorOn(f.Board.GetColor(2)), cell.containedBubble.crownIcon.GetComponent<CrownIcon>()!.Color);
    }
}
