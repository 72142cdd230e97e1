/*
 * Checks the coverage arithmetic behind the smooth-edged shapes, and the alpha textures rasterised
 * from it. The first tests ask for coverage at single points, where 1 is inside, 0.5 is on the
 * edge and 0 is outside. The later ones scan whole textures for size, solid middle, clear border
 * and symmetry, and compare a small mark's summed alpha with the area of its geometric shape.
 */
using System.Numerics;
using Vantle.Desktop.Rendering;

namespace Vantle.Desktop.Tests.Rendering;

public class SmoothShapesTests
{
    /// <summary>
    /// The hexagon's corner radius. Its corners lie on the x axis at 100, and its flat sides cross
    /// the y axis at 100 * √3 / 2 = 86.60254, which is the half-covered point below.
    /// </summary>
    private const float R = 100f;

    /// <summary>
    /// The slanted side is the subtle case: a point's reach along its normal is 0.866x + 0.5y, to
    /// be held against 86.6. (70, 70) reaches 95.6 and is outside, while (50, 50) reaches 68.3 and
    /// is inside.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(99f, 0f, 1f)]
    [InlineData(100f, 0f, 0.5f)]
    [InlineData(101f, 0f, 0f)]
    [InlineData(0f, 86.60254f, 0.5f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(70f, 70f, 0f)]
    [InlineData(50f, 50f, 1f)]
    public void A_hexagon_covers_its_inside_half_covers_its_edge_and_nothing_beyond(float x, float y, float expected) =>
        Assert.Equal(expected, SmoothShapes.HexCoverage(x, y, R), 3);

    [Theory]
    [InlineData(0f, 0.1f, 1f)]
    [InlineData(0.1f, 0f, 1f)]
    [InlineData(-0.5f, -0.2f, 0.5f)]
    [InlineData(0f, 0.54f, 0.5f)]
    [InlineData(0f, 0.7f, 0f)]
    [InlineData(0.6f, 0f, 0f)]
    public void The_crown_is_one_shape_without_seams_where_its_parts_meet(float x, float y, float expected)
    {
        // 100 pixels a crown: the band's left side, the middle point's tip, and the band's top where the points sit.
        var best = 0f;
        foreach (var part in CrownShape.Parts())
        {
            // The largest coverage wins instead of the sum, so an overlap is not counted twice.
            // Parts that only touched would each give 0.5 on the shared line, so an expected 1
            // there needs them to overlap.
            best = MathF.Max(best, SmoothShapes.ConvexCoverage(new Vector2(x, y), part, 100f));
        }

        Assert.Equal(expected, best, 2);
    }

    /// <summary>
    /// The fade runs from the solid share out to distance 1: with 0.5 solid, distance 0.75 is
    /// halfway and gives 0.5. Beyond 1 the result stays at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 1f)]
    [InlineData(0.5f, 0.5f, 1f)]
    [InlineData(0.75f, 0.5f, 0.5f)]
    [InlineData(1f, 0.5f, 0f)]
    [InlineData(1.4f, 0f, 0f)]
    [InlineData(0.5f, 0f, 0.5f)]
    public void A_soft_corner_is_solid_to_its_share_then_fades_to_nothing_at_its_edge(float distance, float solid, float expected) =>
        Assert.Equal(expected, SmoothShapes.SoftCoverage(distance, solid), 3);

    /// <summary>A small mark drawn one texel a pixel: solid in the middle, clear at the border, symmetric, and as large as its shape.</summary>
    [Theory]
    [InlineData(SmoothShapes.SmallDiscKind, 2.4f, 0f)]
    [InlineData(SmoothShapes.SmallDiscKind, 7.75f, 0f)]
    [InlineData(SmoothShapes.SmallHexKind, 4.2f, 0f)]
    [InlineData(SmoothShapes.SmallBarKind, 6.5f, 1.75f)]
    public void A_small_mark_is_rasterised_at_its_own_size_with_soft_edges(int kind, float a, float b)
    {
        var (alpha, side) = SmoothShapes.SmallCoverage(kind, a, b);
        // An odd side gives the mark one exact middle texel, which the mirror checks below turn
        // around.
        Assert.Equal(1, side % 2);
        Assert.Equal(side * side, alpha.Length);
        var middle = side / 2;
        Assert.Equal(255, alpha[(middle * side) + middle]);
        var area = 0f;
        var soft = 0;
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                var v = alpha[(y * side) + x];
                Assert.Equal(v, alpha[(y * side) + (side - 1 - x)]);
                Assert.Equal(v, alpha[((side - 1 - y) * side) + x]);
                if (x == 0 || y == 0 || x == side - 1 || y == side - 1)
                {
                    Assert.Equal(0, v);
                }

                // Each texel adds its covered share, so the sum approximates the shape's area in
                // pixels.
                area += v / 255f;
                soft += v is > 0 and < 255 ? 1 : 0;
            }
        }

        // The bar is a rectangle with round ends: a full disc of radius b plus a rectangle 2(a -
        // b) long and 2b high. For a = 6.5 and b = 1.75 that is 9.6 + 33.25, about 42.9.
        var expected = kind switch
        {
            SmoothShapes.SmallHexKind => 1.5f * MathF.Sqrt(3f) * a * a,
            SmoothShapes.SmallBarKind => (MathF.PI * b * b) + (4f * (a - b) * b),
            _ => MathF.PI * a * a,
        };
        // Eight percent either way allows for rasterising: the bar above may sum to between about
        // 39.4 and 46.3.
        Assert.InRange(area, expected * 0.92f, expected * 1.08f);
        Assert.True(soft > 0, "the edge has no partly covered pixels");
    }

    [Fact]
    public void Each_texture_is_solid_inside_clear_at_its_border_and_symmetric()
    {
        var coverage = SmoothShapes.Rasterise();
        // The crown has its own side length and is left out of the mirror check.
        foreach (var (alpha, side, symmetric) in new[] { (coverage.Disc, SmoothShapes.Side, true), (coverage.Hex, SmoothShapes.Side, true), (coverage.Crown, SmoothShapes.CrownSide, false) })
        {
            Assert.Equal(side * side, alpha.Length);
            Assert.Equal(255, alpha[((side / 2) * side) + (side / 2)]);
            for (var i = 0; i < side; i++)
            {
                // The whole border row and column stay clear, so no mipmap smears an edge.
                Assert.Equal(0, alpha[i]);
                Assert.Equal(0, alpha[((side - 1) * side) + i]);
                Assert.Equal(0, alpha[i * side]);
                Assert.Equal(0, alpha[(i * side) + side - 1]);
            }

            if (symmetric)
            {
                for (var y = 0; y < side; y++)
                {
                    for (var x = 0; x < side; x++)
                    {
                        // Only left and right are compared here, not top and bottom as for the
                        // small marks.
                        Assert.Equal(alpha[(y * side) + x], alpha[(y * side) + (side - 1 - x)]);
                    }
                }
            }
        }
    }
}
