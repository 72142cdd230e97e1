using System.Globalization;
using System.Text;
using Vantle.Platform;
using Vantle.Tests.Platform;

namespace Vantle.Server.Tests;

/// <summary>
/// The game composes names with tables of its own; here, where the runtime has the system's ICU,
/// that composition is held against the runtime's, so the game and the server keep one string.
/// </summary>
public sealed class NameCompositionTests
{
    [Fact]
    public void The_runtime_here_composes_with_culture_data() =>
        Assert.Equal("\u00EB", "e\u0308".Normalize(NormalizationForm.FormC));

    [Theory]
    [MemberData(nameof(NameCompositionCases.All), MemberType = typeof(NameCompositionCases))]
    public void A_typed_name_is_kept_as_the_runtime_composes_it(string typed, string kept)
    {
        Assert.Equal(kept, typed.Trim().Normalize(NormalizationForm.FormC));
        Assert.Equal(kept, PlayerNames.Normalise(typed));
    }

    [Fact]
    public void Every_code_point_and_its_decomposition_compose_as_the_runtime_composes_them()
    {
        var differ = new List<string>();
        for (var cp = 0; cp <= 0x10FFFF; cp++)
        {
            if (cp is >= 0xD800 and <= 0xDFFF)
            {
                continue;
            }

            var s = char.ConvertFromUtf32(cp);
            Check(s, differ);
            if (Runtime(s, NormalizationForm.FormD) is { } d && d != s)
            {
                Check(d, differ);
                Check("a" + d + "\u0301", differ);
            }
        }

        Assert.Empty(differ);
    }

    [Fact]
    public void Runs_of_letters_marks_and_jamo_compose_as_the_runtime_composes_them()
    {
        // Every combining mark, the first halves of compositions and the Hangul jamo, strung at
        // random: the order of marks and what blocks a composition.
        var pool = new List<int>();
        for (var cp = 0; cp <= 0x10FFFF; cp++)
        {
            if (cp is >= 0xD800 and <= 0xDFFF)
            {
                continue;
            }

            var category = CharUnicodeInfo.GetUnicodeCategory(cp);
            var s = char.ConvertFromUtf32(cp);
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
                || Runtime(s, NormalizationForm.FormD) is { } d && d != s || cp is >= 0x1100 and <= 0x11FF)
            {
                pool.Add(cp);
            }
        }

        pool.AddRange("aeouAEOU \u0391\u03B1\u0415\u0435".Select(c => (int)c));
        var random = new Random(20261226);
        var differ = new List<string>();
        var text = new StringBuilder();
        for (var run = 0; run < 40_000; run++)
        {
            text.Clear();
            for (var n = random.Next(1, 7); n > 0; n--)
            {
                text.Append(char.ConvertFromUtf32(pool[random.Next(pool.Count)]));
            }

            Check(text.ToString(), differ);
        }

        Assert.Empty(differ);
    }

    private static void Check(string text, List<string> differ)
    {
        // The runtime refuses some code points (noncharacters among them), as the name rule does.
        if (Runtime(text, NormalizationForm.FormC) is { } expected && CanonicalComposition.Compose(text) != expected && differ.Count < 20)
        {
            differ.Add(string.Join(' ', text.EnumerateRunes().Select(r => "U+" + r.Value.ToString("X4", CultureInfo.InvariantCulture))));
        }
    }

    private static string? Runtime(string text, NormalizationForm form)
    {
        try
        {
            return text.Normalize(form);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
