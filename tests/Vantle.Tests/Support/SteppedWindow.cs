using System.Numerics;
using Vantle.Engine;
using Vantle.Runtime;

namespace Vantle.Tests.Support;

/// <summary>
/// A window in memory on a clock of its own: drawing a frame takes <see cref="DrawSeconds"/>,
/// sleeps and waits move the clock on at once, and pointer moves arrive at the times the test
/// gives (a wait spanning one ends there). Nothing sleeps on the wall clock.
/// </summary>
public sealed class SteppedWindow : IHostWindow
{
    private readonly List<(double At, Vector2 Position)> _moves = new();
    private Vector2 _pointer;

    public double DrawSeconds { get; set; } = 0.004;

    /// <summary>The window asks to close once its clock reaches this.</summary>
    public double CloseAt { get; set; } = double.PositiveInfinity;

    public double Seconds { get; private set; }

    /// <summary>The clock at the end of every frame drawn.</summary>
    public List<double> PresentedAt { get; } = new();

    public bool CloseRequested => Seconds >= CloseAt;

    public bool IsMinimized => false;

    public bool IsFocused => true;

    public Vector2 ViewportSize => new(540, 960);

    public bool IsFullscreen => false;

    public bool AltDown => false;

    public void MovePointerAt(double at, Vector2 position) => _moves.Add((at, position));

    public void ToggleFullscreen()
    {
    }

    public void BeginFrame()
    {
    }

    public PointerSample ReadPointer()
    {
        foreach (var (at, position) in _moves)
        {
            if (at <= Seconds)
            {
                _pointer = position;
            }
        }

        return new PointerSample(_pointer, false, false, false);
    }

    public void ReadKeys(List<Key> keys)
    {
    }

    public void ReadText(List<char> typed)
    {
    }

    public bool WaitForEvents(double seconds, MainThreadQueue work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (!work.IsEmpty)
        {
            return true;
        }

        var end = Seconds + seconds;
        foreach (var (at, _) in _moves)
        {
            if (at > Seconds && at <= end)
            {
                Seconds = at;
                return true;
            }
        }

        Seconds = Math.Min(end, CloseAt);
        return CloseRequested;
    }

    public void Sleep(double seconds) => Seconds += Math.Max(0, seconds);

    public bool Present(Scene scene, OrthographicCamera camera, List<string> captures, ReadOnlySpan<byte> overlayUtf8)
    {
        Seconds += DrawSeconds;
        PresentedAt.Add(Seconds);
        return true;
    }
}
