using Vantle.Scenes;
using Vantle.Tests.Support;

namespace Vantle.Tests.Board;

public class SavedGameTests
{
    private static readonly string[] Column = ["grid0_2", "grid1_2", "grid2_2", "grid3_2", "grid4_2"];

    /// <summary>A second run of the app on the same data directory: a new scene over the same files and preferences.</summary>
    private static GameScene Relaunch(BoardFixture f)
    {
        var game = GameScene.Build(new GameServices { RemoteConfig = f.Config });
        game.Config.isReady = true;
        f.Engine.FramesUntil(() => game.Board.IsBoardCreated);
        return game;
    }

    [Fact]
    public void A_saved_game_comes_back_whole_after_a_restart_of_the_app()
    {
        using var f = new BoardFixture();
        f.Board.SpawnColorStrategy.MinColorIndex = 2;
        f.Board.score.Value = 120;
        f.Board.moveCount.Value = 14;
        f.Board.gameTime.Value = 33.5f;
        f.Scene.SendApplicationQuit();
        var colours = f.Board.allCells.Select(c => (c.GameObject.Name, c.colorIndex)).ToList();

        var text = File.ReadAllText(f.Board.SavePath);
        Assert.StartsWith("{\"DataVersion\":2,\"IsGameOver\":false,\"Score\":120,\"Move\":14,\"GameTime\":33.5,\"NumberOfLoad\":0,\"RandomState\":{\"MinColorIndex\":2,\"MaxColorCount\":6,\"CurveCoefficient\":2,\"Counters\":[]},\"HexList\":[{\"CellName\":\"grid0_1\",\"CellColor\":", text, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', text);

        var game = Relaunch(f);
        Assert.Equal(colours, game.Board.allCells.Select(c => (c.GameObject.Name, c.colorIndex)));
        Assert.Equal((120L, 14, 1), (game.Board.score.Value, game.Board.moveCount.Value, game.Board.NumberOfLoad));
        Assert.True(game.Board.gameTime.Value >= 33.5f);
        Assert.Equal(2, game.Board.SpawnColorStrategy.MinColorIndex);
        Assert.All(game.Board.allCells, c => Assert.Equal(HexMatch.LabelOf(c.colorIndex), c.containedBubble.label.Text));
    }

    public static TheoryData<string, string> RefusedFiles => new()
    {
        { "old version", "{\"DataVersion\":1,\"IsGameOver\":false,\"Score\":5,\"Move\":1,\"GameTime\":1,\"NumberOfLoad\":0,\"RandomState\":{\"MinColorIndex\":0,\"MaxColorCount\":6,\"CurveCoefficient\":2,\"Counters\":[]},\"HexList\":[]}" },
        { "no version", "{\"IsGameOver\":false,\"Score\":5,\"RandomState\":{\"MinColorIndex\":0,\"MaxColorCount\":6,\"CurveCoefficient\":2,\"Counters\":[]},\"HexList\":[]}" },
        { "finished", "{\"DataVersion\":2,\"IsGameOver\":true,\"Score\":5,\"Move\":1,\"GameTime\":1,\"NumberOfLoad\":0,\"RandomState\":{\"MinColorIndex\":0,\"MaxColorCount\":6,\"CurveCoefficient\":2,\"Counters\":[]},\"HexList\":[]}" },
        { "unknown cell", "{\"DataVersion\":2,\"IsGameOver\":false,\"Score\":5,\"Move\":1,\"GameTime\":1,\"NumberOfLoad\":0,\"RandomState\":{\"MinColorIndex\":0,\"MaxColorCount\":6,\"CurveCoefficient\":2,\"Counters\":[]},\"HexList\":[{\"CellName\":\"grid9_9\",\"CellColor\":3}]}" },
        { "colour out of range", "{\"DataVersion\":2,\"IsGameOver\":false,\"Score\":5,\"Move\":1,\"GameTime\":1,\"NumberOfLoad\":0,\"RandomState\":{\"MinColorIndex\":0,\"MaxColorCount\":6,\"CurveCoefficient\":2,\"Counters\":[]},\"HexList\":[{\"CellName\":\"grid2_2\",\"CellColor\":-4}]}" },
        { "huge spawner window", "{\"DataVersion\":2,\"IsGameOver\":false,\"Score\":5,\"Move\":1,\"GameTime\":1,\"NumberOfLoad\":0,\"RandomState\":{\"MinColorIndex\":0,\"MaxColorCount\":2000000000,\"CurveCoefficient\":2,\"Counters\":[]},\"HexList\":[]}" },
        { "no spawner state", "{\"DataVersion\":2,\"IsGameOver\":false,\"Score\":5,\"Move\":1,\"GameTime\":1,\"NumberOfLoad\":0,\"HexList\":[]}" },
        { "no cell list", "{\"DataVersion\":2,\"IsGameOver\":false,\"Score\":5,\"Move\":1,\"GameTime\":1,\"NumberOfLoad\":0,\"RandomState\":{\"MinColorIndex\":0,\"MaxColorCount\":6,\"CurveCoefficient\":2,\"Counters\":[]}}" },
        { "corrupt text", "{\"DataVersion\":2,\"IsGame" },
        { "not an object", "[1,2,3]" },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(RefusedFiles))]
    public void A_refused_file_starts_a_fresh_board_and_is_deleted(string why, string content)
    {
        using var engine = new TestEngine();
        File.WriteAllText(Path.Combine(engine.DataDirectory, "saved.json"), content);
        var starts = new List<HexMatch.GameStart>();
        Vantle.Core.MessageBroker.Default.Subscribe<HexMatch.GameStart>(s => starts.Add(s));
        var game = GameScene.Build(new GameServices());
        game.Config.isReady = true;
        engine.FramesUntil(() => game.Board.IsBoardCreated);

        Assert.True(!File.Exists(game.Board.SavePath), why);
        var start = Assert.Single(starts);
        Assert.True(start.NewGame);
        Assert.Equal(0, game.Board.score.Value);
        Assert.All(game.Board.allCells, c => Assert.InRange(c.colorIndex, 0, 5));
        Assert.False(game.Board.isGameOver.Value);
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
        Assert.Equal(5, game.Board.NumberOfLoad);
        Assert.True(game.Board.Cells["grid2_2"].containedBubble.crownIcon.ActiveSelf);
    }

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

    [Fact]
    public void A_save_before_the_board_is_laid_out_writes_nothing()
    {
        using var f = new BoardFixture(start: false);
        f.Scene.SendApplicationQuit();
        Assert.Contains("board not ready to save", f.Engine.Log.Errors);
        Assert.False(File.Exists(f.Board.SavePath));
    }

    [Fact]
    public void Moves_played_after_a_restore_save_over_the_file_and_a_fresh_restart_deletes_it()
    {
        using var f = new BoardFixture();
        f.TapAPairOfTwos(Column[0], Column[1]);
        f.Settle();
        Assert.Contains("\"Move\":1", File.ReadAllText(f.Board.SavePath), StringComparison.Ordinal);
        f.Board.RestartGame(false);
        f.Engine.Frames(1);
        Assert.False(File.Exists(f.Board.SavePath));
    }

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
        Assert.Equal(sounds, f.Audio.Plays.Count);
        var cells = f.Board.allCells.Select(c => (c.GameObject.Name, c.colorIndex)).ToList();
        Assert.Contains((Column[0], 1), cells);
        var game = Relaunch(f);
        Assert.Equal((4L, 1), (game.Board.score.Value, game.Board.moveCount.Value));
        Assert.Equal(cells, game.Board.allCells.Select(c => (c.GameObject.Name, c.colorIndex)));
    }
}
