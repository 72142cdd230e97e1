/*
 * Checks the static board maths in HexHelper: axial, offset and pixel coordinates, neighbour
 * order, and the powers of two that cells show. Each test calls the helper directly and compares
 * the answer with literal values or with its inverse, so no scene is set up and the tests share no
 * state. PositionOfFractions builds the pixel inputs that land exactly on a rounding tie. The
 * label tests also hold HexMatch.LabelOf to the same text as HexHelper.NumberToLabel.
 */
using System.Numerics;

namespace Vantle.Tests.Board;

public class HexHelperTests
{
    [Fact]
    public void Board_positions_follow_the_columns_layout()
    {
        Assert.Equal(Vector2.Zero, HexHelper.axialToScreen(Vector2.Zero, 166.5f));
        Assert.Equal(Vector2.Zero, HexHelper.axialToScreen(Vector2.Zero, 3f));
        // x is r * 1.5 * s and y is q * rootThree * s + x / rootThree. Here x = 2 * 249.75 = 499.5
        // and y = 288.39 + 288.39, about 576.77, which needs a tolerance because rootThree is
        // irrational.
        var p = HexHelper.axialToScreen(new Vector2(1, 2), 166.5f);
        Assert.Equal(499.5f, p.X);
        Assert.Equal(576.77f, p.Y, 0.01f);
    }

    [Fact]
    public void Screen_to_axial_round_trips_every_cell_of_a_large_board()
    {
        foreach (var s in new[] { 1f, 50f, 166.5f })
        {
            for (var q = -12; q <= 12; q++)
            {
                for (var r = -12; r <= 12; r++)
                {
                    var a = new Vector2(q, r);
                    // Plain equality works here because screenToAxial rounds to a whole cell,
                    // which absorbs the float error of the trip out.
                    Assert.Equal(a, HexHelper.screenToAxial(HexHelper.axialToScreen(a, s), s));
                }
            }
        }
    }

    [Fact]
    public void Exact_halves_tie_and_give_back_the_input_point()
    {
        // Fractions (0.5, 0.5): q, r and z = -1 round to (0, 0, -1) and the errors of q and r tie.
        var s = 166.5f;
        var tie = PositionOfFractions(0.5f, 0.5f, s);
        Assert.Equal(tie, HexHelper.screenToAxial(tie, s));

        // Fractions (0.5, 0): the rounded coordinates already sum to zero.
        Assert.Equal(Vector2.Zero, HexHelper.screenToAxial(PositionOfFractions(0.5f, 0f, s), s));
    }

    /// <summary>A board position whose single-precision axial fractions are exactly (q, r).</summary>
    private static Vector2 PositionOfFractions(float q, float r, float s)
    {
        // x depends on r alone, so it is settled first and only y has to be searched.
        var x = r * (s * 1.5f);
        var guess = (q * (HexHelper.rootThree * s)) + (x / HexHelper.rootThree);
        var below = guess;
        var above = guess;
        // Float rounding can leave the guess slightly off the wanted q, so the search walks
        // outwards one representable float at a time on both sides until the formula gives q
        // exactly.
        for (var step = 0; step < 100_000; step++)
        {
            foreach (var y in (ReadOnlySpan<float>)[below, above])
            {
                if ((y - (x / HexHelper.rootThree)) / (HexHelper.rootThree * s) == q)
                {
                    return new Vector2(x, y);
                }
            }

            below = MathF.BitDecrement(below);
            above = MathF.BitIncrement(above);
        }

        throw new InvalidOperationException("no exact position found");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, -1)]
    [InlineData(3, 5)]
    [InlineData(-2, -3)]
    [InlineData(4, 2)]
    public void Offset_and_axial_are_inverse(int i, int j)
    {
        var offset = new Vector2(i, j);
        Assert.Equal(offset, HexHelper.axialToOffset(HexHelper.offsetToAxial(offset)));
        // A round trip would still pass if both conversions shared a mistake, so one known pair is
        // pinned as well.
        Assert.Equal(new Vector2(1, -1), HexHelper.offsetToAxial(new Vector2(0, -1)));
    }

    [Fact]
    public void Neighbours_come_in_the_search_order()
    {
        Assert.Equal(
            [new(1, 0), new(0, 1), new(-1, 1), new(-1, 0), new(0, -1), new(1, -1)],
            HexHelper.getNeighbors(Vector2.Zero));
        Assert.Equal(-5f, HexHelper.calculateCubicZ(new Vector2(2, 3)));
    }

    /// <summary>
    /// The number is 2 to the power index + 1, so index 10 gives 2048. Index 127 is far past what a
    /// long can hold and pins the overflow result.
    /// </summary>
    [Theory]
    [InlineData(0, 2L)]
    [InlineData(10, 2048L)]
    [InlineData(61, 4611686018427387904L)]
    [InlineData(127, long.MinValue)]
    public void Index_to_number(int index, long number) => Assert.Equal(number, HexHelper.IndexToNumber(index));

    /// <summary>
    /// The index is the base-2 logarithm rounded to the nearest whole number, minus 1, and not
    /// below 0: 5 has logarithm 2.32 and gives 1, while 6 has 2.58 and gives 2.
    /// </summary>
    [Theory]
    [InlineData(2048L, 10)]
    [InlineData(0L, 0)]
    [InlineData(1L, 0)]
    [InlineData(2L, 0)]
    [InlineData(3L, 1)]
    [InlineData(5L, 1)]
    [InlineData(6L, 2)]
    [InlineData(4611686018427387904L, 61)]
    public void Number_to_index(long number, int index) => Assert.Equal(index, HexHelper.NumberToIndex(number));

    /// <summary>
    /// Shortening starts at 10000, and digits are cut, not rounded: 999,999,500 stays "999M" where
    /// rounding would reach 1000M.
    /// </summary>
    [Theory]
    [InlineData(9999L, "9999")]
    [InlineData(10000L, "10K")]
    [InlineData(999999L, "999K")]
    [InlineData(1048576L, "1M")]
    [InlineData(65536L, "65K")]
    [InlineData(536870912L, "536M")]
    [InlineData(-5L, "-5")]
    [InlineData(999_999_500L, "999M")]
    [InlineData(999_999_900_000L, "999B")]
    [InlineData(999_999_900_000_000L, "999T")]
    [InlineData(999_999_900_000_000_000L, "999Q")]
    [InlineData(1_000_000_000L, "1B")]
    [InlineData(1_000_000_000_000L, "1T")]
    [InlineData(1_000_000_000_000_000L, "1Q")]
    [InlineData(1_000_000_000_000_000_000L, "1S")]
    [InlineData(long.MaxValue, "9S")]
    public void Number_labels_truncate_and_shorten(long number, string label) => Assert.Equal(label, HexHelper.NumberToLabel(number));

    [Theory]
    [InlineData(0, "2")]
    [InlineData(12, "8192")]
    [InlineData(13, "16K")]
    [InlineData(15, "65K")]
    [InlineData(18, "524K")]
    [InlineData(19, "1M")]
    [InlineData(28, "536M")]
    [InlineData(29, "1B")]
    [InlineData(39, "1T")]
    [InlineData(49, "1Q")]
    [InlineData(59, "1S")]
    [InlineData(61, "4S")]
    public void Labels_of_the_board_numbers(int index, string label)
    {
        Assert.Equal(label, HexHelper.NumberToLabel(HexHelper.IndexToNumber(index)));
        Assert.Equal(label, HexMatch.LabelOf(index));
    }
}
