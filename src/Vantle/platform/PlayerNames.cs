using System.Globalization;

namespace Vantle.Platform;

/// <summary>
/// The rule a display name on a leaderboard follows, the same in the game and on the server:
/// trimmed, normalised to NFC, 1 to <see cref="MaxGraphemes"/> grapheme clusters of printable
/// text, with no control, format (bidirectional overrides, zero-width joiners on their own),
/// private-use, surrogate or unassigned characters. The composition is the library's own
/// (<see cref="CanonicalComposition"/>), not the runtime's: the game runs with invariant
/// globalization, where the runtime leaves text as typed, and one composer on both sides gives the
/// server the very string the game shows.
/// </summary>
public static class PlayerNames
{
    /// <summary>The most grapheme clusters (what a reader counts as letters) a name may have.</summary>
    public const int MaxGraphemes = 24;

    /// <summary>Text longer than this is refused before it is looked at.</summary>
    public const int MaxChars = 256;

    /// <summary>The name made fit: trimmed and NFC; null when it breaks the rule.</summary>
    public static string? Normalise(string? name)
    {
        if (name is null || name.Length > MaxChars)
        {
            return null;
        }

        // A lone surrogate passes composition as it stands and is refused below.
        var text = CanonicalComposition.Compose(name.Trim());
        if (text.Length == 0)
        {
            return null;
        }

        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]) || !Printable(CharUnicodeInfo.GetUnicodeCategory(char.ConvertToUtf32(c, text[i + 1])), c))
                {
                    return null;
                }

                i++;
                continue;
            }

            if (char.IsLowSurrogate(c) || !Printable(CharUnicodeInfo.GetUnicodeCategory(c), c))
            {
                return null;
            }
        }

        var graphemes = 0;
        for (var at = 0; at < text.Length; at += StringInfo.GetNextTextElementLength(text, at))
        {
            if (++graphemes > MaxGraphemes)
            {
                return null;
            }
        }

        return text;
    }

    /// <summary>
    /// Whether a typed UTF-16 unit may stand in a name: half of a surrogate pair passes (the pair
    /// is checked whole by <see cref="Normalise"/>), anything else must be a character the rule allows.
    /// </summary>
    public static bool MayType(char c) => char.IsSurrogate(c) || Printable(CharUnicodeInfo.GetUnicodeCategory(c), c);

    private static bool Printable(UnicodeCategory category, char c) => category switch
    {
        UnicodeCategory.Control or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => false,

        // Format characters are the bidirectional controls and invisible marks; the joiners that
        // emoji sequences and some scripts need are the exception.
        UnicodeCategory.Format => c is '\u200C' or '\u200D',
        UnicodeCategory.SpaceSeparator => c == ' ',
        _ => true,
    };
}
