using Vantle.Platform;

namespace Vantle.Engine;

/// <summary>
/// The engine services the game's static helpers reach without a scene reference: preferences,
/// data directories, the log, the global uniform generator, built-in resources and the main-thread
/// queue. The host installs real services at start-up; tests install headless ones.
/// </summary>
public static class EngineServices
{
    /// <summary>The application's product name, as the player sees it.</summary>
    public const string ProductName = "Vantle";

    public static IPreferences Prefs { get; private set; } = new MemoryPreferences();

    public static IDataDirectories Paths { get; private set; } = new FixedDataDirectories(Path.Combine(Path.GetTempPath(), "vantle"));

    public static IEngineLog Log { get; private set; } = new StandardErrorLog();

    public static IUniformRandom Random { get; private set; } = new SeededRandom(0);

    public static IResources Resources { get; private set; } = new EmbeddedResources();

    public static MainThreadQueue MainThread { get; } = new();

    /// <summary>The writer of the game's files: a frame hands over a snapshot, a worker puts it on disk.</summary>
    public static BackgroundFiles Files { get; private set; } = new(new StandardErrorLog());

    /// <summary>The writer of the analytics journals: a frame hands over a line, a worker appends it.</summary>
    public static JournalWriter Journals { get; private set; } = new(new StandardErrorLog());

    /// <summary>Captures of the drawn frame into the data directory.</summary>
    public static ScreenCapture Capture { get; private set; } = new();

    /// <summary>The short message shown over the game.</summary>
    public static NoticeBoard Notices { get; private set; } = new();

    /// <summary>The debug console's named actions and its prompt.</summary>
    public static DebugConsole Console { get; private set; } = new();

    /// <summary>The system's opener of addresses and folders.</summary>
    public static ISystemOpener Opener { get; private set; } = new RecordingOpener();

    public static IClipboard Clipboard { get; private set; } = new MemoryClipboard();

    /// <summary>The scene whose frames are running; single-instance lookups search it.</summary>
    public static Scene? Scene { get; internal set; }

    public static void Install(
        IPreferences? prefs = null,
        IDataDirectories? paths = null,
        IEngineLog? log = null,
        IUniformRandom? random = null,
        IResources? resources = null,
        BackgroundFiles? files = null,
        JournalWriter? journals = null)
    {
        if (prefs is not null) Prefs = prefs;
        if (paths is not null) Paths = paths;
        if (log is not null) Log = log;
        if (random is not null) Random = random;
        if (resources is not null) Resources = resources;
        if (files is not null) Files = files;
        if (journals is not null) Journals = journals;
    }

    /// <summary>
    /// Installs the ways out to the desktop, and starts the capture queue, the notice and the
    /// console afresh (a new run, a new test).
    /// </summary>
    public static void InstallDesktop(ISystemOpener? opener = null, IClipboard? clipboard = null)
    {
        Opener = opener ?? new RecordingOpener();
        Clipboard = clipboard ?? new MemoryClipboard();
        Capture = new ScreenCapture();
        Notices = new NoticeBoard();
        Console = new DebugConsole();
    }
}
