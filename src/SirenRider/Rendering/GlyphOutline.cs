namespace SirenRider.Rendering;

/// <summary>
/// Bakes a label's dark outline into a font atlas of its own, glyphs and outline together, so an outlined
/// label is one pass instead of eight offset copies in black and then the text. Each outline pixel holds what
/// the eight copies, each at <see cref="Strength"/> of the glyph's coverage, would leave when blended over
/// each other; the glyph lies over it as the text drawn last did.
/// </summary>
internal static class GlyphOutline
{
    /// <summary>How far the outline reaches beyond the glyph, as a share of the text's pixel size.</summary>
    public const float Reach = 0.06f;

    /// <summary>Opacity of each of the eight offset copies at full coverage.</summary>
    public const float Strength = 0.8f;

    public const int Directions = 8;

    /// <summary>
    /// The outline's coverage for an atlas whose coverage is <paramref name="alpha"/> (row by row,
    /// <paramref name="width"/> wide): each pixel gets 1 − Π(1 − Strength·a), a read at the eight offsets
    /// <paramref name="reach"/> pixels away, between pixels by bilinear filtering; outside the atlas is empty.
    /// </summary>
    public static byte[] Bake(ReadOnlySpan<byte> alpha, int width, int height, float reach)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (alpha.Length < width * height)
        {
            throw new ArgumentException($"{alpha.Length} coverage bytes for a {width}x{height} atlas", nameof(alpha));
        }
        var dx = new float[Directions];
        var dy = new float[Directions];
        for (var k = 0; k < Directions; k++)
        {
            var a = k * MathF.Tau / Directions;
            dx[k] = MathF.Cos(a) * reach;
            dy[k] = MathF.Sin(a) * reach;
        }
        // Most of an atlas is empty space between glyphs: a pixel with no coverage within the outline's
        // reach (read from a table of running sums) stays clear without sampling. On a huge atlas the sums
        // may wrap past int's range; a window's difference of them is still exact.
        var reachCells = (int)MathF.Ceiling(reach) + 1;
        var sums = new int[(width + 1) * (height + 1)];
        for (var y = 0; y < height; y++)
        {
            var row = 0;
            for (var x = 0; x < width; x++)
            {
                row += alpha[(y * width) + x];
                sums[((y + 1) * (width + 1)) + x + 1] = sums[(y * (width + 1)) + x + 1] + row;
            }
        }
        var result = new byte[width * height];
        var source = alpha[..(width * height)].ToArray();
        Parallel.For(0, height, y =>
        {
            var y0 = Math.Max(0, y - reachCells);
            var y1 = Math.Min(height, y + reachCells + 1);
            for (var x = 0; x < width; x++)
            {
                var x0 = Math.Max(0, x - reachCells);
                var x1 = Math.Min(width, x + reachCells + 1);
                var near = sums[(y1 * (width + 1)) + x1] - sums[(y0 * (width + 1)) + x1]
                    - sums[(y1 * (width + 1)) + x0] + sums[(y0 * (width + 1)) + x0];
                if (near == 0)
                {
                    continue;
                }
                var clear = 1f;
                for (var k = 0; k < Directions; k++)
                {
                    // A copy drawn at +offset covers this pixel with the glyph's coverage at -offset.
                    var a = Sample(source, width, height, x - dx[k], y - dy[k]);
                    clear *= 1f - (Strength * a);
                }
                result[(y * width) + x] = (byte)MathF.Round((1f - clear) * 255f);
            }
        });
        return result;
    }

    /// <summary>
    /// Lays the glyphs (coverage <paramref name="text"/>) over their outline into gray and alpha pairs: white
    /// text over black, so that drawing a pair tinted in the text's colour blends over the scene as the
    /// outline and then the text, each drawn on its own, would.
    /// </summary>
    public static void Combine(ReadOnlySpan<byte> text, ReadOnlySpan<byte> outline, Span<byte> grayAlpha)
    {
        if (outline.Length != text.Length || grayAlpha.Length < text.Length * 2)
        {
            throw new ArgumentException($"{text.Length} glyph, {outline.Length} outline and {grayAlpha.Length} gray-alpha bytes do not match");
        }
        for (var i = 0; i < text.Length; i++)
        {
            var t = text[i] / 255f;
            var o = outline[i] / 255f;
            var a = t + ((1f - t) * o);
            grayAlpha[i * 2] = a > 0f ? (byte)MathF.Round(t / a * 255f) : (byte)0;
            grayAlpha[(i * 2) + 1] = (byte)MathF.Round(a * 255f);
        }
    }

    private static float Sample(ReadOnlySpan<byte> alpha, int width, int height, float x, float y)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        var top = Lerp(At(alpha, width, height, x0, y0), At(alpha, width, height, x0 + 1, y0), fx);
        var bottom = Lerp(At(alpha, width, height, x0, y0 + 1), At(alpha, width, height, x0 + 1, y0 + 1), fx);
        return Lerp(top, bottom, fy);
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static float At(ReadOnlySpan<byte> alpha, int width, int height, int x, int y) =>
        x < 0 || y < 0 || x >= width || y >= height ? 0f : alpha[(y * width) + x] / 255f;
}
