using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Vantle.Engine.UI;
using Vantle.Reference;
using Vantle.Runtime;

// The bare raylib program the game is measured against: a window of the given size and the
// game's idle screen at the same places and sizes (IdleScreen): the score and best cards with
// their captions, values and trophy, the three round buttons with their icons, the house banner
// with its icon, texts and chip, and the board's cells (hex tiles, discs, number labels, crowns
// on the largest numbers). The game's label font and icon font, raylib's plain shape calls and
// DrawTextEx, no shadows and no smoothing. No engine, no scene, no services.
//
//   vantle-reference [--bench] [--frames N] [--fps N] [--window WxH] [--board-size S] [--screenshot FILE]
//
// Frames are uncapped unless --fps paces them (raylib's own pacing, as a plain raylib program
// has it); after the last one it prints the same figures line as `vantle --bench`.
return Reference.Run(args);

internal static unsafe class Reference
{
    private static readonly Color Background = new(0xF2, 0xED, 0xE4, 255);
    private static readonly Color Surface = new(0xFB, 0xF8, 0xF3, 255);
    private static readonly Color SurfaceRaised = new(0xEE, 0xE8, 0xDF, 255);
    private static readonly Color Outline = new(0xDE, 0xD6, 0xCA, 255);
    private static readonly Color Text = new(0x1F, 0x22, 0x38, 255);
    private static readonly Color TextMuted = new(0x5F, 0x63, 0x78, 255);
    private static readonly Color Accent = new(0xE9, 0x57, 0x3F, 255);
    private static readonly Color OnAccent = new(255, 255, 255, 255);
    private static readonly Color Tile = new(0xDC, 0xD3, 0xC3, 255);
    private static readonly Color CrownColor = new(255, 206, 84, 255);
    private static readonly Color CrownShadow = new(18, 16, 30, 190);

    private static readonly Color[] Discs =
    [
        new(0x4F, 0xA3, 0xE0, 255), new(0x5D, 0xBB, 0x63, 255), new(0xF2, 0xC1, 0x4E, 255),
        new(0xF0, 0x7B, 0x3F, 255), new(0xE5, 0x48, 0x6B, 255), new(0xA3, 0x5D, 0xD1, 255),
    ];

    /// <summary>How often each number (2 to 64) is dealt, in hundredths: mostly small ones, as on a played board.</summary>
    private static readonly int[] Weights = [40, 25, 15, 10, 6, 4];

    /// <summary>The glyphs of the game's label atlases (the icon atlases hold every icon of the game's list).</summary>
    private static readonly int[] TextGlyphs =
        "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz .,:;!?'\"-+/()%#&*=_[]<>@".Select(c => (int)c).ToArray();

    private static readonly Dictionary<int, Font> TextFonts = new();
    private static readonly Dictionary<int, Font> IconFonts = new();

    public static int Run(string[] args)
    {
        var frames = 600;
        var width = 540;
        var height = 960;
        var boardSize = 3;
        var fps = 0;
        string? screenshot = null;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : string.Empty;
            switch (args[i])
            {
                case "--bench":
                    continue;
                case "--fps" when int.TryParse(value, CultureInfo.InvariantCulture, out fps) && fps >= 1:
                    i++;
                    continue;
                case "--frames" when int.TryParse(value, CultureInfo.InvariantCulture, out frames) && frames >= 1:
                case "--board-size" when int.TryParse(value, CultureInfo.InvariantCulture, out boardSize) && boardSize is >= 1 and <= 12:
                    i++;
                    continue;
                case "--window" when TryParseSize(value, out width, out height):
                    i++;
                    continue;
                case "--screenshot" when value.Length > 0:
                    screenshot = value;
                    i++;
                    continue;
                default:
                    Console.Error.WriteLine("vantle-reference: bad argument '" + args[i] + "'");
                    return 2;
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, "reference");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("vantle-reference: no window");
            return 1;
        }

