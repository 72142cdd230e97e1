using Vantle.Engine;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vantle.Platform;

/// <summary>
/// A small persistent store of integers and texts. Reading a key with the other type, or a
/// missing key, gives the caller's default.
/// </summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);

    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    /// <summary>Writes pending changes to storage.</summary>
    void Save();

    /// <summary>
    /// Writes pending changes to storage without waiting for the write (a record made during
    /// play); a later <see cref="Save"/> waits for it and lands after it.
    /// </summary>
    void SaveInBackground();
}

/// <summary>Preferences held in memory only (tests, simulations).</summary>
public class MemoryPreferences : IPreferences
{
    protected Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);

    protected Dictionary<string, string> Texts { get; } = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => Ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => Texts.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        Texts.Remove(key);
        Ints[key] = value;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Ints.Remove(key);
        Texts[key] = value;
    }

    public bool HasKey(string key) => Ints.ContainsKey(key) || Texts.ContainsKey(key);

    public void DeleteKey(string key)
    {
        Ints.Remove(key);
        Texts.Remove(key);
    }

    public virtual void Save() => SaveCount++;

    public virtual void SaveInBackground() => Save();
}

/// <summary>
/// Preferences kept in a JSON file ("prefs.json" in the data directory), replaced atomically on
/// every flush. An unreadable file is set aside as "prefs.json.corrupt" and the store starts empty.
/// </summary>
public sealed class FilePreferences : MemoryPreferences
{
    /// <summary>A preferences file holds a few short keys; one larger than this is not read.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private readonly string _path;
    private readonly IEngineLog _log;
    private readonly BackgroundFiles _files;

    /// <param name="files">The writer the file goes through (the host's, shared with its other files); a writer of its own when null.</param>
    public FilePreferences(string path, IEngineLog log, BackgroundFiles? files = null)
    {
        _path = path;
        _log = log;
        _files = files ?? new BackgroundFiles(log);
        Load();
    }

    /// <summary>
    /// Writes a small document in memory only, so the file's serialiser is made and compiled
    /// before the first save needs it (a build compiled at run time pays for that at the quit
    /// otherwise). Safe on any thread; touches no file.
    /// </summary>
    public static void WarmUp() =>
        _ = ToJson(new Dictionary<string, int> { ["k"] = 1 }, new Dictionary<string, string> { ["k"] = "v" });

    /// <summary>Writes the document now and waits until it is on disk (after any written in the background before it).</summary>
    public override void Save()
    {
        base.Save();
        _files.Write(_path, ToJson(Ints, Texts), Failure);
        _files.Flush(_path);
    }

    /// <summary>
    /// The document is made now; the writer puts the newest one on disk on a worker, so that the
    /// caller does not wait for the disk (a record-setting move would otherwise wait for two
    /// flushes to disk). A failure is logged at the next save of either kind.
    /// </summary>
    public override void SaveInBackground()
    {
        base.Save();
        _files.Write(_path, ToJson(Ints, Texts), Failure);
    }

    /// <summary>Waits until the documents given to the background writer are on disk.</summary>
    public void WaitForBackgroundWrites() => _files.Flush(_path);

    private string Failure => "preferences not saved to " + _path;

    private static string ToJson(Dictionary<string, int> ints, Dictionary<string, string> texts) =>
        JsonSerializer.Serialize(
            new PreferencesDocument
            {
                Ints = new SortedDictionary<string, int>(ints, StringComparer.Ordinal),
                Texts = new SortedDictionary<string, string>(texts, StringComparer.Ordinal),
            },
            PreferencesJsonContext.Default.PreferencesDocument);

    private void Load()
    {
        byte[]? bytes;
        try
        {
            bytes = AtomicFile.ReadSmall(_path, MaxFileBytes, _log, "preferences file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error("preferences file " + _path + " is unreadable (" + e.Message + "); starting with defaults");
            return;
        }

        if (bytes is null)
        {
            return;
        }

        // Every entry that reads is kept; each one that does not is dropped with a line of its own.
        var dropped = 0;
        try
        {
            var reader = new Utf8JsonReader(JsonText.WithoutByteOrderMark(bytes.AsSpan()), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowMultipleValues = true });
            using var document = JsonDocument.ParseValue(ref reader);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the document is not a JSON object");
            }

            if (JsonText.HasMoreThanOneValue(ref reader))
            {
                _log.Error("preferences file " + _path + ": what follows the document is ignored");
                dropped++;
            }

            foreach (var member in document.RootElement.EnumerateObject())
            {
                switch (member.Name)
                {
                    case nameof(PreferencesDocument.Ints):
                        dropped += ReadEntries(member.Value, "Ints", (key, value) =>
                        {
                            if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number))
                            {
                                Ints[key] = number;
                                Texts.Remove(key);
                                return true;
                            }

                            return false;
                        });
                        break;
                    case nameof(PreferencesDocument.Texts):
                        dropped += ReadEntries(member.Value, "Texts", (key, value) =>
                        {
                            if (value.ValueKind == JsonValueKind.String && JsonText.TryGetString(value, out var text))
                            {
                                if (!Ints.ContainsKey(key))
                                {
                                    Texts[key] = text;
                                }

                                return true;
                            }

                            return false;
                        });
                        break;
                }
            }
        }
        catch (JsonException e)
        {
            _log.Error("preferences file " + _path + " is unreadable (" + e.Message + "); starting with defaults, the file is kept as .corrupt");
            dropped++;
        }

        if (dropped > 0)
        {
            // The next save writes what was kept: the file as it was is kept beside it.
            try
            {
                File.Copy(_path, _path + ".corrupt", overwrite: true);
            }
            catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException)
            {
                _log.Error("could not keep the unreadable preferences file: " + copyError.Message);
            }
        }
    }

    /// <summary>Reads the entries of one section; gives how many were dropped (a line each).</summary>
    private int ReadEntries(JsonElement section, string name, Func<string, JsonElement, bool> keep)
    {
        if (section.ValueKind == JsonValueKind.Null)
        {
            return 0;
        }

        if (section.ValueKind != JsonValueKind.Object)
        {
            _log.Error("preferences file " + _path + ": \"" + name + "\" is not an object; its entries are dropped");
            return 1;
        }

        var dropped = 0;
        foreach (var entry in section.EnumerateObject())
        {
            if (!JsonText.TryGetName(entry, out var key) || key is null || !keep(key, entry.Value))
            {
                _log.Error("preferences file " + _path + ": the entry " + LogText.Quote(key ?? "?") + " of \"" + name + "\" is not " + (name == "Ints" ? "a whole number" : "a text") + "; it is dropped");
                dropped++;
            }
        }

        return dropped;
    }
}

internal sealed class PreferencesDocument
{
    public SortedDictionary<string, int>? Ints { get; set; }

    public SortedDictionary<string, string>? Texts { get; set; }
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(PreferencesDocument))]
internal sealed partial class PreferencesJsonContext : JsonSerializerContext
{
}
