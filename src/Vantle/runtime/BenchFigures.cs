using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Vantle.Runtime;

/// <summary>
/// Frame figures of a bench run, printed as one line: how many frames were measured, the mean,
/// median and 99th percentile of the whole frame, of the logic and of the drawing (milliseconds),
/// the managed bytes the main thread allocated per frame and the garbage collections of each
/// generation, all over the frames after a warm-up. The buffers are sized up front, so taking a
/// frame allocates nothing. The bare reference program in bench/ prints its figures through this
/// same class, so both lines read alike.
/// </summary>
public sealed class BenchFigures
{
    private readonly double[] _frame;
    private readonly double[] _logic;
    private readonly double[] _draw;
    private readonly int[] _collections = new int[3];
    private readonly int[] _startCollections = new int[3];
    private readonly int _warmup;
    private int _seen;
    private int _count;
    private long _allocatedAtStart;
    private long _allocatedAtEnd;

    public BenchFigures(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        _warmup = WarmupFor(frames);
        var measured = frames - _warmup;
        _frame = new double[measured];
        _logic = new double[measured];
        _draw = new double[measured];
    }

    /// <summary>Frames measured so far (after the warm-up).</summary>
    public int Count => _count;

    /// <summary>The frames left out at the start: the first fifth, at most 120 (a run of one frame measures it).</summary>
    public static int WarmupFor(int frames) => Math.Min(120, frames / 5);

    /// <summary>
    /// Takes one frame's durations in <see cref="Stopwatch"/> ticks. Call it at the end of every
    /// frame; the frames of the warm-up only start the counters.
    /// </summary>
    public void Add(long frameTicks, long logicTicks, long drawTicks)
    {
        _seen++;
        if (_seen <= _warmup)
        {
            if (_seen == _warmup)
            {
                Start();
            }

            return;
        }

        if (_warmup == 0 && _count == 0)
        {
            Start();
        }

        if (_count == _frame.Length)
        {
            return;
        }

        _frame[_count] = Milliseconds(frameTicks);
        _logic[_count] = Milliseconds(logicTicks);
        _draw[_count] = Milliseconds(drawTicks);
        _count++;
        _allocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
        for (var g = 0; g < _collections.Length; g++)
        {
            _collections[g] = GC.CollectionCount(g) - _startCollections[g];
        }
    }

    /// <summary>The line: "bench frames=N frame_mean=… frame_p50=… frame_p99=… logic_… draw_… bytes_per_frame=… gc0=… gc1=… gc2=…".</summary>
    public string Line()
    {
        var text = new StringBuilder("bench frames=").Append(_count.ToString(CultureInfo.InvariantCulture));
        Append(text, "frame", _frame);
        Append(text, "logic", _logic);
        Append(text, "draw", _draw);
        var bytes = _count == 0 ? 0 : (_allocatedAtEnd - _allocatedAtStart) / _count;
        text.Append(" bytes_per_frame=").Append(bytes.ToString(CultureInfo.InvariantCulture));
        for (var g = 0; g < _collections.Length; g++)
        {
            text.Append(" gc").Append(g.ToString(CultureInfo.InvariantCulture)).Append('=').Append(_collections[g].ToString(CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }

    private void Start()
    {
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        _allocatedAtEnd = _allocatedAtStart;
        for (var g = 0; g < _startCollections.Length; g++)
        {
            _startCollections[g] = GC.CollectionCount(g);
        }
    }

    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private void Append(StringBuilder text, string name, double[] values)
    {
        var measured = values.AsSpan(0, _count).ToArray();
        Array.Sort(measured);
        var mean = 0.0;
        foreach (var v in measured)
        {
            mean += v;
        }

        mean = measured.Length == 0 ? 0 : mean / measured.Length;
        text.Append(' ').Append(name).Append("_mean=").Append(mean.ToString("0.000", CultureInfo.InvariantCulture));
        text.Append(' ').Append(name).Append("_p50=").Append(Percentile(measured, 0.50).ToString("0.000", CultureInfo.InvariantCulture));
        text.Append(' ').Append(name).Append("_p99=").Append(Percentile(measured, 0.99).ToString("0.000", CultureInfo.InvariantCulture));
    }

    /// <summary>The nearest-rank percentile of sorted values (0 for none).</summary>
    public static double Percentile(ReadOnlySpan<double> sorted, double share)
    {
        if (sorted.IsEmpty)
        {
            return 0;
        }

        var rank = (int)Math.Ceiling(share * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
