/*
 * Builds the whole file in one array: the sizes are checked and computed first, then the RIFF, fmt
 * and data headers are written at fixed offsets, then the samples. An empty span gives a valid
 * 44-byte file with no data.
 */
using System.Buffers.Binary;

/// <summary>
/// Encodes 16-bit mono samples as a RIFF/WAVE file in memory (PCM, little-endian, 44-byte header),
/// the form the audio device loads a generated clip from.
/// </summary>
public static class WavEncoder
{
    public const int HeaderSize = 44;

    private const int BytesPerSample = 2;

    /// <summary>The largest sample count whose file size still fits the format's 32-bit fields.</summary>
    public const int MaxSamples = (int.MaxValue - HeaderSize) / BytesPerSample;

    public static byte[] Encode(ReadOnlySpan<short> samples, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        // The byte rate written at offset 28 is sampleRate * 2, so a higher rate would overflow
        // the int.
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sampleRate, int.MaxValue / BytesPerSample);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(samples.Length, MaxSamples, nameof(samples));

        var dataSize = samples.Length * BytesPerSample;
        var bytes = new byte[HeaderSize + dataSize];
        var span = bytes.AsSpan();

        WriteTag(span, 0, "RIFF");
        // The RIFF size leaves out its own tag and size field, 8 bytes: 3 samples make 6 data
        // bytes, a field of 42 and a file of 50.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], HeaderSize - 8 + dataSize);
        WriteTag(span, 8, "WAVE");

        WriteTag(span, 12, "fmt ");
        // The fmt chunk has a 16-byte body: format 1 (PCM), 1 channel, sample rate, byte rate,
        // bytes per frame and bits per sample.
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * BytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], BytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);

        WriteTag(span, 36, "data");
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);

        var data = span[HeaderSize..];
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * BytesPerSample)..], samples[i]);
        }

        return bytes;
    }

    /// <summary>
    /// Tags must be four ASCII characters, since each is cut to one byte; "fmt " needs its trailing
    /// space.
    /// </summary>
    private static void WriteTag(Span<byte> span, int offset, string tag)
    {
        for (var i = 0; i < 4; i++)
        {
            span[offset + i] = (byte)tag[i];
        }
    }
}
