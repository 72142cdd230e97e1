using System.Buffers;
using Vantle.Engine;

namespace Vantle.Platform;

/// <summary>
/// Appends the analytics journals' lines off the caller's thread, so a frame never waits for the
/// disk. The caller hands over a finished line (copied into a pooled buffer); one worker appends
/// the lines in the order they were handed over, each whole in one write. What waits is bounded:
/// a line that would take it past <see cref="MaxPendingBytes"/> is dropped, with one log line for
/// the whole stretch the disk is behind. <see cref="Flush"/> waits until every line handed over is
/// written (the quit, a test that reads a journal). Failures are logged on the caller's thread at
/// its next call; a journal that keeps failing is logged once, until it writes again.
/// </summary>
public sealed class JournalWriter : IThreadPoolWorkItem
{
    public const int DefaultMaxPendingBytes = 1 << 20;

    private readonly IEngineLog _log;
    private readonly object _gate = new();
    private readonly Queue<Pending> _queue = new(16);
    private readonly List<(bool Error, string Text)> _reports = new(2);
    private int _pendingBytes;
    private bool _running;
    private int _dropped;

    /// <param name="log">Where failures go (on the thread that hands over or flushes).</param>
    /// <param name="maxPendingBytes">How many bytes of lines may wait for the disk.</param>
    public JournalWriter(IEngineLog log, int maxPendingBytes = DefaultMaxPendingBytes)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxPendingBytes, 1);
        _log = log;
        MaxPendingBytes = maxPendingBytes;
    }

    public int MaxPendingBytes { get; }

    /// <summary>Hands over one whole line (with its newline) for <paramref name="journal"/>; returns at once.</summary>
    /// <returns>False when the line was dropped because too much is still waiting for the disk.</returns>
    public bool Write(JsonLinesJournal journal, ReadOnlySpan<byte> line, string type)
    {
        ArgumentNullException.ThrowIfNull(journal);
        bool accepted;
        bool start = false;
        lock (_gate)
        {
            // One line always fits when nothing waits, however long it is.
            if (_pendingBytes > 0 && _pendingBytes + line.Length > MaxPendingBytes)
            {
                if (_dropped++ == 0)
                {
                    _reports.Add((true, "analytics journals: the disk is behind by " + _pendingBytes + " bytes; lines are dropped until it catches up (first: a \"" + type + "\" line of " + journal.Path + ")"));
                }

                accepted = false;
            }
            else
            {
                var buffer = ArrayPool<byte>.Shared.Rent(line.Length);
                line.CopyTo(buffer);
                _queue.Enqueue(new Pending(journal, buffer, line.Length, type));
                _pendingBytes += line.Length;
                accepted = true;
                start = !_running;
                _running = true;
            }
        }

        if (start)
        {
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        Report();
        return accepted;
    }

    /// <summary>Waits until every line handed over is written (or has failed), then logs what the worker met.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            while (_running)
            {
                Monitor.Wait(_gate);
            }
        }

        Report();
    }

    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            Pending next;
            lock (_gate)
            {
                if (!_queue.TryDequeue(out next))
                {
                    if (_dropped > 0)
                    {
                        _reports.Add((false, "analytics journals: caught up; " + _dropped + " lines were dropped"));
                        _dropped = 0;
                    }

                    // Decided under the lock: a line handed over after this starts a new run.
                    _running = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
            }

            var report = next.Journal.WriteLine(next.Buffer.AsSpan(0, next.Length), next.Type, out var isError);
            ArrayPool<byte>.Shared.Return(next.Buffer);
            lock (_gate)
            {
                _pendingBytes -= next.Length;
                if (report is not null)
                {
                    _reports.Add((isError, report));
                }
            }
        }
    }

    private void Report()
    {
        (bool Error, string Text)[] reports;
        lock (_gate)
        {
            if (_reports.Count == 0)
            {
                return;
            }

            reports = _reports.ToArray();
            _reports.Clear();
        }

        foreach (var (error, text) in reports)
        {
            if (error)
            {
                _log.Error(text);
            }
            else
            {
                _log.Info(text);
            }
        }
    }

    private readonly record struct Pending(JsonLinesJournal Journal, byte[] Buffer, int Length, string Type);
}
