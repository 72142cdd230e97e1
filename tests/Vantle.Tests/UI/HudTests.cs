/*
 * Checks the controls around the board: score labels, containers that follow the game state, the
 * restart, sound and night buttons, and the fit of the board between the cards and the bar. Tests
 * change the board's values or click a widget found by name, then read the labels, icons,
 * preferences or rectangles that result. Checks made without a frame in between show that the
 * interface answers at once. AssertFits is the shared layout check for the window-size tests.
 */
using System.Numerics;
using _Sources.Scripts.Log;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Scenes;
using Vantle.Tests.Analytics;
using Vantle.Tests.Support;

namespace Vantle.Tests.UI;

public class HudTests
{
    /// <summary>
    /// Lays the interface out first, then looks the widget up. A name that isn't found comes back
    /// as null despite the return type and fails where it is used; a widget of another type fails
    /// at the cast.
    /// </summary>
    private static T Control<T>(BoardFixture f, string name)
        where T : Widget
    {
        f.Scene.Interface.LayOut();
        return (T)f.Scene.Interface.Find(name)!;
    }

    [Theory]
    [InlineData(0L, "0")]
    [InlineData(1784L, "1,784")]
    [InlineData(999L, "999")]
    [InlineData(1234567L, "1,234,567")]
    [InlineData(-42L, "-42")]
    [InlineData(long.MaxValue, "9,223,372,036,854,775,807")]
    public void Score_and_best_show_their_digits_grouped_by_threes_as_every_number_of_the_game(long value, string text)
    {
        using var f = new BoardFixture();
        var listened = f.Scene.CreateObject("listened").AddComponent<Label>();
        f.Scene.CreateObject("listener").AddComponent<ScoreListener>(l => l.ScoreText = listened);
        // Gives the listener a frame to start before the values change.
        f.Engine.Frames(1);

        f.Board.score.Value = value;
        f.Board.highscore.Value = value;

        // No frame has run since the values were set: the labels follow the assignment itself.
        Assert.Equal(text, Control<Label>(f, "ScoreText").Text);
        Assert.Equal(text, Control<Label>(f, "BestText").Text);
        Assert.Equal(text, listened.Text);
    }

    [Fact]
    public void A_new_score_swells_its_label_for_a_moment_while_the_text_is_already_the_new_value()
    {
        using var f = new BoardFixture();
        var label = Control<Label>(f, "ScoreText");
        // Lets any earlier swell die away, so the scale of 1 is a true resting value.
        f.Engine.Frames(30);
        Assert.Equal(System.Numerics.Vector2.One, label.Transform.LocalScale);

        f.Board.score.Value = 96;
        Assert.Equal("96", label.Text);
        // A tenth of a second in, the label must be more than 5% larger; half a second later it
        // must be back at 1.
        f.Engine.Frames(6);
        Assert.True(label.Transform.LocalScale.X > 1.05f, "no swell: " + label.Transform.LocalScale);
        f.Engine.Frames(30);
        Assert.Equal(1f, label.Transform.LocalScale.X, 3);
    }

    [Theory]
    // play action, game-over action, shown while playing, shown at game over, shown at the next start
    [InlineData(ChangeWithGameState.Action.Hide, ChangeWithGameState.Action.Show, false, true, false)]
    [InlineData(ChangeWithGameState.Action.DoNothing, ChangeWithGameState.Action.Show, true, true, true)]
    [InlineData(ChangeWithGameState.Action.Show, ChangeWithGameState.Action.DoNothing, true, true, true)]
    public void A_container_follows_the_game_state_for_the_actions_it_has(
        ChangeWithGameState.Action play, ChangeWithGameState.Action over, bool playing, bool atGameOver, bool afterRestart)
    {
        using var f = new BoardFixture();
        var container = f.Scene.CreateObject("container");
        f.Scene.CreateObject("follower").AddComponent<ChangeWithGameState>(c =>
        {
            c.Container = container;
            c.PlayAction = play;
            c.GameOverAction = over;
        });
        f.Engine.Frames(1);
        // The container is created active, so with DoNothing as the play action it is simply left
        // showing.
        Assert.Equal(playing, container.ActiveSelf);

        f.Board.isGameOver.Value = true;
        // Game over takes effect without a frame, while the restart below is given one.
        Assert.Equal(atGameOver, container.ActiveSelf);

        f.Board.RestartGame(false);
        f.Engine.Frames(1);
        Assert.Equal(afterRestart, container.ActiveSelf);
    }

