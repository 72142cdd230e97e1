using System.Collections;

namespace Vantle.Engine;

/// <summary>Something a coroutine can wait on; it resumes once <see cref="KeepWaiting"/> is false.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>A wait whose deadline is set when the coroutine yields it.</summary>
public interface ITimedYieldInstruction : IYieldInstruction
{
    void Begin(Scene scene);
}

/// <summary>Waits a number of seconds on one of the scene's clocks, counted from the moment it is yielded.</summary>
public abstract class ClockWait(float seconds) : ITimedYieldInstruction
{
    private Scene? _scene;
    private double _deadline;

    public bool KeepWaiting => _scene is not null && Now(_scene) < _deadline;

    /// <summary>Real seconds from now until the wait is over (infinite while the game clock stands still).</summary>
    internal double RealSecondsLeft(Scene scene)
    {
        var left = _deadline - Now(scene);
        if (left <= 0)
        {
            return 0;
        }

        return OnGameClock ? (scene.TimeScale > 0 ? left / scene.TimeScale : double.PositiveInfinity) : left;
    }

    /// <summary>The wait counts game time (scaled), not real time.</summary>
    private protected abstract bool OnGameClock { get; }

    public void Begin(Scene scene)
    {
        _scene = scene;
        _deadline = Now(scene) + seconds;
    }

    protected abstract double Now(Scene scene);
}

/// <summary>Waits a number of seconds of the game clock.</summary>
public sealed class WaitForSeconds(float seconds) : ClockWait(seconds)
{
    private protected override bool OnGameClock => true;

    protected override double Now(Scene scene) => scene.Time;
}

/// <summary>Waits a number of seconds of real time, unaffected by the game's time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : ClockWait(seconds)
{
    private protected override bool OnGameClock => false;

    protected override double Now(Scene scene) => scene.RealtimeSinceStartup;
}

/// <summary>Waits, checking once per frame, until the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting => !condition();
}

public enum CoroutineState
{
    Running,
    Done,
    Cancelled,
}

/// <summary>
/// A routine that runs across frames. It runs at once up to its first yield when started, then
/// once per frame after the updates: <c>yield return null</c> waits one frame, a wait instruction
/// until it is done, a nested routine or coroutine until it has finished.
/// </summary>
public sealed class Coroutine : IYieldInstruction
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Component Owner { get; }

    public CoroutineState State { get; private set; }

    public bool KeepWaiting => State == CoroutineState.Running;

    public void Cancel()
    {
        if (State == CoroutineState.Running)
        {
            State = CoroutineState.Cancelled;
            _stack.Clear();
        }
    }

    /// <summary>
    /// Real seconds until this routine next needs a frame: 0 when it runs every frame (a frame
    /// wait, a condition to test), the time left of a clock wait, infinite while it waits on
    /// another routine (which says for itself) or is over.
    /// </summary>
    internal double RealSecondsToNextStep(Scene scene) => State != CoroutineState.Running
        ? double.PositiveInfinity
        : _waitingOn switch
        {
            ClockWait clock => clock.RealSecondsLeft(scene),
            Coroutine => double.PositiveInfinity,
            _ => 0,
        };

    internal void Step(Scene scene)
    {
        if (State != CoroutineState.Running)
        {
            return;
        }

        if (_waitingOn is IYieldInstruction wait && wait.KeepWaiting)
        {
            return;
        }

        _waitingOn = null;
        while (State == CoroutineState.Running)
        {
            var top = _stack.Peek();
            var more = top.MoveNext();
            if (State != CoroutineState.Running)
            {
                // The routine stopped itself on the way (its object went inactive, say).
                return;
            }

            if (!more)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    State = CoroutineState.Done;
                }

                continue;
            }

            switch (top.Current)
            {
                case null:
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case ITimedYieldInstruction timed:
                    timed.Begin(scene);
                    _waitingOn = timed;
                    if (timed.KeepWaiting)
                    {
                        return;
                    }

                    _waitingOn = null;
                    return;
                case IYieldInstruction instruction:
                    _waitingOn = instruction;
                    return;
                default:
                    throw new InvalidOperationException("a coroutine yielded " + top.Current.GetType().Name + ", which is not a wait");
            }
        }
    }
}

/// <summary>The scene's running coroutines, stepped once per frame in the order they were started.</summary>
public sealed class CoroutineRunner
{
    private readonly Scene _scene;
    private readonly List<Coroutine> _running = new();

    internal CoroutineRunner(Scene scene) => _scene = scene;

    public int Count => _running.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!owner.IsActiveAndEnabled)
        {
            throw new InvalidOperationException("coroutine started on an inactive component " + owner.GetType().Name);
        }

        var coroutine = new Coroutine(owner, routine);
        _running.Add(coroutine);
        coroutine.Step(_scene);
        return coroutine;
    }

    public void StopAll(Component owner)
    {
        for (var i = 0; i < _running.Count; i++)
        {
            if (ReferenceEquals(_running[i].Owner, owner))
            {
                _running[i].Cancel();
            }
        }
    }

    /// <summary>Real seconds until the first routine needs a frame (0: one needs every frame; infinite: none).</summary>
    internal double RealSecondsToNextStep()
    {
        var soonest = double.PositiveInfinity;
        for (var i = 0; i < _running.Count; i++)
        {
            soonest = Math.Min(soonest, _running[i].RealSecondsToNextStep(_scene));
        }

        return soonest;
    }

    internal void StepAll(Scene scene)
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var coroutine = _running[i];
            try
            {
                coroutine.Step(_scene);
            }
            catch (Exception e) when (scene.Handle(e))
            {
                coroutine.Cancel();
            }
        }

        _running.RemoveAll(static c => c.State != CoroutineState.Running);
    }
}
