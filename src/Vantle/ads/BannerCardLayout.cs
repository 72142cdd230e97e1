using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>
/// Arranges the house banner card's title and description in the card's height: the description
/// on one line under the title, or on two when one line cannot hold it and the strip is tall
/// enough for the title and two lines at their drawn sizes (a description too long even then ends
/// in an ellipsis). Decided again only when the description, the card's size, the scale or the
/// measure changes.
/// </summary>
public sealed class BannerCardLayout : Component
{
    /// <summary>The card whose height the texts share.</summary>
    public RectTransform Card { get; set; } = null!;

    public Label Title { get; set; } = null!;

    public Label Text { get; set; } = null!;

    /// <summary>Room the texts leave on the card's left (the icon) and right (the "Ad" mark), in canvas units.</summary>
    public float Left { get; set; } = 58;

    public float Right { get; set; } = 52;

    /// <summary>Space between the two lines of the description, as a share of its height.</summary>
    public const float TwoLineSpacing = 1.15f;

    /// <summary>Pixels kept clear above and below the texts.</summary>
    public const float Margin = 3f;

    private int _version = -1;
    private float _unit = -1f;
    private float _height = -1f;
    private float _width = -1f;
    private ITextMeasure? _measure;
    private int _generation = -1;

    /// <summary>The description takes two lines, as of the last arrangement.</summary>
    public bool TwoLines { get; private set; }

    protected internal override void Update()
    {
        var unit = MathF.Abs(Card.Transform.WorldScale.Y);
        var size = Card.Size;
        var measure = Scene.Interface.TextMeasure;
        if (unit <= 0f || size.Y <= 0f)
        {
            return;
        }

        if (Text.TextVersion == _version && unit.Equals(_unit) && size.Y.Equals(_height) && size.X.Equals(_width)
            && ReferenceEquals(measure, _measure) && measure.Generation == _generation)
        {
            return;
        }

        _version = Text.TextVersion;
        _unit = unit;
        _height = size.Y;
        _width = size.X;
        _measure = measure;
        _generation = measure.Generation;

        var title = Title.TextPixels(unit);
        var text = Text.TextPixels(unit);
        var room = (size.X - Left - Right) * unit;
        // Two lines and the padding a wrapped label keeps above and below them.
        var twoLines = text * (1.3f + TwoLineSpacing);
        var block = (title * 1.2f) + twoLines;
        TwoLines = measure.Width(Text.Text, text) > room + 0.01f && block + (2f * Margin) <= size.Y * unit;
        Text.MaxLines = TwoLines ? 2 : 1;
        Text.LineSpacing = TwoLines ? TwoLineSpacing : 1.25f;
        if (TwoLines)
        {
            // The title's line and the description's two, as one block about the card's middle.
            var top = -block * 0.5f;
            Place(Title.Rect, (top + (title * 0.6f)) / unit, title * 1.2f / unit);
            Place(Text.Rect, (top + (title * 1.2f) + (twoLines * 0.5f)) / unit, twoLines / unit);
        }
        else
        {
            Place(Title.Rect, -0.19f * size.Y, 0.42f * size.Y);
            Place(Text.Rect, 0.21f * size.Y, 0.38f * size.Y);
        }
    }

    /// <summary>Across the card between the side rooms, <paramref name="height"/> high, its middle <paramref name="y"/> below the card's.</summary>
    private void Place(RectTransform rect, float y, float height)
    {
        rect.AnchorMin = new(0, 0.5f);
        rect.AnchorMax = new(1, 0.5f);
        rect.Pivot = new(0.5f, 0.5f);
        rect.SizeDelta = new(-(Left + Right), height);
        rect.AnchoredPosition = new((Left - Right) * 0.5f, y);
    }
}
