using System.Globalization;

/// <summary>The one way the game writes a count or a score: digits grouped by threes with commas ("1,784").</summary>
public static class NumberText
{
    public static string Of(long value) => value.ToString("#,0", CultureInfo.InvariantCulture);
}
