/*
 * Plays scripted games in a real window and checks which popups, controls and board they end with.
 * FlowRuns writes a script, launches the game on a named data directory and returns its state file
 * as a Shown; the two test classes work through it. A test often makes one run to learn the board
 * and a second one that repeats it and goes a step further, which works because the seed is the
 * same. The end-of-game test also plays the game in the reference model first and compares the
 * results.
 */
using System.Globalization;
using System.Text.Json;
using Vantle.EndToEnd.Support;

namespace Vantle.EndToEnd.Window;

/// <summary>What a --state file says about the interface.</summary>
internal sealed record Shown(StateFile Board, List<string> Popups, Dictionary<string, (string Kind, string Text, bool Interactable)> Controls, bool Paused)
{
    public static Shown Read(string path)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(path));
        var root = json.RootElement;
        var popups = root.GetProperty("popups").EnumerateArray().Select(p => p.GetString()!).ToList();
        var controls = new Dictionary<string, (string, string, bool)>();
        foreach (var c in root.GetProperty("controls").EnumerateArray())
        {
            // The indexer keeps the last entry when a name occurs twice, where Add would throw.
            controls[c.GetProperty("name").GetString()!] = (c.GetProperty("kind").GetString()!, c.GetProperty("text").GetString()!, c.GetProperty("interactable").GetBoolean());
        }

        // The board part is parsed from the same file a second time by StateFile, so the file must
        // still be there and unchanged.
        return new Shown(StateFile.Read(path), popups, controls, root.GetProperty("paused").GetBoolean());
    }
}

/// <summary>Scripted runs of one seed in a 540x960 window, in a scratch folder of their own.</summary>
internal sealed class FlowRuns : IDisposable
{
    /// <summary>
    /// Kept as text because it goes straight onto the command line; the end-of-game test parses it
    /// for the model, so it must stay a whole number.
    /// </summary>
    public const string Seed = "5";

    private readonly ScratchDirectory _scratch = new("vantle-flow-");

    public string Dir => _scratch.Path;

    /// <summary>
    /// The data name serves as data directory, script name and state name at once. It must differ
    /// between runs of one test: a reused name would continue the saved game, and runs side by side
    /// would overwrite each other's files.
    /// </summary>
    public Shown Run(string data, string script, bool firstLaunch = false, params string[] extra)
    {
        File.WriteAllText(Path.Combine(Dir, data + ".txt"), script);
        var run = GameProcess.Run(
            ["--data-dir", data, "--seed", Seed, "--window", "540x960", "--script", data + ".txt", "--state", data + ".json", .. extra],
            Dir,
            firstLaunch: firstLaunch);
        // A failed run stops the test here with its output, so callers can rely on a state file
        // from a run that succeeded.
        Assert.True(run.ExitCode == 0, run.ToString());
        return Shown.Read(Path.Combine(Dir, data + ".json"));
    }

    public void Dispose() => _scratch.Dispose();
}

/// <summary>The popups of a game as the player meets them, in the real window.</summary>
public sealed class GameFlowWindowTests : IDisposable
{
    private const string Seed = FlowRuns.Seed;

    private readonly FlowRuns _runs = new();

    private string Dir => _runs.Dir;

    public void Dispose() => _runs.Dispose();

    private Shown Run(string data, string script, bool firstLaunch = false, params string[] extra) => _runs.Run(data, script, firstLaunch, extra);

    [WindowFact]
    public void The_first_launch_shows_the_tutorial_and_skipping_it_gives_the_board_to_the_player()
    {
        var first = Run("first", "wait 60\n", firstLaunch: true);
        Assert.Equal(["Tutorial"], first.Popups);
        Assert.True(first.Paused);
        Assert.True(first.Controls["SkipButton"].Interactable);
        Assert.Equal(("button", "Let's play"), (first.Controls["SkipButton"].Kind, first.Controls["SkipButton"].Text));

        // The same first launch: skip, then the same board takes a merge.
        var tap = first.Board.FirstMove().Tap;
        // The tap was found on the first run's board. It fits here because this run has the same
        // seed and a fresh data directory, so the same board is dealt.
        var played = Run("skipped", "wait 60\npress SkipButton\nwait 70\ntap " + tap.Name + "\nwait 90\n", firstLaunch: true);
        Assert.Empty(played.Popups);
        Assert.False(played.Paused);
        Assert.Equal(1, played.Board.MoveCount);
        Assert.False(played.Controls.ContainsKey("SkipButton"));
    }

    [WindowFact]
    public void The_menu_opens_from_its_button_and_from_Escape_and_closes_on_continue_and_on_Escape()
    {
        // Each of the four runs has its own data name, so that none starts from what an earlier
        // one saved.
        var opened = Run("menu", "wait 60\npress MenuButton\nwait 40\n");
        Assert.Equal(["Menu"], opened.Popups);
        Assert.True(opened.Controls["ContinueButton"].Interactable);
        Assert.True(opened.Controls.ContainsKey("ClickBlocker"));

        var closed = Run("menu2", "wait 60\npress MenuButton\nwait 40\npress ContinueButton\nwait 70\n");
        Assert.Empty(closed.Popups);
        Assert.False(closed.Paused);

        var keys = Run("menu3", "wait 60\nkey Escape\nwait 40\n");
        Assert.Equal(["Menu"], keys.Popups);
        var keysClosed = Run("menu4", "wait 60\nkey Escape\nwait 40\nkey Escape\nwait 70\n");
        Assert.Empty(keysClosed.Popups);
    }

