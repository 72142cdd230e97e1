/// <summary>
/// The measures of a card that lists lines under its head, in canvas units: where the lines start,
/// the step from one line to the next and the room below the last, in the design's arrangement and
/// in the narrow one, and how much of the screen's height the card leaves free. From them a card
/// shows as many lines as the window has room for, and takes the height of the lines it shows.
/// </summary>
public sealed class CardMeasures
{
    public float Top;
    public float Step;
    public float Foot;
    public float NarrowTop;
    public float NarrowStep;
    public float NarrowFoot;

    /// <summary>Canvas units of the screen's height the card leaves free (the score cards above it, margins).</summary>
    public float Reserve;

    public float TopFor(bool narrow) => narrow ? NarrowTop : Top;

    public float StepFor(bool narrow) => narrow ? NarrowStep : Step;

    public float FootFor(bool narrow) => narrow ? NarrowFoot : Foot;

    /// <summary>The card's height with <paramref name="lines"/> lines.</summary>
    public float Height(bool narrow, int lines) => TopFor(narrow) + (lines * StepFor(narrow)) + FootFor(narrow);

    /// <summary>
    /// How many lines, from <paramref name="least"/> to <paramref name="most"/>, fit the screen's height
    /// as the layout last read it; <paramref name="most"/> while that height is not known.
    /// </summary>
    public int Fit(NarrowLayout layout, int least, int most)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var narrow = layout.IsNarrow;
        var step = StepFor(narrow);
        if (step <= 0 || layout.CanvasHeight <= 0)
        {
            return most;
        }

        return Math.Clamp((int)((layout.CanvasHeight - Reserve - TopFor(narrow) - FootFor(narrow)) / step), least, most);
    }
}
