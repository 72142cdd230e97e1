/*
 * Checks that a game written to disk comes back the same, and that a file the board cannot use is
 * refused without leaving traces. Tests either play on a BoardFixture and call Relaunch, which
 * builds a second scene over the same data, or write saved.json by hand and build the scene
 * afterwards, since the file is read while the board is being created. SavedGame assembles such
 * files with one part changed at a time. NumberOfLoad tells the outcomes apart: a resumed game has
 * one more than its file, a fresh one has 0. Further tests cover saving on pause, on quit and in
 * the middle of a move.
 */
using Vantle.Scenes;
using Vantle.Tests.Support;

namespace Vantle.Tests.Board;

public class SavedGameTests
{
    private static readonly string[] Column = ["grid0_2", "grid1_2", "grid2_2", "grid3_2", "grid4_2"];

    /// <summary>A second run of the app on the same data directory: a new scene over the same files and preferences.</summary>
    private static GameScene Relaunch(BoardFixture f)
    {
        // The same configuration object is passed on, so values served to the first run also apply
        // to the second.
        var game = GameScene.Build(new GameServices { RemoteConfig = f.Config });
        // The tests set this by hand before they wait for the board to be created.
        game.Config.isReady = true;
        f.Engine.FramesUntil(() => game.Board.IsBoardCreated);
        return game;
    }

    [Fact]
    public void A_refused_saved_game_that_cannot_be_deleted_is_read_once_and_a_fresh_game_starts()
    {
        using var f = new BoardFixture(start: false);
        var path = f.Board.SavePath;
        // The file must be in place before StartGame; its version 1 gets it refused, and the
        // refusal leads to the attempt to delete it.
        File.WriteAllText(path, "{\"DataVersion\":1}");

        // An immutable file: even root cannot delete it (ext4's i attribute).
        Assert.True(Immutable.Set(path, true), "chattr +i is needed for this test (root, ext4)");
        try
        {
            f.StartGame();

            Assert.True(f.Board.IsBoardCreated);
            Assert.Equal(19, f.Board.allCells.Count);
            Assert.Equal(0, f.Board.NumberOfLoad);
            // Exactly one line of each kind: if the undeletable file were read again, the refusal
            // would be logged a second time.
            Assert.Single(f.Engine.Log.Errors, e => e.StartsWith("saved game refused", StringComparison.Ordinal));
            Assert.Single(f.Engine.Log.Errors, e => e.StartsWith("saved game could not be deleted", StringComparison.Ordinal));
        }
        finally
        {
            // Cleared even when an assertion fails, because otherwise the file could not be
            // removed with the fixture's data. The finally block runs before the fixture is
            // disposed.
            Immutable.Set(path, false);
        }
    }

