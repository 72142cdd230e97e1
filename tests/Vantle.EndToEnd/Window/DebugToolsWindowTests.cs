/*
 * Checks the console and the F3 panel by running the built game with a script and reading what it
 * leaves behind. Each test writes its script into a folder of its own, launches the game there,
 * then looks at the exit code and at the state file or stderr. The panel tests go through
 * ControlTexts, which turns the state file's controls into a lookup from name to text. Runs with
 * and without --debug are paired, so that the tools are shown both to work and to stay away.
 */
using System.Text.Json;
using Vantle.EndToEnd.Support;

namespace Vantle.EndToEnd.Window;

/// <summary>The developer's console and panel in the built game.</summary>
public sealed class DebugToolsWindowTests : IDisposable
{
    /// <summary>The accent line under the console's prompt.</summary>
    private static readonly (byte R, byte G, byte B) Accent = (255, 196, 84);

    private readonly string _dir = Directory.CreateTempSubdirectory("vantle-console-").FullName;

    /// <summary>
    /// Runs after each test, as xUnit creates one instance per test. A folder that cannot be
    /// removed because of an IOException is left behind rather than failing the test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [WindowFact]
    public void The_console_action_ends_the_game_on_screen_with_the_prompt_shown()
    {
        // The picture has to be taken before the second Grave press, which closes the prompt
        // again. The quotes around the action's name belong to the script line, not to the name
        // that is logged.
        File.WriteAllText(Path.Combine(_dir, "over.txt"), "wait 20\nkey Grave\nwait 2\nscreenshot prompt.png\nwait 1\nkey Grave\nconsole \"Game Over\"\nwait 60\n");

        var run = GameProcess.Run(["--debug", "--data-dir", "D", "--seed", "3", "--script", "over.txt", "--state", "over.json"], _dir);

        Assert.True(run.ExitCode == 0, run.ToString());
        using var state = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "over.json")));
        Assert.True(state.RootElement.GetProperty("gameOver").GetBoolean());
        Assert.Contains("[info] console: ran Game Over", run.Stderr, StringComparison.Ordinal);
        Assert.Contains("\"game_over\"", File.ReadAllText(Path.Combine(_dir, "D", "analytics", "events.jsonl")), StringComparison.Ordinal);

        var prompt = PngImage.Read(Path.Combine(_dir, "prompt.png"));
        // One matching pixel in the middle column is enough; the limit of 160 rows keeps the
        // search near the top, where the prompt is drawn.
        var accentRows = Enumerable.Range(0, Math.Min(160, prompt.Height)).Where(y => PngImage.Near(prompt[prompt.Width / 2, y], Accent)).ToList();
        Assert.NotEmpty(accentRows);
    }

    [WindowFact]
    public void Typed_on_the_prompt_and_completed_with_Tab_the_action_runs_on_Enter()
    {
        // Only "ga" is typed, so the logged name "Game Over" can come from nothing but the Tab
        // completion. The waits between the keys let the game take each input before the next one.
        File.WriteAllText(Path.Combine(_dir, "typed.txt"), "wait 20\nkey Grave\nwait 1\ntype ga\nwait 1\nkey Tab\nwait 1\nscreenshot typed.png\nwait 1\nkey Enter\nwait 60\n");

        var run = GameProcess.Run(["--debug", "--data-dir", "D", "--script", "typed.txt", "--state", "typed.json"], _dir);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("[info] console: ran Game Over", run.Stderr, StringComparison.Ordinal);
        using var state = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "typed.json")));
        Assert.True(state.RootElement.GetProperty("gameOver").GetBoolean());
    }

    [WindowFact]
    public void Without_the_debug_option_the_console_has_no_actions_and_the_script_stops_there()
    {
        File.WriteAllText(Path.Combine(_dir, "over.txt"), "wait 10\nconsole Game Over\nwait 10\n");

        var run = GameProcess.Run(["--data-dir", "D", "--script", "over.txt", "--state", "over.json"], _dir);

        // Exit code 1 marks a script that failed while the game was running, which is why the
        // state file can still be read below.
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("script line 2: no action named 'Game Over' (registered: none); the console's actions come with --debug", run.Stderr, StringComparison.Ordinal);
        using var state = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "over.json")));
        Assert.False(state.RootElement.GetProperty("gameOver").GetBoolean());
    }

    [WindowFact]
    public void F3_shows_the_panel_whose_sliders_texts_and_clock_follow_the_game()
    {
        // The long wait after F3 lets the clock move on before the state is written, and the press
        // comes last so that the slider's text shows its effect.
        File.WriteAllText(Path.Combine(_dir, "panel.txt"), "wait 20\nkey F3\nwait 200\npress DebugMinConnectionSlider\nwait 2\n");

        var run = GameProcess.Run(["--debug", "--board-size", "4", "--data-dir", "D", "--script", "panel.txt", "--state", "panel.json"], _dir);

        Assert.True(run.ExitCode == 0, run.ToString());
        var texts = ControlTexts(Path.Combine(_dir, "panel.json"));
        Assert.Equal("Size: 4", texts["DebugSizeText"]);
        Assert.Equal("Point Size: 2", texts["DebugPointText"]);

        // The middle of the 2 to 6 track.
        Assert.Equal("Min Connection: 4", texts["DebugMinConnectionText"]);
        // The clock may read 2, 3 or 4 seconds, since the exact value depends on how the run is
        // timed; the part in brackets must stay at zero.
        Assert.Matches(@"^00:0[2-4]\(00:00\)$", texts["DebugTimeText"]);

        // Only controls that do something, and no error line for opening the panel.
        Assert.DoesNotContain("DebugSpawnStrategyDropdown", texts.Keys);
        Assert.DoesNotContain("DebugSpawnAtPositionToggle", texts.Keys);
        Assert.DoesNotContain("[error]", run.Stderr, StringComparison.Ordinal);
    }

    [WindowFact]
    public void Without_the_debug_option_F3_shows_no_panel()
    {
        File.WriteAllText(Path.Combine(_dir, "panel.txt"), "wait 20\nkey F3\nwait 5\n");

        var run = GameProcess.Run(["--data-dir", "D", "--script", "panel.txt", "--state", "panel.json"], _dir);

        // Pressing F3 without the option must do nothing at all, so the run has to succeed rather
        // than stop with an error.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain(ControlTexts(Path.Combine(_dir, "panel.json")).Keys, name => name.StartsWith("Debug", StringComparison.Ordinal));
    }

    private static Dictionary<string, string> ControlTexts(string statePath)
    {
        using var state = JsonDocument.Parse(File.ReadAllText(statePath));
        // ToDictionary throws on a repeated key, so two controls of the same name in the state
        // file would fail the calling test.
        return state.RootElement.GetProperty("controls").EnumerateArray()
            .ToDictionary(c => c.GetProperty("name").GetString()!, c => c.GetProperty("text").GetString()!);
    }
}
