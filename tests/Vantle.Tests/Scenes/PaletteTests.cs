/*
 * Checks the board's colour themes by measurement rather than by fixed colour values. Two theories
 * run per theme name: label contrast and RGB separation of the base colours, then uniqueness of
 * colour, mark and cycle over the whole range of looks. A third takes the ColorSafe colours
 * through Linear, a vision matrix and CIELAB, so that Distance approximates how different two
 * colours look to that viewer. Thresholds are minimum distances, so a changed palette passes as
 * long as its colours stay far enough apart.
 */
using Vantle.Engine;
using Vantle.Scenes;

namespace Vantle.Tests.Scenes;

public class PaletteTests
{
    private static float Contrast(Color32 a, Color32 b)
    {
        var (la, lb) = (a.Luminance, b.Luminance);
        // The lighter luminance goes on top, so argument order does not matter and the result is
        // at least 1. Luminances 1 and 0 give 1.05 / 0.05 = 21, and equal ones give 1.
        return (Math.Max(la, lb) + 0.05f) / (Math.Min(la, lb) + 0.05f);
    }

    public static TheoryData<string> Themes => new() { "Default", "ColorSafe" };

    [Theory]
    [MemberData(nameof(Themes))]
    public void Every_colour_carries_a_legible_label_and_stands_apart_from_the_others(string name)
    {
        var theme = Palettes.All.Single(t => t.Name == name);
        Assert.True(theme.Colors.Count >= 12);

        // Large bold numbers: at least the 3:1 contrast asked of large text.
        Assert.All(theme.Colors, c => Assert.True(Contrast(c, BoardTheme.LabelColorFor(c)) >= 3f, $"{c} label contrast {Contrast(c, BoardTheme.LabelColorFor(c)):0.00}"));

        // No two numbers share a look: every pair differs clearly in RGB.
        for (var i = 0; i < theme.Colors.Count; i++)
        {
            for (var j = i + 1; j < theme.Colors.Count; j++)
            {
                var (a, b) = (theme.Colors[i], theme.Colors[j]);
                // Byte channels widen to int before the subtraction, so 10 - 200 is -190 and does
                // not wrap. The largest possible distance is about 442, between black and white.
                var distance = Math.Sqrt(Math.Pow(a.R - b.R, 2) + Math.Pow(a.G - b.G, 2) + Math.Pow(a.B - b.B, 2));
                Assert.True(distance > 60, $"{name}: colours {i} and {j} are too alike ({distance:0})");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void Every_number_up_to_the_largest_has_a_look_of_its_own_with_a_legible_label(string name)
    {
        var theme = Palettes.All.Single(t => t.Name == name);
        var marked = name == "ColorSafe";
        // Maps each look to the index that first used it, so a failed TryAdd can name both numbers
        // that clash.
        var looks = new Dictionary<(Color32 Color, CueShape Shape, int Pips), int>();
        for (var i = 0; i < BoardTheme.LookCount; i++)
        {
            var color = theme.ColorAt(i);
            // Marks count only for ColorSafe; in the other theme the shape is held at None, so
            // colour and cycle alone must tell the numbers apart.
            var look = (color, marked ? PaletteCues.ShapeOf(i) : CueShape.None, theme.CycleOf(i));
            Assert.True(looks.TryAdd(look, i), $"{name}: {HexHelper.IndexToNumber(i)} looks like {HexHelper.IndexToNumber(looks.GetValueOrDefault(look))}");
            Assert.True(Contrast(color, BoardTheme.LabelColorFor(color)) >= 3f, $"{name}: {HexHelper.IndexToNumber(i)} label contrast {Contrast(color, BoardTheme.LabelColorFor(color)):0.00}");

            // The colour alone names the number again (the marks follow the discs' colours).
            Assert.Equal(i, theme.IndexOf(color));
        }

        // The palette's own colours come first, unchanged; the next pass differs in brightness too.
        Assert.Equal(theme.Colors, Enumerable.Range(0, theme.Colors.Count).Select(theme.ColorAt));
        // Compares each base colour with the one a full pass later; with 12 colours, index 0 is
        // held against index 12 and index 11 against index 23.
        Assert.All(Enumerable.Range(0, theme.Colors.Count), i =>
            Assert.True(Math.Abs(theme.ColorAt(i).Luminance - theme.ColorAt(i + theme.Colors.Count).Luminance) > 0.05f, $"{name}: {i} and the same colour a pass later"));
        // Pins both edges of a pass: with 12 colours, indices 11, 12, 23 and 24 must fall in
        // cycles 0, 1, 1 and 2.
        Assert.Equal([0, 1, 1, 2], new[] { theme.Colors.Count - 1, theme.Colors.Count, (2 * theme.Colors.Count) - 1, 2 * theme.Colors.Count }.Select(theme.CycleOf));
    }

    // Simulated dichromat vision (Machado, Oliveira and Fernandes 2009, severity 1), on linear RGB.
    private static readonly double[,] Deuteranopia = { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } };
    /// <summary>
    /// Each row gives one output channel from linear red, green and blue. Its weights sum to about
    /// 1, so greys come through nearly unchanged.
    /// </summary>
    private static readonly double[,] Protanopia = { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } };
    /// <summary>
    /// The identity matrix sends unsimulated vision through the same calculation, so the three
    /// cases share one threshold.
    /// </summary>
    private static readonly double[,] Normal = { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } };

