/*
 * Covers the timing summary of a benchmark run: how percentiles are picked, which frames count,
 * and that collecting them costs no memory. BenchFigures gets its capacity up front, takes three
 * tick counts per frame through Add, and turns them into one line of text at the end.
 */
using System.Diagnostics;
using Vantle.Desktop.Host;
using Vantle.Runtime;

namespace Vantle.Desktop.Tests.Host;

public class BenchFiguresTests
{
    /// <summary>
    /// The rank is the share times the count, rounded up: 0.99 of 4 is 3.96, so the fourth value.
    /// The median of 1 to 4 is therefore 2, not an interpolated 2.5, and an empty list gives 0.
    /// </summary>
    [Theory]
    [InlineData(new double[] { }, 0.5, 0)]
    [InlineData(new double[] { 4 }, 0.99, 4)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 0.5, 2)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 0.99, 4)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 0.5, 5)]
    public void Percentiles_take_the_nearest_rank(double[] sorted, double share, double expected) =>
        Assert.Equal(expected, BenchFigures.Percentile(sorted, share));

    [Fact]
    public void The_warm_up_is_left_out_and_the_line_names_every_figure()
    {
        var figures = new BenchFigures(10);
        // Add takes stopwatch ticks, so the test works in ticks per millisecond.
        var ms = Stopwatch.Frequency / 1000;
        for (var i = 0; i < 10; i++)
        {
            // Two warm-up frames of 100 ms, then 1..8 ms.
            var t = i < 2 ? 100 * ms : (i - 1) * ms;
            figures.Add(t, t / 4, t / 2);
        }

        Assert.Equal(8, figures.Count);
        var line = figures.Line();
        // The frames 1 to 8 ms sum to 36, so the mean is 4.5; a quarter of that gives the logic
        // mean of 1.125. With the two slow frames included the mean would be 23.6.
        Assert.StartsWith("bench frames=8 frame_mean=4.500 frame_p50=4.000 frame_p99=8.000 logic_mean=1.125 ", line, StringComparison.Ordinal);
        Assert.Contains(" draw_p99=4.000 bytes_per_frame=", line, StringComparison.Ordinal);
        // Memory and collection counts vary with the runtime, so their form is checked and not
        // their values.
        Assert.Matches(@" bytes_per_frame=\d+ gc0=\d+ gc1=\d+ gc2=\d+$", line);
    }

    [Fact]
    public void Taking_a_frame_allocates_nothing()
    {
        var figures = new BenchFigures(5000);
        // One call runs before the measurement to keep first-call costs out of it; the 4999 that
        // follow fill the capacity of 5000 exactly.
        figures.Add(1, 1, 1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 4999; i++)
        {
            figures.Add(i, i, i);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
