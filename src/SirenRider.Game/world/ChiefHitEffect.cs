using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Audio;
using SirenRider.Engine.Rendering;

namespace SirenRider.Gameplay.World;

/// <summary>
/// What the player sees and hears when a car rams the thief: a burst of sparks at the contact and a
/// crash, both bigger for a harder hit.
/// </summary>
public sealed class ChiefHitEffect : Behaviour
{
    public ParticleSystem? sparks;
    public AudioSource? crashAudio;
    public AudioClip? crashClip;

    /// <summary>Sparks of the lightest and of the hardest hit.</summary>
    public int minSparks = 12;
    public int maxSparks = 60;

    /// <summary>Hits the effect has shown since the level started.</summary>
    public int HitsShown { get; private set; }

    public void Play(Vector3 at, float damage)
    {
        HitsShown++;
        var strength = Math.Clamp((damage - CarAIChief.MinDamage) / (CarAIChief.MaxDamage - CarAIChief.MinDamage), 0f, 1f);
        if (sparks is not null)
        {
            sparks.Transform.Position = at;
            sparks.Emit(minSparks + (int)((maxSparks - minSparks) * strength));
        }
        if (crashAudio is not null)
        {
            crashAudio.Pitch = 1.15f - (0.3f * strength);
            crashAudio.PlayOneShot(crashClip ?? crashAudio.Clip, 0.6f + (0.4f * strength));
        }
    }
}
