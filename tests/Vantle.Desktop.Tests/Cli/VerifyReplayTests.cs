/*
 * Plays a small board to its end while recording each tap, writes the record to a file and passes
 * it to the command line. The row decides what happens to the record: 0 leaves it intact, 1
 * falsifies its score, 2 replaces it with broken JSON, and the exit code is expected to be that
 * same number.
 */
using Vantle.Desktop.Cli;

namespace Vantle.Desktop.Tests.Cli;

/// <summary>--verify-replay plays a record without a window and says by its exit code whether it holds.</summary>
public class VerifyReplayTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void A_record_is_verified_without_a_window(int change, int exitCode)
    {
        var spec = BoardSpec.OfSize(BoardSpec.Small, 21);
        var board = new BoardModel(spec);
        var record = new GameRecord(spec);
        var taps = new int[board.CellCount];
        for (var frame = 1; !board.IsGameOver; frame++)
        {
            // LegalTaps fills the array and returns how many entries count, so this takes the last
            // legal tap. The loop condition guards the index: with no legal tap it would be -1.
            var tap = taps[board.LegalTaps(taps) - 1];
            board.Tap(tap);
            record.Add(RecordEntry.TapOn(tap, frame * 30));
        }

        record.Claim(board);
        // The 10 points are added after the claim, so the taps still replay but no longer lead to
        // the score in the record.
        record.Score += change == 1 ? 10 : 0;
        var path = Path.Combine(Directory.CreateTempSubdirectory("vantle-verify-").FullName, "game.json");
        File.WriteAllText(path, change == 2 ? "{\"format\":1," : record.ToJson());

        var output = new StringWriter();
        var error = new StringWriter();
        var outcome = CommandLine.Parse(["--verify-replay", path], output, error);

        // Parse does the verification itself and tells the caller not to start the game.
        Assert.False(outcome.ShouldRun);
        Assert.Equal(exitCode, outcome.ExitCode);
        if (change < 2)
        {
            // For the falsified record too, the printed score is the one the replay reached, not
            // the one claimed.
            Assert.Equal("score " + board.Score + ", moves " + board.Moves + Environment.NewLine, output.ToString());
        }

        Assert.Equal(change != 0, error.ToString().Length > 0);
    }
}
