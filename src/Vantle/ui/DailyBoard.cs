using System.Globalization;
using Vantle.Platform;

/// <summary>
/// The daily board: one board a day for every player, by the UTC date. Day #1 is 1 December
/// 2026 (UTC), the day the daily board was first played; each later UTC day counts one on. A daily
/// board is always of size 4 (37 cells) and takes no move back. Its seed comes from the date by
/// <c>BoardSpec.Daily</c>, the same on every machine and build.
/// </summary>
public static class DailyBoard
{
    /// <summary>The first daily board, day #1.</summary>
    public static readonly DateOnly FirstDay = new(2026, 12, 1);

    /// <summary>The board size of every daily board (37 cells).</summary>
    public const int BoardSize = 4;

    /// <summary>The saved daily game, beside the ordinary one (which it never touches).</summary>
    public const string SaveFileName = "daily.json";

    /// <summary>The day's number: 1 on <see cref="FirstDay"/>, one more each UTC day after it.</summary>
    public static int DayNumber(DateOnly date) => date.DayNumber - FirstDay.DayNumber + 1;

    /// <summary>The UTC date of a moment.</summary>
    public static DateOnly DateOf(DateTimeOffset moment) => DateOnly.FromDateTime(moment.UtcDateTime);

    /// <summary>The time left until the next daily board (the next UTC midnight), never zero or less.</summary>
    public static TimeSpan UntilNext(DateTimeOffset now)
    {
        var utc = now.UtcDateTime;
        var next = utc.Date.AddDays(1);
        var left = next - utc;
        return left > TimeSpan.Zero ? left : TimeSpan.FromDays(1);
    }

    /// <summary>"Next board in 5:12:09": hours, minutes and seconds to the next UTC midnight.</summary>
    public static string CountdownText(TimeSpan left)
    {
        var seconds = Math.Max(0L, (long)Math.Ceiling(left.TotalSeconds));
        var h = seconds / 3600;
        var m = (seconds / 60) % 60;
        var s = seconds % 60;
        return string.Create(CultureInfo.InvariantCulture, $"Next board in {h}:{m:00}:{s:00}");
    }

    /// <summary>The share text of a daily game: "Vantle daily #27 — 3,412 in 96 moves".</summary>
    public static string ShareText(DateOnly date, long score, int moves) =>
        string.Create(CultureInfo.InvariantCulture, $"Vantle daily #{DayNumber(date)} \u2014 {score:#,0} in {moves:#,0} {(moves == 1 ? "move" : "moves")}");

    /// <summary>The name of a day's leaderboard, "daily-YYYY-MM-DD".</summary>
    public static string LeaderboardName(DateOnly date) => "daily-" + Format(date);

    public static string Format(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Reads a date written as YYYY-MM-DD, on or after <see cref="FirstDay"/>.</summary>
    public static bool TryParse(string? text, out DateOnly date) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date) && date >= FirstDay;
}

/// <summary>
/// What a player has done on the daily boards, kept in the preferences: the best daily score, the
/// best of the latest day played, and the streak of consecutive UTC days on which that day's board
/// was played (a move made on it on its own day). A board of another day, played later, counts for
/// the best but not for the streak.
/// </summary>
public sealed class DailyProgress
{
    public const string PrefBest = "daily_best";
    public const string PrefStreak = "daily_streak";
    public const string PrefLastPlayed = "daily_last_played";
    public const string PrefDayBest = "daily_day_best";
    public const string PrefDayBestDate = "daily_day_best_date";
    public const string PrefDayBestMoves = "daily_day_best_moves";

    private readonly IPreferences _prefs;

    public DailyProgress(IPreferences prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        _prefs = prefs;
    }

    /// <summary>The best score of any daily board.</summary>
    public long Best => ReadLong(PrefBest);

    /// <summary>The best score on the board of <paramref name="date"/> (0 when it was not played or another day was played since).</summary>
    public long BestOn(DateOnly date) =>
        ReadDate(PrefDayBestDate) == date ? ReadLong(PrefDayBest) : 0;

    /// <summary>The moves of the game that set the best on <paramref name="date"/>.</summary>
    public int MovesOn(DateOnly date) =>
        ReadDate(PrefDayBestDate) == date ? _prefs.GetInt(PrefDayBestMoves, 0) : 0;

    /// <summary>The streak as of <paramref name="today"/>: it lives on while today's or yesterday's board was played.</summary>
    public int StreakOn(DateOnly today)
    {
        var last = ReadDate(PrefLastPlayed);
        if (last is not { } played || played > today || played < today.AddDays(-1))
        {
            return 0;
        }

        return Math.Max(1, _prefs.GetInt(PrefStreak, 0));
    }

    /// <summary>A move was made on the board of <paramref name="board"/> on the UTC day <paramref name="today"/>.</summary>
    public void Played(DateOnly board, DateOnly today)
    {
        if (board != today)
        {
            return;
        }

        var last = ReadDate(PrefLastPlayed);
        if (last == today)
        {
            return;
        }

        var streak = last == today.AddDays(-1) ? Math.Max(1, _prefs.GetInt(PrefStreak, 0)) + 1 : 1;
        _prefs.SetInt(PrefStreak, streak);
        _prefs.SetString(PrefLastPlayed, DailyBoard.Format(today));
        _prefs.SaveInBackground();
    }

    /// <summary>A score reached in <paramref name="moves"/> moves on the board of <paramref name="board"/>; true when it is a new daily best.</summary>
    public bool Scored(DateOnly board, long score, int moves = 0)
    {
        // The day's best follows the latest day played; a board of an earlier day leaves it alone.
        var changed = false;
        var kept = ReadDate(PrefDayBestDate);
        if (kept is null || board > kept || (board == kept && score > ReadLong(PrefDayBest)))
        {
            _prefs.SetString(PrefDayBest, score.ToString(CultureInfo.InvariantCulture));
            _prefs.SetString(PrefDayBestDate, DailyBoard.Format(board));
            _prefs.SetInt(PrefDayBestMoves, moves);
            changed = true;
        }

        var best = score > Best;
        if (best)
        {
            _prefs.SetString(PrefBest, score.ToString(CultureInfo.InvariantCulture));
            changed = true;
        }

        if (changed)
        {
            _prefs.SaveInBackground();
        }

        return best;
    }

    private long ReadLong(string key) =>
        long.TryParse(_prefs.GetString(key, "0"), NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : 0;

    private DateOnly? ReadDate(string key) =>
        DateOnly.TryParseExact(_prefs.GetString(key, string.Empty), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date) ? date : null;
}
