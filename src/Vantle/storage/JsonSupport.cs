using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Vantle.Engine;
using Vantle.Platform;

/// <summary>Layout of the JSON text that <see cref="JsonSupport"/> writes.</summary>
public enum JsonFormatting
{
    /// <summary>Compact, on one line.</summary>
    None,

    /// <summary>One member a line, indented.</summary>
    Indented,
}

/// <summary>
/// Objects to JSON files and back, and JSON from the built-in resources. Loads never raise (a
/// direct <see cref="LoadFromString(string, Type, object?)"/> aside): a failure gives the default
/// object and an information line. Writes replace the file atomically and, when the device is
/// full, give back one block of the disk reserve at a time and try again. Main thread only.
/// </summary>
public static class JsonSupport
{
    /// <summary>Files read back by <see cref="LoadFromFullPath"/> are small records; a larger one is not read.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    /// <summary>What a default can be made with: a parameterless constructor, public or not (settings assets).</summary>
    private const DynamicallyAccessedMemberTypes Constructors =
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.NonPublicConstructors;

    private static readonly JsonSerializerOptions CompactOptions = new() { TypeInfoResolver = Resolver() };
    private static readonly JsonSerializerOptions IndentedOptions = new() { WriteIndented = true, TypeInfoResolver = Resolver() };
    private static readonly Type _scriptableType = typeof(ScriptableObject);

    private static string? filePath;
    private static string? _internalPath;
    private static IAndroidBridge? _internalPathBridge;
    private static IDataDirectories? _internalPathFallback;

    /// <summary>Layout of written JSON.</summary>
    public static JsonFormatting JsonFormat { get; set; } = JsonFormatting.None;

    /// <summary>A failed write is raised to the caller instead of returning false.</summary>
    public static bool throwException { get; set; }

    /// <summary>Writing allowed.</summary>
    public static bool EnableWrite { get; set; } = true;

    /// <summary>Failures of writes. Without listeners they are not logged.</summary>
    public static event Action<Exception>? JsonErrorEvent;

    /// <summary>Information lines; without listeners they go to the engine's log.</summary>
    public static event Action<string>? JsonLogEvent;

    /// <summary>The bridge used to find the Android files directory; the desktop form always fails.</summary>
    internal static IAndroidBridge AndroidBridge { get; set; } = new DesktopAndroidBridge();

    /// <summary>Writes the whole text of a file (path, content); replaceable to simulate a full device.</summary>
    internal static Action<string, string> FileWriter { get; set; } = AtomicFile.WriteAllText;

    /// <summary>
    /// The app's internal files directory: the Android activity's files directory, or the
    /// persistent data directory where there is none. Cached; the cache follows a change of the
    /// bridge or of the engine's data directory it fell back to.
    /// </summary>
    private static string InternalPath
    {
        get
        {
            var bridge = AndroidBridge;
            var stale = !ReferenceEquals(bridge, _internalPathBridge)
                        || (_internalPathFallback is not null && !ReferenceEquals(_internalPathFallback, EngineServices.Paths));
            if (string.IsNullOrEmpty(_internalPath) || stale)
            {
                _internalPathBridge = bridge;
                _internalPathFallback = null;
                try
                {
                    using var activity = bridge.GetCurrentActivity();
                    using var filesDir = activity.CallObject("getFilesDir");
                    _internalPath = filesDir.CallString("getCanonicalPath");
                }
                catch (Exception)
                {
                    // Any failure of the bridge means: no Android files directory.
                    _internalPathFallback = EngineServices.Paths;
                    _internalPath = EngineServices.Paths.PersistentDataPath;
                }
            }

            return _internalPath;
        }
    }

    public static string GetPersistentFilePath(string fileName) => InternalPath + "/" + fileName;

    /// <summary>Writes t as JSON to path. The encryption flag is accepted and changes nothing.</summary>
    public static bool SaveToExactPath<T>(string path, T t, bool enableEncryption = false)
    {
        filePath = path;
        return Write(t, typeof(T), enableEncryption, out _);
    }

    public static T LoadFromResources<[DynamicallyAccessedMembers(Constructors)] T>(string path, T? defaultObject = default)
    {
        try
        {
            var text = EngineServices.Resources.LoadText(path);
            return text is not null ? LoadFromString<T>(text, null) : (T)GetDefault(typeof(T), defaultObject)!;
        }
        catch (Exception)
        {
            // A load never raises: any failure gives the default.
            Log(typeof(T).FullName + " - Load --> File Not Found in Resources path= " + path);
            return (T)GetDefault(typeof(T), defaultObject)!;
        }
    }

    public static T LoadFromTextAsset<[DynamicallyAccessedMembers(Constructors)] T>(TextAsset? asset, T? defaultObject = default) =>
        asset is not null ? LoadFromString<T>(asset.text, null) : (T)GetDefault(typeof(T), defaultObject)!;

    public static T LoadFromString<[DynamicallyAccessedMembers(Constructors)] T>(string? text, object? defaultObject) => (T)LoadFromString(text, typeof(T), defaultObject)!;

