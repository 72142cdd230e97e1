/*
 * Plays games on BoardModel while writing them into a GameRecord, then checks that Replayer
 * reaches the same result from the record. BotGame produces the record and its final board, ToJson
 * and Parse carry it through text, and Verify replays it against the claimed result. A replay that
 * disagrees with the claim is a Mismatch, while a record that cannot be read or makes no sense is
 * Unusable with a reason. Entries must be added in the order played, with frames that do not go
 * back, and Claim comes after the last one.
 */
namespace Vantle.Tests.Replay;

/// <summary>Game records played again on the board model: whole bot games, undo, records from older saves and hostile files.</summary>
public class ReplayTests
{
    /// <summary>A bot game on the model: a random cell of a random group that merges, every few moves an undo (if asked).</summary>
    public static (GameRecord Record, BoardModel Board) BotGame(int seed, int size = BoardSpec.Small, int undoEvery = 0)
    {
        // The seed drives both the board and the bot's choices, so a failing game can be repeated
        // from its seed alone.
        var spec = BoardSpec.OfSize(size, seed);
        var board = new BoardModel(spec);
        var record = new GameRecord(spec);
        var pick = new Random(seed);
        var taps = new int[board.CellCount];
        var group = new int[board.CellCount];
        var undo = new BoardSnapshot();
        var frame = 0L;
        var tapCount = 0;
        while (!board.IsGameOver)
        {
            // LegalTaps and FindGroup fill the caller's array from the front and return how many
            // entries count; the rest is left over from earlier moves. The loop relies on at least
            // one legal tap while the game is not over, since Next(0) returns 0 and would pick a
            // stale cell.
            var groups = board.LegalTaps(taps);
            var size2 = board.FindGroup(taps[pick.Next(groups)], group);
            var cell = group[pick.Next(size2)];
            // Taken before the tap, so a later Restore takes back exactly that one tap.
            board.Snapshot(undo);
            board.Tap(cell);
            // Each tap moves the frame on by 1 to 60, which keeps frames rising as Parse demands.
            record.Add(RecordEntry.TapOn(cell, frame += 1 + pick.Next(60)));
            // With undoEvery 3 an undo follows taps 3, 6, 9 and so on; taps that were undone still
            // count. With 0 the test stops at the first condition. The tap that ends the game is
            // not undone, so the loop can finish.
            if (undoEvery > 0 && ++tapCount % undoEvery == 0 && !board.IsGameOver)
            {
                board.Restore(undo);
                record.Add(RecordEntry.UndoAt(frame += 20));
            }
        }

        record.Claim(board);
        return (record, board);
    }

    [Fact]
    public void A_thousand_bot_games_verify_and_a_changed_tap_or_score_does_not()
    {
        for (var seed = 1; seed <= 1000; seed++)
        {
            var (record, board) = BotGame(seed);
            var read = GameRecord.Parse(record.ToJson(), out var problem)!;
            Assert.True(problem is null, problem);
            var outcome = Replayer.Verify(read);
            Assert.True(outcome.Verdict == ReplayVerdict.Verified, "seed " + seed + ": " + outcome.Problem);
            // Finished must be true because BotGame only stops when the game is over.
            Assert.Equal((board.Score, board.Moves, true), (outcome.Score, outcome.Moves, outcome.Finished));

            // Parsed afresh so that the change touches no other record; a single point too many
            // has to be noticed.
            var changedScore = GameRecord.Parse(record.ToJson(), out _)!;
            changedScore.Score++;
            Assert.Equal(ReplayVerdict.Mismatch, Replayer.Verify(changedScore).Verdict);

            // One tap moved to another cell: the first one outside the group it tapped.
            var k = seed % record.Entries.Count;
            var changedTap = Copy(record, k, e => e with { Cell = OutsideGroupAt(record, k) });
            Assert.True(Replayer.Verify(changedTap).Verdict == ReplayVerdict.Mismatch, "seed " + seed + " tap " + k);
        }
    }

