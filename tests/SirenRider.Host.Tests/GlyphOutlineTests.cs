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

    // One tinted pass of the combined atlas lands where the outline and then the text, blended one after
    // the other, did: over a mid-grey scene, for text colours light and dark.
    [Theory]
    [InlineData(255, 0, 1f)]
    [InlineData(0, 255, 1f)]
    [InlineData(0, 0, 1f)]
    [InlineData(128, 200, 1f)]
    [InlineData(40, 255, 0.3f)]
    [InlineData(200, 90, 0.3f)]
    [InlineData(255, 255, 0.3f)]
    public void A_combined_pixel_blends_as_outline_then_text(int text, int outline, float tint)
    {
        var pair = new byte[2];
        GlyphOutline.Combine([(byte)text], [(byte)outline], pair);
        const float scene = 0.5f;
        float t = text / 255f, o = outline / 255f;
        var twoPasses = (scene * (1f - o) * (1f - t)) + (tint * t);
        float gray = pair[0] / 255f, a = pair[1] / 255f;
        var onePass = (scene * (1f - a)) + (tint * gray * a);
        Assert.Equal(twoPasses, onePass, 0.01f);
    }

    [Fact]
    public void Buffers_of_the_wrong_size_are_refused()
    {
        Assert.Throws<ArgumentException>(() => GlyphOutline.Bake(new byte[10], Size, Size, 2f));
        Assert.Throws<ArgumentException>(() => GlyphOutline.Combine(new byte[4], new byte[3], new byte[8]));
        Assert.Throws<ArgumentException>(() => GlyphOutline.Combine(new byte[4], new byte[4], new byte[7]));
    }
}
