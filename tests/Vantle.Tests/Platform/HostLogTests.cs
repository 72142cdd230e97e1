/*
 * Checks the host's log, which writes entries to a file and repeats those at or above a chosen
 * level on a console writer. Each test opens the log in a temporary directory of its own, writes a
 * few lines and compares the file, the older file beside it and the captured console text. Two
 * kinds of turnover are covered, at the start of a run and when the file reaches its size limit.
 * The rest covers text that could be mistaken for further entries, a link at the log's path and a
 * directory that is missing.
 */
using Vantle.Engine;
using Vantle.Platform;

namespace Vantle.Tests.Platform;

public sealed class HostLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vantle-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string LogPath => Path.Combine(_dir, HostLog.FileName);

    /// <summary>
    /// Where the current file goes when it is turned over. It holds one generation, so the next
    /// turnover replaces it.
    /// </summary>
    private string OldPath => Path.Combine(_dir, HostLog.OldFileName);

    [Theory]
    // console level, what standard error shows of one line of each level
    [InlineData(LogLevel.Warning, "[warning] w\n[error] e\n")]
    [InlineData(LogLevel.Information, "[info] i\n[warning] w\n[error] e\n")]
    public void The_file_gets_every_line_and_standard_error_those_at_its_level(LogLevel consoleLevel, string expectedConsole)
    {
        // A fixed line end keeps the expected console text the same on every platform.
        var console = new StringWriter { NewLine = "\n" };
        // The 6 milliseconds show that the stamp pads to three digits: .006Z.
        var clock = new FixedClock(new DateTimeOffset(2026, 1, 2, 3, 4, 5, 6, TimeSpan.Zero));
        using (var log = HostLog.Open(_dir, console, consoleLevel, clock))
        {
            log.Info("i");
            log.Warning("w");
            log.Error("e");
        }

        Assert.Equal(expectedConsole, console.ToString());
        Assert.Equal(
            ["2026-01-02T03:04:05.006Z [info] i", "2026-01-02T03:04:05.006Z [warning] w", "2026-01-02T03:04:05.006Z [error] e"],
            File.ReadAllLines(LogPath));
    }

    /// <summary>
    /// A line feed stays, but the text after it is indented by two spaces unless it already is, so
    /// it cannot pass for a new entry. Control, direction, zero-width and separator characters and
    /// lone surrogates become visible escapes, while tabs and whole surrogate pairs are kept.
    /// </summary>
    [Theory]
    // a value from outside as a line holds it, as the file and the terminal show it
    [InlineData("host\n2026-01-01T00:00:00.000Z [error] forged", "host\n  2026-01-01T00:00:00.000Z [error] forged")]
    [InlineData("host\n[error] forged\n  kept", "host\n  [error] forged\n  kept")]
    [InlineData("unit\r\u001b[31mred\u001b[0m", "unit\\r\\u001B[31mred\\u001B[0m")]
    [InlineData("nul\u0000byte\u0085next", "nul\\u0000byte\\u0085next")]
    [InlineData("abc\u202Edcb\u200Bx\u2028y", "abc\\u202Edcb\\u200Bx\\u2028y")]
    [InlineData("lone {D800} half, whole \uD83D\uDE00, tab\tkept", "lone \\uD800 half, whole \uD83D\uDE00, tab\tkept")]
    public void A_value_from_outside_cannot_forge_a_line_or_reach_the_terminal_as_a_code(string value, string shown)
    {
        var console = new StringWriter { NewLine = "\n" };
        using (var log = HostLog.Open(_dir, console, LogLevel.Information))
        {
            // A lone surrogate does not survive the test runner's own handling of the data.
            log.Error("setting ad_banner_unit " + value.Replace("{D800}", "\uD800", StringComparison.Ordinal));
        }

        Assert.Equal("[error] setting ad_banner_unit " + shown + "\n", console.ToString());
        var lines = File.ReadAllLines(LogPath);
        // Only the end is compared, because this log runs on the real clock and the stamp in front
        // of the entry varies.
        Assert.EndsWith(" [error] setting ad_banner_unit " + shown, string.Join("\n", lines), StringComparison.Ordinal);

        // One entry: every line after its first is indented.
        Assert.All(lines.Skip(1), l => Assert.StartsWith("  ", l, StringComparison.Ordinal));
    }

    [Fact]
    public void Each_run_keeps_the_previous_runs_file_and_no_older_one()
    {
        foreach (var run in new[] { "first", "second", "third" })
        {
            // Disposed at the end of each pass, so the next open finds a finished file. The third
            // open moves "second" to the old path, over "first".
            using var log = HostLog.Open(_dir, TextWriter.Null, LogLevel.Error);
            log.Info(run);
        }

        Assert.EndsWith("third", File.ReadAllText(LogPath).TrimEnd(), StringComparison.Ordinal);
        Assert.EndsWith("second", File.ReadAllText(OldPath).TrimEnd(), StringComparison.Ordinal);
        Assert.Equal(2, Directory.GetFiles(_dir).Length);
    }

    [Fact]
    public void A_file_that_outgrows_its_limit_is_turned_over_within_the_run()
    {
        // With a one-byte line end an entry takes 50 bytes: 24 for the stamp, 8 for the level and
        // its spaces, 17 for the text. Two entries therefore just fill the limit.
        using (var log = HostLog.Open(_dir, TextWriter.Null, LogLevel.Error, maxBytes: 100))
        {
            for (var i = 0; i < 10; i++)
            {
                log.Info("line " + i + " of the run");
            }
        }

        var current = File.ReadAllLines(LogPath);
        var old = File.ReadAllLines(OldPath);
        Assert.EndsWith("line 9 of the run", current[^1], StringComparison.Ordinal);
        Assert.True(new FileInfo(LogPath).Length <= 100 && new FileInfo(OldPath).Length <= 100);
        Assert.EndsWith("line " + (9 - current.Length) + " of the run", old[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_link_at_the_log_path_is_moved_aside_and_its_target_left_alone()
    {
        var target = Path.Combine(_dir, "precious.txt");
        File.WriteAllText(target, "keep me");
        File.CreateSymbolicLink(LogPath, target);

        using (var log = HostLog.Open(_dir, TextWriter.Null, LogLevel.Error))
        {
            log.Info("hello");
        }

        Assert.Equal("keep me", File.ReadAllText(target));
        // A null LinkTarget means that the log now writes to a file of its own and not through the
        // link.
        Assert.Null(new FileInfo(LogPath).LinkTarget);
        Assert.EndsWith("hello", File.ReadAllText(LogPath).TrimEnd(), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_writable_file_the_log_goes_on_to_standard_error_with_one_warning()
    {
        var console = new StringWriter { NewLine = "\n" };
        // Neither directory exists, and the log does not create them. Opening still succeeds, and
        // HasFile tells the caller that only the console is left.
        using var log = HostLog.Open(Path.Combine(_dir, "missing", "deeper"), console, LogLevel.Warning);
        log.Error("still heard");

        Assert.False(log.HasFile);
        // Dropping empty entries removes the piece after the last line end, so the count is that
        // of real lines: the warning about the file, then the error.
        var lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("[warning] the log file ", lines[0], StringComparison.Ordinal);
        Assert.Equal("[error] still heard", lines[1]);
    }

    /// <summary>
    /// Time stands still, so the three entries share one stamp that can be written out in full.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