        Raylib.SetTargetFPS(fps);
        var dpi = Raylib.GetWindowScaleDPI();
        var scale = MathF.Max(1f, MathF.Max(dpi.X, dpi.Y));
        var screen = IdleScreen.For(new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) / scale, boardSize);
        var cells = screen.Board;
        var k = screen.Scale;

        var random = new Random(1);
        var numbers = new int[cells.Centers.Length];
        var top = 0;
        for (var i = 0; i < numbers.Length; i++)
        {
            var roll = random.Next(100);
            while (roll >= Weights[numbers[i]])
            {
                roll -= Weights[numbers[i]++];
            }

            top = Math.Max(top, numbers[i]);
        }

        var labelFont = TextFont(cells.LabelPixels, scale);
        var labels = new byte[numbers.Length][];
        var origins = new Vector2[numbers.Length];
        for (var i = 0; i < labels.Length; i++)
        {
            labels[i] = Utf8((2 << numbers[i]).ToString(CultureInfo.InvariantCulture));
            origins[i] = new Vector2(Measure(labelFont, labels[i], cells.LabelPixels) * 0.5f, cells.LabelPixels * 0.485f);
        }

        var score = Utf8("SCORE");
        var best = Utf8("BEST");
        var zero = Utf8("0");
        var title = Utf8("Go for long chains");
        var text = Utf8("A group of four equal numbers climbs two steps at once.");
        var ad = Utf8("Ad");
        int[] buttonIcons = [Icons.Refresh, Icons.Undo, Icons.Lightbulb, Icons.VolumeUp, Icons.Menu];

        // A line wider than its box is drawn smaller until it fits, as the game's labels are; the
        // description on two lines where the strip has the height, broken after the words that fit.
        var titlePixels = Fit(screen.BannerTitle, title, 16f * k, scale);
        var textLines = screen.BannerTextTwoLines ? TwoLines(screen.BannerText, "A group of four equal numbers climbs two steps at once.", MathF.Max(12f * k, 14f), scale) : [(screen.BannerText, text)];
        var textPixels = screen.BannerTextTwoLines ? MathF.Max(12f * k, 14f) : Fit(screen.BannerText, text, 12f * k, scale);

        var figures = new BenchFigures(frames);
        var frameStart = Stopwatch.GetTimestamp();
        for (var frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            var drawStart = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Background);
            Rlgl.PushMatrix();
            Rlgl.Scalef(scale, scale, 1f);
            for (var i = 0; i < cells.Centers.Length; i++)
            {
                Raylib.DrawPoly(cells.Centers[i], 6, cells.TileRadius, 0, Tile);
            }

            for (var i = 0; i < cells.Centers.Length; i++)
            {
                Raylib.DrawCircleV(cells.Centers[i], cells.DiscRadius, Discs[numbers[i]]);
            }

            for (var i = 0; i < cells.Centers.Length; i++)
            {
                fixed (byte* label = labels[i])
                {
                    Raylib.DrawTextPro(labelFont, (sbyte*)label, cells.Centers[i], origins[i], 0, cells.LabelPixels, 0, Text);
                }
            }

            for (var i = 0; i < cells.Centers.Length; i++)
            {
                if (numbers[i] == top)
                {
                    var crown = cells.Centers[i] - new Vector2(0, cells.CrownSize * (0.5f / 0.34f));
                    Crown(crown + new Vector2(cells.CrownSize * 0.06f, cells.CrownSize * 0.1f), cells.CrownSize, CrownShadow);
                    Crown(crown, cells.CrownSize, CrownColor);
                }
            }

            DrawCard(screen.Score, score, zero, null, k, scale);
            DrawCard(screen.Best, best, zero, Icons.EmojiEvents, k, scale);
            for (var i = 0; i < screen.Buttons.Length; i++)
            {
                var button = screen.Buttons[i];
                Raylib.DrawCircleV(button.Center, button.Width * 0.5f, Surface);

                // The sound button's icon fills the button less its inset of 14 of 56; the others take 0.52 of it.
                Icon(buttonIcons[i], button.Center, button.Width * (i == 3 ? 0.5f : 0.52f), Text, scale);
            }

            var banner = screen.Banner;
            Raylib.DrawRectangleRec(new Rectangle(banner.X, banner.Y, banner.Width, banner.Height), Outline);
            Raylib.DrawRectangleRec(new Rectangle(banner.X + k, banner.Y + k, banner.Width - (2 * k), banner.Height - (2 * k)), Surface);
            Raylib.DrawCircleV(screen.BannerIcon.Center, screen.BannerIcon.Width * 0.5f, Accent);
            Icon(Icons.Lightbulb, screen.BannerIcon.Center, screen.BannerIcon.Width * 0.58f, OnAccent, scale);
            TextLeft(screen.BannerTitle, title, titlePixels, Text, scale);
            foreach (var (box, line) in textLines)
            {
                TextLeft(box, line, textPixels, TextMuted, scale);
            }

            var chip = screen.BannerChip;
            Rounded(chip, 6f * k, Outline);
            Rounded(new Box(chip.X + k, chip.Y + k, chip.Width - (2 * k), chip.Height - (2 * k)), 5f * k, SurfaceRaised);
            TextIn(chip, ad, 11f * k, TextMuted, scale);
            Rlgl.PopMatrix();
            if (screenshot is not null && frame == frames - 1)
            {
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, screenshot);
                Raylib.UnloadImage(image);
            }

            Raylib.EndDrawing();
            var end = Stopwatch.GetTimestamp();
            figures.Add(end - frameStart, 0, end - drawStart);
            frameStart = end;
        }

        foreach (var font in TextFonts.Values.Concat(IconFonts.Values))
        {
            Raylib.UnloadFont(font);
        }

        Raylib.CloseWindow();
        Console.WriteLine(figures.Line());
        return 0;
    }

    private static void DrawCard(Card card, byte[] caption, byte[] value, int? icon, float k, float scale)
    {
        Rounded(card.Body, 18f * k, Surface);
        TextIn(card.Caption, caption, 13f * k, TextMuted, scale);
        TextIn(card.Value, value, 32f * k, Text, scale);
        if (icon is { } glyph && card.Icon is { } box)
        {
            Icon(glyph, box.Center, box.Height, Accent, scale);
        }
    }

    /// <summary>The label font at the atlas height the game draws a text of this height from (made once for each).</summary>
    private static Font TextFont(float pixels, float scale) =>
        Load(TextFonts, "Assets/fonts/DejaVuSans-Bold.ttf", Nearest([16, 24, 32, 40, 48, 64, 80, 96, 128], pixels, scale), TextGlyphs);

    private static Font IconFont(float pixels, float scale) =>
        Load(IconFonts, "Assets/fonts/MaterialIcons-Regular.ttf", Nearest([16, 24, 32, 48, 64, 96], pixels, scale), Icons.All);

    /// <summary>Of the logical sizes times the display scale, the one nearest the text's pixel height by ratio.</summary>
    private static int Nearest(ReadOnlySpan<int> sizes, float pixels, float scale)
    {
        var target = MathF.Max(pixels * scale, 1f);
        var best = 0;
        var bestRatio = float.MaxValue;
        foreach (var logical in sizes)
        {
            var size = (int)MathF.Round(logical * scale);
            var ratio = size > target ? size / target : target / size;
            if (ratio < bestRatio)
            {
                bestRatio = ratio;
                best = size;
            }
        }

        return best;
    }

    private static Font Load(Dictionary<int, Font> fonts, string file, int size, int[] codepoints)
    {
        if (!fonts.TryGetValue(size, out var font))
        {
            font = Raylib.LoadFontEx(Path.Combine(AppContext.BaseDirectory, file), size, codepoints, codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            fonts[size] = font;
        }

        return font;
    }

    private static void Rounded(Box box, float radius, Color color) =>
        Raylib.DrawRectangleRounded(new Rectangle(box.X, box.Y, box.Width, box.Height), radius * 2f / MathF.Min(box.Width, box.Height), 0, color);

    /// <summary>A text in two lines of a box, the first as many words as fit its width, a line's height apart about its middle.</summary>
    private static (Box Box, byte[] Line)[] TwoLines(Box box, string text, float pixels, float scale)
    {
        var font = TextFont(pixels, scale);
        var words = text.Split(' ');
        var first = 1;
        while (first < words.Length && Measure(font, Utf8(string.Join(' ', words[..(first + 1)])), pixels) <= box.Width)
        {
            first++;
        }

        var step = pixels * IdleScreen.BannerTextLineSpacing;
        var line = box with { Y = box.Center.Y - (pixels * 0.5f), Height = pixels };
        return
        [
            (line with { Y = line.Y - (step * 0.5f) }, Utf8(string.Join(' ', words[..first]))),
            (line with { Y = line.Y + (step * 0.5f) }, Utf8(string.Join(' ', words[first..]))),
        ];
    }

    private static float Fit(Box box, byte[] utf8, float pixels, float scale)
    {
        var width = Measure(TextFont(pixels, scale), utf8, pixels);
        return width > box.Width ? pixels * (box.Width / width) : pixels;
    }

    /// <summary>A line of text centred in a box.</summary>
    private static void TextIn(Box box, byte[] utf8, float pixels, Color color, float scale)
    {
        var font = TextFont(pixels, scale);
        Draw(font, utf8, box.Center - new Vector2(Measure(font, utf8, pixels) * 0.5f, pixels * 0.5f), pixels, color);
    }

    /// <summary>A line of text from the left edge of a box, centred in its height.</summary>
    private static void TextLeft(Box box, byte[] utf8, float pixels, Color color, float scale) =>
        Draw(TextFont(pixels, scale), utf8, new Vector2(box.X, box.Center.Y - (pixels * 0.5f)), pixels, color);

    private static void Draw(Font font, byte[] utf8, Vector2 at, float pixels, Color color)
    {
        fixed (byte* text = utf8)
        {
            Raylib.DrawTextEx(font, (sbyte*)text, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), pixels, 0, color);
        }
    }

    private static void Icon(int codepoint, Vector2 center, float pixels, Color color, float scale) =>
        Raylib.DrawTextCodepoint(IconFont(pixels, scale), codepoint, center - new Vector2(pixels * 0.5f, pixels * 0.5f), pixels, color);

    private static float Measure(Font font, byte[] utf8, float pixels)
    {
        fixed (byte* text = utf8)
        {
            return Raylib.MeasureTextEx(font, (sbyte*)text, pixels, 0).X;
        }
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text + "\0");

    /// <summary>A band with three points, in screen space (y down).</summary>
    private static void Crown(Vector2 at, float size, Color color)
    {
        var w = size * 0.5f;
        var h = size * 0.4f;
        Vector2 P(float x, float y) => at + new Vector2(x, -y);
        Triangle(P(-w, -h), P(w, -h), P(w, 0), color);
        Triangle(P(-w, -h), P(w, 0), P(-w, 0), color);
        Triangle(P(-w, 0), P(-w * 0.3f, 0), P(-w * 1.05f, h * 1.15f), color);
        Triangle(P(-w * 0.45f, 0), P(w * 0.45f, 0), P(0, h * 1.35f), color);
        Triangle(P(w * 0.3f, 0), P(w, 0), P(w * 1.05f, h * 1.15f), color);
    }

    /// <summary>raylib draws only counter-clockwise triangles (as seen on the screen).</summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var cross = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
        if (cross > 0)
        {
            Raylib.DrawTriangle(a, c, b, color);
        }
        else
        {
            Raylib.DrawTriangle(a, b, c, color);
        }
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var x = text.IndexOf('x', StringComparison.Ordinal);
        return x > 0
               && int.TryParse(text.AsSpan(0, x), CultureInfo.InvariantCulture, out width)
               && int.TryParse(text.AsSpan(x + 1), CultureInfo.InvariantCulture, out height)
               && width >= 64 && height >= 64;
    }

    private sealed record Cells(Vector2[] Centers, int[] Colors, float TileRadius, float DiscRadius, float LabelPixels, float CrownSize);
}