    [Fact]
    public void Without_a_container_the_follower_says_so_and_switches_itself_off()
    {
        using var f = new BoardFixture();
        var follower = f.Scene.CreateObject("follower").AddComponent<ChangeWithGameState>(c => c.PlayAction = ChangeWithGameState.Action.Show);
        f.Engine.Frames(2);

        Assert.Contains("Container is not defined", f.Engine.Log.Errors);
        // A missing container ends in a logged error and an inactive object that never counts as
        // started, not in an exception.
        Assert.False(follower.GameObject.ActiveSelf);
        Assert.False(follower.IsStarted);
    }

    [Fact]
    public void The_restart_ring_shows_only_while_the_game_is_over()
    {
        using var f = new BoardFixture();
        // A null here means the ring isn't shown; the same search finds it as soon as the game is
        // over.
        Assert.Null(Find(f, "RestartHint"));
        f.Board.isGameOver.Value = true;
        Assert.NotNull(Find(f, "RestartHint"));
        Control<Button>(f, "RestartButton").Click();
        f.Engine.Frames(1);
        Assert.Null(Find(f, "RestartHint"));
    }

    private static Widget? Find(BoardFixture f, string name)
    {
        f.Scene.Interface.LayOut();
        return f.Scene.Interface.Find(name);
    }

    [Fact]
    public void The_best_tile_on_a_popup_made_after_the_game_ended_is_that_games()
    {
        using var f = new BoardFixture();
        f.PaintDistinct();
        f.KeepAMove();
        // Two neighbours of index 5 merge into index 6, which is the number 128. That is why 128
        // and GetColor(6) are expected further down.
        f.Cell("grid2_2").SetColor(5);
        f.Cell("grid2_3").SetColor(5);
        f.Tap("grid2_2");
        f.Settle();
        Assert.Equal(128, f.Board.MaxReached);
        f.Board.isGameOver.Value = true;
        f.Engine.Frames(1);

        // Built only after the game has ended, so the viewer can't have seen the change happen and
        // has to fetch the result when it starts.
        var popup = f.Game.PopupCanvas.Root.AddPanel("LatePopup");
        var label = popup.Rect.AddLabel("LateBest", "", 20);
        var disc = popup.Rect.AddWidget<Image>("LateDisc", i => i.Shape = ImageShape.Disc);
        popup.GameObject.AddComponent<MaxTileReachedViewer>(v =>
        {
            v.NumberLabel = label;
            v.ColorImage = disc;
        });
        f.Engine.Frames(1);

        Assert.Equal("128", label.Text);
        Assert.Equal(f.Board.GetColor(6), disc.Color);

        // The next game's end shows the next game's best tile.
        f.Board.RestartGame(false);
        f.Engine.Frames(1);
        f.Board.isGameOver.Value = true;
        // The viewer is now running and follows the second game's end without a frame.
        Assert.Equal(HexHelper.NumberToLabel(f.Board.MaxReached), label.Text);
        Assert.NotEqual("128", label.Text);
    }

