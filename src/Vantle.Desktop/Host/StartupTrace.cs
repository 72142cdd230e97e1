using System.Diagnostics;
using System.Globalization;
using Vantle.Engine;

namespace Vantle.Desktop.Host;

/// <summary>
/// Timestamps of the start-up's steps, from the process's start, logged as information lines
/// (the terminal shows them with --verbose). Steps taken before the log is open are kept and
/// written when it opens. Start-up only: the frame loop takes its last mark at the first frame.
/// </summary>
internal static class StartupTrace
{
    private static readonly long Origin = Stopwatch.GetTimestamp();
    private static readonly List<string> Pending = new(4);
    private static IEngineLog? _log;
    private static bool _done;

    /// <summary>Milliseconds from the process's start to the first mark (the runtime's own start).</summary>
    private static double RuntimeStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return (DateTime.Now - self.StartTime).TotalMilliseconds - Stopwatch.GetElapsedTime(Origin).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return double.NaN;
        }
    }

    /// <summary>Starts the clock (the first step: the runtime is up and the program runs).</summary>
    public static void Begin() => Mark("program started");

    /// <summary>Where the trace goes from now on; the steps so far are written first.</summary>
    public static void LogTo(IEngineLog log)
    {
        _log = log;
        log.Info("start-up: runtime up after " + RuntimeStart().ToString("0.0", CultureInfo.InvariantCulture) + " ms");
        foreach (var line in Pending)
        {
            log.Info(line);
        }

        Pending.Clear();
    }

    public static void Mark(string step)
    {
        if (_done)
        {
            return;
        }

        var line = "start-up: " + Stopwatch.GetElapsedTime(Origin).TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture) + " ms " + step;
        if (_log is null)
        {
            Pending.Add(line);
        }
        else
        {
            _log.Info(line);
        }
    }

    /// <summary>The last step: the first frame is on the screen.</summary>
    public static void End()
    {
        Mark("first frame presented");
        _done = true;
    }
}
