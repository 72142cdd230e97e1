/*
 * Checks the rerun decision and the rerun report without starting the game. The decision depends
 * on exit code and standard error alone, so sample pairs are enough. The report goes to a scratch
 * directory, disposed with the test instance.
 */
using Vantle.EndToEnd.Support;

namespace Vantle.EndToEnd.Host;

/// <summary>The harness's rule for running a game again, and its report of every rerun.</summary>
public sealed class DisplayRerunTests : IDisposable
{
    private readonly ScratchDirectory _dir = new("vantle-reruns-");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Both conditions must hold: the second case has code 1 with another message, the third has
    /// the right sentence with code 0.
    /// </summary>
    [Theory]
    [InlineData(1, "[error] window: could not open a window: the X display :123 cannot be opened\n", true)]
    [InlineData(1, "[error] window: raylib could not create the window\n", false)]
    [InlineData(0, "[error] window: could not open a window: the X display :123 cannot be opened\n", false)]
    [InlineData(2, "", false)]
    public void Only_the_games_own_no_display_sentence_runs_it_again(int exitCode, string stderr, bool again) =>
        Assert.Equal(again, GameProcess.LostTheDisplay(exitCode, stderr));

    [Fact]
    public void A_rerun_is_reported_with_the_test_and_the_arguments_it_ran_with()
    {
        var report = Path.Combine(_dir.Path, "reruns.txt");
        DisplayReruns.Note(report, ["--data-dir", "D", "--frames", "5"]);
        DisplayReruns.Note(report, ["--data-dir", "E"]);

        var lines = File.ReadAllLines(report);
        Assert.Equal(2, lines.Length);
        // Note finds this name by walking the call stack up to the method marked as a fact, so it
        // must run synchronously from here.
        Assert.Contains(nameof(DisplayRerunTests) + "." + nameof(A_rerun_is_reported_with_the_test_and_the_arguments_it_ran_with), lines[0], StringComparison.Ordinal);
        Assert.EndsWith("ran again (--data-dir D --frames 5)", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("(--data-dir E)", lines[1], StringComparison.Ordinal);
    }
}
