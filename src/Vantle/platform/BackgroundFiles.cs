using Vantle.Engine;

namespace Vantle.Platform;

/// <summary>
/// Writes whole files off the caller's thread, so a frame never waits for the disk. The caller
/// hands over the complete new content (a snapshot made on its own thread); one worker per file
/// replaces the file atomically. A file's newest content wins: what is still waiting when newer
/// content arrives is never written. A delete is one more content (the last one wins too).
/// <see cref="Flush()"/> waits until everything handed over is on disk (the quit, a read of the
/// same file). Failures are logged on the caller's thread at its next call.
/// </summary>
public sealed class BackgroundFiles
{
    private readonly IEngineLog _log;
    private readonly bool _onWorker;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, Slot> _slots = new(StringComparer.Ordinal);
    private readonly List<string> _errors = new(1);

    /// <param name="log">Where failures go (on the thread that hands over or flushes).</param>
    /// <param name="onWorker">False writes at once on the caller's thread (tests that read a file right after it is given).</param>
    public BackgroundFiles(IEngineLog log, bool onWorker = true)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _onWorker = onWorker;
    }

    /// <summary>Files written since the start (each content that reached the disk once).</summary>
    public int Written { get; private set; }

    /// <summary>Hands over the whole new content of a file; returns at once. A failure is logged as <paramref name="failure"/> and the reason.</summary>
    public void Write(string path, string text, string failure)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(text);
        Give(path, text, failure);
    }

    /// <summary>Deletes the file after whatever was handed over for it before (a missing file is no failure); a failure is logged as <paramref name="failure"/> and the reason.</summary>
    public void Delete(string path, string failure)
    {
        ArgumentNullException.ThrowIfNull(path);
        Give(path, null, failure);
    }

    /// <summary>
    /// The content last handed over for a file while it is not yet on disk: true with the text
    /// (null for a delete) while the worker still has it, so a reader need not wait for the disk.
    /// </summary>
    public bool TryGetPending(string path, out string? content)
    {
        ArgumentNullException.ThrowIfNull(path);
        lock (_gate)
        {
            if (_slots.TryGetValue(Path.GetFullPath(path), out var slot) && slot.WorkerRunning)
            {
                content = slot.Latest;
                return true;
            }
        }

        content = null;
        return false;
    }

    /// <summary>Waits until everything handed over for this file is done.</summary>
    public void Flush(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Task running;
        lock (_gate)
        {
            running = _slots.TryGetValue(Path.GetFullPath(path), out var slot) ? slot.Running : Task.CompletedTask;
        }

        running.Wait();
        ReportErrors();
    }

    /// <summary>Waits until everything handed over for every file is done.</summary>
    public void Flush()
    {
        Task[] running;
        lock (_gate)
        {
            running = new Task[_slots.Count];
            var i = 0;
            foreach (var slot in _slots.Values)
            {
                running[i++] = slot.Running;
            }
        }

        Task.WaitAll(running);
        ReportErrors();
    }

    private void Give(string path, string? text, string failure)
    {
        ReportErrors();
        var full = Path.GetFullPath(path);
        if (!_onWorker)
        {
            var error = Apply(full, text, failure);
            if (error is not null)
            {
                _log.Error(error);
            }

            return;
        }

        lock (_gate)
        {
            if (!_slots.TryGetValue(full, out var slot))
            {
                slot = new Slot(full);
                _slots.Add(full, slot);
            }

            // A content still waiting is older than this one: it is dropped.
            slot.Waiting = text;
            slot.Latest = text;
            slot.Failure = failure;
            slot.HasWaiting = true;
            if (!slot.WorkerRunning)
            {
                slot.WorkerRunning = true;
                slot.Running = Task.Run(() => Drain(slot));
            }
        }
    }

    private void Drain(Slot slot)
    {
        while (true)
        {
            string? text;
            string failure;
            lock (_gate)
            {
                if (!slot.HasWaiting)
                {
                    // Decided under the lock: content given after this starts a new run.
                    slot.WorkerRunning = false;
                    return;
                }

                text = slot.Waiting;
                failure = slot.Failure;
                slot.Waiting = null;
                slot.HasWaiting = false;
            }

            var error = Apply(slot.Path, text, failure);
            if (error is not null)
            {
                lock (_gate)
                {
                    _errors.Add(error);
                }
            }
        }
    }

    private string? Apply(string path, string? text, string failure)
    {
        try
        {
            if (text is null)
            {
                File.Delete(path);
            }
            else
            {
                AtomicFile.WriteAllText(path, text);
                lock (_gate)
                {
                    Written++;
                }
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return failure + ": " + e.Message;
        }
    }

    private void ReportErrors()
    {
        string[] errors;
        lock (_gate)
        {
            if (_errors.Count == 0)
            {
                return;
            }

            errors = _errors.ToArray();
            _errors.Clear();
        }

        foreach (var error in errors)
        {
            _log.Error(error);
        }
    }

    private sealed class Slot(string path)
    {
        public string Path { get; } = path;

        public string? Waiting { get; set; }

        public string? Latest { get; set; }

        public bool HasWaiting { get; set; }

        public string Failure { get; set; } = string.Empty;

        public bool WorkerRunning { get; set; }

        public Task Running { get; set; } = Task.CompletedTask;
    }
}
