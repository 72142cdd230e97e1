namespace Vantle.Engine.UI;

/// <summary>
/// A clip of an interface animation: a length, what it does to its object at a time, and events
/// at fixed times (called when playback passes them, in either direction).
/// </summary>
public sealed class AnimationClip(string name, float length, Action<SceneObject, float> sample)
{
    private readonly List<(float Time, Action Call)> _events = new();

    public string Name { get; } = name;

    public float Length { get; } = MathF.Max(0f, length);

    public Action<SceneObject, float> Sample { get; } = sample;

    public IReadOnlyList<(float Time, Action Call)> Events => _events;

    public AnimationClip AddEvent(float time, Action call)
    {
        _events.Add((Math.Clamp(time, 0f, Length), call));
        return this;
    }
}

/// <summary>The play state of one clip: its speed (negative plays it backwards) and time.</summary>
public sealed class AnimationState(AnimationClip clip)
{
    public AnimationClip Clip { get; } = clip;

    public float Speed { get; set; } = 1f;

    public float Time { get; internal set; }
}

/// <summary>
/// Plays named clips on its object, one at a time, on the game clock. <see cref="Play"/> plays the
/// default clip from its start (from its end when its speed is negative); with
/// <see cref="PlayAutomatically"/> it does so each time the object becomes active.
/// </summary>
public sealed class SimpleAnimation : Component
{
    private readonly Dictionary<string, AnimationState> _states = new(StringComparer.Ordinal);
    private AnimationState? _playing;

    public AnimationClip? DefaultClip { get; private set; }

    public bool PlayAutomatically { get; set; } = true;

    public bool IsPlaying => _playing is not null;

    public AnimationState this[string name] => _states[name];

    /// <summary>Adds a clip; the first one added is the default.</summary>
    public SimpleAnimation AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _states.Add(clip.Name, new AnimationState(clip));
        DefaultClip ??= clip;
        return this;
    }

    public void Play()
    {
        if (DefaultClip is null)
        {
            return;
        }

        var state = _states[DefaultClip.Name];
        state.Time = state.Speed >= 0 ? 0f : state.Clip.Length;
        _playing = state;
        state.Clip.Sample(GameObject, state.Time);
    }

    public void Stop() => _playing = null;

    protected override void OnEnable()
    {
        if (PlayAutomatically)
        {
            Play();
        }
    }

    protected override void OnDisable() => _playing = null;

    protected internal override bool IsMoving => _playing is not null;

    protected internal override void Update()
    {
        if (_playing is not { } state)
        {
            return;
        }

        var clip = state.Clip;
        var before = state.Time;
        var after = Math.Clamp(before + (Scene.DeltaTime * state.Speed), 0f, clip.Length);
        state.Time = after;
        clip.Sample(GameObject, after);
        var finished = state.Speed >= 0 ? after >= clip.Length : after <= 0f;
        if (finished)
        {
            _playing = null;
        }

        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var t = events[i].Time;
            var passed = state.Speed >= 0 ? t > before && t <= after : t < before && t >= after;
            if (passed)
            {
                events[i].Call();
            }
        }
    }
}
