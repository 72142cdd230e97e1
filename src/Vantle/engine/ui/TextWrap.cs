using System.Globalization;

namespace Vantle.Engine.UI;

/// <summary>
/// Widths of one line of interface text in the face the host draws it with. The layout breaks
/// wrapping texts with it, so the lines it makes are the lines drawn.
/// </summary>
public interface ITextMeasure
{
    /// <summary>Changes whenever the widths may change (other atlases, another display scale): broken lines are made again.</summary>
    int Generation { get; }

    /// <summary>Called once for a text about to be broken anew (the host may need to add its characters to its atlases).</summary>
    void Prepare(string text);

    /// <summary>The width in pixels of <paramref name="line"/> drawn <paramref name="pixels"/> high.</summary>
    float Width(ReadOnlySpan<char> line, float pixels);
}

/// <summary>
/// The measure of a host that draws nothing: the advances of the bundled bold face in ems,
/// rounded up a little (narrow strokes, wide letters, figures and capitals apart), so a text it
/// lets through on one line also fits in the window.
/// </summary>
public sealed class ApproximateTextMeasure : ITextMeasure
{
    public static readonly ApproximateTextMeasure Instance = new();

    public int Generation => 0;

    public void Prepare(string text)
    {
    }

    public float Width(ReadOnlySpan<char> line, float pixels)
    {
        var ems = 0f;
        foreach (var c in line)
        {
            ems += Advance(c);
        }

        return ems * pixels;
    }

    /// <summary>The advance of one character in ems.</summary>
    public static float Advance(char c) => c switch
    {
        ' ' => 0.35f,
        'i' or 'l' or 'j' or 'I' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' => 0.37f,
        'f' or 't' or 'r' or '(' or ')' or '-' or '/' => 0.5f,
        'm' or 'w' or 'M' or 'W' => 1.03f,
        >= '0' and <= '9' => 0.7f,
        >= 'A' and <= 'Z' => 0.77f,
        >= 'a' and <= 'z' => 0.67f,
        _ => 0.75f,
    };
}

/// <summary>One line of a broken text: a run of its characters, and whether an ellipsis follows it (or, with <paramref name="EllipsisFirst"/>, comes before it).</summary>
public readonly record struct TextLine(int Start, int Length, bool Ellipsis, bool EllipsisFirst = false);

/// <summary>
/// A text broken into the lines that fit a width at a text height: at the spaces, at every '\n',
/// and inside a word only when the word alone is wider than the room. The lines are runs of the
/// text itself, kept until the text, the width, the height or the measure changes: neither a
/// steady frame nor a new text makes anything.
/// </summary>
public sealed class WrappedText
{
    /// <summary>What ends a line cut short.</summary>
    public const string EllipsisText = "\u2026";

    private readonly List<TextLine> _lines = new(4);
    private string _text = string.Empty;
    private int _textVersion = -1;
    private float _width = float.NaN;
    private float _pixels = float.NaN;
    private int _maxLines;
    private bool _balance;
    private bool _keepEnd;
    private bool _atWord;
    private float _shrinkTo;
    private ITextMeasure? _measure;
    private int _generation;

    public int LineCount => _lines.Count;

    /// <summary>The version of the text the lines were made from.</summary>
    public int TextVersion => _textVersion;

    /// <summary>Changes each time the lines are made again (a renderer keeps its encoded lines until then).</summary>
    public int Version { get; private set; }

    /// <summary>The characters of line <paramref name="index"/> (without its ellipsis).</summary>
    public ReadOnlySpan<char> Characters(int index) => _text.AsSpan(_lines[index].Start, _lines[index].Length);

    /// <summary>The text did not fit in its lines: the last ends in an ellipsis.</summary>
    public bool Truncated => _lines.Count > 0 && _lines[^1].Ellipsis;

    /// <summary>Whether line <paramref name="index"/> ends in an ellipsis.</summary>
    public bool EndsInEllipsis(int index) => _lines[index].Ellipsis;

    /// <summary>Line <paramref name="index"/> as it is drawn, as a new string (for tests and rare readers).</summary>
    public string Line(int index) => !_lines[index].Ellipsis ? Characters(index).ToString()
        : _lines[index].EllipsisFirst ? string.Concat(EllipsisText, Characters(index)) : string.Concat(Characters(index), EllipsisText);

