using System.Numerics;
using Vantle.Desktop.Host;
using Vantle.Engine;
using Vantle.Platform;
using Vantle.Runtime;
using Vantle.Scenes;
using Vantle.Tests.Support;

namespace Vantle.Desktop.Tests.Support;

/// <summary>
/// The game scene on a fresh headless engine (the same one the headless tests use), for driving the
/// desktop loop without a window: in-memory preferences, a recording log, a temporary data directory.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    private readonly TestEngine _engine;

    public HeadlessGame(int seed = 1)
    {
        _engine = new TestEngine(seed);

        // A returning player: the first session's tutorial would pause the board.
        _engine.Prefs.SetInt(Constants.PrefSession, 2);
        Game = GameScene.Build(new GameServices());
    }

    public string DataDirectory => _engine.DataDirectory;

    public MemoryPreferences Prefs => _engine.Prefs;

    public RecordingLog Log => _engine.Log;

    public GameScene Game { get; }

    public void Dispose() => _engine.Dispose();
}

/// <summary>A window that exists only in memory: state set by the test, frames counted, captures recorded.</summary>
internal sealed class FakeWindow : IHostWindow
{
    private readonly Queue<PointerSample> _pointer = new();

    public bool CloseRequested { get; set; }

    public bool IsMinimized { get; set; }

    public bool IsFocused { get; set; } = true;

    /// <summary>Real seconds each frame takes: the clock moves on by this much at every present.</summary>
    public float FrameSeconds { get; set; } = 1f / 60f;

    public double Seconds { get; private set; }

    /// <summary>Rests pass no input: the clock jumps to the end of the wait (or stops at posted work).</summary>
    public bool WaitForEvents(double seconds, MainThreadQueue work)
    {
        if (!work.IsEmpty)
        {
            return true;
        }

        Seconds += seconds;
        return false;
    }

    public void Sleep(double seconds) => Seconds += Math.Max(0, seconds);

    public Vector2 ViewportSize { get; set; } = new(720, 1280);

    public bool IsFullscreen { get; private set; }

    public bool AltDown { get; set; }

    public void ToggleFullscreen() => IsFullscreen = !IsFullscreen;

    /// <summary>Runs at the start of every frame with the number of frames presented so far.</summary>
    public Action<int>? BeforeFrame { get; set; }

    public int Presented { get; private set; }

    public List<(int Frame, string Path)> Captures { get; } = new();

    public List<Key> PendingKeys { get; } = new();

    public List<char> PendingText { get; } = new();

    public void EnqueuePointer(params PointerSample[] samples)
    {
        foreach (var s in samples)
        {
            _pointer.Enqueue(s);
        }
    }

    public void BeginFrame() => BeforeFrame?.Invoke(Presented);

    public PointerSample ReadPointer() => _pointer.Count > 0 ? _pointer.Dequeue() : default;

    public void ReadKeys(List<Key> keys)
    {
        keys.AddRange(PendingKeys);
        PendingKeys.Clear();
    }

    public void ReadText(List<char> typed)
    {
        typed.AddRange(PendingText);
        PendingText.Clear();
    }

    public bool Present(Scene scene, OrthographicCamera camera, List<string> captures, ReadOnlySpan<byte> overlayUtf8)
    {
        Presented++;
        Seconds += FrameSeconds;
        foreach (var path in captures)
        {
            Captures.Add((Presented, path));
        }

        return true;
    }
}
