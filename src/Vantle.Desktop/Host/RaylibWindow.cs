using System.Numerics;
using Raylib_cs;
using Vantle.Desktop.Cli;
using Vantle.Desktop.Rendering;
using Vantle.Engine;
using Vantle.Platform;

namespace Vantle.Desktop.Host;

/// <summary>
/// The game's window over raylib: resizable, HiDPI-aware, multisampled where the driver allows,
/// kept running while minimised (so the game sees its pause), with Esc left to the game.
/// Drawing happens in logical pixels; the atlases of the labels follow the display scale.
/// </summary>
internal sealed unsafe class RaylibWindow : IHostWindow, IDisposable
{
    public const string Title = "Vantle";

    /// <summary>The window the game asks for when no size is given: portrait, as on a phone.</summary>
    public static readonly WindowSize DefaultSize = new(720, 1280);

    /// <summary>Without multisampling the frame is drawn at this many times the size and filtered down.</summary>
    private const int Supersampling = 2;

    /// <summary>Largest side of the supersampled frame; beyond it pixels are small enough to go without.</summary>
    private const int MaxTargetSide = 8192;

    private const int GlOne = 1;
    private const int GlZero = 0;
    private const int GlFuncAdd = 0x8006;

    private readonly IEngineLog _log;
    private readonly SceneRenderer _renderer;
    private readonly OverlayRenderer _overlays = new();
    private float _displayScale;
    private int _supersampling;
    private RenderTexture2D _target;
    private bool _hasTarget;
    private bool _closed;
    private WindowPlacement _windowed;

    private RaylibWindow(IEngineLog log, SceneRenderer renderer, float displayScale, bool multisampled, WindowPlacement windowed)
    {
        _log = log;
        _renderer = renderer;
        _displayScale = displayScale;
        _supersampling = multisampled ? 1 : Supersampling;
        _windowed = windowed;
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    public bool IsMinimized => Raylib.IsWindowMinimized();

    public bool IsFocused => Raylib.IsWindowFocused();

    public float FrameSeconds => Raylib.GetFrameTime();

    public Vector2 ViewportSize { get; private set; }

    public Vector2 FramebufferSize { get; private set; }

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public bool AltDown => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);

    /// <summary>Where the window is now, to be restored in the next run; while fullscreen, the window it came from.</summary>
    public WindowPlacement Placement => IsFullscreen ? _windowed with { Fullscreen = true } : CurrentPlacement();

