using System.Globalization;
using Vantle.Engine;

namespace Vantle.Platform;

/// <summary>
/// Finished games waiting to reach the games server, oldest first: one record file each in
/// "outbox/" of the data directory, named by a rising number and written atomically, so a game is
/// either wholly in the queue or not at all. A record leaves the queue only once the server has
/// answered for it: stored (or stored before, which makes sending again safe after a crash between
/// the answer and the removal), or refused for good, when it is kept aside in "outbox/refused/".
/// </summary>
public sealed class GamesOutbox
{
    public const string DirectoryName = "outbox";
    public const string RefusedDirectoryName = "refused";

    /// <summary>The most records kept waiting; past it the oldest is set aside (a server gone for months).</summary>
    public const int MaxWaiting = 1000;

    private readonly string _directory;
    private readonly IEngineLog _log;
    private readonly Lock _lock = new();
    private long _next = -1;

    public GamesOutbox(string dataDirectory, IEngineLog log)
    {
        _directory = Path.Combine(dataDirectory, DirectoryName);
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    public string DirectoryPath => _directory;

    /// <summary>Queues a record behind the others; false (with a log line) when it could not be written.</summary>
    public bool Enqueue(ReadOnlySpan<byte> record)
    {
        lock (_lock)
        {
            try
            {
                Directory.CreateDirectory(_directory);
                if (_next < 0)
                {
                    _next = 1;
                    foreach (var path in Waiting())
                    {
                        _next = Math.Max(_next, Number(path) + 1);
                    }
                }

                var name = Path.Combine(_directory, _next.ToString("D12", CultureInfo.InvariantCulture) + ".json");
                AtomicFile.WriteAllBytes(name, record);
                _next++;
                var waiting = Waiting();
                for (var i = 0; i < waiting.Count - MaxWaiting; i++)
                {
                    SetAside(waiting[i], "the queue is full");
                }

                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Error("games outbox: a finished game could not be queued (" + e.Message + ")");
                return false;
            }
        }
    }

    /// <summary>The waiting records' files, oldest first.</summary>
    public List<string> Waiting()
    {
        var files = new List<string>();
        if (!Directory.Exists(_directory))
        {
            return files;
        }

        foreach (var path in Directory.EnumerateFiles(_directory, "*.json"))
        {
            if (Number(path) > 0)
            {
                files.Add(path);
            }
        }

        files.Sort(static (a, b) => Number(a).CompareTo(Number(b)));
        return files;
    }

    /// <summary>The oldest waiting record and its file; null when none waits. An unreadable file is set aside.</summary>
    public (string Path, byte[] Record)? Peek()
    {
        lock (_lock)
        {
            foreach (var path in Waiting())
            {
                try
                {
                    return (path, File.ReadAllBytes(path));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    SetAside(path, "unreadable (" + e.Message + ")");
                }
            }

            return null;
        }
    }

    /// <summary>The server has the record: it leaves the queue.</summary>
    public void Done(string path)
    {
        lock (_lock)
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Sent again at the next try; the server knows it and answers so.
                _log.Error("games outbox: " + path + " could not be removed (" + e.Message + ")");
            }
        }
    }

    /// <summary>The server will never take the record: kept aside, out of the queue.</summary>
    public void Refused(string path, string why)
    {
        lock (_lock)
        {
            SetAside(path, why);
        }
    }

    private void SetAside(string path, string why)
    {
        try
        {
            var aside = Path.Combine(_directory, RefusedDirectoryName);
            Directory.CreateDirectory(aside);
            File.Move(path, Path.Combine(aside, Path.GetFileName(path)), overwrite: true);
            _log.Error("games outbox: " + Path.GetFileName(path) + " set aside: " + why);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error("games outbox: " + path + " could not be set aside (" + e.Message + ")");
        }
    }

    private static long Number(string path) =>
        long.TryParse(Path.GetFileNameWithoutExtension(path), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
}
