/*
 * Checks CommandLine.Parse from the outside: each test passes an argument array and examines the
 * returned outcome, and where messages matter, the text written to the output or error writer.
 * Tests that look only at the parsed options go through the Parse helper, which discards both
 * writers. The output-file tests need real paths, so each works in its own temporary folder and
 * deletes it in a finally block, even when an assertion fails.
 */
using Vantle.Desktop.Cli;

namespace Vantle.Desktop.Tests.Cli;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read_into_the_launch_options()
    {
        // The seed's value starts with a dash, so this also holds the parser to taking "-7" as the
        // value of --seed and not as another option.
        var outcome = Parse(
            "--data-dir", "d", "--seed", "-7", "--window", "300x1000", "--fullscreen", "--debug",
            "--remote-config", "http://127.0.0.1:8080/config.json", "--ping-host", "127.0.0.1",
            "--frames", "120", "--screenshot", "s.png", "--state", "s.json", "--script", "run.txt",
            "--bench", "--board-size", "10", "--verbose");

        Assert.True(outcome.ShouldRun);
        var o = outcome.Options!;
        Assert.Equal("d", o.DataDirectory);
        Assert.Equal(-7, o.Seed);
        Assert.Equal(new WindowSize(300, 1000), o.Window);
        Assert.True(o.Fullscreen);
        Assert.True(o.Debug);
        Assert.Equal(new Uri("http://127.0.0.1:8080/config.json"), o.RemoteConfigUrl);
        Assert.Equal("127.0.0.1", o.PingHost);
        Assert.Equal(120, o.Frames);
        Assert.Equal("s.png", o.ScreenshotPath);
        Assert.Equal("s.json", o.StatePath);
        Assert.Equal("run.txt", o.ScriptPath);
        // No argument is named after FixedStep: it follows from other options, and the next test
        // shows it false on an empty command line.
        Assert.True(o.FixedStep);
        Assert.True(o.Bench);
        Assert.Equal(10, o.BoardSize);
        Assert.True(o.Verbose);
    }

    /// <summary>
    /// Window and Seed stay null when not given, so a caller can tell an absent option from a
    /// chosen value.
    /// </summary>
    [Fact]
    public void Without_frames_or_script_the_clocks_follow_real_time()
    {
        var o = Parse().Options!;
        Assert.False(o.FixedStep);
        Assert.Null(o.Window);
        Assert.Null(o.Seed);
    }

    /// <summary>
    /// Each row is one option with one bad value, then the text the error must contain: the
    /// option's name, or for "many" the value itself. The rows mark the limits: zero and negative
    /// frames fail, 99999999999 is beyond a 32-bit int, "1e3" is not taken as 1000, board sizes 0
    /// and 13 are refused while 10 is accepted above, and a remote config must be an absolute URL
    /// whose scheme is not ftp.
    /// </summary>
    [Theory]
    [InlineData("--window", "12x", "--window")]
    [InlineData("--window", "720", "--window")]
    [InlineData("--window", "0x0", "--window")]
    [InlineData("--window", "-5x100", "--window")]
    [InlineData("--seed", "many", "many")]
    [InlineData("--frames", "0", "--frames")]
    [InlineData("--board-size", "0", "--board-size")]
    [InlineData("--board-size", "13", "--board-size")]
    [InlineData("--frames", "abc", "--frames")]
    [InlineData("--frames", "1e3", "--frames")]
    [InlineData("--frames", "99999999999", "--frames")]
    [InlineData("--frames", "-3", "--frames")]
    [InlineData("--seed", "99999999999", "--seed")]
    [InlineData("--remote-config", "ftp://127.0.0.1/c", "--remote-config")]
    [InlineData("--remote-config", "config.json", "--remote-config")]
    [InlineData("--ping-host", "a b", "--ping-host")]
    [InlineData("--bogus", "1", "--bogus")]
    public void A_bad_argument_is_named_and_exits_with_code_2(string option, string value, string named)
    {
        var error = new StringWriter();
        var outcome = CommandLine.Parse([option, value], TextWriter.Null, error);

        Assert.False(outcome.ShouldRun);
        Assert.Equal(CommandLine.UsageError, outcome.ExitCode);
        Assert.Contains(named, error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Attribute arguments must be compile-time constants, and the scratch folder's path is known
    /// only at run time, so a row names the sort of target and the test turns it into a path.
    /// </summary>
    public enum Target
    {
        NullDevice,
        FullDevice,
        Directory,
        LinkToAFile,
        FileInAMissingFolder,
    }

    [Theory]
    [InlineData("--state", Target.NullDevice, "is a device")]
    [InlineData("--state", Target.FullDevice, "is a device")]
    [InlineData("--screenshot", Target.NullDevice, "is a device")]
    [InlineData("--state", Target.Directory, "is a directory")]
    [InlineData("--screenshot", Target.LinkToAFile, "symbolic link")]
    [InlineData("--state", Target.FileInAMissingFolder, "does not exist")]
    public void An_output_file_that_is_not_a_regular_file_or_a_new_one_in_a_folder_that_exists_exits_with_code_2(string option, Target target, string said)
    {
        var scratch = Directory.CreateTempSubdirectory("vantle-output-").FullName;
        try
        {
            // The device rows use fixed system paths, so they depend on the machine having them;
            // the other targets lie in the scratch folder, and the directory row passes that
            // folder itself.
            var path = target switch
            {
                Target.NullDevice => "/dev/null",
                Target.FullDevice => "/dev/full",
                Target.Directory => scratch,
                Target.LinkToAFile => Path.Combine(scratch, "link.png"),
                _ => Path.Combine(scratch, "missing", "state.json"),
            };
            // The link points at this file, so its unchanged text at the end shows that parsing
            // did not write through the link. It is created for every row, which lets the same
            // check run for them all.
            var kept = Path.Combine(scratch, "kept.png");
            File.WriteAllText(kept, "kept");
            if (target == Target.LinkToAFile)
            {
                File.CreateSymbolicLink(path, kept);
            }

            var error = new StringWriter();
            var outcome = CommandLine.Parse([option, path], TextWriter.Null, error);

            Assert.Equal(CommandLine.UsageError, outcome.ExitCode);
            Assert.Contains(option, error.ToString(), StringComparison.Ordinal);
            Assert.Contains(said, error.ToString(), StringComparison.Ordinal);
            // Refusing the path must leave the disk as it was: the missing folder is not created
            // on the way.
            Assert.False(Directory.Exists(Path.Combine(scratch, "missing")));
            Assert.Equal("kept", File.ReadAllText(kept));
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    [Fact]
    public void A_regular_file_or_a_new_one_in_a_folder_that_exists_is_a_fine_output_file()
    {
        var scratch = Directory.CreateTempSubdirectory("vantle-output-").FullName;
        try
        {
            var existing = Path.Combine(scratch, "old.json");
            File.WriteAllText(existing, "{}");
            // One option names a file that exists and the other a file that does not, so both
            // accepted cases are covered by a single parse.
            var outcome = CommandLine.Parse(["--state", existing, "--screenshot", Path.Combine(scratch, "new.png")], TextWriter.Null, TextWriter.Null);
            Assert.True(outcome.ShouldRun);
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    [Fact]
    public void Version_and_help_print_and_exit_without_running()
    {
        var output = new StringWriter();
        var version = CommandLine.Parse(["--version"], output, TextWriter.Null);
        Assert.False(version.ShouldRun);
        Assert.Equal(0, version.ExitCode);
        Assert.StartsWith("vantle ", output.ToString(), StringComparison.Ordinal);

        // A fresh writer keeps the version text out of the help checks.
        output = new StringWriter();
        var help = CommandLine.Parse(["--help"], output, TextWriter.Null);
        Assert.False(help.ShouldRun);
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--script", output.ToString(), StringComparison.Ordinal);
        // The usage names the command a player types, whichever way this run was started.
        Assert.Contains("Usage:\n  vantle [options]", output.ToString().ReplaceLineEndings("\n"), StringComparison.Ordinal);
    }

    private static ParseOutcome Parse(params string[] args) => CommandLine.Parse(args, TextWriter.Null, TextWriter.Null);
}
