namespace Vantle.Engine;

/// <summary>
/// A short message shown over the game for a few seconds (a saved picture, a link that could not
/// be opened). One at a time: a new notice replaces the one shown. The host draws
/// <see cref="Text"/> while it is set and counts the time down in real seconds.
/// </summary>
public sealed class NoticeBoard
{
    public const float DefaultSeconds = 4f;

    private float _secondsLeft;

    /// <summary>The notice on screen, or null.</summary>
    public string? Text { get; private set; }

    /// <summary>Real seconds until the notice on screen goes (infinite when there is none).</summary>
    public double SecondsLeft => Text is null ? double.PositiveInfinity : Math.Max(0, _secondsLeft);

    /// <summary>Grows by one with every notice shown, so a drawer knows when to re-make its label.</summary>
    public int Version { get; private set; }

    public void Show(string text, float seconds = DefaultSeconds)
    {
        ArgumentNullException.ThrowIfNull(text);
        Text = text;
        _secondsLeft = seconds > 0 && float.IsFinite(seconds) ? seconds : DefaultSeconds;
        Version++;
        EngineServices.Log.Info("notice: " + text);
    }

    /// <summary>Counts the shown notice down; it goes when its time is up.</summary>
    public void Advance(float realSeconds)
    {
        if (Text is null || !(realSeconds > 0))
        {
            return;
        }

        _secondsLeft -= realSeconds;
        if (_secondsLeft <= 0)
        {
            Text = null;
            Version++;
        }
    }

    public void Clear()
    {
        if (Text is not null)
        {
            Text = null;
            Version++;
        }
    }
}
