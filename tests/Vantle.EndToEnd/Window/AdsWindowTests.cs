/*
 * Plays the game in a real window with a fixed seed and size, then checks the ads from what the
 * run leaves behind: the controls in its state file, its screenshot and its journals. A test first
 * puts settings, cached configuration or a tap script into its scratch directory, launches the
 * game through Run, and only then reads the results with Controls, StateFile, PngImage or Journal.
 * Runs within a test share that directory but use different data folders, so that settings, caches
 * and journals of one do not reach another.
 */
using System.Globalization;
using System.Text.Json;
using Vantle.EndToEnd.Support;

namespace Vantle.EndToEnd.Window;

/// <summary>The house ads in the window: the banner below the board, its placeholder, the paced interstitial.</summary>
public sealed class AdsWindowTests : IDisposable
{
    private const string Window = "540x960";
    private readonly ScratchDirectory _dir = new("vantle-ads-");

    public void Dispose() => _dir.Dispose();

    /// <summary>The visible controls of a --state file by name (the topmost of a name wins).</summary>
    private static Dictionary<string, (string Text, float X, float Y, float Width, float Height)> Controls(string path)
    {
        using var state = JsonDocument.Parse(File.ReadAllText(path));
        var controls = new Dictionary<string, (string, float, float, float, float)>(StringComparer.Ordinal);
        foreach (var c in state.RootElement.GetProperty("controls").EnumerateArray())
        {
            // Assigning through the indexer lets a later entry replace an earlier one of the same
            // name, where Add would throw. A null text is stored as empty, so callers can compare
            // it directly.
            controls[c.GetProperty("name").GetString()!] = (
                c.GetProperty("text").GetString() ?? string.Empty,
                c.GetProperty("x").GetSingle(),
                c.GetProperty("y").GetSingle(),
                c.GetProperty("width").GetSingle(),
                c.GetProperty("height").GetSingle());
        }

        return controls;
    }

    /// <summary>
    /// The data folder is named relative to the scratch directory, which is where Journal and the
    /// tests look for it. A non-zero exit fails the test here with the run's own description,
    /// before any missing output file can confuse the matter.
    /// </summary>
    private GameRun Run(string data, params string[] arguments)
    {
        var run = GameProcess.Run(["--data-dir", data, "--seed", "3", "--window", Window, .. arguments], _dir.Path);
        Assert.True(run.ExitCode == 0, run.ToString());
        return run;
    }

    private string Journal(string data, string file)
    {
        var path = System.IO.Path.Combine(_dir.Path, data, "analytics", file);
        // A journal that was not written reads as empty, so Count gives 0 for it instead of the
        // test failing on a missing file.
        return File.Exists(path) ? File.ReadAllText(path) : string.Empty;
    }

    /// <summary>
    /// Counts lines, not occurrences. The quotes on both sides make the match exact:
    /// "video_ad_load" does not count a line named "af_video_ad_load". The text must have no space
    /// after the colon.
    /// </summary>
    private static int Count(string journal, string name) =>
        journal.Split('\n').Count(l => l.Contains("\"name\":\"" + name + "\"", StringComparison.Ordinal));

    /// <summary>Every cell and every HUD button lies above the top of the strip at the bottom.</summary>
    private static void AboveTheStrip(string statePath, float stripTop)
    {
        var state = StateFile.Read(statePath);
        // Cells are held to a margin of 20: with the strip at 870, a cell's Y must be below 850.
        // The buttons further down are measured by their bottom edge and may touch the strip.
        Assert.All(state.Cells, c => Assert.True(c.Y < stripTop - 20, c.Name + " at " + c.Y + " is not above the strip at " + stripTop));
        var controls = Controls(statePath);
        foreach (var button in new[] { "RestartButton", "SoundButton" })
        {
            var b = controls[button];
            Assert.True(b.Y + b.Height <= stripTop, button + " reaches under the strip");
        }
    }

    [WindowFact]
    public void By_default_the_banner_shows_at_the_bottom_and_the_board_and_the_bar_are_fitted_above_it()
    {
        Run("D", "--frames", "120", "--state", "banner.json", "--screenshot", "banner.png");

        var controls = Controls(System.IO.Path.Combine(_dir.Path, "banner.json"));
        var strip = controls["BannerPlaceholder"];
        // The strip spans the whole 540 width, and 870 + 90 = 960 puts its lower edge on the
        // bottom of the window.
        Assert.Equal((0f, 870f, 540f, 90f), (strip.X, strip.Y, strip.Width, strip.Height));
        Assert.Equal("Go for long chains", controls["AdBannerTitle"].Text);
        Assert.Equal("Ad", controls["AdBannerChipText"].Text);
        Assert.DoesNotContain("NoAdsPlaceholder", controls.Keys);
        AboveTheStrip(System.IO.Path.Combine(_dir.Path, "banner.json"), strip.Y);

        // The strip is drawn: its top edge parts it from the window's background.
        var image = PngImage.Read(System.IO.Path.Combine(_dir.Path, "banner.png"));
        // Both points are at mid-width, one 10 above the strip's top edge at 870 and one 70 below
        // it. The comparison is exact, so a difference in one channel is enough.
        Assert.NotEqual(image[270, 860], image[270, 940]);
    }

