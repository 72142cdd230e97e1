using Vantle.Engine;
using System.Buffers;
using Microsoft.Win32.SafeHandles;
using System.Globalization;
using System.Text.Json;

namespace Vantle.Platform;

/// <summary>
/// An append-only JSON-lines file: one object a line, beginning with the UTC time of the clock it
/// is given and the line's type. The line is made on the caller's thread and appended by the
/// <see cref="JournalWriter"/>'s worker, whole in one write, in the order lines were given; a line
/// that would take the file past its limit first renames it to "<c>name</c>.1" (one older file is
/// kept). A last line without its newline (a kill mid-write) is closed before the next line. The
/// journal is never written through a symbolic link (at its name or at its folder's), nor into
/// anything but a regular file. A failed write costs that line only: the partial tail is cut off,
/// one error line goes to the log (once, until the journal writes again), no exception.
/// <see cref="Append"/> is for the main thread only.
/// </summary>
public sealed class JsonLinesJournal
{
    public const long DefaultMaxBytes = 4L * 1024 * 1024;

    private readonly TimeProvider _clock;
    private readonly IEngineLog _log;
    private readonly JournalWriter _files;
    private readonly long _maxBytes;
    private readonly ArrayBufferWriter<byte> _buffer = new(512);
    private readonly Utf8JsonWriter _writer;

    // The worker's own: lines that failed since the last one written.
    private int _failed;

    public JsonLinesJournal(string path, TimeProvider clock, IEngineLog log, JournalWriter files, long maxBytes = DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(files);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        Path = System.IO.Path.GetFullPath(path);
        _clock = clock;
        _log = log;
        _files = files;
        _maxBytes = maxBytes;
        _writer = new Utf8JsonWriter(_buffer);
    }

    public string Path { get; }

    /// <summary>The older file a rotation leaves behind.</summary>
    public string RotatedPath => Path + ".1";

    /// <summary>Hands a line with its time and type to the writer; <paramref name="body"/> writes the line's other fields.</summary>
    /// <returns>Whether the line was handed over (false: dropped while the disk is behind).</returns>
    public bool Append<TState>(string type, TState state, Action<Utf8JsonWriter, TState> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        try
        {
            _buffer.Clear();
            _writer.Reset(_buffer);
            _writer.WriteStartObject();
            _writer.WriteString("time", _clock.GetUtcNow().UtcDateTime);
            _writer.WriteString("type", type);
            body(_writer, state);
            _writer.WriteEndObject();
            _writer.Flush();
            _buffer.Write("\n"u8);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // A value JSON cannot hold: that line only.
            _log.Error("analytics journal " + Path + ": a \"" + type + "\" line was not written (" + e.Message + ")");
            return false;
        }

        return _files.Write(this, _buffer.WrittenSpan, type);
    }

    /// <summary>Appends one whole line (the writer's worker); returns what to log, if anything.</summary>
    internal string? WriteLine(ReadOnlySpan<byte> line, string type, out bool isError)
    {
        SafeFileHandle? file = null;
        var start = -1L;
        try
        {
            // The journals' folder is a real folder: a link there would take them elsewhere.
            var folder = System.IO.Path.GetDirectoryName(Path)!;
            switch (RegularFile.Entry(folder))
            {
                case PathEntry.Missing:
                    Directory.CreateDirectory(folder);
                    break;
                case PathEntry.Directory:
                    break;
                case PathEntry.SymbolicLink:
                    throw new IOException(folder + " is a symbolic link, not a folder of the data directory; nothing is written through it");
                default:
                    throw new IOException(folder + " is not a folder");
            }

            // Never through a link, never into anything but a regular file.
            AtomicFile.Guard?.CheckWrite(Path);
            file = RegularFile.OpenForAppend(Path, out var length);
            if (length > 0 && length + line.Length > _maxBytes)
            {
                file.Dispose();
                file = null;
                File.Move(Path, RotatedPath, overwrite: true);
                file = RegularFile.OpenForAppend(Path, out length);
            }

            start = length;

            // A line torn by a kill mid-write is closed first, so it does not swallow this one.
            if (length > 0 && !EndsWithNewline(file, length))
            {
                RandomAccess.Write(file, "\n"u8, length);
                length++;
            }

            RandomAccess.Write(file, line, length);
            isError = false;
            if (_failed == 0)
            {
                return null;
            }

            var lost = _failed;
            _failed = 0;
            return "analytics journal " + Path + ": written again (" + lost + (lost == 1 ? " line was" : " lines were") + " lost)";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            CutPartialLine(file, start);
            isError = true;
            return _failed++ == 0
                ? "analytics journal " + Path + ": a \"" + type + "\" line was not written (" + e.Message + "); later failures are not logged until a line is written"
                : null;
        }
        finally
        {
            file?.Dispose();
        }
    }

