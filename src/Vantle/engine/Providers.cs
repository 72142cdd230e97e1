using R3;

namespace Vantle.Engine;

/// <summary>R3 frame provider advanced by the scene's frame loop, once per frame.</summary>
public sealed class SceneFrameProvider : FrameProvider
{
    private readonly List<IFrameRunnerWorkItem> _items = new();
    private long _frameCount;

    public override long GetFrameCount() => _frameCount;

    public override void Register(IFrameRunnerWorkItem callback) => _items.Add(callback);

    public int RegisteredCount => _items.Count;

    public void Advance()
    {
        _frameCount++;
        var count = _items.Count;
        var write = 0;
        for (var i = 0; i < count; i++)
        {
            var item = _items[i];
            if (item.MoveNext(_frameCount))
            {
                _items[write++] = item;
            }
        }

        // Items registered while the frame ran wait for the next frame.
        for (var i = count; i < _items.Count; i++)
        {
            _items[write++] = _items[i];
        }

        _items.RemoveRange(write, _items.Count - write);
    }
}

/// <summary>
/// A time provider whose clock moves only when the frame loop advances it, so R3's time-based
/// operators (Delay, Timer, Sample) follow the game's clocks and can be stepped in tests.
/// Timers fire on the main thread in the order they fall due; a long step fires every due timer.
/// </summary>
public sealed class SteppedTimeProvider : TimeProvider
{
    private static readonly DateTimeOffset Epoch = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly List<SteppedTimer> _timers = new();
    private long _now;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => _now;

    public override DateTimeOffset GetUtcNow() => Epoch.AddTicks(_now);

    public TimeSpan Elapsed => TimeSpan.FromTicks(_now);

    /// <summary>Seconds of this clock until the first timer falls due (0 when one is due; infinite when none is set).</summary>
    public double SecondsToNextTimer()
    {
        var soonest = long.MaxValue;
        for (var i = 0; i < _timers.Count; i++)
        {
            soonest = Math.Min(soonest, _timers[i].Due);
        }

        return soonest == long.MaxValue ? double.PositiveInfinity : Math.Max(0, soonest - _now) / (double)TimeSpan.TicksPerSecond;
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new SteppedTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    public void Advance(double seconds)
    {
        _now += (long)Math.Round(seconds * TimeSpan.TicksPerSecond);
        while (true)
        {
            SteppedTimer? next = null;
            for (var i = 0; i < _timers.Count; i++)
            {
                var t = _timers[i];
                if (t.Due <= _now && (next is null || t.Due < next.Due))
                {
                    next = t;
                }
            }

            if (next is null)
            {
                return;
            }

            next.Fire();
        }
    }

    private sealed class SteppedTimer(SteppedTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public long Due { get; private set; } = long.MaxValue;

        private long _period;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            owner._timers.Remove(this);
            if (dueTime == Timeout.InfiniteTimeSpan)
            {
                Due = long.MaxValue;
                return true;
            }

            Due = owner._now + Math.Max(0, dueTime.Ticks);
            _period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.Ticks;
            owner._timers.Add(this);
            return true;
        }

        public void Fire()
        {
            if (_period > 0)
            {
                Due += _period;
            }
            else
            {
                Due = long.MaxValue;
                owner._timers.Remove(this);
            }

            callback(state);
        }

        public void Dispose() => owner._timers.Remove(this);

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
