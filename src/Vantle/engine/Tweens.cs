using System.Numerics;

namespace Vantle.Engine;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InBack,
    OutBack,
}

public static class Easing
{
    /// <summary>Overshoot of the back eases.</summary>
    public const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        const float s = BackOvershoot;
        switch (ease)
        {
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2 - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2 * t * t : -1 + ((4 - (2 * t)) * t);
            case Ease.InBack:
                return t * t * (((s + 1) * t) - s);
            case Ease.OutBack:
                t -= 1;
                return (t * t * (((s + 1) * t) + s)) + 1;
            default:
                return t;
        }
    }
}

public enum TweenState
{
    Playing,
    Completed,
    Killed,
}

/// <summary>
/// A timed change. A tween made during a frame starts counting with the next frame; it waits its
/// delay, then runs for its duration, and calls its completion once. A tween whose target object
/// is destroyed is killed without completing.
/// </summary>
public abstract class Tween
{
    private Action? _onComplete;
    private double _elapsed;
    private bool _begun;

    protected Tween(float duration, SceneObject? target)
    {
        Duration = Math.Max(0f, duration);
        Target = target;
    }

    public float Duration { get; protected set; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    public SceneObject? Target { get; }

    public TweenState State { get; private set; }

    public bool IsPlaying => State == TweenState.Playing;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float delay)
    {
        Delay = Math.Max(0f, delay);
        return this;
    }

    public Tween OnComplete(Action onComplete)
    {
        _onComplete += onComplete;
        return this;
    }

    public void Kill() => State = TweenState.Killed;

    public static Tween ScaleTo(Transform transform, Vector2 target, float duration) => new ScaleTween(transform, target, duration);

    public static Tween ColorTo(SpriteRenderer sprite, Color32 target, float duration) => new ColorTween(sprite, target, duration);

    /// <summary>Advances by dt seconds; false once the tween is over.</summary>
    internal bool Step(double dt)
    {
        if (State != TweenState.Playing)
        {
            return false;
        }

        if (Target is not null && Target.IsGone)
        {
            State = TweenState.Killed;
            return false;
        }

        _elapsed += dt;
        Evaluate(_elapsed);
        return State == TweenState.Playing;
    }

    /// <summary>Sets the tween to the moment <paramref name="time"/> seconds after it was started.</summary>
    internal void Evaluate(double time)
    {
        if (State != TweenState.Playing)
        {
            return;
        }

        var local = time - Delay;
        if (local < 0)
        {
            return;
        }

        if (!_begun)
        {
            _begun = true;
            Begin();
        }

        var t = Duration <= 0 ? 1f : (float)Math.Min(1.0, local / Duration);
        Apply(t);
        if (t >= 1f)
        {
            State = TweenState.Completed;
            _onComplete?.Invoke();
        }
    }

    /// <summary>Total time from start to end, delay included.</summary>
    internal double TotalTime => Delay + Duration;

    /// <summary>Captures the start values when the tween begins (after its delay).</summary>
    protected virtual void Begin()
    {
    }

    protected abstract void Apply(float t);

    protected float Eased(float t) => Easing.Evaluate(Ease, t);

    private sealed class ScaleTween(Transform transform, Vector2 target, float duration) : Tween(duration, transform.SceneObject)
    {
        private Vector2 _from;

        protected override void Begin() => _from = transform.LocalScale;

        protected override void Apply(float t) => transform.LocalScale = Vector2.Lerp(_from, target, Eased(t));
    }

    private sealed class ColorTween(SpriteRenderer sprite, Color32 target, float duration) : Tween(duration, sprite.GameObject)
    {
        private Color32 _from;

        protected override void Begin() => _from = sprite.Color;

        protected override void Apply(float t) => sprite.Color = Color32.Lerp(_from, target, Eased(t));
    }
}