    /// <summary>Writes one parameter as {"name":…,"kind":…,"value":…}, keeping the value's kind.</summary>
    public static void WriteTypedValue(Utf8JsonWriter writer, string name, object? value)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteStartObject();
        writer.WriteString("name", name);
        switch (value)
        {
            case null:
                writer.WriteString("kind", "null");
                writer.WriteNull("value");
                break;
            case int i:
                writer.WriteString("kind", "int32");
                writer.WriteNumber("value", i);
                break;
            case long l:
                writer.WriteString("kind", "int64");
                writer.WriteNumber("value", l);
                break;
            case float f:
                writer.WriteString("kind", "float32");
                if (float.IsFinite(f))
                {
                    writer.WriteNumber("value", f);
                }
                else
                {
                    writer.WriteString("value", f.ToString(CultureInfo.InvariantCulture));
                }

                break;
            case double d:
                writer.WriteString("kind", "float64");
                if (double.IsFinite(d))
                {
                    writer.WriteNumber("value", d);
                }
                else
                {
                    writer.WriteString("value", d.ToString(CultureInfo.InvariantCulture));
                }

                break;
            case bool b:
                writer.WriteString("kind", "bool");
                writer.WriteBoolean("value", b);
                break;
            case string s:
                writer.WriteString("kind", "string");
                writer.WriteString("value", s);
                break;
            default:
                writer.WriteString("kind", "text");
                writer.WriteString("value", value is IFormattable formattable ? formattable.ToString(null, CultureInfo.InvariantCulture) : value.ToString());
                break;
        }

        writer.WriteEndObject();
    }

    private static bool EndsWithNewline(SafeFileHandle file, long length)
    {
        Span<byte> last = stackalloc byte[1];
        return RandomAccess.Read(file, last, length - 1) == 1 && last[0] == (byte)'\n';
    }

    private static void CutPartialLine(SafeFileHandle? file, long start)
    {
        if (file is null || file.IsClosed || start < 0)
        {
            return;
        }

        try
        {
            RandomAccess.SetLength(file, start);
        }
        catch (IOException)
        {
            // The tail stays torn; readers skip a line they cannot parse.
        }
    }
}

/// <summary>One line of an analytics journal as read back, with its parameters in their kinds.</summary>
public sealed record JournalEntry(DateTime Time, string Type, string? Name, IReadOnlyList<KeyValuePair<string, object?>> Parameters, JsonElement Line)
{
    /// <summary>The value of the first parameter of that name.</summary>
    public object? this[string parameterName]
    {
        get
        {
            foreach (var (key, value) in Parameters)
            {
                if (key == parameterName)
                {
                    return value;
                }
            }

            throw new KeyNotFoundException("no parameter " + parameterName + " in the line");
        }
    }
}

public sealed record JournalReadResult(IReadOnlyList<JournalEntry> Entries, int MalformedLines);

/// <summary>Reads analytics journals back (tests, tools); lines that cannot be read are counted and skipped.</summary>
public static class JournalReader
{
    public static JournalReadResult Read(string path, bool includeRotated = false)
    {
        var entries = new List<JournalEntry>();
        var malformed = 0;
        if (includeRotated)
        {
            ReadInto(path + ".1", entries, ref malformed);
        }

        ReadInto(path, entries, ref malformed);
        return new JournalReadResult(entries, malformed);
    }

    private static void ReadInto(string path, List<JournalEntry> entries, ref int malformed)
    {
        if (!File.Exists(path))
        {
            return;
        }

        foreach (var text in File.ReadLines(path))
        {
            if (text.Length == 0)
            {
                continue;
            }

            var entry = TryParse(text);
            if (entry is null)
            {
                malformed++;
            }
            else
            {
                entries.Add(entry);
            }
        }
    }

