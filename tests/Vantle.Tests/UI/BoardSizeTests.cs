using Vantle.Tests.Support;

namespace Vantle.Tests.UI;

public class BoardSizeTests
{
    private static void StoreBests(TestEngine engine)
    {
        // A returning player's best from before sizes could be chosen, and two bests of sizes since.
        engine.Prefs.SetString(Constants.PrefHighScore, "1784");
        engine.Prefs.SetString(Constants.PrefHighScore + "_37", "3412");
        engine.Prefs.SetString(Constants.PrefHighScore + "_91", "9000");
    }

    [Theory]
    [InlineData(3, 19, 1784L)]
    [InlineData(4, 37, 3412L)]
    [InlineData(5, 61, 0L)]
    [InlineData(6, 91, 9000L)]
    public void Each_size_shows_its_own_best_and_the_old_best_is_the_small_board_s(int rings, int cells, long best)
    {
        using var f = new BoardFixture(beforeBuild: StoreBests);
        f.Board.boardSize.Value = rings;
        f.Board.RestartGame(false);
        f.Engine.Frames(2);

        Assert.Equal(cells, f.Board.allCells.Count);
        Assert.Equal(cells, BoardSizes.Find(rings)!.Cells);
        Assert.Equal(best, f.Board.highscore.Value);
    }

    [Fact]
    public void A_new_best_on_one_size_is_kept_under_that_size_only()
    {
        using var f = new BoardFixture(beforeBuild: StoreBests);
        f.Board.boardSize.Value = BoardSizes.Medium.Rings;
        f.Board.RestartGame(false);
        f.Engine.Frames(2);

        f.Board.score.Value = 5000;

        Assert.Equal("5000", f.Engine.Prefs.GetString(Constants.PrefHighScore + "_37"));
        Assert.Equal("1784", f.Engine.Prefs.GetString(Constants.PrefHighScore));
        f.Board.boardSize.Value = BoardSizes.Small.Rings;
        Assert.Equal(1784, f.Board.highscore.Value);
    }

    [Fact]
    public void Finished_games_count_in_the_statistics_of_their_size()
    {
        using var f = new BoardFixture();
        var book = f.Game.Statistics.Book;
        f.Board.score.Value = 120;
        f.Board.isGameOver.Value = true;
        f.Engine.Frames(2);

        f.Board.boardSize.Value = BoardSizes.Huge.Rings;
        f.Board.RestartGame(false);
        f.Engine.Frames(2);
        f.Board.score.Value = 900;
        f.Board.isGameOver.Value = true;
        f.Engine.Frames(2);

        // A game over heard twice (the same result again) counts once.
        f.Board.isGameOver.Value = false;
        f.Board.isGameOver.Value = true;

        Assert.Equal((1, 120L), (book.Bucket("small").Games, book.Bucket("small").BestScore));
        Assert.Equal((1, 900L), (book.Bucket("huge").Games, book.Bucket("huge").BestScore));
        Assert.Equal([("huge", 91), ("small", 19)], book.History.Select(g => (g.Kind, g.Cells)));
    }

    [Fact]
    public void Another_kind_of_game_counts_in_its_own_bucket()
    {
        using var f = new BoardFixture();
        f.Game.Statistics.KindOf = _ => StatisticsBook.Daily;
        f.Board.score.Value = 77;
        f.Board.isGameOver.Value = true;

        Assert.Equal(1, f.Game.Statistics.Book.Bucket(StatisticsBook.Daily).Games);
        Assert.Equal(0, f.Game.Statistics.Book.Bucket("small").Games);
    }
}
