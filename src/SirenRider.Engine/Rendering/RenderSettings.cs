using System.Numerics;

namespace SirenRider.Engine.Rendering;

/// <summary>Scene-wide look: fog, ambient and hemisphere light, the sun.</summary>
public static class RenderSettings
{
    public static bool Fog { get; set; }

    public static Color FogColor { get; set; } = new(0.7f, 0.75f, 0.8f);

    public static float FogStart { get; set; } = 80f;

    public static float FogEnd { get; set; } = 400f;

    public static Color AmbientLight { get; set; } = new(0.35f, 0.35f, 0.4f);

    /// <summary>Hemisphere light: colour from above and from below.</summary>
    public static Color SkyColor { get; set; } = new(0.55f, 0.65f, 0.8f);

    public static Color GroundColor { get; set; } = new(0.3f, 0.27f, 0.22f);

    /// <summary>Direction the sunlight travels (from the sun toward the ground).</summary>
    public static Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));

    public static Color SunColor { get; set; } = new(1f, 0.96f, 0.88f);

    public static void Reset()
    {
        Fog = false;
        FogColor = new Color(0.7f, 0.75f, 0.8f);
        FogStart = 80f;
        FogEnd = 400f;
        AmbientLight = new Color(0.35f, 0.35f, 0.4f);
        SkyColor = new Color(0.55f, 0.65f, 0.8f);
        GroundColor = new Color(0.3f, 0.27f, 0.22f);
        SunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
        SunColor = new Color(1f, 0.96f, 0.88f);
    }
}