    [Fact]
    public void Two_clicks_on_the_sound_button_bring_the_switch_and_its_icon_back_and_the_click_is_heard_while_sound_is_on()
    {
        using var f = new BoardFixture();
        var button = Control<Button>(f, "SoundButton");
        var icon = Control<Image>(f, "SoundIcon");
        Assert.Equal((true, Icons.VolumeUp), (f.Game.Sound.SoundOn.Value, icon.Icon));
        // Counts plays of the button clip at normal pitch only, so other sounds don't disturb the
        // comparison.
        int Clicks() => f.Audio.Plays.Count(p => p.Clip == f.Clips.Button && p.Pitch == 1f);
        var before = Clicks();

        button.Click();
        Assert.Equal((false, Icons.VolumeOff), (f.Game.Sound.SoundOn.Value, icon.Icon));
        // The default of -1 tells a stored 0 (off) from a preference that was never written.
        Assert.Equal(0, f.Engine.Prefs.GetInt(SoundController.PrefKeySoundOn, -1));

        button.Click();
        Assert.Equal((true, Icons.VolumeUp), (f.Game.Sound.SoundOn.Value, icon.Icon));
        // The click that turned sound off was heard; the one that turned it on again came in silence.
        Assert.Equal(before + 1, Clicks());
    }

    [Fact]
    public void Every_button_of_the_games_interface_plays_the_button_clip_once()
    {
        using var f = new BoardFixture();
        // Buttons under the two ad canvases and those of the Veil style are left out of the rule.
        var ads = new[] { f.Game.AdCanvas.Transform, f.Game.InterstitialCanvas.Transform };
        var buttons = f.Scene.AllComponents.OfType<Button>()
            .Where(b => b.Style != ButtonStyle.Veil && !ads.Any(a => Vantle.Scenes.GameScene.IsWithin(b.Transform, a)))
            .ToList();

        // Guards the next check, which would pass on an empty list.
        Assert.Contains(buttons, b => b.GameObject.Name == "ContinueButton");
        // Exactly one ButtonSound for each button: none would be silent, two would play the clip
        // twice.
        Assert.All(buttons, b => Assert.Single(b.GameObject.Components.OfType<ButtonSound>()));
    }

    [Fact]
    public void Restart_logs_its_event_with_the_games_parameters_first_then_starts_a_new_game_without_the_save()
    {
        using var f = new BoardFixture();
        using var analytics = new AnalyticsHarness(f.Engine);
        var recorder = new RecordingHandler();
        BrimbleLogger.AddLogHandler(recorder);
        f.TapAPairOfTwos("grid2_2", "grid2_3");
        f.Settle();
        // Kept from before the restart, which sets the score to 0. Finding this value in the
        // event's game_score shows that the event was logged before the reset.
        var score = f.Board.score.Value;
        Assert.True(File.Exists(f.Board.SavePath));

        Control<Button>(f, "RestartButton").Click();
        // The click on the button only leads to the question; the event and the new game come with
        // the confirmation.
        Assert.DoesNotContain(recorder.Received, e => e.Name == LogConstants.RestartClick);
        f.Engine.Frames(2);
        f.Game.NewGameConfirm.ConfirmButton!.Click();

        var restart = Assert.Single(recorder.Received, e => e.Name == LogConstants.RestartClick);
        Assert.Contains(restart.Parameters!, p => p.Key == "game_score" && (long)p.Value == score);
        Assert.Equal(0, f.Board.score.Value);
        // The merge had written a save, so its absence now shows that the restart removed it.
        Assert.False(File.Exists(f.Board.SavePath));
    }

    [Fact]
    public void Two_clicks_on_a_night_button_bring_the_switch_its_icon_and_the_colours_back()
    {
        using var f = new BoardFixture();
        // A button made for the test, with its own pair of icons. By day it shows DarkMode and by
        // night LightMode, the mode a click would lead to.
        var button = f.Game.HudCanvas.Root.AddButton("NightTest", "", Icons.None, ButtonStyle.Round);
        var image = button.Rect.AddIcon("NightTestIcon", Icons.None);
        button.GameObject.AddComponent<NightModeToggleButton>(t =>
        {
            t.TargetImage = image;
            t.SpriteDay = Icons.DarkMode;
            t.SpriteNight = Icons.LightMode;
        });
        f.Engine.Frames(1);
        Assert.Equal((Icons.DarkMode, Looks.Day), (image.Icon, f.Scene.Interface.Theme));

        button.Click();
        // Icon, theme and switch are compared together and without a frame, so all three must
        // change within the click.
        Assert.Equal((Icons.LightMode, Looks.Night, true), (image.Icon, f.Scene.Interface.Theme, f.Game.NightMode.IsNightModeOn.Value));

        button.Click();
        Assert.Equal((Icons.DarkMode, Looks.Day, false), (image.Icon, f.Scene.Interface.Theme, f.Game.NightMode.IsNightModeOn.Value));
    }

