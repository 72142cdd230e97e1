/*
 * Plays the built game by script and judges it from outside: by the JSON state it writes, the
 * prefs file it leaves and the screenshots it takes. A test prepares a directory with DataDir,
 * plays with Run, then reads the results through State, Control and PngImage. One name ties these
 * together: for "keys" the directory is keys, the script keys.txt and the state keys.json, so two
 * runs in one test need two names. DataDir has to come before Run, so that the game finds the
 * prefs and settings when it starts.
 */
using System.Text;
using System.Text.Json;
using Vantle.EndToEnd.Support;

namespace Vantle.EndToEnd.Window;

/// <summary>The HUD in the built game: what it shows, its buttons pressed by a script, the board played by the keyboard.</summary>
public sealed class HudWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so names such as "day" can't clash between tests.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vantle-hud-").FullName;

    public void Dispose()
    {
        // A failed delete, for example of a file still held open, must not turn a passed test into
        // a failed one.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A data directory of a returning player (no tutorial), with optional settings.</summary>
    private string DataDir(string name, string? settings = null)
    {
        var dir = Path.Combine(_dir, name);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"Ints\":{\"meta_session\":3},\"Texts\":{}}");
        if (settings is not null)
        {
            File.WriteAllText(Path.Combine(dir, "settings.json"), settings);
        }

        return dir;
    }

    private GameRun Run(string data, string script, params string[] extra)
    {
        File.WriteAllText(Path.Combine(_dir, data + ".txt"), script);
        // The fixed seed keeps the board repeatable, and the fixed window size keeps the sampled
        // pixel positions valid.
        var run = GameProcess.Run(["--data-dir", data, "--seed", "3", "--window", "540x960", "--script", data + ".txt", "--state", data + ".json", .. extra], _dir);
        Assert.True(run.ExitCode == 0, run.ToString());
        return run;
    }

    /// <summary>
    /// The returned element reads from its document, so the document has to stay undisposed while a
    /// test uses the element.
    /// </summary>
    private JsonElement State(string data) => JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, data + ".json"))).RootElement;

    /// <summary>
    /// Throws when no control has the name, so a missing control fails the test; of several with
    /// one name the last listed is taken.
    /// </summary>
    private static JsonElement Control(JsonElement state, string name) =>
        state.GetProperty("controls").EnumerateArray().Last(c => c.GetProperty("name").GetString() == name);

    /// <summary>The arrows walk the cursor over the whole board, Enter on every cell: only cells with a partner merge.</summary>
    private static string KeyboardGame()
    {
        var script = new StringBuilder("wait 10\nkey Down\n");
        foreach (var row in new[] { "Left", "Right", "Left", "Right", "Left" })
        {
            // Five Enters and four steps cover a row of five cells. The next row runs the other
            // way, because the cursor goes up from the end where this one stopped. Five rows make
            // 25 Enters.
            for (var i = 0; i < 4; i++)
            {
                script.Append("key Enter\nwait 40\nkey ").Append(row).Append('\n');
            }

            script.Append("key Enter\nwait 40\nkey Up\n");
        }

        return script.Append("wait 30\n").ToString();
    }

    [WindowFact]
    public void A_game_played_by_the_keyboard_alone_scores_and_the_cards_show_the_score_and_the_best()
    {
        DataDir("keys");
        Run("keys", KeyboardGame());

        var state = State("keys");
        var score = state.GetProperty("score").GetInt64();
        Assert.True(state.GetProperty("moveCount").GetInt32() >= 2, "the keyboard made no moves");
        Assert.True(score > 0);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), Control(state, "ScoreText").GetProperty("text").GetString());
        Assert.Equal(state.GetProperty("highScore").GetInt64().ToString(System.Globalization.CultureInfo.InvariantCulture), Control(state, "BestText").GetProperty("text").GetString());
    }

    [WindowFact]
    public void The_sound_button_pressed_by_a_script_switches_sound_off_and_changes_its_icon()
    {
        DataDir("sound");
        Run("sound", "wait 10\nscreenshot on.png\nwait 2\npress SoundButton\nwait 5\nscreenshot off.png\n");

        // The match is on the exact text, including the space after the colon, so a change in how
        // prefs.json is laid out breaks it too.
        Assert.Contains("\"Settings_SoundOn\": 0", File.ReadAllText(Path.Combine(_dir, "sound", "prefs.json")), StringComparison.Ordinal);
        var button = Control(State("sound"), "SoundButton");
        var on = PngImage.Read(Path.Combine(_dir, "on.png"));
        var off = PngImage.Read(Path.Combine(_dir, "off.png"));
        var changed = 0;
        // The button's rectangle from the state is used as screenshot pixels, so only changes
        // inside the button count, not those elsewhere on the screen.
        var (x0, y0) = (button.GetProperty("x").GetInt32(), button.GetProperty("y").GetInt32());
        for (var y = y0; y < y0 + button.GetProperty("height").GetInt32(); y++)
        {
            for (var x = x0; x < x0 + button.GetProperty("width").GetInt32(); x++)
            {
                changed += on[x, y] == off[x, y] ? 0 : 1;
            }
        }

        Assert.True(changed > 30, "the sound button looks the same on and off (" + changed + " pixels differ)");
    }

    [WindowFact]
    public void The_night_setting_starts_the_whole_screen_in_the_night_look()
    {
        DataDir("day");
        DataDir("night", "{\"night_mode\": \"true\"}");
        Run("day", "wait 20\nscreenshot day.png\n");
        Run("night", "wait 20\nscreenshot night.png\n");

        var day = PngImage.Read(Path.Combine(_dir, "day.png"));
        var night = PngImage.Read(Path.Combine(_dir, "night.png"));
        var card = Control(State("night"), "ScoreCard");
        // A point 12 pixels in from the card's left edge at half its height. It comes from the
        // night run but is used on both pictures, which relies on the card standing in the same
        // place in both looks.
        var (cx, cy) = (card.GetProperty("x").GetInt32() + 12, card.GetProperty("y").GetInt32() + (card.GetProperty("height").GetInt32() / 2));
        Assert.Equal((0xF2, 0xED, 0xE4), ((int)day[2, 400].R, (int)day[2, 400].G, (int)day[2, 400].B));
        Assert.Equal((0x11, 0x15, 0x27), ((int)night[2, 400].R, (int)night[2, 400].G, (int)night[2, 400].B));
        Assert.True(Luminance(day[cx, cy]) > 0.8, "the day card is not light");
        Assert.True(Luminance(night[cx, cy]) < 0.2, "the night card is not dark");
    }

    [WindowFact]
    public void The_night_button_of_the_menu_pressed_by_a_script_turns_the_look_to_night_and_back()
    {
        DataDir("toggle");
        // The menu is opened a third time at the end so that the state is written with the
        // button's label as it reads after two toggles.
        Run("toggle", "wait 20\npress MenuButton\nwait 40\npress NightModeButton\nwait 2\nkey Escape\nwait 60\nscreenshot toggled.png\nwait 1\n"
                      + "press MenuButton\nwait 40\npress NightModeButton\nwait 2\nkey Escape\nwait 60\nscreenshot back.png\nwait 1\npress MenuButton\nwait 40\n");

        var toggled = PngImage.Read(Path.Combine(_dir, "toggled.png"));
        var back = PngImage.Read(Path.Combine(_dir, "back.png"));
        Assert.Equal((0x11, 0x15, 0x27), ((int)toggled[2, 400].R, (int)toggled[2, 400].G, (int)toggled[2, 400].B));
        Assert.Equal((0xF2, 0xED, 0xE4), ((int)back[2, 400].R, (int)back[2, 400].G, (int)back[2, 400].B));
        Assert.Equal("Night mode", Control(State("toggle"), "NightModeButton").GetProperty("text").GetString());
    }

    /// <summary>
    /// Weighted brightness from 0 (black) to 1 (white), taken from the raw channel values. The day
    /// background F2EDE4 gives about 0.93 and the night background 111527 about 0.08, far on either
    /// side of the 0.8 and 0.2 limits used for the card.
    /// </summary>
    private static double Luminance((byte R, byte G, byte B) c) => ((0.2126 * c.R) + (0.7152 * c.G) + (0.0722 * c.B)) / 255.0;
}
