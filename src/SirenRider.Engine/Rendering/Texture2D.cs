namespace SirenRider.Engine.Rendering;

/// <summary>
/// An image in memory (RGBA, 8 bits a channel, rows from the top). The renderer uploads it and
/// uploads again when <see cref="Version"/> changes; <see cref="Release"/> frees the upload.
/// </summary>
public sealed class Texture2D
{
    private static int live;

    public Texture2D(int width, int height, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[checked(width * height * 4)];
        Interlocked.Increment(ref live);
    }

    /// <summary>Textures made and not yet released (leak checks across scene loads).</summary>
    public static int LiveCount => Volatile.Read(ref live);

    public string Name { get; set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; private set; }

    public bool Repeat { get; set; } = true;

    public bool Smooth { get; set; } = true;

    /// <summary>
    /// Smaller copies for surfaces seen from afar or at a slant (ground, facades). A texture only ever seen
    /// enlarged (the sky) goes without: they buy it nothing, and on a software renderer the sky's were the
    /// dearest draw of the frame.
    /// </summary>
    public bool Mipmaps { get; set; } = true;

    public bool IsReleased { get; private set; }

    public int Version { get; private set; }

    public Color GetPixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = ((y * Width) + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    /// <summary>Replaces size and pixels at once (a decoded image).</summary>
    public void Replace(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Pixel data does not match the size", nameof(rgba));
        }
        Width = width;
        Height = height;
        Pixels = rgba;
        Apply();
    }

    /// <summary>Marks the pixels changed so the renderer uploads them again.</summary>
    public void Apply() => Version++;

    public void Release()
    {
        if (IsReleased)
        {
            return;
        }
        IsReleased = true;
        Interlocked.Decrement(ref live);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A rectangle of a texture drawn by interface images.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, float x, float y, float width, float height)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public Texture2D Texture { get; }

    /// <summary>Left edge in texture pixels.</summary>
    public float X { get; }

    /// <summary>Top edge in texture pixels.</summary>
    public float Y { get; }

    public float Width { get; }

    public float Height { get; }

    public string Name { get; set; } = "";

    /// <summary>A sprite covering the whole texture.</summary>
    public static Sprite Create(Texture2D texture) => new(texture, 0, 0, texture.Width, texture.Height);
}
