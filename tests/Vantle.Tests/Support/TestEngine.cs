using R3;
using Vantle.Core;
using Vantle.Engine;
using Vantle.Platform;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Vantle.Tests.Support;

/// <summary>
/// A fresh headless engine for one test: in-memory preferences, a recording log, a temporary data
/// directory, in-memory resources, a seeded generator, a new message bus and a new active scene.
/// Exceptions that R3 would otherwise swallow are collected and fail the test on dispose.
/// </summary>
public sealed class TestEngine : IDisposable
{
    private readonly List<Exception> _unhandled = new();

    public TestEngine(int seed = 1)
    {
        DataDirectory = Directory.CreateTempSubdirectory("vantle-test-").FullName;
        Prefs = new MemoryPreferences();
        Log = new RecordingLog();
        Journals = new JournalWriter(Log);
        // The house ad cards are the one built-in resource every scene reads; tests give others themselves.
        Resources = new MemoryResources().Add(HouseAdNetwork.CardsPath, new EmbeddedResources().LoadText(HouseAdNetwork.CardsPath)!);
        // Files are written at once, so a test reads what the game just saved; the worker's own
        // behaviour has tests of its own.
        EngineServices.Install(Prefs, new FixedDataDirectories(DataDirectory), Log, new SeededRandom(seed), Resources, new BackgroundFiles(Log, onWorker: false), Journals);
        EngineServices.InstallDesktop(Opener, Clipboard);
        MessageBroker.Default = new MessageBroker();
        SessionHelper.Reset();
        ObservableSystem.RegisterUnhandledExceptionHandler(e => _unhandled.Add(e));
        new Scene().Activate();
    }

    public string DataDirectory { get; }

    /// <summary>The analytics journals' writer (on its worker: <see cref="JournalWriter.Flush"/> before reading a journal).</summary>
    public JournalWriter Journals { get; }

    public MemoryPreferences Prefs { get; }

    public RecordingLog Log { get; }

    public MemoryResources Resources { get; }

    /// <summary>What the game handed to the system's opener.</summary>
    public RecordingOpener Opener { get; } = new();

    public MemoryClipboard Clipboard { get; } = new();

    /// <summary>The active scene (a scene built later, such as the game scene, replaces the first one).</summary>
    public Scene Scene => EngineServices.Scene!;

    public const float Frame = 1f / 60f;

    /// <summary>Runs n frames of 1/60 s.</summary>
    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Scene.Tick(Frame);
        }
    }

    /// <summary>Runs frames until the condition holds; fails after maxFrames.</summary>
    public int FramesUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }

            Scene.Tick(Frame);
        }

        throw new TimeoutException("condition not reached in " + maxFrames + " frames");
    }

    public void Dispose()
    {
        ObservableSystem.RegisterUnhandledExceptionHandler(e => Console.Error.WriteLine("R3 unhandled: " + e));
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }

        if (_unhandled.Count > 0)
        {
            throw new AggregateException("exceptions raised inside subscriptions", _unhandled);
        }
    }
}
