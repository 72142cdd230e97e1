using System.Numerics;

namespace Vantle.Engine.UI;

/// <summary>A rectangle in screen pixels, y growing downwards.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public bool Contains(Vector2 point) => point.X >= X && point.X <= XMax && point.Y >= Y && point.Y <= YMax;

    public override string ToString() => "(" + X + ", " + Y + ", " + Width + ", " + Height + ")";
}

/// <summary>
/// Where an interface object sits inside its parent's rectangle, in canvas units with y growing
/// downwards: two anchors (0,0 is the parent's top left, 1,1 its bottom right), the pivot inside
/// the object's own rectangle, the pivot's offset from the anchors, and the size added to the
/// span of the anchors. Anchors that coincide give a fixed size; anchors apart stretch with the
/// parent. The canvas lays the tree out each frame: it places the object's transform at its pivot,
/// so scaling the transform grows the object (and its children) about the pivot, and the world
/// position of the transform is the pivot in screen pixels.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The pivot's offset from the anchors' reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The size beyond the span of the anchors, in canvas units.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The widest the rectangle grows, in canvas units, keeping its pivot's place in its anchors' span; 0: no limit.</summary>
    public float MaxWidth { get; set; }

    /// <summary>The size of the rectangle in canvas units, as of the last layout.</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>The rectangle relative to the pivot, in this object's local units (before its scale).</summary>
    public Vector2 LocalMin => -Pivot * Size;

    /// <summary>The rectangle on the screen in pixels, with every scale above and on this object applied.</summary>
    public ScreenRect ScreenRect
    {
        get
        {
            var position = Transform.WorldPosition;
            var scale = Transform.WorldScale;
            var size = Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            var min = position - (Pivot * size);
            return new ScreenRect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>Fixed size, placed at an anchor point of the parent (pivot at the same point of itself).</summary>
    public RectTransform At(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        SizeDelta = size;
        AnchoredPosition = offset;
        return this;
    }

    /// <summary>Fills the parent's rectangle less an inset on each side (left, top, right, bottom).</summary>
    public RectTransform Fill(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2(left - (Pivot.X * (left + right)), top - (Pivot.Y * (top + bottom)));
        return this;
    }

    /// <summary>Stretches across the parent's width (less the insets) at a fixed height, hung from a vertical anchor.</summary>
    public RectTransform Row(float anchorY, float height, float offsetY = 0, float left = 0, float right = 0)
    {
        AnchorMin = new Vector2(0, anchorY);
        AnchorMax = new Vector2(1, anchorY);
        Pivot = new Vector2(0.5f, anchorY);
        SizeDelta = new Vector2(-(left + right), height);
        AnchoredPosition = new Vector2((left - right) * 0.5f, offsetY);
        return this;
    }

    /// <summary>Lays this rectangle out inside a parent of <paramref name="parentSize"/> whose pivot is <paramref name="parentPivot"/>.</summary>
    internal void LayOut(Vector2 parentSize, Vector2 parentPivot)
    {
        var size = ((AnchorMax - AnchorMin) * parentSize) + SizeDelta;
        if (MaxWidth > 0f && size.X > MaxWidth)
        {
            size.X = MaxWidth;
        }

        Size = Vector2.Max(size, Vector2.Zero);
        var anchorMin = AnchorMin * parentSize;
        var anchorMax = AnchorMax * parentSize;
        var reference = anchorMin + ((anchorMax - anchorMin) * Pivot);
        Transform.LocalPosition = reference + AnchoredPosition - (parentPivot * parentSize);
    }
}
