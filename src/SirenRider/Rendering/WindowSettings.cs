using Raylib_cs;
using SirenRider.Engine;
using SirenRider.Engine.Services;

namespace SirenRider.Rendering;

/// <summary>The display settings applied to the open window as they change, and stored as they always are.</summary>
internal sealed class WindowSettings(ScaledView view, bool multisampling, SceneRenderer scene) : StoredDisplaySettings
{
    public override bool FullScreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value != FullScreen)
            {
                Raylib.ToggleBorderlessWindowed();
            }
            base.FullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        }
    }

    public override bool VSync
    {
        get => Raylib.IsWindowState(ConfigFlags.VSyncHint);
        set
        {
            if (value)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
            base.VSync = value;
        }
    }

    /// <summary>The stored choice, or what this window was made with while nothing is stored.</summary>
    public override bool Multisampling
    {
        get => Preferences.HasKey(MultisamplingKey) ? base.Multisampling : multisampling;
        set => base.Multisampling = value;
    }

    public override int RenderScale
    {
        get => (int)MathF.Round(view.Scale * 100f);
        set
        {
            base.RenderScale = value;
            view.Scale = GraphicsDefaults.RenderScale(null, base.RenderScale);
        }
    }

    /// <summary>What the renderer draws now; a change applies at the next frame and is stored.</summary>
    public override bool HighQuality
    {
        get => scene.Quality == GraphicsQuality.High;
        set
        {
            scene.Quality = value ? GraphicsQuality.High : GraphicsQuality.Low;
            base.HighQuality = value;
            Log.Info($"Graphics quality {GraphicsDefaults.Describe(scene.Quality)}");
        }
    }
}
