using SirenRider.Engine.Rendering;

namespace SirenRider.Content.City;

/// <summary>The city's generated textures: facades, asphalt, grass and the sky. Made once and shared.</summary>
public static class CityTextures
{
    private static readonly Lazy<Texture2D[]> facades = new(() =>
    [
        Facade("facade office", 32, 32, 2, 30, 5, 29, new Color(0.32f, 0.42f, 0.52f), new Color(0.55f, 0.66f, 0.75f)),
        Facade("facade flats", 32, 32, 9, 23, 9, 25, new Color(0.16f, 0.2f, 0.26f), new Color(0.4f, 0.45f, 0.5f)),
        Facade("facade ribbon", 32, 32, 1, 31, 8, 22, new Color(0.22f, 0.36f, 0.38f), new Color(0.42f, 0.6f, 0.6f)),
        Facade("facade shops", 32, 32, 6, 26, 4, 26, new Color(0.25f, 0.22f, 0.18f), new Color(0.6f, 0.55f, 0.42f)),
    ]);

    private static readonly Lazy<Texture2D> asphalt = new(() => Noise("asphalt", 64, new Color(0.9f, 0.9f, 0.9f), 0.12f, 11));
    private static readonly Lazy<Texture2D> grass = new(() => Noise("grass", 64, new Color(0.95f, 1f, 0.9f), 0.18f, 23));
    private static readonly Lazy<Texture2D> sky = new(SkyTexture);

    /// <summary>Facade tiles of one window bay by one floor; the tile's corner is plain wall for roofs.</summary>
    public static IReadOnlyList<Texture2D> Facades => facades.Value;

    public static Texture2D Asphalt => asphalt.Value;

    public static Texture2D Grass => grass.Value;

    /// <summary>The haze at the skyline; the city's fog is this colour, so what the fog swallows meets the sky without a seam.</summary>
    public static readonly Color Horizon = new(0.7f, 0.78f, 0.86f);

    /// <summary>Sky panorama: u runs round the horizon, v from the zenith (0) to below the horizon (1).</summary>
    public static Texture2D Sky => sky.Value;

    private static Texture2D Facade(string name, int w, int h, int x0, int x1, int y0, int y1, Color glass, Color glint)
    {
        var t = new Texture2D(w, h, name);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var c = Color.White;
                if (x >= x0 && x < x1 && y >= y0 && y < y1)
                {
                    // A lighter streak across the pane reads as a reflection.
                    var streak = (x - x0 + (y1 - y)) % 14 < 3;
                    c = streak ? glint : glass;
                }
                else if (y == y1 || y == y1 + 1)
                {
                    c = new Color(0.82f, 0.82f, 0.8f);
                }
                t.SetPixel(x, y, c);
            }
        }
        t.Apply();
        return t;
    }

    private static Texture2D Noise(string name, int size, Color baseColor, float amount, int seed)
    {
        var rng = new Random(seed);
        var t = new Texture2D(size, size, name);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var n = 1f - (amount * (float)rng.NextDouble());
                t.SetPixel(x, y, new Color(baseColor.R * n, baseColor.G * n, baseColor.B * n));
            }
        }
        t.Apply();
        return t;
    }

    private static Texture2D SkyTexture()
    {
        const int w = 512;
        const int h = 256;
        // Every texel of the sky is seen enlarged: filtered, without smaller copies.
        var t = new Texture2D(w, h, "sky day") { Mipmaps = false };
        var zenith = new Color(0.22f, 0.42f, 0.78f);
        var below = new Color(0.62f, 0.66f, 0.7f);
        var rng = new Random(5);
        var lattice = new float[17, 9];
        for (var i = 0; i < 17; i++)
        {
            for (var j = 0; j < 9; j++)
            {
                lattice[i, j] = (float)rng.NextDouble();
            }
        }
        var sunlit = new Color(0.98f, 0.98f, 0.97f);
        var shade = new Color(0.68f, 0.72f, 0.8f);
        for (var y = 0; y < h; y++)
        {
            var v = (float)y / (h - 1);
            var elevation = 1f - (v * 2f);
            for (var x = 0; x < w; x++)
            {
                Color c;
                if (elevation < 0f)
                {
                    c = Color.Lerp(Horizon, below, MathF.Min(1f, -elevation * 4f));
                }
                else
                {
                    c = Color.Lerp(Horizon, zenith, MathF.Pow(elevation, 0.55f));
                    // Cumulus from three octaves of wrapped value noise: firm edges, lit tops, grey bellies,
                    // flattened and crowded toward the horizon and gone into the haze right at it.
                    var u = x / (float)w * 16f;
                    var s = v * 16f;
                    var n = (ValueNoise(lattice, u, s) * 0.55f) + (ValueNoise(lattice, u * 2f, s * 2f) * 0.3f) +
                        (ValueNoise(lattice, u * 4f, s * 4f) * 0.15f);
                    var density = Math.Clamp((n - 0.5f) * 4f, 0f, 1f) * Math.Clamp(elevation * 12f, 0f, 1f) * (1f - (elevation * 0.5f));
                    var above = Math.Clamp((n - 0.5f) * 2.5f, 0f, 1f);
                    var cloud = Color.Lerp(shade, sunlit, 0.35f + (0.65f * above));
                    c = Color.Lerp(c, cloud, MathF.Min(0.92f, density));
                }
                t.SetPixel(x, y, c);
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>Smooth noise that repeats every 16 along x (round the horizon) and every 8 along y.</summary>
    private static float ValueNoise(float[,] lattice, float x, float y)
    {
        var x0 = (int)MathF.Floor(x);
        var yi = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - yi;
        fx = fx * fx * (3f - (2f * fx));
        fy = fy * fy * (3f - (2f * fy));
        var y0 = yi % 8;
        var y1 = (yi + 1) % 8;
        var a = lattice[x0 % 16, y0];
        var b = lattice[(x0 + 1) % 16, y0];
        var c = lattice[x0 % 16, y1];
        var d = lattice[(x0 + 1) % 16, y1];
        return (a + ((b - a) * fx)) + (((c + ((d - c) * fx)) - (a + ((b - a) * fx))) * fy);
    }
}
