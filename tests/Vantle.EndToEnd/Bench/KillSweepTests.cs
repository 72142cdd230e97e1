/*
 * Runs the kill-sweep script for two rounds against a shell script that poses as the game and
 * ignores SIGHUP and SIGTERM. The sweep is pointed at it through environment variables, with short
 * timeouts so a stuck round ends quickly. The printed report and the exit code then show that the
 * first round failed by timeout, that a second round still took place, and that the failures were
 * counted.
 */
using System.Diagnostics;
using Vantle.EndToEnd.Support;

namespace Vantle.EndToEnd.Bench;

/// <summary>The kill sweep itself, run against a stand-in game that ignores the polite signals.</summary>
public sealed class KillSweepTests
{
    [Fact]
    public async Task A_game_that_outlives_its_time_fails_its_round_and_the_sweep_goes_on()
    {
        var python = GameProcess.FindOnPath("python3");
        if (python is null || OperatingSystem.IsWindows())
        {
            // The sweep needs python3 and a POSIX shell.
            return;
        }

        using var scratch = new ScratchDirectory("vantle-sweep-");

        // As a game started under nohup: SIGHUP (and SIGTERM) ignored, only kill -9 ends it.
        var game = Path.Combine(scratch.Path, "stubborn");
        // Runs with --help or --frames end at once with code 0, so only a play run hangs. The
        // spaces around $* let an option match at either end of the list. Ignored signals stay
        // ignored across exec, and exec keeps the process id, so the sleep is as stubborn as the
        // shell was. Carriage returns are stripped because one after /bin/sh would break the first
        // line.
        File.WriteAllText(game, """
            #!/bin/sh
            case " $* " in *" --help "*|*" --frames "*) exit 0 ;; esac
            trap '' HUP TERM
            echo "vantle stand-in, process $$, data in nowhere" >&2
            echo "event : game_start" >&2
            exec sleep 600
            """.Replace("\r", string.Empty, StringComparison.Ordinal));
        File.SetUnixFileMode(game, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var start = new ProcessStartInfo(python!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in (string[])[Path.Combine(GameProcess.RepoRoot, "bench", "kill-sweep.py"), "--rounds", "2", "--signals", "HUP", "--max-play-seconds", "0"])
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["VANTLE_EXE"] = game;
        start.Environment["KILL_SWEEP_DISPLAY"] = "none";
        // This one second is the wait that the report quotes below as "still running 1 s after
        // SIGHUP".
        start.Environment["KILL_SWEEP_LIVE_TIMEOUT"] = "1";
        start.Environment["KILL_SWEEP_RESTART_TIMEOUT"] = "5";
        using var sweep = Process.Start(start)!;
        // Both pipes are drained while the sweep runs. Waiting first could hang, as a full pipe
        // blocks the writer.
        var output = sweep.StandardOutput.ReadToEndAsync();
        var errors = sweep.StandardError.ReadToEndAsync();
        Assert.True(sweep.WaitForExit(TimeSpan.FromSeconds(60)), "the sweep hangs");
        var printed = await output;

        // A Python crash also exits with code 1, so the traceback is ruled out before the code is
        // read as failed rounds.
        Assert.DoesNotContain("Traceback", await errors, StringComparison.Ordinal);
        Assert.Equal(1, sweep.ExitCode);
        Assert.Contains("round   1: HUP   exit timeout", printed, StringComparison.Ordinal);
        Assert.Contains("still running 1 s after SIGHUP", printed, StringComparison.Ordinal);
        Assert.Contains("round   2:", printed, StringComparison.Ordinal);
        Assert.Contains("2 round(s) failed", printed, StringComparison.Ordinal);
    }
}
