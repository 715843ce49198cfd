using SirenRider.Content.Assets;
using SirenRider.Engine.Audio;

namespace SirenRider.Content.Level;

/// <summary>The level's own sounds: the crunch of a car ramming the thief.</summary>
public static class LevelSounds
{
    public const string ThiefHit = "thief_hit";

    private const int Rate = 22050;

    public static void RegisterAll() => AudioClips.Register(ThiefHit, MakeHit);

    /// <summary>A metal crunch: a low thump under a burst of bright noise, both dying away fast.</summary>
    private static AudioClip MakeHit()
    {
        const float seconds = 0.6f;
        var samples = new float[(int)(seconds * Rate)];
        var source = new Synth.Noise(0x9E3779B9u);
        var low = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var noise = source.Next();
            low += (noise - low) * 0.12f;
            var t = (float)i / Rate;
            var thump = MathF.Sin(MathF.Tau * (70f - (40f * t)) * t) * MathF.Exp(-t * 9f);
            var crunch = ((0.55f * noise) + (0.45f * low)) * MathF.Exp(-t * 14f);
            var rattle = MathF.Sin(MathF.Tau * 1900f * t) * noise * MathF.Exp(-t * 22f) * 0.3f;
            samples[i] = 0.8f * ((0.6f * thump) + (0.7f * crunch) + rattle);
        }
        return new AudioClip(ThiefHit, samples, 1, Rate);
    }
}
