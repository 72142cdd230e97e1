using System.Globalization;

namespace Vantle.Server;

/// <summary>The leaderboards the service keeps, and the names of their identifiers.</summary>
public static class Leaderboards
{
    /// <summary>The cell counts of the classic boards (hexagons of radius 2 to 5).</summary>
    public static readonly IReadOnlyList<int> ClassicSizes = [19, 37, 61, 91];

    /// <summary>How many days after its date a daily board's game is still taken (a game finished offline arrives late).</summary>
    public const int DailyGraceDays = 7;

    public static string Classic(int cells) => "classic-" + cells.ToString(CultureInfo.InvariantCulture);

    public static string Daily(DateOnly date) => "daily-" + date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Whether an identifier names a leaderboard: a classic size, or a daily board of a real date.</summary>
    public static bool IsKnown(string? id)
    {
        if (id is null)
        {
            return false;
        }

        foreach (var cells in ClassicSizes)
        {
            if (id == Classic(cells))
            {
                return true;
            }
        }

        return id.StartsWith("daily-", StringComparison.Ordinal) && id.Length == 16
            && DateOnly.TryParseExact(id.AsSpan(6), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);
    }

    /// <summary>Whether a daily board's game may still be ranked on <paramref name="today"/>: from a day before its date (time zones ahead of UTC) to the grace days after.</summary>
    public static bool DailyIsOpen(DateOnly date, DateOnly today) =>
        date.DayNumber >= today.DayNumber - DailyGraceDays && date.DayNumber <= today.DayNumber + 1;
}
