/*
 * Plays short scripts in the built game and reads from the state file which popups and controls
 * are on the screen at the end. A test that needs a legal move first calls Peek, which reads the
 * starting board from a run on a copy of the data, and then Run, which plays on the real
 * directory. Runs with the same data name continue from each other's files, and the fixed Seed
 * makes a fresh directory start with the board that Peek saw.
 */
using System.Globalization;
using System.Text.Json;
using Vantle.EndToEnd.Support;

namespace Vantle.EndToEnd.Window;

/// <summary>Popups, the first session and the end of a game in the built game, as a player meets them.</summary>
public sealed class PopupFlowWindowTests : IDisposable
{
    private const int Seed = 5;
    private readonly string _dir = Directory.CreateTempSubdirectory("vantle-flow-").FullName;
    /// <summary>
    /// Counted up by both Run and Peek, so no name is used twice within a test: Peek("enter") makes
    /// the copy enter-peek1 and runs it as enter-peek1-2, and the next Run("enter") writes enter-3.
    /// </summary>
    private int _peeks;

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
    /// Returns the path of the state file and not its content, so that a caller can read popups,
    /// controls and the board from the same run.
    /// </summary>
    private string Run(string data, string script, bool firstLaunch = false)
    {
        var name = data + "-" + (++_peeks).ToString(CultureInfo.InvariantCulture);
        File.WriteAllText(Path.Combine(_dir, name + ".txt"), script);
        var run = GameProcess.Run(
            ["--data-dir", data, "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--debug", "--script", name + ".txt", "--state", name + ".json"],
            _dir,
            firstLaunch: firstLaunch);
        Assert.True(run.ExitCode == 0, run.ToString());
        return Path.Combine(_dir, name + ".json");
    }

    /// <summary>The board a run on a copy of the data directory starts with.</summary>
    private StateFile Peek(string data)
    {
        // Works on a copy because a launch may write to its data directory, and the real run must
        // still find its own untouched. If the directory doesn't exist yet, the copy stays empty
        // and the board is that of a fresh game.
        var copy = data + "-peek" + (++_peeks).ToString(CultureInfo.InvariantCulture);
        Directory.CreateDirectory(Path.Combine(_dir, copy));
        if (Directory.Exists(Path.Combine(_dir, data)))
        {
            // Copies the files at the top level only; subfolders are left out.
            foreach (var file in Directory.GetFiles(Path.Combine(_dir, data)))
            {
                File.Copy(file, Path.Combine(_dir, copy, Path.GetFileName(file)));
            }
        }

        return StateFile.Read(Run(copy, "wait 10\n"));
    }

    private static List<string> Popups(string state)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(state));
        // The names are copied into a list before the document is disposed at the end of the
        // method.
        return [.. json.RootElement.GetProperty("popups").EnumerateArray().Select(p => p.GetString()!)];
    }

    private static Dictionary<string, string> Controls(string state)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(state));
        // Maps control names to their texts. If a name occurs twice, the later control wins
        // instead of throwing.
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var control in json.RootElement.GetProperty("controls").EnumerateArray())
        {
            texts[control.GetProperty("name").GetString()!] = control.GetProperty("text").GetString()!;
        }

        return texts;
    }

    /// <summary>
    /// Makes one move so that there is a score, then ends the game by a console command instead of
    /// playing until no move is left. No key is pressed on the notice, so the 300 frames give it
    /// time to hand over to the card by itself.
    /// </summary>
    private static string PlayToTheEnd(string tap) => "wait 10\ntap " + tap + "\nwait 90\nconsole \"Game Over\"\nwait 300\n";

    [WindowFact]
    public void The_leaderboard_opened_from_the_menu_keeps_its_veil_90_frames_later()
    {
        var state = Run("veil", "wait 10\npress MenuButton\nwait 40\npress MenuLeaderboardButton\nwait 90\n");

        Assert.Equal(["Leaderboard"], Popups(state));
        Assert.Contains("ClickBlocker", Controls(state).Keys);
    }

    [WindowFact]
    public void Enter_on_the_no_moves_notice_brings_the_game_over_card()
    {
        var tap = Peek("enter").FirstMove().Tap.Name;
        var state = Run("enter", "wait 10\ntap " + tap + "\nwait 90\nconsole \"Game Over\"\nwait 30\nkey Enter\nwait 45\n");

        // Left alone the notice hands over only after its clip has played forth and back (3.2 s).
        Assert.Equal(["GameOver"], Popups(state));
    }

    [WindowFact]
    public void A_dismissed_tutorial_stays_away_at_the_next_launch()
    {
        // The skip button is pressed only if the tutorial is on the screen (the script stops otherwise).
        Assert.Empty(Popups(Run("first", "wait 30\npress SkipButton\nwait 40\n", firstLaunch: true)));
        // Same directory and same firstLaunch argument as before, so it is the data left by the
        // first run that keeps the tutorial away.
        Assert.Empty(Popups(Run("first", "wait 60\n", firstLaunch: true)));
    }

    [WindowFact]
    public void One_press_of_restart_in_a_game_with_moves_keeps_the_game_and_asks()
    {
        var (tap, _, points, _) = Peek("restart").FirstMove();
        var state = Run("restart", "wait 10\ntap " + tap.Name + "\nwait 90\npress RestartButton\nwait 45\n");

        Assert.Equal(["NewGameConfirm"], Popups(state));
        var played = StateFile.Read(state);
        // The move from the peeked board is still counted and its points still stand, so the press
        // has not started a new game.
        Assert.Equal((1, points), (played.MoveCount, played.Score));
        // The format groups thousands whatever the machine's culture: 1234 becomes "1,234", and 0
        // stays "0".
        Assert.Equal("Your score of " + points.ToString("#,0", CultureInfo.InvariantCulture) + " will be lost.", Controls(state)["NewGameConfirmMessage"]);
    }

    [WindowFact]
    public void A_game_that_ties_the_best_shows_no_new_best()
    {
        const string data = "tie";
        var (tap1, _, score1, _) = Peek(data).FirstMove();
        var first = Run(data, PlayToTheEnd(tap1.Name));
        // Shows that the control does appear for a first score, which gives its absence after the
        // tie a meaning.
        Assert.Contains("GameOverNewBest", Controls(first).Keys);

        // The same board again on a fresh directory that keeps only the preferences (the best is
        // the first game's score): the same move ties it.
        Directory.CreateDirectory(Path.Combine(_dir, "tie-again"));
        File.Copy(Path.Combine(_dir, data, "prefs.json"), Path.Combine(_dir, "tie-again", "prefs.json"));
        var second = Run("tie-again", PlayToTheEnd(tap1.Name));
        var texts = Controls(second);
        Assert.Equal(["GameOver"], Popups(second));
        Assert.Equal(score1.ToString("#,0", CultureInfo.InvariantCulture), texts["GameOverScore"]);
        Assert.DoesNotContain("GameOverNewBest", texts.Keys);
    }
}
