using System.Text.Json;
using System.Text.Json.Serialization;
using Vantle.Engine;
using Vantle.Platform;

/// <summary>One saved cell: its name and colour index.</summary>
public sealed class HexData
{
    public string CellName { get; set; } = string.Empty;

    public int CellColor { get; set; }
}

/// <summary>
/// The saved game as written to "saved.json": one compact JSON object whose keys are the field names,
/// in field order. The version is stamped just before every write.
/// </summary>
public sealed class GameModel : IJsonOnSerializing, IJsonOnDeserialized
{
    public const int Version = 2;

    /// <summary>
    /// The largest board saves a few tens of kilobytes, and the game's record about 30 bytes a move;
    /// a file larger than this is not read.
    /// </summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    private static string? _defaultSavePath;
    private static string? _defaultSaveRoot;
    private List<HexData>? _hexList = new();

    /// <summary>The persistent data directory combined with "saved.json".</summary>
    public static string DefaultSavePath
    {
        get
        {
            var root = EngineServices.Paths.PersistentDataPath;
            if (_defaultSavePath is null || !string.Equals(root, _defaultSaveRoot, StringComparison.Ordinal))
            {
                _defaultSaveRoot = root;
                _defaultSavePath = Path.Combine(root, "saved.json");
            }

            return _defaultSavePath;
        }
    }

    public int DataVersion { get; set; } = -1;

    public bool IsGameOver { get; set; }

    public long Score { get; set; }

    public int Move { get; set; }

    public float GameTime { get; set; }

    public int NumberOfLoad { get; set; }

    public SpawnStrategy.State? RandomState { get; set; }

    public List<HexData>? HexList
    {
        get => _hexList;
        set
        {
            _hexList = value;
            HasHexList = value is not null;
        }
    }

    /// <summary>The board's stream as the game left it (absent in files of older builds, whose games start a fresh one).</summary>
    public SavedStream? Stream { get; set; }

    /// <summary>The game's record so far (absent in files of older builds).</summary>
    [JsonConverter(typeof(SavedRecordConverter))]
    public SavedRecord? Record { get; set; }

    /// <summary>The text that was read carried a cell list (a missing one keeps the empty default).</summary>
    [JsonIgnore]
    public bool HasHexList { get; private set; }

    /// <summary>Moves the game may still take back; absent in files of games before undo (all three left).</summary>
    public int? UndosLeft { get; set; }

    /// <summary>A move of this game was taken back.</summary>
    public bool UndoUsed { get; set; }

    /// <summary>The best of the board before this game (absent in older files: the stored best stands).</summary>
    public long? BestBefore { get; set; }

    /// <summary>The longest chain the game has merged (absent in older files: the record's replay tells it, else none).</summary>
    public int? MaxChain { get; set; }

    /// <summary>The UTC day ("yyyy-MM-dd") of a saved daily board; null for the player's own game.</summary>
    public string? DailyDate { get; set; }

    public bool IsValid() => DataVersion == Version;

    public void OnSerializing() => DataVersion = Version;

    public void OnDeserialized()
    {
    }

    public string ToJson() => JsonSerializer.Serialize(this, SavedGameJsonContext.Default.GameModel);

    /// <summary>Reads a record from text; null when the text is not a JSON object of this shape.</summary>
    public static GameModel? FromJson(string text) => FromJson(text, out _);

    /// <summary>Reads a record from text; null, with what is wrong, when the text is not a JSON object of this shape.</summary>
    public static GameModel? FromJson(string text, out string? problem)
    {
        problem = null;
        try
        {
            return JsonSerializer.Deserialize(text, SavedGameJsonContext.Default.GameModel);
        }
        catch (JsonException e)
        {
            problem = Describe(text, e);
            return null;
        }
    }

    /// <summary>What a failed read found: text that is no JSON, or JSON with a value the record cannot hold (a score of 1e20).</summary>
    private static string Describe(string text, JsonException e)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return "is not valid JSON of a saved game (no object)";
            }

            var path = e.Path ?? "$";
            if (path.StartsWith("$.", StringComparison.Ordinal)
                && document.RootElement.TryGetProperty(path[2..], out var value) && value.ValueKind == JsonValueKind.Number)
            {
                return "holds a number out of range at " + path;
            }

            return "holds a value of the wrong kind at " + path;
        }
        catch (JsonException)
        {
            return "is not valid JSON";
        }
    }

    /// <summary>
    /// Takes the record as it is now and hands it to the game's file writer, which replaces the
    /// file atomically on a worker (the newest record wins).
    /// </summary>
    public void WriteInBackground(string path) => EngineServices.Files.Write(path, ToJson(), "saved game not written to " + path);

    /// <summary>Writes the record, replacing the file atomically.</summary>
    public void FlushToFile(string? fileName)
    {
        var path = string.IsNullOrEmpty(fileName) ? DefaultSavePath : Path.Combine(EngineServices.Paths.PersistentDataPath, fileName);
        AtomicFile.WriteAllText(path, ToJson());
    }
}

/// <summary>The board's stream in the saved game: its seed and the numbers drawn since.</summary>
public sealed class SavedStream
{
    public int Seed { get; set; }

    public long Draws { get; set; }
}

/// <summary>The game's record in the saved game: written from the record, read back as JSON to be checked before use.</summary>
public sealed class SavedRecord
{
    public GameRecord? Value { get; init; }

    public JsonElement Read { get; init; }
}

/// <summary>Writes a record in the replay format and reads one back whole, unchecked.</summary>
public sealed class SavedRecordConverter : JsonConverter<SavedRecord>
{
    public override SavedRecord? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.Null ? null : new SavedRecord { Read = JsonElement.ParseValue(ref reader) };

    public override void Write(Utf8JsonWriter writer, SavedRecord value, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (value?.Value is { } record)
        {
            record.Write(writer);
        }
        else if (value is not null && value.Read.ValueKind != JsonValueKind.Undefined)
        {
            value.Read.WriteTo(writer);
        }
        else
        {
            writer.WriteNullValue();
        }
    }
}

[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(GameModel))]
internal sealed partial class SavedGameJsonContext : JsonSerializerContext
{
}
