using System.Globalization;
using System.Text;

namespace Vantle.Engine.UI;

/// <summary>
/// What a typed name may hold: any printable character of any script, never a control character,
/// a lone surrogate, an unassigned code point or a bidirectional embedding, override or isolate
/// (which would turn the text around it). Lengths count what the reader sees as one character
/// (a grapheme cluster: "ë" written as e and a combining mark is one).
/// </summary>
public static class PrintableText
{
    public static bool IsPrintable(Rune rune)
    {
        var v = rune.Value;
        if (v is (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069))
        {
            return false;
        }

        return Rune.GetUnicodeCategory(rune) is not (UnicodeCategory.Control or UnicodeCategory.OtherNotAssigned
            or UnicodeCategory.Surrogate or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator);
    }

    /// <summary>One typed UTF-16 unit: a surrogate passes (it is half of a character), anything else must be printable.</summary>
    public static bool IsPrintable(char c) => char.IsSurrogate(c) || (Rune.TryCreate(c, out var rune) && IsPrintable(rune));

    /// <summary>Characters as the reader counts them.</summary>
    public static int Length(string text) => new StringInfo(text ?? string.Empty).LengthInTextElements;

    /// <summary>The text without its last character as the reader counts it.</summary>
    public static string WithoutLast(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var starts = StringInfo.ParseCombiningCharacters(text);
        return text[..starts[^1]];
    }

    /// <summary>
    /// The looser rule names followed before the one name rule (Vantle.Platform.PlayerNames):
    /// trimmed, as typed (the runtime does not compose without culture data), 1 to
    /// <paramref name="maxLength"/> printable characters; null when unfit. Kept only because the
    /// local profile's key has always been made this way.
    /// </summary>
    public static string? Name(string? text, int maxLength)
    {
        if (text is null)
        {
            return null;
        }

        string normal;
        try
        {
            normal = text.Normalize(NormalizationForm.FormC).Trim();
        }
        catch (Exception e) when (e is ArgumentException or PlatformNotSupportedException)
        {
            normal = text.Trim();
        }

        for (var i = 0; i < normal.Length; i++)
        {
            if (char.IsHighSurrogate(normal[i]) && i + 1 < normal.Length && char.IsLowSurrogate(normal[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(normal[i]))
            {
                return null;
            }
        }

        if (normal.Length == 0 || Length(normal) > maxLength)
        {
            return null;
        }

        foreach (var rune in normal.EnumerateRunes())
        {
            if (!IsPrintable(rune))
            {
                return null;
            }
        }

        return normal;
    }
}
