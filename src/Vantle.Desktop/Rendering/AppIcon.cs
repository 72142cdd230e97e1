namespace Vantle.Desktop.Rendering;

/// <summary>
/// The game's mark, drawn in code so that every size comes from one drawing: a flat-topped
/// night-blue hexagon holding seven discs in the numbers' colours, laid out as the cells of the
/// smallest board (one in the middle, six around it). Pure arithmetic, no window: the window's
/// icon, the release's icon files and the launcher's images are all rendered from here.
/// </summary>
public static class AppIcon
{
    /// <summary>Every size a release ships (the Linux icon theme's and the Windows and macOS icon files').</summary>
    public static readonly int[] ReleaseSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    private readonly record struct Disc(float X, float Y, float Radius, uint Rgb);

    private const uint Plate = 0x1A2040;      // the night background, a shade lighter
    private const uint Rim = 0x2A3258;        // the night tile colour
    private const uint Middle = 0xE5486B;     // 32
    private static readonly uint[] Ring = [0x4FA3E0, 0x5DBB63, 0xF2C14E, 0xF07B3F, 0xA35DD1, 0x2BB3A3]; // 2 4 8 16 64 128

    /// <summary>
    /// The icon at <paramref name="size"/>×<paramref name="size"/> pixels as straight-alpha RGBA
    /// bytes, rows from the top. Each pixel is the mean of <paramref name="samples"/>² samples,
    /// so edges are smooth at every size (the files take 8; the window's small icons, made at
    /// the launch, 4).
    /// </summary>
    public static byte[] RenderRgba(int size, int samples = 8)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 2048);
        ArgumentOutOfRangeException.ThrowIfLessThan(samples, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(samples, 16);

        var discs = Layout(size);
        var rgba = new byte[size * size * 4];
        var grid = samples;
        var step = 1f / grid;
        var centre = size / 2f;
        var outer = size * 0.5f;          // the hexagon's corners touch the left and right edges
        var rimWidth = size * 0.035f;

        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < grid; sy++)
                {
                    for (var sx = 0; sx < grid; sx++)
                    {
                        var px = x + (sx + 0.5f) * step - centre;
                        var py = y + (sy + 0.5f) * step - centre;
                        var edge = HexagonDistance(px, py, outer);
                        if (edge > 0)
                        {
                            continue;
                        }

                        var colour = edge > -rimWidth ? Rim : Plate;
                        foreach (var d in discs)
                        {
                            var dx = px - d.X;
                            var dy = py - d.Y;
                            if (dx * dx + dy * dy <= d.Radius * d.Radius)
                            {
                                colour = d.Rgb;
                                break;
                            }
                        }

                        r += (colour >> 16) & 0xFF;
                        g += (colour >> 8) & 0xFF;
                        b += colour & 0xFF;
                        a += 1;
                    }
                }

                var i = (y * size + x) * 4;
                if (a > 0)
                {
                    // Straight alpha: the colour is the mean of the covered samples only.
                    rgba[i] = (byte)MathF.Round(r / a);
                    rgba[i + 1] = (byte)MathF.Round(g / a);
                    rgba[i + 2] = (byte)MathF.Round(b / a);
                    rgba[i + 3] = (byte)MathF.Round(a * 255f / (grid * grid));
                }
            }
        }

        return rgba;
    }

    /// <summary>
    /// Signed distance-like measure to a flat-topped regular hexagon of circumradius
    /// <paramref name="radius"/> centred at the origin: negative inside, by how far from the nearest side.
    /// </summary>
    private static float HexagonDistance(float x, float y, float radius)
    {
        var apothem = radius * 0.8660254f;
        x = MathF.Abs(x);
        y = MathF.Abs(y);
        // The flat top and bottom, and the slanted side whose outward normal is (cos 30°, sin 30°).
        var side = x * 0.8660254f + y * 0.5f;
        return MathF.Max(y, side) - apothem;
    }

    private static Disc[] Layout(int size)
    {
        var radius = size * 0.118f;
        var spacing = radius * 2.18f;
        var discs = new Disc[7];
        discs[0] = new Disc(0, 0, radius, Middle);
        for (var k = 0; k < 6; k++)
        {
            // Neighbours of a flat-topped cell sit straight above and below and at ±30° off the sides.
            var angle = MathF.PI / 6f + k * MathF.PI / 3f;
            discs[k + 1] = new Disc(MathF.Cos(angle) * spacing, -MathF.Sin(angle) * spacing, radius, Ring[k]);
        }

        return discs;
    }
}
