/*
 * Checks that Advisor picks its tap from the visible cells alone, reports when no move is left,
 * and outscores a player who takes the largest group. Play runs a seeded game to its end with
 * whatever chooser it is given, so both strategies start from the same boards. LegalTaps and
 * FindGroup fill a buffer supplied by the caller and return how many entries count.
 */
namespace Vantle.Tests.UI;

public class AdvisorTests
{
    [Theory]
    [InlineData(BoardSpec.Small, 1)]
    [InlineData(BoardSpec.Medium, 2)]
    [InlineData(BoardSpec.Huge, 3)]
    public void The_advisor_never_reads_the_boards_own_stream(int size, int seed)
    {
        var board = new BoardModel(BoardSpec.OfSize(size, seed));
        // Plays one move first, so the comparison starts from a board that has already been
        // refilled.
        board.Tap(board.LegalTaps(new int[board.CellCount]) > 0 ? FirstTap(board) : 0);

        // The same cells with other upcoming refills: the advice cannot tell them apart.
        var other = board.Clone(new BoardStream(seed + 1000));
        // Gives the clone's stream a different state, so its future refills differ while its cells
        // stay equal.
        other.Stream.Restore(seed + 1000, 17);
        var numbers = board.Numbers.ToArray();
        var (seedBefore, drawsBefore) = (board.Stream.Seed, board.Stream.Draws);

        var advisor = new Advisor();
        var tap = advisor.BestTap(board, out var rating);
        var otherTap = new Advisor().BestTap(other, out var otherRating);

        Assert.Equal(tap, otherTap);
        Assert.Equal(rating, otherRating);
        Assert.Equal(numbers, board.Numbers.ToArray());
        // Looking ahead must not draw from the board's stream, or asking for advice would change
        // the refills the player gets.
        Assert.Equal((seedBefore, drawsBefore), (board.Stream.Seed, board.Stream.Draws));
        // The advice is tried on a clone, which proves it is a merging move without altering the
        // board under test.
        Assert.True(board.Clone().Tap(tap).Merged);
    }

    [Fact]
    public void A_finished_board_has_no_advice()
    {
        var board = new BoardModel(BoardSpec.OfSize(BoardSpec.Small, 4));
        for (var i = 0; i < board.CellCount; i++)
        {
            // Consecutive numbers from 20 leave no two cells equal, so no group exists and the
            // answer is -1.
            board.SetNumber(i, 20 + i);
        }

        Assert.Equal(-1, new Advisor().BestTap(board));
    }

    [Fact]
    public void The_advisor_scores_more_than_the_largest_group_over_seeded_games()
    {
        long advised = 0, greedy = 0;
        var advisor = new Advisor();
        for (var seed = 0; seed < 12; seed++)
        {
            advised += Play(BoardSpec.Small, seed, board => advisor.BestTap(board));
            greedy += Play(BoardSpec.Small, seed, Largest);
        }

        // The totals of twelve games are compared, so a single lucky board decides little, and the
        // advisor has to lead by more than a fifth.
        Assert.True(advised > greedy * 1.2, "advisor " + advised + ", largest group " + greedy);
    }

    /// <summary>
    /// Needs a board with at least one legal tap; with none the buffer is still zeroed and cell 0
    /// comes back.
    /// </summary>
    private static int FirstTap(BoardModel board)
    {
        var taps = new int[board.CellCount];
        board.LegalTaps(taps);
        return taps[0];
    }

    private static int Largest(BoardModel board)
    {
        var taps = new int[board.CellCount];
        var group = new int[board.CellCount];
        var count = board.LegalTaps(taps);
        var best = taps[0];
        var length = 0;
        for (var i = 0; i < count; i++)
        {
            var l = board.FindGroup(taps[i], group);
            // The strict comparison keeps the first of several equally large groups, which makes
            // the choice repeatable.
            if (l > length)
            {
                (best, length) = (taps[i], l);
            }
        }

        return best;
    }

    private static long Play(int size, int seed, Func<BoardModel, int> choose)
    {
        var board = new BoardModel(BoardSpec.OfSize(size, seed));
        while (!board.IsGameOver)
        {
            // The chooser has to return a playable tap, because the loop ends only when moves have
            // brought the game to its end.
            board.Tap(choose(board));
        }

        return board.Score;
    }
}
