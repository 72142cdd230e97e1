/*
 * Runs the built game as a real process and judges it by exit code, standard error and the files
 * it leaves. Runs that end by themselves go through GameProcess.Run or RunWithoutDisplay; tests
 * that signal the game use Start, wait for a logged event, then signal and wait for the exit. Data
 * directories and state files are named relative to one temporary folder, which is also the game's
 * working directory, so a name like "D" means the same place to test and game.
 */
using System.Text.Json;
using Vantle.EndToEnd.Support;

namespace Vantle.EndToEnd.Host;

/// <summary>The built game as a process: its start-up, signals, kills, a second copy on the same data directory.</summary>
public sealed class ProcessLifeTests : IDisposable
{
    /// <summary>Score of the saved game below, and what its one move brings it to.</summary>
    private const long SavedScore = 5000;
    /// <summary>
    /// 5000 + 4096 = 9096, the best score expected after the move.
    /// </summary>
    private const long ScoreAfterTheMove = SavedScore + 4096;

    /// <summary>
    /// xUnit creates a new instance for each test case, so no two cases share this folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vantle-process-").FullName;

    public void Dispose()
    {
        try
        {
            // Clean-up is best effort: an IOException here must not turn a finished test red.
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// A saved game on the 19-cell board with one move left: grid1_0 and grid2_0 hold the same
    /// number, every other cell its own, and the spawner refills only from the six lowest numbers.
    /// </summary>
    internal static void WriteGameOneMoveFromTheEnd(string dataDirectory)
    {
        var cells = new[]
        {
            "grid0_1", "grid0_2", "grid0_3", "grid1_0", "grid1_1", "grid1_2", "grid1_3", "grid1_4", "grid2_0", "grid2_1",
            "grid2_2", "grid2_3", "grid2_4", "grid3_0", "grid3_1", "grid3_2", "grid3_3", "grid3_4", "grid4_2",
        };
        // The pair sits at indices 3 and 8 and gets 10; the others get 20 + i, from 20 to 38, so
        // no second pair can arise. Changing the order or number of cells must keep those values
        // distinct.
        var game = new
        {
            DataVersion = 2,
            IsGameOver = false,
            Score = SavedScore,
            Move = 3,
            GameTime = 12.5f,
            NumberOfLoad = 0,
            RandomState = new { MinColorIndex = 0, MaxColorCount = 6, CurveCoefficient = 2f, Counters = Array.Empty<object>() },
            HexList = cells.Select((name, i) => new { CellName = name, CellColor = name is "grid1_0" or "grid2_0" ? 10 : 20 + i }),
        };
        Directory.CreateDirectory(dataDirectory);
        File.WriteAllText(Path.Combine(dataDirectory, "saved.json"), JsonSerializer.Serialize(game));
    }

    /// <summary>The scene is made on a worker while the window opens, then handed to the frame loop: every run of a seed is the same.</summary>
    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_runs_from_one_seed_start_the_same_game_and_leave_the_same_state(bool firstLaunch)
    {
        // Each run has its own data directory, so none can load a game saved by an earlier one;
        // only seed and launch kind shape the start.
        GameRun Play(string name, string seed) =>
            GameProcess.Run(["--data-dir", name, "--seed", seed, "--frames", "45", "--state", name + ".json"], _dir, firstLaunch: firstLaunch);

        var first = Play("A", "11");
        var second = Play("B", "11");
        var other = Play("C", "12");

        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.True(other.ExitCode == 0, other.ToString());
        var state = File.ReadAllText(Path.Combine(_dir, "A.json"));
        Assert.Equal(state, File.ReadAllText(Path.Combine(_dir, "B.json")));

        // The state shows the seeded board: another seed gives another one.
        Assert.NotEqual(state, File.ReadAllText(Path.Combine(_dir, "C.json")));
        Assert.DoesNotContain("[error]", first.Stderr, StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_game_killed_right_after_its_game_over_keeps_its_best_score_at_the_next_launch()
    {
        WriteGameOneMoveFromTheEnd(Path.Combine(_dir, "D"));
        // The long last wait keeps the script from ending the run, so the kill is what stops the
        // game.
        File.WriteAllText(Path.Combine(_dir, "last.txt"), "wait 20\ntap grid1_0\nwait 100000\n");

        using (var game = GameProcess.Start(["--data-dir", "D", "--script", "last.txt"], _dir))
        {
            game.WaitForEvent("game_over");
            // Signal 9 cannot be caught, so the game gets no chance to save on the way out: the
            // score must already be on disk.
            game.Signal(9);
            // The killed run must be over before the next launch, because a second game on a
            // directory in use exits with code 2.
            game.WaitForExit();
        }

        var next = GameProcess.Run(["--data-dir", "D", "--frames", "20", "--state", "next.json"], _dir);

        Assert.True(next.ExitCode == 0, next.ToString());
        using var state = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "next.json")));
        // Reads 9096 only if the move's gain was stored too, not just the 5000 from the saved
        // file.
        Assert.Equal(ScoreAfterTheMove, state.RootElement.GetProperty("highScore").GetInt64());
    }

    [WindowTheory]
    [InlineData(1)] // SIGHUP: the terminal went away
    [InlineData(2)] // SIGINT: Ctrl+C
    [InlineData(3)] // SIGQUIT
    [InlineData(15)] // SIGTERM
    public void A_signal_to_quit_ends_the_run_like_closing_the_window_with_the_game_saved(int signal)
    {
        using var game = GameProcess.Start(["--data-dir", "D", "--seed", "4"], _dir);
        // Reading up to this event also passes the first log line, from which LiveGame learns the
        // process id that Signal needs.
        game.WaitForEvent("game_start");

        game.Signal(signal);
        var run = game.WaitForExit();

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(Path.Combine(_dir, "D", "saved.json")), run.ToString());
        Assert.True(File.Exists(Path.Combine(_dir, "D", "prefs.json")), run.ToString());
    }

