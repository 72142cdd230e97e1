/*
 * Runs ProcessOpener against small shell scripts, or against a path where no program exists, and
 * checks what it reports. Open's return value only tells whether the program started; how it ended
 * comes later through the Finished event and the log. The tests therefore collect outcomes in a
 * list and keep the engine's scene running until one arrives.
 */
using Vantle.Engine;
using Vantle.Platform;
using Vantle.Tests.Support;

namespace Vantle.Tests.Platform;

/// <summary>The system opener with a program of the test's own in place of xdg-open.</summary>
public class ProcessOpenerTests
{
    [Fact]
    public void The_target_arrives_as_one_argument_and_nothing_in_it_runs()
    {
        using var engine = new TestEngine();
        var folder = engine.DataDirectory;
        // The script writes its argument count and first argument to a file named after itself,
        // one per line, since printf repeats its format for each operand. A target split at a
        // space would show as a count above 1.
        var program = Script(folder, "printf '%s\\n' \"$#\" \"$1\" > \"$0.args\"");
        // Both forms of command substitution are in the address. If a shell ever parsed it, touch
        // would create the file "ran", which the last assertion looks for.
        var target = "https://www.vantle.example/?a=1&b=$(touch " + folder + "/ran);`touch " + folder + "/ran`";
        var (opener, outcomes) = Opener(engine, program, TimeSpan.FromSeconds(30));

        Assert.True(opener.Open(target));
        Realtime.RunUntil(engine.Scene, () => outcomes.Count > 0);

        Assert.Equal(OpenerOutcome.Succeeded, outcomes.Single());
        Assert.Equal(["1", target], File.ReadAllLines(program + ".args"));
        Assert.False(File.Exists(Path.Combine(folder, "ran")));
    }

    [Fact]
    public void A_failing_opener_is_logged_with_its_code()
    {
        using var engine = new TestEngine();
        var (opener, outcomes) = Opener(engine, Script(engine.DataDirectory, "exit 3"), TimeSpan.FromSeconds(30));

        Assert.True(opener.Open("https://www.vantle.example/"));
        Realtime.RunUntil(engine.Scene, () => outcomes.Count > 0);

        Assert.Equal(OpenerOutcome.Failed, outcomes.Single());
        Assert.Contains(engine.Log.Errors, l => l.EndsWith("ended with code 3 for https://www.vantle.example/", StringComparison.Ordinal));
    }

    [Fact]
    public void An_opener_that_does_not_end_is_no_longer_waited_for_after_the_limit()
    {
        using var engine = new TestEngine();
        // With exec, sleep replaces the shell, so the process being waited for is the sleeping one
        // itself. Its 3 seconds are far beyond the 50 ms limit.
        var (opener, outcomes) = Opener(engine, Script(engine.DataDirectory, "exec sleep 3"), TimeSpan.FromMilliseconds(50));

        Assert.True(opener.Open("https://www.vantle.example/"));
        Realtime.RunUntil(engine.Scene, () => outcomes.Count > 0);

        Assert.Equal(OpenerOutcome.TimedOut, outcomes.Single());
        Assert.Contains(engine.Log.Infos, l => l.Contains("no longer waited for", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_opener_is_reported_and_nothing_starts()
    {
        using var engine = new TestEngine();
        // Nothing was written at this path, so the start itself fails and Open returns false;
        // there is no outcome to wait for.
        var opener = new ProcessOpener(engine.Log, EngineServices.MainThread, Path.Combine(engine.DataDirectory, "no-such-opener"));

        Assert.False(opener.Open("https://www.vantle.example/"));
        Assert.Contains(engine.Log.Errors, l => l.StartsWith("open: could not start ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The handler is attached before the caller can call Open, so even a program that ends at once
    /// has its outcome recorded.
    /// </summary>
    private static (ProcessOpener Opener, List<OpenerOutcome> Outcomes) Opener(TestEngine engine, string program, TimeSpan limit)
    {
        var opener = new ProcessOpener(engine.Log, EngineServices.MainThread, program, limit);
        var outcomes = new List<OpenerOutcome>();
        opener.Finished += (_, outcome) => outcomes.Add(outcome);
        return (opener, outcomes);
    }

    /// <summary>
    /// The file name is fixed, so a second script in the same folder would replace the first. The
    /// execute bit has to be set by hand because a newly written file lacks it; Windows has no such
    /// mode.
    /// </summary>
    private static string Script(string folder, string body)
    {
        var path = Path.Combine(folder, "opener.sh");
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        return path;
    }
}
