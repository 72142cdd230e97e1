/*
 * Checks which of the bundled fonts a character is drawn from, and how the font reader takes
 * broken files. The three fonts are read once from the test's output directory and shared through
 * a lazy tuple. The source tests pass those coverages to FontSet.SourceOf, leaving some out to see
 * what is then missing, while the damage test parses altered bytes of the main font directly.
 */
using Vantle.Desktop.Rendering;

namespace Vantle.Desktop.Tests.Rendering;

public sealed class FontCoverageTests
{
    /// <summary>
    /// Read on first use. A font that fails to load throws inside the factory, and Lazy keeps that
    /// exception, so each test that asks for the value fails with the reader's reason.
    /// </summary>
    private static readonly Lazy<(FontCoverage Main, FontCoverage Fallback, FontCoverage Hangul)> Bundled = new(() =>
    {
        var main = FontCoverage.Read(Path.Combine(AppContext.BaseDirectory, FontSet.RelativePath), out var error);
        Assert.True(main is not null, error);
        var fallback = FontCoverage.Read(Path.Combine(AppContext.BaseDirectory, FontSet.FallbackRelativePath), out error);
        Assert.True(fallback is not null, error);
        var hangul = FontCoverage.Read(Path.Combine(AppContext.BaseDirectory, FontSet.HangulRelativePath), out error);
        Assert.True(hangul is not null, error);
        return (main!, fallback!, hangul!);
    });

    [Theory]
    [InlineData('A', GlyphSource.Main)]
    [InlineData('7', GlyphSource.Main)]
    [InlineData('\u00eb', GlyphSource.Main)] // ë
    [InlineData('\u0141', GlyphSource.Main)] // Ł
    [InlineData('\u0416', GlyphSource.Main)] // Ж
    [InlineData('\u03a9', GlyphSource.Main)] // Ω
    [InlineData('\u65e5', GlyphSource.Fallback)] // 日
    [InlineData('\u672c', GlyphSource.Fallback)] // 本
    [InlineData('\u3042', GlyphSource.Fallback)] // あ
    [InlineData('\uac00', GlyphSource.Hangul)] // 가, which the wide fallback has too
    [InlineData('\ud55c', GlyphSource.Hangul)] // 한
    [InlineData('\ud7a3', GlyphSource.Hangul)] // 힣, the last syllable
    [InlineData('\u3131', GlyphSource.Hangul)] // ㄱ, a compatibility jamo
    [InlineData('\u1100', GlyphSource.Fallback)] // a conjoining jamo, which only the wide fallback has
    [InlineData(0x10FFFD, GlyphSource.None)] // private use: no font draws it
    [InlineData(0xFFFF, GlyphSource.None)] // a non-character
    public void Each_character_is_drawn_from_the_font_that_has_it(int codepoint, GlyphSource expected)
    {
        var (main, fallback, hangul) = Bundled.Value;
        Assert.Equal(expected, FontSet.SourceOf(codepoint, main, fallback, hangul));
    }

    [Fact]
    public void Without_a_fallback_a_character_the_label_font_lacks_has_no_source()
    {
        // The three calls take fonts away step by step: 日 has no source without the fallback, 한
        // has none without the Hangul face, yet 가 is still found in the wide fallback. Some
        // syllables therefore depend on the Hangul face alone.
        Assert.Equal(GlyphSource.None, FontSet.SourceOf('\u65e5', Bundled.Value.Main, null));
        Assert.Equal(GlyphSource.None, FontSet.SourceOf('\ud55c', Bundled.Value.Main, Bundled.Value.Fallback));
        Assert.Equal(GlyphSource.Fallback, FontSet.SourceOf('\uac00', Bundled.Value.Main, Bundled.Value.Fallback));
    }

    [Fact]
    public void The_Korean_face_has_every_Hangul_syllable()
    {
        var hangul = Bundled.Value.Hangul;
        // Both ends are included: 0xD7A3 - 0xAC00 + 1 = 11172 syllables.
        for (var c = 0xAC00; c <= 0xD7A3; c++)
        {
            Assert.True(hangul.Covers(c), "U+" + c.ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(400)]
    public void A_damaged_font_file_reads_as_no_coverage_with_a_reason(int keep)
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, FontSet.RelativePath));
        // The kept lengths cut at different depths: nothing at all, one byte short of the 12-byte
        // font header, and a header whose tables are mostly gone.
        var damaged = bytes.AsSpan(0, keep).ToArray();
        Assert.Null(FontCoverage.Parse(damaged, out var error));
        Assert.False(string.IsNullOrEmpty(error));

        // Garbage where the table offsets point.
        var scrambled = (byte[])bytes.Clone();
        // The first 12 bytes stay whole so the parser gets past the header and follows scrambled
        // offsets. The fixed seed gives the same bytes on each run.
        new Random(7).NextBytes(scrambled.AsSpan(12, 400));
        var coverage = FontCoverage.Parse(scrambled, out _);
        // Garbage may be refused or may still parse. What must not happen is an exception, or a
        // claim to cover a character that no bundled font has.
        Assert.True(coverage is null || !coverage.Covers(0x10FFFD));
    }
}
