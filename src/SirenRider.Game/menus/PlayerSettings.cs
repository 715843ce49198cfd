using SirenRider.Engine.Audio;
using SirenRider.Engine.Services;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Menus;

/// <summary>
/// The player's settings that are not progress: music and sound volume, the minimap, the key hints, the camera
/// view a ride starts in and whether traffic pulls over for the siren. Each lives under a key of its own in the preference store (never in the saved record);
/// a stored value out of range reads as the nearest sound one. Reading is a look-up in the store, cheap enough for
/// every frame.
/// </summary>
public static class PlayerSettings
{
    public const string MusicVolumeKey = "settings.music.volume";
    public const string SoundVolumeKey = "settings.sound.volume";
    public const string MinimapKey = "settings.minimap";
    public const string MinimapNorthUpKey = "settings.minimap.northup";
    public const string KeyHintsKey = "settings.keyhints";
    public const string CameraViewKey = "settings.camera.view";

    /// <summary>Camera views: the chase view and the bike's own viewpoints after it.</summary>
    public static readonly string[] CameraViews = ["CHASE", "COCKPIT", "SIDE"];

    /// <summary>Music volume in percent, 0-100.</summary>
    public static int MusicVolume
    {
        get => Percent(MusicVolumeKey);
        set
        {
            Preferences.SetInt(MusicVolumeKey, Math.Clamp(value, 0, 100));
            ApplyAudio();
        }
    }

    /// <summary>Volume of every other sound (effects, engines, traffic) in percent, 0-100.</summary>
    public static int SoundVolume
    {
        get => Percent(SoundVolumeKey);
        set
        {
            Preferences.SetInt(SoundVolumeKey, Math.Clamp(value, 0, 100));
            ApplyAudio();
        }
    }

    public static bool MinimapShown
    {
        get => Preferences.GetBool(MinimapKey, true);
        set => Preferences.SetBool(MinimapKey, value);
    }

    /// <summary>The minimap keeps north up instead of turning with the rider.</summary>
    public static bool MinimapNorthUp
    {
        get => Preferences.GetBool(MinimapNorthUpKey, false);
        set => Preferences.SetBool(MinimapNorthUpKey, value);
    }

    /// <summary>The short hint of the ride keys shows when the keyboard or a gamepad takes over.</summary>
    public static bool KeyHints
    {
        get => Preferences.GetBool(KeyHintsKey, true);
        set => Preferences.SetBool(KeyHintsKey, value);
    }

    /// <summary>Lane traffic pulls over for the bike's siren (off unless switched on).</summary>
    public static bool TrafficYieldsToSiren
    {
        get => TrafficLaneManager.YieldsToSirenSetting;
        set => Preferences.SetBool(TrafficLaneManager.YieldToSirenKey, value);
    }

    /// <summary>The camera view a ride starts in: 0 chase, then the viewpoints of <see cref="CameraViews"/>.</summary>
    public static int CameraView
    {
        get => Math.Clamp(Preferences.GetInt(CameraViewKey, 0), 0, CameraViews.Length - 1);
        set => Preferences.SetInt(CameraViewKey, Math.Clamp(value, 0, CameraViews.Length - 1));
    }

    /// <summary>
    /// Gain for a volume in percent: the square of its share, so equal steps sound like equal steps (loudness
    /// follows the logarithm of the power, and a straight line would put all the change in the bottom few steps).
    /// </summary>
    public static float Gain(int percent)
    {
        var share = Math.Clamp(percent, 0, 100) / 100f;
        return share * share;
    }

    /// <summary>Hands the stored volumes to the audio (at start-up and after every change).</summary>
    public static void ApplyAudio()
    {
        AudioListener.MusicVolume = Gain(MusicVolume);
        AudioListener.EffectsVolume = Gain(SoundVolume);
    }

    private static int Percent(string key) => Math.Clamp(Preferences.GetInt(key, 100), 0, 100);
}