    [Theory]
    [InlineData(320, 480)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    [InlineData(400, 1600)]
    public void The_board_fits_between_the_cards_and_the_bar_and_nothing_overlaps(int w, int h)
    {
        using var f = new BoardFixture();
        AssertFits(f, w, h);
    }

    [Fact]
    public void A_window_made_smaller_then_larger_keeps_the_board_fitted_and_lets_it_grow_back()
    {
        using var f = new BoardFixture();
        var scale = AssertFits(f, 540, 960);
        // A wide window has room for the board at scale 1 (as when the game starts in it); a small one shrinks it.
        var wide = AssertFits(f, 1280, 720);
        var small = AssertFits(f, 320, 480);
        Assert.True(wide <= scale && small < scale, "no shrink: " + scale + ", " + wide + ", " + small);
        // Back at the first size the scale must match to four decimals, so the shrink for the
        // small window may not stick.
        Assert.Equal(scale, AssertFits(f, 540, 960), 4);
    }

    /// <summary>Sizes the screen, lets the scene fit itself and checks the layout; returns the board's scale.</summary>
    private static float AssertFits(BoardFixture f, int w, int h)
    {
        var screen = new Vector2(w, h);
        // The camera turns world positions into pixels and the interface lays out in pixels, so
        // both need the same size or the comparisons below mean nothing.
        f.Game.Camera.ViewportSize = screen;
        f.Scene.Interface.ScreenSize = screen;
        f.Engine.Frames(2);

        var area = f.Game.BoardArea.ScreenRect;
        var camera = f.Game.Camera;
        // The tile's side in world units at the board's present scale; PixelsPerUnit below turns
        // it into pixels. A side of 40 at scale 0.5 with 2 pixels to the unit gives 40 pixels.
        var tile = f.Board.sideLength * f.Board.Transform.LocalScale.X;
        foreach (var cell in f.Board.allCells)
        {
            var at = camera.WorldToScreen(cell.Transform.WorldPosition);
            var r = tile * camera.PixelsPerUnit;
            // The side is used as the tile's reach from its centre in every direction, with half a
            // pixel allowed for rounding.
            Assert.True(at.X - r >= area.X - 0.5f && at.X + r <= area.XMax + 0.5f, cell.GameObject.Name + " sticks out sideways at " + w + "x" + h);
            Assert.True(at.Y - r >= area.Y - 0.5f && at.Y + r <= area.YMax + 0.5f, cell.GameObject.Name + " sticks out above or below at " + w + "x" + h);
        }

        var controls = new[] { "ScoreCard", "BestCard", "RestartButton", "SoundButton", "MenuButton" }.Select(n => Control<Widget>(f, n).Rect.ScreenRect).ToList();
        foreach (var c in controls)
        {
            Assert.True(c.X >= 0 && c.Y >= 0 && c.XMax <= w && c.YMax <= h, "a control leaves the window at " + w + "x" + h + ": " + c);
            Assert.False(Overlap(c, area), "a control overlaps the board's area at " + w + "x" + h + ": " + c + " / " + area);
        }

        for (var i = 0; i < controls.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no control with itself: ten pairs for
            // the five controls.
            for (var j = i + 1; j < controls.Count; j++)
            {
                Assert.False(Overlap(controls[i], controls[j]), "two controls overlap at " + w + "x" + h);
            }
        }

        return f.Board.Transform.LocalScale.X;
    }

    /// <summary>
    /// Strict comparisons, so rectangles that only share an edge don't overlap: one ending at X 10
    /// and one starting at X 10 give false.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