/// <summary>
/// A timeline of callbacks and tweens at absolute times from its start. It plays from the frame
/// after it was made; a long frame fires every callback that fell due, in time order (callbacks at
/// the same time in the order they were added).
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries;
    private double _cursor;
    private int _nextCallback;
    private bool _sorted = true;

    public Sequence()
        : this(0)
    {
    }

    /// <summary>A sequence with room for <paramref name="capacity"/> entries before its list grows.</summary>
    public Sequence(int capacity)
        : base(0, null)
    {
        _entries = new List<Entry>(capacity);
        SetEase(Ease.Linear);
    }

    public Sequence InsertCallback(float time, Action callback)
    {
        Add(new Entry(Math.Max(0, time), callback, null, _entries.Count));
        return this;
    }

    public Sequence Insert(float time, Tween tween)
    {
        Add(new Entry(Math.Max(0, time), null, tween, _entries.Count));
        return this;
    }

    /// <summary>Adds a tween after everything already in the sequence.</summary>
    public Sequence Append(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        return Insert((float)_end, tween);
    }

    private double _end;

    private void Add(Entry entry)
    {
        if (_entries.Count > 0 && Compare(_entries[^1], entry) > 0)
        {
            _sorted = false;
        }

        _entries.Add(entry);
        _end = Math.Max(_end, entry.Time + (entry.Tween?.TotalTime ?? 0));
        Duration = (float)_end;
    }

    private static int Compare(Entry a, Entry b) => a.Time != b.Time ? a.Time.CompareTo(b.Time) : a.Order.CompareTo(b.Order);

    protected override void Apply(float t)
    {
        // The sequence advances by real time, not by an eased fraction.
    }

    internal new bool Step(double dt)
    {
        if (State != TweenState.Playing)
        {
            return false;
        }

        return AdvanceTo(_cursor + dt);
    }

    /// <summary>
    /// Plays the rest of the sequence at once: every callback not yet fired fires now, in time
    /// order, and every tween in it jumps to its end.
    /// </summary>
    public void Complete()
    {
        if (State == TweenState.Playing)
        {
            AdvanceTo(Math.Max(_cursor, _end));
        }
    }

    private bool AdvanceTo(double cursor)
    {
        if (!_sorted)
        {
            _entries.Sort(Compare);
            _sorted = true;
        }

        _cursor = cursor;
        for (var i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            if (entry.Tween is not null && entry.Time <= _cursor)
            {
                entry.Tween.Evaluate(_cursor - entry.Time);
            }
        }

        while (_nextCallback < _entries.Count && State == TweenState.Playing)
        {
            var entry = _entries[_nextCallback];
            if (entry.Time > _cursor)
            {
                break;
            }

            _nextCallback++;
            entry.Callback?.Invoke();
        }

        if (State == TweenState.Playing && _cursor >= _end && _nextCallback >= _entries.Count)
        {
            Evaluate(double.MaxValue);
        }

        return State == TweenState.Playing;
    }

    private readonly record struct Entry(double Time, Action? Callback, Tween? Tween, int Order);
}

/// <summary>
/// Plays the scene's tweens once per frame. A tween made before the tween step of a frame plays
/// its moment 0 in that frame (callbacks at time 0 fire at once); one made after it (by an
/// animator, say) counts the whole of the next frame.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _playing = new();
    private readonly List<(Tween Tween, bool AfterStep)> _added = new();
    private bool _steppedThisFrame = true;

    public int Count => _playing.Count + _added.Count;

    public T Play<T>(T tween)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        _added.Add((tween, _steppedThisFrame));
        return tween;
    }

    public Sequence Sequence() => Play(new Sequence());

    public Sequence Sequence(int capacity) => Play(new Sequence(capacity));

    public Tween Scale(Transform transform, Vector2 target, float duration) => Play(Tween.ScaleTo(transform, target, duration));

    public Tween Color(SpriteRenderer sprite, Color32 target, float duration) => Play(Tween.ColorTo(sprite, target, duration));

    /// <summary>A new frame begins: tweens made from now on are made before this frame's step.</summary>
    internal void BeginFrame() => _steppedThisFrame = false;

    internal void Step(float dt, Scene? scene = null)
    {
        var count = _playing.Count;
        for (var i = 0; i < count; i++)
        {
            if (!StepGuarded(_playing[i], dt, scene))
            {
                _playing[i] = null!;
            }
        }

        _playing.RemoveAll(static t => t is null);

        // Tweens added while others ran (a completion starting the next one) join in order.
        for (var i = 0; i < _added.Count; i++)
        {
            var (tween, afterStep) = _added[i];
            if (StepGuarded(tween, afterStep ? dt : 0f, scene))
            {
                _playing.Add(tween);
            }
        }

        _added.Clear();
        _steppedThisFrame = true;
    }

    private static bool StepOne(Tween tween, float dt) => tween is Sequence sequence ? sequence.Step(dt) : tween.Step(dt);

    /// <summary>A tween whose callback throws is killed; the others play on.</summary>
    private static bool StepGuarded(Tween tween, float dt, Scene? scene)
    {
        try
        {
            return StepOne(tween, dt);
        }
        catch (Exception e) when (scene is not null && scene.Handle(e))
        {
            tween.Kill();
            return false;
        }
    }
}
