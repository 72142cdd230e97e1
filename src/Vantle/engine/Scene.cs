using R3;
using Vantle.Engine.UI;

namespace Vantle.Engine;

/// <summary>
/// The scene: its objects, the frame counter and the clocks. <see cref="Tick"/> runs one frame in a
/// fixed order: main-thread completions, input, pending Starts, Updates, R3 frame and time
/// providers, coroutines, tweens, animators, end-of-frame destruction, the interface's layout.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _components = new();

    // The components with an Update of their own, in creation order: the only ones Update is called on.
    private readonly List<Component> _updating = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<SceneObject> _pendingDestroy = new();
    private bool _componentsDestroyed;

    // What follows the frame's layout throws into the scene's handler, like an update.
    private Func<Exception, bool>? _handle;

    public Scene()
    {
        Coroutines = new CoroutineRunner(this);
        Tweens = new TweenRunner();
        Animators = new AnimatorSystem();
        Input = new InputState();
        Interface = new InterfaceSystem();
    }

    public int FrameCount { get; private set; }

    /// <summary>Game clock in seconds (scaled by <see cref="TimeScale"/>).</summary>
    public double Time { get; private set; }

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Real seconds since the scene began, unaffected by the time scale.</summary>
    public double RealtimeSinceStartup { get; private set; }

    public float TimeScale { get; set; } = 1f;

    public SceneFrameProvider FrameProvider { get; } = new();

    public SteppedTimeProvider GameTimeProvider { get; } = new();

    public SteppedTimeProvider RealTimeProvider { get; } = new();

    public CoroutineRunner Coroutines { get; }

    public TweenRunner Tweens { get; }

    public AnimatorSystem Animators { get; }

    public InputState Input { get; }

    /// <summary>The interface drawn over the screen; it hears the pointer before the world does.</summary>
    public InterfaceSystem Interface { get; }

    public OrthographicCamera? MainCamera { get; set; }

    /// <summary>
    /// Receives an exception thrown by a component's Start or Update, a coroutine, a tween or an
    /// animator state, after which the frame goes on with the next one. Without a handler the
    /// exception leaves <see cref="Tick"/> (tests want to see it).
    /// </summary>
    public Action<Exception>? ExceptionHandler { get; set; }

    /// <summary>Hands an exception to the handler; false when there is none and it must propagate.</summary>
    internal bool Handle(Exception e)
    {
        if (ExceptionHandler is null)
        {
            return false;
        }

        ExceptionHandler(e);
        return true;
    }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Every live component in creation order (the renderer and hit testing walk it).</summary>
    public IReadOnlyList<Component> AllComponents => _components;

    /// <summary>Make this the scene of the engine and the default clocks of R3.</summary>
    public void Activate()
    {
        EngineServices.Scene = this;
        ObservableSystem.DefaultFrameProvider = FrameProvider;
        ObservableSystem.DefaultTimeProvider = GameTimeProvider;
    }

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(this, name);
        _roots.Add(obj);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent);
        }

        return obj;
    }

    /// <summary>Builds a copy of a template under a parent.</summary>
    public SceneObject Instantiate(Prefab prefab, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        return prefab.Build(this, parent);
    }

    /// <summary>Marks an object for destruction at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (!obj.IsDestroyed && !obj.IsPendingDestroy)
        {
            _pendingDestroy.Add(obj);
            obj.MarkPendingDestroy();
        }
    }

    public T? FindObjectOfType<T>()
        where T : Component
    {
        foreach (var component in _components)
        {
            if (component is T match && component.IsActiveAndEnabled)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Sends the app's pause (background) or resume to every component.</summary>
    public void SendApplicationPause(bool paused)
    {
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _components[i];
            if (!c.IsDestroyed && c.IsAwake)
            {
                c.OnApplicationPause(paused);
            }
        }
    }

    /// <summary>Sends the app's quit to every component.</summary>
    public void SendApplicationQuit()
    {
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _components[i];
            if (!c.IsDestroyed && c.IsAwake)
            {
                c.OnApplicationQuit();
            }
        }
    }

    /// <summary>
    /// Whether nothing in the scene changes on its own: no tween, animator state or clip running,
    /// no routine that needs the next frame, no R3 frame work, nothing waiting to start or to be
    /// destroyed. Then <paramref name="wakeInSeconds"/> is the real time until the nearest
    /// deadline (a routine's clock wait, a timer of the game clock or of real time; infinite when
    /// there is none), and frames may stop until then or until input arrives. Reads only.
    /// </summary>
    public bool IsAtRest(out double wakeInSeconds)
    {
        wakeInSeconds = 0;
        if (Tweens.Count > 0 || Animators.BusyCount > 0 || FrameProvider.RegisteredCount > 0
            || _pendingStart.Count > 0 || _pendingDestroy.Count > 0)
        {
            return false;
        }

        for (var i = 0; i < _updating.Count; i++)
        {
            var component = _updating[i];
            if (component.IsMoving && component.IsActiveAndEnabled)
            {
                return false;
            }
        }

        var soonest = Coroutines.RealSecondsToNextStep();
        if (soonest <= 0)
        {
            return false;
        }

        var game = GameTimeProvider.SecondsToNextTimer();
        soonest = Math.Min(soonest, TimeScale > 0 ? game / TimeScale : double.PositiveInfinity);
        soonest = Math.Min(soonest, RealTimeProvider.SecondsToNextTimer());
        wakeInSeconds = soonest;
        return true;
    }

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> real seconds.</summary>
    public void Tick(float frameSeconds)
    {
        FrameCount++;
        UnscaledDeltaTime = frameSeconds;
        DeltaTime = frameSeconds * TimeScale;
        Time += DeltaTime;
        RealtimeSinceStartup += frameSeconds;

        Tweens.BeginFrame();
        if (EngineServices.MainThread.Drain() > 0)
        {
            Interface.Invalidate();
        }

        Input.Dispatch(this);
        RunPendingStarts();

        var count = _updating.Count;
        for (var i = 0; i < count; i++)
        {
            var component = _updating[i];
            if (component.IsStarted && component.IsActiveAndEnabled)
            {
                try
                {
                    component.Update();
                }
                catch (Exception e) when (Handle(e))
                {
                }
            }
        }

        FrameProvider.Advance();
        GameTimeProvider.Advance(DeltaTime);
        RealTimeProvider.Advance(frameSeconds);
        Coroutines.StepAll(this);
        Tweens.Step(DeltaTime, this);
        Animators.Step(DeltaTime, this);
        Input.EndFrame();
        DestroyPending();

        // Once, after everything of the frame has run: what is drawn, hit and written is this.
        Interface.LayOut();
        Interface.RunAfterLayOut(_handle ??= Handle);
    }

    internal void Register(Component component)
    {
        _components.Add(component);
        if (component.HasOwnUpdate)
        {
            _updating.Add(component);
        }
    }

    internal void QueueStart(Component component)
    {
        if (!component.IsQueuedForStart)
        {
            component.IsQueuedForStart = true;
            _pendingStart.Add(component);
        }
    }

    internal void OnReparented(SceneObject obj, bool isRoot)
    {
        if (isRoot)
        {
            if (!obj.IsDestroyed && !_roots.Contains(obj))
            {
                _roots.Add(obj);
            }
        }
        else
        {
            _roots.Remove(obj);
        }
    }

    internal void OnDestroyed(SceneObject obj)
    {
        _roots.Remove(obj);
        _componentsDestroyed = true;
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }

        // Every component queued before this frame starts now, in the order it was enabled.
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var component in batch)
        {
            component.IsQueuedForStart = false;

            // An object destroyed before its first frame never starts.
            if (!component.IsStarted && component.IsActiveAndEnabled && !component.GameObject.IsGone)
            {
                component.IsStarted = true;
                try
                {
                    component.Start();
                }
                catch (Exception e) when (Handle(e))
                {
                }
            }
        }
    }

    private void DestroyPending()
    {
        if (_pendingDestroy.Count == 0)
        {
            return;
        }

        var batch = _pendingDestroy.ToArray();
        _pendingDestroy.Clear();
        foreach (var obj in batch)
        {
            obj.DestroyNow();
        }

        // One sweep for all the components of the destroyed objects.
        if (_componentsDestroyed)
        {
            _componentsDestroyed = false;
            _components.RemoveAll(static c => c.IsDestroyed);
            _updating.RemoveAll(static c => c.IsDestroyed);
            _pendingStart.RemoveAll(static c => c.IsDestroyed);
        }
    }
}

/// <summary>A template that builds a fresh scene object (with its children and components) under a parent.</summary>
public sealed class Prefab(string name, Func<Scene, Transform?, SceneObject> build)
{
    public string Name { get; } = name;

    public SceneObject Build(Scene scene, Transform? parent) => build(scene, parent);
}
