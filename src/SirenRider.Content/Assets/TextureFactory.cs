/*
 * Builds textures in code, texel by texel, so no image files are read here. Each public builder
 * creates a Texture2D, works out a colour for every x and y, stores it with SetPixel, then calls
 * Apply once and returns the texture. Smooth variation comes from Noise, which Fractal layers,
 * while Rand draws hard-edged random values from Hash for specks, slabs and windows. Nothing is
 * kept between calls and the seeds derive from constants and arguments, so equal arguments give
 * equal pixels. Seamless repeats depend on passing Fractal a period equal to the number of noise
 * cells across the texture.
 */
using SirenRider.Engine.Rendering;

namespace SirenRider.Content.Assets;

/// <summary>Procedural textures: asphalt with lane markings, facades, sky, adverts, soft blobs.</summary>
public static class TextureFactory
{
    /// <summary>Smooth value noise in 0..1, tiling with the given period (in lattice cells).</summary>
    public static float Noise(float x, float y, int period, uint seed)
    {
        // Floor, not a cast, keeps the fraction in 0..1 for negative input: -0.25 gives cell -1
        // and fraction 0.75.
        var xi = (int)MathF.Floor(x);
        var yi = (int)MathF.Floor(y);
        var fx = x - xi;
        var fy = y - yi;
        float H(int ix, int iy)
        {
            // C# remainders keep the sign, hence the second step: with period 4, -1 becomes -1,
            // then 3. This wrap makes the far edge reuse the first lattice values. The period must
            // not be 0.
            ix = ((ix % period) + period) % period;
            iy = ((iy % period) + period) % period;
            var h = (uint)ix * 374761393u + ((uint)iy * 668265263u) + (seed * 2246822519u);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }
        // Smoothstep easing has zero slope at both ends, so neighbouring cells meet without a
        // crease; 0.25 becomes 0.156.
        var ux = fx * fx * (3f - (2f * fx));
        var uy = fy * fy * (3f - (2f * fy));
        var a = H(xi, yi) + ((H(xi + 1, yi) - H(xi, yi)) * ux);
        var b = H(xi, yi + 1) + ((H(xi + 1, yi + 1) - H(xi, yi + 1)) * ux);
        return a + ((b - a) * uy);
    }

    /// <summary>Layered noise (octaves halve in size), tiling over <paramref name="period"/> cells of the first octave.</summary>
    public static float Fractal(float x, float y, int period, int octaves, uint seed)
    {
        // Dividing by the summed weights keeps the result in 0..1 for any octave count: three
        // octaves weigh 0.5 + 0.25 + 0.125 = 0.875. At least one octave is needed, since none
        // would give 0 / 0.
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (var o = 0; o < octaves; o++)
        {
            sum += Noise(x, y, period, seed + (uint)o) * amp;
            norm += amp;
            amp *= 0.5f;
            x *= 2f;
            y *= 2f;
            // The period doubles along with the coordinates, so each octave still wraps at the
            // same place as the first.
            period *= 2;
        }
        return sum / norm;
    }

    private static uint Hash(uint x)
    {
        x ^= x >> 16;
        x *= 0x7feb352du;
        x ^= x >> 15;
        x *= 0x846ca68bu;
        return x ^ (x >> 16);
    }

    /// <summary>
    /// Keeps 24 bits, which a float holds exactly, so the result is at least 0 and stays below 1.
    /// Hashing b first makes the order of the two arguments matter.
    /// </summary>
    private static float Rand(uint a, uint b) => (Hash(a * 73856093u ^ Hash(b + 19349663u)) & 0xFFFFFF) / 16777216f;

