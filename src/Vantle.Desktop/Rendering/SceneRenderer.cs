using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Raylib_cs;
using Vantle.Engine;
using Transform = Vantle.Engine.Transform;

namespace Vantle.Desktop.Rendering;

/// <summary>
/// Draws the scene's sprites, labels and crowns through the scene camera, lowest sorting order
/// first and, within an order, in creation order. Each frame reuses its buffers: the encoded text
/// of a label is kept until the label's text changes, so a steady frame allocates nothing.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const float LabelSpacing = 0f;

    /// <summary>
    /// Where the middle of a digit lies in the font's line box, as a share of its height: the box
    /// spans ascender to descender, the digits of DejaVu Sans run from 0.17 to 0.80 of it.
    /// </summary>
    private const float LabelCentreY = 0.485f;

    private static readonly Comparison<DrawItem> ByOrder = static (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);

    private readonly ConditionalWeakTable<TextLabel, LabelText> _labels = new();
    private readonly Dictionary<long, Cover> _covers = new();
    private DrawItem[] _items = new DrawItem[256];
    private readonly SmoothShapes _shapes;
    private FontSet _fonts;
    private Vantle.Engine.UI.Theme _theme = Vantle.Engine.UI.Theme.Plain;

    public SceneRenderer(FontSet fonts, SmoothShapes shapes)
    {
        _fonts = fonts;
        _shapes = shapes;
    }

    public FontSet Fonts => _fonts;

    /// <summary>The smooth-edged shapes, for whatever else draws in this window.</summary>
    public SmoothShapes Shapes => _shapes;

    /// <summary>Draws the interface over the world at the end of <see cref="Draw"/>.</summary>
    public InterfaceRenderer? Interface { get; init; }

    /// <summary>Swaps the atlases (the display scale changed); the old ones are unloaded.</summary>
    public void ReplaceFonts(FontSet fonts)
    {
        _fonts.Dispose();
        _fonts = fonts;
        foreach (var entry in _labels)
        {
            entry.Value.ForgetWidths();
        }
    }

    /// <summary>
    /// Draws in logical pixels; <paramref name="rasterScale"/> is how many target pixels one
    /// logical pixel covers, which picks the label atlases.
    /// </summary>
    public void Draw(Scene scene, OrthographicCamera camera, float rasterScale)
    {
        // Sprites that name a theme role take its colour from the scene's theme, as the interface's controls do.
        _theme = scene.Interface.Theme;
        var count = Collect(scene.AllComponents);
        var items = _items.AsSpan(0, count);
        items.Sort(ByOrder);
        var ppu = camera.PixelsPerUnit;
        FindCovers(items, camera, ppu);
        for (var i = 0; i < items.Length; i++)
        {
            switch (items[i].Component)
            {
                case SpriteRenderer sprite:
                    DrawSprite(sprite, camera, ppu, i);
                    break;
                case TextLabel label:
                    DrawLabel(label, camera, ppu, rasterScale);
                    break;
                case CrownIcon crown:
                    DrawCrown(crown, camera, ppu);
                    break;
            }
        }

        // Drop the references so destroyed objects are not kept alive until the next frame.
        items.Clear();
        Interface?.Draw(scene, _fonts, _shapes, rasterScale);
    }

    /// <summary>A line of text in the top left corner on a dark band (the debug counters).</summary>
    public void DrawOverlay(ReadOnlySpan<byte> utf8, float rasterScale)
    {
        if (utf8.IsEmpty)
        {
            return;
        }

        const float height = 16f;
        var font = _fonts[_fonts.Pick(height * rasterScale)];
        fixed (byte* text = utf8)
        {
            var size = Raylib.MeasureTextEx(font, (sbyte*)text, height, 0);
            // In the bottom corner: the debug console's prompt runs along the top.
            var top = Raylib.GetScreenHeight() - height - 12;
            Raylib.DrawRectangleRec(new Rectangle(4, top, size.X + 12, height + 8), new Color(0, 0, 0, 170));
            Raylib.DrawTextEx(font, (sbyte*)text, new Vector2(10, top + 4), height, 0, new Color(235, 235, 235, 255));
        }
    }

    public void Dispose()
    {
        Interface?.Dispose();
        _fonts.Dispose();
        _shapes.Dispose();
    }

    private static Color ToColor(Color32 c) => new(c.R, c.G, c.B, c.A);

    private static float UniformScale(Transform transform)
    {
        var s = transform.WorldScale;
        return (MathF.Abs(s.X) + MathF.Abs(s.Y)) * 0.5f;
    }

    private int Collect(IReadOnlyList<Component> components)
    {
        var n = 0;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            int order;
            switch (component)
            {
                case SpriteRenderer sprite:
                    order = sprite.SortingOrder;
                    break;
                case TextLabel label:
                    order = label.SortingOrder;
                    break;
                case CrownIcon crown:
                    order = crown.SortingOrder;
                    break;
                default:
                    continue;
            }

            if (!component.IsActiveAndEnabled || component.GameObject.IsGone)
            {
                continue;
            }

            if (n == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
            }

            _items[n++] = new DrawItem(order, i, component);
        }

        return n;
    }

    /// <summary>
    /// The opaque discs of this frame by where they sit on the screen, so a hexagon under one
    /// (a cell's tile under its bubble) leaves out what the disc will cover anyway.
    /// </summary>
    private void FindCovers(ReadOnlySpan<DrawItem> items, OrthographicCamera camera, float ppu)
    {
        _covers.Clear();
        for (var i = 0; i < items.Length; i++)
        {
            if (items[i].Component is SpriteRenderer { Shape: SpriteShape.Disc, Color.A: 255 } disc)
            {
                var center = camera.WorldToScreen(disc.Transform.WorldPosition);
                var radius = disc.Size * ppu * UniformScale(disc.Transform);
                var key = CoverKey(center);

                // Two discs in one place (one flying over another): no cover there, to be safe.
                _covers[key] = _covers.ContainsKey(key) ? default : new Cover(center, radius, i);
            }
        }
    }

    /// <summary>
    /// The radius of the hole a hexagon drawn at <paramref name="index"/> may leave at its
    /// middle: a little inside an opaque disc drawn after it in the same place, else 0.
    /// </summary>
    private float HoleUnder(Vector2 center, int index)
    {
        const float edge = 2f;
        return _covers.TryGetValue(CoverKey(center), out var cover)
               && cover.Index > index
               && Vector2.DistanceSquared(cover.Center, center) < 0.01f
            ? MathF.Max(0f, cover.Radius - edge)
            : 0f;
    }

    private static long CoverKey(Vector2 center) => ((long)MathF.Round(center.X) << 32) ^ (uint)(int)MathF.Round(center.Y);

    private void DrawSprite(SpriteRenderer sprite, OrthographicCamera camera, float ppu, int index)
    {
        var transform = sprite.Transform;
        var center = camera.WorldToScreen(transform.WorldPosition);
        var k = ppu * UniformScale(transform);
        var color = ToColor(sprite.ColorIn(_theme));
        if (color.A == 0 || k <= 0)
        {
            return;
        }

        // World rotation is counter-clockwise with y up; on the screen y points down.
        var rotation = -transform.WorldRotation;
        switch (sprite.Shape)
        {
            case SpriteShape.Hex:
            {
                var radius = sprite.Size * k;
                if (radius < 0.5f)
                {
                    return;
                }

                if (radius < SmoothShapes.SmallMark)
                {
                    _shapes.SmallHex(center, radius, rotation, color);
                }
                else
                {
                    _shapes.Hex(center, radius, rotation, color, HoleUnder(center, index));
                }

                break;
            }

            case SpriteShape.Disc:
            {
                var radius = sprite.Size * k;
                if (radius < 0.5f)
                {
                    return;
                }

                if (radius < SmoothShapes.SmallMark)
                {
                    _shapes.SmallDisc(center, radius, color);
                }
                else
                {
                    _shapes.Disc(center, radius, color);
                }

                break;
            }

            case SpriteShape.RoundedRect:
            {
                var half = sprite.Extent * k;
                if (half.X < 0.5f || half.Y < 0.5f)
                {
                    return;
                }

                if (rotation == 0 && half.X < 2f * SmoothShapes.SmallMark && half.Y <= 24f * k)
                {
                    // A short bar with round ends (the corners' radius is its half height).
                    _shapes.SmallBar(center, half, color);
                }
                else if (rotation == 0)
                {
                    var rect = new Rectangle(center.X - half.X, center.Y - half.Y, half.X * 2, half.Y * 2);
                    _shapes.RoundedRect(rect, 24f * k, color);
                }
                else
                {
                    Raylib.DrawRectanglePro(new Rectangle(center.X, center.Y, half.X * 2, half.Y * 2), half, rotation, color);
                }

                break;
            }
        }
    }

    private void DrawLabel(TextLabel label, OrthographicCamera camera, float ppu, float rasterScale)
    {
        if (label.Text.Length == 0 || label.Color.A == 0)
        {
            return;
        }

        var transform = label.Transform;
        var scale = transform.WorldScale;
        var pixels = label.FontSize * ppu * MathF.Abs(scale.Y);
        if (pixels < 2f)
        {
            return;
        }

        if (!_labels.TryGetValue(label, out var text))
        {
            text = AddLabel(label);
        }

        if (text.Version != label.Version)
        {
            text.Encode(label);
        }

        var atlas = _fonts.Pick(pixels * rasterScale);
        var font = _fonts[atlas];
        fixed (byte* utf8 = text.Utf8)
        {
            var width = text.WidthAt(atlas, font, utf8) * (pixels / font.BaseSize);
            if (label.MaxWidth > 0)
            {
                var max = label.MaxWidth * ppu * MathF.Abs(scale.X);
                if (width > max && width > 0)
                {
                    pixels *= max / width;
                    width = max;
                }
            }

            var center = camera.WorldToScreen(transform.WorldPosition);
            var origin = new Vector2(width * 0.5f, pixels * LabelCentreY);
            Raylib.DrawTextPro(font, (sbyte*)utf8, center, origin, -transform.WorldRotation, pixels, LabelSpacing, ToColor(label.Color));
        }
    }

    /// <summary>A label seen for the first time: a cache entry of its own (kept as long as the label lives).</summary>
    private LabelText AddLabel(TextLabel label)
    {
        var text = new LabelText(_fonts.Count);
        _labels.AddOrUpdate(label, text);
        return text;
    }

    private void DrawCrown(CrownIcon crown, OrthographicCamera camera, float ppu)
    {
        var transform = crown.Transform;
        var size = crown.Size * UniformScale(transform);
        if (size * ppu < 1f || crown.Color.A == 0)
        {
            return;
        }

        var at = transform.WorldPosition;
        var rotation = transform.WorldRotation;

        // A soft dark shadow under the crown keeps it visible on light and golden bubbles.
        var shadow = camera.WorldToScreen(at + Transform.Rotate(new Vector2(size * 0.06f, -size * 0.1f), rotation));
        _shapes.Crown(shadow, size * ppu, -rotation, CrownShadow);
        _shapes.Crown(camera.WorldToScreen(at), size * ppu, -rotation, ToColor(crown.Color));
    }

    private static readonly Color CrownShadow = new(18, 16, 30, 190);

    private readonly record struct DrawItem(int Order, int Sequence, Component Component);

    /// <summary>An opaque disc on the screen and its place in the frame's drawing order.</summary>
    private readonly record struct Cover(Vector2 Center, float Radius, int Index);

    /// <summary>The NUL-terminated UTF-8 text of a label and its width in each atlas, for one text version.</summary>
    private sealed class LabelText
    {
        private readonly float[] _widths;

        public LabelText(int atlasCount)
        {
            _widths = new float[atlasCount];
            ForgetWidths();
        }

        public int Version { get; private set; } = -1;

        public byte[] Utf8 { get; private set; } = [0];

        /// <summary>Re-encodes the text: runs only when the label's text changed.</summary>
        public void Encode(TextLabel label)
        {
            var text = label.Text;
            var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
            Encoding.UTF8.GetBytes(text, bytes);
            Utf8 = bytes;
            Version = label.Version;
            ForgetWidths();
        }

        /// <summary>Width in logical pixels at the atlas's own size.</summary>
        public float WidthAt(int atlas, Font font, byte* utf8)
        {
            if (atlas >= _widths.Length)
            {
                return Raylib.MeasureTextEx(font, (sbyte*)utf8, font.BaseSize, LabelSpacing).X;
            }

            if (float.IsNaN(_widths[atlas]))
            {
                _widths[atlas] = Raylib.MeasureTextEx(font, (sbyte*)utf8, font.BaseSize, LabelSpacing).X;
            }

            return _widths[atlas];
        }

        public void ForgetWidths() => Array.Fill(_widths, float.NaN);
    }
}
