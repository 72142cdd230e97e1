using Vantle.Platform;

namespace Vantle.Engine;

/// <summary>
/// The engine services the game's static helpers reach without a scene reference: preferences,
/// data directories, the log, the global uniform generator, built-in resources and the main-thread
/// queue. The host installs real services at start-up; tests install headless ones.
/// </summary>
public static class EngineServices
{
    public static IPreferences Prefs { get; private set; } = new MemoryPreferences();

    public static IDataDirectories Paths { get; private set; } = new FixedDataDirectories(Path.Combine(Path.GetTempPath(), "vantle"));

    public static IEngineLog Log { get; private set; } = new StandardErrorLog();

    public static IUniformRandom Random { get; private set; } = new SeededRandom(0);

    public static IResources Resources { get; private set; } = new EmbeddedResources();

    public static MainThreadQueue MainThread { get; } = new();

    /// <summary>The scene whose frames are running; single-instance lookups search it.</summary>
    public static Scene? Scene { get; internal set; }

    public static void Install(
        IPreferences? prefs = null,
        IDataDirectories? paths = null,
        IEngineLog? log = null,
        IUniformRandom? random = null,
        IResources? resources = null)
    {
        if (prefs is not null) Prefs = prefs;
        if (paths is not null) Paths = paths;
        if (log is not null) Log = log;
        if (random is not null) Random = random;
        if (resources is not null) Resources = resources;
    }
}