    /// <summary>
    /// A two-lane road running along v: dark asphalt with grain and wear, white edge lines and a dashed
    /// centre line. One texture repeat is one 8 m dash cycle.
    /// </summary>
    public static Texture2D Road(int size = 256)
    {
        var tex = new Texture2D(size, size, "road");
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var u = (float)x / size;
                var v = (float)y / size;
                var grain = Fractal(u * 32f, v * 32f, 32, 3, 11u);
                // About 7% of texels get a bright speck.
                var speck = Rand((uint)x, (uint)y) > 0.93f ? 0.06f : 0f;
                var wear = Fractal(u * 4f, v * 4f, 4, 2, 5u);
                // Darker bands where the wheels run.
                var track = MathF.Exp(-MathF.Pow((MathF.Abs(u - 0.5f) - 0.25f) / 0.07f, 2f)) * 0.05f;
                // Subtracting 0.5 centres wear on zero, so it shifts the grey by at most 0.025
                // either way; g stays within about 0.115 to 0.375.
                var g = 0.19f + (grain * 0.1f) + speck - track + ((wear - 0.5f) * 0.05f);
                var c = new Color(g, g, g * 1.04f);
                var edge = MathF.Abs(u - 0.05f) < 0.014f || MathF.Abs(u - 0.95f) < 0.014f;
                // The dash fills the first half of the repeat, so 4 m of paint is followed by a 4
                // m gap.
                var centre = MathF.Abs(u - 0.5f) < 0.012f && v % 1f < 0.5f;
                if (edge || centre)
                {
                    // Worn paint: the asphalt shows through in places.
                    var paint = 0.75f + (grain * 0.2f) - (Rand((uint)x + 7u, (uint)y) > 0.85f ? 0.35f : 0f);
                    // Paint replaces the asphalt colour; cutting green a little and blue strongly
                    // turns the centre line yellow.
                    c = edge ? new Color(paint, paint, paint * 0.97f) : new Color(paint, paint * 0.86f, paint * 0.3f);
                }
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>Pavement slabs with joints.</summary>
    public static Texture2D Pavement(int size = 128)
    {
        var tex = new Texture2D(size, size, "pavement");
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // A noise cell is 16 texels, so size must be at least 16 to avoid a zero period. A
                // multiple of 32 makes both noise and slabs repeat whole.
                var n = Fractal(x / 16f, y / 16f, size / 16, 3, 21u);
                var joint = x % 32 < 1 || y % 32 < 1;
                // Seeded by slab index, not texel, so a whole slab shares one tint.
                var slab = Rand((uint)(x / 32), (uint)(y / 32)) * 0.06f;
                var g = joint ? 0.35f : 0.55f + (n * 0.12f) + slab;
                tex.SetPixel(x, y, new Color(g, g * 0.98f, g * 0.94f));
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// A building facade: four floors by four window bays per repeat, wall material with grime,
    /// window frames, glass with sky reflection, some windows lit warm.
    /// </summary>
    public static Texture2D Facade(int variant, int size = 256)
    {
        var tex = new Texture2D(size, size, "facade" + variant);
        var wallColors = new[]
        {
            new Color(0.62f, 0.55f, 0.47f), new Color(0.72f, 0.7f, 0.66f), new Color(0.5f, 0.32f, 0.26f),
            new Color(0.38f, 0.42f, 0.48f), new Color(0.78f, 0.72f, 0.58f),
        };
        // Variant must not be negative, or the index would be too. Colours recur every five
        // variants, but window shape follows divisibility by 2 and 3: variant 5 has the colour of
        // 0 with wider, lower windows.
        var wall = wallColors[variant % wallColors.Length];
        var bays = 4;
        var cell = size / bays;
        var winW = variant % 2 == 0 ? 0.55f : 0.7f;
        var winH = variant % 3 == 0 ? 0.6f : 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var cx = (x % cell) / (float)cell;
                var cy = (y % cell) / (float)cell;
                var bx = (uint)(x / cell);
                var by = (uint)(y / cell);
                var n = Fractal(x / 8f, y / 8f, size / 8, 3, (uint)variant + 40u);
                // Grime grows with cy, from none at the top of a storey to strongest at its
                // bottom. The period size / 64 requires a size of at least 64.
                var grime = Fractal(x / 64f, y / 32f, size / 64, 2, 3u) * 0.15f * cy;
                var c = wall * (0.85f + (n * 0.25f) - grime);
                var wx0 = (1f - winW) * 0.5f;
                var wy0 = (1f - winH) * 0.45f;
                var inFrame = cx > wx0 - 0.04f && cx < 1f - wx0 + 0.04f && cy > wy0 - 0.04f && cy < wy0 + winH + 0.06f;
                var inGlass = cx > wx0 && cx < 1f - wx0 && cy > wy0 && cy < wy0 + winH;
                // The frame area includes the glass, so it must be painted first; the glass then
                // covers all but the border.
                if (inFrame)
                {
                    c = new Color(0.2f, 0.2f, 0.22f);
                }
                if (inGlass)
                {
                    // Drawn per bay and floor, so a window is lit as a whole, about 28% of them.
                    // The variant offset gives each facade its own pattern.
                    var lit = Rand(bx + ((uint)variant * 31u), by) > 0.72f;
                    var reflect = 1f - ((cy - wy0) / winH);
                    var mullion = MathF.Abs(cx - 0.5f) < 0.015f;
                    c = lit
                        ? new Color(0.95f, 0.82f, 0.52f) * (0.8f + (0.2f * n))
                        : Color.Lerp(new Color(0.1f, 0.14f, 0.2f), new Color(0.45f, 0.55f, 0.68f), reflect * 0.7f);
                    if (mullion)
                    {
                        c = new Color(0.2f, 0.2f, 0.22f);
                    }
                }
                else if (cy > wy0 + winH + 0.06f && cy < wy0 + winH + 0.1f && cx > wx0 - 0.06f && cx < 1f - wx0 + 0.06f)
                {
                    c = wall * 1.15f; // sill
                }
                tex.SetPixel(x, y, c with { A = 1f });
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// The sky dome, wrapped round by u and from zenith (v = 0) to below the horizon (v = 1):
    /// a blue gradient, a haze at the horizon and drifting cumulus.
    /// </summary>
    public static Texture2D Sky(int width = 512, int height = 256)
    {
        // Every texel of the sky is seen enlarged: filtered, without smaller copies.
        var tex = new Texture2D(width, height, "sky") { Mipmaps = false };
        var zenith = new Color(0.18f, 0.36f, 0.72f);
        var horizon = new Color(0.72f, 0.82f, 0.92f);
        var ground = new Color(0.55f, 0.58f, 0.6f);
        for (var y = 0; y < height; y++)
        {
            var v = (float)y / (height - 1);
            for (var x = 0; x < width; x++)
            {
                // Divides by width, not width - 1, because u = 1 is the same direction as u = 0; v
                // does reach 1 on the last row.
                var u = (float)x / width;
                Color c;
                if (v < 0.5f)
                {
                    // The power holds the zenith blue for longer and gathers haze low down:
                    // halfway to the horizon, t is only 0.22.
                    var t = MathF.Pow(v / 0.5f, 2.2f);
                    c = Color.Lerp(zenith, horizon, t);
                    var clouds = Fractal(u * 8f, v * 6f, 8, 5, 77u);
                    // Noise below 0.52 is clear sky and 0.77 or more is full cloud, thinned to 40%
                    // at the horizon.
                    var cover = Math.Clamp((clouds - 0.52f) * 4f, 0f, 1f) * (1f - (t * 0.6f));
                    var shade = 0.82f + (Fractal(u * 16f, v * 12f, 16, 2, 78u) * 0.18f);
                    c = Color.Lerp(c, new Color(shade, shade, shade * 1.02f), cover * 0.85f);
                }
                else
                {
                    // Starts at the horizon colour, matching the upper half, and reaches the
                    // ground colour at v = 0.67.
                    c = Color.Lerp(horizon, ground, Math.Clamp((v - 0.5f) * 6f, 0f, 1f));
                }
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>A placeholder advert: bold diagonal stripes, a badge and a frame, in the house colours.</summary>
    public static Texture2D AdvertPlaceholder(int width = 512, int height = 128)
    {
        var tex = new Texture2D(width, height, "advert");
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var stripe = ((x + y) / 24) % 2 == 0;
                var c = stripe ? new Color(0.08f, 0.2f, 0.55f) : new Color(0.1f, 0.26f, 0.66f);
                // Both axes are scaled by height, which keeps the badge round on a wide texture.
                var dx = (x - (height * 0.6f)) / (height * 0.38f);
                var dy = (y - (height * 0.5f)) / (height * 0.38f);
                var r = MathF.Sqrt((dx * dx) + (dy * dy));
                if (r < 1f)
                {
                    // A siren badge: red and blue halves with a white rim.
                    c = r > 0.86f ? Color.White : dx < 0 ? new Color(0.9f, 0.12f, 0.12f) : new Color(0.15f, 0.45f, 1f);
                }
                var bar = y > height * 0.3f && y < height * 0.7f && x > height * 1.3f && x < width - (height * 0.3f);
                // The bar area holds rows 0, 1 and 2; the even ones are painted and row 1 is the
                // gap. The cast also yields 0 just above the area, so the bar test is needed too.
                var barRow = (int)((y - (height * 0.3f)) / (height * 0.14f));
                if (bar && barRow % 2 == 0)
                {
                    c = barRow == 0 ? new Color(1f, 0.85f, 0.2f) : new Color(0.92f, 0.94f, 1f);
                }
                if (x < 4 || y < 4 || x >= width - 4 || y >= height - 4)
                {
                    c = new Color(1f, 0.85f, 0.2f);
                }
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>A round soft spot, white with alpha falling to 0 at the edge (shadows, particles, glows).</summary>
    public static Texture2D SoftDisc(int size = 64, float hardness = 0.35f)
    {
        var tex = new Texture2D(size, size, "soft-disc");
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Sampling at texel centres makes the disc symmetric: at size 64 the ends are
                // -0.984 and 0.984.
                var dx = ((x + 0.5f) / size * 2f) - 1f;
                var dy = ((y + 0.5f) / size * 2f) - 1f;
                var r = MathF.Sqrt((dx * dx) + (dy * dy));
                // Testing r >= 1 first means a hardness of 1 never reaches the division by zero.
                // With 0.35, r = 0.675 gives 0.5.
                var a = r >= 1f ? 0f : r <= hardness ? 1f : 1f - ((r - hardness) / (1f - hardness));
                a = a * a * (3f - (2f * a));
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }
        tex.Repeat = false;
        tex.Apply();
        return tex;
    }

    /// <summary>A flat-roof texture: gravel with vents.</summary>
    public static Texture2D Roof(int size = 64)
    {
        var tex = new Texture2D(size, size, "roof");
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Cells are 4 texels wide, so size should be a multiple of 4 to tile, and at least
                // 4.
                var g = 0.3f + (Fractal(x / 4f, y / 4f, size / 4, 3, 91u) * 0.15f);
                tex.SetPixel(x, y, new Color(g, g, g * 0.95f));
            }
        }
        tex.Apply();
        return tex;
    }
}