    [Theory]
    [InlineData(3, BoardSpec.Small)]
    [InlineData(2, BoardSpec.Huge)]
    public void Games_with_undo_verify_and_say_that_undo_was_used(int undoEvery, int size)
    {
        for (var seed = 1; seed <= 50; seed++)
        {
            var (record, board) = BotGame(seed, size, undoEvery);
            var json = record.ToJson();
            var read = GameRecord.Parse(json, out _)!;
            // Compared with the entries and not with true, because a game can end before its first
            // undo is due.
            Assert.Equal(record.Entries.Any(e => e.Kind == RecordEntryKind.Undo), read.UndoUsed);
            var outcome = Replayer.Verify(read);
            Assert.True(outcome.Verdict == ReplayVerdict.Verified, outcome.Problem);
            Assert.Equal((board.Score, board.Moves), (outcome.Score, outcome.Moves));
        }

        Assert.Contains("{\"undo\":true,\"frame\":", BotGame(1, size, undoEvery).Record.ToJson(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_record_that_starts_from_a_stated_board_plays_from_it()
    {
        // A game part played, taken over as a start (as a game restored from an older file is).
        var played = new BoardModel(BoardSpec.OfSize(BoardSpec.Medium, 77));
        var spawner = played.Spawner.GetState();
        // The start takes its cells and spawner settings from the board of seed 77, while the
        // record's own spec uses seed 1. A replay that ignored the start would deal other numbers
        // and fail the cell comparison below.
        var start = new RecordStart
        {
            Cells = played.Numbers.ToArray(),
            Score = 500,
            Moves = 12,
            MaxReached = played.MaxReached,
            MaxChain = 3,
            StreamSeed = 4242,
            StreamDraws = 31,
            MinColorIndex = spawner.MinColorIndex,
            MaxColorCount = spawner.MaxColorCount,
            CurveCoefficient = spawner.CurveCoefficient,
        };
        var spec = BoardSpec.OfSize(BoardSpec.Medium, 1);
        var record = new GameRecord(spec, start);
        var board = Replayer.StartingBoard(record);
        Assert.Equal(start.Cells, board.Numbers.ToArray());
        for (var i = 0; i < 5 && !board.IsGameOver; i++)
        {
            var taps = new int[board.CellCount];
            // The index is worked out before the element is read, so LegalTaps has already filled
            // the array and this is the last legal tap.
            var tap = taps[board.LegalTaps(taps) - 1];
            board.Tap(tap);
            record.Add(RecordEntry.TapOn(tap, i));
        }

        record.Claim(board);
        var outcome = Replayer.Verify(GameRecord.Parse(record.ToJson(), out _)!);
        Assert.Equal((ReplayVerdict.Verified, board.Score, board.Moves), (outcome.Verdict, outcome.Score, outcome.Moves));
        // The start already holds 500 points, so a higher score shows that the taps were added on
        // top of it.
        Assert.True(outcome.Score > 500);
    }

    /// <summary>
    /// Each row pairs a document with a piece of the reason expected. Most edit a good record in
    /// one place: one extra cell makes 19 into 20, 1e999 is beyond a double, and a minus before
    /// each frame turns rising frames into falling ones. If an edit found nothing to replace, the
    /// record would still verify and the row would fail. The last row nests 100,000 arrays and must
    /// still end in an ordinary reason.
    /// </summary>
    public static TheoryData<string, string> Unusable => new()
    {
        { "not json", "not valid JSON" },
        { "[]", "not a JSON object" },
        { "{\"format\":2}", "format 2" },
        { Edit(r => r.Replace("\"boardSize\":3", "\"boardSize\":100000", StringComparison.Ordinal)), "board size" },
        { Edit(r => r.Replace("\"boardSize\":3", "\"boardSize\":0", StringComparison.Ordinal)), "board size" },
        { Edit(r => r.Replace("\"seedDraws\":0", "\"seedDraws\":9000000000000", StringComparison.Ordinal)), "earlier draws" },
        { Edit(r => ReplaceFirstTap(r, "grid9_9")), "does not have" },
        { Edit(r => ReplaceFirstTap(r, "grid0_0")), "does not have" },
        { Edit(r => r.Replace("\"cells\":[", "\"cells\":[1,", StringComparison.Ordinal)), "lists 20 cells" },
        { Edit(r => System.Text.RegularExpressions.Regex.Replace(r, "\"cells\":\\[[0-9]+", "\"cells\":[70")), "colour" },
        { Edit(r => r.Replace("\"frame\":", "\"frame\":-", StringComparison.Ordinal)), "earlier frame" },
        { Edit(r => r.Replace("\"round\":\"Floor\"", "\"round\":\"Sideways\"", StringComparison.Ordinal)), "round method" },
        { Edit(r => r.Replace("\"curve\":2", "\"curve\":1e999", StringComparison.Ordinal)), "curve" },
        { Edit(r => r.Replace("\"entries\":[", "\"entries\":[7,", StringComparison.Ordinal)), "not an object" },
        { Edit(r => r.Replace("\"entries\":[", "\"entries\":[{\"jump\":1,\"frame\":0},", StringComparison.Ordinal)), "neither" },
        { new string('[', 100_000), "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void Records_that_cannot_be_used_are_refused_with_a_reason(string text, string said)
    {
        // Each row gets a new directory, so no row reads another's record.
        var path = Path.Combine(Directory.CreateTempSubdirectory("vantle-replay-").FullName, "record.json");
        File.WriteAllText(path, text);
        var outcome = Replayer.VerifyFile(path);
        Assert.Equal(ReplayVerdict.Unusable, outcome.Verdict);
        Assert.Contains(said, outcome.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Paths_that_are_no_record_file_are_refused()
    {
        var directory = Directory.CreateTempSubdirectory("vantle-replay-").FullName;
        // A directory and a missing file must both come back as a verdict, not as an exception.
        Assert.Equal(ReplayVerdict.Unusable, Replayer.VerifyFile(directory).Verdict);
        Assert.Equal(ReplayVerdict.Unusable, Replayer.VerifyFile(Path.Combine(directory, "missing.json")).Verdict);
    }

    [Fact]
    public void A_tap_that_does_not_merge_or_an_undo_of_nothing_fails_the_record()
    {
        var (record, board) = BotGame(5);
        var noMerge = new GameRecord(record.Spec);
        var fresh = new BoardModel(record.Spec);
        var taps = new int[fresh.CellCount];
        // A group of one is a cell with no equal neighbour, so tapping it cannot merge. The taps
        // array only serves as scratch space for FindGroup here.
        var lone = Enumerable.Range(0, fresh.CellCount).First(c => fresh.FindGroup(c, taps) == 1);
        noMerge.Add(RecordEntry.TapOn(lone, 1));
        // The claim matches the untouched board, so the complaint can only come from the tap.
        noMerge.Claim(fresh);
        Assert.Contains("does not merge", Replayer.Verify(noMerge).Problem, StringComparison.Ordinal);

        var undoFirst = new GameRecord(record.Spec);
        // No tap comes before this undo, so there is no earlier state to go back to.
        undoFirst.Add(RecordEntry.UndoAt(0));
        undoFirst.Claim(fresh);
        Assert.Contains("none is left", Replayer.Verify(undoFirst).Problem, StringComparison.Ordinal);
        Assert.True(board.IsGameOver);
    }

    /// <summary>The first cell (layout order) outside the group that entry k of a record taps.</summary>
    private static int OutsideGroupAt(GameRecord record, int k)
    {
        var board = Replayer.StartingBoard(record);
        var upTo = new GameRecord(record.Spec, record.Start);
        for (var i = 0; i < k; i++)
        {
            upTo.Add(record.Entries[i]);
        }

        Replayer.Play(upTo, board);
        var group = new int[board.CellCount];
        var size = board.FindGroup(record.Entries[k].Cell, group);
        // The search stops after size entries. Beyond them the array is still zero, so searching
        // all of it would wrongly count cell 0 as part of the group.
        return Enumerable.Range(0, board.CellCount).First(c => Array.IndexOf(group, c, 0, size) < 0);
    }

    /// <summary>
    /// The claimed result is carried over as it was and not worked out again, so the changed entry
    /// is the only thing that can make the copy disagree.
    /// </summary>
    private static GameRecord Copy(GameRecord record, int changed, Func<RecordEntry, RecordEntry> change)
    {
        var copy = new GameRecord(record.Spec, record.Start) { Score = record.Score, Moves = record.Moves, Cells = record.Cells, Finished = record.Finished };
        for (var i = 0; i < record.Entries.Count; i++)
        {
            copy.Add(i == changed ? change(record.Entries[i]) : record.Entries[i]);
        }

        return copy;
    }

    /// <summary>
    /// Seed 3 gives the same record each time, so every edit starts from the same text.
    /// </summary>
    private static string Edit(Func<string, string> change) => change(BotGame(3).Record.ToJson());

    private static string ReplaceFirstTap(string json, string cell)
    {
        // The 7 is the length of the searched text, which puts the position on the first character
        // of the cell name; the name then runs to the next quote.
        var at = json.IndexOf("\"tap\":\"", StringComparison.Ordinal) + 7;
        var end = json.IndexOf('"', at);
        return json[..at] + cell + json[end..];
    }
}
