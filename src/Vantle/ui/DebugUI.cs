using Vantle.Engine;

/// <summary>The developer's panel: board size, point size and minimum chain, a restart and the game's clock.</summary>
public sealed partial class DebugUI : Component
{
    /// <summary>
    /// Minutes and seconds of a number of seconds, "mm:ss": the seconds are cut to a whole number
    /// and the hours dropped, so 3725 s show 02:05 and 59.9 s show 00:59.
    /// </summary>
    internal static string GetElapsedString(float elapsedSecond)
    {
        var span = TimeSpan.FromSeconds((int)elapsedSecond);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}", span.Minutes, span.Seconds);
    }
}
