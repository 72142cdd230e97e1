using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>
/// A screen's second arrangement of its rectangles, for windows where a canvas unit is under
/// <see cref="NarrowUnit"/> pixels (320x480 and the like): there its small captions are held at
/// <see cref="Widget.MinTextPixels"/> and outgrow the design's room, so tiles go fewer to a row and
/// lines take two rows. The design's own arrangement is the one the rectangles had when they were
/// added; <see cref="Check"/> applies one or the other when the window crosses the line.
/// </summary>
public sealed class NarrowLayout
{
    /// <summary>Pixels per canvas unit under which the narrow arrangement is used.</summary>
    public const float NarrowUnit = 1.25f;

    private readonly List<(RectTransform Rect, Placement Wide, Placement Narrow)> _places = new();
    private readonly List<(Widget Widget, float Wide, float Narrow)> _fonts = new();
    private Canvas? _canvas;
    private bool _known;

    /// <summary>The narrow arrangement is on.</summary>
    public bool IsNarrow { get; private set; }

    /// <summary>The height of the screen in canvas units, as of the last <see cref="Check"/>.</summary>
    public float CanvasHeight { get; private set; }

    /// <summary>Records a rectangle's arrangement as it stands and, from <paramref name="narrow"/>, its narrow one.</summary>
    public void Add(RectTransform rect, Action<RectTransform> narrow)
    {
        ArgumentNullException.ThrowIfNull(rect);
        ArgumentNullException.ThrowIfNull(narrow);
        var wide = Placement.Of(rect);
        narrow(rect);
        _places.Add((rect, wide, Placement.Of(rect)));
        wide.Apply(rect);
    }

    /// <summary>Records a control's font size as it stands and its size on a narrow window.</summary>
    public void AddFontSize(Widget widget, float narrow)
    {
        ArgumentNullException.ThrowIfNull(widget);
        _fonts.Add((widget, widget.FontSize, narrow));
    }

    /// <summary>
    /// Reads the window the owner's canvas is drawn on and applies the arrangement that suits it;
    /// true when the arrangement or the screen's height in units changed since the last call.
    /// </summary>
    public bool Check(Component owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _canvas ??= owner.GameObject.GetComponentInParent<Canvas>();
        var screen = owner.Scene.Interface.ScreenSize;
        var unit = Canvas.ScaleFor(screen, _canvas?.ReferenceSize ?? new Vector2(360, 640));
        var narrow = unit < NarrowUnit;
        var height = unit > 0 ? screen.Y / unit : 0f;
        if (_known && narrow == IsNarrow && MathF.Abs(height - CanvasHeight) < 0.01f)
        {
            return false;
        }

        var flip = !_known || narrow != IsNarrow;
        _known = true;
        IsNarrow = narrow;
        CanvasHeight = height;
        if (flip)
        {
            foreach (var (rect, wide, small) in _places)
            {
                (narrow ? small : wide).Apply(rect);
            }

            foreach (var (widget, wide, small) in _fonts)
            {
                widget.FontSize = narrow ? small : wide;
            }
        }

        return true;
    }

    private readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
    {
        public static Placement Of(RectTransform r) => new(r.AnchorMin, r.AnchorMax, r.Pivot, r.AnchoredPosition, r.SizeDelta);

        public void Apply(RectTransform r)
        {
            r.AnchorMin = AnchorMin;
            r.AnchorMax = AnchorMax;
            r.Pivot = Pivot;
            r.AnchoredPosition = Position;
            r.SizeDelta = Size;
        }
    }
}
