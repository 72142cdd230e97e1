using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Vantle.Desktop.Rendering;

/// <summary>
/// Discs, hexagons, crowns and rounded rectangles with smooth edges on any driver, multisampled
/// or not, at the cost of one textured quad each: every shape is rasterised once, with its edge
/// coverage worked out exactly, into a white mipmapped texture, and drawn tinted, bilinear
/// within the nearest mipmap. The mipmaps are made on the CPU: a software driver's own would cost a shader
/// compilation before the first frame. Needs an open window (they are textures).
/// </summary>
internal sealed class SmoothShapes : IDisposable
{
    /// <summary>Side of the disc and hexagon textures; a shape larger than this on the screen softens a little.</summary>
    public const int Side = 512;

    /// <summary>Side of the crown's texture (crowns are small).</summary>
    public const int CrownSide = 128;

    /// <summary>Transparent border around each shape, so the small mipmaps keep a whole edge.</summary>
    private const int Padding = 16;

    /// <summary>How far (in pixels) the drawn outline lies beyond the shape, room for its soft edge.</summary>
    private const float EdgeRoom = 1.5f;

    private const int GlQuads = 0x0007;

    /// <summary>GL_TEXTURE_MIN_FILTER, the texture parameter raylib's own filter setting leaves at trilinear with mipmaps.</summary>
    private const int TextureMinFilter = 0x2801;

    /// <summary>
    /// The smallest hole (circumradius in pixels) a ring is drawn for: below it the ring's extra
    /// triangles cost a software rasteriser more than the pixels the hole saves.
    /// </summary>
    private const float MinimumHole = 16f;

    /// <summary>Side of a soft corner's texture, and how many solid shares there are of it.</summary>
    private const int SoftSide = 64;

    private const int SoftSteps = 8;

    /// <summary>cos 22.5°: an octagon around a circle reaches this much further at its corners.</summary>
    private const float OctagonCorner = 1.0823922f;

    /// <summary>The crown's texture spans this many of its sizes, centred this far above its anchor.</summary>
    private const float CrownSpan = 1.15f;

    private const float CrownMiddle = 0.07f;

    private const float RootThreeHalf = 0.8660254f;

    private const float RootThree = 1.7320508f;

    private readonly Texture2D _disc;
    private readonly Texture2D _hex;
    private readonly Texture2D _crown;

    /// <summary>Soft corners, one per share of the corner that stays solid (made on first use).</summary>
    private readonly Texture2D?[] _softCorners = new Texture2D?[SoftSteps];

    private SmoothShapes(Texture2D disc, Texture2D hex, Texture2D crown)
    {
        _disc = disc;
        _hex = hex;
        _crown = crown;
    }

    /// <summary>Radius of the shapes in texels of their texture.</summary>
    private static float ShapeRadius => (Side * 0.5f) - Padding;

    /// <summary>The coverage of the disc, the hexagon and the crown, one byte a texel (no window needed).</summary>
    public static Coverage Rasterise()
    {
        var r = ShapeRadius;
        var c = Side * 0.5f;
        var disc = Raster(Side, (x, y) => Math.Clamp(r + 0.5f - Vector2.Distance(new Vector2(x, y), new Vector2(c, c)), 0f, 1f));
        var hex = Raster(Side, (x, y) => HexCoverage(MathF.Abs(x - c), MathF.Abs(y - c), r));

        // The crown in its own frame (units of its size, y up): the band and its three points.
        var k = CrownSide / CrownSpan;
        var parts = CrownShape.Parts();
        var crown = Raster(CrownSide, (x, y) =>
        {
            var p = new Vector2((x - (CrownSide * 0.5f)) / k, (((CrownSide * 0.5f) - y) / k) + CrownMiddle);
            var best = 0f;
            foreach (var part in parts)
            {
                best = MathF.Max(best, ConvexCoverage(p, part, k));
            }

            return best;
        });
        return new Coverage(disc, hex, crown);
    }

    /// <summary>The shapes' mipmapped images from their coverage; no window needed, so any thread may make them.</summary>
    public static ShapeImages Prepare(Coverage shapes)
    {
        ArgumentNullException.ThrowIfNull(shapes);
        return new ShapeImages(MakeImage(shapes.Disc, Side, mipmaps: true), MakeImage(shapes.Hex, Side, mipmaps: true), MakeImage(shapes.Crown, CrownSide, mipmaps: true));
    }

