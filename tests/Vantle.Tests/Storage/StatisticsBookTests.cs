/*
 * Checks how StatisticsBook turns finished games into per-kind totals and a newest-first history,
 * and how both survive a trip through its file. The first tests work on a book in memory or on the
 * key function alone. The others take a temporary data directory and recording log from
 * TestEngine, and call Load, Record and Flush in that order before a second Load reads back what
 * was written. The last two plant a damaged or hand-edited file before the first Load.
 */
using Vantle.Tests.Support;

namespace Vantle.Tests.Storage;

public class StatisticsBookTests
{
    /// <summary>
    /// FinishedAt is the same for every game, so the history order the tests expect can only come
    /// from the order of the Record calls.
    /// </summary>
    private static FinishedGame Game(string kind, long score, int moves = 10, long tile = 64, int chain = 3, double seconds = 60) => new()
    {
        Kind = kind,
        Cells = 19,
        Score = score,
        Moves = moves,
        BestTile = tile,
        LongestChain = chain,
        PlaySeconds = seconds,
        FinishedAt = new DateTimeOffset(2026, 12, 26, 4, 0, 0, TimeSpan.Zero),
    };

    [Fact]
    public void Each_kind_of_game_keeps_its_own_figures()
    {
        var book = new StatisticsBook();
        book.Record(Game("small", 1000, moves: 50, tile: 128, chain: 4, seconds: 90));
        book.Record(Game("small", 2001, moves: 70, tile: 64, chain: 7, seconds: 30));
        book.Record(Game("huge", 9000, moves: 200, tile: 1024, chain: 9, seconds: 600));
        book.Record(Game(StatisticsBook.Daily, 3412, moves: 96));

        var small = book.Bucket("small");
        // The scores 1000 and 2001 average 1500.5, and the expected 1501 pins rounding up rather
        // than truncating. The best tile comes from the first game and the longest chain from the
        // second, so each maximum is kept separately. Moves per game is (50 + 70) / 2 = 60.
        Assert.Equal((2, 2001L, 1501L, 128L, 7, 120.0, 60.0), (small.Games, small.BestScore, small.AverageScore, small.BestTile, small.LongestChain, small.PlaySeconds, small.MovesPerGame));
        var huge = book.Bucket("huge");
        Assert.Equal((1, 9000L, 1024L, 9), (huge.Games, huge.BestScore, huge.BestTile, huge.LongestChain));
        Assert.Equal((1, 3412L), (book.Bucket(StatisticsBook.Daily).Games, book.Bucket(StatisticsBook.Daily).BestScore));
        // A kind with no games still yields a bucket, and its averages are zero instead of failing
        // on a division by zero.
        var medium = book.Bucket("medium");
        Assert.Equal((0, 0L, 0L, 0.0), (medium.Games, medium.BestScore, medium.AverageScore, medium.MovesPerGame));
        Assert.Equal([3412L, 9000, 2001, 1000], book.History.Select(g => g.Score));
    }

    /// <summary>
    /// Sizes 3 to 6 have names; 10 shows the fallback key built from the number.
    /// </summary>
    [Theory]
    [InlineData(3, "small")]
    [InlineData(4, "medium")]
    [InlineData(5, "large")]
    [InlineData(6, "huge")]
    [InlineData(10, "rings-10")]
    public void A_board_size_has_its_bucket(int rings, string key) => Assert.Equal(key, StatisticsBook.SizeKey(rings));

    [Fact]
    public void The_file_round_trips_and_keeps_the_newest_hundred_games()
    {
        using var engine = new TestEngine();
        var book = StatisticsBook.Load(engine.DataDirectory, engine.Log);
        for (var i = 1; i <= 105; i++)
        {
            // Even scores go to small (52 games) and odd ones to large (53).
            book.Record(Game(i % 2 == 0 ? "small" : "large", i));
        }

        var replayed = Game("medium", 7);
        replayed.Replay = "game-7.json";
        book.Record(replayed);
        book.Flush();

        var again = StatisticsBook.Load(engine.DataDirectory, engine.Log);
        Assert.Equal(StatisticsBook.HistoryLimit, again.History.Count);
        Assert.Equal(7, again.History[0].Score);
        Assert.Equal("game-7.json", again.History[0].Replay);
        Assert.Equal(105, again.History[1].Score);
        // With 106 games recorded, index 0 holds the replayed game and index k holds score 106 -
        // k, so the hundredth entry is 7. The six oldest games left the history, yet the bucket
        // totals below still count them.
        Assert.Equal(7, again.History[^1].Score);
        Assert.Equal(52, again.Bucket("small").Games);
        Assert.Equal(53, again.Bucket("large").Games);
        Assert.Equal(105, again.Bucket("large").BestScore);
        Assert.Empty(engine.Log.Errors);
        // A leftover .tmp file would mean that a save did not finish cleanly.
        Assert.DoesNotContain(Directory.GetFiles(engine.DataDirectory), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases cover cut-off JSON, a wrong root type, a null root, a wrongly typed field and
    /// non-JSON bytes.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("{\"buckets\": {\"small\": {\"games\": \"many\"}}}")]
    [InlineData("\u0000\u0001binary")]
    public void A_corrupt_file_gives_one_line_empty_statistics_and_is_kept_aside(string content)
    {
        using var engine = new TestEngine();
        var path = Path.Combine(engine.DataDirectory, StatisticsBook.FileName);
        File.WriteAllText(path, content);

        var book = StatisticsBook.Load(engine.DataDirectory, engine.Log);

        Assert.Empty(book.History);
        Assert.Equal(0, book.Bucket("small").Games);
        Assert.Single(engine.Log.Errors, l => l.Contains(StatisticsBook.FileName, StringComparison.Ordinal));
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));

        // Recording after the failed load must produce a readable file again, starting from one
        // game.
        book.Record(Game("small", 5));
        book.Flush();
        Assert.Equal(1, StatisticsBook.Load(engine.DataDirectory, engine.Log).Bucket("small").Games);
    }

    [Fact]
    public void Hand_edited_figures_below_zero_read_as_zero()
    {
        using var engine = new TestEngine();
        File.WriteAllText(Path.Combine(engine.DataDirectory, StatisticsBook.FileName),
            "{\"buckets\": {\"small\": {\"games\": -3, \"bestScore\": -10, \"playSeconds\": -1, \"totalMoves\": 40}}, \"history\": [null, {\"kind\": \"\"}]}");

        var book = StatisticsBook.Load(engine.DataDirectory, engine.Log);

        var small = book.Bucket("small");
        // Only the negative figures become zero; the valid 40 moves beside them survive. The null
        // entry and the one with an empty kind are dropped from the history without an error being
        // logged.
        Assert.Equal((0, 0L, 0.0, 40L), (small.Games, small.BestScore, small.PlaySeconds, small.TotalMoves));
        Assert.Empty(book.History);
        Assert.Empty(engine.Log.Errors);
    }
}
