/*
 * Tests the developer's panel, DebugUI, in two forms. Open and Panel give the one the scene
 * builds, which moves board values through its sliders, shows the clock and restarts the game.
 * LegacyPanel assembles another by hand, with toggles and a strategy choice that the scene's panel
 * lacks. A panel needs a frame after it is shown or created before its controls are read.
 */
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Tests.Support;

namespace Vantle.Tests.UI;

public class DebugPanelTests
{
    [Fact]
    public void A_panel_given_the_earlier_versions_controls_logs_removed_for_both_toggles_and_the_strategy_choice()
    {
        using var fixture = new BoardFixture(debug: true);
        var panel = LegacyPanel(fixture);

        // The order of the lines counts too: two errors come before the one information line.
        Assert.Equal(
            [(LogLevel.Error, "removed"), (LogLevel.Error, "removed"), (LogLevel.Information, "removed")],
            fixture.Engine.Log.Lines.Where(l => l.Message == "removed"));
        var dropdown = panel.SpawnStrategyDropdown!;
        // The dropdown was created without options, so the panel has filled them in. Four options
        // and enum values 0 to 3 let an option's index match a value's number.
        Assert.Equal(["RandomA", "RandomB", "RandomC", "RandomD"], dropdown.Options);
        Assert.Equal(0, dropdown.Selected.Value);
        Assert.Equal([0, 1, 2, 3], Enum.GetValues<DebugUI.SpawnStrategy>().Select(v => (int)v));
    }

    /// <summary>
    /// Halves go to the even neighbour: 6.5 gives 6 but 7.5 gives 8. The values 2.51 and 5.49 lie
    /// just off a half and go to the nearer number, 3 and 5.
    /// </summary>
    public static TheoryData<string, float, int, string> SliderValues => new()
    {
        { "size", 6.5f, 6, "Size: 6" },
        { "size", 7.5f, 8, "Size: 8" },
        { "size", 2.51f, 3, "Size: 3" },
        { "point", 2.5f, 2, "Point Size: 2" },
        { "point", 3.5f, 4, "Point Size: 4" },
        { "min", 4.5f, 4, "Min Connection: 4" },
        { "min", 5.49f, 5, "Min Connection: 5" },
    };

    [Theory]
    [MemberData(nameof(SliderValues))]
    public void A_slider_sets_the_nearest_whole_number_ties_to_even_and_its_text_follows(string which, float delivered, int set, string text)
    {
        using var fixture = Open();
        var panel = Panel(fixture);
        // Pairs a slider with the board value it drives and its label; any name other than size or
        // point falls to the minimum connection.
        var (slider, value, label) = which switch
        {
            "size" => (panel.SizeSlider!, fixture.Board.boardSize, panel.SizeSliderText!),
            "point" => (panel.PointSlider!, fixture.Board.pointSize, panel.PointSliderText!),
            _ => (panel.MinConnectionSlider!, fixture.Board.minSelectedTiles, panel.MinConnectionText!),
        };

        // The panel takes whatever value its slider delivers.
        slider.Value.Value = delivered;

        Assert.Equal(set, value.Value);
        Assert.Equal(text, label.Text);
    }

    [Fact]
    public void The_sliders_start_at_the_boards_values_so_opening_changes_nothing()
    {
        using var fixture = new BoardFixture(debug: true);
        // Set before the panel opens, so a slider that pushed its own starting value to the board
        // would overwrite the 6 or the 3. The point size is left alone and must stay 2.
        fixture.Board.boardSize.Value = 6;
        fixture.Board.minSelectedTiles.Value = 3;

        fixture.Game.ToggleDebugPanel();
        fixture.Engine.Frames(1);

        Assert.Equal((6, 2, 3), (fixture.Board.boardSize.Value, fixture.Board.pointSize.Value, fixture.Board.minSelectedTiles.Value));
        Assert.Equal("Size: 6", Panel(fixture).SizeSliderText!.Text);
    }

    [Fact]
    public void The_clock_stops_at_game_over_and_goes_on_after_the_restart_button()
    {
        using var fixture = Open();
        var time = Panel(fixture).TimeText!;
        Seconds(fixture, 3.1f);
        var running = time.Text;
        Assert.Matches(@"^00:0[23]\(00:00\)$", running);

        // Ends the game through the console action, which a debug fixture has registered.
        EngineServices.Console.Run(DebugHelper.GameOverAction);
        Seconds(fixture, 3);
        Assert.Equal(running, time.Text);

        Panel(fixture).restartButton!.Click();
        // Checked straight after the click, without a frame, so the restart has to clear the flag
        // and the move count at once.
        Assert.False(fixture.Board.isGameOver.Value);
        Assert.Equal(0, fixture.Board.moveCount.Value);

        // The restart closes the game-over popups; the pause they held ends half a second later.
        Seconds(fixture, 4);

        Assert.NotEqual(running, time.Text);
        Assert.Matches(@"^00:0\d\(00:00\)$", time.Text);
    }

