using SirenRider.Engine;
using SirenRider.Engine.Audio;

namespace SirenRider.Gameplay.Sound;

/// <summary>Holds all audio while the game's time stands still (pause screens, won and lost popups).</summary>
public sealed class AudioChecker : Behaviour
{
    protected override void Update()
    {
        var manager = AppSoundManager.Get();
        if (Exists(manager))
        {
            AudioListener.Pause = Time.TimeScale == 0f;
        }
    }
}