    private static JournalEntry? TryParse(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement.Clone();
            var time = root.GetProperty("time").GetDateTime().ToUniversalTime();
            var type = root.GetProperty("type").GetString() ?? string.Empty;
            var name = root.TryGetProperty("name", out var n) ? n.GetString() : null;
            var parameters = new List<KeyValuePair<string, object?>>();
            if (root.TryGetProperty("parameters", out var list))
            {
                foreach (var p in list.EnumerateArray())
                {
                    parameters.Add(new(p.GetProperty("name").GetString()!, ReadValue(p.GetProperty("kind").GetString(), p.GetProperty("value"))));
                }
            }

            return new JournalEntry(time, type, name, parameters, root);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return null;
        }
    }

    private static object? ReadValue(string? kind, JsonElement value) => kind switch
    {
        "null" => null,
        "int32" => value.GetInt32(),
        "int64" => value.GetInt64(),
        "float32" => value.ValueKind == JsonValueKind.String ? float.Parse(value.GetString()!, CultureInfo.InvariantCulture) : value.GetSingle(),
        "float64" => value.ValueKind == JsonValueKind.String ? double.Parse(value.GetString()!, CultureInfo.InvariantCulture) : value.GetDouble(),
        "bool" => value.GetBoolean(),
        "string" or "text" => value.GetString(),
        _ => throw new FormatException("unknown value kind " + kind),
    };
}

/// <summary>The desktop app-events SDK: initialises at once (completing on the next frame) and journals what it receives.</summary>
public sealed class JournalSocialAppEvents : ISocialAppEventsService
{
    private readonly JsonLinesJournal _journal;
    private readonly MainThreadQueue _mainThread;

    public string StandIn { get; }

    public JournalSocialAppEvents(JsonLinesJournal journal, MainThreadQueue mainThread)
    {
        _journal = journal;
        _mainThread = mainThread;
        StandIn = "the app events journal " + AnalyticsJournals.Folder + "/" + System.IO.Path.GetFileName(journal.Path);
    }

    public bool IsInitialized { get; private set; }

    public void Init(Action onInitComplete)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        _mainThread.Post(() =>
        {
            IsInitialized = true;
            _journal.Append("initialize", 0, static (_, _) => { });
            onInitComplete();
        });
    }

    public void ActivateApp() => _journal.Append("activate_app", 0, static (_, _) => { });

    public void LogAppEvent(string logEvent, float? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null) =>
        _journal.Append("app_event", (logEvent, valueToSum, parameters), static (w, s) =>
        {
            w.WriteString("name", s.logEvent);
            if (s.valueToSum is { } sum)
            {
                if (float.IsFinite(sum))
                {
                    w.WriteNumber("value_to_sum", sum);
                }
                else
                {
                    w.WriteString("value_to_sum", sum.ToString(CultureInfo.InvariantCulture));
                }
            }

            w.WriteStartArray("parameters");
            if (s.parameters is not null)
            {
                foreach (var (key, value) in s.parameters)
                {
                    JsonLinesJournal.WriteTypedValue(w, key, value);
                }
            }

            w.WriteEndArray();
        });
}

/// <summary>The desktop event analytics service: journals every event with its typed parameters.</summary>
public sealed class JournalEventAnalytics : IEventAnalyticsService
{
    private readonly JsonLinesJournal _journal;

    public JournalEventAnalytics(JsonLinesJournal journal) => _journal = journal;

    public void LogEvent(string name) => LogEvent(name, []);

    public void LogEvent(string name, AnalyticsParameter[] parameters) =>
        _journal.Append("event", (name, parameters), static (w, s) =>
        {
            w.WriteString("name", s.name);
            w.WriteStartArray("parameters");
            foreach (var p in s.parameters)
            {
                JsonLinesJournal.WriteTypedValue(w, p.Name, p.Value);
            }

            w.WriteEndArray();
        });
}

/// <summary>
/// The desktop attribution service: journals its start-up, in-app events and ad revenue reports.
/// Of the developer key it records only whether one was given; the key itself stays out of every
/// line and every log message.
/// </summary>
public sealed class JournalAttribution : IAttributionService
{
    private readonly JsonLinesJournal _journal;
    private readonly IEngineLog _log;
    private bool _isDebug;

