using System.Globalization;
using Vantle.Engine;
using Vantle.Platform;

/// <summary>The game's record: carried in the saved game, taken up again on resume, written to the replays folder when the game ends.</summary>
public sealed partial class HexMatch
{
    /// <summary>Records of finished games kept in the replays folder, the newest.</summary>
    public const int KeptReplays = 100;

    private const string ReplayPrefix = "replay-";
    private const string ReplaySuffix = ".json";

    /// <summary>The folder of the finished games' records, in the data directory.</summary>
    public static string ReplaysDirectory => Path.Combine(EngineServices.Paths.PersistentDataPath, "replays");

    /// <summary>
    /// After a saved game's cells, score and spawner are restored: the board draws on from the
    /// stream the game was saved with (a file without one goes on with this launch's), and the
    /// game's record goes on when it replays to exactly this board; otherwise a new record starts
    /// here, from the board as it stands.
    /// </summary>
    private void ResumeStreamAndRecord(GameModel saved)
    {
        var spec = _model.Spec;
        if (saved.Stream is { } stream)
        {
            if (stream.Draws is >= 0 and <= BoardStream.MaxRestorableDraws)
            {
                _runDraws = _model.Stream.Draws;
                _model.Stream.Restore(stream.Seed, stream.Draws);
                _modelDrawsFromRun = false;
            }
            else
            {
                EngineServices.Log.Info("saved game's stream has drawn " + stream.Draws.ToString(CultureInfo.InvariantCulture) + " numbers, more than it can go on from; the game draws from a fresh stream");
            }
        }

        if (saved.Record?.Read is { ValueKind: System.Text.Json.JsonValueKind.Object } element)
        {
            var record = GameRecord.Read(element, out var problem);
            var board = record is null ? null : ReplayToHere(record, ref problem);
            if (record is not null && board is not null)
            {
                // The longest chain is in no other field of the file: the record's replay tells it.
                _model.SetProgress(score.Value, board.Moves, _maxReached, board.MaxChain);
                _maxChain = board.MaxChain;
                _record = record;
                var last = record.Entries.Count > 0 ? record.Entries[^1].Frame : 0;
                _recordFrameBase = Scene.FrameCount - last;
                return;
            }

            EngineServices.Log.Info("saved game's record " + problem + "; a new record starts from the board as it stands");
        }

        _model.SetProgress(score.Value, Math.Max(0, saved.Move), _maxReached, 0);
        var spawner = SpawnColorStrategy.GetState();
        StartRecord(spec, new RecordStart
        {
            Cells = _model.Numbers.ToArray(),
            Score = _model.Score,
            Moves = _model.Moves,
            MaxReached = _model.MaxReached,
            MaxChain = 0,
            StreamSeed = _model.Stream.Seed,
            StreamDraws = _model.Stream.Draws,
            MinColorIndex = spawner.MinColorIndex,
            MaxColorCount = spawner.MaxColorCount,
            CurveCoefficient = spawner.CurveCoefficient,
        });
    }

    /// <summary>The record's board played to its last entry, when that is this board with its rules, score and stream; else null and why.</summary>
    private BoardModel? ReplayToHere(GameRecord record, ref string? problem)
    {
        if (record.Spec.BoardSize != _model.Spec.BoardSize)
        {
            problem = "is of another board size";
            return null;
        }

        var board = Replayer.StartingBoard(record);
        problem = Replayer.Play(record, board);
        if (problem is not null)
        {
            return null;
        }

        if (board.Spec with { Seed = 0, SeedDraws = 0, DailyDate = null } != _model.Spec with { Seed = 0, SeedDraws = 0, DailyDate = null })
        {
            problem = "was played with other rules";
            return null;
        }

        if (!board.Numbers.SequenceEqual(_model.Numbers) || board.Score != score.Value
            || board.Stream.Seed != _model.Stream.Seed || board.Stream.Draws != _model.Stream.Draws
            || board.Spawner.MinColorIndex != SpawnColorStrategy.MinColorIndex)
        {
            problem = "does not lead to this board";
            return null;
        }

        return board;
    }

    /// <summary>Writes the finished game's record to the replays folder (atomically), keeping the newest <see cref="KeptReplays"/>.</summary>
    private void WriteFinishedRecord()
    {
        LastReplayFile = null;
        if (_record is not { } record || IsExhibition)
        {
            return;
        }

        record.Claim(_model);
        var directory = ReplaysDirectory;
        try
        {
            Directory.CreateDirectory(directory);
            var numbers = ReplayNumbers(directory);
            var next = numbers.Count == 0 ? 1 : numbers[^1] + 1;
            AtomicFile.WriteAllText(Path.Combine(directory, ReplayName(next)), record.ToJson());
            LastReplayFile = ReplayName(next);
            numbers.Add(next);
            for (var i = 0; i < numbers.Count - KeptReplays; i++)
            {
                File.Delete(Path.Combine(directory, ReplayName(numbers[i])));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineServices.Log.Error("game record not written to " + directory + ": " + e.Message);
        }
    }

    /// <summary>The file name, in <see cref="ReplaysDirectory"/>, of the last finished game's record; null when none was written.</summary>
    public string? LastReplayFile { get; private set; }

    private static string ReplayName(long number) => ReplayPrefix + number.ToString("D6", CultureInfo.InvariantCulture) + ReplaySuffix;

    /// <summary>The numbers of the records in the folder, ascending (names of another form are left alone).</summary>
    private static List<long> ReplayNumbers(string directory)
    {
        var numbers = new List<long>();
        foreach (var path in Directory.EnumerateFiles(directory, ReplayPrefix + "*" + ReplaySuffix))
        {
            var name = Path.GetFileName(path);
            var digits = name.AsSpan(ReplayPrefix.Length, name.Length - ReplayPrefix.Length - ReplaySuffix.Length);
            if (long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number < 1_000_000_000_000)
            {
                numbers.Add(number);
            }
        }

        numbers.Sort();
        return numbers;
    }
}
