using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vantle.Engine;
using Vantle.Platform;

/// <summary>The figures of one kind of game (a board size, or the daily board), over every game of that kind finished.</summary>
public sealed class StatisticsBucket
{
    public int Games { get; set; }

    public long BestScore { get; set; }

    public long TotalScore { get; set; }

    public long BestTile { get; set; }

    public int LongestChain { get; set; }

    public double PlaySeconds { get; set; }

    public long TotalMoves { get; set; }

    [JsonIgnore]
    public long AverageScore => Games > 0 ? (long)Math.Round((double)TotalScore / Games, MidpointRounding.AwayFromZero) : 0;

    [JsonIgnore]
    public double MovesPerGame => Games > 0 ? (double)TotalMoves / Games : 0;

    internal void Add(FinishedGame game)
    {
        Games++;
        BestScore = Math.Max(BestScore, game.Score);
        TotalScore = SaturatingAdd(TotalScore, game.Score);
        BestTile = Math.Max(BestTile, game.BestTile);
        LongestChain = Math.Max(LongestChain, game.LongestChain);
        PlaySeconds += game.PlaySeconds;
        TotalMoves = SaturatingAdd(TotalMoves, game.Moves);
    }

    /// <summary>Negative, not-a-number and infinite figures (a hand-edited file) become 0.</summary>
    internal void Mend()
    {
        Games = Math.Max(0, Games);
        BestScore = Math.Max(0, BestScore);
        TotalScore = Math.Max(0, TotalScore);
        BestTile = Math.Max(0, BestTile);
        LongestChain = Math.Max(0, LongestChain);
        PlaySeconds = double.IsFinite(PlaySeconds) && PlaySeconds > 0 ? PlaySeconds : 0;
        TotalMoves = Math.Max(0, TotalMoves);
    }

    private static long SaturatingAdd(long a, long b)
    {
        var sum = unchecked(a + Math.Max(0, b));
        return sum < a ? long.MaxValue : sum;
    }
}

/// <summary>One finished game as the statistics keep it.</summary>
public sealed class FinishedGame
{
    /// <summary>The statistics bucket the game counts in (<see cref="StatisticsBook.SizeKey"/> or <see cref="StatisticsBook.Daily"/>).</summary>
    public string Kind { get; set; } = string.Empty;

    /// <summary>Cells of the board it was played on.</summary>
    public int Cells { get; set; }

    public long Score { get; set; }

    public int Moves { get; set; }

    public long BestTile { get; set; }

    public int LongestChain { get; set; }

    public double PlaySeconds { get; set; }

    /// <summary>When it ended (UTC).</summary>
    public DateTimeOffset FinishedAt { get; set; }

    /// <summary>A move was taken back during the game.</summary>
    public bool UndoUsed { get; set; }

    /// <summary>The game's record under the data directory's replays folder (its file name), when one was written.</summary>
    public string? Replay { get; set; }
}

/// <summary>
/// The player's statistics: a bucket of figures per kind of game (each board size, the daily
/// board) and the last <see cref="HistoryLimit"/> finished games, newest first. Kept in
/// "stats.json" in the data directory, replaced atomically off the frame; a file that cannot be
/// read gives one log line, is set aside as "stats.json.corrupt" and the statistics start empty.
/// </summary>
public sealed class StatisticsBook
{
    public const string FileName = "stats.json";
    public const int HistoryLimit = 100;
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>The bucket of the daily board.</summary>
    public const string Daily = "daily";

    private readonly Dictionary<string, StatisticsBucket> _buckets = new(StringComparer.Ordinal);
    private readonly List<FinishedGame> _history = new();
    private readonly string? _path;

    /// <summary>Statistics in memory only (tests, simulations).</summary>
    public StatisticsBook()
    {
    }

    private StatisticsBook(string path)
    {
        _path = path;
    }

    /// <summary>Changes with every recorded game, so a screen redraws only then.</summary>
    public int Version { get; private set; }

    /// <summary>The last finished games, newest first.</summary>
    public IReadOnlyList<FinishedGame> History => _history;

    public IEnumerable<string> Kinds => _buckets.Keys;

