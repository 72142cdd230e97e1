using System.Globalization;
using Vantle.Engine.UI;
using Vantle.Platform;

/// <summary>The four figures beside the leaderboard and the achievements: games, best tile, longest chain, average score.</summary>
public sealed class StatisticsView
{
    public Label Games = null!;
    public Label BestTile = null!;
    public Label LongestChain = null!;
    public Label AverageScore = null!;

    public void Show(PlayStatistics statistics)
    {
        ArgumentNullException.ThrowIfNull(statistics);
        Games.Text = NumberText.Of(statistics.GamesPlayed);
        BestTile.Text = statistics.BestTile > 0 ? HexHelper.NumberToLabel(statistics.BestTile) : "-";
        LongestChain.Text = statistics.LongestChain > 0 ? statistics.LongestChain.ToString(CultureInfo.InvariantCulture) : "-";
        AverageScore.Text = statistics.GamesPlayed > 0 ? SocialFormat.Score(statistics.AverageScore) : "-";
    }
}

/// <summary>How the games screens write numbers and dates.</summary>
public static class SocialFormat
{
    /// <summary>A score in full with thousands separators: 1,234,567.</summary>
    public static string Score(long value) => NumberText.Of(value);

    /// <summary>A day in the player's time zone: 2026-12-23.</summary>
    public static string Day(DateTimeOffset date) => date.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
