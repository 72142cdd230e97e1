/// <summary>How a record stood up to being played again.</summary>
public enum ReplayVerdict
{
    /// <summary>Played through; the score, moves and cells are what it claims.</summary>
    Verified = 0,

    /// <summary>Played, but it does not reproduce its claim (or a tap in it does not merge).</summary>
    Mismatch = 1,

    /// <summary>The record cannot be played at all.</summary>
    Unusable = 2,
}

/// <summary>The outcome of playing a record: the verdict, what the play reached and why it differs.</summary>
public sealed record ReplayOutcome(ReplayVerdict Verdict, long Score, int Moves, bool Finished, string? Problem);

/// <summary>
/// Plays a game record on the board model alone, entry by entry through the same taps a live game
/// makes, and holds the result against the record's claim.
/// </summary>
public static class Replayer
{
    /// <summary>Moves an undo can take back, the last first.</summary>
    public const int UndoDepth = 100;

    /// <summary>The board a record starts from: laid out from its spec, or its stated start.</summary>
    public static BoardModel StartingBoard(GameRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var board = new BoardModel(record.Spec);
        if (record.Start is { } start)
        {
            board.Resume(start.Cells, start.Score, start.Moves, start.MaxReached, start.MaxChain, new SpawnStrategy.State
            {
                MinColorIndex = start.MinColorIndex,
                MaxColorCount = start.MaxColorCount,
                CurveCoefficient = start.CurveCoefficient,
            }, start.StreamSeed, start.StreamDraws);
        }

        return board;
    }

    /// <summary>Plays a record's entries on a board; null when every entry played, else why one did not.</summary>
    public static string? Play(GameRecord record, BoardModel board)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(board);
        var undo = new BoardSnapshot[UndoDepth];
        var kept = 0;
        var next = 0;
        var entries = record.Entries;
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            switch (entry.Kind)
            {
                case RecordEntryKind.Tap:
                    if (board.IsGameOver)
                    {
                        return "entry " + (i + 1) + " taps after the game was over";
                    }

                    var slot = undo[next] ??= new BoardSnapshot();
                    board.Snapshot(slot);
                    if (!board.Tap(entry.Cell).Merged)
                    {
                        return "entry " + (i + 1) + " taps " + board.Shape.Names[entry.Cell] + ", which does not merge";
                    }

                    next = (next + 1) % UndoDepth;
                    kept = Math.Min(kept + 1, UndoDepth);
                    break;
                case RecordEntryKind.Undo:
                    if (kept == 0)
                    {
                        return "entry " + (i + 1) + " takes back a move when none is left to take back";
                    }

                    next = (next + UndoDepth - 1) % UndoDepth;
                    kept--;
                    board.Restore(undo[next]);
                    break;
                default:
                    board.SetRules(entry.MinChain, entry.LogBase);
                    break;
            }
        }

        return null;
    }

    /// <summary>Plays a record and holds the result against its claim.</summary>
    public static ReplayOutcome Verify(GameRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var board = StartingBoard(record);
        var failed = Play(record, board);
        if (failed is not null)
        {
            return new ReplayOutcome(ReplayVerdict.Mismatch, board.Score, board.Moves, board.IsGameOver, failed);
        }

        string? problem = null;
        if (board.Score != record.Score)
        {
            problem = "the score is " + board.Score + ", the record claims " + record.Score;
        }
        else if (board.Moves != record.Moves)
        {
            problem = "the moves are " + board.Moves + ", the record claims " + record.Moves;
        }
        else if (!board.Numbers.SequenceEqual(record.Cells))
        {
            problem = "the final cells differ from the record's";
        }
        else if (board.IsGameOver != record.Finished)
        {
            problem = record.Finished ? "the record claims a finished game, but moves are left" : "the game is over, but the record claims it is not";
        }

        return new ReplayOutcome(problem is null ? ReplayVerdict.Verified : ReplayVerdict.Mismatch, board.Score, board.Moves, board.IsGameOver, problem);
    }

    /// <summary>Reads a record file and verifies it; a file that cannot be read or used is <see cref="ReplayVerdict.Unusable"/>.</summary>
    public static ReplayOutcome VerifyFile(string path)
    {
        byte[]? bytes;
        try
        {
            switch (Vantle.Platform.RegularFile.TryReadSmall(path, GameRecord.MaxFileBytes, out bytes))
            {
                case Vantle.Platform.SmallFileStatus.Read:
                    break;
                case Vantle.Platform.SmallFileStatus.NotRegular:
                    return Unusable("it is not a regular file");
                case Vantle.Platform.SmallFileStatus.TooLarge:
                    return Unusable("the file is larger than " + GameRecord.MaxFileBytes + " bytes");
                default:
                    return Unusable("no such file");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Unusable("the file cannot be read (" + e.Message + ")");
        }

        var text = Vantle.Platform.RegularFile.Utf8Text(bytes!);
        var record = GameRecord.Parse(text, out var problem);
        return record is null ? Unusable(problem) : Verify(record);
    }

    private static ReplayOutcome Unusable(string? why) => new(ReplayVerdict.Unusable, 0, 0, false, why);
}
