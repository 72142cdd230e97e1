using System.Globalization;
using Vantle.Engine;

namespace Vantle.Platform;

/// <summary>
/// Feeds the records the game writes to "replays/" (one file a finished game, numbered upwards)
/// into the games outbox, each once: the highest number queued is kept in "outbox/fed.txt", and the
/// folder is read again whenever a file appears in it and at start, so a game whose record was
/// written just before a crash is queued at the next launch. A record queued twice (a crash
/// between the queue and the mark) is one the server answers 409 for.
/// </summary>
public sealed class ReplayFeed : IDisposable
{
    public const string ReplaysDirectoryName = "replays";
    public const string MarkFileName = "fed.txt";

    private const string Prefix = "replay-";
    private const string Suffix = ".json";

    /// <summary>Records larger than this are not sent (the server takes bodies up to 64 KiB).</summary>
    public const int MaxRecordBytes = 64 * 1024;

    private readonly string _replays;
    private readonly string _mark;
    private readonly GamesOutbox _outbox;
    private readonly Action _queued;
    private readonly IEngineLog _log;
    private readonly Lock _lock = new();
    private FileSystemWatcher? _watcher;
    private int _scanning;
    private int _again;

    /// <param name="queued">Called (on a worker) after records were queued.</param>
    public ReplayFeed(string dataDirectory, GamesOutbox outbox, Action queued, IEngineLog log)
    {
        _replays = Path.Combine(dataDirectory, ReplaysDirectoryName);
        _mark = Path.Combine(outbox?.DirectoryPath ?? throw new ArgumentNullException(nameof(outbox)), MarkFileName);
        _outbox = outbox;
        _queued = queued ?? throw new ArgumentNullException(nameof(queued));
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    /// <summary>Watches the folder and reads it once now, on a worker.</summary>
    public void Start()
    {
        try
        {
            Directory.CreateDirectory(_replays);
            _watcher = new FileSystemWatcher(_replays, Prefix + "*" + Suffix) { NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite };
            _watcher.Created += (_, _) => ScanSoon();
            _watcher.Renamed += (_, _) => ScanSoon();
            _watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException)
        {
            _log.Error("games server: the replays folder " + _replays + " cannot be watched (" + e.Message + "); records are queued at each start");
        }

        ScanSoon();
    }

    /// <summary>Reads the folder on a worker (once more after a scan under way, never two at once).</summary>
    public void ScanSoon()
    {
        Interlocked.Exchange(ref _again, 1);
        if (Interlocked.CompareExchange(ref _scanning, 1, 0) != 0)
        {
            return;
        }

        _ = Task.Run(() =>
        {
            try
            {
                while (Interlocked.Exchange(ref _again, 0) == 1)
                {
                    if (Scan() > 0)
                    {
                        _queued();
                    }
                }
            }
            finally
            {
                Interlocked.Exchange(ref _scanning, 0);
                if (Volatile.Read(ref _again) == 1)
                {
                    ScanSoon();
                }
            }
        });
    }

    /// <summary>Queues the records past the mark, oldest first; how many were queued.</summary>
    public int Scan()
    {
        lock (_lock)
        {
            try
            {
                var numbers = Numbers();
                var mark = ReadMark();
                if (numbers.Count > 0 && numbers[^1].Number < mark)
                {
                    // The folder started anew (it was emptied): its records are new games.
                    mark = 0;
                }

                var queued = 0;
                foreach (var (number, path) in numbers)
                {
                    if (number <= mark)
                    {
                        continue;
                    }

                    var bytes = AtomicFile.ReadSmall(path, MaxRecordBytes, _log, "game record");
                    if (bytes is not null && !_outbox.Enqueue(bytes))
                    {
                        // Not queued: tried again at the next scan.
                        return queued;
                    }

                    queued += bytes is null ? 0 : 1;
                    AtomicFile.WriteAllText(_mark, number.ToString(CultureInfo.InvariantCulture));
                }

                return queued;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Error("games server: the replays folder could not be read (" + e.Message + ")");
                return 0;
            }
        }
    }

    public void Dispose() => _watcher?.Dispose();

    private long ReadMark()
    {
        var text = File.Exists(_mark) ? AtomicFile.ReadSmallText(_mark, 64, _log, "replay mark") : null;
        return long.TryParse(text?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var mark) ? mark : 0;
    }

    private List<(long Number, string Path)> Numbers()
    {
        var numbers = new List<(long, string)>();
        if (!Directory.Exists(_replays))
        {
            return numbers;
        }

        foreach (var path in Directory.EnumerateFiles(_replays, Prefix + "*" + Suffix))
        {
            var name = Path.GetFileName(path);
            if (long.TryParse(name.AsSpan(Prefix.Length, name.Length - Prefix.Length - Suffix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var number))
            {
                numbers.Add((number, path));
            }
        }

        numbers.Sort(static (a, b) => a.Item1.CompareTo(b.Item1));
        return numbers;
    }
}