    private static double Linear(byte c)
    {
        var v = c / 255.0;
        // Undoes the sRGB curve, because the matrices apply to linear light. Bytes up to 10 take
        // the straight segment; 128 becomes about 0.216.
        return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }

    /// <summary>The colour as seen through <paramref name="vision"/>, in CIELAB (D65).</summary>
    private static (double L, double A, double B) Seen(Color32 c, double[,] vision)
    {
        var rgb = new[] { Linear(c.R), Linear(c.G), Linear(c.B) };
        var s = new double[3];
        for (var i = 0; i < 3; i++)
        {
            // The weights can leave the 0 to 1 range: under Protanopia pure green gives a red of
            // 1.05, and pure red a slightly negative blue. Clamping keeps the result a displayable
            // colour.
            s[i] = Math.Clamp((vision[i, 0] * rgb[0]) + (vision[i, 1] * rgb[1]) + (vision[i, 2] * rgb[2]), 0, 1);
        }

        var x = ((0.4124 * s[0]) + (0.3576 * s[1]) + (0.1805 * s[2])) / 0.95047;
        var y = (0.2126 * s[0]) + (0.7152 * s[1]) + (0.0722 * s[2]);
        var z = ((0.0193 * s[0]) + (0.1192 * s[1]) + (0.9505 * s[2])) / 1.08883;
        // The straight branch meets the cube root at the threshold, where both are about 0.207,
        // and avoids its steep slope near black. Black gives F = 16/116 and so L = 0; white gives
        // L = 100.
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : (7.787 * t) + (16.0 / 116);
        return ((116 * F(y)) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    private static double Distance(Color32 a, Color32 b, double[,] vision)
    {
        var (p, q) = (Seen(a, vision), Seen(b, vision));
        return Math.Sqrt(Math.Pow(p.L - q.L, 2) + Math.Pow(p.A - q.A, 2) + Math.Pow(p.B - q.B, 2));
    }

    public static TheoryData<string> Visions => new() { "deuteranopia", "protanopia", "normal" };

    [Theory]
    [MemberData(nameof(Visions))]
    public void The_colour_blind_palette_keeps_every_number_apart_as_a_dichromat_sees_it(string vision)
    {
        // An unlisted name falls through to Normal, so a new entry in Visions needs its own arm
        // here or it is measured without any simulation.
        var matrix = vision switch { "deuteranopia" => Deuteranopia, "protanopia" => Protanopia, _ => Normal };
        var colors = Palettes.ColorSafe.Colors;

        // 4, 16 and 32 (indices 1, 3, 4): the numbers most alike in the standard palette's hues.
        foreach (var (i, j) in new[] { (1, 3), (1, 4), (3, 4) })
        {
            Assert.True(Distance(colors[i], colors[j], matrix) >= 15, $"{vision}: {HexHelper.IndexToNumber(i)} and {HexHelper.IndexToNumber(j)} differ by {Distance(colors[i], colors[j], matrix):0.0}");
        }

        // And no two colours of the palette fall together (CIE76 distance of at least 15).
        for (var i = 0; i < colors.Count; i++)
        {
            for (var j = i + 1; j < colors.Count; j++)
            {
                Assert.True(Distance(colors[i], colors[j], matrix) >= 15, $"{vision}: colours {i} and {j} differ by {Distance(colors[i], colors[j], matrix):0.0}");
            }
        }
    }

    [Fact]
    public void Numbers_alike_in_colour_for_a_dichromat_differ_in_their_mark()
    {
        Assert.Equal([CueShape.None, CueShape.Dot, CueShape.Bar, CueShape.Hex, CueShape.None], Enumerable.Range(0, 5).Select(PaletteCues.ShapeOf));
        // Having no mark counts as a distinct look: indices 1, 3 and 4 give Dot, Hex and None.
        Assert.Equal(3, new[] { 1, 3, 4 }.Select(PaletteCues.ShapeOf).Distinct().Count());
    }
}
