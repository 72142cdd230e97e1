using System.Text;
using Vantle.Platform;

namespace Vantle.Runtime;

/// <summary>
/// Frame counters of the debug overlay: frame rate, frame time and the managed bytes the main
/// thread allocated per frame. Allocation is summed over the frames after a warm-up, so start-up
/// work does not count; the steady state is expected to allocate nothing. The overlay text is
/// formatted into fixed buffers, so keeping it up to date allocates nothing either.
/// </summary>
public sealed class FrameCounters
{
    public const int WarmupFrames = 120;
    private const int RefreshFrames = 30;

    private readonly char[] _chars = new char[160];
    private readonly byte[] _utf8 = new byte[160 * 3 + 1];
    private int _utf8Length;
    private int _frames;
    private float _windowSeconds;
    private long _windowBytes;
    private int _windowFrames;

    public int Frames => _frames;

    /// <summary>Managed bytes allocated on the main thread in the frames after the warm-up.</summary>
    public long SteadyBytes { get; private set; }

    public int SteadyFrames { get; private set; }

    /// <summary>The most any single frame after the warm-up allocated.</summary>
    public long MaxSteadyFrameBytes { get; private set; }

    /// <summary>The overlay line, NUL-terminated for the native text calls.</summary>
    public ReadOnlySpan<byte> OverlayUtf8 => _utf8.AsSpan(0, _utf8Length);

    /// <summary>Seconds the scene's frame logic took, summed over the frames after the warm-up.</summary>
    public double SteadyTickSeconds { get; private set; }

    /// <summary>Seconds drawing and presenting took (with the frame pacing wait), summed after the warm-up.</summary>
    public double SteadyPresentSeconds { get; private set; }

    public void EndFrame(long allocatedBytes, float realSeconds, float tickSeconds = 0, float presentSeconds = 0)
    {
        _frames++;
        if (_frames > WarmupFrames)
        {
            SteadyBytes += allocatedBytes;
            SteadyFrames++;
            MaxSteadyFrameBytes = Math.Max(MaxSteadyFrameBytes, allocatedBytes);
            SteadyTickSeconds += tickSeconds;
            SteadyPresentSeconds += presentSeconds;
        }

        _windowSeconds += realSeconds;
        _windowBytes += allocatedBytes;
        _windowFrames++;
        if (_windowFrames >= RefreshFrames)
        {
            Format();
            _windowSeconds = 0;
            _windowBytes = 0;
            _windowFrames = 0;
        }
    }

    public string Summary() =>
        "frames " + _frames + "; managed bytes allocated on the main thread after " + WarmupFrames + " warm-up frames: "
        + SteadyBytes + " in " + SteadyFrames + " frames (largest frame " + MaxSteadyFrameBytes + ")"
        + "; mean tick " + Milliseconds(SteadyTickSeconds) + " ms, mean draw and present " + Milliseconds(SteadyPresentSeconds) + " ms";

    private string Milliseconds(double total) =>
        (SteadyFrames == 0 ? 0 : total * 1000 / SteadyFrames).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);

    private void Format()
    {
        var fps = _windowSeconds > 0 ? (int)MathF.Round(_windowFrames / _windowSeconds) : 0;
        var ms = _windowFrames > 0 ? _windowSeconds * 1000f / _windowFrames : 0f;
        var bytes = _windowFrames > 0 ? _windowBytes / _windowFrames : 0;
        var span = _chars.AsSpan();
        var n = 0;
        Append(span, ref n, "fps ");
        fps.TryFormat(span[n..], out var w);
        n += w;
        Append(span, ref n, "  frame ");
        ms.TryFormat(span[n..], out w, "0.00", System.Globalization.CultureInfo.InvariantCulture);
        n += w;
        Append(span, ref n, " ms  alloc ");
        bytes.TryFormat(span[n..], out w);
        n += w;
        Append(span, ref n, " B/frame  #");
        _frames.TryFormat(span[n..], out w);
        n += w;
        _utf8Length = Encoding.UTF8.GetBytes(span[..n], _utf8);
        _utf8[_utf8Length++] = 0;
    }

    private static void Append(Span<char> span, ref int n, string text)
    {
        text.AsSpan().CopyTo(span[n..]);
        n += text.Length;
    }
}
