using System.Numerics;
using Raylib_cs;

namespace SirenRider.Rendering;

/// <summary>
/// Draws the world straight into the window, or below full scale into an off-screen picture that is
/// then stretched over the window (smoothly), so a slow renderer shades fewer pixels; the interface
/// is drawn over it afterwards at the window's own resolution.
/// </summary>
internal sealed class ScaledView(float scale) : IDisposable
{
    private RenderTexture2D target;

    /// <summary>Share of the window's width and height the world is drawn at; the settings change it while playing.</summary>
    public float Scale { get; set; } = scale;

    public void Draw(SceneRenderer scene, int width, int height)
    {
        if (Scale >= GraphicsDefaults.MaxRenderScale || width <= 0 || height <= 0)
        {
            scene.Draw(width, height);
            return;
        }
        var w = Math.Max(1, (int)MathF.Round(width * Scale));
        var h = Math.Max(1, (int)MathF.Round(height * Scale));
        if (target.Id == 0 || target.Texture.Width != w || target.Texture.Height != h)
        {
            Release();
            target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(target);
        scene.Draw(w, h);
        Raylib.EndTextureMode();
        // Copied, not blended: translucent surfaces leave the picture's alpha below one.
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0f, 0f, w, -h), new Rectangle(0f, 0f, width, height), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Release()
    {
        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
            target = default;
        }
    }

    public void Dispose() => Release();
}
