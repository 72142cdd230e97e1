/*
 * Checks how the chosen board size governs the layout, the best score, the statistics and the
 * saved game. A size is given in rings, while stored bests are keyed by cell count, and a player's
 * choice waits for the next new game. The tests change the board's observable values directly to
 * stand for play, run frames where statistics need them, and use Relaunch for a second launch on
 * the same preferences and files.
 */
using Vantle.Core;
using Vantle.Tests.Support;

namespace Vantle.Tests.UI;

public class BoardSizeTests
{
    /// <summary>
    /// Handed to the fixture as beforeBuild, so the bests are stored before the scene is built. The
    /// key without a suffix belongs to the small board, the others end in the cell count.
    /// </summary>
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
        // Sets the board's own size; the cells are laid out anew only by the restart that follows.
        f.Board.boardSize.Value = rings;
        f.Board.RestartGame(false);
        f.Engine.Frames(2);

        Assert.Equal(cells, f.Board.allCells.Count);
        Assert.Equal(cells, BoardSizes.Find(rings)!.Cells);
        // Nothing is stored for 61 cells, so that size starts from 0 and does not borrow the best
        // of another.
        Assert.Equal(best, f.Board.highscore.Value);
    }

    [Fact]
    public void A_new_best_on_one_size_is_kept_under_that_size_only()
    {
        using var f = new BoardFixture(beforeBuild: StoreBests);
        f.Board.boardSize.Value = BoardSizes.Medium.Rings;
        f.Board.RestartGame(false);
        f.Engine.Frames(2);

        // Passing the stored 3412 is enough to write the new best at once, without ending the game
        // or running a frame.
        f.Board.score.Value = 5000;

        Assert.Equal("5000", f.Engine.Prefs.GetString(Constants.PrefHighScore + "_37"));
        Assert.Equal("1784", f.Engine.Prefs.GetString(Constants.PrefHighScore));
        f.Board.boardSize.Value = BoardSizes.Small.Rings;
        // Switching the size alone brings up the other best, before any restart.
        Assert.Equal(1784, f.Board.highscore.Value);
    }

    [Fact]
    public void Finished_games_count_in_the_statistics_of_their_size()
    {
        using var f = new BoardFixture();
        var book = f.Game.Statistics.Book;
        f.Board.score.Value = 120;
        f.Board.isGameOver.Value = true;
        // A finished game is recorded in a later frame, so the frames must run before the next
        // restart.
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
        f.Engine.Frames(2);

        Assert.Equal((1, 120L), (book.Bucket("small").Games, book.Bucket("small").BestScore));
        Assert.Equal((1, 900L), (book.Bucket("huge").Games, book.Bucket("huge").BestScore));
        // The history lists the newest game first, so the huge board precedes the small one played
        // before it.
        Assert.Equal([("huge", 91), ("small", 19)], book.History.Select(g => (g.Kind, g.Cells)));
    }

    [Fact]
    public void Another_kind_of_game_counts_in_its_own_bucket()
    {
        using var f = new BoardFixture();
        // Overrides which bucket a finished game goes to; without it this board would count as
        // "small".
        f.Game.Statistics.KindOf = _ => StatisticsBook.Daily;
        f.Game.Statistics.ReplayOf = _ => "replay-000001.json";
        f.Board.score.Value = 77;
        f.Board.isGameOver.Value = true;
        // Nothing is counted in the moment the game ends, only once a frame has run.
        Assert.Equal(0, f.Game.Statistics.Book.Bucket(StatisticsBook.Daily).Games);
        f.Engine.Frames(1);

        Assert.Equal(1, f.Game.Statistics.Book.Bucket(StatisticsBook.Daily).Games);
        Assert.Equal(0, f.Game.Statistics.Book.Bucket("small").Games);
        Assert.Equal("replay-000001.json", f.Game.Statistics.Book.History[0].Replay);
    }

    [Fact]
    public void A_real_game_s_record_file_is_named_in_its_history_line()
    {
        using var f = new BoardFixture();
        // Evaluated when the game is recorded, not here, so it can see the file that this game
        // writes; the highest file name is taken.
        f.Game.Statistics.ReplayOf = _ => Directory.GetFiles(HexMatch.ReplaysDirectory).Select(Path.GetFileName).Max();
        // One pair of high numbers on a board of distinct ones: the one low refill cannot make another, so the game ends.
        f.PaintDistinct();
        f.Cell("grid2_2").SetColor(45);
        f.Cell("grid2_3").SetColor(45);
        f.Tap("grid2_2");
        f.Settle();
        Assert.True(f.Board.isGameOver.Value);
        f.Engine.Frames(2);

        var game = Assert.Single(f.Game.Statistics.Book.History);
        Assert.Equal(1, game.Moves);
        // The history keeps just the file name, which has to be joined with the replay directory
        // to reach the record.
        Assert.True(File.Exists(Path.Combine(HexMatch.ReplaysDirectory, game.Replay!)), game.Replay);
    }

    /// <summary>
    /// Builds a second scene on the fixture's engine, so preferences and files carry over as
    /// between launches. The configuration is marked ready by hand, and frames run until the board
    /// exists.
    /// </summary>
    private static Vantle.Scenes.GameScene Relaunch(BoardFixture f)
    {
        var game = Vantle.Scenes.GameScene.Build(new Vantle.Scenes.GameServices { RemoteConfig = f.Config });
        game.Config.isReady = true;
        f.Engine.FramesUntil(() => game.Board.IsBoardCreated);
        return game;
    }

    [Fact]
    public void A_size_chosen_during_a_game_starts_with_the_next_new_game_and_is_remembered()
    {
        using var f = new BoardFixture(beforeBuild: StoreBests);
        // ToList takes a copy now; a lazy query would read the cells again later and compare the
        // board with itself.
        var colours = f.Board.allCells.Select(c => c.colorIndex).ToList();

        f.Game.Player.BoardSize.Value = BoardSizes.Huge.Rings;
        // The choice is only noted while a game runs: cells, best and colours stay those of the
        // small board.
        Assert.Equal(19, f.Board.allCells.Count);
        Assert.Equal(1784, f.Board.highscore.Value);
        Assert.Equal(colours, f.Board.allCells.Select(c => c.colorIndex));

        f.Board.RestartGame(false);
        Assert.Equal(91, f.Board.allCells.Count);
        Assert.Equal(9000, f.Board.highscore.Value);

        // The next launch without a saved game lays out the remembered size.
        f.Board.RestartGame(false);
        // A saved game would bring its own size along, so it is removed to leave the remembered
        // preference as the deciding one.
        File.Delete(f.Board.SavePath);
        var next = Relaunch(f);
        Assert.Equal(91, next.Board.allCells.Count);
    }

    [Fact]
    public void A_saved_game_keeps_its_size_whatever_the_player_chose_since()
    {
        using var f = new BoardFixture();
        f.Game.Player.BoardSize.Value = BoardSizes.Large.Rings;
        f.Board.RestartGame(false);
        f.Board.score.Value = 300;
        // Quitting writes the saved game that the relaunch below picks up.
        f.Scene.SendApplicationQuit();
        var colours = f.Board.allCells.Select(c => (c.GameObject.Name, c.colorIndex)).ToList();
        // Stores a different size straight in the preferences, so 61 cells after the relaunch can
        // only come from the saved game.
        f.Engine.Prefs.SetInt(Constants.PrefSettingsBoardSize, BoardSizes.Small.Rings);

        var game = Relaunch(f);

        Assert.Equal(61, game.Board.allCells.Count);
        Assert.Equal(colours, game.Board.allCells.Select(c => (c.GameObject.Name, c.colorIndex)));
        // A load count of 1 shows that the board was restored and not dealt anew.
        Assert.Equal((300L, 1), (game.Board.score.Value, game.Board.NumberOfLoad));

        // Its next new game is the player's size.
        game.Board.RestartGame(false);
        Assert.Equal(19, game.Board.allCells.Count);
    }

    [Fact]
    public void Automation_s_fixed_size_wins_over_the_player_s_and_the_saved_game_s()
    {
        using var f = new BoardFixture();
        // Gives the player a size of his own first, so that the fixed one has something to win
        // over in both kinds of restart.
        f.Game.Player.BoardSize.Value = BoardSizes.Medium.Rings;
        f.Board.FixedBoardSize = 10;
        f.Board.RestartGame(false);
        Assert.Equal(291, f.Board.allCells.Count);
        f.Board.RestartGame(true);
        Assert.Equal(291, f.Board.allCells.Count);
    }

    [Fact]
    public void A_size_waiting_for_the_next_game_leaves_the_daily_board_on_its_own_size()
    {
        using var f = new BoardFixture();
        f.Game.Player.BoardSize.Value = BoardSizes.Huge.Rings;

        f.Board.Play(BoardMode.Daily, new DateOnly(2026, 12, 26));
        // The daily board has 37 cells in 4 rings, while the player's 6 rings stay pending in
        // NextGameSize.
        Assert.Equal((37, 4, 6), (f.Board.allCells.Count, f.Board.boardSize.Value, f.Board.NextGameSize));

        f.Board.Play(BoardMode.Classic);
        // The pending size is used up here, by the first new classic game, giving 91 cells.
        f.Board.RestartGame(false);
        Assert.Equal(91, f.Board.allCells.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_new_game_card_shows_a_size_s_best_kept_as_text_or_as_a_whole_number(bool asText)
    {
        using var f = new BoardFixture(beforeBuild: e =>
        {
            // Older and hand-written preferences hold a best as a whole number.
            if (asText)
            {
                e.Prefs.SetString(Constants.PrefHighScore + "_37", "4710");
            }
            else
            {
                e.Prefs.SetInt(Constants.PrefHighScore + "_37", 4710);
            }
        });
        f.Engine.Frames(2);
        MessageBroker.Default.Publish(new PopupMessage { Action = PopupMessage.ActionType.Open, Name = NewGamePopup.ScreenName });
        f.Engine.Frames(30);

        // The last active popup is the one opened most recently, which is the card requested
        // above.
        var card = (NewGamePopup)f.Game.Popups.ActivePopups[^1];
        // Index 1 is the medium size, matching the key suffix 37. Both storage forms must give the
        // same text, with the thousands grouped by a comma.
        Assert.Equal("37 cells \u00b7 best 4,710", card.Sizes[1].Detail.Text);
    }
}
