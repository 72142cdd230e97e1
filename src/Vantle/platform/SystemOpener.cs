using System.ComponentModel;
using System.Diagnostics;
using Vantle.Engine;

namespace Vantle.Platform;

/// <summary>Hands an address or a folder to the system's own opener (the browser, the file manager).</summary>
public interface ISystemOpener
{
    /// <summary>Starts opening <paramref name="target"/>; false, with the reason logged, when that could not even start.</summary>
    bool Open(string target);
}

/// <summary>Keeps what it was asked to open (tests and headless runs, which have no desktop to show it on).</summary>
public sealed class RecordingOpener : ISystemOpener
{
    private readonly List<string> _opened = new();

    public IReadOnlyList<string> Opened => _opened;

    public bool Open(string target)
    {
        _opened.Add(target);
        return true;
    }
}

/// <summary>How a run of the system's opener ended.</summary>
public enum OpenerOutcome
{
    Succeeded,
    Failed,
    TimedOut,
}

/// <summary>
/// Opens through a program of the system: xdg-open on Linux and the BSDs, open on macOS, the
/// Explorer on Windows. The target is handed over as one argument of the program, never through a
/// shell, so nothing in it is interpreted. The program is waited for off the main thread for at
/// most <see cref="WaitLimit"/>; the outcome is logged on the main thread.
/// </summary>
public sealed class ProcessOpener : ISystemOpener
{
    public static readonly TimeSpan DefaultWaitLimit = TimeSpan.FromSeconds(10);

    private readonly IEngineLog _log;
    private readonly MainThreadQueue _mainThread;

    public ProcessOpener(IEngineLog log, MainThreadQueue mainThread, string? program = null, TimeSpan? waitLimit = null)
    {
        _log = log;
        _mainThread = mainThread;
        Program = program ?? DefaultProgram;
        WaitLimit = waitLimit ?? DefaultWaitLimit;
    }

    /// <summary>The system's opener on this operating system, looked up on the PATH.</summary>
    public static string DefaultProgram =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public string Program { get; }

    public TimeSpan WaitLimit { get; }

    /// <summary>Raised on the main thread when a run has ended, with its target.</summary>
    public event Action<string, OpenerOutcome>? Finished;

    public bool Open(string target)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var c in target)
        {
            // What the opener shows could differ from what it opens.
            if (char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format)
            {
                _log.Error("open: refused " + LogText.Quote(target) + ": it holds a control or format character");
                return false;
            }
        }

        var start = new ProcessStartInfo(Program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(target);

        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            _log.Error("open: could not start " + Program + " for " + target + ": " + e.Message);
            return false;
        }

        if (process is null)
        {
            _log.Error("open: " + Program + " did not start for " + target);
            return false;
        }

        _log.Info("open: " + Program + " " + target);
        process.StandardInput.Close();

        // Read what it prints so a chatty program never blocks on a full pipe; a browser it
        // starts may hold the pipes long after, and nothing waits for them.
        _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        _ = process.StandardError.BaseStream.CopyToAsync(Stream.Null);
        _ = Task.Run(() => Wait(process, target));
        return true;
    }

    private void Wait(Process process, string target)
    {
        OpenerOutcome outcome;
        var code = 0;
        using (process)
        {
            if (process.WaitForExit(WaitLimit))
            {
                code = process.ExitCode;
                outcome = code == 0 ? OpenerOutcome.Succeeded : OpenerOutcome.Failed;
            }
            else
            {
                // Left running: an opener may stay in the foreground for as long as the browser
                // it started, and ending it could take the player's browser with it.
                outcome = OpenerOutcome.TimedOut;
            }
        }

        _mainThread.Post(() =>
        {
            switch (outcome)
            {
                case OpenerOutcome.Failed:
                    _log.Error("open: " + Program + " ended with code " + code + " for " + target);
                    break;
                case OpenerOutcome.TimedOut:
                    _log.Info("open: " + Program + " still runs after " + WaitLimit.TotalSeconds + " s for " + target + "; no longer waited for");
                    break;
            }

            Finished?.Invoke(target, outcome);
        });
    }
}
