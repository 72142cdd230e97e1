/*
 * Keeps one game as a board spec plus a list of taps, undos and rule changes, and turns it into
 * JSON and back. During play, entries go in through Add; Claim then copies the result off the
 * board, and has to run before ToJson or Write if the output is to carry that result. In the other
 * direction, Parse hands the JSON root to Read, which runs the private checked readers and turns
 * the first problem they raise into a text. Cells are named in taps but listed by position
 * elsewhere, both following the BoardShape for the spec's size.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

/// <summary>What an entry of a game record does.</summary>
public enum RecordEntryKind
{
    /// <summary>A tap on a cell that merged its group.</summary>
    Tap = 0,

    /// <summary>The last move taken back (board, score and stream as before it).</summary>
    Undo = 1,

    /// <summary>The minimum chain and logarithm base changed in play (the debug panel).</summary>
    Rules = 2,
}

/// <summary>One entry of a record: a tap (by layout index), an undo or a change of rules, and the game frame it came at.</summary>
public readonly record struct RecordEntry(RecordEntryKind Kind, int Cell, long Frame, int MinChain = 0, int LogBase = 0)
{
    /// <summary>
    /// The cell is an index into the board's layout, not a name; Write looks the name up in
    /// BoardShape.Names and reading maps it back with IndexOf. MinChain and LogBase stay 0 and are
    /// not written for a tap.
    /// </summary>
    public static RecordEntry TapOn(int cell, long frame) => new(RecordEntryKind.Tap, cell, frame);

    /// <summary>
    /// An undo points at no cell, so Cell is -1. Using it as a layout index would fail; check Kind
    /// first.
    /// </summary>
    public static RecordEntry UndoAt(long frame) => new(RecordEntryKind.Undo, -1, frame);

    /// <summary>
    /// For a record that is to be read back, minChain must be at least 1 and logBase at least 2.
    /// RulesAt(3, 2, 120) is written as {"rules":{"minChain":3,"logBase":2},"frame":120}.
    /// </summary>
    public static RecordEntry RulesAt(int minChain, int logBase, long frame) => new(RecordEntryKind.Rules, -1, frame, minChain, logBase);
}

/// <summary>Where a game began when it did not begin from its spec alone (a game restored from an older saved file).</summary>
public sealed class RecordStart
{
    /// <summary>Colour indices in layout order.</summary>
    public int[] Cells { get; init; } = [];

    public long Score { get; init; }

    public int Moves { get; init; }

    public long MaxReached { get; init; }

    public int MaxChain { get; init; }

    /// <summary>
    /// Stored together with StreamDraws under "stream". Any 32-bit value is accepted when read,
    /// negative ones included.
    /// </summary>
    public int StreamSeed { get; init; }

    /// <summary>
    /// Reading accepts only 0 to BoardStream.MaxRestorableDraws.
    /// </summary>
    public long StreamDraws { get; init; }

    /// <summary>
    /// Stored under "spawner" with the next two values; reading refuses the whole start when one of
    /// the three is out of range.
    /// </summary>
    public int MinColorIndex { get; init; }

    public int MaxColorCount { get; init; }

    public float CurveCoefficient { get; init; }
}

/// <summary>
/// The record of one game: its board spec, where it started when not from that board spec, every entry in
/// order with its frame, and the claim of how it ended (score, moves, the final cells). Written as
/// JSON in the documented replay format; read back with every value checked, so that a file from
/// anywhere can be played on the model without harm.
/// </summary>
public sealed class GameRecord
{
    /// <summary>The format version this build writes and reads.</summary>
    public const int CurrentFormat = 1;

    /// <summary>The most entries a record may hold (a file claiming more is refused).</summary>
    public const int MaxEntries = 1_000_000;

    /// <summary>The largest record file read (about 40 bytes an entry).</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>
    /// Only grows: an undo is appended as an entry of its own and the tap it takes back stays, so
    /// the list holds what was done and not just the moves still standing.
    /// </summary>
    private readonly List<RecordEntry> _entries = new();

    /// <summary>
    /// A null spec is refused at once because Write needs its board size. A null start means the
    /// game began from the spec alone, and then no "start" object is written.
    /// </summary>
    public GameRecord(BoardSpec spec, RecordStart? start = null)
    {
        Spec = spec ?? throw new ArgumentNullException(nameof(spec));
        Start = start;
    }

    public int Format { get; private set; } = CurrentFormat;

    public BoardSpec Spec { get; }

    public RecordStart? Start { get; }

    /// <summary>
    /// A live view and not a copy: entries added later show through it, and adding one while
    /// enumerating it makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<RecordEntry> Entries => _entries;

    /// <summary>An undo was used in the game.</summary>
    public bool UndoUsed { get; set; }

    /// <summary>The game was over when the record was written.</summary>
    public bool Finished { get; set; }

    /// <summary>The claimed final score.</summary>
    public long Score { get; set; }

    /// <summary>The claimed final count of moves (merges standing after undos).</summary>
    public int Moves { get; set; }

    /// <summary>The claimed final colour indices in layout order.</summary>
    public int[] Cells { get; set; } = [];

    /// <summary>
    /// Entries must be added in the order they happened. Reading back refuses a frame lower than
    /// the one before it and a list longer than MaxEntries.
    /// </summary>
    public void Add(RecordEntry entry)
    {
        if (entry.Kind == RecordEntryKind.Undo)
        {
            // Set once and never cleared here, so the flag stays true whatever entries follow.
            UndoUsed = true;
        }

        _entries.Add(entry);
    }

    /// <summary>Writes the claim from a board: its score, moves, cells and whether it is over.</summary>
    public void Claim(BoardModel board)
    {
        ArgumentNullException.ThrowIfNull(board);
        Score = board.Score;
        Moves = board.Moves;
        Finished = board.IsGameOver;
        // The array is reused when its length already fits, so a repeated claim allocates nothing
        // but overwrites the numbers in place. Code that holds on to Cells across claims sees them
        // change.
        if (Cells.Length != board.CellCount)
        {
            Cells = new int[board.CellCount];
        }

        board.Numbers.CopyTo(Cells);
    }

    /// <summary>The record as one line of JSON.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes its last bytes into the buffer, so this block must close
        // before the buffer is read below.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            Write(writer);
        }

        // GetBuffer returns the whole backing array, which can be longer than what was written;
        // only the first Length bytes are text.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Puts one complete object into the caller's writer, so a record can also sit inside a larger
    /// document. Flushing is left to the caller. The property names have to match those looked up
    /// by ReadChecked and its helpers.
    /// </summary>
    public void Write(Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var shape = BoardShape.For(Spec.BoardSize);
        writer.WriteStartObject();
        writer.WriteNumber("format", Format);
        writer.WritePropertyName("spec");
        WriteSpec(writer, Spec);
        if (Start is { } start)
        {
            writer.WriteStartObject("start");
            WriteCells(writer, "cells", start.Cells);
            writer.WriteNumber("score", start.Score);
            writer.WriteNumber("moves", start.Moves);
            writer.WriteNumber("maxReached", start.MaxReached);
            writer.WriteNumber("maxChain", start.MaxChain);
            writer.WriteStartObject("stream");
            writer.WriteNumber("seed", start.StreamSeed);
            writer.WriteNumber("draws", start.StreamDraws);
            writer.WriteEndObject();
            writer.WriteStartObject("spawner");
            writer.WriteNumber("minColorIndex", start.MinColorIndex);
            writer.WriteNumber("maxColorCount", start.MaxColorCount);
            writer.WriteNumber("curveCoefficient", start.CurveCoefficient);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        writer.WriteStartArray("entries");
        foreach (var entry in _entries)
        {
            writer.WriteStartObject();
            switch (entry.Kind)
            {
                case RecordEntryKind.Tap:
                    writer.WriteString("tap", shape.Names[entry.Cell]);
                    break;
                case RecordEntryKind.Undo:
                    writer.WriteBoolean("undo", true);
                    break;
                // Handles Rules, the one remaining kind. A new kind needs its own case here and a
                // branch in ReadChecked, or it would be written as a change of rules.
                default:
                    writer.WriteStartObject("rules");
                    writer.WriteNumber("minChain", entry.MinChain);
                    writer.WriteNumber("logBase", entry.LogBase);
                    writer.WriteEndObject();
                    break;
            }

            writer.WriteNumber("frame", entry.Frame);
            writer.WriteEndObject();
        }

        writer.WriteEndArray();
        writer.WriteBoolean("undoUsed", UndoUsed);
        writer.WriteBoolean("finished", Finished);
        writer.WriteNumber("score", Score);
        writer.WriteNumber("moves", Moves);
        WriteCells(writer, "cells", Cells);
        writer.WriteEndObject();
    }

    /// <summary>Reads a record from JSON text; null with <paramref name="problem"/> saying why when the text is not a usable record.</summary>
    public static GameRecord? Parse(string text, out string? problem)
    {
        try
        {
            // The format nests four levels at its deepest (root, entries, entry, rules), so 8
            // leaves room while deeper text ends in a JsonException. The document is disposed on
            // return, which is fine because Read copies plain numbers and strings out of it.
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            return Read(document.RootElement, out problem);
        }
        catch (JsonException e)
        {
            problem = "not valid JSON (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>Reads a record from a parsed JSON value, every value checked; null with the reason when it is not usable.</summary>
    public static GameRecord? Read(JsonElement root, out string? problem)
    {
        problem = null;
        // Only RecordFormatException is turned into a problem text. The readers therefore check a
        // value's kind before using it, since JsonElement throws InvalidOperationException for a
        // wrong kind and that would pass through here.
        try
        {
            return ReadChecked(root);
        }
        catch (RecordFormatException e)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Works from the outside in: format, then spec, then the shape made from the spec, because
    /// taps and cell lists can only be checked against a known shape. The first fault throws, so a
    /// half-read record never gets out.
    /// </summary>
    private static GameRecord ReadChecked(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new RecordFormatException("the record is not a JSON object");
        }

        var format = Int(root, "format");
        if (format != CurrentFormat)
        {
            throw new RecordFormatException("format " + format.ToString(CultureInfo.InvariantCulture) + " is not " + CurrentFormat.ToString(CultureInfo.InvariantCulture));
        }

        var spec = ReadSpec(Member(root, "spec", JsonValueKind.Object));
        // Must come before BoardShape.For, so that a shape is only asked for with a board size the
        // spec itself accepts.
        if (spec.Problem() is { } specProblem)
        {
            throw new RecordFormatException("its board cannot be made: " + specProblem);
        }

        var shape = BoardShape.For(spec.BoardSize);
        RecordStart? start = null;
        // An absent "start" and an explicit null mean the same: the game began from its spec.
        if (root.TryGetProperty("start", out var startElement) && startElement.ValueKind != JsonValueKind.Null)
        {
            start = ReadStart(startElement, shape);
        }

        var record = new GameRecord(spec, start);
        var entries = Member(root, "entries", JsonValueKind.Array);
        if (entries.GetArrayLength() > MaxEntries)
        {
            throw new RecordFormatException("it has more than " + MaxEntries.ToString(CultureInfo.InvariantCulture) + " entries");
        }

        // Starting at 0 also refuses a negative first frame. Equal frames pass: 0, 40, 40 is
        // accepted, but a following 39 is refused as entry 4, as index counts from 1 for the
        // messages.
        var lastFrame = 0L;
        var index = 0;
        foreach (var item in entries.EnumerateArray())
        {
            index++;
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw new RecordFormatException("entry " + index.ToString(CultureInfo.InvariantCulture) + " is not an object");
            }

            var frame = Long(item, "frame");
            if (frame < lastFrame)
            {
                throw new RecordFormatException("entry " + index.ToString(CultureInfo.InvariantCulture) + " comes at an earlier frame than the one before");
            }

            lastFrame = frame;
            // The first matching property decides the kind: an entry with both "tap" and "undo" is
            // read as a tap. "undo" counts only when true; with false the entry goes on to the
            // "rules" test.
            if (item.TryGetProperty("tap", out var tap))
            {
                // A tap that is not a string becomes -1 and so takes the same refusal as an
                // unknown cell name.
                var cell = tap.ValueKind == JsonValueKind.String ? shape.IndexOf(tap.GetString()) : -1;
                if (cell < 0)
                {
                    throw new RecordFormatException("entry " + index.ToString(CultureInfo.InvariantCulture) + " taps a cell this board does not have");
                }

                record._entries.Add(RecordEntry.TapOn(cell, frame));
            }
            else if (item.TryGetProperty("undo", out var undo) && undo.ValueKind == JsonValueKind.True)
            {
                record._entries.Add(RecordEntry.UndoAt(frame));
            }
            else if (item.TryGetProperty("rules", out var rules) && rules.ValueKind == JsonValueKind.Object)
            {
                var minChain = Int(rules, "minChain");
                var logBase = Int(rules, "logBase");
                // A chain of 1 and a base of 2 are the lowest values let through; a logarithm to
                // base 1 does not exist.
                if (minChain < 1 || logBase < 2)
                {
                    throw new RecordFormatException("entry " + index.ToString(CultureInfo.InvariantCulture) + " sets rules the game never plays");
                }

                record._entries.Add(RecordEntry.RulesAt(minChain, logBase, frame));
            }
            else
            {
                throw new RecordFormatException("entry " + index.ToString(CultureInfo.InvariantCulture) + " is neither a tap, an undo nor a change of rules");
            }
        }

        // The flag comes from the file's own field; the loop above fills the list directly instead
        // of through Add, so undo entries do not set it.
        record.UndoUsed = Bool(root, "undoUsed");
        record.Finished = Bool(root, "finished");
        record.Score = Long(root, "score");
        record.Moves = Int(root, "moves");
        record.Cells = ReadCells(Member(root, "cells", JsonValueKind.Array), shape);
        return record;
    }

    private static void WriteSpec(Utf8JsonWriter writer, BoardSpec spec)
    {
        writer.WriteStartObject();
        writer.WriteNumber("boardSize", spec.BoardSize);
        writer.WriteNumber("seed", spec.Seed);
        writer.WriteNumber("seedDraws", spec.SeedDraws);
        writer.WriteNumber("minChain", spec.MinChain);
        writer.WriteNumber("logBase", spec.LogBase);
        // Written by enum member name, which ReadSpec matches letter for letter. Renaming a
        // RoundMethod member would make existing records unreadable.
        writer.WriteString("round", spec.Round.ToString());
        writer.WriteNumber("colorCount", spec.ColorCount);
        writer.WriteNumber("curve", spec.Curve);
        writer.WriteBoolean("discardLowerColors", spec.DiscardLowerColors);
        writer.WriteNumber("discardMilestone", spec.DiscardMilestone);
        writer.WriteNumber("discardInterval", spec.DiscardInterval);
        if (spec.DailyDate is { } daily)
        {
            writer.WriteString("daily", daily);
        }

        writer.WriteEndObject();
    }

    private static BoardSpec ReadSpec(JsonElement spec)
    {
        var round = Member(spec, "round", JsonValueKind.String).GetString() switch
        {
            "Floor" => RoundMethod.Floor,
            "Ceil" => RoundMethod.Ceil,
            "Round" => RoundMethod.Round,
            _ => throw new RecordFormatException("the board spec names an unknown round method"),
        };
        string? daily = null;
        if (spec.TryGetProperty("daily", out var dailyElement) && dailyElement.ValueKind != JsonValueKind.Null)
        {
            // The date must exist in the calendar as well as fit the pattern: 2023-02-29 is
            // refused.
            daily = dailyElement.ValueKind == JsonValueKind.String
                && DateOnly.TryParseExact(dailyElement.GetString(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
                ? day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)
                : throw new RecordFormatException("the board spec's daily date is not a date of the form yyyy-MM-dd");
        }

        return new BoardSpec
        {
            BoardSize = Int(spec, "boardSize"),
            Seed = Int(spec, "seed"),
            SeedDraws = Long(spec, "seedDraws"),
            MinChain = Int(spec, "minChain"),
            LogBase = Int(spec, "logBase"),
            Round = round,
            ColorCount = Int(spec, "colorCount"),
            Curve = Float(spec, "curve"),
            DiscardLowerColors = Bool(spec, "discardLowerColors"),
            DiscardMilestone = Int(spec, "discardMilestone"),
            DiscardInterval = Int(spec, "discardInterval"),
            DailyDate = daily,
        };
    }

    private static RecordStart ReadStart(JsonElement start, BoardShape shape)
    {
        if (start.ValueKind != JsonValueKind.Object)
        {
            throw new RecordFormatException("its start is not an object");
        }

        var stream = Member(start, "stream", JsonValueKind.Object);
        var spawner = Member(start, "spawner", JsonValueKind.Object);
        var draws = Long(stream, "draws");
        // Checked before the start is built, so no RecordStart ever carries a count outside the
        // restorable range.
        if (draws < 0 || draws > BoardStream.MaxRestorableDraws)
        {
            throw new RecordFormatException("its start's stream has drawn a number of times outside 0 to " + BoardStream.MaxRestorableDraws.ToString(CultureInfo.InvariantCulture));
        }

        var result = new RecordStart
        {
            Cells = ReadCells(Member(start, "cells", JsonValueKind.Array), shape),
            Score = Long(start, "score"),
            Moves = Int(start, "moves"),
            MaxReached = Long(start, "maxReached"),
            MaxChain = Int(start, "maxChain"),
            StreamSeed = Int(stream, "seed"),
            StreamDraws = draws,
            MinColorIndex = Int(spawner, "minColorIndex"),
            MaxColorCount = Int(spawner, "maxColorCount"),
            CurveCoefficient = Float(spawner, "curveCoefficient"),
        };
        if (result.Score < 0 || result.Moves < 0 || result.MaxChain < 0)
        {
            throw new RecordFormatException("its start has a negative score, move count or chain");
        }

        if (result.MinColorIndex is < 0 or > HexMatch.MAX_COLOR_INDEX || result.MaxColorCount is < 1 or > TuningRanges.MaxColorCount
            || !float.IsFinite(result.CurveCoefficient) || result.CurveCoefficient <= 0)
        {
            throw new RecordFormatException("its start's spawner window is not one the game plays");
        }

        return result;
    }

    private static void WriteCells(Utf8JsonWriter writer, string name, int[] cells)
    {
        writer.WriteStartArray(name);
        foreach (var cell in cells)
        {
            writer.WriteNumberValue(cell);
        }

        writer.WriteEndArray();
    }

    private static int[] ReadCells(JsonElement cells, BoardShape shape)
    {
        // The count is compared before the array is allocated, so its size comes from the board
        // and not from the file, and k below cannot run past the end.
        if (cells.GetArrayLength() != shape.CellCount)
        {
            throw new RecordFormatException("it lists " + cells.GetArrayLength().ToString(CultureInfo.InvariantCulture) + " cells for a board of " + shape.CellCount.ToString(CultureInfo.InvariantCulture));
        }

        var result = new int[shape.CellCount];
        var k = 0;
        foreach (var cell in cells.EnumerateArray())
        {
            // The kind test has to stand first because TryGetInt32 throws on anything but a
            // number. Fractions and values beyond 32 bits fail the second test, and the last one
            // keeps the index within 0 to MAX_COLOR_INDEX.
            if (cell.ValueKind != JsonValueKind.Number || !cell.TryGetInt32(out var value) || value is < 0 or > HexMatch.MAX_COLOR_INDEX)
            {
                throw new RecordFormatException("a cell's colour is not a whole number from 0 to " + HexMatch.MAX_COLOR_INDEX.ToString(CultureInfo.InvariantCulture));
            }

            result[k++] = value;
        }

        return result;
    }

    /// <summary>
    /// Fetches a required property. The owner must already be known to be an object, since
    /// TryGetProperty throws on other kinds; a JSON null counts as the wrong kind and is refused.
    /// </summary>
    private static JsonElement Member(JsonElement owner, string name, JsonValueKind kind)
    {
        if (!owner.TryGetProperty(name, out var value) || value.ValueKind != kind)
        {
            throw new RecordFormatException("\"" + name + "\" is missing or not of its kind");
        }

        return value;
    }

    /// <summary>
    /// Refuses instead of rounding or wrapping: 1.5 and 2147483648 both fail.
    /// </summary>
    private static int Int(JsonElement owner, string name) =>
        Member(owner, name, JsonValueKind.Number).TryGetInt32(out var value) ? value : throw new RecordFormatException("\"" + name + "\" is not a 32-bit whole number");

    private static long Long(JsonElement owner, string name) =>
        Member(owner, name, JsonValueKind.Number).TryGetInt64(out var value) ? value : throw new RecordFormatException("\"" + name + "\" is not a 64-bit whole number");

    /// <summary>
    /// A number too large for a float, such as 1e999, can parse as infinity, which is why
    /// finiteness is tested as well.
    /// </summary>
    private static float Float(JsonElement owner, string name) =>
        Member(owner, name, JsonValueKind.Number).TryGetSingle(out var value) && float.IsFinite(value) ? value : throw new RecordFormatException("\"" + name + "\" is not a finite number");

    /// <summary>
    /// Does not go through Member because JSON has two kinds for a boolean, True and False, and
    /// Member compares with just one.
    /// </summary>
    private static bool Bool(JsonElement owner, string name) =>
        owner.TryGetProperty(name, out var value) && value.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? value.GetBoolean()
            : throw new RecordFormatException("\"" + name + "\" is missing or not true or false");

    /// <summary>
    /// Private because it only carries a message from the readers up to Read, where it becomes the
    /// problem text.
    /// </summary>
    private sealed class RecordFormatException(string message) : Exception(message);
}
