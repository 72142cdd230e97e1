/*
 * Checks how SpawnStrategy turns a window of colour indices and a curve into a table of weights,
 * and how draws, window moves and saved state follow from it. Init sets the width and the curve,
 * MinColorIndex slides the lower end of the window, and Weights holds each index's share. Draws
 * are random, so they are judged by range and frequency and not by sequence.
 */
using Vantle.Tests.Support;

namespace Vantle.Tests.Tuning;

public class SpawnStrategyTests
{
    [Fact]
    public void Default_curve_weights_halve_from_the_bottom_of_the_window()
    {
        using var engine = new TestEngine();
        var spawner = new SpawnStrategy();
        spawner.Init(6, 2);
        Assert.Equal([0, 1, 2, 3, 4, 5], spawner.Weights.Keys);
        // With a curve of 2 each colour is half as likely as the one below it: six colours give 32
        // + 16 + 8 + 4 + 2 + 1 = 63 parts.
        var expected = new[] { 32, 16, 8, 4, 2, 1 }.Select(w => w / 63f).ToArray();
        Assert.Equal(expected, spawner.Weights.Values, (a, b) => Math.Abs(a - b) < 1e-6f);

        var draws = Enumerable.Range(0, 20_000).Select(_ => spawner.GetRandomColor()).ToArray();
        Assert.All(draws, d => Assert.InRange(d, 0, 5));
        // The expected share is 32/63, about 0.508. Over 20,000 draws the standard deviation is
        // near 0.0035, so these bounds lie more than six deviations away and chance will hardly
        // break them.
        Assert.InRange(draws.Count(d => d == 0) / 20_000.0, 0.48, 0.53);
    }

    [Theory]
    [InlineData(1, 3f)]
    [InlineData(1, 0.5f)]
    public void A_single_colour_window_always_draws_its_bottom(int count, float curve)
    {
        using var engine = new TestEngine();
        var spawner = new SpawnStrategy();
        spawner.Init(count, curve);
        // A lone colour holds the whole weight whatever the curve, so index 0 is the only possible
        // draw.
        Assert.All(Enumerable.Range(0, 200), _ => Assert.Equal(0, spawner.GetRandomColor()));
    }

    [Fact]
    public void A_flat_curve_gives_equal_weights_and_an_empty_window_draws_the_minimum()
    {
        using var engine = new TestEngine();
        var spawner = new SpawnStrategy();
        spawner.Init(4, 1);
        Assert.All(spawner.Weights.Values, w => Assert.Equal(0.25f, w));

        // A width of 0 leaves nothing to weigh, and a draw then falls back to MinColorIndex, first
        // 0 and later 7.
        spawner.Init(0, 2);
        Assert.Empty(spawner.Weights);
        Assert.Equal(0, spawner.GetRandomColor());
        spawner.MinColorIndex = 7;
        Assert.Equal(7, spawner.GetRandomColor());
    }

    // Width, curve, and the weight of the top colour of the window.
    [Theory]
    [InlineData(62, 0.1f, 0.9f)]
    [InlineData(6, 1e-30f, 1f)]
    [InlineData(62, 1e30f, 0f)]
    [InlineData(6, 0.5f, 32 / 63f)]
    public void Any_finite_positive_curve_gives_a_table_of_finite_weights_summing_to_one(int count, float curve, float top)
    {
        using var engine = new TestEngine();
        var spawner = new SpawnStrategy();
        spawner.Init(count, curve);
        // Raising 1e30 to the powers a width of 62 calls for exceeds even a double, so this
        // catches infinities or NaN leaking into the table.
        Assert.All(spawner.Weights.Values, w => Assert.True(float.IsFinite(w) && w >= 0, "weight " + w));
        Assert.Equal(1.0, spawner.Weights.Values.Sum(w => (double)w), 4);
        // A curve below 1 favours the top: 0.5 over six colours mirrors the default table and
        // gives the top 32/63, and 0.1 gives it about 0.9.
        Assert.Equal(top, spawner.Weights[count - 1], 4);
    }

    [Fact]
    public void Moving_the_window_keeps_width_and_curve_and_is_idempotent()
    {
        using var engine = new TestEngine();
        var spawner = new SpawnStrategy();
        spawner.Init(6, 2);
        var before = spawner.Weights.Values.ToArray();
        spawner.MinColorIndex = 3;
        Assert.Equal([3, 4, 5, 6, 7, 8], spawner.Weights.Keys);
        // Only the keys move, from 0-5 to 3-8; the share of each position in the window stays the
        // same.
        Assert.Equal(before, spawner.Weights.Values);
        spawner.MinColorIndex = 3;
        Assert.Equal([3, 4, 5, 6, 7, 8], spawner.Weights.Keys);
    }

    [Fact]
    public void State_round_trips_and_counters_sum_every_pair()
    {
        using var engine = new TestEngine();
        var spawner = new SpawnStrategy();
        spawner.Init(6, 2);
        spawner.MinColorIndex = 2;
        var state = spawner.GetState();
        Assert.Empty(state.Counters);

        var copy = new SpawnStrategy();
        // The copy never had Init called, so the state alone must carry width, curve and window
        // position.
        copy.RestoreState(state);
        Assert.Equal(spawner.Weights, copy.Weights);

        state.Counters.Add(new SpawnStrategy.State.TupleIntToInt { Key = 4, Value = 2 });
        state.Counters.Add(new SpawnStrategy.State.TupleIntToInt { Key = 4, Value = 5 });
        copy.RestoreState(state);
        // For a repeated key the last value stays in Counters, here 5, while TotalSelected adds up
        // both entries, 2 + 5 = 7.
        Assert.Equal(5, copy.Counters[4]);
        Assert.Equal(7f, copy.TotalSelected);
        Assert.NotSame(state.Counters, copy.GetState().Counters);
    }
}
