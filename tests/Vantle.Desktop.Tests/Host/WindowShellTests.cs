/*
 * Tests the parts of the shell that can be decided from plain values: key lists, monitor
 * rectangles, JSON text, log levels and paths. A saved placement passes through several steps,
 * each tested apart: Load rejects unusable files, BeforeOpening fits the size to a screen before a
 * window exists, OnMonitors settles the position once the monitors are known, and Save writes it
 * back. Only the fullscreen test runs a loop, with a fake window.
 */
using Raylib_cs;
using Vantle.Desktop.Cli;
using Vantle.Desktop.Host;
using Vantle.Desktop.Tests.Support;
using Vantle.Engine;
using Vantle.Platform;
using Vantle.Runtime;

namespace Vantle.Desktop.Tests.Host;

/// <summary>The desktop shell without a window: shortcuts, the remembered placement, the log levels, the program's name.</summary>
public class WindowShellTests
{
    /// <summary>
    /// Two monitors side by side, the second starting where the first ends at x 1920. The first in
    /// the list is the one that windows are centred on.
    /// </summary>
    private static readonly MonitorArea Left = new(0, 0, 1920, 1080);
    private static readonly MonitorArea Right = new(1920, 0, 1280, 1024);

    [Theory]
    // keys of the frame, Alt held, toggles, keys left for the game
    [InlineData(new[] { Key.F11 }, false, true, new Key[0])]
    [InlineData(new[] { Key.Enter }, true, true, new Key[0])]
    [InlineData(new[] { Key.KpEnter, Key.Space }, true, true, new[] { Key.Space })]
    [InlineData(new[] { Key.Enter, Key.Space }, false, false, new[] { Key.Enter, Key.Space })]
    [InlineData(new[] { Key.Escape }, true, false, new[] { Key.Escape })]
    public void F11_and_Alt_Enter_ask_for_fullscreen_and_are_not_seen_by_the_game(Key[] pressed, bool alt, bool toggles, Key[] left)
    {
        var keys = pressed.ToList();
        // The call both answers and edits: the key that asks for the toggle is removed from the
        // list, the others keep their order. Enter without Alt is an ordinary key and stays.
        Assert.Equal(toggles, GameLoop.TakeFullscreenToggle(keys, alt));
        Assert.Equal(left, keys);
    }

    [Fact]
    public void The_loop_toggles_fullscreen_on_F11_and_back()
    {
        using var headless = new HeadlessGame();
        var window = new FakeWindow();
        var seen = new List<bool>();
        window.BeforeFrame = frame =>
        {
            // The state is noted before the key is queued, so a toggle shows in the entry after
            // it. The two presses are three frames apart, which gives the three true entries in
            // the middle.
            seen.Add(window.IsFullscreen);
            if (frame is 2 or 5)
            {
                window.PendingKeys.Add(Key.F11);
            }
        };

        new GameLoop(window, headless.Game, new LoopSettings { Frames = 8, FixedStep = true }, null, headless.Log).Run();

        Assert.Equal([false, false, false, true, true, true, false, false], seen);
    }

    /// <summary>
    /// Centring halves the space left over: (1920 - 720) / 2 is 600 and (1080 - 960) / 2 is 60. For
    /// the oversized window, 90 % of the first monitor's height is 972, a scale of 0.405 for 2400,
    /// which brings the width from 1600 to 648.
    /// </summary>
    [Theory]
    // saved x, y, width, height; expected x, y, width, height
    [InlineData(100, 80, 720, 960, 100, 80, 720, 960)] // wholly on the left monitor: kept
    [InlineData(2000, 10, 600, 800, 2000, 10, 600, 800)] // on the right monitor: kept
    [InlineData(3100, 100, 400, 500, 3100, 100, 400, 500)] // off the right edge, its top still on the monitor: kept
    [InlineData(5000, 200, 720, 960, 600, 60, 720, 960)] // on a monitor that is gone: centred on the first
    [InlineData(100, -400, 720, 960, 600, 60, 720, 960)] // title bar above every monitor: centred
    [InlineData(0, 0, 1600, 2400, 636, 54, 648, 972)] // larger than any monitor now: 90 % of the first, shape kept
    public void A_placement_is_kept_on_a_monitor_that_still_shows_it_else_centred_on_the_first(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        // The fullscreen flag must pass through unchanged and not affect the position, so every
        // row runs with both values.
        foreach (var fullscreen in new[] { false, true })
        {
            var saved = new WindowPlacement(x, y, w, h, fullscreen);
            Assert.Equal(new WindowPlacement(ex, ey, ew, eh, fullscreen), saved.OnMonitors([Left, Right]));
            // With no monitors reported there is nothing to fit to, and the placement is returned
            // as it was saved.
            Assert.Equal(saved, saved.OnMonitors([]));
        }
    }

