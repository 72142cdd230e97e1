using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using R3;

namespace Vantle.Engine;

/// <summary>
/// Behaviour attached to a scene object. Hooks, in the order the scene calls them: Awake (when the
/// object is first active), OnEnable, Start (before the first Update), Update (every frame while
/// active and enabled), OnDisable, OnDestroy. Subscriptions added to <see cref="Disposables"/> and
/// coroutines started by the component end with it.
/// </summary>
public abstract class Component
{
    private CompositeDisposable? _disposables;
    private bool _enabled = true;
    private bool _enabledHooked;

    public SceneObject GameObject { get; private set; } = null!;

    public Transform Transform => GameObject.Transform;

    public Scene Scene => GameObject.Scene;

    public bool IsAwake { get; private set; }

    public bool IsStarted { get; internal set; }

    internal bool IsQueuedForStart { get; set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>The type has an Update of its own; the scene calls Update only on those.</summary>
    internal bool HasOwnUpdate { get; private set; }

    /// <summary>
    /// The component changes something on its own in the coming frames (a clip playing), so the
    /// frame loop must not rest. Components that change only in answer to input, timers or other
    /// components need not say so.
    /// </summary>
    protected internal virtual bool IsMoving => false;

    /// <summary>Subscriptions that live as long as the component.</summary>
    public CompositeDisposable Disposables => _disposables ??= new CompositeDisposable();

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (value && GameObject.ActiveInHierarchy)
            {
                RunAwakeAndEnable();
            }
            else if (!value)
            {
                RunDisable();
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public Coroutine StartCoroutine(IEnumerator routine) => Scene.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? coroutine) => coroutine?.Cancel();

    public void StopAllCoroutines() => Scene.Coroutines.StopAll(this);

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>The app goes to the background (true) or comes back (false).</summary>
    protected internal virtual void OnApplicationPause(bool pauseStatus)
    {
    }

    /// <summary>The app is quitting.</summary>
    protected internal virtual void OnApplicationQuit()
    {
    }

    internal void Attach(SceneObject owner, bool hasOwnUpdate)
    {
        GameObject = owner;
        HasOwnUpdate = hasOwnUpdate;
    }

    internal void RunAwakeAndEnable()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (!IsAwake)
        {
            IsAwake = true;
            Awake();
        }

        if (_enabled && !_enabledHooked && GameObject.ActiveInHierarchy)
        {
            _enabledHooked = true;
            OnEnable();
            if (!IsStarted)
            {
                Scene.QueueStart(this);
            }
        }
    }

    internal void RunDisable()
    {
        if (!_enabledHooked)
        {
            return;
        }

        _enabledHooked = false;
        Scene.Coroutines.StopAll(this);
        OnDisable();
    }

    internal void RunDestroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        Scene.Coroutines.StopAll(this);
        if (IsAwake)
        {
            OnDestroy();
        }

        _disposables?.Dispose();
    }
}

/// <summary>
/// Whether a component type overrides <see cref="Component.Update"/> (the empty one is not worth a
/// call per frame). Found once per type; a type whose method cannot be read counts as updating.
/// </summary>
internal static class OwnUpdate<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)] T>
    where T : Component
{
    public static readonly bool Value =
        typeof(T).GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes) is not { } update
        || update.DeclaringType != typeof(Component);
}
