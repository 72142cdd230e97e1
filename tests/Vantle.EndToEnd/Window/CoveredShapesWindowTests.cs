/*
 * Runs the built game once per window size and checks its screenshot against the state file
 * written by the same run. The state gives the cells' centres and colours and the cards' boxes,
 * while the disc and tile radii come from the reference layout for the same window and board size.
 * Pixels sampled around the discs and below the cards then show whether the parts beside a covered
 * area were drawn.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Vantle.EndToEnd.Support;
using Vantle.Reference;

namespace Vantle.EndToEnd.Window;

/// <summary>
/// The frame leaves out what an opaque shape drawn later covers (a tile's middle under its
/// bubble, a shadow's middle under its card); everything that shows around those shapes must
/// still be drawn: the tile's rim around every disc, the shadow below every card.
/// </summary>
public sealed class CoveredShapesWindowTests
{
    private static readonly (byte R, byte G, byte B) Background = (0xF2, 0xED, 0xE4);
    private static readonly (byte R, byte G, byte B) Surface = (0xFB, 0xF8, 0xF3);

    [WindowTheory]
    [InlineData(540, 960, 3)]
    [InlineData(720, 1280, 5)]
    public void Every_tile_shows_its_rim_around_its_disc_and_every_card_casts_its_shadow(int width, int height, int boardSize)
    {
        using var scratch = new ScratchDirectory("vantle-covered-");
        var run = GameProcess.Run(
            ["--data-dir", "data", "--seed", "1", "--window", width + "x" + height, "--board-size", boardSize.ToString(CultureInfo.InvariantCulture), "--frames", "120", "--state", "state.json", "--screenshot", "shot.png"],
            scratch.Path);
        Assert.True(run.ExitCode == 0, run.ToString());
        var image = PngImage.Read(Path.Combine(scratch.Path, "shot.png"));
        using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(scratch.Path, "state.json")));
        var state = document.RootElement;
        var board = IdleScreen.For(new Vector2(width, height), boardSize).Board;

        // Halfway between the disc's edge and the tile's (the hexagon's inner radius), away from
        // the crown above a disc and the label in its middle.
        var rim = (board.DiscRadius + (board.TileRadius * 0.8660254f)) * 0.5f;
        foreach (var cell in state.GetProperty("cells").EnumerateArray())
        {
            var center = new Vector2(cell.GetProperty("x").GetSingle(), cell.GetProperty("y").GetSingle());
            var disc = Hex(cell.GetProperty("color").GetString()!);
            // Screen y grows downward, so 90° points straight below the centre. The seven
            // directions from -30° to 210° leave out 240°, 270° and 300°, the upper ones where the
            // crown sits.
            for (var degrees = -30; degrees <= 210; degrees += 30)
            {
                var direction = new Vector2(MathF.Cos(degrees * MathF.PI / 180f), MathF.Sin(degrees * MathF.PI / 180f));
                // Nine tenths of the radius keeps the sample clear of the disc's blended edge, so
                // it can be compared with the plain disc colour.
                var inside = Pixel(image, center + (direction * board.DiscRadius * 0.9f));
                var around = Pixel(image, center + (direction * rim));
                Assert.True(PngImage.Near(inside, disc), "the disc of " + cell.GetProperty("name").GetString() + " shows " + inside + " at " + degrees + "°");
                // The rim's own colour is not checked: a pixel that still looks like the
                // background is what proves the tile missing.
                Assert.False(PngImage.Near(around, Background), "no tile around the disc of " + cell.GetProperty("name").GetString() + " at " + degrees + "°");
            }
        }

        foreach (var card in state.GetProperty("controls").EnumerateArray().Where(c => c.GetProperty("name").GetString() is "ScoreCard" or "BestCard"))
        {
            var x = card.GetProperty("x").GetSingle() + (card.GetProperty("width").GetSingle() * 0.5f);
            var top = card.GetProperty("y").GetSingle();
            var bottom = top + card.GetProperty("height").GetSingle();
            Assert.True(PngImage.Near(Pixel(image, new Vector2(x, (top + bottom) * 0.5f)), Surface), "the card's middle is not its surface");
            // Two pixels under the card's edge, each channel must be more than 8 darker than the
            // background: red 0xF2 is 242, so it must be below 234.
            var shadow = Pixel(image, new Vector2(x, bottom + 2f));
            Assert.True(shadow.R < Background.R - 8 && shadow.G < Background.G - 8 && shadow.B < Background.B - 8, "no shadow below the card: " + shadow);
        }
    }

    private static (byte R, byte G, byte B) Pixel(PngImage image, Vector2 at) => image[(int)MathF.Round(at.X), (int)MathF.Round(at.Y)];

    private static (byte R, byte G, byte B) Hex(string colour)
    {
        // The first character is skipped and the rest read as one number: "#FBF8F3" becomes
        // 0xFBF8F3, and the shifts by 16, 8 and 0 yield FB, F8 and F3.
        var value = int.Parse(colour.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return ((byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }
}
