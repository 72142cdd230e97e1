using System.Diagnostics;
using Vantle.Engine;
using Vantle.Scenes;

namespace Vantle.Runtime;

/// <summary>How a run ends and what it leaves behind.</summary>
public sealed record LoopSettings
{
    /// <summary>Frames to run; null runs until the window closes (or the script ends).</summary>
    public int? Frames { get; init; }

    /// <summary>Every frame advances the clocks by exactly <see cref="GameLoop.FixedFrameSeconds"/>.</summary>
    public bool FixedStep { get; init; }

    public string? ScreenshotPath { get; init; }

    public string? StatePath { get; init; }

    public bool Debug { get; init; }

    /// <summary>Frame figures are taken and printed as one line at the end (the window runs uncapped).</summary>
    public bool Bench { get; init; }
}

/// <summary>
/// The frame loop: window state to the app's pause, pointer to taps (or the script's input),
/// one scene frame (whose game-area scaler fits the board), drawing, captures; and the quit at the end: the app's quit,
/// the preferences flushed, the state file written.
/// </summary>
public sealed class GameLoop
{
    public const float FixedFrameSeconds = 1f / 60f;

    /// <summary>A longer real frame (a stall, a debugger) is played as this much time.</summary>
    public const float MaxFrameSeconds = 0.1f;

    /// <summary>Frames a bench run without a frame count keeps figures of.</summary>
    private const int UnlimitedBenchFrames = 100_000;

    private readonly IHostWindow _window;
    private readonly GameScene _game;
    private readonly LoopSettings _settings;
    private readonly ScriptRunner? _script;
    private readonly IEngineLog _log;
    private readonly AppPauseTracker _pause = new();
    private readonly PointerTaps _taps = new();
    private readonly List<string> _captures = new(2);
    private readonly List<Key> _keys = new(4);
    private readonly BenchFigures? _bench;
    private readonly List<char> _typed = new(8);
    private readonly RestDetector _rest = new();
    private volatile bool _quitRequested;
    private bool _input;
    private string? _lastFrameError;
    private bool _failed;

    public GameLoop(IHostWindow window, GameScene game, LoopSettings settings, ScriptRunner? script, IEngineLog log)
    {
        _window = window;
        _game = game;
        _settings = settings;
        _script = script;
        _log = log;
        _bench = settings.Bench ? new BenchFigures(settings.Frames ?? UnlimitedBenchFrames) : null;

        // A failing component is logged and the frame goes on with the others.
        game.Scene.ExceptionHandler = LogFrameError;
    }

    public FrameCounters Counters { get; } = new();

    /// <summary>Keys pressed in the current frame (real ones, or the script's), the window's own shortcuts taken out; the interface hears those it knows.</summary>
    public IReadOnlyList<Key> KeysThisFrame => _keys;

    /// <summary>Asks the loop to quit after the current frame; safe from any thread (signal handlers).</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>
    /// The time the scene is advanced by for a frame that really took <paramref name="realSeconds"/>:
    /// a long one (a stall, a debugger) is cut short, but the time the loop rested before it
    /// (<paramref name="restedSeconds"/>) is played whole, so the clocks keep time across a rest.
    /// </summary>
    public static float StepSeconds(bool fixedStep, double realSeconds, double restedSeconds = 0) =>
        fixedStep ? FixedFrameSeconds : realSeconds > 0 ? (float)Math.Min(realSeconds, MaxFrameSeconds + restedSeconds) : 0f;

    /// <summary>
    /// Whether the keys of this frame ask for fullscreen or back (F11, or Enter with Alt held);
    /// those keys are taken out, so the game does not see them too.
    /// </summary>
    public static bool TakeFullscreenToggle(List<Key> keys, bool altDown)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var toggle = false;
        for (var i = keys.Count - 1; i >= 0; i--)
        {
            var key = keys[i];
            if (key == Key.F11 || (altDown && key is Key.Enter or Key.KpEnter))
            {
                keys.RemoveAt(i);
                toggle = true;
            }
        }