    /// <summary>The textures of images made by <see cref="Prepare"/>, which are let go. Needs the open window.</summary>
    public static SmoothShapes Load(ShapeImages images)
    {
        ArgumentNullException.ThrowIfNull(images);
        using (images)
        {
            return new SmoothShapes(UploadImage(images.Disc, mipmaps: true), UploadImage(images.Hex, mipmaps: true), UploadImage(images.Crown, mipmaps: true));
        }
    }

    /// <summary>
    /// Shapes under this size on the screen (a radius, or a bar's half length, in pixels) are drawn
    /// from a texture rasterised at their own size, one texel a pixel: the large textures' small
    /// mipmaps, sampled bilinear, smear a mark a few pixels across into a blob.
    /// </summary>
    public const float SmallMark = 8f;

    /// <summary>The textures of small marks by kind and size (quarter pixels), made on first use.</summary>
    private readonly Dictionary<int, (Texture2D Texture, int Side)> _small = new();

    public const int SmallDiscKind = 0, SmallHexKind = 1, SmallBarKind = 2;

    /// <summary>A disc smaller than <see cref="SmallMark"/>, its middle on the nearest pixel's centre, drawn one texel a pixel.</summary>
    public void SmallDisc(Vector2 center, float radius, Color color) => Small(SmallDiscKind, radius, 0f, center, 0f, color);

    /// <summary>A hexagon smaller than <see cref="SmallMark"/> (a corner at <paramref name="rotation"/> degrees, as <see cref="Hex"/>).</summary>
    public void SmallHex(Vector2 center, float radius, float rotation, Color color) => Small(SmallHexKind, radius, 0f, center, rotation, color);

    /// <summary>A bar with round ends, <paramref name="half"/> its half length and half height, shorter than <see cref="SmallMark"/> twice.</summary>
    public void SmallBar(Vector2 center, Vector2 half, Color color) => Small(SmallBarKind, half.X, MathF.Min(half.X, half.Y), center, 0f, color);

    private void Small(int kind, float a, float b, Vector2 center, float rotation, Color color)
    {
        var qa = Math.Clamp((int)MathF.Round(a * 4f), 1, 4095);
        var qb = Math.Clamp((int)MathF.Round(b * 4f), 0, 4095);
        var key = (kind << 24) | (qa << 12) | qb;
        if (!_small.TryGetValue(key, out var mark))
        {
            mark = MakeSmall(key, kind, qa / 4f, qb / 4f);
        }

        // An odd side: the texture's middle is a texel's centre, laid on the centre of the pixel under the mark's.
        var side = mark.Side;
        var at = new Vector2(MathF.Floor(center.X) + 0.5f, MathF.Floor(center.Y) + 0.5f);
        Raylib.DrawTexturePro(mark.Texture, new Rectangle(0, 0, side, side), new Rectangle(at.X, at.Y, side, side), new Vector2(side * 0.5f, side * 0.5f), rotation, color);
    }

    /// <summary>A small mark's texture, made once (kept apart so the frame's path holds no closure).</summary>
    private (Texture2D Texture, int Side) MakeSmall(int key, int kind, float a, float b)
    {
        var (alpha, side) = SmallCoverage(kind, a, b);
        var mark = (Upload(alpha, side, mipmaps: false), side);
        _small[key] = mark;
        return mark;
    }

    /// <summary>
    /// The coverage of a small mark one texel a pixel, on an odd side whose middle texel is the
    /// mark's centre: a disc of radius <paramref name="a"/> (kind 0), a hexagon of circumradius
    /// <paramref name="a"/> with corners left and right (1), or a bar of half length
    /// <paramref name="a"/> with round ends of radius <paramref name="b"/> (2).
    /// </summary>
    public static (byte[] Alpha, int Side) SmallCoverage(int kind, float a, float b)
    {
        var side = (2 * (int)MathF.Ceiling(a + 1.5f)) + 1;
        var c = side * 0.5f;
        var alpha = Raster(side, (x, y) =>
        {
            var dx = x - c;
            var dy = y - c;
            return kind switch
            {
                SmallHexKind => HexCoverage(MathF.Abs(dx), MathF.Abs(dy), a),
                SmallBarKind => Math.Clamp(b + 0.5f - new Vector2(MathF.Max(MathF.Abs(dx) - (a - b), 0f), dy).Length(), 0f, 1f),
                _ => Math.Clamp(a + 0.5f - new Vector2(dx, dy).Length(), 0f, 1f),
            };
        });
        return (alpha, side);
    }

