using System.Globalization;

namespace SirenRider.Rendering;

/// <summary>How much the world's look may cost.</summary>
internal enum GraphicsQuality
{
    /// <summary>Blob shadows under cars and riders, no shadow pass: the fastest.</summary>
    Low = 0,

    /// <summary>A sun shadow map over the streets round the camera.</summary>
    High = 1,
}

/// <summary>Graphics settings that depend on the machine: multisampling on software OpenGL, the render scale, the quality.</summary>
internal static class GraphicsDefaults
{
    public const float MinRenderScale = 0.5f;
    public const float MaxRenderScale = 1f;

    // Names under which OpenGL drivers that rasterise on the CPU report themselves.
    private static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "gdi generic", "basic render driver"];

    /// <summary>True when the OpenGL renderer string names a driver that draws on the CPU.</summary>
    public static bool IsSoftwareRenderer(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer))
        {
            return false;
        }
        foreach (var name in SoftwareNames)
        {
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The share of the window's width and height the world is drawn at (then stretched to fill it):
    /// the command line's value, else the saved percentage, else 1. Values out of range are brought
    /// into it; a saved value that is no percentage at all is ignored.
    /// </summary>
    public static float RenderScale(float? requested, int savedPercent)
    {
        if (requested is { } r && float.IsFinite(r))
        {
            return Math.Clamp(r, MinRenderScale, MaxRenderScale);
        }
        if (savedPercent <= 0 || savedPercent > 1000)
        {
            return 1f;
        }
        return Math.Clamp(savedPercent / 100f, MinRenderScale, MaxRenderScale);
    }

    /// <summary>
    /// The command line's quality, else the saved one (0 low, 1 high; anything else is ignored), else low
    /// on a driver that draws in software — where the shadow map costs more than the frame can spare —
    /// and high elsewhere.
    /// </summary>
    public static GraphicsQuality Quality(GraphicsQuality? requested, int saved, bool softwareRenderer) =>
        requested ?? saved switch
        {
            (int)GraphicsQuality.Low => GraphicsQuality.Low,
            (int)GraphicsQuality.High => GraphicsQuality.High,
            _ => softwareRenderer ? GraphicsQuality.Low : GraphicsQuality.High,
        };

    /// <summary>"low" or "high" (any case) from the command line; null for anything else.</summary>
    public static GraphicsQuality? ParseQuality(string? text) =>
        string.Equals(text, "low", StringComparison.OrdinalIgnoreCase) ? GraphicsQuality.Low :
        string.Equals(text, "high", StringComparison.OrdinalIgnoreCase) ? GraphicsQuality.High : null;

    public static string Describe(GraphicsQuality quality) => quality == GraphicsQuality.Low ? "low" : "high";

    public static string Describe(float scale) => scale >= MaxRenderScale ? "full" : (scale * 100f).ToString("0", CultureInfo.InvariantCulture) + " %";
}
