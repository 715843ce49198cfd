using System.Numerics;

namespace SirenRider.Engine.Rendering;

public enum ShadingMode
{
    /// <summary>Sun, ambient and hemisphere light.</summary>
    Lit,

    /// <summary>Colour and texture as they are (sky, lamps, markings).</summary>
    Unlit,
}

/// <summary>How a surface looks: colour, texture, glow. Shared by every renderer that holds it.</summary>
public sealed class Material
{
    public Material(string name = "")
    {
        Name = name;
    }

    /// <summary>A copy that can be changed without touching the original.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Color = source.Color;
        MainTexture = source.MainTexture;
        TextureScale = source.TextureScale;
        TextureOffset = source.TextureOffset;
        EmissionColor = source.EmissionColor;
        Shading = source.Shading;
        Transparent = source.Transparent;
        DoubleSided = source.DoubleSided;
        UseVertexColors = source.UseVertexColors;
    }

    public string Name { get; set; }

    public Color Color { get; set; } = Color.White;

    public Texture2D? MainTexture { get; set; }

    public Vector2 TextureScale { get; set; } = Vector2.One;

    public Vector2 TextureOffset { get; set; }

    /// <summary>Light the surface gives off (lamps, sirens); black for none.</summary>
    public Color EmissionColor { get; set; } = Color.Black;

    public ShadingMode Shading { get; set; } = ShadingMode.Lit;

    /// <summary>Drawn after opaque geometry with alpha blending.</summary>
    public bool Transparent { get; set; }

    public bool DoubleSided { get; set; }

    public bool UseVertexColors { get; set; } = true;
}
