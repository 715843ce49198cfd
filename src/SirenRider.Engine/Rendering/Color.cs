/*
 * An immutable RGBA value whose operations return new colours. Channels are stored as given:
 * neither the constructor nor the multiplications clamp them, so products can leave 0..1. FromHsv
 * and ToHsv convert through a hue circle cut into six sectors, and alpha does not survive that
 * round trip.
 */
using System.Numerics;
using SirenRider.Engine.Mathematics;

namespace SirenRider.Engine.Rendering;

/// <summary>A colour with red, green, blue and alpha in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);
    public static readonly Color Red = new(1f, 0f, 0f);
    public static readonly Color Green = new(0f, 1f, 0f);
    public static readonly Color Blue = new(0f, 0f, 1f);
    public static readonly Color Yellow = new(1f, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping t keeps the result between a and b, so callers may pass a ratio that
        // overshoots.
        t = GameMath.Clamp01(t);
        return new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>
    /// Scales alpha along with the colour; follow with WithAlpha to dim without changing opacity.
    /// </summary>
    public static Color operator *(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A * f);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>From 0..255 channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Hue, saturation and value in 0..1 to an opaque colour.</summary>
    public static Color FromHsv(float h, float s, float v)
    {
        h = GameMath.Repeat(h, 1f) * 6f;
        s = GameMath.Clamp01(s);
        v = GameMath.Clamp01(v);
        // The whole part picks the sector, f is the position inside it. Hue 0.5 scales to 3, so i
        // = 3 and f = 0; with s = v = 1 that gives p = 0, q = 1 and the colour (0, 1, 1).
        var i = (int)MathF.Floor(h) % 6;
        var f = h - MathF.Floor(h);
        var p = v * (1f - s);
        var q = v * (1f - (s * f));
        var t = v * (1f - (s * (1f - f)));
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    /// <summary>Hue, saturation and value, each 0..1.</summary>
    public (float H, float S, float V) ToHsv()
    {
        var max = MathF.Max(R, MathF.Max(G, B));
        var min = MathF.Min(R, MathF.Min(G, B));
        var delta = max - min;
        float h = 0f;
        if (delta > 0f)
        {
            // Exact comparison works because max is a copy of one channel. Greys skip this block
            // and keep hue 0.
            if (max == R)
            {
                // Negative when blue exceeds green, hence the wrap: (1, 0, 0.5) gives -0.5, then
                // 5.5, then hue 0.917.
                h = GameMath.Repeat((G - B) / delta, 6f);
            }
            else if (max == G)
            {
                h = ((B - R) / delta) + 2f;
            }
            else
            {
                h = ((R - G) / delta) + 4f;
            }
            h /= 6f;
        }
        // The test avoids dividing by zero for black.
        var s = max <= 0f ? 0f : delta / max;
        return (h, s, max);
    }
}
