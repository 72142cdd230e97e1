using System.Buffers;
using System.Text;

namespace Vantle.Platform;

/// <summary>
/// Unicode canonical composition (NFC) that needs no culture data: the game runs with invariant
/// globalization, where <see cref="string.Normalize(NormalizationForm)"/> hands the text back as
/// it is. The tables in CanonicalComposition.Data.cs are written from the runtime's own Unicode
/// data (build/composition-table.sh), and the server's tests hold this against the runtime's
/// normalisation code point by code point, so a name comes out the same on both sides.
/// </summary>
public static partial class CanonicalComposition
{
    private const int SBase = 0xAC00, LBase = 0x1100, VBase = 0x1161, TBase = 0x11A7;
    private const int LCount = 19, VCount = 21, TCount = 28, NCount = VCount * TCount, SCount = LCount * NCount;

    /// <summary>The text in composed form. A lone surrogate is kept as it stands (the name rule refuses it; a field being typed in may hold half a pair).</summary>
    public static string Compose(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (IsQuick(text))
        {
            return text;
        }

        // Canonical decomposition, then the canonical order of each run of marks.
        var buffer = new List<int>(text.Length + 8);
        for (var i = 0; i < text.Length;)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var used) != OperationStatus.Done)
            {
                buffer.Add(text[i]);
                i++;
                continue;
            }

            Decompose(rune.Value, buffer);
            i += used;
        }

        for (var i = 1; i < buffer.Count; i++)
        {
            var rank = Rank(buffer[i]);
            if (rank == 0)
            {
                continue;
            }

            // Insertion sort by class; equal classes keep their order.
            var c = buffer[i];
            var j = i;
            while (j > 0 && Rank(buffer[j - 1]) > rank)
            {
                buffer[j] = buffer[j - 1];
                j--;
            }

            buffer[j] = c;
        }

        // Composition: each character joins the last starter unless a character between them
        // blocks it (a starter, or a mark of the same or a higher class).
        var output = new List<int>(buffer.Count);
        var starter = -1;
        var lastRank = 0;
        foreach (var c in buffer)
        {
            var rank = Rank(c);
            if (starter >= 0 && (output.Count - 1 == starter || (lastRank != 0 && lastRank < rank))
                && Pair(output[starter], c) is var composite and >= 0)
            {
                output[starter] = composite;
                continue;
            }

            if (rank == 0)
            {
                starter = output.Count;
            }

            lastRank = rank;
            output.Add(c);
        }

        var result = new StringBuilder(output.Count + 4);
        foreach (var c in output)
        {
            if (c is >= 0xD800 and <= 0xDFFF)
            {
                result.Append((char)c);
            }
            else
            {
                result.Append(new Rune(c));
            }
        }

        return result.ToString();
    }

    private static bool IsQuick(string text)
    {
        foreach (var c in text)
        {
            if (c >= QuickBelow)
            {
                return false;
            }
        }

        return true;
    }

    private static void Decompose(int c, List<int> into)
    {
        var s = c - SBase;
        if (s is >= 0 and < SCount)
        {
            into.Add(LBase + (s / NCount));
            into.Add(VBase + (s % NCount / TCount));
            if (s % TCount != 0)
            {
                into.Add(TBase + (s % TCount));
            }

            return;
        }

        var at = DecompositionKeys.BinarySearch(c);
        if (at < 0)
        {
            into.Add(c);
            return;
        }

        var values = DecompositionValues;
        for (var i = DecompositionStarts[at]; i < DecompositionStarts[at + 1]; i++)
        {
            into.Add(values[i]);
        }
    }

    /// <summary>The order of the character's combining class among the classes; 0 for a starter.</summary>
    private static int Rank(int c)
    {
        if (c < QuickBelow)
        {
            return 0;
        }

        var at = MarkKeys.BinarySearch(c);
        return at < 0 ? 0 : MarkRanks[at];
    }

    /// <summary>The primary composite of the two, or -1.</summary>
    private static int Pair(int first, int second)
    {
        var l = first - LBase;
        if (l is >= 0 and < LCount && second - VBase is >= 0 and < VCount)
        {
            return SBase + (((l * VCount) + second - VBase) * TCount);
        }

        var s = first - SBase;
        if (s is >= 0 and < SCount && s % TCount == 0 && second - TBase is > 0 and < TCount)
        {
            return first + second - TBase;
        }

        var at = PairKeys.BinarySearch(((long)first << 21) | (uint)second);
        return at < 0 ? -1 : PairValues[at];
    }
}
