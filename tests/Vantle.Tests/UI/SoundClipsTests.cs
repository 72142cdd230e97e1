/*
 * Checks the synthesized sound effects and the WAV encoder by measuring the samples and bytes they
 * return, with no audio device involved. The clip tests build a fresh set through
 * SoundClips.Synthesize and look at duration, peak level, edges and repeatability. The encoder
 * tests read the header back at fixed byte offsets. The tests share nothing but the two level
 * limits and the name lookup, so they can run in any order.
 */
using System.Buffers.Binary;
using System.Text;
using Vantle.Platform;

namespace Vantle.Tests.UI;

public class SoundClipsTests
{
    // -1 dBFS is the ceiling; a clip quieter than -6 dBFS would stand out as too soft beside the others.
    private static readonly int Ceiling = (int)(short.MaxValue * Math.Pow(10, -1 / 20.0));
    /// <summary>
    /// With short.MaxValue at 32767, the two limits truncate to 16422 here and 29203 for the
    /// ceiling.
    /// </summary>
    private static readonly int Floor = (int)(short.MaxValue * Math.Pow(10, -6 / 20.0));

    /// <summary>
    /// Attribute arguments must be compile-time constants, so the theory passes a name and this
    /// turns it into the clip. An unknown name throws instead of testing the wrong clip.
    /// </summary>
    private static AudioClip Pick(SoundClipSet set, string name) => name switch
    {
        "Merge" => set.Merge,
        "MergeComplete" => set.MergeComplete,
        "Ascension" => set.Ascension,
        "GameOver" => set.GameOver,
        "Button" => set.Button,
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// The two numbers are the shortest and longest duration allowed, in milliseconds, both
    /// inclusive. They hold at all three sample rates, so a clip's duration must not depend on the
    /// rate.
    /// </summary>
    [Theory]
    [InlineData("Merge", 60, 130)]
    [InlineData("MergeComplete", 160, 300)]
    [InlineData("Ascension", 350, 600)]
    [InlineData("GameOver", 550, 900)]
    [InlineData("Button", 20, 70)]
    public void Each_clip_is_short_silent_at_both_ends_and_peaks_below_the_ceiling(string name, int minMs, int maxMs)
    {
        foreach (var rate in new[] { 22050, 44100, 48000 })
        {
            var clip = Pick(SoundClips.Synthesize(rate), name);

            Assert.Equal(name, clip.Name);
            Assert.Equal(rate, clip.SampleRate);
            // Length is in seconds, hence the factor of 1000.
            Assert.InRange(clip.Length * 1000, minMs, maxMs);
            // The cast to int comes before Abs because Math.Abs on a short of -32768 throws. A
            // limit of 32 out of 32767 is about -60 dBFS, near enough to silence.
            Assert.InRange(Math.Abs((int)clip.Samples[0]), 0, 32);
            Assert.InRange(Math.Abs((int)clip.Samples[^1]), 0, 32);

            var peak = clip.Samples.Max(s => Math.Abs((int)s));
            Assert.InRange(peak, Floor, Ceiling);
        }
    }

    [Fact]
    public void The_edges_fade_rather_than_jump()
    {
        var set = SoundClips.Synthesize();
        foreach (var clip in new[] { set.Merge, set.MergeComplete, set.Ascension, set.GameOver, set.Button })
        {
            // A click is a step between neighbouring samples at an edge as steep as the loudest part of
            // the clip; under a fade the steps of the first and last quarter millisecond stay far smaller.
            var s = clip.Samples;
            var steepest = 0;
            for (var i = 1; i < s.Length; i++)
            {
                // Subtracting two shorts gives an int, so even a swing from -32768 to 32767 does
                // not overflow.
                steepest = Math.Max(steepest, Math.Abs(s[i] - s[i - 1]));
            }

            // Number of steps in a quarter of a millisecond, rounded down: 44100 / 4000 gives 11.
            var edge = clip.SampleRate / 4000;
            for (var i = 1; i <= edge; i++)
            {
                Assert.True(Math.Abs(s[i] - s[i - 1]) < steepest / 2, $"{clip.Name} jumps at its start");
                // Mirrors the start from the other end: i = 1 compares the last sample with the
                // one before it.
                var j = s.Length - i;
                Assert.True(Math.Abs(s[j] - s[j - 1]) < steepest / 2, $"{clip.Name} jumps at its end");
            }
        }
    }

    [Fact]
    public void Synthesis_is_deterministic()
    {
        // Two separate calls must agree sample by sample, so synthesis may not draw on unseeded
        // randomness or on state left by an earlier call.
        var a = SoundClips.Synthesize();
        var b = SoundClips.Synthesize();
        Assert.Equal(a.Merge.Samples, b.Merge.Samples);
        Assert.Equal(a.MergeComplete.Samples, b.MergeComplete.Samples);
        Assert.Equal(a.Ascension.Samples, b.Ascension.Samples);
        Assert.Equal(a.GameOver.Samples, b.GameOver.Samples);
        Assert.Equal(a.Button.Samples, b.Button.Samples);
    }

    /// <summary>
    /// Covers zero, a negative rate, one too low and one too high. The accepted range must still
    /// include 22050 to 48000, which the duration test uses.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-44100)]
    [InlineData(4000)]
    [InlineData(1_000_000)]
    public void An_unusable_sample_rate_is_refused(int rate)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundClips.Synthesize(rate));
    }

    [Fact]
    public void Wav_header_describes_16_bit_mono_pcm_and_the_samples_follow_little_endian()
    {
        // Zero, both signs and both extremes, so a lost sign or swapped bytes would show. Five
        // samples make 10 bytes of data.
        short[] samples = { 0, 1, -1, short.MaxValue, short.MinValue };
        var wav = WavEncoder.Encode(samples, 22050);

        Assert.Equal(WavEncoder.HeaderSize + samples.Length * 2, wav.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the 8 bytes taken by the tag and the size field itself.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        // Bytes per second: 22050 samples of 2 bytes on one channel give 44100. The next field is
        // the 2 bytes of one sample frame.
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));

        for (var i = 0; i < samples.Length; i++)
        {
            Assert.Equal(samples[i], BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(WavEncoder.HeaderSize + i * 2)));
        }
    }

    [Fact]
    public void Wav_of_no_samples_is_a_bare_header_and_a_bad_rate_is_refused()
    {
        var wav = WavEncoder.Encode(ReadOnlySpan<short>.Empty, 44100);
        Assert.Equal(WavEncoder.HeaderSize, wav.Length);
        // The data size field must still be present and read zero when there are no samples.
        Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        Assert.Throws<ArgumentOutOfRangeException>(() => WavEncoder.Encode(new short[1], 0));
    }
}