    [Fact]
    public void A_saved_game_comes_back_whole_after_a_restart_of_the_app()
    {
        using var f = new BoardFixture();
        f.Board.SpawnColorStrategy.MinColorIndex = 2;
        f.Board.score.Value = 120;
        f.Board.moveCount.Value = 14;
        f.Board.gameTime.Value = 33.5f;
        // Quitting writes the file, so the values set above are the ones expected in it.
        f.Scene.SendApplicationQuit();
        var colours = f.Board.allCells.Select(c => (c.GameObject.Name, c.colorIndex)).ToList();

        var text = File.ReadAllText(f.Board.SavePath);
        // Pins the names and order of the properties and the compact form up to the first cell's
        // colour, which is random and therefore left out.
        Assert.StartsWith("{\"DataVersion\":2,\"IsGameOver\":false,\"Score\":120,\"Move\":14,\"GameTime\":33.5,\"NumberOfLoad\":0,\"RandomState\":{\"MinColorIndex\":2,\"MaxColorCount\":6,\"CurveCoefficient\":2,\"Counters\":[]},\"HexList\":[{\"CellName\":\"grid0_1\",\"CellColor\":", text, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', text);

        var game = Relaunch(f);
        Assert.Equal(colours, game.Board.allCells.Select(c => (c.GameObject.Name, c.colorIndex)));
        Assert.Equal((120L, 14, 1), (game.Board.score.Value, game.Board.moveCount.Value, game.Board.NumberOfLoad));
        // Not an exact match, because the clock may already have moved on during the frames that
        // build the board.
        Assert.True(game.Board.gameTime.Value >= 33.5f);
        Assert.Equal(2, game.Board.SpawnColorStrategy.MinColorIndex);
        Assert.All(game.Board.allCells, c => Assert.Equal(HexMatch.LabelOf(c.colorIndex), c.containedBubble.label.Text));
    }

    /// <summary>
    /// Two cells are enough for an accepted file. Colour 9 lies outside the 0 to 5 of a fresh
    /// board, so if a refused file had coloured grid2_2 and nothing had reset it, the range check
    /// on the cells would notice.
    /// </summary>
    private const string FullBoardCells = "{\"CellName\":\"grid0_1\",\"CellColor\":4},{\"CellName\":\"grid2_2\",\"CellColor\":9}";

    /// <summary>A saved game of score 5000 after 14 moves and 99 s, with parts replaced by the caller.</summary>
    private static string SavedGame(
        string version = "\"DataVersion\":2,", bool over = false, string time = "99", string window = "\"MinColorIndex\":0,\"MaxColorCount\":6,\"CurveCoefficient\":2",
        string? cells = FullBoardCells, bool state = true) =>
        "{" + version + "\"IsGameOver\":" + (over ? "true" : "false") + ",\"Score\":5000,\"Move\":14,\"GameTime\":" + time + ",\"NumberOfLoad\":0"
        + (state ? ",\"RandomState\":{" + window + ",\"Counters\":[]}" : string.Empty)
        + (cells is null ? string.Empty : ",\"HexList\":[" + cells + "]") + "}";

    // Why, the file, a part of the one line that says why.
    public static TheoryData<string, string, string> RefusedFiles => new()
    {
        { "old version", SavedGame(version: "\"DataVersion\":1,"), "format version is 1, not 2" },
        { "no version", SavedGame(version: string.Empty), "format version is -1" },
        { "finished", SavedGame(over: true), "finished game" },
        { "unknown cell last", SavedGame(cells: FullBoardCells + ",{\"CellName\":\"grid9_9\",\"CellColor\":3}"), "cell \"grid9_9\" that this board does not have" },
        { "hostile cell name", SavedGame(cells: "{\"CellName\":\"x\\n\\u001b[31m" + new string('y', 300) + "\",\"CellColor\":3}"), "cell \"x??[31myyyy" },
        { "colour 62 last", SavedGame(cells: FullBoardCells + ",{\"CellName\":\"grid4_2\",\"CellColor\":62}"), "grid4_2 the colour 62, outside 0 to 61" },
        { "negative colour", SavedGame(cells: "{\"CellName\":\"grid2_2\",\"CellColor\":-4}"), "the colour -4" },
        { "null cell entry", SavedGame(cells: FullBoardCells + ",null"), "cell entry 3 has no cell name" },
        { "null cell name", SavedGame(cells: "{\"CellName\":null,\"CellColor\":1}"), "cell entry 1 has no cell name" },
        { "game time beyond a float", SavedGame(time: "1e39"), "game time is not a finite number" },
        { "curve beyond a float", SavedGame(window: "\"MinColorIndex\":0,\"MaxColorCount\":6,\"CurveCoefficient\":1e39"), "spawner curve is not a finite number" },
        { "no spawner state", SavedGame(state: false), "no spawner state" },
        { "no cell list", SavedGame(cells: null), "no cell list" },
        { "corrupt text", "{\"DataVersion\":2,\"IsGame", "not valid JSON" },
        { "not an object", "[1,2,3]", "not valid JSON" },
        { "empty", "", "not valid JSON" },
        { "score beyond 64 bits", "{\"DataVersion\":2,\"IsGameOver\":false,\"Score\":1e20}", "holds a number out of range at $.Score" },
        { "a text for the move count", "{\"DataVersion\":2,\"Move\":\"three\"}", "holds a value of the wrong kind at $.Move" },
    };

    /// <summary>
    /// Several rows put the bad entry after two good ones, so a loader that applied entries while
    /// reading would already have changed the board. The row with control characters expects each
    /// of them as a question mark, which keeps the message on one line.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedFiles))]
    public void A_refused_file_changes_nothing_but_starting_a_fresh_board_and_says_why(string why, string content, string said)
    {
        using var engine = new TestEngine();
        File.WriteAllText(Path.Combine(engine.DataDirectory, "saved.json"), content);
        var starts = new List<HexMatch.GameStart>();
        // Subscribed before the scene is built, so that the start message cannot be missed.
        Vantle.Core.MessageBroker.Default.Subscribe<HexMatch.GameStart>(s => starts.Add(s));
        var game = GameScene.Build(new GameServices());
        game.Config.isReady = true;
        engine.FramesUntil(() => game.Board.IsBoardCreated);

        // The first argument serves only to name the failing row.
        Assert.True(!File.Exists(game.Board.SavePath), why);
        var start = Assert.Single(starts);
        Assert.True(start.NewGame);
        Assert.Equal((0L, 0L, 0, 0f), (game.Board.score.Value, game.Board.highscore.Value, game.Board.moveCount.Value, game.Board.gameTime.Value));
        // The refused files made by SavedGame carry a score of 5000; it must not reach the stored
        // high score either.
        Assert.Equal("0", engine.Prefs.GetString(Constants.PrefHighScore, "0"));
        Assert.Equal((0, 6), (game.Board.SpawnColorStrategy.MinColorIndex, game.Board.SpawnColorStrategy.MaxColorCount));
        Assert.All(game.Board.allCells, c => Assert.InRange(c.colorIndex, 0, 5));
        Assert.False(game.Board.isGameOver.Value);
        // One line, and only one, explains the refusal, and it holds the reason given in the row.
        Assert.Single(engine.Log.Lines, l => l.Message.StartsWith("saved game ", StringComparison.Ordinal) && l.Message.Contains(said, StringComparison.Ordinal));
    }

    // The spawner window of a file (bottom, count, curve) and the window the resumed game plays with.
    [Theory]
    [InlineData(0, 6, 2f, 0, 6, 2f)]
    [InlineData(0, 70, 2f, 0, 62, 2f)]
    [InlineData(0, -1, 2f, 0, 1, 2f)]
    [InlineData(0, 0, 2f, 0, 1, 2f)]
    [InlineData(0, 2_000_000_000, 2f, 0, 62, 2f)]
    [InlineData(58, 6, 2f, 58, 4, 2f)]
    [InlineData(-3, 6, 2f, 0, 6, 2f)]
    [InlineData(90, 6, 2f, 61, 1, 2f)]
    [InlineData(0, 6, 0f, 0, 6, 2f)]
    [InlineData(0, 6, -1f, 0, 6, 2f)]
    [InlineData(2, 6, 0.5f, 2, 6, 0.5f)]
    public void A_saved_spawner_window_resumes_within_the_colours_a_cell_can_show(int min, int count, float curve, int playedMin, int playedCount, float playedCurve)
    {
        using var engine = new TestEngine();
        // The invariant culture writes 0.5 with a point; a comma from the machine's own culture
        // would break the JSON.
        var window = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"\"MinColorIndex\":{min},\"MaxColorCount\":{count},\"CurveCoefficient\":{curve}");
        File.WriteAllText(Path.Combine(engine.DataDirectory, "saved.json"), SavedGame(window: window));
        var game = GameScene.Build(new GameServices());
        game.Config.isReady = true;
        engine.FramesUntil(() => game.Board.IsBoardCreated);

        var spawner = game.Board.SpawnColorStrategy;
        Assert.Equal((5000L, 14, 1), (game.Board.score.Value, game.Board.moveCount.Value, game.Board.NumberOfLoad));
        // The bottom is held to 0 to 61, the count to at least 1 and at most what is left up to
        // 61, and a curve of 0 or less becomes 2. A bottom of 58 with count 6 therefore plays with
        // 4 colours, 58 to 61.
        Assert.Equal((playedMin, playedCount, playedCurve), (spawner.MinColorIndex, spawner.MaxColorCount, spawner.GetState().CurveCoefficient));
        // Colours are drawn at random, so many are taken to give a wrong window the chance to
        // show.
        for (var i = 0; i < 200; i++)
        {
            Assert.InRange(spawner.GetRandomColor(), playedMin, Math.Min(HexMatch.MAX_COLOR_INDEX, playedMin + playedCount - 1));
        }

        // The correction is logged exactly when one of the three values had to change.
        var changed = (min, count, curve) != (playedMin, playedCount, playedCurve);
        Assert.Equal(changed, engine.Log.Infos.Any(l => l.StartsWith("saved game's spawner window", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_negative_score_restores_as_its_absolute_value_and_fewer_cells_are_accepted()
    {
        using var engine = new TestEngine();
        File.WriteAllText(Path.Combine(engine.DataDirectory, "saved.json"),
            "{\"DataVersion\":2,\"IsGameOver\":false,\"Score\":-50,\"Move\":3,\"GameTime\":2,\"NumberOfLoad\":4,\"RandomState\":{\"MinColorIndex\":0,\"MaxColorCount\":6,\"CurveCoefficient\":2,\"Counters\":[]},\"HexList\":[{\"CellName\":\"grid2_2\",\"CellColor\":9}]}");
        var game = GameScene.Build(new GameServices());
        game.Config.isReady = true;
        engine.FramesUntil(() => game.Board.IsBoardCreated);
        Assert.Equal(50, game.Board.score.Value);
        Assert.Equal(9, game.Board.Cells["grid2_2"].colorIndex);
        // The file says 4, and this load is counted on top.
        Assert.Equal(5, game.Board.NumberOfLoad);
        // The crown shows on the restored cell of colour 9, so it is set on loading and not only
        // after a move.
        Assert.True(game.Board.Cells["grid2_2"].containedBubble.crownIcon.ActiveSelf);
    }

    /// <summary>
    /// A pause the player had set before must survive the trip to the background; one caused by the
    /// trip itself must end with it.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Going_to_the_background_saves_and_pauses_and_coming_back_restores_the_pause(bool pausedBefore, bool pausedAfter)
    {
        using var f = new BoardFixture();
        f.Board.isPaused.Value = pausedBefore;
        f.Scene.SendApplicationPause(true);
        Assert.True(f.Board.isPaused.Value);
        Assert.True(File.Exists(f.Board.SavePath));
        f.Scene.SendApplicationPause(false);
        Assert.Equal(pausedAfter, f.Board.isPaused.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pause_or_quit_before_the_board_is_laid_out_is_no_error_and_leaves_the_saved_game_as_it_was(bool earlierGame)
    {
        byte[]? saved = null;
        if (earlierGame)
        {
            using var earlier = new BoardFixture();
            earlier.TapAPairOfTwos(Column[0], Column[1]);
            earlier.Settle();
            earlier.Scene.SendApplicationQuit();
            // Kept in memory because the earlier fixture is disposed at the end of this block,
            // before the next one is made.
            saved = File.ReadAllBytes(earlier.Board.SavePath);
        }

        using var f = new BoardFixture(start: false);
        if (saved is not null)
        {
            File.WriteAllBytes(f.Board.SavePath, saved);
        }

        // The board does not exist yet, so saving at this point would replace the earlier game
        // with an empty one.
        f.Scene.SendApplicationPause(true);
        f.Scene.SendApplicationPause(false);
        f.Scene.SendApplicationQuit();

        Assert.Empty(f.Engine.Log.Errors);
        // Without an earlier game both sides are null, meaning that no file may have appeared.
        Assert.Equal(saved, File.Exists(f.Board.SavePath) ? File.ReadAllBytes(f.Board.SavePath) : null);
    }

    [Fact]
    public void Moves_played_after_a_restore_save_over_the_file_and_a_fresh_restart_deletes_it()
    {
        using var f = new BoardFixture();
        f.TapAPairOfTwos(Column[0], Column[1]);
        f.Settle();
        Assert.Contains("\"Move\":1", File.ReadAllText(f.Board.SavePath), StringComparison.Ordinal);
        f.Board.RestartGame(false);
        // One frame is enough for the check: the restart itself removes the file, with no move in
        // between.
        f.Engine.Frames(1);
        Assert.False(File.Exists(f.Board.SavePath));
    }

    /// <summary>
    /// The frame counts stop the move at different stages, and both ways of leaving must finish it
    /// on the spot.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(20, true)]
    [InlineData(3, false)]
    [InlineData(20, false)]
    public void Leaving_during_a_move_saves_the_board_after_it_with_its_score(int framesAfterTap, bool quit)
    {
        using var f = new BoardFixture();
        f.TapAPairOfTwos(Column[0], Column[1]);
        // The tap counts as the first frame, so with 1 no further frame is run.
        f.Engine.Frames(framesAfterTap - 1);
        Assert.True(f.Board.IsMoveRunning);
        var sounds = f.Audio.Plays.Count;

        if (quit)
        {
            f.Scene.SendApplicationQuit();
        }
        else
        {
            f.Scene.SendApplicationPause(true);
        }

        Assert.False(f.Board.IsMoveRunning);
        // Finishing the move early must not play the sounds of the steps that were skipped.
        Assert.Equal(sounds, f.Audio.Plays.Count);
        var cells = f.Board.allCells.Select(c => (c.GameObject.Name, c.colorIndex)).ToList();
        // The pair of twos became a 4, which is colour 1; after the relaunch the score is 4 and
        // the move count 1.
        Assert.Contains((Column[0], 1), cells);
        var game = Relaunch(f);
        Assert.Equal((4L, 1), (game.Board.score.Value, game.Board.moveCount.Value));
        Assert.Equal(cells, game.Board.allCells.Select(c => (c.GameObject.Name, c.colorIndex)));
    }
    /// <summary>
    /// Values outside the useful range, among them 1e300, which is too large for a float. The board
    /// has to bring them into range itself, since a colour above MAX_COLOR_INDEX would spoil its
    /// cells and make its own save unreadable.
    /// </summary>
    [Theory]
    [InlineData(Constants.ConfigIntSpawnColorCount, 2147483647L)]
    [InlineData(Constants.ConfigIntSpawnColorCount, 100L)]
    [InlineData(Constants.ConfigIntSpawnColorCount, 70L)]
    [InlineData(Constants.ConfigIntSpawnColorCount, -1L)]
    [InlineData(Constants.ConfigFloatDifficultyCurve, 1e300)]
    [InlineData(Constants.ConfigIntDiscardInterval, -1L)]
    [InlineData(Constants.ConfigIntDiscardMilestone, -5L)]
    public void Under_any_served_tuning_value_the_board_plays_saves_and_resumes(string key, object served)
    {
        using var f = new BoardFixture(configure: c =>
        {
            c.Activate(key, served);
            // Discarding is switched on in every row, so that the interval and milestone rows have
            // an effect.
            c.Activate(Constants.ConfigBoolDiscardLowerColors, true);
        });
        f.PaintDistinct();
        f.KeepAMove();
        f.Cell(Column[0]).SetColor(10);
        f.Cell(Column[1]).SetColor(10);
        f.Tap(Column[0]);
        f.Settle();
        f.Scene.SendApplicationQuit();

        Assert.Equal(19, f.Board.allCells.Count);
        Assert.All(f.Board.allCells, c => Assert.InRange(c.colorIndex, 0, HexMatch.MAX_COLOR_INDEX));
        Assert.All(f.Board.allCells, c => Assert.Equal(HexMatch.LabelOf(c.colorIndex), c.containedBubble.label.Text));
        var cells = f.Board.allCells.Select(c => (c.GameObject.Name, c.colorIndex)).ToList();
        var game = Relaunch(f);
        // A count of 1 shows that the file was accepted; a fresh game after a refusal would have
        // 0.
        Assert.Equal(1, game.Board.NumberOfLoad);
        Assert.Equal(cells, game.Board.allCells.Select(c => (c.GameObject.Name, c.colorIndex)));
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_logged_and_the_move_settles_with_the_old_file_whole()
    {
        using var f = new BoardFixture();
        // This first quit writes a good file, the one that must survive the failed writes below.
        f.Scene.SendApplicationQuit();
        var before = File.ReadAllText(f.Board.SavePath);
        // The infinite curve becomes part of the spawner state in the next save, which makes the
        // JSON writer fail.
        f.Board.SpawnColorStrategy.Init(6, float.PositiveInfinity); // a number JSON cannot hold
        var settles = 0;
        Vantle.Core.MessageBroker.Default.Subscribe<HexMatch.SettleComplete>(_ => settles++);

        f.TapAPairOfTwos(Column[0], Column[1]);
        f.Settle();
        f.Scene.SendApplicationQuit();

        // The failed save neither stops the move from settling nor makes it settle twice.
        Assert.Equal(1, settles);
        Assert.True(f.Board.userInputEnabled);
        // Both the save after the move and the one on quitting had failed by now, and neither may
        // have emptied or cut the earlier file.
        Assert.Equal(before, File.ReadAllText(f.Board.SavePath));
        Assert.Contains(f.Engine.Log.Errors, l => l.StartsWith("saved game not written", StringComparison.Ordinal));
    }
}