    /// <summary>A disc of <paramref name="radius"/> around <paramref name="center"/>, drawn as an octagon just around it.</summary>
    public void Disc(Vector2 center, float radius, Color color) =>
        Outline(_disc, center, radius, (radius + EdgeRoom) * OctagonCorner, 8, MathF.PI / 8f, color);

    /// <summary>
    /// A hexagon with a corner at <paramref name="rotation"/> degrees (clockwise on the screen),
    /// as raylib's DrawPoly. With a <paramref name="hole"/> (something opaque is drawn over it
    /// there), the hexagon of that circumradius in its middle is left out: a ring of six pieces,
    /// for a hole of <see cref="MinimumHole"/> or more.
    /// </summary>
    public void Hex(Vector2 center, float radius, float rotation, Color color, float hole = 0f) =>
        Outline(_hex, center, radius, radius + (EdgeRoom * 2f / RootThree), 6, rotation * (MathF.PI / 180f), color, hole);

    /// <summary>
    /// The crown of <paramref name="size"/> standing on <paramref name="anchor"/> (in screen
    /// pixels, y down), turned by <paramref name="rotation"/> degrees clockwise on the screen.
    /// </summary>
    public void Crown(Vector2 anchor, float size, float rotation, Color color)
    {
        var turn = rotation * (MathF.PI / 180f);
        var up = new Vector2(MathF.Sin(turn), -MathF.Cos(turn)) * (CrownMiddle * size);
        var side = CrownSpan * size;
        var source = new Rectangle(0, 0, CrownSide, CrownSide);
        Raylib.DrawTexturePro(_crown, source, new Rectangle(anchor.X + up.X, anchor.Y + up.Y, side, side), new Vector2(side * 0.5f, side * 0.5f), rotation, color);
    }