    [WindowTheory]
    [InlineData("served")]
    [InlineData("settings")]
    public void With_the_banner_switched_off_the_no_ads_strip_takes_its_place(string how)
    {
        // The server starts in both cases, but only "served" passes its address to the game;
        // "settings" switches the ads off through a file in the data folder. The name of the case
        // also serves as the name of that folder and of the output files.
        using var server = new ConfigServer("{\"enabled_banner\": false}");
        string[] arguments = ["--frames", "120", "--state", how + ".json", "--screenshot", how + ".png"];
        if (how == "served")
        {
            arguments = [.. arguments, "--remote-config", "http://127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture) + "/config.json"];
        }
        else
        {
            // The folder has to be made here, before the launch, so that the settings are in place
            // when the game starts.
            Directory.CreateDirectory(System.IO.Path.Combine(_dir.Path, how));
            File.WriteAllText(System.IO.Path.Combine(_dir.Path, how, "settings.json"), "{\"ads\": false}");
        }

        var run = Run(how, arguments);

        var controls = Controls(System.IO.Path.Combine(_dir.Path, how + ".json"));
        var strip = controls["NoAdsPlaceholder"];
        Assert.Equal((0f, 870f, 540f, 90f), (strip.X, strip.Y, strip.Width, strip.Height));
        Assert.Equal("Ad-free play. Enjoy!", controls["NoAdsText"].Text);
        Assert.DoesNotContain("BannerPlaceholder", controls.Keys);
        Assert.DoesNotContain("AdBanner", controls.Keys);
        // Looking only at the controls would miss a banner that was requested but not shown, so
        // the error output is searched too.
        Assert.DoesNotContain("banner ad unit", run.Stderr, StringComparison.Ordinal);
        AboveTheStrip(System.IO.Path.Combine(_dir.Path, how + ".json"), strip.Y);
    }

    [WindowFact]
    public void An_interstitial_comes_after_the_second_settled_move_and_closes_with_its_button()
    {
        using var server = new ConfigServer("{\"enabled_video\": true, \"ads_frequency_move\": 2, \"ads_frequency_second\": 0}");
        var config = "http://127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture) + "/config.json";

        // Interstitials are loaded only when the ad service finds them switched on as it becomes
        // ready, and it is ready within a frame or two, sooner than a first fetch can come back.
        // Each run is a returning player's, whose activated values were cached by an earlier
        // launch: the first one here fetches them, the later ones start from its cache.
        Run("plan0", "--frames", "60", "--remote-config", config, "--state", "plan0.json");
        var cache = System.IO.Path.Combine(_dir.Path, "plan0", "remote_config_cache.json");
        Assert.True(File.Exists(cache), "the first launch cached no remote configuration");
        // Each later run gets its own copy of the cache in a new folder, so its moves and journal
        // counts start from nothing.
        foreach (var data in new[] { "plan1", "shown", "closed" })
        {
            Directory.CreateDirectory(System.IO.Path.Combine(_dir.Path, data));
            File.Copy(cache, System.IO.Path.Combine(_dir.Path, data, "remote_config_cache.json"));
        }

        // Two merges planned on the model of the seeded board.
        var plan = new BoardPlan(3);
        // The second tap is chosen on the board the first one leaves, so the order matters. The
        // plan's seed 3 must equal the --seed that Run passes, or the planned cells would belong
        // to another board.
        plan.TapFirst();
        plan.TapFirst();
        var (first, second) = (plan.Taps[0], plan.Taps[1]);
        File.WriteAllText(System.IO.Path.Combine(_dir.Path, "one.txt"), "wait 10\ntap " + first + "\nwait 90\nscreenshot one.png\n");
        Run("plan1", "--script", "one.txt", "--remote-config", config, "--state", "one.json");
        // One move is below the configured frequency of 2, so no card may be up yet.
        Assert.DoesNotContain("AdInterstitialCard", Controls(System.IO.Path.Combine(_dir.Path, "one.json")).Keys);

        // The next two runs share this opening, so both reach the same card: one stops to look at
        // it, the other goes on to close it.
        var play = "wait 10\ntap " + first + "\nwait 90\ntap " + second + "\nwait 60\n";
        File.WriteAllText(System.IO.Path.Combine(_dir.Path, "shown.txt"), play + "screenshot shown.png\n");
        Run("shown", "--script", "shown.txt", "--remote-config", config, "--state", "shown.json");
        var shown = Controls(System.IO.Path.Combine(_dir.Path, "shown.json"));
        Assert.Contains("AdInterstitialCard", shown.Keys);
        Assert.False(string.IsNullOrEmpty(shown["AdInterstitialTitle"].Text));
        // The close button is not there yet 60 after the second tap. The closing run therefore
        // waits another 100 before it presses the button.
        Assert.DoesNotContain("AdInterstitialClose", shown.Keys);

        File.WriteAllText(System.IO.Path.Combine(_dir.Path, "closed.txt"), play + "wait 100\nscreenshot closable.png\npress AdInterstitialClose\nwait 5\nscreenshot closed.png\n");
        Run("closed", "--script", "closed.txt", "--remote-config", config, "--state", "closed.json");
        var closed = Controls(System.IO.Path.Combine(_dir.Path, "closed.json"));
        Assert.DoesNotContain("AdInterstitialCard", closed.Keys);
        // Still two moves: pressing the close button must not also count as a move on the board
        // beneath.
        Assert.Equal(2, StateFile.Read(System.IO.Path.Combine(_dir.Path, "closed.json")).MoveCount);

        var events = Journal("closed", "events.jsonl");
        Assert.Equal((1, 1), (Count(events, "video_ad_load"), Count(events, "video_ad_successful")));
        var attribution = Journal("closed", "attribution.jsonl");
        Assert.Equal((1, 1), (Count(attribution, "af_video_ad_load"), Count(attribution, "af_video_ad_successful")));
        // The run with a single move has the same configuration and must log no load, which ties
        // the event to the second move.
        Assert.Equal(0, Count(Journal("plan1", "events.jsonl"), "video_ad_load"));
    }
}
