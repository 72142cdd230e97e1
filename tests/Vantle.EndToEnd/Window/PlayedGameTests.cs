/*
 * Launches the built game in child processes and checks what it leaves behind: state files,
 * screenshots, journals and printed text. PlayedGame plans its merges on a BoardPlan, has the
 * executable play the plan's script, then launches it again on the same data directory; the tests
 * of PlayedGameTests share that one fixture and only read from it. MergeAnimationWindowTests and
 * RemoteConfigWindowTests launch the game inside their tests, in a temporary directory made for
 * each test instance. A game run's exit code is asserted before its files are read, so a crash is
 * reported with the run's own output and not as a missing file.
 */
using System.Globalization;
using Vantle.EndToEnd.Support;

namespace Vantle.EndToEnd.Window;

/// <summary>
/// A game planned on the board model from the game's seed, played in one run of the real
/// executable, then started again on the data it left.
/// </summary>
public sealed class PlayedGame : IDisposable
{
    /// <summary>
    /// Goes to both BoardPlan and the --seed argument. The two must agree, or the planned taps
    /// would be made on a different board.
    /// </summary>
    public const int Seed = 5;
    public const int Merges = 3;

    public PlayedGame()
    {
        // Where no window can be opened the fixture stays empty: Plan, Final and Restored are null
        // and ExpectedScore is 0, so a test that ran anyway would fail on a null reference.
        if (GameProcess.WhyNoDisplay is not null)
        {
            return;
        }

        var plan = new BoardPlan(Seed);
        // Each TapFirst plays on the board the one before it left, so the gains add up to the
        // score the window game should show after the same taps.
        for (var move = 0; move < Merges; move++)
        {
            ExpectedScore += plan.TapFirst().ScoreGained;
        }

        Plan = plan;
        // Has to finish before the restart below, which reads the data directory this run leaves.
        Final = Play(DataDirectory, plan.Script());

        // The game as the player leaves it, quit after the script.
        var restart = GameProcess.Run(["--data-dir", DataDirectory, "--seed", "77", "--frames", "20", "--state", "restored.json"], Dir);
        Assert.True(restart.ExitCode == 0, restart.ToString());
        Restored = StateFile.Read(Path.Combine(Dir, "restored.json"));
    }

    public string Dir { get; } = Directory.CreateTempSubdirectory("vantle-played-").FullName;

    /// <summary>The model's game: its taps, the cells and score they leave.</summary>
    public BoardPlan? Plan { get; }

    public long ExpectedScore { get; }

    public StateFile? Final { get; }

    public StateFile? Restored { get; }

    /// <summary>
    /// A name relative to Dir, which is the working directory of the launched game. Property
    /// initializers run before the constructor body, so both values are ready when it uses them.
    /// </summary>
    public string DataDirectory { get; } = "played";

    public string Journal(string file) => File.ReadAllText(Path.Combine(Dir, DataDirectory, "analytics", file));

    /// <summary>
    /// Takes its file names from the data directory's name: "played" gives the script played.txt
    /// and the state file played.json, next to the folder played.
    /// </summary>
    private StateFile Play(string data, string script)
    {
        var scriptFile = data + ".txt";
        File.WriteAllText(Path.Combine(Dir, scriptFile), script);
        var run = GameProcess.Run(["--data-dir", data, "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--script", scriptFile, "--state", data + ".json"], Dir);
        Assert.True(run.ExitCode == 0, run.ToString());
        return StateFile.Read(Path.Combine(Dir, data + ".json"));
    }

