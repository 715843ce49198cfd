using SirenRider.Rendering;

namespace SirenRider.Host.Tests;

public sealed class GlyphOutlineTests
{
    private const int Size = 9;

    private static byte[] OnePixel(int x, int y)
    {
        var alpha = new byte[Size * Size];
        alpha[(y * Size) + x] = 255;
        return alpha;
    }

    // One opaque pixel, outline two pixels out: each of the four straight copies covers one pixel at 80 %,
    // the pixel itself and anything further out stay clear, and nothing wraps round the atlas's edges.
    [Theory]
    [InlineData(4, 4, 6, 4, 204)]
    [InlineData(4, 4, 2, 4, 204)]
    [InlineData(4, 4, 4, 6, 204)]
    [InlineData(4, 4, 4, 2, 204)]
    [InlineData(4, 4, 4, 4, 0)]
    [InlineData(4, 4, 8, 4, 0)]
    [InlineData(4, 4, 5, 4, 0)]
    [InlineData(0, 0, 2, 0, 204)]
    [InlineData(0, 0, 0, 2, 204)]
    [InlineData(0, 0, 7, 0, 0)]
    [InlineData(0, 0, 0, 7, 0)]
    [InlineData(8, 8, 6, 8, 204)]
    [InlineData(8, 8, 1, 8, 0)]
    [InlineData(8, 8, 8, 1, 0)]
    public void Each_offset_copy_lays_its_share_where_it_lands(int gx, int gy, int x, int y, int expected)
    {
        var outline = GlyphOutline.Bake(OnePixel(gx, gy), Size, Size, 2f);
        Assert.Equal(expected, outline[(y * Size) + x]);
    }

    // Where two copies overlap they darken each other as blended layers do (1 - 0.2 x 0.2), not by
    // adding up to opaque.
    [Fact]
    public void Overlapping_copies_blend_like_stacked_layers()
    {
        var alpha = OnePixel(2, 4);
        alpha[(4 * Size) + 6] = 255;
        var outline = GlyphOutline.Bake(alpha, Size, Size, 2f);
        Assert.Equal(245, outline[(4 * Size) + 4]);
    }

    [Fact]
    public void Too_little_coverage_for_the_atlas_is_refused() =>
        Assert.Throws<ArgumentException>(() => GlyphOutline.Bake(new byte[10], Size, Size, 2f));
}
