/*
 * Paints two screen-space layers, a console panel across the top and a notice card centred near
 * the bottom, the card last so it lands on top where they overlap. Each layer keeps its lines as
 * NUL-terminated UTF-8 arrays and rebuilds them when its source's version number differs from the
 * remembered one; the card also rebuilds when its wrapping width or text size moves. Fonts are
 * picked by height times raster scale, while positions and sizes stay in viewport units.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Vantle.Engine;
using Vantle.Engine.UI;

namespace Vantle.Desktop.Rendering;

/// <summary>
/// Draws what lies over the whole game in screen space: the debug console's prompt along the top
/// and the notice near the top. The prompt keeps a terminal's dark look; the notice is a card in
/// the interface's theme (day or night), sized like the interface for the window. Their texts are
/// encoded and wrapped only when they change (their version moves), so a steady frame allocates
/// nothing.
/// </summary>
internal sealed unsafe class OverlayRenderer
{
    private const float PromptHeight = 20f;
    private const float ListHeight = 16f;
    private const float NoticeHeight = 18f;
    private const float Pad = 12f;
    private const int MaxListed = 8;

    private static readonly Color Panel = new(14, 16, 26, 225);
    private static readonly Color Text = new(236, 238, 245, 255);
    private static readonly Color Muted = new(160, 166, 186, 255);
    private static readonly Color Accent = new(255, 196, 84, 255);
    private static readonly Color Shadow = new(0, 0, 0, 90);

    private readonly List<byte[]> _consoleLines = new();
    private readonly List<byte[]> _noticeLines = new();
    private int _consoleVersion = -1;
    private int _noticeVersion = -1;
    /// <summary>
    /// Wrapping widths are at least 80, so -1 differs from the first one by more than the tolerance
    /// and forces the first build.
    /// </summary>
    private float _noticeWidth = -1;
    private float _noticeSize = -1;

    public void Draw(FontSet fonts, SmoothShapes shapes, DebugConsole console, NoticeBoard notices, Theme theme, Vector2 viewport, float rasterScale)
    {
        if (console.IsOpen)
        {
            DrawConsole(fonts, console, viewport, rasterScale);
        }

        if (notices.Text is not null)
        {
            DrawNotice(fonts, shapes, notices, theme, viewport, rasterScale);
        }
    }

    private void DrawConsole(FontSet fonts, DebugConsole console, Vector2 viewport, float rasterScale)
    {
        if (console.Version != _consoleVersion)
        {
            // Rare: the prompt changed.
            _consoleVersion = console.Version;
            _consoleLines.Clear();
            _consoleLines.Add(Encode("> " + console.Input + "_"));
            var listed = 0;
            foreach (var name in console.Matches)
            {
                // The test sees the count before the increment: with 11 matches, eight names are
                // added and the ninth pass writes "...and 3 more". Exactly eight matches end the
                // loop without that line.
                if (listed++ == MaxListed)
                {
                    _consoleLines.Add(Encode("  ...and " + (console.Matches.Count - MaxListed) + " more"));
                    break;
                }

                _consoleLines.Add(Encode("  " + name));
            }

            if (console.Matches.Count == 0)
            {
                _consoleLines.Add(Encode("  no action starts with that (Tab completes, Enter runs, Esc closes)"));
            }

            if (console.LastResult is { } result)
            {
                _consoleLines.Add(Encode(result));
            }
        }

        // The prompt plus three more lines gives 12 + 20 + 3 × 20 + 12 = 104. The 4 here must
        // match the gap added to y below, or the bottom padding drifts.
        var height = Pad + PromptHeight + ((_consoleLines.Count - 1) * (ListHeight + 4)) + Pad;
        Raylib.DrawRectangleRec(new Rectangle(0, 0, viewport.X, height + 3), Shadow);
        Raylib.DrawRectangleRec(new Rectangle(0, 0, viewport.X, height), Panel);
        Raylib.DrawRectangleRec(new Rectangle(0, height - 2, viewport.X, 2), Accent);
        var y = Pad;
        for (var i = 0; i < _consoleLines.Count; i++)
        {
            var size = i == 0 ? PromptHeight : ListHeight;
            // LastResult is read live while the lines come from the cache, so the accent falls on
            // the right line only if the console's version moves whenever its result does.
            var colour = i == 0 ? Text : console.LastResult is not null && i == _consoleLines.Count - 1 ? Accent : Muted;
            DrawLine(fonts, _consoleLines[i], new Vector2(Pad, y), size, colour, rasterScale);
            y += size + 4;
        }
    }

    private void DrawNotice(FontSet fonts, SmoothShapes shapes, NoticeBoard notices, Theme theme, Vector2 viewport, float rasterScale)
    {
        // Grows with the window as the interface's canvases do.
        var k = Math.Clamp(Canvas.ScaleFor(viewport, new Vector2(360, 640)), 1f, 3f);
        var size = NoticeHeight * k;
        var pad = Pad * k;
        var font = fonts[fonts.Pick(size * rasterScale)];
        var maxWidth = MathF.Max(80f, MathF.Min(560f * k, viewport.X - (4 * pad)));
        // The key includes width and size because both decide where lines break; the tolerances
        // keep tiny float differences from causing a rebuild.
        if (notices.Version != _noticeVersion || MathF.Abs(maxWidth - _noticeWidth) > 0.5f || MathF.Abs(size - _noticeSize) > 0.01f)
        {
            // Rare: a new notice, or the window changed size.
            _noticeVersion = notices.Version;
            _noticeWidth = maxWidth;
            _noticeSize = size;
            _noticeLines.Clear();
            // Draw has already checked that the text is not null. An empty paragraph adds no line,
            // so blank lines in a notice take no space.
            foreach (var paragraph in notices.Text!.Split('\n'))
            {
                Wrap(font, paragraph, maxWidth, size, _noticeLines);
            }
        }

        var widest = 0f;
        foreach (var line in _noticeLines)
        {
            widest = MathF.Max(widest, Measure(font, line, size));
        }

        var bar = 4 * k;
        var lineStep = size * 1.3f;
        // The last line needs no gap after it, hence the 0.3 taken off: two lines at k = 1 give
        // 46.8 - 5.4 + 24 = 65.4.
        var box = new Vector2(widest + (2 * pad) + (2 * bar), (_noticeLines.Count * lineStep) - (size * 0.3f) + (2 * pad));
        // At the bottom, over the buttons' bar and the banner: the title of an open card and the
        // score cards stay in sight.
        var origin = new Vector2((viewport.X - box.X) / 2f, viewport.Y - box.Y - MathF.Max(12f, viewport.Y * 0.02f));
        var corner = MathF.Min(box.X, box.Y) * 0.175f;
        var shadow = theme[ThemeRole.Shadow];
        shapes.RoundedRect(new Rectangle(origin.X + (2 * k), origin.Y + (4 * k), box.X, box.Y), corner, new Color(shadow.R, shadow.G, shadow.B, (byte)70));
        shapes.RoundedRect(new Rectangle(origin.X, origin.Y, box.X, box.Y), corner, ToColor(theme[ThemeRole.Surface]));
        shapes.RoundedRect(new Rectangle(origin.X + (pad * 0.5f), origin.Y + pad, bar, box.Y - (2 * pad)), bar * 0.5f, ToColor(theme[ThemeRole.Accent]));
        var text = ToColor(theme[ThemeRole.Text]);
        var y = origin.Y + pad;
        foreach (var line in _noticeLines)
        {
            // At k = 1 the accent bar spans 6 to 10 from the card's left edge and the text starts
            // at 18, leaving 14 to the right of the widest line.
            DrawLine(fonts, line, new Vector2(origin.X + pad + (1.5f * bar), y), size, text, rasterScale);
            y += lineStep;
        }
    }

    private static Color ToColor(Color32 c) => new(c.R, c.G, c.B, c.A);

    private static void DrawLine(FontSet fonts, byte[] utf8, Vector2 at, float height, Color colour, float rasterScale)
    {
        var font = fonts[fonts.Pick(height * rasterScale)];
        fixed (byte* text = utf8)
        {
            Raylib.DrawTextEx(font, (sbyte*)text, at, height, 0, colour);
        }
    }

    private static float Measure(Font font, byte[] utf8, float height)
    {
        fixed (byte* text = utf8)
        {
            return Raylib.MeasureTextEx(font, (sbyte*)text, height, 0).X;
        }
    }

    /// <summary>Greedy wrapping at spaces, or after a '/' inside a long path, to lines no wider than <paramref name="maxWidth"/>.</summary>
    private static void Wrap(Font font, string text, float maxWidth, float height, List<byte[]> lines)
    {
        var start = 0;
        while (start < text.Length)
        {
            var end = text.Length;
            // Starts from all the remaining text and cuts back until it fits. A single character
            // is accepted even when too wide, so every pass of the outer loop advances.
            while (end > start + 1 && Measure(font, Encode(text[start..end]), height) > maxWidth)
            {
                // Searches backwards from end - 2 to start, skipping the last character so that a
                // separator there cannot return the same end again. "ab cd" finds the space at 2
                // and retries with "ab "; without a usable separator one character is dropped.
                var cut = text.LastIndexOfAny([' ', '/'], end - 2, end - 1 - start);
                end = cut > start ? cut + 1 : end - 1;
            }

            lines.Add(Encode(text[start..end].TrimEnd()));
            start = end;
            // Spaces at a break are dropped so the next line starts flush, while a '/' stays at
            // the end of its line.
            while (start < text.Length && text[start] == ' ')
            {
                start++;
            }
        }
    }

    private static byte[] Encode(string text)
    {
        // The extra byte stays zero and ends the string, which raylib's text calls need because
        // they receive only a pointer.
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }
}