    /// <summary>
    /// A size that fits the screen is kept, even 1280x1024, which fills it. A larger one shrinks in
    /// proportion to 90 % of the screen, here 1152 by about 922, and then each side is raised to
    /// the minimum. So 1280x16384 scales to 72x922 and opens at 320x922, while 16384x600 scales to
    /// a height of about 42 and opens at 480.
    /// </summary>
    [Theory]
    // saved width, height; the size the window opens at on a 1280x1024 screen, before it exists
    [InlineData(16384, 16384, 922, 922)]
    [InlineData(1280, 16384, 320, 922)]
    [InlineData(16384, 600, 1152, 480)]
    [InlineData(720, 960, 720, 960)]
    [InlineData(1280, 1024, 1280, 1024)]
    public void A_saved_size_is_fitted_to_the_screen_before_the_window_is_made_and_never_to_less_than_the_games_minimum(int w, int h, int ew, int eh)
    {
        var fitted = new WindowPlacement(0, 0, w, h, false).BeforeOpening(new MonitorArea(0, 0, 1280, 1024));
        Assert.Equal((ew, eh), (fitted.Width, fitted.Height));

        // Where the screen is not known, no side opens past the cap.
        var capped = new WindowPlacement(0, 0, w, h, false).BeforeOpening(null);
        Assert.True(capped.Width <= WindowPlacement.UnknownScreenSide && capped.Height <= WindowPlacement.UnknownScreenSide);
    }

    [Fact]
    public void A_window_smaller_than_the_games_minimum_is_saved_at_the_minimum()
    {
        using var headless = new HeadlessGame();
        var path = Path.Combine(headless.DataDirectory, WindowPlacement.FileName);

        // The width of 72 is below what Load accepts, so saving it unchanged would make the next
        // start discard the placement. The height is large enough and stays as it is.
        new WindowPlacement(10, 20, 72, 922, false).Save(path, new BackgroundFiles(headless.Log));

        Assert.Equal(new WindowPlacement(10, 20, WindowPlacement.Minimum.Width, 922, false), WindowPlacement.Load(path, headless.Log));
    }

    /// <summary>
    /// The unusable rows cover a side too small, a side too large, JSON cut short, an array where
    /// an object belongs, text in place of a number, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{\"x\":1,\"y\":2,\"width\":500,\"height\":700,\"fullscreen\":true}", true)]
    [InlineData("{\"x\":1,\"y\":2,\"width\":5,\"height\":700,\"fullscreen\":false}", false)]
    [InlineData("{\"x\":1,\"y\":2,\"width\":500,\"height\":99999,\"fullscreen\":false}", false)]
    [InlineData("{\"x\":1,", false)]
    [InlineData("[1,2,3]", false)]
    [InlineData("{\"x\":\"far\",\"y\":2,\"width\":500,\"height\":700}", false)]
    [InlineData("", false)]
    public void A_saved_placement_is_read_back_and_a_bad_one_gives_one_line_and_the_default(string text, bool usable)
    {
        using var headless = new HeadlessGame();
        var path = Path.Combine(headless.DataDirectory, WindowPlacement.FileName);
        File.WriteAllText(path, text);

        var placement = WindowPlacement.Load(path, headless.Log);

        if (usable)
        {
            Assert.Equal(new WindowPlacement(1, 2, 500, 700, true), placement);
            Assert.Empty(headless.Log.Errors);
        }
        else
        {
            Assert.Null(placement);
            // Exactly one error is logged and it names the file, so a user can find what was
            // rejected.
            Assert.Contains(path, Assert.Single(headless.Log.Errors), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_placement_survives_its_round_trip_and_no_file_is_no_placement()
    {
        using var headless = new HeadlessGame();
        var path = Path.Combine(headless.DataDirectory, WindowPlacement.FileName);
        // Before the first save the file is missing, which is a normal start: the result is null
        // and, as the last assertion shows, nothing is logged for it.
        Assert.Null(WindowPlacement.Load(path, headless.Log));

        // A negative x is valid, since a monitor can lie to the left of the first one.
        var placement = new WindowPlacement(-300, 40, 640, 900, true);
        placement.Save(path, new BackgroundFiles(headless.Log));

        Assert.Equal(placement, WindowPlacement.Load(path, headless.Log));
        Assert.Empty(headless.Log.Lines);
    }

    /// <summary>
    /// Null means the message has no level of ours, as for debug output. The quiet flag lowers
    /// warnings alone; an error stays an error, and a fatal message is mapped to the same level.
    /// </summary>
    [Theory]
    [InlineData(TraceLogLevel.Debug, false, null)]
    [InlineData(TraceLogLevel.Info, false, LogLevel.Information)]
    [InlineData(TraceLogLevel.Warning, false, LogLevel.Warning)]
    [InlineData(TraceLogLevel.Warning, true, LogLevel.Information)]
    [InlineData(TraceLogLevel.Error, true, LogLevel.Error)]
    [InlineData(TraceLogLevel.Fatal, false, LogLevel.Error)]
    public void Raylibs_messages_keep_their_level_and_a_quiet_probe_turns_warnings_into_information(TraceLogLevel raylib, bool quiet, LogLevel? ours)
    {
        Assert.Equal(ours, RaylibLog.LevelOf(raylib, quiet));
    }

    /// <summary>
    /// The name comes from the process path without folder or extension. When the process is the
    /// dotnet host, that alone would not name the program, so the file name of the first argument
    /// is added. With no path at all the fixed name is used.
    /// </summary>
    [Theory]
    [InlineData("/opt/vantle/vantle", new[] { "/opt/vantle/Vantle.Desktop.dll" }, "vantle")]
    [InlineData("/games/vantle.exe", new[] { "/games/Vantle.Desktop.dll" }, "vantle")]
    [InlineData("/usr/bin/dotnet", new[] { "/home/p/bin/Vantle.Desktop.dll", "--help" }, "dotnet Vantle.Desktop.dll")]
    [InlineData(null, new string[0], "vantle")]
    public void The_help_names_the_program_as_it_was_started(string? processPath, string[] commandLine, string expected)
    {
        Assert.Equal(expected, CommandLine.FindProgramName(processPath, commandLine));
    }
}
