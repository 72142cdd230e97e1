using System.Collections.Concurrent;

namespace Vantle.Platform;

/// <summary>
/// Hands completions of services that finish on other threads to the main thread. The frame loop
/// drains it at the start of every frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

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
