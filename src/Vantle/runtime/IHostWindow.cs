using System.Numerics;
using Vantle.Engine;

namespace Vantle.Runtime;

/// <summary>The window the loop runs in: its state, its input, and drawing a frame.</summary>
public interface IHostWindow
{
    /// <summary>The user closed the window.</summary>
    bool CloseRequested { get; }

    bool IsMinimized { get; }

    bool IsFocused { get; }

    /// <summary>A steady clock in seconds (any origin): the loop times and paces its frames on it.</summary>
    double Seconds { get; }

    /// <summary>
    /// Waits until input arrives (a move of the pointer, a button, a key, a change of the window),
    /// work is posted to <paramref name="work"/>, or <paramref name="seconds"/> have passed; true
    /// when something arrived. Input seen while waiting is kept for the next frame's reads.
    /// </summary>
    bool WaitForEvents(double seconds, MainThreadQueue work);

    /// <summary>Sleeps between two frames (the pacing); a host that paces its frames in <see cref="Present"/> sleeps nothing.</summary>
    void Sleep(double seconds);

    /// <summary>Size of the drawing area in logical pixels (the space of pointer positions and taps).</summary>
    Vector2 ViewportSize { get; }

    /// <summary>Borderless over the whole monitor.</summary>
    bool IsFullscreen { get; }

    /// <summary>An Alt key is held.</summary>
    bool AltDown { get; }

    /// <summary>Goes borderless fullscreen, or back to the window it was.</summary>
    void ToggleFullscreen();

    /// <summary>Starts a frame: picks up a resize of the window.</summary>
    void BeginFrame();

    PointerSample ReadPointer();

    /// <summary>A shift key is held (Shift+Tab moves the focus back).</summary>
    bool ShiftHeld => false;

    /// <summary>A control key is held (Ctrl+Z takes a move back).</summary>
    bool ControlHeld => false;

    /// <summary>Adds the keys pressed since the previous frame.</summary>
    void ReadKeys(List<Key> keys);

    /// <summary>Adds the characters typed since the previous frame.</summary>
    void ReadText(List<char> typed);

    /// <summary>
    /// Draws the scene through its camera, writes this frame as PNG to each capture path, and
    /// shows the frame. Returns false when a capture could not be written (the reason is logged).
    /// </summary>
    bool Present(Scene scene, OrthographicCamera camera, List<string> captures, ReadOnlySpan<byte> overlayUtf8);
}
