using System.Collections.Concurrent;

namespace Vantle.Engine;

/// <summary>
/// Hands completions of services that finish on other threads to the main thread. The frame loop
/// drains it at the start of every frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    // No spinning before the kernel wait: a resting loop waits here hundreds of times a second,
    // and a spin (yields to the scheduler) would cost more than the wait.
    private readonly ManualResetEventSlim _posted = new(false, spinCount: 0);

    public bool IsEmpty => _queue.IsEmpty;

    public void Post(Action action)
    {
        _queue.Enqueue(action);
        _posted.Set();
    }

    /// <summary>Blocks until a completion is posted or the timeout passes; true when work is waiting.</summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        if (!_queue.IsEmpty)
        {
            return true;
        }

        // Work posted after the check above and before this reset is seen by the check below.
        _posted.Reset();
        if (!_queue.IsEmpty)
        {
            return true;
        }

        _posted.Wait(timeout);
        return !_queue.IsEmpty;
    }

    public int Drain()
    {
        var count = 0;
        while (_queue.TryDequeue(out var action))
        {
            action();
            count++;
        }

        return count;
    }
}
