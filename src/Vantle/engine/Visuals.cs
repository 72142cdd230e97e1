using System.Numerics;
using Vantle.Engine.UI;

namespace Vantle.Engine;

public enum SpriteShape
{
    /// <summary>A regular hexagon with flat top and bottom; Size is its circumradius.</summary>
    Hex,

    /// <summary>A filled circle; Size is its radius.</summary>
    Disc,

    /// <summary>An axis-aligned rounded rectangle; Extent gives its half width and half height.</summary>
    RoundedRect,
}

/// <summary>A coloured shape drawn at its object's world transform.</summary>
public sealed class SpriteRenderer : Component
{
    public SpriteShape Shape { get; set; } = SpriteShape.Disc;

    public float Size { get; set; } = 50f;

    public Vector2 Extent { get; set; } = new(50, 50);

    public Color32 Color { get; set; } = Color32.White;

    /// <summary>A colour role of the scene's theme; when set it, not <see cref="Color"/>, is the colour drawn.</summary>
    public ThemeRole? Role { get; set; }

    /// <summary>Higher orders are drawn later, on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The colour this sprite shows in <paramref name="theme"/>.</summary>
    public Color32 ColorIn(Theme theme)
    {
        ArgumentNullException.ThrowIfNull(theme);
        return Role is { } role ? theme[role] : Color;
    }
}

/// <summary>
/// A text label drawn centred on its object. <see cref="Version"/> changes only when the text does,
/// so a renderer can keep the encoded text between frames.
/// </summary>
public sealed class TextLabel : Component
{
    private string _text = string.Empty;

    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (!string.Equals(_text, value, StringComparison.Ordinal))
            {
                _text = value;
                Version++;
            }
        }
    }

    public int Version { get; private set; }

    /// <summary>Height of the letters in world units (before the object's scale).</summary>
    public float FontSize { get; set; } = 40f;

    /// <summary>The label is scaled down to fit this width (world units); 0 means no limit.</summary>
    public float MaxWidth { get; set; }

    public Color32 Color { get; set; } = Color32.White;

    public int SortingOrder { get; set; }
}

/// <summary>A crown mark drawn at its object; shown and hidden through its object's active flag.</summary>
public sealed class CrownIcon : Component
{
    /// <summary>How far below its object the drawn crown reaches (the foot of its band), in sizes.</summary>
    public const float Depth = 0.4f;

    public float Size { get; set; } = 40f;

    public Color32 Color { get; set; } = new(255, 206, 84);

    public int SortingOrder { get; set; }
}

/// <summary>Receives taps on a collider of its object.</summary>
public interface ITapHandler
{
    void OnTap();
}

/// <summary>A round touch area in world units around its object.</summary>
public sealed class CircleCollider : Component
{
    public float Radius { get; set; } = 50f;

    public bool Contains(Vector2 worldPoint)
    {
        var scale = Transform.WorldScale;
        var r = Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        return Vector2.DistanceSquared(worldPoint, Transform.WorldPosition) <= r * r;
    }
}

/// <summary>
/// The orthographic camera of the world: it shows <see cref="OrthographicSize"/> world units above
/// and below its position (world y grows upwards) in a viewport of pixels (y grows downwards).
/// </summary>
public sealed class OrthographicCamera : Component
{
    public float OrthographicSize { get; set; } = 5f;

    public Color32 BackgroundColor { get; set; } = new(24, 26, 38);

    /// <summary>Viewport size in pixels, set by the host each frame.</summary>
    public Vector2 ViewportSize { get; set; } = new(720, 1280);

    /// <summary>The half-height actually shown: the orthographic size, widened so that
    /// <see cref="MinimumHalfWidth"/> world units always fit horizontally.</summary>
    public float EffectiveHalfHeight
    {
        get
        {
            var aspect = ViewportSize.Y <= 0 ? 1f : ViewportSize.X / ViewportSize.Y;
            return MathF.Max(OrthographicSize, aspect <= 0 ? OrthographicSize : MinimumHalfWidth / aspect);
        }
    }

    /// <summary>Half the world width that must stay visible on narrow viewports (0: none).</summary>
    public float MinimumHalfWidth { get; set; }

    public float PixelsPerUnit => ViewportSize.Y <= 0 ? 1f : ViewportSize.Y / (2f * EffectiveHalfHeight);

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var ppu = PixelsPerUnit;
        var center = ViewportSize * 0.5f;
        var position = Transform.WorldPosition;
        return new Vector2(position.X + ((screen.X - center.X) / ppu), position.Y - ((screen.Y - center.Y) / ppu));
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        var ppu = PixelsPerUnit;
        var center = ViewportSize * 0.5f;
        var position = Transform.WorldPosition;
        return new Vector2(center.X + ((world.X - position.X) * ppu), center.Y - ((world.Y - position.Y) * ppu));
    }
}
