/*
 * Checks that the night mode switch reaches everything that depends on it: registers that swap
 * lists of objects, the camera background, the tiles of the board, the stored choice and the
 * setting read at startup. Small tests build a bare engine with a controller and one follower; the
 * others build the whole game scene. Followers need a frame to start before they hear the switch,
 * which is why a frame runs between setup and change. After that, most assertions follow the
 * change directly, with no frame between.
 */
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Platform;
using Vantle.Scenes;
using Vantle.Tests.Support;

namespace Vantle.Tests.UI;

public class NightModeTests
{
    private static readonly Color32 Day = Color32.FromHex("EEEEEE");
    private static readonly Color32 Night = Color32.FromHex("111111");

    /// <summary>
    /// The starting value is set in the callback that adds the component, so it is in place before
    /// the first frame runs.
    /// </summary>
    private static NightModeController Controller(TestEngine engine, bool initiallyOn = false) =>
        engine.Scene.CreateObject("night").AddComponent<NightModeController>(n => n.IsNightModeOn.Value = initiallyOn);

    /// <summary>
    /// The object in both lists is off by day although the day list names it: the night list
    /// decides.
    /// </summary>
    [Theory]
    // night mode, day-only object, night-only object, object in both lists
    [InlineData(false, true, false, false)]
    [InlineData(true, false, true, true)]
    public void A_register_shows_the_day_or_the_night_list_and_the_night_list_wins(bool night, bool dayOnly, bool nightOnly, bool both)
    {
        using var engine = new TestEngine();
        // Starts in the opposite mode, so the assignment below is a real change and not a repeat
        // of the starting value.
        var controller = Controller(engine, initiallyOn: !night);
        var a = engine.Scene.CreateObject("day");
        var b = engine.Scene.CreateObject("night");
        var c = engine.Scene.CreateObject("both");
        engine.Scene.CreateObject("register").AddComponent<NightModeRegister>(r =>
        {
            r.DayMode.AddRange([a, c]);
            r.NightMode.AddRange([b, c]);
        });
        engine.Frames(1);

        controller.IsNightModeOn.Value = night;

        Assert.Equal((dayOnly, nightOnly, both), (a.ActiveSelf, b.ActiveSelf, c.ActiveSelf));
    }

    [Fact]
    public void A_register_created_in_night_mode_shows_its_night_objects_when_it_starts()
    {
        using var engine = new TestEngine();
        var controller = Controller(engine);
        engine.Frames(1);
        // Switched before the register exists, so the register cannot learn of it from a change
        // and has to read the current value when it starts.
        controller.IsNightModeOn.Value = true;

        var day = engine.Scene.CreateObject("day");
        var night = engine.Scene.CreateObject("night");
        // The objects start the wrong way round for night, day on and night off, so both
        // assertions need the register to act.
        night.SetActive(false);
        engine.Scene.CreateObject("late").AddComponent<NightModeRegister>(r =>
        {
            r.DayMode.Add(day);
            r.NightMode.Add(night);
        });
        engine.Frames(1);

        Assert.False(day.ActiveSelf);
        Assert.True(night.ActiveSelf);
    }

    [Fact]
    public void The_camera_background_follows_the_switch_and_a_destroyed_follower_hears_nothing()
    {
        using var engine = new TestEngine();
        var controller = Controller(engine, initiallyOn: true);
        var cameraObject = engine.Scene.CreateObject("camera");
        var camera = cameraObject.AddComponent<OrthographicCamera>();
        engine.Scene.MainCamera = camera;
        cameraObject.AddComponent<NightModeCameraBackgroundChanger>(c =>
        {
            c.DayColor = Day;
            c.NightColor = Night;
        });
        engine.Frames(1);
        Assert.Equal(Night, camera.BackgroundColor);

        controller.IsNightModeOn.Value = false;
        Assert.Equal(Day, camera.BackgroundColor);

        var registerObject = engine.Scene.CreateObject("register");
        // A separate object from the register's, so it outlives the register and its active state
        // tells whether a destroyed register still reacts.
        var shown = engine.Scene.CreateObject("shown in day");
        registerObject.AddComponent<NightModeRegister>(r => r.DayMode.Add(shown));
        engine.Frames(1);
        engine.Scene.Destroy(registerObject);
        engine.Scene.Destroy(cameraObject);
        // Runs a frame after Destroy, so that the removal is complete before the switch is thrown.
        engine.Frames(1);

        controller.IsNightModeOn.Value = true;
        Assert.Equal(Day, camera.BackgroundColor);
        Assert.True(shown.ActiveSelf);
    }

