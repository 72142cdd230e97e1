using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Vantle.Desktop.Cli;
using Vantle.Desktop.Rendering;
using Vantle.Engine;
using Vantle.Platform;
using Vantle.Runtime;

namespace Vantle.Desktop.Host;

/// <summary>
/// The game's window over raylib: resizable, HiDPI-aware, kept running while minimised (so the
/// game sees its pause), with Esc left to the game. Drawing happens in logical pixels straight
/// into the window; edges are smooth without multisampling (the shapes carry their own), and the
/// atlases of the labels follow the display scale.
/// </summary>
internal sealed unsafe class RaylibWindow : IHostWindow, IDisposable
{
    public const string Title = "Vantle";

    /// <summary>The window the game asks for when no size is given: portrait, as on a phone.</summary>
    public static readonly WindowSize DefaultSize = new(720, 1280);

    private readonly IEngineLog _log;
    private readonly SceneRenderer _renderer;
    private readonly OverlayRenderer _overlays = new();
    /// <summary>How often input is polled while the loop rests (the longest a click waits before its frame starts).</summary>
    private const double RestPollSeconds = 0.004;

    private static readonly long Origin = Stopwatch.GetTimestamp();
    private readonly X11Clicks? _clicks;
    private readonly string _captureDirectory;
    private readonly List<Key> _restKeys = new(4);
    private readonly List<char> _restText = new(4);
    private bool _keyCapture;
    private int _restClicks;
    private Vector2 _lastPointer;
    private bool _lastFocused;
    private bool _lastMinimized;
    private float _displayScale;
    private bool _closed;
    private WindowPlacement _windowed;

    private RaylibWindow(IEngineLog log, SceneRenderer renderer, float displayScale, WindowPlacement windowed, string captureDirectory)
    {
        _log = log;
        _captureDirectory = captureDirectory;
        _clicks = X11Clicks.TryOpen(log);
        _renderer = renderer;
        _displayScale = displayScale;
        _windowed = windowed;
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    public bool IsMinimized => Raylib.IsWindowMinimized();

    public bool IsFocused => Raylib.IsWindowFocused();

    public double Seconds => Stopwatch.GetElapsedTime(Origin).TotalSeconds;

    public Vector2 ViewportSize { get; private set; }

    public Vector2 FramebufferSize { get; private set; }

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public bool AltDown => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);

    /// <summary>Where the window is now, to be restored in the next run; while fullscreen, the window it came from.</summary>
    public WindowPlacement Placement => IsFullscreen ? _windowed with { Fullscreen = true } : CurrentPlacement();

    /// <summary>
    /// The display the window will open on, held open until it does; null with the reason logged
    /// when there is none (raylib's window layer would crash the process instead).
    /// </summary>
    public static X11Clicks.DisplayHold? HoldDisplay(IEngineLog log)
    {
        var display = X11Clicks.HoldDisplay(out var noDisplay);
        if (display is null)
        {
            log.Error("window: could not open a window: " + noDisplay);
        }

        return display;
    }

    /// <summary>
    /// Opens the window on a <paramref name="display"/> held by <see cref="HoldDisplay"/> (and
    /// lets it go), or returns null with the reason logged (no OpenGL). An explicit size wins;
    /// else the last run's <paramref name="placement"/> (asked for only then) is restored onto a
    /// monitor that still exists; else a portrait window fits the monitor. raylib's own F12 capture
    /// is turned off (it writes through whatever stands at its file's path); F12 captures through
    /// the game's own writer into <paramref name="captureDirectory"/> instead. <paramref name="uncapped"/>
    /// frames follow each other without pacing (bench runs). <paramref name="shapes"/> gives the images of the shape textures (they may
    /// have been made on another thread while the window opened), uploaded once it is open.
    /// </summary>
    public static RaylibWindow? Open(X11Clicks.DisplayHold display, WindowSize? requested, bool fullscreen, Func<WindowPlacement?> placement, string captureDirectory, Func<ShapeImages> shapes, IEngineLog log, bool uncapped = false)
    {
        ArgumentNullException.ThrowIfNull(display);
        ArgumentNullException.ThrowIfNull(placement);
        ArgumentNullException.ThrowIfNull(shapes);
        using var held = display;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow);

        // The saved size is fitted to the screen before the window exists: its framebuffers are
        // made at the size it opens with.
        var restored = requested is null ? placement()?.BeforeOpening(display.Screen()) : null;
        var size = requested ?? (restored is null ? DefaultSize : new WindowSize(restored.Width, restored.Height));

        try
        {
            Raylib.InitWindow(size.Width, size.Height, Title);
        }
        finally
        {
            display.Dispose();
        }

