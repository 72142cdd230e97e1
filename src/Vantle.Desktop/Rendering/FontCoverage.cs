/*
 * Turns a font's character map into a sorted list of codepoint ranges, so that asking whether a
 * character has a glyph is a binary search. Read loads the file and hands its bytes to Parse,
 * which finds the cmap table, picks the best Unicode subtable and has ReadGroups or ReadSegments
 * list the ranges. Those are then sorted and merged before the constructor stores them. An
 * instance does not change after that. FontSet asks Covers through SourceOf to choose the font for
 * each character.
 */
using System.Buffers.Binary;

namespace Vantle.Desktop.Rendering;

/// <summary>
/// Which characters a TrueType/OpenType font has a glyph for, read from its character map
/// (the Unicode subtables: segment format 4 for the basic plane, group format 12 beyond it).
/// Needs no window, so the choice of font per character can be made and checked anywhere.
/// </summary>
internal sealed class FontCoverage
{
    // Sorted, non-overlapping inclusive ranges of covered codepoints.
    private readonly (int Start, int End)[] _ranges;

    /// <summary>
    /// Stores the array unchecked: Covers gives wrong answers unless the ranges are sorted and
    /// apart, which Parse ensures through Merge.
    /// </summary>
    private FontCoverage((int Start, int End)[] ranges) => _ranges = ranges;

    /// <summary>A font that covers nothing (a file that could not be read).</summary>
    public static FontCoverage Empty { get; } = new([]);

    public int RangeCount => _ranges.Length;