    [Fact]
    public void Night_mode_is_kept_a_new_scene_starts_in_the_look_the_player_left_and_the_host_can_force_night()
    {
        // One engine serves all four scenes, so what one scene stores is there for the next to
        // read.
        using var engine = new TestEngine();
        var first = GameScene.Build(new GameServices());
        engine.Frames(1);
        Assert.False(first.NightMode.IsNightModeOn.Value);
        first.NightMode.IsNightModeOn.Value = true;
        engine.Frames(1);
        Assert.Equal(Looks.Night[ThemeRole.Background], first.Camera.BackgroundColor);

        var second = GameScene.Build(new GameServices());
        engine.Frames(1);
        Assert.True(second.NightMode.IsNightModeOn.Value);
        Assert.Equal(Looks.Night[ThemeRole.Background], second.Camera.BackgroundColor);
        // Leaves day as the stored choice, so the fourth scene could only start in night if the
        // third one's forced value had been saved.
        second.NightMode.IsNightModeOn.Value = false;

        var third = GameScene.Build(new GameServices { NightMode = true });
        engine.Frames(1);
        Assert.True(third.NightMode.IsNightModeOn.Value);
        Assert.Equal(Looks.Night[ThemeRole.Background], third.Camera.BackgroundColor);

        // The host's forcing is not the player's choice: it is not stored.
        var fourth = GameScene.Build(new GameServices());
        engine.Frames(1);
        Assert.False(fourth.NightMode.IsNightModeOn.Value);
    }

    [Fact]
    public void Every_cell_shows_the_tile_of_the_current_look()
    {
        using var engine = new TestEngine();
        var game = GameScene.Build(new GameServices());
        // Waits for the cells to exist, because Assert.All passes on an empty list and would prove
        // nothing.
        engine.FramesUntil(() => game.Board.allCells.Count > 0);
        engine.Frames(1);

        // Goes to night, back to day and to night again, so both directions of the switch are
        // covered.
        foreach (var night in new[] { true, false, true })
        {
            game.NightMode.IsNightModeOn.Value = night;
            Assert.All(game.Board.allCells, cell =>
            {
                // Collects the colours of the active hex renderers under the cell. Comparing with
                // a list of one also fails a cell that shows no tile, or two at once.
                var shown = cell.Transform.Children
                    .Select(t => t.SceneObject.GetComponent<SpriteRenderer>())
                    .Where(r => r is { Shape: SpriteShape.Hex, IsActiveAndEnabled: true })
                    .Select(r => r!.ColorIn(game.Scene.Interface.Theme));
                Assert.Equal([(night ? Looks.Night : Looks.Day)[ThemeRole.Tile]], shown);
            });
        }
    }

    /// <summary>
    /// Case and surrounding spaces do not matter, as " On " shows. "no" is a valid way to say day
    /// and logs nothing, while "dark" is not understood, so it gives day and one error line.
    /// </summary>
    [Theory]
    [InlineData(null, false, false)]
    [InlineData("true", true, false)]
    [InlineData(" On ", true, false)]
    [InlineData("1", true, false)]
    [InlineData("no", false, false)]
    [InlineData("dark", false, true)]
    public void The_night_mode_setting_gives_the_initial_value_and_a_bad_one_a_line_and_day(string? value, bool night, bool logged)
    {
        using var engine = new TestEngine();
        // The lookup answers for one variable and gives null for the others, so the environment of
        // the machine running the test has no say.
        var settings = AppSettings.Load(engine.DataDirectory, engine.Log, environment: name => name == "VANTLE_NIGHT_MODE" ? value : null);

        Assert.Equal(night, settings.NightMode(engine.Log));
        // Counts only errors that name the setting's key, so unrelated lines in the log do not
        // matter.
        Assert.Equal(logged ? 1 : 0, engine.Log.Errors.Count(l => l.Contains(AppSettings.NightModeKey, StringComparison.Ordinal)));
    }
}
