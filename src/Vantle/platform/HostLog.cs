using System.Globalization;
using System.Text;
using Vantle.Engine;

namespace Vantle.Platform;

/// <summary>
/// The log of a desktop run. Every line goes to <see cref="FileName"/> in the data directory with
/// its time; the previous run's file is kept as <see cref="OldFileName"/>, and a file that grows
/// past its limit during a run is turned over the same way, so at most two files exist. Standard
/// error gets only the lines at or above the console level (warnings and errors, or everything
/// with --verbose), so a normal launch from a terminal stays quiet. Control and format characters
/// in an entry are written as escapes; its later lines are always indented. Safe to call from any thread.
/// </summary>
public sealed class HostLog : IEngineLog, IDisposable
{
    public const string FileName = "vantle.log";
    public const string OldFileName = "vantle.old.log";

    /// <summary>A run's file is turned over beyond this size.</summary>
    public const long DefaultMaxBytes = 4L << 20;

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    private readonly Lock _gate = new();
    private readonly string _path;
    private readonly string _oldPath;
    private readonly long _maxBytes;
    private readonly TextWriter _console;
    private readonly LogLevel _consoleLevel;
    private readonly TimeProvider _clock;
    private StreamWriter? _file;
    private long _bytes;

    private HostLog(string directory, TextWriter console, LogLevel consoleLevel, TimeProvider clock, long maxBytes)
    {
        _path = Path.Combine(directory, FileName);
        _oldPath = Path.Combine(directory, OldFileName);
        _console = console;
        _consoleLevel = consoleLevel;
        _clock = clock;
        _maxBytes = maxBytes;
    }

    /// <summary>The log file's path (written or not).</summary>
    public string FilePath => _path;

    /// <summary>Whether lines reach the file; false when it could not be opened (a warning said why).</summary>
    public bool HasFile => _file is not null;

    /// <summary>
    /// Opens the log in <paramref name="directory"/>, turning the previous run's file into the old
    /// one. A file that cannot be written leaves the log on standard error alone, with one warning.
    /// </summary>
    public static HostLog Open(string directory, TextWriter console, LogLevel consoleLevel, TimeProvider? clock = null, long maxBytes = DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(console);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        var log = new HostLog(directory, console, consoleLevel, clock ?? TimeProvider.System, maxBytes);
        lock (log._gate)
        {
            log.OpenFile();
        }

        return log;
    }

    public void Write(LogLevel level, string message)
    {
        // An escape code or a format character from outside is written as an escape, and a line
        // break can only start an indented line: no value can forge an entry or reach the terminal.
        message = LogText.ForLog(message);
        lock (_gate)
        {
            if (level >= _consoleLevel)
            {
                _console.Write(level.Tag());
                _console.WriteLine(message);
            }

            if (_file is null)
            {
                return;
            }

            var time = _clock.GetUtcNow().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
            var bytes = time.Length + 1 + level.Tag().Length + Utf8NoBom.GetByteCount(message) + 1;
            if (_bytes > 0 && _bytes + bytes > _maxBytes)
            {
                _file.Dispose();
                _file = null;
                if (!OpenFile())
                {
                    return;
                }
            }

            try
            {
                _file!.Write(time);
                _file.Write(' ');
                _file.Write(level.Tag());
                _file.Write(message);
                _file.Write('\n');
                _file.Flush();
                _bytes += bytes;
            }
            catch (IOException e)
            {
                Abandon(e);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    /// <summary>
    /// Opens a fresh file; whatever is at the path first becomes the old file. The new file is
    /// created exclusively, so a link or a pipe placed at the path is moved aside rather than
    /// written through or waited on.
    /// </summary>
    private bool OpenFile()
    {
        try
        {
            var existing = new FileInfo(_path);
            if (existing.Exists || existing.LinkTarget is not null)
            {
                File.Move(_path, _oldPath, overwrite: true);
            }

            var stream = new FileStream(_path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _file = new StreamWriter(stream, Utf8NoBom) { AutoFlush = false };
            _bytes = 0;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Abandon(e);
            return false;
        }
    }

    private void Abandon(Exception e)
    {
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
            // The file is given up either way.
        }

        _file = null;
        if (LogLevel.Warning >= _consoleLevel)
        {
            _console.Write(LogLevel.Warning.Tag());
            _console.WriteLine("the log file " + _path + " cannot be written (" + e.Message + "); the log goes to standard error only");
        }
    }
}
