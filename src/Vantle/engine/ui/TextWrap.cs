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

/// <summary>
/// A text broken into the lines that fit a width at a text height: at the spaces, at every '\n',
/// and inside a word only when the word alone is wider than the room. The lines are kept until
/// the text, the width, the height or the measure changes, so a steady frame makes nothing.
/// </summary>
public sealed class WrappedText
{
    private readonly List<string> _lines = new(4);
    private int _textVersion = -1;
    private float _width = float.NaN;
    private float _pixels = float.NaN;
    private ITextMeasure? _measure;
    private int _generation;

    public int LineCount => _lines.Count;

    /// <summary>The version of the text the lines were made from.</summary>
    public int TextVersion => _textVersion;

    /// <summary>Changes each time the lines are made again (a renderer keeps its encoded lines until then).</summary>
    public int Version { get; private set; }

    public string Line(int index) => _lines[index];

    /// <summary>
    /// The lines of <paramref name="text"/> (at <paramref name="textVersion"/>) in
    /// <paramref name="width"/> pixels at <paramref name="pixels"/> high; true when they were made
    /// again now.
    /// </summary>
    public bool Update(string text, int textVersion, float width, float pixels, ITextMeasure measure)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measure);
        if (textVersion == _textVersion && width.Equals(_width) && pixels.Equals(_pixels)
            && ReferenceEquals(measure, _measure) && measure.Generation == _generation)
        {
            return false;
        }

        _textVersion = textVersion;
        _width = width;
        _pixels = pixels;
        _measure = measure;
        _generation = measure.Generation;
        Rebuild(text, width, pixels, measure);
        return true;
    }

    /// <summary>Rare: only when the text, the room or the measure changed.</summary>
    private void Rebuild(string text, float width, float pixels, ITextMeasure measure)
    {
        measure.Prepare(text);
        Break(text, width, pixels, measure, _lines);
        Version++;
    }

    /// <summary>Breaks <paramref name="text"/> into <paramref name="lines"/> (cleared first); an empty text has none.</summary>
    public static void Break(string text, float width, float pixels, ITextMeasure measure, List<string> lines)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measure);
        ArgumentNullException.ThrowIfNull(lines);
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
                return;
            }

            start = end + 1;
        }
    }

    private static void BreakParagraph(string text, int start, int end, float width, float pixels, ITextMeasure measure, List<string> lines)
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
                lines.Add(text.Substring(lineStart, fitEnd - lineStart));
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

            lines.Add(text.Substring(lineStart, cut - lineStart));
            lineStart = cut;
        }

        if (lines.Count == first)
        {
            // An empty paragraph (two '\n' in a row) still takes its line.
            lines.Add(string.Empty);
        }
    }

    private static bool Fits(string text, int start, int end, float width, float pixels, ITextMeasure measure) =>
        measure.Width(text.AsSpan(start, end - start), pixels) <= width + 0.01f;
}
