/*
 * Launches the built game several times on one data directory to check what carries over from one
 * run to the next. The first test reads the log files after two quiet launches, and the second
 * follows the window's size through a chain of launches. In both, the order of the runs is part of
 * the test.
 */
using Vantle.EndToEnd.Support;

namespace Vantle.EndToEnd.Window;

/// <summary>What a desktop player expects of the window and the terminal, with the built game.</summary>
public sealed class DesktopShellTests : IDisposable
{
    /// <summary>The virtual display's one monitor.</summary>
    private static readonly (int, int) Monitor = (1280, 1024);

    private readonly string _dir = Directory.CreateTempSubdirectory("vantle-shell-").FullName;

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
    public void A_normal_launch_prints_nothing_and_logs_to_the_data_directory_keeping_the_previous_run()
    {
        // Both launches share the data directory and differ in their seed, which later tells whose
        // log is whose. Verbose is off because the test is about a terminal that stays empty.
        var first = GameProcess.Run(["--data-dir", "D", "--seed", "1", "--frames", "5"], _dir, verbose: false);
        var second = GameProcess.Run(["--data-dir", "D", "--seed", "2", "--frames", "5"], _dir, verbose: false);

        foreach (var run in new[] { first, second })
        {
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Equal(string.Empty, run.Stdout);
            Assert.Equal(string.Empty, run.Stderr);
        }

        var log = File.ReadAllText(Path.Combine(_dir, "D", "vantle.log"));
        // The second launch must have moved the first one's log here before starting its own, so
        // seed 1 is looked for in this file.
        var old = File.ReadAllText(Path.Combine(_dir, "D", "vantle.old.log"));
        Assert.Contains("[info] vantle ", log, StringComparison.Ordinal);
        Assert.Contains("seed 2", log, StringComparison.Ordinal);
        Assert.Contains("seed 1", old, StringComparison.Ordinal);
        Assert.Contains("[info] raylib: ", log, StringComparison.Ordinal);
        Assert.Contains("[info] window ", log, StringComparison.Ordinal);
    }

    [WindowFact]
    public void The_window_and_fullscreen_are_remembered_and_F11_toggles_fullscreen()
    {
        File.WriteAllText(Path.Combine(_dir, "f11.txt"), "wait 3\nkey F11\nwait 3\n");

        (int, int) Size(params string[] extra)
        {
            var run = GameProcess.Run(["--data-dir", "D", "--seed", "1", .. extra], _dir);
            Assert.True(run.ExitCode == 0, run.ToString());
            return run.WindowSize;
        }

        // Every call starts from what the one before it stored, so the order matters. The size
        // given once is kept, F11 switches to the monitor's size, that is remembered too, and a
        // second F11 must bring back 500x700 rather than a default size.
        Assert.Equal((500, 700), Size("--window", "500x700", "--frames", "3"));
        Assert.Equal((500, 700), Size("--frames", "3"));
        Assert.Equal(Monitor, Size("--script", "f11.txt"));
        Assert.Equal(Monitor, Size("--frames", "3"));
        Assert.Equal((500, 700), Size("--script", "f11.txt"));
        Assert.Equal((500, 700), Size("--frames", "3"));
    }
}