    public void Dispose()
    {
        // A directory that can't be deleted because of an I/O error is left behind and doesn't
        // fail the tests; other exceptions still come through.
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// xUnit creates this class anew for each test but passes in the same PlayedGame, so the game is
/// played once. The tests must leave its directory and states unchanged, or the result of one would
/// depend on another.
/// </summary>
public sealed class PlayedGameTests(PlayedGame game) : IClassFixture<PlayedGame>
{
    [WindowFact]
    public void Scripted_taps_merge_three_times_and_the_window_game_leaves_the_models_cells_and_score()
    {
        var plan = game.Plan!;
        Assert.Equal(PlayedGame.Merges, plan.Taps.Count);
        Assert.Equal(PlayedGame.Merges, game.Final!.MoveCount);
        Assert.Equal(game.ExpectedScore, game.Final.Score);
        // Compared as sequences: the state file must list the cells in the order of the model's
        // shape. The comparison of numbers below needs that order too.
        Assert.Equal(plan.Board.Shape.Names, game.Final.Cells.Select(c => c.Name));
        Assert.Equal(plan.Board.Numbers.ToArray(), BoardPlan.Numbers(game.Final));
    }

    [WindowFact]
    public void The_next_start_on_the_same_data_restores_the_same_cells_score_and_moves()
    {
        // The restart was given seed 77 and not Seed, so a board equal to the first one comes from
        // the saved data and not from dealing the same seed again.
        var final = game.Final!;
        var restored = game.Restored!;
        Assert.Equal(final.Cells.Select(c => (c.Name, c.ColorIndex)), restored.Cells.Select(c => (c.Name, c.ColorIndex)));
        Assert.Equal((final.Score, final.MoveCount), (restored.Score, restored.MoveCount));
        Assert.False(restored.GameOver);
    }

    [WindowFact]
    public void The_analytics_journals_hold_the_game_and_its_records()
    {
        // Both files carry the bare event names, so their prefix is empty; the attribution journal
        // is checked separately for names that start with af_.
        foreach (var (file, prefix) in new[] { ("social.jsonl", ""), ("events.jsonl", "") })
        {
            var journal = game.Journal(file);
            foreach (var name in new[] { "game_start", "max_number_reached", "max_chain_reached" })
            {
                Assert.Contains("\"name\":\"" + prefix + name + "\"", journal, StringComparison.Ordinal);
            }
        }

        var attribution = game.Journal("attribution.jsonl");
        Assert.Contains("\"name\":\"af_game_start\"", attribution, StringComparison.Ordinal);
        Assert.Contains("\"name\":\"af_max_number_reached\"", attribution, StringComparison.Ordinal);
    }
}

/// <summary>What a player sees while a merge plays.</summary>
public sealed class MergeAnimationWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vantle-anim-").FullName;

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
    /// Expects "#rrggbb": position 0 is skipped and each pair is read as hexadecimal, so "#FF8000"
    /// gives (255, 128, 0). Text shorter than seven characters throws.
    /// </summary>
    private static (byte R, byte G, byte B) Rgb(string hex) =>
        (Convert.ToByte(hex.Substring(1, 2), 16), Convert.ToByte(hex.Substring(3, 2), 16), Convert.ToByte(hex.Substring(5, 2), 16));

    /// <summary>
    /// Adds up the differences of the three channels, with 40 already too far: (200, 100, 50) and
    /// (210, 90, 60) differ by 30 and are near, while a difference of 20, 10 and 10 is not.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 40;

    [WindowFact]
    public void Mid_merge_a_bubble_stands_between_two_cells()
    {
        // The probe has a data directory of its own, so the merge run below starts a fresh game
        // with the same seed and meets the board that was read here.
        var probe = GameProcess.Run(["--data-dir", "probe", "--seed", "3", "--frames", "10", "--state", "before.json", "--screenshot", "before.png"], _dir);
        Assert.True(probe.ExitCode == 0, probe.ToString());
        var before = StateFile.Read(Path.Combine(_dir, "before.json"));

        // A pair: the tapped cell and a neighbour whose bubble slides onto it.
        var (tap, group, _, _) = before.Moves().First(m => m.Group.Count == 2);
        // Relies on the group listing the tapped cell first, which makes index 1 the neighbour
        // that moves.
        var partner = group[1];
        // The point halfway between the two cells, as a whole pixel. Math.Round takes a half to
        // the even number: 100 and 157 give 128.5, which becomes 128.
        var midX = (int)Math.Round((tap.X + partner.X) / 2);
        var midY = (int)Math.Round((tap.Y + partner.Y) / 2);
        var colour = Rgb(partner.Color);

        var still = PngImage.Read(Path.Combine(_dir, "before.png"));
        // Without this check the one on the mid-merge picture would prove nothing, as the
        // background could already have the bubble's colour.
        Assert.False(Near(still[midX, midY], colour), "the gap between the two cells already shows the bubble's colour");

        // The picture is taken four frames after the tap, while the bubble is still on its way; a
        // longer wait could miss it.
        File.WriteAllText(Path.Combine(_dir, "merge.txt"), $"wait 10\ntap {tap.Name}\nwait 4\nscreenshot mid.png\n");
        var run = GameProcess.Run(["--data-dir", "merge", "--seed", "3", "--script", "merge.txt"], _dir);
        Assert.True(run.ExitCode == 0, run.ToString());
        var mid = PngImage.Read(Path.Combine(_dir, "mid.png"));
        Assert.True(Near(mid[midX, midY], colour), $"no bubble between {partner.Name} and {tap.Name} mid-merge: {mid[midX, midY]} vs {colour}");
    }
}

/// <summary>The configuration served by a local server, and the build's version.</summary>
public sealed class RemoteConfigWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vantle-config-").FullName;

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
    public void A_served_spawn_colour_count_of_one_gives_a_board_of_twos()
    {
        // Must be listening before the game starts, because its port is part of the address on the
        // command line.
        using var server = new ConfigServer("{\"int_spawn_color_count\": 1}");
        var run = GameProcess.Run(["--data-dir", "D", "--seed", "1", "--frames", "200", "--remote-config", $"http://127.0.0.1:{server.Port}/config.json", "--state", "s.json"], _dir);
        Assert.True(run.ExitCode == 0, run.ToString());
        var state = StateFile.Read(Path.Combine(_dir, "s.json"));
        Assert.Equal(19, state.Cells.Count);
        // Index 0 is the number 2, by the rule number = 1 << (index + 1).
        Assert.All(state.Cells, c => Assert.Equal(0, c.ColorIndex));
    }