        return toggle;
    }

    /// <summary>Runs frames until the run ends, then quits. Returns the process exit code.</summary>
    public int Run()
    {
        var scene = _game.Scene;
        var camera = _game.Camera;
        var frames = 0;
        var frameStart = Stopwatch.GetTimestamp();
        var firstPresented = false;
        var lastTickAt = _window.Seconds;
        var nextFrameAt = lastTickAt;
        var unpaced = false;
        var rested = 0.0;
        var realSeconds = (double)FixedFrameSeconds;
        while (true)
        {
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var tickSeconds = 0f;
            var tickTicks = 0L;
            var frameAt = _window.Seconds;
            _window.BeginFrame();
            _captures.Clear();
            _keys.Clear();
            _typed.Clear();
            _input = false;
            var closing = _window.CloseRequested || _quitRequested;
            if (!closing)
            {
                var viewport = _window.ViewportSize;
                _input |= viewport != camera.ViewportSize;
                camera.ViewportSize = viewport;
                scene.Interface.ScreenSize = viewport;
                if (_pause.Update(_window.IsMinimized, _window.IsFocused))
                {
                    _input = true;
                    SendPause(_pause.InBackground);
                }

                ReadInput();
                if (TakeFullscreenToggle(_keys, _script is null && _window.AltDown))
                {
                    _window.ToggleFullscreen();
                }

                if (_settings.Debug)
                {
                    DebugKeys.Handle(_game, EngineServices.Console, _keys, _typed);
                }

                // A script's commands and the developer's keys act before the frame: its input
                // then hits what they left, laid out afresh.
                if (_script is not null || (_settings.Debug && _input))
                {
                    scene.Interface.Invalidate();
                }

                // What the window and the console left is the interface's (focus, Enter, Escape).
                QueueKeys(scene.Input, _script is null && _window.ShiftHeld, _script is null && _window.ControlHeld);
                for (var i = 0; i < _typed.Count; i++)
                {
                    scene.Input.QueueText(_typed[i]);
                }

                realSeconds = frameAt - lastTickAt;
                lastTickAt = frameAt;
                var step = StepSeconds(_settings.FixedStep, realSeconds, rested);
                rested = 0;
                var tickStart = Stopwatch.GetTimestamp();
                try
                {
                    scene.Tick(step);
                }
                catch (Exception e)
                {
                    LogFrameError(e);
                }

                tickTicks = Stopwatch.GetTimestamp() - tickStart;
                tickSeconds = (float)tickTicks / Stopwatch.Frequency;
                EngineServices.Notices.Advance(step);
                frames++;
            }

            // Captures the game asked for this frame show it as drawn at its end.
            EngineServices.Capture.TakePending(_captures);
            var last = closing || _script?.Error is not null || ReachedEnd(frames);
            if (last && _settings.ScreenshotPath is not null)
            {
                _captures.Add(_settings.ScreenshotPath);
            }

            if (!firstPresented)
            {
                StartupTrace.Mark("first frame played");
            }

            var presentStart = Stopwatch.GetTimestamp();
            if (!_window.Present(scene, camera, _captures, _settings.Debug ? Counters.OverlayUtf8 : default))
            {
                _failed = true;
            }

            var frameEnd = Stopwatch.GetTimestamp();
            if (!firstPresented)
            {
                StartupTrace.End();
                firstPresented = true;
            }

            var presentSeconds = (float)Stopwatch.GetElapsedTime(presentStart, frameEnd).TotalSeconds;
            Counters.EndFrame(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore, (float)realSeconds, tickSeconds, presentSeconds);
            if (!closing)
            {
                _bench?.Add(frameEnd - frameStart, tickTicks, frameEnd - presentStart);
            }

            frameStart = frameEnd;
            if (last)
            {
                break;
            }

            if (_rest.EndFrame(_input, scene, out var wakeIn) && CanRest)
            {
                // The frame after a rest is drawn at once, and the ones after it a 60th apart;
                // after input the second one comes at once too (a click's release, which taps,
                // often arrives a moment after the press that woke the loop).
                rested = Rest(wakeIn, out var byInput);
                Rests++;
                nextFrameAt = _window.Seconds;
                unpaced = byInput;
            }
            else if (!_settings.Bench)
            {
                // Frames begin a 60th apart on a fixed schedule (a late frame starts a new one); a
                // host that paces its frames itself (raylib, between the swap and the poll of
                // input) sleeps nothing here.
                var now = _window.Seconds;
                nextFrameAt = unpaced ? now : Math.Max(nextFrameAt + FixedFrameSeconds, now - FixedFrameSeconds);
                unpaced = false;
                if (nextFrameAt > now)
                {
                    _window.Sleep(nextFrameAt - now);
                }
            }
        }

        return Quit(frames);
    }

    /// <summary>Times the loop stopped drawing because nothing moved (then slept until input or a deadline).</summary>
    public int Rests { get; private set; }

    /// <summary>Runs with a fixed step (a script, a frame count) and bench runs play every frame; the others may rest.</summary>
    private bool CanRest => !_settings.FixedStep && !_settings.Bench;

    /// <summary>
    /// Sleeps until input arrives, a completion is posted to the main thread, a deadline of the
    /// scene or of the notice on screen falls due, or the window is to close. Returns the seconds
    /// it slept.
    /// </summary>
    private double Rest(double wakeIn, out bool byInput)
    {
        byInput = false;
        var start = _window.Seconds;
        if (EngineServices.Notices.Text is not null)
        {
            wakeIn = Math.Min(wakeIn, EngineServices.Notices.SecondsLeft);
        }

        var until = start + wakeIn;
        while (!_quitRequested && !_window.CloseRequested)
        {
            var left = until - _window.Seconds;
            if (left <= RestMargin)
            {
                break;
            }

            if (_window.WaitForEvents(Math.Min(left, MaxRestSeconds), EngineServices.MainThread))
            {
                byInput = true;
                break;
            }
        }

        return _window.Seconds - start;
    }

    /// <summary>A deadline this near is met by the next frame rather than by a sleep.</summary>
    private const double RestMargin = 0.0005;

    /// <summary>The longest single wait of a rest: a quit asked for by a signal is seen within it.</summary>
    private const double MaxRestSeconds = 0.25;

    private void ReadInput()
    {
        var input = _game.Scene.Input;
        if (_script is not null)
        {
            // Scripted runs take no real input, so they play the same on every machine.
            input.PrimaryPressedThisFrame = false;
            input.PrimaryHeld = false;
            _script.BeginFrame(_game, _captures, _keys, _typed);
            return;
        }

        var pointer = _window.ReadPointer();
        _input |= pointer.Position != input.PointerPosition || pointer.Down || pointer.Pressed || pointer.Released || pointer.Clicks > 0 || pointer.Wheel != 0;
        input.PointerPosition = pointer.Position;
        input.PrimaryPressedThisFrame = pointer.Pressed;
        input.PrimaryHeld = pointer.Down;
        if (_taps.Update(pointer, out var tap))
        {
            input.QueueTap(tap);
        }

        if (pointer.Wheel != 0)
        {
            input.QueueWheel(pointer.Position, pointer.Wheel);
        }

        _window.ReadKeys(_keys);
        _window.ReadText(_typed);
        _input |= _keys.Count > 0 || _typed.Count > 0;
    }

    private void QueueKeys(InputState input, bool shift, bool control)
    {
        for (var i = 0; i < _keys.Count; i++)
        {
            if (InterfaceKeys.TryMap(_keys[i], shift, control, out var key))
            {
                input.QueueKey(key);
            }
        }
    }

    private bool ReachedEnd(int frames)
    {
        if (_script is not null)
        {
            return _script.IsFinished && (_settings.Frames is not { } limit || frames >= limit);
        }

        return _settings.Frames is { } n && frames >= n;
    }

    private void SendPause(bool paused)
    {
        _log.Info(paused ? "window: to the background" : "window: back to the foreground");
        try
        {
            _game.Scene.SendApplicationPause(paused);
        }
        catch (Exception e)
        {
            _log.Error("app pause " + paused + " failed: " + e);
        }

        // Going to the background may be the last thing the app does: keep the preferences too
        // (written on the side; the frame does not wait for the disk).
        if (paused)
        {
            EngineServices.Prefs.SaveInBackground();
        }
    }

    private int Quit(int frames)
    {
        StartupTrace.Exit("last frame ended");
        _log.Info("loop: " + frames + " frames drawn, " + Rests + " rests");
        if (_script?.Error is { } scriptError)
        {
            _log.Error(scriptError);
            _failed = true;
        }

        try
        {
            _game.Scene.SendApplicationQuit();
        }
        catch (Exception e)
        {
            _log.Error("app quit failed: " + e);
            _failed = true;
        }

        StartupTrace.Exit("quit hooks run");

        try
        {
            // The quit waits for the last write of every file, the preferences' among them.
            EngineServices.Prefs.Save();
            EngineServices.Files.Flush();
            EngineServices.Journals.Flush();
        }
        catch (Exception e)
        {
            _log.Error("files not saved at quit: " + e.Message);
            _failed = true;
        }

        StartupTrace.Exit("files saved");

        if (_settings.StatePath is { } statePath)
        {
            try
            {
                // Taken here; put on disk by a worker like every file the game writes (the quit waits).
                var document = GameStateFile.Capture(_game.Board, _game.Scene.FrameCount);
                Task.Run(() => GameStateFile.Write(statePath, document)).GetAwaiter().GetResult();
                _log.Info("state written to " + statePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Error("state not written to " + statePath + ": " + e.Message);
                _failed = true;
            }

            StartupTrace.Exit("state written");
        }

        if (_settings.Debug)
        {
            _log.Info("debug: " + Counters.Summary());
        }

        if (_bench is not null)
        {
            Console.Out.WriteLine(_bench.Line());
        }

        return _failed ? 1 : 0;
    }

    /// <summary>A failing frame is logged and the game goes on; the same failure again is not repeated.</summary>
    private void LogFrameError(Exception e)
    {
        var text = e.GetType().FullName + ": " + e.Message;
        if (string.Equals(text, _lastFrameError, StringComparison.Ordinal))
        {
            return;
        }

        _lastFrameError = text;
        _log.Error("frame " + _game.Scene.FrameCount + " failed: " + e);
    }
}
