/*
 * Checks the state of the board right after it is built or restarted: cell layout, camera, crowns,
 * published messages, session and clock, theme, tuning values and stored high score. Most tests
 * use BoardFixture, whose hooks change the configuration or the board before the start, because
 * the layout and colours are settled there. Tests that need to listen or fill storage before the
 * scene exists create a TestEngine and build the scene themselves. Timing is checked by stepping
 * the engine by whole frames.
 */
using System.Numerics;
using Vantle.Core;
using Vantle.Tests.Support;

namespace Vantle.Tests.Board;

public class BoardStartTests
{
    [Fact]
    public void Default_board_has_19_named_cells_around_the_centre()
    {
        using var f = new BoardFixture();
        // The order is part of the check, for both the list and the dictionary keys. The rows hold
        // 3, 5, 5, 5 and 1 cells, which makes 19; the single cell in the last row comes from the
        // half-cell stagger between columns.
        string[] expected =
        [
            "grid0_1", "grid0_2", "grid0_3",
            "grid1_0", "grid1_1", "grid1_2", "grid1_3", "grid1_4",
            "grid2_0", "grid2_1", "grid2_2", "grid2_3", "grid2_4",
            "grid3_0", "grid3_1", "grid3_2", "grid3_3", "grid3_4",
            "grid4_2",
        ];
        Assert.Equal(expected, f.Board.allCells.Select(c => c.GameObject.Name));
        Assert.Equal(expected, f.Board.Cells.Keys);
        Assert.Equal(Vector2.Zero, f.Cell("grid2_2").Transform.LocalPosition);
        Assert.Equal(577f, f.Board.rad);
        Assert.Equal(499.5f, f.Board.mid.X);
        Assert.Equal(576.77f, f.Board.mid.Y, 0.01f);
        Assert.Equal(1215f, f.Game.Camera.OrthographicSize);
        Assert.All(f.Board.allCells, c => Assert.InRange(c.colorIndex, 0, 5));
        Assert.All(f.Board.allCells, c => Assert.Equal(HexMatch.LabelOf(c.colorIndex), c.containedBubble.label.Text));
    }

    /// <summary>
    /// A board of size n here has 3n(n-1)+1 cells, so size 4 gives 37. The camera starts at 729 and
    /// grows by 243 per step: size 6 gives 729 + 5 * 243 = 1944.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 729f)]
    [InlineData(2, 7, 972f)]
    [InlineData(3, 19, 1215f)]
    [InlineData(4, 37, 1458f)]
    [InlineData(6, 91, 1944f)]
    public void Board_sizes_give_hexagons_and_camera_sizes(int size, int cells, float camera)
    {
        // The size has to be set before the start, as the cells are laid out then.
        using var f = new BoardFixture(beforeStart: b => b.boardSize.Value = size);
        Assert.Equal(cells, f.Board.allCells.Count);
        Assert.Equal(camera, f.Game.Camera.OrthographicSize);
        Assert.Equal(f.Board.allCells.Select(c => c.GameObject.Name), HexMatch.CellNamesFor(size, f.Board.sideLength));
        // A single cell has no extent around it, so the radius is 0 and code that uses it has to
        // cope with that.
        if (size == 1)
        {
            Assert.Equal("grid0_0", f.Board.allCells[0].GameObject.Name);
            Assert.Equal(0f, f.Board.rad);
        }
    }

    [Fact]
    public void Crowns_sit_on_the_cells_of_the_highest_number()
    {
        using var f = new BoardFixture();
        var top = f.Board.allCells.Max(c => c.colorIndex);
        Assert.Equal(HexHelper.IndexToNumber(top), f.Board.MaxReached);
        // Ties are shared: each cell with the top index wears a crown, and a cell below it must
        // have its crown switched off.
        Assert.All(f.Board.allCells, c => Assert.Equal(c.colorIndex == top, c.containedBubble.crownIcon.ActiveSelf));
    }

    [Fact]
    public void Creation_publishes_one_zero_result_and_plays_no_game_over_sound()
    {
        // The scene is built by hand because the result is published during Build, and a
        // subscription made after that would miss it.
        using var engine = new TestEngine();
        var results = new List<HexMatch.GameResult>();
        MessageBroker.Default.Subscribe<HexMatch.GameResult>(r => results.Add(r));
        var audio = new Vantle.Platform.HeadlessAudioDevice();
        var clips = TestClips.Create();
        var game = Vantle.Scenes.GameScene.Build(new Vantle.Scenes.GameServices { Audio = audio, Clips = clips });
        var result = Assert.Single(results);
        Assert.Same(game.Board.GetLastGameResult(), result);
        Assert.Equal((0L, 0L, 0, 0, 0f), (result.Score, result.MaxReached, result.MaxChain, result.NumberOfSession, result.GameTime));
        Assert.Empty(audio.Plays);
        // No frame has run yet, so the hold on input from the start is still in force.
        Assert.True(game.Board.delayedInput.Value);
    }