    [WindowFact]
    public void An_open_menu_dims_what_lies_around_its_card()
    {
        // Two runs that differ in the open menu alone, so a difference in brightness can be put
        // down to it.
        Run("plain", "wait 60\nscreenshot plain.png\n");
        Run("dimmed", "wait 60\npress MenuButton\nwait 45\nscreenshot dimmed.png\n");
        var plain = PngImage.Read(Path.Combine(Dir, "plain.png"));
        var dimmed = PngImage.Read(Path.Combine(Dir, "dimmed.png"));

        // The strips at the window's sides hold the score cards, the board's edge and the bar; the
        // menu's card (as tall as the window when its list is long) keeps clear of them.
        static double Brightness(PngImage image)
        {
            double sum = 0;
            // A twentieth of the width on either side: 27 columns each in the 540 pixel window.
            // The image must be at least 20 pixels wide, or there is nothing to average.
            var columns = image.Width / 20;
            for (var y = 0; y < image.Height; y++)
            {
                for (var i = 0; i < columns; i++)
                {
                    // Takes the column i from the left edge and its mirror from the right, so both
                    // strips are equally wide.
                    foreach (var x in (ReadOnlySpan<int>)[i, image.Width - 1 - i])
                    {
                        var (r, g, b) = image[x, y];
                        sum += r + g + b;
                    }
                }
            }

            // Divides by two strips, their columns, the rows and three channels, which gives a
            // mean channel value from 0 to 255.
            return sum / (2 * columns * image.Height * 3);
        }

        // The strips must lose more than a quarter of their brightness: from 200, say, to below
        // 150.
        Assert.True(Brightness(dimmed) < Brightness(plain) * 0.75, "the veil darkens the screen around the card: " + Brightness(dimmed) + " against " + Brightness(plain));
    }

    [WindowFact]
    public void Pressing_a_control_that_is_not_on_the_screen_stops_the_script_with_a_clear_error()
    {
        File.WriteAllText(Path.Combine(Dir, "bad.txt"), "wait 30\npress ContinueButton\n");
        // Launched directly, since FlowRuns.Run asserts exit code 0 and this run is meant to fail.
        var run = GameProcess.Run(["--data-dir", "bad", "--seed", Seed, "--script", "bad.txt"], Dir);

        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains("no visible control named ContinueButton", run.Stderr, StringComparison.Ordinal);
    }
}

/// <summary>A whole game in the window, to its end and the next game (apart, as its runs are the longest).</summary>
public sealed class GameOverWindowTests : IDisposable
{
    private readonly FlowRuns _runs = new();

    public void Dispose() => _runs.Dispose();

    private Shown Run(string data, string script, bool firstLaunch = false, params string[] extra) => _runs.Run(data, script, firstLaunch, extra);

    [WindowFact]
    public async Task A_game_played_to_its_end_shows_NoMoves_then_GameOver_with_its_score_and_the_restart_gives_a_playable_board()
    {
        // A small board runs out of moves soon: the model plays it to its end from the game's seed,
        // each move given the time it takes on the small board (under a second).
        string[] small = ["--board-size", "2"];
        var plan = new BoardPlan(int.Parse(FlowRuns.Seed, CultureInfo.InvariantCulture), boardSize: 2);
        // Checked before any launch, so a plan that did not fit would stop the test before the
        // long runs.
        Assert.InRange(plan.PlayToTheEnd(atMost: 40), 1, 40);
        var taps = plan.Script(perMove: 50);

        // The runs up to the restart do not depend on each other: they play side by side.
        var runs = await Task.WhenAll(
            Task.Run(() => Run("played", taps, extra: small)),
            Task.Run(() => Run("over", taps + "wait 300\n", extra: small)),
            Task.Run(() => Run("restart", taps + "wait 300\npress PlayAgainButton\nwait 32\n", extra: small)));
        // Task.WhenAll returns the results in the order of the tasks, whichever finishes first, so
        // the indexes match the calls above.
        var (state, over, restarted) = (runs[0], runs[1], runs[2]);
        Assert.True(state.Board.GameOver);
        Assert.Equal([PopupController.NoMoves], state.Popups);
        var finalScore = state.Board.Score;
        // The model and the built game must agree on score and moves; otherwise the planned taps
        // did not land as intended.
        Assert.Equal((plan.Board.Score, plan.Board.Moves), (finalScore, state.Board.MoveCount));
        Assert.True(finalScore > 0);

        // Distinct allows GameOver to be listed more than once but no other popup beside it, so
        // NoMoves must be gone by now.
        Assert.Equal([PopupController.GameOver], over.Popups.Distinct());
        Assert.Equal(finalScore.ToString(CultureInfo.InvariantCulture), over.Controls["GameOverScore"].Text);
        // The data directory is new, so this game's score is also the best one.
        Assert.Equal("Best " + finalScore.ToString(CultureInfo.InvariantCulture), over.Controls["HighScoreText"].Text);
        Assert.True(over.Controls["PlayAgainButton"].Interactable);
        Assert.True(over.Paused);

        Assert.Empty(restarted.Popups);
        Assert.False(restarted.Board.GameOver);
        Assert.False(restarted.Paused);

        // The new board is only known once the restart run has ended, so this run cannot join the
        // three above. It repeats their whole script on a fresh data directory to reach the same
        // board, then makes one move there.
        var next = restarted.Board.FirstMove().Tap;
        var played = Run("replay", taps + "wait 300\npress PlayAgainButton\nwait 32\ntap " + next.Name + "\nwait 90\n", extra: small);
        Assert.Equal(restarted.Board.MoveCount + 1, played.Board.MoveCount);
        Assert.True(played.Board.Score > restarted.Board.Score);
    }
}
