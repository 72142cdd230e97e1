using Vantle.Engine;
using Vantle.Engine.UI;

/// <summary>
/// Shares a leaderboard line's width between its texts: the score on the right takes as much
/// as it needs drawn at its size (a long score is never squeezed), the name and the date what is
/// left between the rank and the score (a name too long for it ends in an ellipsis). Measured
/// again only when the score, the drawn scale or the measure changes, or when an arrangement of
/// the screen put the rectangles back.
/// </summary>
public sealed class LeaderboardLineFit : Component
{
    public Label Score { get; set; } = null!;

    public Label Player { get; set; } = null!;

    public Label Date { get; set; } = null!;

    /// <summary>Where the name and the date start, from the line's left edge, in canvas units.</summary>
    public float TextLeft { get; set; } = 46;

    /// <summary>The score's distance from the line's right edge, in canvas units.</summary>
    public float ScoreRight { get; set; } = 14;

    /// <summary>The least room the score box keeps, in canvas units.</summary>
    public float MinScoreWidth { get; set; } = 72;

    /// <summary>The room between the name and the score, in canvas units.</summary>
    public float Gap { get; set; } = 8;

    private int _version = -1;
    private float _unit = -1f;
    private ITextMeasure? _measure;
    private int _generation = -1;
    private float _scoreWidth;

    protected internal override void Update()
    {
        var unit = MathF.Abs(Score.Transform.WorldScale.Y);
        if (unit <= 0f)
        {
            return;
        }

        var measure = Scene.Interface.TextMeasure;
        if (Score.TextVersion != _version || !unit.Equals(_unit) || !ReferenceEquals(measure, _measure) || measure.Generation != _generation)
        {
            _version = Score.TextVersion;
            _unit = unit;
            _measure = measure;
            _generation = measure.Generation;
            _scoreWidth = MathF.Ceiling(MathF.Max(MinScoreWidth, (measure.Width(Score.Text, Score.TextPixels(unit)) / unit) + 4f));
        }

        PlaceScore(Score.Rect, _scoreWidth);
        var rest = -(TextLeft + ScoreRight + _scoreWidth + Gap);
        PlaceText(Player.Rect, rest);
        PlaceText(Date.Rect, rest);
    }

    /// <summary>Hung from the line's right edge, <paramref name="width"/> wide; the height and the vertical place stay the arrangement's.</summary>
    private void PlaceScore(RectTransform rect, float width)
    {
        if (rect.AnchorMin.X == 1f && rect.AnchorMax.X == 1f && rect.Pivot.X == 1f && rect.SizeDelta.X == width && rect.AnchoredPosition.X == -ScoreRight)
        {
            return;
        }

        rect.AnchorMin = new(1f, rect.AnchorMin.Y);
        rect.AnchorMax = new(1f, rect.AnchorMax.Y);
        rect.Pivot = new(1f, rect.Pivot.Y);
        rect.SizeDelta = new(width, rect.SizeDelta.Y);
        rect.AnchoredPosition = new(-ScoreRight, rect.AnchoredPosition.Y);
    }

    /// <summary>Across the line from <see cref="TextLeft"/>, <paramref name="sizeDelta"/> less wide than it.</summary>
    private void PlaceText(RectTransform rect, float sizeDelta)
    {
        if (rect.AnchorMin.X == 0f && rect.AnchorMax.X == 1f && rect.Pivot.X == 0f && rect.SizeDelta.X == sizeDelta && rect.AnchoredPosition.X == TextLeft)
        {
            return;
        }

        rect.AnchorMin = new(0f, rect.AnchorMin.Y);
        rect.AnchorMax = new(1f, rect.AnchorMax.Y);
        rect.Pivot = new(0f, rect.Pivot.Y);
        rect.SizeDelta = new(sizeDelta, rect.SizeDelta.Y);
        rect.AnchoredPosition = new(TextLeft, rect.AnchoredPosition.Y);
    }
}
