using Vantle.Platform;

/// <summary>
/// The game's five sound effects, synthesised from sine partials under smooth envelopes. Every note
/// fades in from silence and back to silence, so no clip clicks at its start or end, and each clip
/// is scaled to the same peak level below full scale. The output depends only on the sample rate.
/// </summary>
public static class SoundClips
{
    public const int DefaultSampleRate = 44100;

    public const int MinSampleRate = 8000;

    public const int MaxSampleRate = 192000;

    /// <summary>Peak of every clip as a fraction of full scale (-3 dBFS), headroom for overlapping voices.</summary>
    public const double PeakLevel = 0.70794578438413791;

    // Partials as (frequency ratio to the note, amplitude).
    private static readonly Partial[] Soft = { new(1, 1), new(2, 0.18), new(3, 0.05) };

    private static readonly Partial[] Chime = { new(1, 1), new(2, 0.32), new(3, 0.1), new(4, 0.04) };

    // Odd harmonics falling off as 1/n² give a triangle-like tone; a touch of octave adds shine.
    private static readonly Partial[] Bright = { new(1, 1), new(2, 0.15), new(3, 1 / 9.0), new(5, 1 / 25.0) };

    private static readonly Partial[] Mellow = { new(1, 1), new(2, 0.2), new(3, 1 / 9.0) };

    private static readonly Partial[] Tick = { new(1, 1), new(2, 0.25) };

    private const double C4 = 261.63, E4 = 329.63, G4 = 392.00;
    private const double C5 = 523.25, E5 = 659.26, G5 = 783.99;
    private const double C6 = 1046.50, G6 = 1567.98;

    public static SoundClipSet Synthesize(int sampleRate = DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, MinSampleRate);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sampleRate, MaxSampleRate);

        (string Name, Note[] Notes)[] clips =
        [
            ("Merge", new[]
            {
                // A soft "bloop": a round tone sliding up an octave.
                new Note(0, 0.090, 380, 760, Soft, Attack: 0.006, Release: 0.030, Decay: 18),
            }),
            ("MergeComplete", new[]
            {
                // Two bell-like notes a fifth apart, the second over the ringing first.
                new Note(0, 0.160, C6, C6, Chime, Attack: 0.004, Release: 0.060, Decay: 12),
                new Note(0.060, 0.160, G6, G6, Chime, Attack: 0.004, Release: 0.060, Decay: 12),
            }),
            ("Ascension", new[]
            {
                // A major arpeggio up to the octave, the top note held a little longer.
                new Note(0, 0.140, C5, C5, Bright, Attack: 0.005, Release: 0.050, Decay: 6),
                new Note(0.080, 0.140, E5, E5, Bright, Attack: 0.005, Release: 0.050, Decay: 6),
                new Note(0.160, 0.140, G5, G5, Bright, Attack: 0.005, Release: 0.050, Decay: 6),
                new Note(0.240, 0.210, C6, C6, Bright, Attack: 0.005, Release: 0.080, Decay: 6),
            }),
            ("GameOver", new[]
            {
                // A gentle fall down the major triad, the last note sagging slightly as it fades.
                new Note(0, 0.260, G4, G4, Mellow, Attack: 0.012, Release: 0.100, Decay: 4),
                new Note(0.200, 0.260, E4, E4, Mellow, Attack: 0.012, Release: 0.100, Decay: 4),
                new Note(0.400, 0.300, C4, C4 * 0.97, Mellow, Attack: 0.012, Release: 0.140, Decay: 4),
            }),
            ("Button", new[]
            {
                // A short high tick that drops a little in pitch.
                new Note(0, 0.040, 2000, 1400, Tick, Attack: 0.001, Release: 0.020, Decay: 60),
            }),
        ];

        // One mixing buffer, as long as the longest clip, serves all five in turn.
        var longest = 0;
        foreach (var clip in clips)
        {
            longest = Math.Max(longest, Length(clip.Notes, sampleRate));
        }

        var mix = new double[longest];
        return new SoundClipSet(
            Merge: Render(clips[0].Name, sampleRate, clips[0].Notes, mix),
            MergeComplete: Render(clips[1].Name, sampleRate, clips[1].Notes, mix),
            Ascension: Render(clips[2].Name, sampleRate, clips[2].Notes, mix),
            GameOver: Render(clips[3].Name, sampleRate, clips[3].Notes, mix),
            Button: Render(clips[4].Name, sampleRate, clips[4].Notes, mix));
    }

    private static int Length(Note[] notes, int sampleRate)
    {
        var length = 0;
        for (var i = 0; i < notes.Length; i++)
        {
            length = Math.Max(length, ToSamples(notes[i].Start, sampleRate) + ToSamples(notes[i].Length, sampleRate));
        }

        return length;
    }

    private static AudioClip Render(string name, int sampleRate, Note[] notes, double[] scratch)
    {
        var length = Length(notes, sampleRate);
        var mix = scratch.AsSpan(0, length);
        mix.Clear();
        for (var i = 0; i < notes.Length; i++)
        {
            AddNote(mix, sampleRate, notes[i]);
        }

        var peak = 0.0;
        for (var i = 0; i < mix.Length; i++)
        {
            peak = Math.Max(peak, Math.Abs(mix[i]));
        }

        var scale = peak > 0 ? PeakLevel * short.MaxValue / peak : 0;
        var samples = new short[length];
        for (var i = 0; i < mix.Length; i++)
        {
            samples[i] = (short)Math.Clamp(Math.Round(mix[i] * scale), -short.MaxValue, short.MaxValue);
        }

        return new AudioClip(name, samples, sampleRate);
    }

    private static void AddNote(Span<double> mix, int sampleRate, in Note note)
    {
        var offset = ToSamples(note.Start, sampleRate);
        var count = ToSamples(note.Length, sampleRate);
        if (count < 2)
        {
            return;
        }

        var nyquist = sampleRate / 2.0;
        var glide = note.EndFrequency / note.StartFrequency;
        var phase = 0.0;
        for (var n = 0; n < count; n++)
        {
            // Time runs over the note's exact length, so the envelope is zero on its first and last sample.
            var t = note.Length * n / (count - 1);
            var frequency = note.StartFrequency * Math.Pow(glide, t / note.Length);

            var value = 0.0;
            for (var p = 0; p < note.Partials.Length; p++)
            {
                var partial = note.Partials[p];
                if (frequency * partial.Ratio < nyquist)
                {
                    value += partial.Amplitude * Math.Sin(phase * partial.Ratio);
                }
            }

            mix[offset + n] += value * Envelope(note, t);
            phase += 2 * Math.PI * frequency / sampleRate;
        }
    }

    /// <summary>A raised-sine attack, an exponential decay and a raised-cosine release to silence.</summary>
    private static double Envelope(in Note note, double t)
    {
        var level = Math.Exp(-note.Decay * t);
        if (t < note.Attack)
        {
            var s = Math.Sin(0.5 * Math.PI * t / note.Attack);
            level *= s * s;
        }

        var releaseStart = note.Length - note.Release;
        if (t > releaseStart)
        {
            var c = Math.Cos(0.5 * Math.PI * Math.Min(1, (t - releaseStart) / note.Release));
            level *= c * c;
        }

        return level;
    }

    private static int ToSamples(double seconds, int sampleRate) => (int)Math.Round(seconds * sampleRate);

    private readonly record struct Partial(double Ratio, double Amplitude);

    private readonly record struct Note(
        double Start,
        double Length,
        double StartFrequency,
        double EndFrequency,
        Partial[] Partials,
        double Attack,
        double Release,
        double Decay);
}
