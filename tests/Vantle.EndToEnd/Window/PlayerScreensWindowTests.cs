/*
 * Launches the built game twice on one data directory. The first script switches on night mode and
 * starts a large board; the second presses nothing, so what it shows has to come from the data the
 * first one left. Run writes the script, plays it and returns the root of the state file.
 */
using System.Text.Json;
using Vantle.EndToEnd.Support;

namespace Vantle.EndToEnd.Window;

/// <summary>The settings screen and the new-game card pressed by a script in the built game, and what the next launch keeps of them.</summary>
public sealed class PlayerScreensWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vantle-player-").FullName;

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

    /// <summary>
    /// The data directory is the same for each call, so the order of calls matters; name only keeps
    /// their scripts and states apart. The document is left undisposed because the returned element
    /// reads from it.
    /// </summary>
    private JsonElement Run(string name, string script)
    {
        File.WriteAllText(Path.Combine(_dir, name + ".txt"), script);
        var run = GameProcess.Run(["--data-dir", "data", "--seed", "3", "--window", "540x960", "--script", name + ".txt", "--state", name + ".json"], _dir);
        Assert.True(run.ExitCode == 0, run.ToString());
        return JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, name + ".json"))).RootElement;
    }

    [WindowFact]
    public void Night_mode_and_a_board_size_chosen_on_the_screens_come_back_at_the_next_launch()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        // Has to be on disk before the first launch, which then finds meta_session at 3 instead of
        // an empty directory.
        File.WriteAllText(Path.Combine(_dir, "data", "prefs.json"), "{\"Ints\":{\"meta_session\":3},\"Texts\":{}}");
        var first = Run("first", "wait 20\npress MenuButton\nwait 40\npress MenuSettingsButton\nwait 40\npress SettingsNightMode\nwait 2\nkey Escape\nwait 40\n"
                                 + "press MenuButton\nwait 40\npress MenuNewGameButton\nwait 40\npress NewGameLarge\nwait 2\npress NewGameStartButton\nwait 60\n");
        Assert.Equal(61, first.GetProperty("cells").GetArrayLength());
        Assert.Equal(0, first.GetProperty("popups").GetArrayLength());

        var second = Run("second", "wait 20\nscreenshot second.png\n");

        var shot = PngImage.Read(Path.Combine(_dir, "second.png"));
        // A pixel at the left edge, where the night background shows. The channels are cast to int
        // to match the expected tuple.
        Assert.Equal((0x11, 0x15, 0x27), ((int)shot[2, 400].R, (int)shot[2, 400].G, (int)shot[2, 400].B));
        Assert.Equal(61, second.GetProperty("cells").GetArrayLength());
        var prefs = File.ReadAllText(Path.Combine(_dir, "data", "prefs.json"));
        Assert.Contains("\"Settings_NightMode\": 1", prefs, StringComparison.Ordinal);
        Assert.Contains("\"Settings_BoardSize\": 5", prefs, StringComparison.Ordinal);
    }
}
