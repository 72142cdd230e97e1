namespace Vantle.Engine;

/// <summary>What a state behaviour is told about the state it runs in.</summary>
public readonly record struct AnimatorStateInfo(string Name, float Length);

/// <summary>Code attached to an animator state, run when the state is entered and left.</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }
}

/// <summary>
/// One state of an animator: a length, the behaviours it runs, and a clip that poses the object at
/// each normalised time from 0 to 1 while the state plays.
/// </summary>
public sealed class AnimatorState(string name, float length, IReadOnlyList<StateMachineBehaviour> behaviours, Action<Animator, float>? clip = null)
{
    public string Name { get; } = name;

    public float Length { get; } = length;

    public IReadOnlyList<StateMachineBehaviour> Behaviours { get; } = behaviours;

    public Action<Animator, float>? Clip { get; } = clip;
}

/// <summary>The controller asset: triggers leading from idle into states that return to idle by themselves.</summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> _byTrigger = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, AnimatorState> Triggers => _byTrigger;

    public AnimatorController AddTrigger(string trigger, AnimatorState state)
    {
        _byTrigger.Add(trigger, state);
        return this;
    }

    public AnimatorState? StateFor(string trigger) => _byTrigger.TryGetValue(trigger, out var s) ? s : null;
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on a scene object. A trigger set during a frame is taken
/// at the animator step of that frame: the current state (if any) is left and the trigger's state is
/// entered; after its length the state is left and the animator is idle again.
/// </summary>
public sealed class Animator : Component
{
    private readonly List<string> _pendingTriggers = new(2);
    private AnimatorState? _current;
    private double _stateTime;

    public AnimatorController? Controller { get; set; }

    public AnimatorState? CurrentState => _current;

    public bool IsIdle => _current is null;

    public void SetTrigger(string trigger)
    {
        if (!_pendingTriggers.Contains(trigger))
        {
            _pendingTriggers.Add(trigger);
        }

        Scene.Animators.MarkPending(this);
    }

    protected override void Awake() => Scene.Animators.Add(this);

    protected override void OnDestroy() => Scene.Animators.Remove(this);

    /// <summary>Advance by dt seconds; true while the animator has work left.</summary>
    internal bool Step(float dt)
    {
        if (!IsActiveAndEnabled || GameObject.IsGone)
        {
            return false;
        }

        if (_pendingTriggers.Count > 0 && EnterNext())
        {
            return true;
        }

        if (_current is null)
        {
            return _pendingTriggers.Count > 0;
        }

        _stateTime += dt;
        var state = _current;
        var u = state.Length <= 0 ? 1f : (float)Math.Min(1.0, _stateTime / state.Length);
        state.Clip?.Invoke(this, u);
        if (u >= 1f)
        {
            Leave();
        }

        return _current is not null || _pendingTriggers.Count > 0;
    }

    /// <summary>
    /// Takes every waiting trigger now instead of at the next animator step, entering (and so
    /// leaving) each of their states in turn; the last one entered keeps playing.
    /// </summary>
    public void ApplyPendingTriggers()
    {
        while (_pendingTriggers.Count > 0 && IsActiveAndEnabled && !GameObject.IsGone)
        {
            EnterNext();
        }
    }

    /// <summary>Takes the first waiting trigger; true when it led into a state.</summary>
    private bool EnterNext()
    {
        var trigger = _pendingTriggers[0];
        _pendingTriggers.RemoveAt(0);
        var next = Controller?.StateFor(trigger);
        if (next is null)
        {
            return false;
        }

        Leave();
        _current = next;
        _stateTime = 0;
        for (var i = 0; i < next.Behaviours.Count; i++)
        {
            next.Behaviours[i].OnStateEnter(this, new AnimatorStateInfo(next.Name, next.Length), 0);
        }

        next.Clip?.Invoke(this, 0f);
        return true;
    }

    private void Leave()
    {
        var state = _current;
        if (state is null)
        {
            return;
        }

        _current = null;
        for (var i = 0; i < state.Behaviours.Count; i++)
        {
            state.Behaviours[i].OnStateExit(this, new AnimatorStateInfo(state.Name, state.Length), 0);
        }
    }
}

/// <summary>Steps the animators that have a state playing or a trigger waiting, once per frame.</summary>
public sealed class AnimatorSystem
{
    private readonly List<Animator> _busy = new();
    private readonly HashSet<Animator> _all = new();

    public int BusyCount => _busy.Count;

    internal void Add(Animator animator) => _all.Add(animator);

    internal void Remove(Animator animator)
    {
        _all.Remove(animator);
        _busy.Remove(animator);
    }

    internal void MarkPending(Animator animator)
    {
        if (!_busy.Contains(animator))
        {
            _busy.Add(animator);
        }
    }

    internal void Step(float dt, Scene? scene = null)
    {
        var count = _busy.Count;
        var write = 0;
        for (var i = 0; i < count; i++)
        {
            var animator = _busy[i];
            bool busy;
            try
            {
                busy = animator.Step(dt);
            }
            catch (Exception e) when (scene is not null && scene.Handle(e))
            {
                busy = false;
            }

            if (busy)
            {
                _busy[write++] = animator;
            }
        }

        for (var i = count; i < _busy.Count; i++)
        {
            _busy[write++] = _busy[i];
        }

        _busy.RemoveRange(write, _busy.Count - write);
    }
}