    /// <summary>
    /// The three listeners first report the starting values, then one change each. The flip and the
    /// slider move after the using blocks must add nothing to the list.
    /// </summary>
    [Fact]
    public void A_listener_hears_the_current_value_at_once_then_every_change_until_disposed()
    {
        using var fixture = new BoardFixture(debug: true);
        var panel = LegacyPanel(fixture);
        var heard = new List<string>();
        var toggle = panel.PlayWithTapToggle!;
        var slider = panel.PointSlider!;
        var dropdown = panel.SpawnStrategyDropdown!;
        using (ControlEventUtils.AddListener(toggle, v => heard.Add("toggle " + v)))
        using (ControlEventUtils.AddListener(slider, v => heard.Add("slider " + v)))
        using (ControlEventUtils.AddListener(dropdown, v => heard.Add("dropdown " + v)))
        {
            toggle.Flip();
            slider.SetValue(5);
            dropdown.Select(2);
        }

        toggle.Flip();
        slider.SetValue(6);

        Assert.Equal(["toggle False", "slider 2", "dropdown 0", "toggle True", "slider 5", "dropdown 2"], heard);
    }

    [Fact]
    public void The_panel_is_part_of_a_developer_build_only_and_starts_hidden()
    {
        // This block disposes the plain fixture before the debug one is built, so two games never
        // run side by side.
        using (var plain = new BoardFixture())
        {
            Assert.Null(plain.Game.DebugPanel);
            Assert.Null(plain.Scene.Interface.Find("DebugPanel"));
        }

        using var debug = new BoardFixture(debug: true);
        debug.Scene.Interface.LayOut();
        Assert.False(Panel(debug).GameObject.ActiveSelf);
        // Find passes over the button while its panel is inactive, so null here means hidden, not
        // missing; after the toggle it is found.
        Assert.Null(debug.Scene.Interface.Find("DebugRestartButton"));

        debug.Game.ToggleDebugPanel();
        debug.Scene.Interface.LayOut();
        Assert.NotNull(debug.Scene.Interface.Find("DebugRestartButton"));

        debug.Game.ToggleDebugPanel();
        Assert.False(Panel(debug).GameObject.ActiveSelf);
    }

    private static BoardFixture Open()
    {
        var fixture = new BoardFixture(debug: true);
        fixture.Game.ToggleDebugPanel();
        fixture.Engine.Frames(1);
        return fixture;
    }

    private static DebugUI Panel(BoardFixture fixture) => fixture.Game.DebugPanel!;

    /// <summary>A panel with the two toggles and the strategy choice of earlier versions, which the scene's own leaves out.</summary>
    private static DebugUI LegacyPanel(BoardFixture fixture)
    {
        var rect = fixture.Game.HudCanvas.Root.AddRect("LegacyDebugPanel");
        var spawnAtPosition = rect.AddToggle("LegacySpawnAtPosition", "Spawn at position");
        var playWithTap = rect.AddToggle("LegacyPlayWithTap", "Play with tap");
        var strategy = rect.AddDropdown("LegacyStrategy", []);
        var point = rect.AddSlider("LegacyPoint", string.Empty, 2, 10, 1);
        // The size and minimum sliders and the restart button stay unset, so tests on this panel
        // must keep to the four controls assigned here.
        var panel = rect.GameObject.AddComponent<DebugUI>(d =>
        {
            d.GameController = fixture.Board;
            d.SpawnAtPositionToggle = spawnAtPosition;
            d.PlayWithTapToggle = playWithTap;
            d.SpawnStrategyDropdown = strategy;
            d.PointSlider = point;
        });
        // One frame lets the panel set itself up; callers read its log lines and dropdown options
        // right afterwards.
        fixture.Engine.Frames(1);
        return panel;
    }

    /// <summary>
    /// Rounds up to whole frames, so at least the requested time passes.
    /// </summary>
    private static void Seconds(BoardFixture fixture, float seconds) => fixture.Engine.Frames((int)MathF.Ceiling(seconds / TestEngine.Frame));
}
