using System.Diagnostics;
using System.Reflection;

namespace Vantle.EndToEnd.Support;

/// <summary>What a run of the game printed and how it ended.</summary>
public sealed record GameRun(int ExitCode, string Stdout, string Stderr)
{
    /// <summary>The "[info] window WxH" line the game logs whenever its drawing area changes size; the last one wins.</summary>
    public (int Width, int Height) WindowSize
    {
        get
        {
            var line = Stderr.Split('\n').Last(l => l.StartsWith("[info] window ", StringComparison.Ordinal) && char.IsAsciiDigit(l[14]));
            var size = line["[info] window ".Length..].Split(' ')[0].Split('x');
            return (int.Parse(size[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(size[1], System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    public override string ToString() => "exit " + ExitCode + "\n--- stdout\n" + Stdout + "\n--- stderr\n" + Stderr;
}

/// <summary>
/// Runs the built executable (src/Vantle.Desktop/bin/&lt;Configuration&gt;/net10.0/vantle) in a
/// virtual X display with software OpenGL, always pinging only this machine.
/// </summary>
public static class GameProcess
{
    /// <summary>
    /// How long a run (or the wait for its next log line) may take before it counts as hung. A run
    /// takes seconds, but on a machine busy with many builds a handful of them side by side can be
    /// slowed tenfold; this only ends a game that has stopped.
    /// </summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromMinutes(5);

    private static readonly Lazy<string?> XvfbRun = new(() => FindOnPath("xvfb-run"));

    public static string RepoRoot { get; } = FindRepoRoot();

    public static string Configuration { get; } =
        typeof(GameProcess).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";

    /// <summary>
    /// The built game; VANTLE_GAME names another one (a published release, say) to run the same
    /// tests against.
    /// </summary>
    public static string Executable { get; } = Environment.GetEnvironmentVariable("VANTLE_GAME") is { Length: > 0 } other
        ? Path.GetFullPath(other)
        : Path.Combine(RepoRoot, "src", "Vantle.Desktop", "bin", Configuration, "net10.0", OperatingSystem.IsWindows() ? "vantle.exe" : "vantle");

    /// <summary>Null when window tests can run here, else why not.</summary>
    public static string? WhyNoDisplay =>
        XvfbRun.Value is null ? "xvfb-run is not installed (./test.sh installs xvfb)" : null;

    /// <summary>
    /// Runs the game in a fresh virtual display; fails the test on a timeout. With
    /// <paramref name="verbose"/> the information lines of the log come to standard error too.
    /// <paramref name="environment"/> sets variables of the game's environment (a PATH with
    /// programs of the test's own first, say). A data directory on the command line that holds no
    /// preferences yet is made a returning player's (second session), so the first launch's
    /// tutorial does not cover the board; with <paramref name="firstLaunch"/> the run is the
    /// player's very first.
    /// </summary>
    public static GameRun Run(IEnumerable<string> arguments, string workingDirectory, TimeSpan? timeout = null, bool verbose = true, IReadOnlyDictionary<string, string>? environment = null, bool firstLaunch = false)
    {
        var list = arguments.ToList();
        if (!firstLaunch)
        {
            AsReturningPlayer(list, workingDirectory);
        }

        var run = RunInVirtualDisplay(list, workingDirectory, verbose, environment, timeout ?? DefaultTimeout);

        // The last resort when the virtual display was gone before the game could reach it (see
        // LostTheDisplay): run it again.
        for (var again = 0; again < 2 && LostTheDisplay(run.ExitCode, run.Stderr); again++)
        {
            DisplayReruns.Note(list);
            run = RunInVirtualDisplay(list, workingDirectory, verbose, environment, timeout ?? DefaultTimeout);
        }

        return run;
    }

    private static GameRun RunInVirtualDisplay(List<string> arguments, string workingDirectory, bool verbose, IReadOnlyDictionary<string, string>? environment, TimeSpan timeout)
    {
        var authority = NewAuthorityFile();
        try
        {
            var run = Start(InVirtualDisplay(arguments, workingDirectory, verbose, authority, environment), timeout);
            return run with { ExitCode = GameExitCode(run.ExitCode, authority) };
        }
        finally
        {
            File.Delete(authority);
            File.Delete(ExitCodeFile(authority));
        }
    }

    /// <summary>
    /// Where the shell between xvfb-run and the game writes the game's own exit code. xvfb-run
    /// passes that code on, but a failure of its own clean-up afterwards (it has been seen to try
    /// removing a temporary folder it never made) replaces it with 5, though the game ended well.
    /// </summary>
    private static string ExitCodeFile(string authority) => authority + ".exit";

    /// <summary>The game's own exit code when its shell wrote it down, else the wrapper's.</summary>
    internal static int GameExitCode(int wrapperExitCode, string authority) =>
        File.Exists(ExitCodeFile(authority)) && int.TryParse(File.ReadAllText(ExitCodeFile(authority)).Trim(), System.Globalization.CultureInfo.InvariantCulture, out var code)
            ? code
            : wrapperExitCode;

    /// <summary>
    /// The game found no X server behind the display xvfb-run gave it and said so. Only that
    /// sentence counts: a game that fails in any other way (inside raylib, say) fails its test.
    /// </summary>
    internal static bool LostTheDisplay(int exitCode, string stderr) =>
        exitCode == 1 && stderr.Contains("window: could not open a window: the X display", StringComparison.Ordinal);

    /// <summary>
    /// A fresh path for the X authority file of one run, in a folder of this test process. Given
    /// to xvfb-run (-f), it keeps xvfb-run from making a temporary folder of its own: when that
    /// folder cannot be removed at the end, xvfb-run exits 5 and the game's own code is lost.
    /// </summary>
    private static string NewAuthorityFile() =>
        Path.Combine(AuthorityFolder.Value, Guid.NewGuid().ToString("N") + ".Xauthority");

    private static readonly Lazy<string> AuthorityFolder = new(() =>
    {
        var folder = Directory.CreateTempSubdirectory("vantle-xauth-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            StopDisplaysOf(folder);
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return folder;
    });

    /// <summary>
    /// Stops any X server still running on an authority file of this test process. Now and then
    /// one outlives its xvfb-run (whose own clean-up did not reach it) and would stay on the
    /// machine after the run; only servers started with a file in this process's folder are touched.
    /// </summary>
    private static void StopDisplaysOf(string folder)
    {
        foreach (var entry in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(entry), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid))
            {
                continue;
            }

            try
            {
                var arguments = File.ReadAllText(Path.Combine(entry, "cmdline")).Split('\0');
                if (arguments.Length > 0 && Path.GetFileName(arguments[0]) == "Xvfb" && arguments.Any(a => a.StartsWith(folder + "/", StringComparison.Ordinal)))
                {
                    using var server = Process.GetProcessById(pid);
                    server.Kill();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                // Gone meanwhile, or not ours to read.
            }
        }
    }

    /// <summary>Writes the preferences of a player in their second session into the run's data directory, if it has none.</summary>
    public static void AsReturningPlayer(IReadOnlyList<string> arguments, string workingDirectory)
    {
        var at = arguments.ToList().IndexOf("--data-dir");
        if (at < 0 || at + 1 >= arguments.Count)
        {
            return;
        }

        var directory = Path.GetFullPath(arguments[at + 1], workingDirectory);
        var prefs = Path.Combine(directory, "prefs.json");
        if (!File.Exists(prefs))
        {
            Directory.CreateDirectory(directory);
            File.WriteAllText(prefs, "{\"Ints\":{\"meta_session\":2},\"Texts\":{}}");
        }
    }

    /// <summary>
    /// Starts the game (verbose) in a fresh virtual display and leaves it running: the test reads
    /// its log line by line, signals or kills it, and waits for its end.
    /// </summary>
    public static LiveGame Start(IEnumerable<string> arguments, string workingDirectory)
    {
        if (!File.Exists(Executable))
        {
            throw new FileNotFoundException("the game is not built: " + Executable);
        }

        var list = arguments.ToList();
        AsReturningPlayer(list, workingDirectory);
        for (var attempt = 0; ; attempt++)
        {
            var authority = NewAuthorityFile();
            var start = InVirtualDisplay(list, workingDirectory, verbose: true, authority);
            var game = new LiveGame(Process.Start(start) ?? throw new InvalidOperationException("could not start " + start.FileName), authority);

            // Started once its window is open; a run whose display was gone (see Run) starts again.
            if (game.WaitForWindow() || attempt == 2 || !game.LostTheDisplay())
            {
                return game;
            }

            game.Dispose();
            DisplayReruns.Note(list);
        }
    }

    private static ProcessStartInfo InVirtualDisplay(IEnumerable<string> arguments, string workingDirectory, bool verbose, string authority, IReadOnlyDictionary<string, string>? environment = null)
    {
        var xvfb = XvfbRun.Value ?? throw new InvalidOperationException(WhyNoDisplay);
        var start = new ProcessStartInfo(xvfb)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -a looks for a free display number upwards from -n; starting each search at a random
        // number keeps runs started at once on this machine from picking the same one.
        var firstDisplay = Random.Shared.Next(100, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A test run started in the background of a shell inherits Ctrl+C and the quit key ignored,
        // one started under nohup the hang-up too, and the game would keep that: env gives the
        // game the default handling of all three, as a terminal would, so the signal tests see the
        // game's own handlers. The shell around it writes the game's exit code down (see
        // ExitCodeFile).
        const string NoteTheExitCode = "env --default-signal=HUP,INT,QUIT \"$@\"; code=$?; printf '%s\\n' \"$code\" > \"$0\"; exit \"$code\"";
        foreach (var a in new[] { "-a", "-n", firstDisplay, "-f", authority, "-s", "-screen 0 1280x1024x24", "/bin/sh", "-c", NoteTheExitCode, ExitCodeFile(authority), Executable, "--ping-host", "127.0.0.1" }.Concat(verbose ? ["--verbose"] : []).Concat(arguments))
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // The software renderer starts a thread per processor in every game; with games side by
        // side that buries the machine. Two each draw these small windows as fast (and the same).
        start.Environment["LP_NUM_THREADS"] = "2";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        return start;
    }

    /// <summary>Runs the executable directly, without a display: for runs that end before a window opens.</summary>
    public static GameRun RunWithoutDisplay(IEnumerable<string> arguments, string workingDirectory, TimeSpan? timeout = null)
    {
        var start = new ProcessStartInfo(Executable)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--ping-host");
        start.ArgumentList.Add("127.0.0.1");
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment.Remove("DISPLAY");
        return Start(start, timeout ?? DefaultTimeout);
    }

    private static GameRun Start(ProcessStartInfo start, TimeSpan timeout)
    {
        if (!File.Exists(Executable))
        {
            throw new FileNotFoundException("the game is not built: " + Executable);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + start.FileName);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException("the game did not end within " + timeout + ":\n" + stderr.GetAwaiter().GetResult());
        }

        process.WaitForExit();
        return new GameRun(process.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vantle.sln")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("no Vantle.sln above " + AppContext.BaseDirectory);
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}

/// <summary>
/// A running game: its log lines as they come, the game's own process id (read from its first
/// line; the process started is the virtual display's wrapper), signals and the end of the run.
/// </summary>
public sealed class LiveGame : IDisposable
{
    private readonly Process _wrapper;
    private readonly System.Collections.Concurrent.BlockingCollection<string> _lines = new();
    private readonly System.Text.StringBuilder _stderr = new();
    private readonly Task<string> _stdout;
    private readonly string _authority;

    internal LiveGame(Process wrapper, string authority)
    {
        _wrapper = wrapper;
        _authority = authority;
        _wrapper.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                _lines.CompleteAdding();
                return;
            }

            lock (_stderr)
            {
                _stderr.AppendLine(e.Data);
            }

            _lines.Add(e.Data);
        };
        _wrapper.BeginErrorReadLine();
        _stdout = _wrapper.StandardOutput.ReadToEndAsync();
    }

    /// <summary>The game's process id, known once its first log line has been read.</summary>
    public int GamePid { get; private set; }

    public string Stderr
    {
        get
        {
            lock (_stderr)
            {
                return _stderr.ToString();
            }
        }
    }

    /// <summary>
    /// Reads log lines until one matches and returns it; fails when the game ends first (or when
    /// nothing comes for a long time, so a hung game cannot hang the test run).
    /// </summary>
    public string WaitForLine(Func<string, bool> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        while (true)
        {
            if (!_lines.TryTake(out var line, GameProcess.DefaultTimeout))
            {
                throw new TimeoutException(_lines.IsAddingCompleted ? "the game ended before the line came:\n" + Stderr : "no matching line came:\n" + Stderr);
            }

            const string Marker = ", process ";
            var at = line.IndexOf(Marker, StringComparison.Ordinal);
            if (GamePid == 0 && line.StartsWith("[info] vantle ", StringComparison.Ordinal) && at > 0)
            {
                var digits = line[(at + Marker.Length)..].Split(',')[0];
                GamePid = int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);
            }

            if (match(line))
            {
                return line;
            }
        }
    }

    /// <summary>
    /// Reads lines until the analytics event of that name is logged, with or without its
    /// parameters (which follow on the same line, its line breaks written as \n).
    /// </summary>
    public string WaitForEvent(string name)
    {
        var line = "[info] event : " + name;
        return WaitForLine(l => l == line || l.StartsWith(line + "\\n", StringComparison.Ordinal));
    }

    /// <summary>Reads lines until the window is open (true) or the run has ended without one (false).</summary>
    internal bool WaitForWindow()
    {
        try
        {
            WaitForLine(l => l.StartsWith("[info] window", StringComparison.Ordinal));
            return true;
        }
        catch (TimeoutException) when (_lines.IsAddingCompleted)
        {
            return false;
        }
    }

    /// <summary>The run has ended because its virtual display was gone (see <see cref="GameProcess.LostTheDisplay"/>).</summary>
    internal bool LostTheDisplay() =>
        _wrapper.WaitForExit(GameProcess.DefaultTimeout) && GameProcess.LostTheDisplay(GameProcess.GameExitCode(_wrapper.ExitCode, _authority), Stderr);

    /// <summary>Sends a signal (by number) to the game itself.</summary>
    public void Signal(int signal)
    {
        if (GamePid == 0)
        {
            WaitForLine(l => GamePid != 0);
        }

        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + signal, GamePid.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false })!;
        kill.WaitForExit();
        Assert.True(kill.ExitCode == 0, "kill -" + signal + " " + GamePid + " failed");
    }

    /// <summary>Waits for the run to end; the game's exit code, as its wrapper passes it on.</summary>
    public GameRun WaitForExit()
    {
        if (!_wrapper.WaitForExit(GameProcess.DefaultTimeout))
        {
            _wrapper.Kill(entireProcessTree: true);
            _wrapper.WaitForExit();
            throw new TimeoutException("the game did not end:\n" + Stderr);
        }

        _wrapper.WaitForExit();
        return new GameRun(GameProcess.GameExitCode(_wrapper.ExitCode, _authority), _stdout.GetAwaiter().GetResult(), Stderr);
    }

    public void Dispose()
    {
        if (!_wrapper.HasExited)
        {
            _wrapper.Kill(entireProcessTree: true);
            _wrapper.WaitForExit();
        }

        _wrapper.Dispose();
        _lines.Dispose();
        File.Delete(_authority);
        File.Delete(_authority + ".exit");
    }
}

/// <summary>A test that needs the virtual display; skipped, with the reason, where there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (GameProcess.WhyNoDisplay is { } reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>A table of cases that need the virtual display; skipped, with the reason, where there is none.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (GameProcess.WhyNoDisplay is { } reason)
        {
            Skip = reason;
        }
    }
}