    /// <summary>
    /// The lines of <paramref name="text"/> (at <paramref name="textVersion"/>) in
    /// <paramref name="width"/> pixels at <paramref name="pixels"/> high, at most
    /// <paramref name="maxLines"/> when above 0, <paramref name="balance"/>d; a text too long
    /// for its lines is broken again for <paramref name="shrinkTo"/> pixels (when above 0 and
    /// below <paramref name="pixels"/>), to be drawn that much smaller before it is cut. With
    /// <paramref name="keepEnd"/> a text cut to one line keeps its end after a leading ellipsis
    /// (a field being typed into shows what was typed last); with <paramref name="atWord"/> a line
    /// cut short ends after a whole word when it holds one. True when the lines were made again now.
    /// </summary>
    public bool Update(string text, int textVersion, float width, float pixels, ITextMeasure measure, int maxLines = 0, bool balance = false, float shrinkTo = 0f, bool keepEnd = false, bool atWord = false)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measure);
        if (textVersion == _textVersion && width.Equals(_width) && pixels.Equals(_pixels) && maxLines == _maxLines && balance == _balance && shrinkTo.Equals(_shrinkTo) && keepEnd == _keepEnd && atWord == _atWord
            && ReferenceEquals(text, _text) && ReferenceEquals(measure, _measure) && measure.Generation == _generation)
        {
            return false;
        }

        _text = text;
        _textVersion = textVersion;
        _width = width;
        _pixels = pixels;
        _maxLines = maxLines;
        _balance = balance;
        _keepEnd = keepEnd;
        _atWord = atWord;
        _shrinkTo = shrinkTo;
        _measure = measure;
        _generation = measure.Generation;
        measure.Prepare(text);
        if (maxLines > 0)
        {
            measure.Prepare(EllipsisText);
        }

        Break(text, width, pixels, measure, _lines, maxLines, balance, atWord);
        if (shrinkTo > 0f && shrinkTo < pixels && Truncated)
        {
            // Drawn smaller (the renderer fits the widest line into the room), down to that
            // height, before the end is cut.
            Break(text, width, shrinkTo, measure, _lines, maxLines, balance, atWord);
        }

        if (keepEnd && maxLines == 1 && Truncated)
        {
            _lines[0] = Tail(text, width, shrinkTo > 0f && shrinkTo < pixels ? shrinkTo : pixels, measure);
        }

        Version++;
        return true;
    }

    /// <summary>Breaks <paramref name="text"/> into lines as drawn (a convenience over the runs).</summary>
    public static void Break(string text, float width, float pixels, ITextMeasure measure, List<string> lines, int maxLines = 0, bool balance = false)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var runs = new List<TextLine>();
        Break(text, width, pixels, measure, runs, maxLines, balance);
        lines.Clear();
        foreach (var run in runs)
        {
            lines.Add(string.Concat(text.AsSpan(run.Start, run.Length), run.Ellipsis ? EllipsisText : string.Empty));
        }
    }

    /// <summary>
    /// Breaks <paramref name="text"/> into <paramref name="lines"/> (cleared first); an empty text
    /// has none. With <paramref name="maxLines"/> above 0 the lines past it are left out and the
    /// last one kept is cut so that it fits with an ellipsis after it. <paramref name="balance"/>
    /// breaks in the narrowest room that still takes no more lines than the whole width does.
    /// </summary>
    public static void Break(string text, float width, float pixels, ITextMeasure measure, List<TextLine> lines, int maxLines = 0, bool balance = false, bool atWord = false)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measure);
        ArgumentNullException.ThrowIfNull(lines);
        BreakGreedy(text, width, pixels, measure, lines);
        if (maxLines > 0 && lines.Count > maxLines)
        {
            lines.RemoveRange(maxLines, lines.Count - maxLines);
            lines[^1] = Ellipsis(text, lines[^1], width, pixels, measure, atWord);
            return;
        }

        if (!balance || lines.Count < 2)
        {
            return;
        }

        // Balanced: the narrowest room that still takes no more lines, so the last line is no
        // lone word under a full one.
        var count = lines.Count;
        var low = 0f;
        var high = width;
        for (var step = 0; step < 12 && high - low > 0.5f; step++)
        {
            var middle = (low + high) * 0.5f;
            BreakGreedy(text, middle, pixels, measure, lines);
            if (lines.Count <= count)
            {
                high = middle;
            }
            else
            {
                low = middle;
            }
        }

        BreakGreedy(text, high, pixels, measure, lines);
    }

    private static void BreakGreedy(string text, float width, float pixels, ITextMeasure measure, List<TextLine> lines)
    {
        lines.Clear();
        if (text.Length == 0)
        {
            return;
        }

        var start = 0;
        while (true)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0)
            {
                end = text.Length;
            }

            BreakParagraph(text, start, end, width, pixels, measure, lines);
            if (end >= text.Length)
            {
                break;
            }

            start = end + 1;
        }
    }

    /// <summary>The end of a text that fits after an ellipsis, from a letter's start as a reader counts them (leading spaces dropped).</summary>
    private static TextLine Tail(string text, float width, float pixels, ITextMeasure measure)
    {
        var room = width - measure.Width(EllipsisText, pixels);
        var start = 0;
        while (start < text.Length)
        {
            var kept = text.AsSpan(start).TrimStart(' ');
            var from = text.Length - kept.Length;
            if (measure.Width(kept, pixels) <= room + 0.01f)
            {
                return new TextLine(from, kept.Length, true, EllipsisFirst: true);
            }

            start = from + StringInfo.GetNextTextElementLength(text, from);
        }

        return new TextLine(text.Length, 0, true, EllipsisFirst: true);
    }

    /// <summary>A line cut short enough (at a character, trailing spaces dropped) that it fits with an ellipsis after it.</summary>
    private static TextLine Ellipsis(string text, TextLine line, float width, float pixels, ITextMeasure measure, bool atWord = false)
    {
        var cut = EllipsisAt(text, line, width, pixels, measure);
        if (!atWord || line.Start + cut.Length >= text.Length || text[line.Start + cut.Length] == ' ')
        {
            return cut;
        }

        // Cut inside a word: end after the last whole word instead, when the line holds one.
        var space = text.AsSpan(line.Start, cut.Length).LastIndexOf(' ');
        var kept = space > 0 ? text.AsSpan(line.Start, space).TrimEnd(' ') : default;
        return kept.Length > 0 ? new TextLine(line.Start, kept.Length, true) : cut;
    }

    private static TextLine EllipsisAt(string text, TextLine line, float width, float pixels, ITextMeasure measure)
    {
        var room = width - measure.Width(EllipsisText, pixels);
        var length = line.Length;
        while (true)
        {
            var kept = text.AsSpan(line.Start, length).TrimEnd(' ');
            if (kept.Length == 0 || measure.Width(kept, pixels) <= room + 0.01f)
            {
                return new TextLine(line.Start, kept.Length, true);
            }

            // One text element back from the end of what is kept.
            var cut = 0;
            var position = 0;
            while (position < kept.Length)
            {
                cut = position;
                position += StringInfo.GetNextTextElementLength(text, line.Start + position);
            }

            length = cut;
        }
    }

    private static void BreakParagraph(string text, int start, int end, float width, float pixels, ITextMeasure measure, List<TextLine> lines)
    {
        var first = lines.Count;
        var lineStart = start;
        while (true)
        {
            while (lineStart < end && text[lineStart] == ' ')
            {
                lineStart++;
            }

            if (lineStart >= end)
            {
                break;
            }

            // The longest run of whole words from lineStart that fits.
            var fitEnd = -1;
            var i = lineStart;
            while (i < end)
            {
                var wordEnd = i;
                while (wordEnd < end && text[wordEnd] != ' ')
                {
                    wordEnd++;
                }

                if (!Fits(text, lineStart, wordEnd, width, pixels, measure))
                {
                    break;
                }

                fitEnd = wordEnd;
                i = wordEnd;
                while (i < end && text[i] == ' ')
                {
                    i++;
                }
            }

            if (fitEnd > lineStart)
            {
                lines.Add(new TextLine(lineStart, fitEnd - lineStart, false));
                lineStart = fitEnd;
                continue;
            }

            // The word alone is wider than the room: as much of it as fits (one character at least).
            var cut = Math.Min(end, lineStart + StringInfo.GetNextTextElementLength(text, lineStart));
            while (cut < end && text[cut] != ' ')
            {
                var next = cut + StringInfo.GetNextTextElementLength(text, cut);
                if (next > end || !Fits(text, lineStart, next, width, pixels, measure))
                {
                    break;
                }

                cut = next;
            }

            lines.Add(new TextLine(lineStart, cut - lineStart, false));
            lineStart = cut;
        }

        if (lines.Count == first)
        {
            // An empty paragraph (two '\n' in a row) still takes its line.
            lines.Add(new TextLine(start, 0, false));
        }
    }

    private static bool Fits(string text, int start, int end, float width, float pixels, ITextMeasure measure) =>
        measure.Width(text.AsSpan(start, end - start), pixels) <= width + 0.01f;
}