    /// <summary>Parses text as the type; null, empty or "null" text gives the default. Parse errors are raised.</summary>
    public static object? LoadFromString(string? text, [DynamicallyAccessedMembers(Constructors)] Type type, object? defaultObject)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrEmpty(text) || text == "null")
        {
            Log(type.FullName + " - LoadFromString --> Deserialization Fail string= " + text);
            return GetDefault(type, defaultObject);
        }

        // The serializer itself calls IJsonOnDeserialized.OnDeserialized on the object it has read.
        return JsonSerializer.Deserialize(text, CompactOptions.GetTypeInfo(type));
    }

    /// <summary>Reads the JSON file at path as the type; a missing or unreadable file gives the default.</summary>
    public static object? LoadFromFullPath(string path, [DynamicallyAccessedMembers(Constructors)] Type type, bool enableEncryption, object? defaultObject)
    {
        ArgumentNullException.ThrowIfNull(type);
        try
        {
            switch (RegularFile.TryReadSmall(path, MaxFileBytes, out var bytes))
            {
                case SmallFileStatus.Read:
                    return LoadFromString(RegularFile.Utf8Text(bytes), type, defaultObject);
                case SmallFileStatus.NotRegular:
                    throw new IOException("not a regular file");
                case SmallFileStatus.TooLarge:
                    throw new IOException("larger than " + MaxFileBytes + " bytes");
            }

            Log(type.FullName + " - Load --> File Not Found  path= " + path);
            return GetDefault(type, defaultObject);
        }
        catch (Exception e)
        {
            // A load never raises: any failure gives the default.
            Log(type.FullName + " - LoadFromFullPath exception path : " + path + " Exception: " + e.Message);
            return GetDefault(type, defaultObject);
        }
    }

    /// <summary>
    /// The types the game itself reads come from generated code; any other type is read by
    /// reflection where the runtime has it (not in a natively compiled build).
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Reflection is used only where the runtime has it enabled; a natively compiled build fixes the switch to false and drops the branch.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "As above: never reached in a natively compiled build.")]
    private static IJsonTypeInfoResolver Resolver() =>
        JsonSerializer.IsReflectionEnabledByDefault
            ? JsonTypeInfoResolver.Combine(JsonSupportJsonContext.Default, new DefaultJsonTypeInfoResolver())
            : JsonSupportJsonContext.Default;

    private static object? GetDefault([DynamicallyAccessedMembers(Constructors)] Type type, object? defaultObject)
    {
        Log(type.FullName + " - Loading default class");
        if (defaultObject is not null)
        {
            return defaultObject;
        }

        try
        {
            if (_scriptableType.IsAssignableFrom(type))
            {
                return ScriptableObject.CreateInstance(type);
            }

            var instance = Activator.CreateInstance(type);
            (instance as IJsonOnDeserialized)?.OnDeserialized();
            return instance;
        }
        catch (Exception e) when (e is MissingMethodException or MemberAccessException or ArgumentException or NotSupportedException)
        {
            // The fallback of a load must not raise itself: a type that cannot be made without
            // arguments (text, arrays, interfaces, records with parameters) falls back to null.
            // Value types always have their zero value, made above.
            return null;
        }
    }

    private static bool Write(object? obj, Type type, bool enableEncryption, out string savedText)
    {
        savedText = string.Empty;
        try
        {
            if (!EnableWrite)
            {
                throw new IOException("Disk Writing Disabled by Developer");
            }

            var content = JsonSerializer.Serialize(obj, (JsonFormat == JsonFormatting.Indented ? IndentedOptions : CompactOptions).GetTypeInfo(type));
            var path = filePath ?? throw new InvalidOperationException("no target path for the JSON write");
            while (true)
            {
                try
                {
                    var directory = Path.GetDirectoryName(Path.GetFullPath(path));
                    if (!string.IsNullOrEmpty(directory))
                    {
                        Directory.CreateDirectory(directory);
                    }

                    FileWriter(path, content);
                    savedText = content;
                    return true;
                }
                catch (IOException e) when (DiskUtils.IsOutOfSpace(e))
                {
                    // A full device: give back one block of the reserve and try again; with none
                    // left the error stands. Other I/O errors are not helped by space and go on.
                    if (!DiskUtils.FreeBlock())
                    {
                        throw;
                    }
                }
            }
        }
        catch (Exception e)
        {
            // Every write failure goes to the error listeners; raised only on request.
            JsonErrorEvent?.Invoke(e);
            if (throwException)
            {
                throw;
            }

            return false;
        }
    }

    private static void Log(string line)
    {
        var listeners = JsonLogEvent;
        if (listeners is not null)
        {
            listeners(line);
        }
        else
        {
            EngineServices.Log.Info(line);
        }
    }
}

/// <summary>The documents the game reads through <see cref="JsonSupport"/>: the offline configuration defaults.</summary>
[JsonSerializable(typeof(Dictionary<string, object?>))]
internal sealed partial class JsonSupportJsonContext : JsonSerializerContext;
