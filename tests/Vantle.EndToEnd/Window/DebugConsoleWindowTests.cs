/*
 * Drives the built game with small script files and judges the console by what a run leaves
 * behind: exit code, stderr, state file, analytics events and a screenshot. One test ends a game
 * through the console's action with --debug, and the other shows that the same action is refused
 * without it.
 */
using System.Text.Json;
using Vantle.EndToEnd.Support;

namespace Vantle.EndToEnd.Window;

/// <summary>The developer's console in the built game.</summary>
public sealed class DebugConsoleWindowTests : IDisposable
{
    /// <summary>The accent line under the console's prompt.</summary>
    private static readonly (byte R, byte G, byte B) Accent = (255, 196, 84);

    private readonly string _dir = Directory.CreateTempSubdirectory("vantle-console-").FullName;

    /// <summary>
    /// xUnit builds a new instance for each test, so this removes one test's folder. An IOException
    /// is swallowed so that a file still in use cannot fail the test.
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
        // The screenshot falls between the two Grave presses because the prompt is only on screen
        // then; the action itself runs after the second press.
        File.WriteAllText(Path.Combine(_dir, "over.txt"), "wait 20\nkey Grave\nwait 2\nscreenshot prompt.png\nwait 1\nkey Grave\nconsole \"Game Over\"\nwait 60\n");

        var run = GameProcess.Run(["--debug", "--data-dir", "D", "--seed", "3", "--script", "over.txt", "--state", "over.json"], _dir);

        Assert.True(run.ExitCode == 0, run.ToString());
        using var state = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "over.json")));
        Assert.True(state.RootElement.GetProperty("gameOver").GetBoolean());
        Assert.Contains("[info] console: ran Game Over", run.Stderr, StringComparison.Ordinal);
        Assert.Contains("\"game_over\"", File.ReadAllText(Path.Combine(_dir, "D", "analytics", "events.jsonl")), StringComparison.Ordinal);

        var prompt = PngImage.Read(Path.Combine(_dir, "prompt.png"));
        // Scans the middle column of the top 160 rows at most, so the line may sit at any height
        // there.
        var accentRows = Enumerable.Range(0, Math.Min(160, prompt.Height)).Where(y => Near(prompt[prompt.Width / 2, y], Accent)).ToList();
        Assert.NotEmpty(accentRows);
    }

    [WindowFact]
    public void Without_the_debug_option_the_console_has_no_actions_and_the_script_stops_there()
    {
        File.WriteAllText(Path.Combine(_dir, "over.txt"), "wait 10\nconsole Game Over\nwait 10\n");

        var run = GameProcess.Run(["--data-dir", "D", "--script", "over.txt", "--state", "over.json"], _dir);

        // The script fails while running, yet the state file is still written and can show that
        // the game went on.
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("script line 2: no action named 'Game Over' (registered: none); the console's actions come with --debug", run.Stderr, StringComparison.Ordinal);
        using var state = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "over.json")));
        Assert.False(state.RootElement.GetProperty("gameOver").GetBoolean());
    }

    /// <summary>
    /// The three channel differences are added up: (245, 190, 90) is 10 + 6 + 6 = 22 away from the
    /// accent and matches.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 40;
}