    /// <summary>Whether the font has a glyph of its own for <paramref name="codepoint"/>.</summary>
    public bool Covers(int codepoint)
    {
        // With no ranges hi starts at -1, so the loop is skipped and nothing is covered.
        int lo = 0, hi = _ranges.Length - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var (start, end) = _ranges[mid];
            if (codepoint < start)
            {
                hi = mid - 1;
            }
            else if (codepoint > end)
            {
                lo = mid + 1;
            }
            else
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The coverage of a font file; null (with the reason) when the file cannot be read as a font.</summary>
    public static FontCoverage? Read(string path, out string? error)
    {
        try
        {
            return Parse(File.ReadAllBytes(path), out error);
        }
        catch (IOException e)
        {
            error = e.Message;
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The coverage of font data; null (with the reason) when it holds no Unicode character map this reads.</summary>
    public static FontCoverage? Parse(ReadOnlySpan<byte> font, out string? error)
    {
        // Stays null on success; each path that returns null sets a reason first.
        error = null;
        try
        {
            var cmap = FindTable(font, "cmap"u8);
            if (cmap < 0)
            {
                error = "no character map";
                return null;
            }

            var count = U16(font, cmap + 2);
            int best = -1, bestRank = 0;
            for (var i = 0; i < count; i++)
            {
                var record = cmap + 4 + (i * 8);
                var (platform, encoding) = (U16(font, record), U16(font, record + 2));
                var offset = cmap + (int)U32(font, record + 4);
                var format = U16(font, offset);
                // A format 12 subtable wins because it can reach past 0xFFFF, where format 4
                // cannot. With both (3, 1, 4) and (3, 10, 12) present, ranks 2 and 3, the second
                // is read. Rank 0 is never chosen, since bestRank starts at 0, and equal ranks
                // keep the earlier record.
                var rank = (platform, encoding, format) switch
                {
                    (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                    (3, 1, 4) or (0, 3, 4) => 2,
                    (0, _, 4) => 1,
                    _ => 0,
                };
                if (rank > bestRank)
                {
                    (best, bestRank) = (offset, rank);
                }
            }

            if (best < 0)
            {
                error = "no Unicode character map";
                return null;
            }

            var ranges = new List<(int, int)>();
            if (U16(font, best) == 12)
            {
                ReadGroups(font, best, ranges);
            }
            else
            {
                ReadSegments(font, best, ranges);
            }

            // Merge compares each range only with the last one it kept, so they must come in order
            // of their start.
            ranges.Sort();
            return new FontCoverage(Merge(ranges));
        }
        catch (ArgumentOutOfRangeException)
        {
            error = "character map runs past the end of the file";
            return null;
        }
    }

    /// <summary>
    /// Walks the 16-byte table records after the 12-byte header and returns the table's offset from
    /// the start of the font, or -1 when no record has the tag.
    /// </summary>
    private static int FindTable(ReadOnlySpan<byte> font, ReadOnlySpan<byte> tag)
    {
        var tables = U16(font, 4);
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + (i * 16);
            if (font.Slice(record, 4).SequenceEqual(tag))
            {
                return (int)U32(font, record + 8);
            }
        }

        return -1;
    }

    private static void ReadGroups(ReadOnlySpan<byte> font, int table, List<(int, int)> ranges)
    {
        var groups = U32(font, table + 12);
        for (var i = 0L; i < groups; i++)
        {
            var group = table + 16 + (int)(i * 12);
            var (start, end, glyph) = (U32(font, group), U32(font, group + 4), U32(font, group + 8));
            // Skips a reversed group or one past the last Unicode codepoint; what remains fits the
            // casts to int below.
            if (end < start || end > 0x10FFFF)
            {
                continue;
            }

            // Glyph 0 is the missing-glyph box: a group starting there does not cover its first character.
            var first = glyph == 0 ? start + 1 : start;
            // A one-character group that starts at glyph 0 has first past end here and adds
            // nothing.
            if (first <= end)
            {
                ranges.Add(((int)first, (int)end));
            }
        }
    }

    private static void ReadSegments(ReadOnlySpan<byte> font, int table, List<(int, int)> ranges)
    {
        var segments = U16(font, table + 6) / 2;
        var ends = table + 14;
        // The extra 2 steps over a padding word between the end codes and the start codes.
        var starts = ends + (segments * 2) + 2;
        var deltas = starts + (segments * 2);
        var rangeOffsets = deltas + (segments * 2);
        for (var s = 0; s < segments; s++)
        {
            var (start, end) = (U16(font, starts + (s * 2)), U16(font, ends + (s * 2)));
            var delta = U16(font, deltas + (s * 2));
            var rangeOffsetAt = rangeOffsets + (s * 2);
            var rangeOffset = U16(font, rangeOffsetAt);
            var runStart = -1;
            // 0xFFFF is left out because format 4 uses it to close the segment list, not as a
            // character.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // The sum wraps at 16 bits, which is how a delta lowers a code: 65 + 65507 =
                    // 65572, masked to glyph 36.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The offset counts in bytes from the position of its own word, so
                    // rangeOffsetAt is the base, not the table's start.
                    glyph = U16(font, rangeOffsetAt + rangeOffset + ((c - start) * 2));
                    glyph = glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
                }

                if (glyph != 0 && runStart < 0)
                {
                    runStart = c;
                }
                else if (glyph == 0 && runStart >= 0)
                {
                    ranges.Add((runStart, c - 1));
                    runStart = -1;
                }
            }

            // Closes a run still open at the segment's end; the cap at 0xFFFE matches the loop,
            // which never tests 0xFFFF.
            if (runStart >= 0)
            {
                ranges.Add((runStart, Math.Min(end, 0xFFFE)));
            }
        }
    }

    private static (int, int)[] Merge(List<(int Start, int End)> sorted)
    {
        var merged = new List<(int, int)>(sorted.Count);
        foreach (var (start, end) in sorted)
        {
            // The + 1 also joins ranges that only touch: 65-90 and 91-95 become 65-95. Math.Max
            // keeps the longer end when one range lies inside another.
            if (merged.Count > 0 && start <= merged[^1].Item2 + 1)
            {
                merged[^1] = (merged[^1].Item1, Math.Max(merged[^1].Item2, end));
            }
            else
            {
                merged.Add((start, end));
            }
        }

        return [.. merged];
    }

    /// <summary>
    /// Font data is big-endian. Slice throws ArgumentOutOfRangeException when a read leaves the
    /// data, and Parse relies on that to report a truncated map, so the readers do no bounds checks
    /// of their own.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
}