    /// <summary>The bucket key of a board size (rings around the middle cell): "small", "medium", "large", "huge", else "rings-N".</summary>
    public static string SizeKey(int boardSize) => BoardSizes.Find(boardSize) is { } size
        ? size.Key
        : "rings-" + boardSize.ToString(CultureInfo.InvariantCulture);

    /// <summary>The figures of a kind of game; an empty bucket when none has been finished.</summary>
    public StatisticsBucket Bucket(string kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        return _buckets.TryGetValue(kind, out var bucket) ? bucket : new StatisticsBucket();
    }

    /// <summary>Counts a finished game in its bucket, puts it first in the history and writes the file (off the frame).</summary>
    public void Record(FinishedGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (string.IsNullOrEmpty(game.Kind))
        {
            throw new ArgumentException("a finished game needs its kind", nameof(game));
        }

        if (!_buckets.TryGetValue(game.Kind, out var bucket))
        {
            bucket = new StatisticsBucket();
            _buckets[game.Kind] = bucket;
        }

        bucket.Add(game);
        _history.Insert(0, game);
        if (_history.Count > HistoryLimit)
        {
            _history.RemoveRange(HistoryLimit, _history.Count - HistoryLimit);
        }

        Version++;
        SaveInBackground();
    }

    /// <summary>Reads the statistics from "stats.json" in <paramref name="directory"/> (empty when there is none or it is unreadable).</summary>
    public static StatisticsBook Load(string directory, IEngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var path = Path.Combine(directory, FileName);
        var book = new StatisticsBook(path);
        try
        {
            var bytes = AtomicFile.ReadSmall(path, MaxFileBytes, log, "statistics file");
            if (bytes is null)
            {
                return book;
            }

            var document = JsonSerializer.Deserialize(JsonText.WithoutByteOrderMark(bytes).Span, StatisticsJsonContext.Default.StatisticsDocument)
                ?? throw new JsonException("the document is null");
            book.Take(document);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            log.Error("statistics file " + path + " is unreadable (" + e.Message + "); set aside as " + FileName + ".corrupt, the statistics start empty");
            book._buckets.Clear();
            book._history.Clear();
            try
            {
                File.Move(path, path + ".corrupt", overwrite: true);
            }
            catch (Exception moveFailure) when (moveFailure is IOException or UnauthorizedAccessException)
            {
                // Left where it is: the next write replaces it, which is what a fresh start would do.
            }
        }

        return book;
    }

    /// <summary>Waits for the last write (the quit).</summary>
    public void Flush()
    {
        if (_path is not null)
        {
            EngineServices.Files.Flush(_path);
        }
    }

    private void Take(StatisticsDocument document)
    {
        if (document.Buckets is not null)
        {
            foreach (var (kind, bucket) in document.Buckets)
            {
                if (!string.IsNullOrEmpty(kind) && bucket is not null)
                {
                    bucket.Mend();
                    _buckets[kind] = bucket;
                }
            }
        }

        if (document.History is not null)
        {
            foreach (var game in document.History)
            {
                if (game is not null && !string.IsNullOrEmpty(game.Kind) && _history.Count < HistoryLimit)
                {
                    _history.Add(game);
                }
            }
        }
    }

    private void SaveInBackground()
    {
        if (_path is null)
        {
            return;
        }

        var document = new StatisticsDocument { Buckets = new Dictionary<string, StatisticsBucket>(_buckets, StringComparer.Ordinal), History = [.. _history] };
        var text = JsonSerializer.Serialize(document, StatisticsJsonContext.Default.StatisticsDocument);
        // The game's one background writer: the frame hands over the snapshot, a worker replaces
        // the file (the newest wins), and the quit waits for it with every other file.
        EngineServices.Files.Write(_path, text, "statistics file " + _path + " could not be written");
    }
}

internal sealed class StatisticsDocument
{
    public int Version { get; set; } = 1;

    public Dictionary<string, StatisticsBucket>? Buckets { get; set; }

    public List<FinishedGame>? History { get; set; }
}

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(StatisticsDocument))]
internal sealed partial class StatisticsJsonContext : JsonSerializerContext;