    /// <summary>
    /// Opens the window, or returns null with the reason logged (no display, no OpenGL). An
    /// explicit size wins; else the last run's <paramref name="placement"/> is restored onto a
    /// monitor that still exists; else a portrait window fits the monitor. raylib's own F12
    /// capture cannot be switched off, so its files go to <paramref name="captureDirectory"/>
    /// rather than wherever the game was started. <paramref name="uncapped"/> frames follow each
    /// other without pacing (bench runs).
    /// </summary>
    public static RaylibWindow? Open(WindowSize? requested, bool fullscreen, WindowPlacement? placement, string captureDirectory, IEngineLog log, bool uncapped = false)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint | ConfigFlags.AlwaysRunWindow);

        var restored = requested is null ? placement : null;
        var size = requested ?? (restored is null ? DefaultSize : new WindowSize(restored.Width, restored.Height));
        var workingDirectory = Environment.CurrentDirectory;
        try
        {
            Directory.CreateDirectory(captureDirectory);
            Environment.CurrentDirectory = captureDirectory;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("window: raylib's own captures stay in " + workingDirectory + ": " + e.Message);
        }

        try
        {
            Raylib.InitWindow(size.Width, size.Height, Title);
        }
        finally
        {
            Environment.CurrentDirectory = workingDirectory;
        }

        if (!Raylib.IsWindowReady())
        {
            log.Error("window: could not open a window (is there a display, and OpenGL 3.3?)");
            return null;
        }

        Raylib.SetExitKey(KeyboardKey.Null);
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

        var multisampled = EdgesAreSmooth();
        var scale = DisplayScale();
        var renderer = new SceneRenderer(FontSet.Load(scale, log));
        log.Info("window: " + (multisampled ? "multisampled" : "no multisampling, frames drawn at " + Supersampling + "x and filtered down")
                 + ", " + renderer.Fonts.Count + " label atlases");
        return new RaylibWindow(log, renderer, scale, multisampled, windowed);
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
        Measure();
        var scale = DisplayScale();
        if (MathF.Abs(scale - _displayScale) > 0.01f)
        {
            // Moved to a monitor of another scale: new atlases, so labels stay sharp.
            _displayScale = scale;
            _renderer.ReplaceFonts(FontSet.Load(scale, _log));
        }
    }

    public PointerSample ReadPointer() => new(
        Raylib.GetMousePosition(),
        Raylib.IsMouseButtonDown(MouseButton.Left),
        Raylib.IsMouseButtonPressed(MouseButton.Left),
        Raylib.IsMouseButtonReleased(MouseButton.Left));

    public void ReadKeys(List<KeyboardKey> keys)
    {
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            keys.Add((KeyboardKey)key);
        }
    }

    public void ReadText(List<char> typed)
    {
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is > 0 and <= char.MaxValue && !char.IsSurrogate((char)c))
            {
                typed.Add((char)c);
            }
        }
    }

    public bool Present(Scene scene, OrthographicCamera camera, List<string> captures, ReadOnlySpan<byte> overlayUtf8)
    {
        var background = camera.BackgroundColor;
        var clear = new Color(background.R, background.G, background.B, (byte)255);
        if (_supersampling > 1 && EnsureTarget())
        {
            // Edges smoothed by drawing large and filtering down: each pixel averages 2x2 samples.
            var k = _target.Texture.Width / ViewportSize.X;
            Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(clear);
            Rlgl.PushMatrix();
            Rlgl.Scalef(k, k, 1f);
            _renderer.Draw(scene, camera, k);
            Rlgl.PopMatrix();
            Raylib.EndTextureMode();

            Raylib.BeginDrawing();
            Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.Custom);
            var source = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
            Raylib.DrawTexturePro(_target.Texture, source, new Rectangle(0, 0, ViewportSize.X, ViewportSize.Y), Vector2.Zero, 0f, Color.White);
            Raylib.EndBlendMode();
        }
        else
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(clear);
            _renderer.Draw(scene, camera, _displayScale);
        }

        _overlays.Draw(_renderer.Fonts, EngineServices.Console, EngineServices.Notices, ViewportSize, _displayScale);
        _renderer.DrawOverlay(overlayUtf8, _displayScale);
        var ok = captures.Count == 0 || Capture(captures);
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
        if (_hasTarget)
        {
            Raylib.UnloadRenderTexture(_target);
        }

        _renderer.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>The supersampled frame, remade when the framebuffer's size changed; false when it cannot be had.</summary>
    private bool EnsureTarget()
    {
        var w = (int)FramebufferSize.X * _supersampling;
        var h = (int)FramebufferSize.Y * _supersampling;
        if (_hasTarget && _target.Texture.Width == w && _target.Texture.Height == h)
        {
            return true;
        }

        if (_hasTarget)
        {
            Raylib.UnloadRenderTexture(_target);
            _hasTarget = false;
        }

        if (w <= 0 || h <= 0)
        {
            return false;
        }

        if (w > MaxTargetSide || h > MaxTargetSide)
        {
            return false;
        }

        _target = Raylib.LoadRenderTexture(w, h);
        if (!Raylib.IsRenderTextureValid(_target))
        {
            _log.Error("window: no " + w + "x" + h + " frame for smoothing; edges stay hard");
            _supersampling = 1;
            return false;
        }

        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
        return true;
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
    /// Whether edges really come out smooth: the driver may grant the multisampling request only
    /// on paper. Draws one test disc, reads it back and looks for partly covered pixels on its rim;
    /// without them shapes are drawn with soft rims of their own.
    /// </summary>
    private static bool EdgesAreSmooth()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawCircleV(new Vector2(32.5f, 32.5f), 20.3f, Color.White);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var partial = 0;
        var colors = Raylib.LoadImageColors(image);
        try
        {
            var side = Math.Min(64 * (int)MathF.Ceiling(DisplayScale()), Math.Min(image.Width, image.Height));
            for (var y = 0; y < side; y++)
            {
                for (var x = 0; x < side; x++)
                {
                    var r = colors[(y * image.Width) + x].R;
                    if (r is > 24 and < 232)
                    {
                        partial++;
                    }
                }
            }
        }
        finally
        {
            Raylib.UnloadImageColors(colors);
            Raylib.UnloadImage(image);
        }

        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        return partial >= 8;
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
                    try
                    {
                        AtomicFile.WriteAllBytes(path, bytes);
                        _log.Info("screenshot written to " + path + " (" + image.Width + "x" + image.Height + ")");
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        _log.Error("screenshot not written to " + path + ": " + e.Message);
                        ok = false;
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
}
