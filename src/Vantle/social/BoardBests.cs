using System.Globalization;
using Vantle.Engine;
using Vantle.Platform;

/// <summary>Published when a leaderboard holds a new score of the player's (a submission stored, a game the server ranked).</summary>
public sealed class LeaderboardChanged
{
    /// <summary>The leaderboard, by any of its names.</summary>
    public string LeaderboardId = string.Empty;
}

/// <summary>The player's best on one leaderboard as this machine knows it.</summary>
/// <param name="Score">The best score.</param>
/// <param name="InPlay">It is the score of the game on the board, still being played.</param>
/// <param name="UndoUsed">Its game took a move back.</param>
public readonly record struct OwnBest(long Score, bool InPlay, bool UndoUsed);

/// <summary>
/// Which leaderboard a game belongs to, and the player's best on a leaderboard as this machine
/// knows it: BEST while that board is played (the game in play included), the stored best of its
/// size or day otherwise. The leaderboard screen shows it where the service holds less (a game in
/// play, one not sent yet or whose submission failed), so the leaderboard and BEST never disagree.
/// </summary>
public static class BoardBests
{
    public const string ClassicPrefix = "classic-";
    public const string DailyPrefix = "daily-";

    /// <summary>
    /// The leaderboard of a size: the configuration's main one for the default size (every
    /// earlier score stands there), "classic-" and the cell count for another size.
    /// </summary>
    public static string ForSize(int rings, string? mainId)
    {
        if (rings == BoardSizes.Default.Rings && !string.IsNullOrEmpty(mainId))
        {
            return mainId;
        }

        // Made once a size: a settled move asks for it.
        if ((uint)rings < (uint)SizeNames.Length)
        {
            return SizeNames[rings] ??= ClassicPrefix + Cells(rings);
        }

        return ClassicPrefix + Cells(rings);
    }

    private static readonly string?[] SizeNames = new string?[32];
    private static (DateOnly Day, string Name) _dayName;

    /// <summary>The leaderboard of a day's board ("daily-2026-12-26"), made once a day.</summary>
    public static string ForDay(DateOnly day)
    {
        if (_dayName.Name is null || _dayName.Day != day)
        {
            _dayName = (day, DailyBoard.LeaderboardName(day));
        }

        return _dayName.Name;
    }

    /// <summary>The leaderboard of a game on the board: its size's, or its day's; null for a game that plays by itself.</summary>
    public static string? Of(HexMatch board, string? mainId)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (board.IsExhibition)
        {
            return null;
        }

        return board.Mode == BoardMode.Daily && board.DailyDate is { } day ? ForDay(day) : ForSize(board.boardSize.Value, mainId);
    }

    /// <summary>Whether two names mean one leaderboard (the main one is the default size's).</summary>
    public static bool Same(string? a, string? b, string? mainId) => string.Equals(Key(a, mainId), Key(b, mainId), StringComparison.Ordinal);

    /// <summary>The player's best on a leaderboard as this machine knows it; null when there is none (or none above 0).</summary>
    public static OwnBest? Known(string? leaderboardId, string? mainId, HexMatch? board)
    {
        var key = Key(leaderboardId, mainId);
        if (board is not null && Of(board, mainId) is { } played && string.Equals(Key(played, mainId), key, StringComparison.Ordinal))
        {
            return OnBoard(board);
        }

        long best = 0;
        if (key.StartsWith(DailyPrefix, StringComparison.Ordinal))
        {
            if (DailyBoard.TryParse(key[DailyPrefix.Length..], out var day))
            {
                best = new DailyProgress(EngineServices.Prefs).BestOn(day);
            }
        }
        else
        {
            foreach (var size in BoardSizes.All)
            {
                if (string.Equals(ClassicPrefix + Cells(size.Rings), key, StringComparison.Ordinal))
                {
                    best = StoredBest(size.Rings);
                }
            }
        }

        return best > 0 ? new OwnBest(best, InPlay: false, UndoUsed: false) : null;
    }

    /// <summary>The best of a size kept in the preferences (BEST of that size when it is not played).</summary>
    public static long StoredBest(int rings)
    {
        var key = BoardSizes.HighScoreKey(rings);
        var text = EngineServices.Prefs.GetString(key, "0");
        var value = long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
        return value > 0 ? value : Math.Max(0, EngineServices.Prefs.GetInt(key, 0));
    }

    /// <summary>
    /// Whether the board's game in play holds the best it shows: BEST follows its score, above
    /// the best from before it. A finished game, or one below the best, is not "in play".
    /// </summary>
    public static bool BestInPlay(HexMatch board)
    {
        ArgumentNullException.ThrowIfNull(board);
        var score = board.score.Value;
        return !board.IsExhibition && board.IsBoardCreated && !board.isGameOver.Value
            && score > 0 && score >= board.highscore.Value && score > board.BestBeforeGame;
    }

    /// <summary>The player's best on the board being played: the day's best on the daily board, BEST otherwise.</summary>
    private static OwnBest? OnBoard(HexMatch board)
    {
        var score = board.score.Value;
        var playing = board.IsBoardCreated && !board.isGameOver.Value && score > 0;
        long best;
        bool inPlay;
        if (board.Mode == BoardMode.Daily && board.DailyDate is { } day)
        {
            // The day's leaderboard holds that day's games; BEST on the daily board is the best of every day.
            best = board.Daily.BestOn(day);
            inPlay = playing && score >= best;
            best = Math.Max(best, playing ? score : 0);
        }
        else
        {
            best = board.highscore.Value;
            inPlay = BestInPlay(board);
        }

        if (best <= 0)
        {
            return null;
        }

        var undo = inPlay ? board.UndoUsed
            : board.isGameOver.Value && board.GetLastGameResult() is { } last && last.Score == best && last.UndoUsed;
        return new OwnBest(best, inPlay, undo);
    }

    /// <summary>One name for each leaderboard: the main one (and a name of no board) is the default size's.</summary>
    private static string Key(string? id, string? mainId) =>
        id is { Length: > 0 } && !string.Equals(id, mainId, StringComparison.Ordinal)
            && (id.StartsWith(ClassicPrefix, StringComparison.Ordinal) || id.StartsWith(DailyPrefix, StringComparison.Ordinal))
            ? id
            : ClassicPrefix + Cells(BoardSizes.Default.Rings);

    private static string Cells(int rings) => BoardShape.For(rings).CellCount.ToString(CultureInfo.InvariantCulture);
}
