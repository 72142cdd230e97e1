using Vantle.Desktop.Rendering;

namespace Vantle.Desktop.Tests.Rendering;

public sealed class AppIconTests
{
    public static TheoryData<int> Sizes() => new(AppIcon.ReleaseSizes);

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_size_is_the_hexagon_with_its_middle_disc_clear_corners_and_soft_edges(int size)
    {
        var rgba = AppIcon.RenderRgba(size);
        Assert.Equal(size * size * 4, rgba.Length);

        // The corners of the square lie outside the hexagon: fully transparent.
        foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) })
        {
            Assert.Equal(0, Alpha(rgba, size, x, y));
        }

        // The middle is the middle disc's colour (32's raspberry), opaque.
        var m = (size / 2 * size + size / 2) * 4;
        Assert.Equal((0xE5, 0x48, 0x6B, 0xFF), (rgba[m], rgba[m + 1], rgba[m + 2], rgba[m + 3]));

        // The slanted sides cross pixels: some are partly covered, so the edge is smooth.
        var partial = 0;
        for (var i = 3; i < rgba.Length; i += 4)
        {
            partial += rgba[i] is > 0 and < 255 ? 1 : 0;
        }

        Assert.True(partial >= size / 2, $"only {partial} partly covered pixels at {size} px");
    }

    [Theory]
    [InlineData(7)]
    [InlineData(4096)]
    public void A_size_outside_what_an_icon_can_be_is_refused(int size) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => AppIcon.RenderRgba(size));

    private static byte Alpha(byte[] rgba, int size, int x, int y) => rgba[(y * size + x) * 4 + 3];
}