        DisableRaylibCapture(log);
        if (!Raylib.IsWindowReady())
        {
            log.Error("window: could not open a window (is there a display, and OpenGL 3.3?)");
            return null;
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        SetIcon();

        // raylib paces the frames: its wait comes between the swap and the poll of input, so a
        // frame reads input polled just before it (and the clicks the server reported with it).
        // Bench runs are uncapped. The loop's own rests are on top of this.
        Raylib.SetTargetFPS(uncapped ? 0 : 60);
        Raylib.SetWindowMinSize(160, 160);
        if (restored is not null)
        {
            Place(restored.OnMonitors(Monitors()));
        }
        else if (requested is null && CurrentMonitor() is { } monitor)
        {
            Place(new WindowPlacement(0, 0, size.Width, size.Height, false).CentredOn(monitor));
        }

        var windowed = CurrentPlacement();
        if (fullscreen || restored?.Fullscreen == true)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        StartupTrace.Mark("window open");
        var scale = DisplayScale();
        var renderer = new SceneRenderer(FontSet.Load(scale, log), SmoothShapes.Load(shapes())) { Interface = new InterfaceRenderer(log) };
        StartupTrace.Mark("shape textures made");
        return new RaylibWindow(log, renderer, scale, windowed, captureDirectory);
    }

    /// <summary>Borderless fullscreen on the window's monitor, or back to the window it was.</summary>
    public void ToggleFullscreen()
    {
        var entering = !IsFullscreen;
        if (entering)
        {
            _windowed = CurrentPlacement();
        }

        Raylib.ToggleBorderlessWindowed();
        _log.Info(entering ? "window: fullscreen" : "window: back to a window");
    }

    public void BeginFrame()
    {
        _lastFocused = Raylib.IsWindowFocused();
        _lastMinimized = Raylib.IsWindowMinimized();
        Measure();
        var scale = DisplayScale();
        if (MathF.Abs(scale - _displayScale) > 0.01f)
        {
            // Moved to a monitor of another scale: new atlases, so labels stay sharp.
            _displayScale = scale;
            _renderer.ReplaceFonts(FontSet.Load(scale, _log));
        }
    }

    public PointerSample ReadPointer()
    {
        // The server's clicks since raylib's poll of this frame (and those a rest's polls read),
        // delivered now: the taps made of them and of the button's state are told apart by the
        // pointer's taps. They are the window's own only while it has the focus and the pointer.
        var clicks = _restClicks + (_clicks?.TakeClicks() ?? 0);
        _restClicks = 0;
        _lastPointer = Raylib.GetMousePosition();
        return new PointerSample(
            _lastPointer,
            Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonPressed(MouseButton.Left),
            Raylib.IsMouseButtonReleased(MouseButton.Left),
            clicks > 0 && Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen() ? clicks : 0,
            Raylib.GetMouseWheelMove());
    }

