/*
 * Checks which verdict the replay verifier gives to true, altered, incomparable and unreadable
 * game records. Most tests play a seeded game with Records.Play, change the record or its bytes in
 * one respect, and pass it to the verifier together with a fixed day. The games come from fixed
 * seeds, so a failure can be repeated. The last test compares identities, which must follow the
 * game and not the way it is written down.
 */
using System.Text;
using Vantle.Server.Tests.Support;
using Vantle.Server.Verification;

namespace Vantle.Server.Tests;

/// <summary>Records judged by replaying them on the board model.</summary>
public sealed class VerificationTests
{
    /// <summary>
    /// Fixed so that the daily tests do not depend on the clock; the expected daily leaderboard
    /// name contains this same day.
    /// </summary>
    private static readonly DateOnly Today = new(2026, 12, 26);
    private readonly ReplayVerifier _verifier = new();

    [Theory]
    [InlineData(BoardSpec.Small, "classic-19")]
    [InlineData(BoardSpec.Medium, "classic-37")]
    [InlineData(BoardSpec.Large, "classic-61")]
    [InlineData(BoardSpec.Huge, "classic-91")]
    public void A_true_game_from_its_seed_ranks_on_its_size(int size, string leaderboard)
    {
        var record = Records.Play(BoardSpec.OfSize(size, 4242));
        var verdict = _verifier.Verify(Records.Bytes(record), Today);
        Assert.Equal((RecordVerdictKind.Ranked, leaderboard, record.Score, record.Moves), (verdict.Kind, verdict.Leaderboard, verdict.Score, verdict.Moves));
    }

    [Fact]
    public void A_raised_score_an_extra_move_or_other_final_cells_do_not_reproduce()
    {
        var record = Records.Play(BoardSpec.OfSize(BoardSpec.Small, 7));
        // Each edit is applied to a fresh copy parsed from JSON, so the edits do not add up.
        // Flipping the lowest bit is sure to change the cell: 4 becomes 5 and 5 becomes 4.
        foreach (var edit in new Action<GameRecord>[] { r => r.Score += 1, r => r.Moves += 1, r => r.Cells[0] ^= 1 })
        {
            var copy = GameRecord.Parse(record.ToJson(), out _)!;
            edit(copy);
            Assert.Equal(RecordVerdictKind.DoesNotReproduce, _verifier.Verify(Records.Bytes(copy), Today).Kind);
        }

        // Nothing is altered here: the record claims the board as it stood after three moves, and
        // is refused because that game has not ended.
        var unfinished = Records.Play(BoardSpec.OfSize(BoardSpec.Small, 7), stopAfter: 3);
        Assert.Equal(RecordVerdictKind.DoesNotReproduce, _verifier.Verify(Records.Bytes(unfinished), Today).Kind);
    }

    [Fact]
    public void The_days_board_ranks_on_its_day_a_false_daily_claim_does_not_and_an_old_one_is_kept_unranked()
    {
        var daily = Records.Play(BoardSpec.Daily(Today));
        var verdict = _verifier.Verify(Records.Bytes(daily), Today);
        Assert.Equal((RecordVerdictKind.Ranked, "daily-2026-12-26"), (verdict.Kind, verdict.Leaderboard));

        // The two checks pin the edge of the window: seven days later the daily game still ranks,
        // eight days later it does not.
        Assert.Equal(RecordVerdictKind.Unranked, _verifier.Verify(Records.Bytes(daily), Today.AddDays(8)).Kind);
        Assert.Equal(RecordVerdictKind.Ranked, _verifier.Verify(Records.Bytes(daily), Today.AddDays(7)).Kind);

        // Another seed under the day's name: a board the day never had.
        var forged = Records.Play(BoardSpec.Daily(Today) with { Seed = 12345 });
        // The forged game was really played on its own seed, so its moves and score agree with
        // each other; only the seed is wrong for the day.
        Assert.Equal(RecordVerdictKind.DoesNotReproduce, _verifier.Verify(Records.Bytes(forged), Today).Kind);
    }

