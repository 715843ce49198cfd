using SirenRider.Engine;
using SirenRider.Engine.Audio;
using SirenRider.Gameplay.Ads;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Menus;
using SirenRider.Gameplay.Progress;
using SirenRider.Gameplay.Sound;

namespace SirenRider.Gameplay.Tests;

/// <summary>A fresh engine and fresh game-wide state for one test.</summary>
internal static class Fresh
{
    public static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        AudioClips.Clear();
        return host;
    }

    /// <summary>Registers a silent clip of the given length in seconds.</summary>
    public static AudioClip Clip(string name, float seconds)
    {
        var clip = new AudioClip(name, new float[Math.Max(1, (int)(seconds * 1000))], 1, 1000);
        AudioClips.Register(clip);
        return clip;
    }

    /// <summary>Every catalogue clip, each 0.5 s long.</summary>
    public static void CatalogueClips(float seconds = 0.5f)
    {
        foreach (var n in Sfx.sfxFiles)
        {
            Clip(n, seconds);
        }
        foreach (var n in Music.musicFiles)
        {
            Clip(n, seconds);
        }
    }
}
