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

    public FilePreferences(string path, IEngineLog log)
    {
        _path = path;
        _log = log;
        Load();
    }

    /// <summary>
    /// Writes a small document in memory only, so the file's serialiser is made and compiled
    /// before the first save needs it (a build compiled at run time pays for that at the quit
    /// otherwise). Safe on any thread; touches no file.
    /// </summary>
    public static void WarmUp() =>
        _ = ToJson(new Dictionary<string, int> { ["k"] = 1 }, new Dictionary<string, string> { ["k"] = "v" });

    public override void Save()
    {
        base.Save();
        try
        {
            AtomicFile.WriteAllText(_path, ToJson(Ints, Texts));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error("preferences not saved to " + _path + ": " + e.Message);
        }
    }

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
        string? text;
        try
        {
            text = AtomicFile.ReadSmallText(_path, MaxFileBytes, _log, "preferences file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error("preferences file " + _path + " is unreadable (" + e.Message + "); starting with defaults");
            return;
        }

        if (text is null)
        {
            return;
        }

        try
        {
            var document = JsonSerializer.Deserialize(text, PreferencesJsonContext.Default.PreferencesDocument);
            foreach (var (key, value) in document?.Ints ?? [])
            {
                Ints[key] = value;
            }

            foreach (var (key, value) in document?.Texts ?? [])
            {
                if (value is not null && !Ints.ContainsKey(key))
                {
                    Texts[key] = value;
                }
            }
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            _log.Error("preferences file " + _path + " is unreadable (" + e.Message + "); starting with defaults, the file is kept as .corrupt");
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