    /// <summary>An upright rectangle with corners rounded by <paramref name="radius"/>: the corners and sides from the disc.</summary>
    public void RoundedRect(Rectangle rect, float radius, Color color)
    {
        radius = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) * 0.5f);
        if (radius < 0.5f)
        {
            Raylib.DrawRectangleRec(rect, color);
            return;
        }

        // A quarter of the disc's texture and the radius it shows, padding included.
        var q = Side * 0.5f;
        var d = radius * (q / ShapeRadius);
        var inset = d - radius;
        var x0 = rect.X - inset;
        var y0 = rect.Y - inset;
        var x1 = rect.X + rect.Width + inset;
        var y1 = rect.Y + rect.Height + inset;
        var innerW = rect.Width - (2 * radius);
        var innerH = rect.Height - (2 * radius);

        Part(new Rectangle(0, 0, q, q), new Rectangle(x0, y0, d, d), color);
        Part(new Rectangle(q, 0, q, q), new Rectangle(x1 - d, y0, d, d), color);
        Part(new Rectangle(0, q, q, q), new Rectangle(x0, y1 - d, d, d), color);
        Part(new Rectangle(q, q, q, q), new Rectangle(x1 - d, y1 - d, d, d), color);
        if (innerW > 0)
        {
            Part(new Rectangle(q - 0.5f, 0, 1, q), new Rectangle(x0 + d, y0, innerW, d), color);
            Part(new Rectangle(q - 0.5f, q, 1, q), new Rectangle(x0 + d, y1 - d, innerW, d), color);
        }

        if (innerH > 0)
        {
            Part(new Rectangle(0, q - 0.5f, q, 1), new Rectangle(x0, y0 + d, d, innerH), color);
            Part(new Rectangle(q, q - 0.5f, q, 1), new Rectangle(x1 - d, y0 + d, d, innerH), color);
        }

        if (innerW > 0 && innerH > 0)
        {
            // The disc's solid middle, so the whole rectangle stays in one texture's batch.
            Part(new Rectangle(q - 0.5f, q - 0.5f, 1, 1), new Rectangle(rect.X + radius, rect.Y + radius, innerW, innerH), color);
        }
    }

    /// <summary>
    /// A rounded rectangle whose edge fades out over <paramref name="blur"/> pixels on each side
    /// of it (a soft shadow) in one layer of one texture: four soft corners, four fading sides
    /// and a solid middle, so it costs its own area once however soft it is. Where an opaque
    /// shape will be drawn over it (<paramref name="cover"/>, a rounded rectangle with corners of
    /// <paramref name="coverRadius"/>), the middle and the parts of the sides under that shape
    /// are left out: the shadow is then a ring around the shape, not a filled area under it.
    /// </summary>
    public void SoftRect(Rectangle rect, float radius, float blur, Color color, Rectangle cover = default, float coverRadius = 0f)
    {
        blur = MathF.Max(blur, 0.5f);
        radius = Math.Clamp(radius, 0f, MathF.Min(rect.Width, rect.Height) * 0.5f);

        // The fading band runs from blur inside the edge to blur outside it; a corner's box
        // reaches from the outer edge in to where its arc's centre lies.
        var corner = radius + blur;
        var solid = MathF.Max(0f, radius - blur) / corner;
        var texture = SoftCorner((int)MathF.Round(solid * (SoftSteps - 1)));
        var box = new Box(rect.X - blur, rect.Y - blur, rect.X + rect.Width + blur, rect.Y + rect.Height + blur);
        corner = MathF.Min(corner, MathF.Min(box.X1 - box.X0, box.Y1 - box.Y0) * 0.5f);

        // The arcs' centres: a texel's distance from the nearest one (in shares of a corner) is
        // its place in the texture, so every piece's texture coordinates follow from where it lies.
        var arcs = new Box(box.X0 + corner, box.Y0 + corner, box.X1 - corner, box.Y1 - corner);
        var hidden = Hidden(cover, coverRadius);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(GlQuads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        ReadOnlySpan<float> xs = [box.X0, arcs.X0, arcs.X1, box.X1];
        ReadOnlySpan<float> ys = [box.Y0, arcs.Y0, arcs.Y1, box.Y1];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                var piece = new Box(xs[column], ys[row], xs[column + 1], ys[row + 1]);
                if (piece.X1 - piece.X0 > 0.01f && piece.Y1 - piece.Y0 > 0.01f)
                {
                    SoftPiece(piece, arcs, 1f / corner, hidden);
                }
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// What an opaque rounded rectangle surely hides, kept a little inside its soft edge: the two
    /// bands of its cross (between the corners' arcs, across its whole height, and across its
    /// whole width); for a disc, whose bands are lines, the square inside it.
    /// </summary>
    private static (Box Tall, Box Wide) Hidden(Rectangle cover, float radius)
    {
        const float edge = 2f;
        if (cover.Width <= 2 * edge || cover.Height <= 2 * edge)
        {
            return (Box.Empty, Box.Empty);
        }

        var x1 = cover.X + cover.Width;
        var y1 = cover.Y + cover.Height;
        var r = Math.Clamp(radius, 0f, MathF.Min(cover.Width, cover.Height) * 0.5f);
        if (cover.Width - (2 * r) < 2 * edge && cover.Height - (2 * r) < 2 * edge)
        {
            var half = MathF.Max(0f, r - edge) * 0.70710677f;
            var middle = new Vector2(cover.X + (cover.Width * 0.5f), cover.Y + (cover.Height * 0.5f));
            return (Box.Empty, new Box(middle.X - half, middle.Y - half, middle.X + half, middle.Y + half));
        }

        return (new Box(cover.X + r, cover.Y + edge, x1 - r, y1 - edge), new Box(cover.X + edge, cover.Y + r, x1 - edge, y1 - r));
    }

    /// <summary>
    /// One piece of a soft rectangle less what <paramref name="hidden"/> covers: a piece within
    /// the tall band's width loses the part inside it; else the part of the piece level with the
    /// wide band loses what lies inside that band.
    /// </summary>
    private static void SoftPiece(Box piece, Box arcs, float perPixel, (Box Tall, Box Wide) hidden)
    {
        var (tall, wide) = hidden;
        if (tall.Contains(piece.X0, piece.X1, horizontal: true))
        {
            SoftQuad(new Box(piece.X0, piece.Y0, piece.X1, MathF.Min(piece.Y1, tall.Y0)), arcs, perPixel);
            SoftQuad(new Box(piece.X0, MathF.Max(piece.Y0, tall.Y1), piece.X1, piece.Y1), arcs, perPixel);
            return;
        }

        var top = MathF.Max(piece.Y0, wide.Y0);
        var bottom = MathF.Min(piece.Y1, wide.Y1);
        if (wide.X1 <= wide.X0 || bottom <= top)
        {
            SoftQuad(piece, arcs, perPixel);
            return;
        }

        SoftQuad(piece with { Y1 = top }, arcs, perPixel);
        SoftQuad(piece with { Y0 = bottom }, arcs, perPixel);
        SoftQuad(new Box(piece.X0, top, MathF.Min(piece.X1, wide.X0), bottom), arcs, perPixel);
        SoftQuad(new Box(MathF.Max(piece.X0, wide.X1), top, piece.X1, bottom), arcs, perPixel);
    }

    /// <summary>A quad of a soft rectangle, its texture coordinates its distances beyond the arcs' centres (counter-clockwise on the screen).</summary>
    private static void SoftQuad(Box q, Box arcs, float perPixel)
    {
        if (q.X1 - q.X0 <= 0.01f || q.Y1 - q.Y0 <= 0.01f)
        {
            return;
        }

        SoftVertex(q.X0, q.Y0, arcs, perPixel);
        SoftVertex(q.X0, q.Y1, arcs, perPixel);
        SoftVertex(q.X1, q.Y1, arcs, perPixel);
        SoftVertex(q.X1, q.Y0, arcs, perPixel);
    }

    private static void SoftVertex(float x, float y, Box arcs, float perPixel)
    {
        var u = x < arcs.X0 ? arcs.X0 - x : x > arcs.X1 ? x - arcs.X1 : 0f;
        var v = y < arcs.Y0 ? arcs.Y0 - y : y > arcs.Y1 ? y - arcs.Y1 : 0f;
        Rlgl.TexCoord2f(u * perPixel, v * perPixel);
        Rlgl.Vertex2f(x, y);
    }

    public void Dispose()
    {
        foreach (var mark in _small.Values)
        {
            Raylib.UnloadTexture(mark.Texture);
        }

        _small.Clear();
        Raylib.UnloadTexture(_disc);
        Raylib.UnloadTexture(_hex);
        Raylib.UnloadTexture(_crown);
        for (var i = 0; i < _softCorners.Length; i++)
        {
            if (_softCorners[i] is { } soft)
            {
                Raylib.UnloadTexture(soft);
                _softCorners[i] = null;
            }
        }
    }

    /// <summary>
    /// How opaque a soft corner is at <paramref name="distance"/> from its arc's centre (in shares
    /// of the corner's box): solid up to <paramref name="solid"/>, then a smooth fall to nothing
    /// at the box's edge.
    /// </summary>
    public static float SoftCoverage(float distance, float solid)
    {
        var t = Math.Clamp((distance - solid) / MathF.Max(1f - solid, 1e-4f), 0f, 1f);
        return 1f - (t * t * (3f - (2f * t)));
    }

    private Texture2D SoftCorner(int step) => _softCorners[step] ?? MakeSoftCorner(step);

    /// <summary>A soft corner's texture, made once (kept apart so the frame's path holds no closure).</summary>
    private Texture2D MakeSoftCorner(int step)
    {
        var solid = step / (float)(SoftSteps - 1);
        var alpha = Raster(SoftSide, (x, y) => SoftCoverage(MathF.Sqrt((x * x) + (y * y)) / SoftSide, solid));
        var texture = Upload(alpha, SoftSide, mipmaps: false);
        _softCorners[step] = texture;
        return texture;
    }

    /// <summary>Coverage of the pixel at (x, y) from the hexagon's centre (folded into one quadrant) by a hexagon of circumradius r, corners left and right.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float HexCoverage(float x, float y, float r)
    {
        // Distance outside the top edge and outside the slanted edge; the larger decides.
        var top = y - (r * RootThreeHalf);
        var slant = (x * RootThreeHalf) + (y * 0.5f) - (r * RootThreeHalf);
        return Math.Clamp(0.5f - MathF.Max(top, slant), 0f, 1f);
    }

    /// <summary>
    /// Coverage of a pixel at p by a convex polygon given counter-clockwise (y up), from the
    /// distances to its edge lines; <paramref name="k"/> is pixels a unit.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float ConvexCoverage(Vector2 p, ReadOnlySpan<Vector2> polygon, float k)
    {
        var outside = float.MinValue;
        for (var i = 0; i < polygon.Length; i++)
        {
            outside = MathF.Max(outside, EdgeDistance(p, polygon[i], polygon[(i + 1) % polygon.Length]));
        }

        return Math.Clamp(0.5f - (outside * k), 0f, 1f);
    }

    /// <summary>How far p lies to the right of the edge from a to b (outside, for counter-clockwise triangles).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float EdgeDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var e = b - a;
        var length = e.Length();
        return length <= 0 ? 0 : (((p.X - a.X) * e.Y) - ((p.Y - a.Y) * e.X)) / length;
    }

    /// <summary>
    /// A shape's texture drawn through a regular polygon of <paramref name="corners"/> (6 or 8)
    /// just around the shape, so hardly a pixel outside it is shaded: the polygon as quads, its
    /// first corner at <paramref name="turn"/> radians (clockwise on the screen), the texture
    /// turning with it. <paramref name="radius"/> is the shape's, <paramref name="reach"/> the
    /// polygon's circumradius.
    /// </summary>
    private static void Outline(Texture2D texture, Vector2 center, float radius, float reach, int corners, float turn, Color color, float hole = 0f)
    {
        if (radius <= 0)
        {
            return;
        }

        // Texture coordinates per pixel from the centre: the shape's radius spans ShapeRadius texels.
        var uv = ShapeRadius / (radius * Side);
        Span<Vector2> at = stackalloc Vector2[16];
        Span<Vector2> tex = stackalloc Vector2[16];
        var step = MathF.Tau / corners;
        var (sinTurn, cosTurn) = MathF.SinCos(turn);
        var holed = hole >= MinimumHole && hole < reach;
        for (var i = 0; i < corners; i++)
        {
            var (sin, cos) = MathF.SinCos(i * step);
            Place(at, tex, i, new Vector2(cos, sin) * reach, center, sinTurn, cosTurn, uv);
            if (holed)
            {
                Place(at, tex, corners + i, new Vector2(cos, sin) * hole, center, sinTurn, cosTurn, uv);
            }
        }

        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(GlQuads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        if (holed)
        {
            // One piece between each side of the outline and the same side of the hole, given
            // counter-clockwise (the corners run clockwise on the screen).
            for (var i = 0; i < corners; i++)
            {
                var next = (i + 1) % corners;
                Corner(at, tex, corners + i);
                Corner(at, tex, corners + next);
                Corner(at, tex, next);
                Corner(at, tex, i);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
            return;
        }

        // Corners run clockwise on the screen; raylib keeps counter-clockwise faces, so each quad
        // is given backwards. A hexagon is two quads, an octagon three.
        Corner(at, tex, 3);
        Corner(at, tex, 2);
        Corner(at, tex, 1);
        Corner(at, tex, 0);
        if (corners == 8)
        {
            Corner(at, tex, 7);
            Corner(at, tex, 4);
            Corner(at, tex, 3);
            Corner(at, tex, 0);
            Corner(at, tex, 7);
            Corner(at, tex, 6);
            Corner(at, tex, 5);
            Corner(at, tex, 4);
        }
        else
        {
            Corner(at, tex, 0);
            Corner(at, tex, 5);
            Corner(at, tex, 4);
            Corner(at, tex, 3);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A corner <paramref name="local"/> to the shape's centre, turned and placed on the screen, with its texture coordinates.</summary>
    private static void Place(Span<Vector2> at, Span<Vector2> tex, int i, Vector2 local, Vector2 center, float sinTurn, float cosTurn, float uv)
    {
        tex[i] = new Vector2(0.5f + (local.X * uv), 0.5f + (local.Y * uv));
        at[i] = center + new Vector2((local.X * cosTurn) - (local.Y * sinTurn), (local.X * sinTurn) + (local.Y * cosTurn));
    }

    private static void Corner(ReadOnlySpan<Vector2> at, ReadOnlySpan<Vector2> tex, int i)
    {
        Rlgl.TexCoord2f(tex[i].X, tex[i].Y);
        Rlgl.Vertex2f(at[i].X, at[i].Y);
    }

    private void Part(Rectangle source, Rectangle dest, Color color) =>
        Raylib.DrawTexturePro(_disc, source, dest, Vector2.Zero, 0f, color);

    /// <summary>The coverage at each texel's centre, one byte a texel, rows top down.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static byte[] Raster(int side, Func<float, float, float> coverage)
    {
        var alpha = new byte[side * side];
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                alpha[(y * side) + x] = (byte)MathF.Round(coverage(x + 0.5f, y + 0.5f) * 255f);
            }
        }

        return alpha;
    }

    /// <summary>A white texture with the coverage as its alpha (see <see cref="MakeImage"/>), clamped.</summary>
    private static Texture2D Upload(byte[] alpha, int side, bool mipmaps)
    {
        var image = MakeImage(alpha, side, mipmaps);
        try
        {
            return UploadImage(image, mipmaps);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// A white image with the coverage as its alpha, mipmapped on the CPU (drawn bilinear within
    /// the nearest mipmap) or not (bilinear). Kept as grey and alpha, two bytes a texel (the
    /// driver shows the grey as white), half of what colour and alpha would hold in memory for
    /// the same look.
    /// </summary>
    private static unsafe Image MakeImage(byte[] alpha, int side, bool mipmaps)
    {
        var image = new Image
        {
            Data = Raylib.MemAlloc((uint)(alpha.Length * 2)),
            Width = side,
            Height = side,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedGrayAlpha,
        };
        var texels = (byte*)image.Data;
        for (var i = 0; i < alpha.Length; i++)
        {
            texels[2 * i] = 255;
            texels[(2 * i) + 1] = alpha[i];
        }

        if (mipmaps)
        {
            Raylib.ImageMipmaps(ref image);
        }

        return image;
    }

    /// <summary>The texture of an image (which stays the caller's), filtered for its mipmaps and clamped.</summary>
    private static Texture2D UploadImage(Image image, bool mipmaps)
    {
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(texture, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        if (mipmaps)
        {
            // Bilinear within the nearest mipmap: a shape is drawn at one size for many frames,
            // so blending two levels buys nothing but a second lookup for every pixel (and a
            // softer edge than the coverage asks for).
            Rlgl.TextureParameters(texture.Id, TextureMinFilter, (int)TextureFilters.LinearMipNearest);
        }

        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }
}

/// <summary>The shapes' images in raylib's memory, made before the window opens; freed once.</summary>
internal sealed class ShapeImages(Image disc, Image hex, Image crown) : IDisposable
{
    private bool _freed;

    public Image Disc { get; } = disc;

    public Image Hex { get; } = hex;

    public Image Crown { get; } = crown;

    public void Dispose()
    {
        if (_freed)
        {
            return;
        }

        _freed = true;
        Raylib.UnloadImage(Disc);
        Raylib.UnloadImage(Hex);
        Raylib.UnloadImage(Crown);
    }
}

/// <summary>An axis-aligned box by its edges, in screen pixels (y down).</summary>
internal readonly record struct Box(float X0, float Y0, float X1, float Y1)
{
    public static Box Empty => new(0, 0, 0, 0);

    /// <summary>Whether the span from <paramref name="a"/> to <paramref name="b"/> lies within the box's width (or height).</summary>
    public bool Contains(float a, float b, bool horizontal) =>
        X1 > X0 && Y1 > Y0 && (horizontal ? a >= X0 - 0.01f && b <= X1 + 0.01f : a >= Y0 - 0.01f && b <= Y1 + 0.01f);
}

/// <summary>The three shapes' coverage, one byte a texel: the disc and hexagon at <see cref="SmoothShapes.Side"/>, the crown at <see cref="SmoothShapes.CrownSide"/>.</summary>
internal sealed record Coverage(byte[] Disc, byte[] Hex, byte[] Crown);

/// <summary>
/// The crown's outline in units of its size, y up, anchored at the middle of the band's top: a
/// band with three points, the outer two leaning out, the middle one a little higher.
/// </summary>
internal static class CrownShape
{
    private const float W = 0.5f;
    private const float H = Vantle.Engine.CrownIcon.Depth;

    /// <summary>The band and the three points as convex polygons, counter-clockwise.</summary>
    public static Vector2[][] Parts() =>
    [
        [new(-W, -H), new(W, -H), new(W, 0), new(-W, 0)],
        Point(new(-W, 0), new(-W * 0.3f, 0), new(-W * 1.05f, H * 1.15f)),
        Point(new(-W * 0.45f, 0), new(W * 0.45f, 0), new(0, H * 1.35f)),
        Point(new(W * 0.3f, 0), new(W, 0), new(W * 1.05f, H * 1.15f)),
    ];

    /// <summary>
    /// A point on the band, its base sunk into the band along its sides, so no seam shows where
    /// the two meet.
    /// </summary>
    private static Vector2[] Point(Vector2 left, Vector2 right, Vector2 apex)
    {
        const float sink = H * 0.25f;
        Vector2 Down(Vector2 b) => b + ((b - apex) * (sink / (apex.Y - b.Y)));
        return [Down(left), Down(right), apex];
    }
}
