using Vantle.Engine;
using Vantle.Scenes;

namespace Vantle.Tests.Scenes;

public class PaletteTests
{
    private static float Contrast(Color32 a, Color32 b)
    {
        var (la, lb) = (a.Luminance, b.Luminance);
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
                var distance = Math.Sqrt(Math.Pow(a.R - b.R, 2) + Math.Pow(a.G - b.G, 2) + Math.Pow(a.B - b.B, 2));
                Assert.True(distance > 60, $"{name}: colours {i} and {j} are too alike ({distance:0})");
            }
        }
    }
}
