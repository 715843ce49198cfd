namespace SirenRider.Engine.Services;

/// <summary>
/// The window and drawing settings a player may change from the game's settings: full screen, vertical sync and
/// the share of the window the world is drawn at take effect at once, multisampling from the next start (the
/// window is made with it). The desktop host applies them to its window; without one they are only stored.
/// </summary>
public interface IDisplaySettings
{
    bool FullScreen { get; set; }

    bool VSync { get; set; }

    /// <summary>Four samples a pixel, from the next start.</summary>
    bool Multisampling { get; set; }

    /// <summary>Percent of the window's width and height the world is drawn at, <see cref="StoredDisplaySettings.MinRenderScale"/>-100.</summary>
    int RenderScale { get; set; }

    /// <summary>High graphics quality (the sun's shadow map, facades in relief near the camera); low is the fastest.</summary>
    bool HighQuality { get; set; }
}

/// <summary>The display settings as the preference store keeps them, under the host's keys; nothing is applied.</summary>
public class StoredDisplaySettings : IDisplaySettings
{
    public const string FullScreenKey = "host.window.fullscreen";
    public const string VSyncKey = "host.window.vsync";
    public const string MultisamplingKey = "host.window.msaa";
    public const string RenderScaleKey = "host.render.scale";
    public const string QualityKey = "host.render.quality";

    public const int MinRenderScale = 50;

    /// <summary>The one without a window: it holds no state of its own, so one serves every run.</summary>
    public static readonly StoredDisplaySettings Shared = new();

    public virtual bool FullScreen
    {
        get => Preferences.GetBool(FullScreenKey, false);
        set => Preferences.SetBool(FullScreenKey, value);
    }

    public virtual bool VSync
    {
        get => Preferences.GetBool(VSyncKey, true);
        set => Preferences.SetBool(VSyncKey, value);
    }

    /// <summary>The stored choice; with none stored, off (the host knows what the machine chose).</summary>
    public virtual bool Multisampling
    {
        get => Preferences.GetInt(MultisamplingKey, 0) > 0;
        set => Preferences.SetBool(MultisamplingKey, value);
    }

    /// <summary>The stored percentage, brought into range; a stored value that is no percentage at all reads as 100.</summary>
    public virtual int RenderScale
    {
        get
        {
            var p = Preferences.GetInt(RenderScaleKey, 100);
            return p <= 0 || p > 1000 ? 100 : Math.Clamp(p, MinRenderScale, 100);
        }
        set => Preferences.SetInt(RenderScaleKey, Math.Clamp(value, MinRenderScale, 100));
    }

    /// <summary>The stored choice (1 high, 0 low); with none stored, low (the host knows what the machine chose).</summary>
    public virtual bool HighQuality
    {
        get => Preferences.GetInt(QualityKey, 0) == 1;
        set => Preferences.SetInt(QualityKey, value ? 1 : 0);
    }
}
