using R3;
using Vantle.Engine;
using Vantle.Platform;

/// <summary>
/// The one sound-effect player: plays a clip at a pitch on a free source of a pool that grows only
/// when every source is busy, behind the player's switch kept in the preferences.
/// </summary>
public sealed class SoundController : SingletonMono<SoundController>
{
    public const string PrefKeySoundOn = "Settings_SoundOn";

    public readonly ReactiveProperty<bool> SoundOn = new(true);

    /// <summary>Loudness of every clip, 0 to 1 (the player's volume setting); 0 plays nothing.</summary>
    public readonly ReactiveProperty<float> Volume = new(1f);

    private readonly List<IAudioSource> _sources = new();

    /// <summary>The audio output the sources come from; the scene sets it.</summary>
    public IAudioDevice Device { get; set; } = new HeadlessAudioDevice();

    public IReadOnlyList<IAudioSource> Sources => _sources;

    protected override void Awake()
    {
        base.Awake();

        // The stored switch holds from creation on: sounds asked for before the first frame (the
        // board's creation-time game over) must not play for a player who switched sound off.
        SoundOn.Value = EngineServices.Prefs.GetInt(PrefKeySoundOn, 1) == 1;
    }

    protected internal override void Start()
    {
        SoundOn.Value = EngineServices.Prefs.GetInt(PrefKeySoundOn, 1) == 1;
        SoundOn.Subscribe(on => EngineServices.Prefs.SetInt(PrefKeySoundOn, on ? 1 : 0)).AddTo(Disposables);
    }

    public void PlaySound(AudioClip? clip, float pitch)
    {
        if (!SoundOn.Value || clip is null || !(Volume.Value > 0f))
        {
            return;
        }

        var source = GetAvailableSource();
        source.Pitch = pitch;
        source.Volume = Math.Min(1f, Volume.Value);
        source.PlayOneShot(clip);
    }

    private IAudioSource GetAvailableSource()
    {
        for (var i = 0; i < _sources.Count; i++)
        {
            if (!_sources[i].IsPlaying)
            {
                return _sources[i];
            }
        }

        var created = Device.CreateSource();
        _sources.Add(created);
        return created;
    }
}
