using SirenRider.Content.Assets;
using SirenRider.Engine.Audio;

namespace SirenRider.Content.Bikes;

/// <summary>Tyre sounds made from filtered noise: a squeal for skids, a rumble for rolling on loose ground.</summary>
public static class SurfaceSounds
{
    public const string Skid = "tyre_skid";
    public const string Gravel = "tyre_gravel";
    public const string Grass = "tyre_grass";

    private const int Rate = 22050;

    public static void RegisterAll()
    {
        AudioClips.Register(Skid, () => Make(Skid, 1.2f, squeal: true, cutoff: 0.35f, gain: 0.35f, seed: 11));
        AudioClips.Register(Gravel, () => Make(Gravel, 1.5f, squeal: false, cutoff: 0.08f, gain: 0.5f, seed: 23));
        AudioClips.Register(Grass, () => Make(Grass, 1.5f, squeal: false, cutoff: 0.04f, gain: 0.45f, seed: 37));
    }

    private static AudioClip Make(string name, float seconds, bool squeal, float cutoff, float gain, uint seed)
    {
        var samples = new float[(int)(seconds * Rate)];
        var source = new Synth.Noise(seed);
        var low = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            var noise = source.Next();
            low += (noise - low) * cutoff;
            var t = (float)i / Rate;
            var v = low;
            if (squeal)
            {
                // A tyre squeal wavers around 1.1 kHz.
                var f = 1100f + (60f * MathF.Sin(MathF.Tau * 5f * t));
                v = (0.6f * MathF.Sin(MathF.Tau * f * t) * (0.7f + (0.3f * low))) + (0.4f * low);
            }
            // Fade the loop's ends into each other so it repeats without a click.
            var edge = MathF.Min(1f, MathF.Min(t, seconds - t) / 0.02f);
            samples[i] = v * gain * edge;
        }
        return new AudioClip(name, samples, 1, Rate);
    }
}