    /// <summary>
    /// A plain Fact, since this run starts the executable directly and needs no xvfb-run.
    /// </summary>
    [Fact]
    public void Without_a_display_the_run_ends_with_a_message_and_code_1_instead_of_a_crash()
    {
        var run = GameProcess.RunWithoutDisplay(["--data-dir", "D", "--frames", "5"], _dir);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("window: could not open a window: DISPLAY is not set", run.Stderr, StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_fifo_as_the_preferences_file_is_refused_and_the_game_starts_with_defaults()
    {
        var data = Directory.CreateDirectory(Path.Combine(_dir, "D")).FullName;
        var prefs = Path.Combine(data, "prefs.json");
        // Made before the run, so AsReturningPlayer finds the path taken and writes no
        // preferences. Opening a FIFO with no peer blocks, so a game that simply read it would
        // hang until the timeout.
        Assert.Equal(0, Mono.Unix.Native.Syscall.mkfifo(prefs, Mono.Unix.Native.FilePermissions.S_IRUSR | Mono.Unix.Native.FilePermissions.S_IWUSR));

        var run = GameProcess.Run(["--data-dir", "D", "--frames", "30", "--state", "s.json"], _dir);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("preferences file " + prefs + " is not a regular file; ignored", run.Stderr, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(_dir, "s.json")));

        // The quit's write replaced the FIFO with a regular file.
        Assert.Contains("Settings_SoundOn", File.ReadAllText(prefs), StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_second_game_on_the_same_data_directory_exits_with_code_2_while_the_first_plays_on()
    {
        using var first = GameProcess.Start(["--data-dir", "D", "--seed", "4"], _dir);
        // By this event the first game is up and holds the directory; starting the second sooner
        // would leave open which of them gets it.
        first.WaitForEvent("game_start");

        // With no DISPLAY, a run that got as far as opening a window would end with code 1, so
        // code 2 shows the directory check comes first.
        var second = GameProcess.RunWithoutDisplay(["--data-dir", "D", "--frames", "5"], _dir);

        Assert.True(second.ExitCode == 2, second.ToString());
        Assert.Contains("vantle: the game is already running with the data directory " + Path.Combine(_dir, "D"), second.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("[info] window", second.Stderr, StringComparison.Ordinal);

        // A clean exit with a saved game shows the refused second run did not disturb the first.
        first.Signal(15);
        var run = first.WaitForExit();
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(Path.Combine(_dir, "D", "saved.json")), run.ToString());
    }
}