    [Fact]
    public void A_true_game_that_is_not_comparable_is_kept_unranked()
    {
        // The game is genuine, but it was played with another minimum chain, so its score cannot
        // stand beside the others.
        var otherRules = Records.Play(BoardSpec.OfSize(BoardSpec.Small, 9) with { MinChain = 3 });
        Assert.Equal(RecordVerdictKind.Unranked, _verifier.Verify(Records.Bytes(otherRules), Today).Kind);

        var otherSize = Records.Play(BoardSpec.OfSize(2, 9));
        Assert.Equal(RecordVerdictKind.Unranked, _verifier.Verify(Records.Bytes(otherSize), Today).Kind);

        // Builds a start in mid-game: four moves are played and recorded, then replayed on a fresh
        // board to obtain the state they lead to.
        var first = Records.Play(BoardSpec.OfSize(BoardSpec.Small, 9), stopAfter: 4);
        var board = Replayer.StartingBoard(first);
        Replayer.Play(first, board);
        // Copies the whole state, not just the cells. The seed must be the 9 of the spec, and the
        // number of draws marks how far the random stream has been used.
        var start = new RecordStart { Cells = board.Numbers.ToArray(), Score = board.Score, Moves = board.Moves, MaxReached = board.MaxReached, MaxChain = board.MaxChain, StreamSeed = 9, StreamDraws = board.Stream.Draws, MinColorIndex = board.Spawner.MinColorIndex, MaxColorCount = board.Spawner.MaxColorCount, CurveCoefficient = board.Spawner.CurveCoefficient };
        var restored = Records.Play(BoardSpec.OfSize(BoardSpec.Small, 9), start);
        var verdict = _verifier.Verify(Records.Bytes(restored), Today);
        // The score is still checked and reported, although the game earns no place.
        Assert.Equal((RecordVerdictKind.Unranked, restored.Score), (verdict.Kind, verdict.Score));
    }

    /// <summary>
    /// The inputs run from empty and broken text to well-formed JSON with the wrong shape, format
    /// or board size. Each must give a verdict, not an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[]")]
    [InlineData("{\"format\": 99}")]
    [InlineData("{\"format\": 1, \"spec\": {\"boardSize\": 400}}")]
    public void What_is_not_a_record_is_unreadable(string text) =>
        Assert.Equal(RecordVerdictKind.Unreadable, _verifier.Verify(Encoding.UTF8.GetBytes(text), Today).Kind);

    [Fact]
    public void The_same_game_with_other_white_space_or_timing_has_the_same_identity()
    {
        var record = Records.Play(BoardSpec.OfSize(BoardSpec.Small, 11));
        // Parsing and writing again with indentation changes the bytes but none of the values.
        var spaced = Encoding.UTF8.GetBytes(System.Text.Json.Nodes.JsonNode.Parse(record.ToJson())!.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
        var retimed = GameRecord.Parse(record.ToJson(), out _)!;
        var again = new GameRecord(retimed.Spec) { Finished = retimed.Finished, Score = retimed.Score, Moves = retimed.Moves, Cells = retimed.Cells };
        foreach (var e in retimed.Entries)
        {
            // Doubles the time of each tap and keeps its order and cell: frames 40, 80, 120 become
            // 80, 160, 240.
            again.Add(e with { Frame = e.Frame * 2 });
        }

        var identity = _verifier.Verify(Records.Bytes(record), Today).Identity;
        Assert.Equal(identity, _verifier.Verify(spaced, Today).Identity);
        Assert.Equal(identity, _verifier.Verify(Records.Bytes(again), Today).Identity);
        // Guards against an identity that is the same for everything: a game from another seed
        // must differ.
        Assert.NotEqual(identity, _verifier.Verify(Records.Classic(12), Today).Identity);
    }
}
