using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Vantle.Desktop.Host;

// The bare raylib program the game is measured against: a window of the given size, the game's
// font, and the same cells as the game's board (hex tiles, discs, number labels, one crown with
// its shadow) at the same places and sizes, drawn with raylib's plain shape calls and no
// smoothing. No engine, no scene, no services: only what drawing those cells takes.
//
//   vantle-reference [--bench] [--frames N] [--window WxH] [--board-size S] [--screenshot FILE]
//
// Frames are uncapped; after the last one it prints the same figures line as `vantle --bench`.
return Reference.Run(args);

internal static unsafe class Reference
{
    private const float SideLength = 333f * 0.5f;
    private const float RootThree = 1.7320508f;
    private const float BoardMargin = 1.06f;

    private static readonly Color Background = new(0x16, 0x1A, 0x2C, 255);
    private static readonly Color Tile = new(0x23, 0x29, 0x44, 255);
    private static readonly Color Label = new(0x1B, 0x1D, 0x2B, 255);
    private static readonly Color CrownColor = new(255, 206, 84, 255);
    private static readonly Color CrownShadow = new(18, 16, 30, 190);

    private static readonly Color[] Discs =
    [
        new(0x4F, 0xA3, 0xE0, 255), new(0x5D, 0xBB, 0x63, 255), new(0xF2, 0xC1, 0x4E, 255),
        new(0xF0, 0x7B, 0x3F, 255), new(0xE5, 0x48, 0x6B, 255), new(0xA3, 0x5D, 0xD1, 255),
    ];

    public static int Run(string[] args)
    {
        var frames = 600;
        var width = 540;
        var height = 960;
        var boardSize = 3;
        string? screenshot = null;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : string.Empty;
            switch (args[i])
            {
                case "--bench":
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

        Raylib.SetTargetFPS(0);
        var dpi = Raylib.GetWindowScaleDPI();
        var scale = MathF.Max(1f, MathF.Max(dpi.X, dpi.Y));
        var cells = Layout(boardSize, new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) / scale);

        var codepoints = "0123456789KMBTQS".Select(c => (int)c).ToArray();
        var font = Raylib.LoadFontEx(Path.Combine(AppContext.BaseDirectory, "Assets/fonts/DejaVuSans-Bold.ttf"), (int)MathF.Round(cells.LabelPixels * scale), codepoints, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var labels = new byte[cells.Centers.Length][];
        var origins = new Vector2[cells.Centers.Length];
        var best = 0;
        for (var i = 0; i < labels.Length; i++)
        {
            var number = 2 << (cells.Colors[i] % 6);
            labels[i] = Encoding.ASCII.GetBytes(number.ToString(CultureInfo.InvariantCulture) + "\0");
            fixed (byte* text = labels[i])
            {
                origins[i] = new Vector2(Raylib.MeasureTextEx(font, (sbyte*)text, cells.LabelPixels, 0).X * 0.5f, cells.LabelPixels * 0.485f);
            }

            best = cells.Colors[i] > cells.Colors[best] ? i : best;
        }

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
                Raylib.DrawCircleV(cells.Centers[i], cells.DiscRadius, Discs[cells.Colors[i] % Discs.Length]);
            }

            for (var i = 0; i < cells.Centers.Length; i++)
            {
                fixed (byte* text = labels[i])
                {
                    Raylib.DrawTextPro(font, (sbyte*)text, cells.Centers[i], origins[i], 0, cells.LabelPixels, 0, Label);
                }
            }

            var crown = cells.Centers[best] - new Vector2(0, cells.CrownSize * (0.5f / 0.34f));
            Crown(crown + new Vector2(cells.CrownSize * 0.06f, cells.CrownSize * 0.1f), cells.CrownSize, CrownShadow);
            Crown(crown, cells.CrownSize, CrownColor);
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

        Raylib.UnloadFont(font);
        Raylib.CloseWindow();
        Console.WriteLine(figures.Line());
        return 0;
    }

    /// <summary>The board's cells in logical pixels, placed and sized as the game's camera shows them.</summary>
    private static Cells Layout(int n, Vector2 viewport)
    {
        var side = (2 * n) - 1;
        var s = SideLength;
        var m = (side - 1) * 0.5f;
        var f = MathF.Floor(m * 0.5f);
        var botLeft = Axial(-f, m, s);
        var topRight = Axial(side - 1 - f, m, s);
        var rad = MathF.Ceiling((topRight.Y - botLeft.Y) * 0.5f);
        var mid = Axial(m - f, m, s);

        var orthographic = ((((side + 1) * 0.5f) - 3) * 150 + 750) * 1.62f;
        var halfWidth = (rad + s) * BoardMargin;
        var halfHeight = MathF.Max(orthographic, halfWidth / (viewport.X / viewport.Y));
        var ppu = viewport.Y / (2f * halfHeight);

        var centers = new List<Vector2>();
        var colors = new List<int>();
        var random = new Random(1);
        for (var i = 0; i < side; i++)
        {
            for (var j = 0; j < side; j++)
            {
                var d = Axial(i - MathF.Floor(j * 0.5f), j, s) - mid;
                if (d.Length() > rad)
                {
                    continue;
                }

                centers.Add(new Vector2((viewport.X * 0.5f) + (d.X * ppu), (viewport.Y * 0.5f) - (d.Y * ppu)));
                colors.Add(random.Next(0, 6));
            }
        }

        return new Cells([.. centers], [.. colors], s * 0.95f * ppu, s * 0.74f * ppu, s * 0.52f * ppu, s * 0.34f * ppu);
    }

    private static Vector2 Axial(float q, float r, float s) => new(r * (s * 3f) * 0.5f, (q + (r * 0.5f)) * (RootThree * s));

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