    public bool ShiftHeld => Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);

    public bool ControlHeld => Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);

    public void ReadKeys(List<Key> keys)
    {
        keys.AddRange(_restKeys);
        _restKeys.Clear();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if ((KeyboardKey)key == KeyboardKey.F12)
            {
                // The capture key: the frame is written at its end, by the game's own writer.
                _keyCapture = true;
                continue;
            }

            keys.Add((Key)key);
        }
    }

    public void ReadText(List<char> typed)
    {
        typed.AddRange(_restText);
        _restText.Clear();
        TakeText(typed);
    }

    /// <summary>
    /// Polls the window's events every few milliseconds (raylib keeps no queue to wait on) until
    /// one is input, work is posted, or the time is up. What a poll reads that raylib forgets at
    /// its next poll (keys, characters, clicks seen by the server) is kept for the frame.
    /// </summary>
    public bool WaitForEvents(double seconds, MainThreadQueue work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var end = Seconds + seconds;
        while (true)
        {
            Raylib.PollInputEvents();
            if (InputArrived() || !work.IsEmpty)
            {
                return true;
            }

            var left = end - Seconds;
            if (left <= 0)
            {
                return false;
            }

            work.WaitForWork(TimeSpan.FromSeconds(Math.Min(left, RestPollSeconds)));
        }
    }

    /// <summary>Nothing: raylib has paced the frame inside <see cref="Present"/> already.</summary>
    public void Sleep(double seconds)
    {
    }

    private bool InputArrived()
    {
        var arrived = false;
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if ((KeyboardKey)key == KeyboardKey.F12)
            {
                _keyCapture = true;
            }
            else
            {
                _restKeys.Add((Key)key);
            }

            arrived = true;
        }

        var typed = _restText.Count;
        TakeText(_restText);
        arrived |= _restText.Count > typed;
        if (_clicks?.TakeClicks() is > 0 and var clicks)
        {
            _restClicks += clicks;
            arrived = true;
        }

        return arrived
               || Raylib.WindowShouldClose()
               || Raylib.GetMousePosition() != _lastPointer
               || Raylib.IsMouseButtonDown(MouseButton.Left)
               || Raylib.IsMouseButtonPressed(MouseButton.Left)
               || Raylib.IsMouseButtonReleased(MouseButton.Left)
               || Raylib.IsMouseButtonPressed(MouseButton.Right)
               || Raylib.GetMouseWheelMove() != 0
               || Raylib.IsWindowFocused() != _lastFocused
               || Raylib.IsWindowMinimized() != _lastMinimized
               || Raylib.GetRenderWidth() != (int)FramebufferSize.X
               || Raylib.GetRenderHeight() != (int)FramebufferSize.Y;
    }

    private static void TakeText(List<char> typed)
    {
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is > 0 and <= char.MaxValue && !char.IsSurrogate((char)c))
            {
                typed.Add((char)c);
            }
            else if (c is > char.MaxValue and <= 0x10FFFF)
            {
                // A character beyond the first plane (an emoji, a rare ideograph) comes as its two halves.
                var above = c - 0x10000;
                typed.Add((char)(0xD800 + (above >> 10)));
                typed.Add((char)(0xDC00 + (above & 0x3FF)));
            }
        }
    }

    public bool Present(Scene scene, OrthographicCamera camera, List<string> captures, ReadOnlySpan<byte> overlayUtf8)
    {
        var background = camera.BackgroundColor;
        var clear = new Color(background.R, background.G, background.B, (byte)255);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(clear);
        _renderer.Draw(scene, camera, _displayScale);

        _overlays.Draw(_renderer.Fonts, _renderer.Shapes, EngineServices.Console, EngineServices.Notices, scene.Interface.Theme, ViewportSize, _displayScale);
        _renderer.DrawOverlay(overlayUtf8, _displayScale);
        var ok = captures.Count == 0 || Capture(captures);
        if (_keyCapture)
        {
            _keyCapture = false;
            CaptureByKey();
        }

        Raylib.EndDrawing();
        return ok;
    }

    public void Dispose()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        _clicks?.Dispose();
        _renderer.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>
    /// raylib 5.5 looks at F12 inside EndDrawing and writes "screenshotNNN.png" (Ctrl+F12: a GIF)
    /// with fopen into the folder it noted at InitWindow: a pointer to GetWorkingDirectory's own
    /// buffer. That follows a link planted at the file's name, and the key cannot be switched off;
    /// so the noted folder is made a path through a regular file (/dev/null), where no file can
    /// ever be made. Nothing else in raylib reads the buffer, and the game never asks raylib for
    /// its working directory again.
    /// </summary>
    private static void DisableRaylibCapture(IEngineLog log)
    {
        var noted = (byte*)Raylib.GetWorkingDirectory();
        ReadOnlySpan<byte> nowhere = OperatingSystem.IsWindows() ? "NUL\\nowhere\0"u8 : "/dev/null\0"u8;
        if (noted == null)
        {
            log.Error("window: raylib's own F12 capture could not be turned off (no working directory)");
            return;
        }

        nowhere.CopyTo(new Span<byte>(noted, nowhere.Length));
    }

    /// <summary>The F12 capture: the next free "screenshotNNN.png" in the data directory's captures folder, a real folder only.</summary>
    private void CaptureByKey()
    {
        switch (RegularFile.Entry(_captureDirectory))
        {
            case PathEntry.Missing:
                try
                {
                    Directory.CreateDirectory(_captureDirectory);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _log.Error("window: the F12 capture has no folder (" + e.Message + ")");
                    return;
                }

                break;
            case PathEntry.Directory:
                break;
            default:
                _log.Error("window: " + _captureDirectory + " is not a real folder of the data directory; the F12 capture is not written");
                return;
        }

        for (var n = 0; n < 1000; n++)
        {
            var path = Path.Combine(_captureDirectory, "screenshot" + n.ToString("000", System.Globalization.CultureInfo.InvariantCulture) + ".png");
            if (RegularFile.Entry(path) == PathEntry.Missing)
            {
                _ = Capture([path]);
                return;
            }
        }

        _log.Error("window: " + _captureDirectory + " holds 1000 captures already; the F12 capture is not written");
    }

    private static float DisplayScale()
    {
        var dpi = Raylib.GetWindowScaleDPI();
        var scale = MathF.Max(dpi.X, dpi.Y);
        return float.IsFinite(scale) && scale > 0 ? scale : 1f;
    }

    private static void Place(WindowPlacement placement)
    {
        Raylib.SetWindowSize(placement.Width, placement.Height);
        Raylib.SetWindowPosition(placement.X, placement.Y);
    }

    private static WindowPlacement CurrentPlacement()
    {
        var position = Raylib.GetWindowPosition();
        var scale = DisplayScale();
        var w = (int)MathF.Round(Raylib.GetRenderWidth() / scale);
        var h = (int)MathF.Round(Raylib.GetRenderHeight() / scale);
        return new WindowPlacement((int)position.X, (int)position.Y, w, h, false);
    }

    private static MonitorArea? CurrentMonitor() => Monitor(Raylib.GetCurrentMonitor());

    private static MonitorArea? Monitor(int index)
    {
        var w = Raylib.GetMonitorWidth(index);
        var h = Raylib.GetMonitorHeight(index);
        if (w <= 0 || h <= 0)
        {
            return null;
        }

        var origin = Raylib.GetMonitorPosition(index);
        return new MonitorArea((int)origin.X, (int)origin.Y, w, h);
    }

    private static List<MonitorArea> Monitors()
    {
        var count = Raylib.GetMonitorCount();
        var monitors = new List<MonitorArea>(Math.Max(count, 0));
        for (var i = 0; i < count; i++)
        {
            if (Monitor(i) is { } monitor)
            {
                monitors.Add(monitor);
            }
        }

        return monitors;
    }

    /// <summary>
    /// The drawing area: the framebuffer divided by the display scale (raylib's logical size can
    /// be off after a resize). A new size is logged.
    /// </summary>
    private void Measure()
    {
        var scale = DisplayScale();
        var framebuffer = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (framebuffer == FramebufferSize && MathF.Abs(scale - _displayScale) <= 0.01f)
        {
            return;
        }

        FramebufferSize = framebuffer;
        ViewportSize = framebuffer / scale;
        LogSize(scale);
    }

    private void LogSize(float scale) =>
        _log.Info("window " + (int)ViewportSize.X + "x" + (int)ViewportSize.Y
                  + " (framebuffer " + (int)FramebufferSize.X + "x" + (int)FramebufferSize.Y + ", display scale " + scale + ")");

    /// <summary>Writes the frame drawn so far as PNG to every path (rare: allocations are fine here).</summary>
    private bool Capture(List<string> paths)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var ok = true;
        try
        {
            var size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8)
            {
                png = (byte*)Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            }

            if (png == null || size <= 0)
            {
                _log.Error("screenshot: the frame could not be encoded as PNG");
                return false;
            }

            try
            {
                var bytes = new ReadOnlySpan<byte>(png, size);
                foreach (var path in paths)
                {
                    // The game's own captures (a share's picture, F12) are the game's to report;
                    // files named on the command line or in a script fail the run.
                    var requested = EngineServices.Capture.IsRequested(path);
                    try
                    {
                        if (requested)
                        {
                            AtomicFile.WriteAllBytes(path, bytes);
                            EngineServices.Capture.Written(path);
                        }
                        else
                        {
                            // A script's screenshots may go to folders of its own folder; --screenshot's
                            // folder was found there when the command line was read.
                            AtomicFile.WriteOutputFile(path, bytes, newFolder: true);
                        }

                        _log.Info("screenshot written to " + path + " (" + image.Width + "x" + image.Height + ")");
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        _log.Error("screenshot not written to " + path + ": " + e.Message);
                        if (requested)
                        {
                            EngineServices.Capture.Failed(path);
                        }
                        else
                        {
                            ok = false;
                        }
                    }
                }
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        return ok;
    }

    /// <summary>
    /// The game's mark as the window's icon, at the two sizes a title bar and a task switcher
    /// ask for most (the window manager scales the nearer one).
    /// </summary>
    private static void SetIcon()
    {
        int[] sizes = [32, 64];
        var images = stackalloc Image[sizes.Length];
        var pixels = new byte[sizes.Length][];
        var handles = new System.Runtime.InteropServices.GCHandle[sizes.Length];
        try
        {
            for (var i = 0; i < sizes.Length; i++)
            {
                pixels[i] = AppIcon.RenderRgba(sizes[i], samples: 4);
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(pixels[i], System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = sizes[i],
                    Height = sizes[i],
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }

            // GLFW copies the pixels before it returns.
            Raylib.SetWindowIcons(images, sizes.Length);
        }
        finally
        {
            foreach (var handle in handles)
            {
                if (handle.IsAllocated)
                {
                    handle.Free();
                }
            }
        }
    }
}
