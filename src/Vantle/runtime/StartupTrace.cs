using System.Diagnostics;
using System.Globalization;
using Vantle.Engine;

namespace Vantle.Runtime;

/// <summary>
/// Timestamps of the start-up's steps, from the process's start, logged as information lines
/// (the terminal shows them with --verbose). Steps taken before the log is open are kept and
/// written when it opens. The start-up's marks end at the first frame; the steps of the exit,
/// after the last frame, are marked on the same clock. Marks may come from any thread.
/// </summary>
public static class StartupTrace
{
    private static readonly long Origin = Stopwatch.GetTimestamp();
    private static readonly Lock Gate = new();
    private static readonly List<string> Pending = new(4);
    private static IEngineLog? _log;
    private static bool _done;

    /// <summary>
    /// Milliseconds from the process's start to the first mark (the runtime's own start), from
    /// the kernel's process table where there is one; NaN elsewhere.
    /// </summary>
    private static double RuntimeStart()
    {
        try
        {
            // Field 22 of /proc/self/stat is the start in clock ticks after boot (100 a second
            // on Linux); /proc/uptime's first field is the seconds since boot.
            var stat = File.ReadAllText("/proc/self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var started = double.Parse(fields[19], CultureInfo.InvariantCulture) / 100.0;
            var uptime = double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], CultureInfo.InvariantCulture);
            return ((uptime - started) * 1000.0) - Stopwatch.GetElapsedTime(Origin).TotalMilliseconds;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            return double.NaN;
        }
    }

    /// <summary>Starts the clock (the first step: the runtime is up and the program runs).</summary>
    public static void Begin() => Mark("program started");

    /// <summary>Where the trace goes from now on; the steps so far are written first.</summary>
    public static void LogTo(IEngineLog log)
    {
        lock (Gate)
        {
            _log = log;
            log.Info("start-up: runtime up after " + RuntimeStart().ToString("0.0", CultureInfo.InvariantCulture) + " ms");
            foreach (var line in Pending)
            {
                log.Info(line);
            }

            Pending.Clear();
        }
    }

    public static void Mark(string step)
    {
        lock (Gate)
        {
            if (!_done)
            {
                Write("start-up: ", step);
            }
        }
    }

    /// <summary>The last step: the first frame is on the screen.</summary>
    public static void End()
    {
        lock (Gate)
        {
            Write("start-up: ", "first frame presented");
            _done = true;
        }
    }

    /// <summary>A step of the exit, after the last frame.</summary>
    public static void Exit(string step)
    {
        lock (Gate)
        {
            Write("exit: ", step);
        }
    }

    private static void Write(string prefix, string step)
    {
        var line = prefix + Stopwatch.GetElapsedTime(Origin).TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture) + " ms " + step;
        if (_log is null)
        {
            Pending.Add(line);
        }
        else
        {
            _log.Info(line);
        }
    }
}
