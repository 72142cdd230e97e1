using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Vantle.EndToEnd.Support;

namespace Vantle.EndToEnd.Window;

/// <summary>Clicks made on the display itself, as a touchpad or an accessibility tool makes them.</summary>
public sealed class ClickWindowTests : IDisposable
{
    private readonly ScratchDirectory _scratch = new("vantle-click-");

    private string Dir => _scratch.Path;

    public void Dispose() => _scratch.Dispose();

    /// <summary>Runs xdotool on the display of the game's process; its output.</summary>
    private static string XDoTool(int gamePid, params string[] arguments)
    {
        var start = new ProcessStartInfo(Clicker.Path!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var line in File.ReadAllText("/proc/" + gamePid.ToString(CultureInfo.InvariantCulture) + "/environ").Split('\0'))
        {
            if (line.StartsWith("DISPLAY=", StringComparison.Ordinal) || line.StartsWith("XAUTHORITY=", StringComparison.Ordinal))
            {
                var at = line.IndexOf('=', StringComparison.Ordinal);
                start.Environment[line[..at]] = line[(at + 1)..];
            }
        }

        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        using var tool = Process.Start(start)!;
        var output = tool.StandardOutput.ReadToEnd();
        var errors = tool.StandardError.ReadToEnd();
        tool.WaitForExit();
        Assert.True(tool.ExitCode == 0, "xdotool " + string.Join(' ', arguments) + ": " + output + errors);
        return output;
    }

    // "click" sends each press and its release at once, so both reach the game between two
    // frames. Five clicks 0.1 s apart: those in the board's hold-off after the start are refused,
    // the first after it merges, and the rest come while that move plays (it lasts 0.55 s).
    [ClickerFact]
    public void A_click_whose_press_and_release_come_together_merges_the_group_it_hits()
    {
        var probe = GameProcess.Run(["--data-dir", "probe", "--seed", "3", "--frames", "10", "--state", "before.json"], Dir);
        Assert.True(probe.ExitCode == 0, probe.ToString());
        var tap = StateFile.Read(Path.Combine(Dir, "before.json")).FirstMove().Tap;

        using var game = GameProcess.Start(["--data-dir", "live", "--seed", "3", "--frames", "900", "--state", "after.json"], Dir);
        game.WaitForEvent("game_start");
        var window = XDoTool(game.GamePid, "search", "--sync", "--pid", game.GamePid.ToString(CultureInfo.InvariantCulture), "--name", "Vantle").Trim().Split('\n')[^1];
        XDoTool(game.GamePid, "mousemove", "--sync", "--window", window, ((int)tap.X).ToString(CultureInfo.InvariantCulture), ((int)tap.Y).ToString(CultureInfo.InvariantCulture), "click", "--repeat", "5", "--delay", "100", "1");
        game.WaitForEvent("max_chain_reached");
        game.Signal(15);
        var run = game.WaitForExit();

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(1, StateFile.Read(Path.Combine(Dir, "after.json")).MoveCount);
    }

    // A click held 60 ms (the button's state shows it, the display reports it as well) and a quick
    // one (press and release sent at once): each is one tap whichever report comes first. On a
    // cell it makes one move; on the menu button it opens the menu and taps nothing of the menu
    // that opens under the pointer.
    [ClickerTheory]
    [InlineData("held")]
    [InlineData("quick")]
    public void One_click_is_one_tap_on_a_cell_and_on_the_menu_button(string kind)
    {
        var probe = GameProcess.Run(["--data-dir", "probe", "--seed", "3", "--frames", "10", "--state", "before.json"], Dir);
        Assert.True(probe.ExitCode == 0, probe.ToString());
        var before = Path.Combine(Dir, "before.json");
        var tap = StateFile.Read(before).FirstMove().Tap;
        var (menuX, menuY) = ControlCentre(before, "MenuButton");

        using var game = GameProcess.Start(["--data-dir", "live", "--seed", "3", "--frames", "100000", "--state", "after.json"], Dir);
        game.WaitForEvent("game_start");
        var pid = game.GamePid.ToString(CultureInfo.InvariantCulture);
        var window = XDoTool(game.GamePid, "search", "--sync", "--pid", pid, "--name", "Vantle").Trim().Split('\n')[^1];
        string[] Click(float x, float y) => kind == "held"
            ? ["mousemove", "--sync", "--window", window, Px(x), Px(y), "mousedown", "1", "sleep", "0.06", "mouseup", "1"]
            : ["mousemove", "--sync", "--window", window, Px(x), Px(y), "click", "1"];

        // Past the board's hold-off after the start, then the cell; the move lasts 0.55 s.
        XDoTool(game.GamePid, ["sleep", "1", .. Click(tap.X, tap.Y), "sleep", "1.2"]);
        XDoTool(game.GamePid, [.. Click(menuX, menuY), "sleep", "1"]);
        game.WaitForEvent("menu_open_click");
        game.Signal(15);
        var run = game.WaitForExit();

        Assert.True(run.ExitCode == 0, run.ToString());
        var after = Path.Combine(Dir, "after.json");
        Assert.Equal(1, StateFile.Read(after).MoveCount);
        using var state = JsonDocument.Parse(File.ReadAllText(after));
        Assert.Equal(["Menu"], state.RootElement.GetProperty("popups").EnumerateArray().Select(p => p.GetString()));
        Assert.DoesNotContain("link ", run.Stderr, StringComparison.Ordinal);
    }

    private static string Px(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

    private static (float X, float Y) ControlCentre(string statePath, string name)
    {
        using var state = JsonDocument.Parse(File.ReadAllText(statePath));
        var control = state.RootElement.GetProperty("controls").EnumerateArray().First(c => c.GetProperty("name").GetString() == name);
        return (control.GetProperty("x").GetSingle() + (control.GetProperty("width").GetSingle() / 2), control.GetProperty("y").GetSingle() + (control.GetProperty("height").GetSingle() / 2));
    }
}

/// <summary>Where xdotool is, if anywhere.</summary>
internal static class Clicker
{
    public static string? Path { get; } = GameProcess.FindOnPath("xdotool");
}

/// <summary>A table of tests that click on the virtual display with xdotool; skipped, with the reason, without it.</summary>
public sealed class ClickerTheoryAttribute : TheoryAttribute
{
    public ClickerTheoryAttribute()
    {
        if (GameProcess.WhyNoDisplay is { } reason)
        {
            Skip = reason;
        }
        else if (Clicker.Path is null)
        {
            Skip = "xdotool is not installed (./test.sh installs it)";
        }
    }
}

/// <summary>A test that clicks on the virtual display with xdotool; skipped, with the reason, without it.</summary>
public sealed class ClickerFactAttribute : FactAttribute
{
    public ClickerFactAttribute()
    {
        if (GameProcess.WhyNoDisplay is { } reason)
        {
            Skip = reason;
        }
        else if (Clicker.Path is null)
        {
            Skip = "xdotool is not installed (./test.sh installs it)";
        }
    }
}
