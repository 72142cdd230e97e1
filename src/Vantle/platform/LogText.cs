using System.Globalization;
using System.Text;

namespace Vantle.Platform;

/// <summary>
/// Text from outside (settings, files, served documents) made safe for a log line: a line break,
/// an escape code, a NUL or an invisible format character (a direction override, a zero-width
/// space) would forge a line or change what the terminal shows, so each is written as an escape
/// (<c>\n</c>, <c>\u001B</c>). The log applies <see cref="ForLog"/> to every entry it writes.
/// </summary>
public static class LogText
{
    /// <summary>Whether a character is shown as an escape.</summary>
    public static bool NeedsEscape(char c) =>
        (c < ' ' && c != '\t') || c is >= '\u007f' and <= '\u009f' || char.IsSurrogate(c) || char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;

    /// <summary>The text with every character <see cref="NeedsEscape"/> finds written as an escape; the same string when there is none.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? string.Empty;
        }

        var first = -1;
        for (var i = 0; i < text.Length; i++)
        {
            if (NeedsEscape(text[i]) && !IsPair(text, i))
            {
                first = i;
                break;
            }
        }

        if (first < 0)
        {
            return text;
        }

        var escaped = new StringBuilder(text.Length + 16);
        escaped.Append(text, 0, first);
        for (var i = first; i < text.Length; i++)
        {
            var c = text[i];
            if (IsPair(text, i))
            {
                escaped.Append(c).Append(text[i + 1]);
                i++;
            }
            else if (c == '\n')
            {
                escaped.Append("\\n");
            }
            else if (c == '\r')
            {
                escaped.Append("\\r");
            }
            else if (NeedsEscape(c))
            {
                escaped.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            }
            else
            {
                escaped.Append(c);
            }
        }

        return escaped.ToString();
    }

    /// <summary>
    /// A whole entry made fit for the log: like <see cref="Escape"/>, except that a line break
    /// stays one (the game's own entries run over several lines, their later lines indented),
    /// and a line after a break that does not start with a blank is indented: no text in an
    /// entry can start a line that reads as an entry of its own.
    /// </summary>
    public static string ForLog(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? string.Empty;
        }

        var clean = true;
        for (var i = 0; i < text.Length && clean; i++)
        {
            var c = text[i];
            clean = c == '\n' ? i + 1 == text.Length || text[i + 1] is ' ' or '\t' or '\n' : !NeedsEscape(c) || IsPair(text, i);
            if (IsPair(text, i))
            {
                i++;
            }
        }

        if (clean)
        {
            return text;
        }

        var lines = text.Split('\n');
        var entry = new StringBuilder(text.Length + 16);
        for (var i = 0; i < lines.Length; i++)
        {
            if (i > 0)
            {
                entry.Append('\n');
                if (lines[i].Length > 0 && lines[i][0] is not (' ' or '\t'))
                {
                    entry.Append("  ");
                }
            }

            entry.Append(Escape(lines[i]));
        }

        return entry.ToString();
    }

    /// <summary>A value for a log line: escaped, in double quotes, cut after <paramref name="max"/> characters.</summary>
    public static string Quote(string? value, int max = 120)
    {
        if (value is null)
        {
            return "null";
        }

        var shown = value.Length > max ? value[..max] + "…" : value;
        return "\"" + Escape(shown) + "\"";
    }

    /// <summary>A surrogate pair (a character beyond the basic plane) starts at <paramref name="i"/>: it is kept whole.</summary>
    private static bool IsPair(string text, int i) =>
        char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
}