    // Values a broken or hostile server may serve; the last one also merges the whole board of
    // twos so that the discard rule runs with a negative interval.
    [WindowTheory]
    [InlineData("{\"int_spawn_color_count\": 2147483647}")]
    [InlineData("{\"int_spawn_color_count\": 100}")]
    [InlineData("{\"int_spawn_color_count\": -1}")]
    [InlineData("{\"float_difficulty_curve\": 1e300}")]
    [InlineData("{\"int_spawn_color_count\": 1, \"bool_discard_lower_colors\": true, \"int_discard_milestone\": 0, \"int_discard_interval\": -1}")]
    public void Hostile_tuning_values_leave_a_playable_board_a_saved_game_and_a_clean_exit(string body)
    {
        // Each body gets a new server and, as xUnit makes a new instance for each case, an empty
        // directory; no save carries over from one case to the next.
        using var server = new ConfigServer(body);
        File.WriteAllText(Path.Combine(_dir, "play.txt"), "wait 120\ntap grid2_2\nwait 60\n");
        var run = GameProcess.Run(["--data-dir", "D", "--seed", "1", "--script", "play.txt", "--remote-config", $"http://127.0.0.1:{server.Port}/config.json", "--state", "s.json"], _dir);

        Assert.True(run.ExitCode == 0, run.ToString());
        var state = StateFile.Read(Path.Combine(_dir, "s.json"));
        Assert.Equal(19, state.Cells.Count);
        // 61 is the highest index whose number still fits a long: 1L << 62 is positive, while 1L
        // << 63 would be negative. Index 3, for example, must show 16.
        Assert.All(state.Cells, c => Assert.InRange(c.ColorIndex, 0, 61));
        Assert.All(state.Cells, c => Assert.Equal(1L << (c.ColorIndex + 1), c.Number));
        Assert.True(File.Exists(Path.Combine(_dir, "D", "saved.json")), run.ToString());
    }

    [Fact]
    public void The_version_names_this_builds_branch_and_commit()
    {
        // Gives the trimmed output, or "unknown" when the program exits with an error. Where git
        // fails, the version is therefore expected to end in "+unknown.unknown". A program that
        // can't be started throws instead.
        static string Run(string program, params string[] args)
        {
            var start = new System.Diagnostics.ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = GameProcess.RepoRoot };
            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }

            using var process = System.Diagnostics.Process.Start(start)!;
            var output = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit();
            return process.ExitCode == 0 ? output : "unknown";
        }

        // The executable was built from this checkout, so it names its branch and commit.
        var version = Run(GameProcess.Executable, "--version");
        var commit = Run("git", "rev-parse", "--short", "HEAD");
        // Turns each character other than a letter or digit into a dot, as the version is expected
        // to do: feature/new-ui becomes feature.new.ui. On a detached checkout git answers HEAD,
        // which stays as it is.
        var branch = System.Text.RegularExpressions.Regex.Replace(Run("git", "rev-parse", "--abbrev-ref", "HEAD"), "[^0-9A-Za-z]", ".");
        Assert.Matches(@"^vantle \d+\.\d+\.\d+-[0-9A-Za-z.]+\+", version);
        Assert.EndsWith("+" + branch + "." + commit, version, StringComparison.Ordinal);
    }
}