    public JournalAttribution(JsonLinesJournal journal, IEngineLog log)
    {
        _journal = journal;
        _log = log;
    }

    public void SetIsDebug(bool isDebug) => _isDebug = isDebug;

    public void InitSdk(string devKey, string appId, IConversionDataReceiver conversionDataReceiver)
    {
        var hasKey = !string.IsNullOrEmpty(devKey);
        if (!hasKey)
        {
            _log.Info("attribution: initialised without a developer key");
        }

        _journal.Append("initialize", (hasKey, appId: appId ?? string.Empty, _isDebug), static (w, s) =>
        {
            w.WriteBoolean("dev_key_set", s.hasKey);
            w.WriteString("app_id", s.appId);
            w.WriteBoolean("debug", s._isDebug);
        });
    }

    public void StartSdk() => _journal.Append("start", 0, static (_, _) => { });

    public void StartAdRevenue() => _journal.Append("ad_revenue_start", 0, static (_, _) => { });

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues) =>
        _journal.Append("event", (eventName, eventValues), static (w, s) =>
        {
            w.WriteString("name", s.eventName);
            WriteTexts(w, s.eventValues);
        });

    public void LogAdRevenue(string monetizationNetwork, MediationNetwork mediationNetwork, double eventRevenue, string revenueCurrency, IReadOnlyDictionary<string, string> additionalParameters) =>
        _journal.Append("ad_revenue", (monetizationNetwork, mediationNetwork, eventRevenue, revenueCurrency, additionalParameters), static (w, s) =>
        {
            w.WriteString("network", s.monetizationNetwork);
            w.WriteNumber("mediation_network", (int)s.mediationNetwork);
            if (double.IsFinite(s.eventRevenue))
            {
                w.WriteNumber("revenue", s.eventRevenue);
            }
            else
            {
                w.WriteString("revenue", s.eventRevenue.ToString(CultureInfo.InvariantCulture));
            }

            w.WriteString("currency", s.revenueCurrency);
            WriteTexts(w, s.additionalParameters);
        });

    private static void WriteTexts(Utf8JsonWriter w, IReadOnlyDictionary<string, string>? values)
    {
        w.WriteStartArray("parameters");
        if (values is not null)
        {
            foreach (var (key, value) in values)
            {
                JsonLinesJournal.WriteTypedValue(w, key, value);
            }
        }

        w.WriteEndArray();
    }
}

/// <summary>The desktop game analytics service: journals its initialisation.</summary>
public sealed class JournalGameAnalytics : IGameAnalyticsService
{
    private readonly JsonLinesJournal _journal;

    public JournalGameAnalytics(JsonLinesJournal journal) => _journal = journal;

    public void Initialize() => _journal.Append("initialize", 0, static (_, _) => { });
}

/// <summary>The desktop analytics services, journalled under "analytics/" in the data directory.</summary>
public static class AnalyticsJournals
{
    public const string Folder = "analytics";
    public const string SocialFile = "social.jsonl";
    public const string EventsFile = "events.jsonl";
    public const string AttributionFile = "attribution.jsonl";
    public const string GameFile = "game.jsonl";

    /// <summary>Installs the four journalled services into <see cref="AnalyticsServices"/>.</summary>
    /// <param name="files">Their writer (the quit flushes it); by default the engine's.</param>
    public static void Install(string dataDirectory, TimeProvider clock, IEngineLog log, MainThreadQueue mainThread, JournalWriter? files = null, long maxBytes = JsonLinesJournal.DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        var writer = files ?? EngineServices.Journals;
        JsonLinesJournal Journal(string file) => new(System.IO.Path.Combine(dataDirectory, Folder, file), clock, log, writer, maxBytes);
        AnalyticsServices.Install(
            new JournalSocialAppEvents(Journal(SocialFile), mainThread),
            new JournalEventAnalytics(Journal(EventsFile)),
            new JournalAttribution(Journal(AttributionFile), log),
            new JournalGameAnalytics(Journal(GameFile)));
    }

    /// <summary>The path of one journal in a data directory.</summary>
    public static string PathOf(string dataDirectory, string file) => System.IO.Path.Combine(dataDirectory, Folder, file);
}