    [Fact]
    public void A_restart_keeps_moves_starts_a_new_clock_and_advances_the_session_only_after_moves()
    {
        // The fixture has already started one game, so the list collects only the restarts that
        // follow.
        using var f = new BoardFixture();
        var starts = new List<HexMatch.GameStart>();
        MessageBroker.Default.Subscribe<HexMatch.GameStart>(s => starts.Add(s));
        Assert.Equal(1, SessionHelper.Session);

        // With no moves made, the restart reuses session 1 instead of moving on to the next.
        f.Board.RestartGame(false);
        Assert.Equal(1, SessionHelper.Session);

        // The values are written directly to stand for a game in progress. Four moves are enough
        // for the next restart to advance the session.
        f.Board.moveCount.Value = 4;
        f.Board.gameTime.Value = 12.5f;
        f.Board.lastMoveTime.Value = 11f;
        f.Board.score.Value = 300;
        f.Engine.Frames(5);
        f.Board.RestartGame(false);

        Assert.Equal(2, SessionHelper.Session);
        Assert.Equal(2, f.Engine.Prefs.GetInt(Constants.PrefSession));
        Assert.Equal((4, 0f), (f.Board.moveCount.Value, f.Board.lastMoveTime.Value));
        Assert.True(f.Board.gameTime.Value < 1f);
        Assert.Equal(0, f.Board.score.Value);
        // The score returns to 0, but the 300 has already been taken over as the high score.
        Assert.Equal(300, f.Board.highscore.Value);
        // Both restarts passed false and were still announced as new games; the first repeats
        // session 1 because nothing had been played.
        Assert.Equal([(1, true), (2, true)], starts.Select(s => (s.Session, s.NewGame)));

        // The old cells go at the end of the frame; the new board stands alone.
        f.Engine.Frames(1);
        // One board has 19 children. If the old cells were still attached, the count would be 38.
        Assert.Equal(19, f.Board.rootObject.ChildCount);
    }

    [Fact]
    public void Every_start_holds_input_off_for_three_frames_even_when_already_running()
    {
        using var f = new BoardFixture();
        Assert.False(f.Board.isGameOver.Value);
        f.Board.RestartGame(true);
        Assert.True(f.Board.delayedInput.Value);
        // The clock is read while input is held off, to show that it stands still for the whole
        // hold.
        var clock = f.Board.gameTime.Value;
        f.Engine.Frames(2);
        Assert.True(f.Board.delayedInput.Value);
        Assert.Equal(clock, f.Board.gameTime.Value);
        f.Engine.Frames(1);
        Assert.False(f.Board.delayedInput.Value);
        // The third frame releases the input, and the clock is checked after one more frame has
        // run.
        f.Engine.Frames(1);
        Assert.True(f.Board.gameTime.Value > clock);
    }

    /// <summary>
    /// The second case differs from the first only in letter case and must still fall back, so the
    /// comparison is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("ColorSafe", "ColorSafe")]
    [InlineData("colorsafe", "Default")]
    [InlineData("NoSuchTheme", "Default")]
    public void Theme_names_match_exactly_or_fall_back_to_the_first(string configured, string used)
    {
        using var f = new BoardFixture(configure: c => c.Activate(Constants.ConfigColorThemeName, configured));
        var theme = Vantle.Scenes.Palettes.All.Single(t => t.Name == used);
        Assert.Equal(theme.Colors[3], f.Board.GetColor(3));
        Assert.Equal(theme.ColorAt(13), f.Board.GetColor(13));
    }

    [Fact]
    public void Bad_tuning_values_fall_back_with_the_wrong_config_error()
    {
        // Both values are out of range: a curve of -1 gives way to 2 with a logged error, and a
        // colour count of 0 gives way to 6.
        using var f = new BoardFixture(configure: c =>
        {
            c.Activate(Constants.ConfigFloatDifficultyCurve, -1.0);
            c.Activate(Constants.ConfigIntSpawnColorCount, 0);
        });
        Assert.Contains("wrong config: " + Constants.ConfigFloatDifficultyCurve + " = -1 is not a positive number; 2 is used", f.Engine.Log.Errors);
        Assert.Equal(6, f.Board.SpawnColorStrategy.MaxColorCount);
        Assert.Equal(2f, f.Board.SpawnColorStrategy.CurveCoefficient);
    }

    [Fact]
    public void Stored_high_score_reads_text_then_falls_back_to_the_integer()
    {
        // The block disposes the first engine before the second is created. With nothing stored,
        // the high score reads as 0.
        using (var f = new BoardFixture(start: false, beforeStart: null))
        {
            Assert.Equal(0, f.Board.highscore.Value);
        }

        using var engine = new TestEngine();
        // Only the integer form is stored here, so reading 77 proves the fallback. SetHighScore
        // then writes text under the same key.
        engine.Prefs.SetInt(Constants.PrefHighScore, 77);
        var game = Vantle.Scenes.GameScene.Build(new Vantle.Scenes.GameServices());
        Assert.Equal(77, game.Board.highscore.Value);
        game.Board.SetHighScore(1234);
        Assert.Equal("1234", engine.Prefs.GetString(Constants.PrefHighScore));
    }

    [Fact]
    public void A_new_best_score_goes_to_storage_as_soon_as_the_score_passes_the_old_one()
    {
        using var f = new BoardFixture(beforeStart: b => b.SetHighScore(100));
        // Starting the board may save as well, so the count is taken afterwards and compared by
        // difference.
        var saves = f.Engine.Prefs.SaveCount;

        // Equalling the record is not a new best and must not write; 101 is the first score that
        // does.
        f.Board.score.Value = 100;
        Assert.Equal(saves, f.Engine.Prefs.SaveCount);

        f.Board.score.Value = 101;
        Assert.Equal(saves + 1, f.Engine.Prefs.SaveCount);
        Assert.Equal("101", f.Engine.Prefs.GetString(Constants.PrefHighScore));
    }

    [Fact]
    public void Event_parameters_are_the_four_common_values_in_order()
    {
        using var f = new BoardFixture();
        f.Board.score.Value = 42;
        var p = f.Board.GetEventParams();
        Assert.Equal(["session", "session_time", "game_score", "game_time"], p.Keys);
        Assert.IsType<int>(p["session"]);
        Assert.IsType<float>(p["session_time"]);
        // The comparison is with a boxed value, so it also requires the score to be a long; an int
        // of 42 would fail.
        Assert.Equal(42L, p["game_score"]);
        Assert.IsType<float>(p["game_time"]);
    }
}
