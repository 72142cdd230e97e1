using Raylib_cs;
using Vantle.Engine;
using Vantle.Platform;

namespace Vantle.Desktop;

/// <summary>
/// The audio output over raylib. Each clip is loaded once as a raylib sound from its samples and
/// kept in the clip's device handle; a source plays its one-shots on aliases of that sound, so
/// voices of the same clip overlap instead of restarting each other.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    public const string NoDeviceLine = "audio: no output device, playing silently";

    private readonly IEngineLog _log;
    private readonly List<LoadedClip> _clips = new();
    private readonly List<RaylibAudioSource> _sources = new();
    private bool _disposed;

    private RaylibAudioDevice(IEngineLog log) => _log = log;

    /// <summary>
    /// Opens the default output device. Without one the game plays silently on a headless device,
    /// whose sources still report playing for a clip's length, so the sound pool behaves the same.
    /// </summary>
    public static IAudioDevice Create(IEngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        AlsaQuiet.Install();
        using (Host.RaylibLog.Quieted())
        {
            // Without a device raylib warns; the game says so itself, at information level.
            Raylib.InitAudioDevice();
        }

        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info(NoDeviceLine);
            return new HeadlessAudioDevice();
        }

        return new RaylibAudioDevice(log);
    }

    public bool IsAvailable => !_disposed;

    public IAudioSource CreateSource()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var source = new RaylibAudioSource(this);
        _sources.Add(source);
        return source;
    }

    /// <summary>Unloads every voice and clip, then closes the device.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var source in _sources)
        {
            source.Dispose();
        }

        _sources.Clear();
        foreach (var loaded in _clips)
        {
            if (loaded.IsValid)
            {
                Raylib.UnloadSound(loaded.Sound);
            }

            if (ReferenceEquals(loaded.Clip.DeviceHandle, loaded))
            {
                loaded.Clip.DeviceHandle = null;
            }
        }

        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>The clip's loaded sound, loading it on first use; null when it cannot be played.</summary>
    private LoadedClip? Load(AudioClip clip)
    {
        if (clip.DeviceHandle is LoadedClip cached && ReferenceEquals(cached.Owner, this))
        {
            return cached.IsValid ? cached : null;
        }

        // Loading happens once per clip, so its allocations stay out of the steady state.
        var loaded = new LoadedClip(this, clip);
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0)
        {
            _log.Error($"audio: clip {clip.Name} has no samples, it plays silently");
        }
        else if (clip.SampleRate > SoundClips.MaxSampleRate)
        {
            _log.Error($"audio: clip {clip.Name} has an unusable sample rate {clip.SampleRate}, it plays silently");
        }
        else
        {
            var wave = Raylib.LoadWaveFromMemory(".wav", WavEncoder.Encode(clip.Samples, clip.SampleRate));
            if (Raylib.IsWaveValid(wave))
            {
                var sound = Raylib.LoadSoundFromWave(wave);
                Raylib.UnloadWave(wave);
                if (Raylib.IsSoundValid(sound))
                {
                    loaded.Sound = sound;
                    loaded.IsValid = true;
                }
            }

            if (!loaded.IsValid)
            {
                _log.Error($"audio: clip {clip.Name} could not be loaded, it plays silently");
            }
        }

        clip.DeviceHandle = loaded;
        _clips.Add(loaded);
        return loaded.IsValid ? loaded : null;
    }

    private sealed class LoadedClip
    {
        public LoadedClip(RaylibAudioDevice owner, AudioClip clip)
        {
            Owner = owner;
            Clip = clip;
        }

        public RaylibAudioDevice Owner { get; }

        public AudioClip Clip { get; }

        public Sound Sound { get; set; }

        public bool IsValid { get; set; }
    }

    private sealed class Voice
    {
        public Voice(LoadedClip clip, Sound alias)
        {
            Clip = clip;
            Alias = alias;
        }

        public LoadedClip Clip { get; }

        public Sound Alias { get; }
    }

    private sealed class RaylibAudioSource : IAudioSource, IDisposable
    {
        private readonly RaylibAudioDevice _device;
        private readonly List<Voice> _voices = new();

        public RaylibAudioSource(RaylibAudioDevice device) => _device = device;

        /// <summary>Whether any one-shot started on this source is still sounding.</summary>
        public bool IsPlaying
        {
            get
            {
                if (_device._disposed)
                {
                    return false;
                }

                for (var i = 0; i < _voices.Count; i++)
                {
                    if (Raylib.IsSoundPlaying(_voices[i].Alias))
                    {
                        return true;
                    }
                }

                return false;
            }
        }

        public float Pitch { get; set; } = 1f;

        public float Volume { get; set; } = 1f;

        public void PlayOneShot(AudioClip clip)
        {
            ArgumentNullException.ThrowIfNull(clip);
            if (_device._disposed)
            {
                return;
            }

            var loaded = _device.Load(clip);
            if (loaded is null)
            {
                return;
            }

            var voice = FreeVoice(loaded);
            Raylib.SetSoundPitch(voice.Alias, float.IsFinite(Pitch) ? Math.Max(0.01f, Pitch) : 1f);
            Raylib.SetSoundVolume(voice.Alias, float.IsFinite(Volume) ? Math.Clamp(Volume, 0f, 1f) : 1f);
            Raylib.PlaySound(voice.Alias);
        }

        public void Dispose()
        {
            foreach (var voice in _voices)
            {
                Raylib.UnloadSoundAlias(voice.Alias);
            }

            _voices.Clear();
        }

        /// <summary>A voice of the clip that has finished, or a new one when all of them still sound.</summary>
        private Voice FreeVoice(LoadedClip loaded)
        {
            for (var i = 0; i < _voices.Count; i++)
            {
                var voice = _voices[i];
                if (ReferenceEquals(voice.Clip, loaded) && !Raylib.IsSoundPlaying(voice.Alias))
                {
                    return voice;
                }
            }

            var created = new Voice(loaded, Raylib.LoadSoundAlias(loaded.Sound));
            _voices.Add(created);
            return created;
        }
    }
}
