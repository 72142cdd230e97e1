using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using R3;
using Vantle.Desktop.Cli;
using Vantle.Desktop.Rendering;
using Vantle.Engine;
using Vantle.Platform;
using Vantle.Runtime;
using Vantle.Scenes;

namespace Vantle.Desktop.Host;

/// <summary>
/// One run of the desktop game: the engine services installed, the window opened, the services
/// composed, the scene built, frames pumped until the run ends, and everything closed again.
/// </summary>
internal static class DesktopApp
{
    public static int Run(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);

        // Files named on the command line are taken relative to where the game was started.
        options = options with
        {
            ScreenshotPath = FullPath(options.ScreenshotPath),
            StatePath = FullPath(options.StatePath),
            ScriptPath = FullPath(options.ScriptPath),
        };

        Script? script = null;
        if (options.ScriptPath is { } scriptPath)
        {
            script = Script.Load(scriptPath, out var scriptError);
            if (script is null)
            {
                Console.Error.WriteLine(CommandLine.ProgramName + ": " + scriptError);
                return CommandLine.UsageError;
            }
        }

        var paths = FixedDataDirectories.ForUser(options.DataDirectory);
        try
        {
            Directory.CreateDirectory(paths.PersistentDataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(CommandLine.ProgramName + ": the data directory " + paths.PersistentDataPath + " cannot be used: " + e.Message);
            return CommandLine.UsageError;
        }

        // One game per data directory: a second one would write over the first one's files (and
        // its log), so the lock comes before anything is opened there.
        var directoryLock = DataDirectoryLock.TryAcquire(paths.PersistentDataPath);

        if (directoryLock is null)
        {
            Console.Error.WriteLine(CommandLine.ProgramName + ": the game is already running with the data directory " + paths.PersistentDataPath + "; close it or pick another --data-dir.");
            return CommandLine.UsageError;
        }

        using var heldLock = directoryLock;
        StartupTrace.Mark("data directory locked");

        // The log file from here on; standard error only hears warnings and errors unless asked.
        using var log = HostLog.Open(paths.PersistentDataPath, Console.Error, options.Verbose ? LogLevel.Information : LogLevel.Warning);
        RaylibLog.Install(log);
        StartupTrace.Mark("log open");
        StartupTrace.LogTo(log);
        if (!heldLock.IsLocked)
        {
            log.Error("the data directory " + paths.PersistentDataPath + " cannot be locked (" + (heldLock.LockFileProblem ?? "no lock file can be made there") + "); running without the lock");
        }
        else if (heldLock.LockFileProblem is { } lockFileProblem)
        {
            log.Error(lockFileProblem + "; the data directory's own lock keeps a second copy out");
        }

        // Every write of the run asks first whether the directory is still the one locked.
        AtomicFile.Guard = heldLock;

        // The last run's window placement is read on the side (the run's first file read loads
        // the native file layer) while the display is checked and raylib is loaded.
        var placementPath = Path.Combine(paths.PersistentDataPath, WindowPlacement.FileName);
        var placement = Task.Run(() => WindowPlacement.Load(placementPath, log));

        // raylib's window layer would crash the process without a display; nothing more is
        // started without one.
        var display = RaylibWindow.HoldDisplay(log);
        if (display is null)
        {
            // The read may log: it is done before the log closes.
            Task.WaitAny(placement);
            return 1;
        }

        // The window opens on this thread (most of the start-up is the driver's); what the first
        // frame needs that needs no window is made meanwhile on workers: the services, the scene,
        // the shapes' coverage. The engine runs on this thread only: the scene is handed over
        // when the worker is done, before anything here touches it.
        var owned = new List<IDisposable>();
        var prepared = Task.Run(() => Prepare(options, paths, log, owned));
        var shapes = Task.Run(() => SmoothShapes.Prepare(SmoothShapes.Rasterise()));
        if (RuntimeFeature.IsDynamicCodeCompiled)
        {
            // Code compiled at run time: the quit's saves compiled now, on the side, not at the end.
            _ = Task.Run(WarmUpQuit);
        }

        RaylibWindow? window = null;
        var handedOver = false;
        try
        {
            window = RaylibWindow.Open(
                display,
                options.Window,
                options.Fullscreen,
                () => placement.GetAwaiter().GetResult(),
                Path.Combine(paths.PersistentDataPath, "captures"),
                () => shapes.GetAwaiter().GetResult(),
                log,
                uncapped: options.Bench);
            if (window is null)
            {
                return 1;
            }

            handedOver = true;
            var game = prepared.GetAwaiter().GetResult();
            StartupTrace.Mark("scene handed over");
            if (options.BoardSize is { } boardSize)
            {
                game.Board.FixedBoardSize = boardSize;
                game.Board.boardSize.Value = boardSize;
            }

            if (options.Daily is { } daily)
            {
                game.StartInDaily(daily.Date);
            }

            if (options.ReplayPath is { } replay)
            {
                if (ReplayViewer.ReadRecord(replay, out var replayProblem) is null)
                {
                    Console.Error.WriteLine(CommandLine.ProgramName + ": the game record " + replay + " cannot be played: " + replayProblem);
                    return CommandLine.UsageError;
                }

                game.StartInReplay(Path.GetFullPath(replay));
            }

            if (script?.FindUnknownCell(HexMatch.CellNamesFor(game.Board.boardSize.Value, game.Board.sideLength), "a board of size " + game.Board.boardSize.Value) is { } unknownCell)
            {
                Console.Error.WriteLine(CommandLine.ProgramName + ": " + unknownCell);
                return CommandLine.UsageError;
            }

            var loop = new GameLoop(
                window,
                game,
                new LoopSettings
                {
                    Frames = options.Frames,
                    FixedStep = options.FixedStep,
                    ScreenshotPath = options.ScreenshotPath,
                    StatePath = options.StatePath,
                    Debug = options.Debug,
                    Bench = options.Bench,
                },
                script is null ? null : new ScriptRunner(script, log),
                log);

            game.Quit = loop.RequestQuit;

            // Ctrl+C, a polite kill, a closed terminal and a quit key end the run like closing the
            // window: quit hooks, saves.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Stop(c, loop));
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Stop(c, loop));
            using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, c => Stop(c, loop));
            using var quit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, c => Stop(c, loop));
            var code = loop.Run();
            window.Placement.Save(placementPath, EngineServices.Files);
            StartupTrace.Exit("window placement saved");
            return code;
        }
        finally
        {
            // The worker's services are the host's once it is done, however the run ended. No
            // frame runs any more: they close on the thread pool (the games store's database, the
            // audio device) while the window closes here, and both are done before the run ends.
            Settle(prepared, handedOver, log);
            var closing = Task.Run(() =>
            {
                for (var i = owned.Count - 1; i >= 0; i--)
                {
                    owned[i].Dispose();
                }

                StartupTrace.Exit("services closed (worker)");
            });
            if (shapes.IsCompletedSuccessfully)
            {
                // Uploaded (and let go) when the window opened; let go here when it did not.
                shapes.Result.Dispose();
            }

            window?.Dispose();
            StartupTrace.Exit("window closed");
            closing.GetAwaiter().GetResult();

            // Long done, but never awaited when the command line gave the size: done before the
            // log closes (its failures are the window's to report, and only when it asks).
            Task.WaitAny(placement);
        }
    }

    /// <summary>
    /// What the first frame needs and the window does not, made on a worker while the window
    /// opens: the engine services (the preferences read), the outside services, the scene. What
    /// is to be disposed after the last frame goes to <paramref name="owned"/>.
    /// </summary>
    private static GameScene Prepare(LaunchOptions options, FixedDataDirectories paths, HostLog log, List<IDisposable> owned)
    {
        var store = Composition.OpenGamesStore(paths.PersistentDataPath, log);
        var clips = Task.Run(() => SoundClips.Synthesize());
        var seed = options.Seed ?? ClockSeed();

        // The build's version is read from its resource: the first JSON read of the run, which
        // need not hold up the rest.
        var version = Task.Run(() => log.Info("vantle " + CommandLine.VersionText() + ", process " + Environment.ProcessId + ", data in " + paths.PersistentDataPath + ", seed " + seed));
        try
        {
            AtomicFile.SweepTemporaryFiles(paths.PersistentDataPath, log);
            var files = new BackgroundFiles(log);
            EngineServices.Install(
                new FilePreferences(Path.Combine(paths.PersistentDataPath, "prefs.json"), log, files),
                paths,
                log,
                new SeededRandom(seed),
                files: files,
                journals: new JournalWriter(log));
            ObservableSystem.RegisterUnhandledExceptionHandler(e => log.Error("unhandled exception in a subscription: " + e));
            StartupTrace.Mark("engine services installed (worker)");
            var services = Composition.CreateServices(options, log, owned, store, clips);
            StartupTrace.Mark("services composed (worker)");
            var game = GameScene.Build(services);
            StartupTrace.Mark("scene built (worker)");
            if (RuntimeFeature.IsDynamicCodeCompiled)
            {
                // Before the window is open, while nothing else runs the engine: the first frame's
                // read of the offline configuration finds its code compiled.
                RemoteConfigWrapper.WarmUp();
                PopupController.WarmUp();
            }

            // The scene is built well before the window is open: the first frame's link buttons
            // then find the address parser made (in any build: its tables are made at first use).
            ConfiguredLink.WarmUp();
            version.GetAwaiter().GetResult();
            return game;
        }
        catch
        {
            // The store is the games service's once that is made (and the host's to close); a
            // failure before leaves it to be closed here.
            if (!owned.Exists(static o => o is LocalGamesService or OnlineGamesService))
            {
                _ = store.ContinueWith(static t => t.Result.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
            }

            throw;
        }
    }

    private static void WarmUpQuit()
    {
        FilePreferences.WarmUp();
        WindowPlacement.WarmUp();
    }

    /// <summary>Waits for the worker; a failure of it the run did not hear of (no window opened) is logged.</summary>
    private static void Settle(Task<GameScene> prepared, bool handedOver, HostLog log)
    {
        try
        {
            prepared.GetAwaiter().GetResult();
        }
        catch (Exception e) when (!handedOver)
        {
            log.Error("start-up: the game could not be prepared: " + e);
        }
        catch (Exception)
        {
            // Thrown to the run already, which ends with it.
        }
    }

    private static void Stop(PosixSignalContext context, GameLoop loop)
    {
        context.Cancel = true;
        loop.RequestQuit();
    }

    private static string? FullPath(string? path) => path is null ? null : Path.GetFullPath(path);

    private static int ClockSeed() => (int)(DateTime.UtcNow.Ticks & int.MaxValue);
}
