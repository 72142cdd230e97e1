using Vantle.Engine;

namespace Vantle.Platform;

/// <summary>A sound clip: 16-bit mono samples at a sample rate, made once at start-up.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public short[] Samples { get; }

    public int SampleRate { get; }

    public float Length => SampleRate <= 0 ? 0 : Samples.Length / (float)SampleRate;

    /// <summary>Slot for the audio device's own handle of the loaded clip.</summary>
    public object? DeviceHandle { get; set; }
}

/// <summary>One voice of the audio device.</summary>
public interface IAudioSource
{
    /// <summary>Whether a clip started on this source is still sounding.</summary>
    bool IsPlaying { get; }

    float Pitch { get; set; }

    /// <summary>Loudness of the next clip started, 0 (silent) to 1 (full).</summary>
    float Volume { get; set; }

    /// <summary>Plays the clip once without stopping what the source already plays.</summary>
    void PlayOneShot(AudioClip clip);
}

/// <summary>The audio output: makes sources. Without a device it still makes (silent) sources.</summary>
public interface IAudioDevice
{
    bool IsAvailable { get; }

    IAudioSource CreateSource();
}

/// <summary>
/// An audio device without output: a source plays for the clip's length (at its pitch) on the game
/// clock of the active scene, so the pool logic behaves as with real sound.
/// </summary>
public sealed class HeadlessAudioDevice : IAudioDevice
{
    public bool IsAvailable => false;

    public List<HeadlessAudioSource> Sources { get; } = new();

    /// <summary>Every clip started on any source, in the order it started.</summary>
    public List<(AudioClip Clip, float Pitch)> Plays { get; } = new();

    public IAudioSource CreateSource()
    {
        var source = new HeadlessAudioSource(Plays);
        Sources.Add(source);
        return source;
    }
}

public sealed class HeadlessAudioSource : IAudioSource
{
    private readonly List<(AudioClip Clip, float Pitch)>? _deviceLog;
    private double _endTime = double.NegativeInfinity;

    public HeadlessAudioSource(List<(AudioClip Clip, float Pitch)>? deviceLog = null) => _deviceLog = deviceLog;

    public List<(AudioClip Clip, float Pitch)> Played { get; } = new();

    public bool IsPlaying => (EngineServices.Scene?.RealtimeSinceStartup ?? 0) < _endTime;

    public float Pitch { get; set; } = 1f;

    public float Volume { get; set; } = 1f;

    public void PlayOneShot(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Played.Add((clip, Pitch));
        _deviceLog?.Add((clip, Pitch));
        var now = EngineServices.Scene?.RealtimeSinceStartup ?? 0;
        var length = clip.Length / Math.Max(0.01f, Math.Abs(Pitch));
        _endTime = Math.Max(_endTime, now + length);
    }
}
