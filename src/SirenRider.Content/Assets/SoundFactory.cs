using SirenRider.Engine.Audio;
using static SirenRider.Content.Assets.Synth;

namespace SirenRider.Content.Assets;

/// <summary>The game's sounds, synthesised: interface blips, engines, siren, crashes, horns and the music.</summary>
public static class SoundFactory
{
    private static AudioClip Mono(string name, float[] samples) => new(name, samples, 1, Rate);

    /// <summary>A short, dry button click: a bright tick over a tiny noise burst.</summary>
    public static AudioClip Click()
    {
        var x = Buffer(0.06);
        var noise = new Noise(7);
        var bp = Biquad.BandPass(4200f, 1.2f);
        for (var i = 0; i < x.Length; i++)
        {
            var t = (float)i / Rate;
            var tick = MathF.Sin(MathF.Tau * 2300f * t) * Decay(t, 0.006f);
            var body = MathF.Sin(MathF.Tau * 1150f * t) * Decay(t, 0.012f) * 0.4f;
            var burst = bp.Process(noise.Next()) * Decay(t, 0.002f) * 1.5f;
            x[i] = tick + body + burst;
        }
        return Mono(GameAssets.Clips.Click, Fade(Normalize(x, -3f), 0.0005f, 0.01f));
    }

    private static void Bell(float[] x, float start, float freq, float level, float tau)
    {
        var s0 = (int)(start * Rate);
        for (var i = s0; i < x.Length; i++)
        {
            var t = (float)(i - s0) / Rate;
            var env = Decay(t, tau) * MathF.Min(1f, t / 0.002f);
            if (t > 0.01f && env < 1e-4f)
            {
                break;
            }
            x[i] += level * env * (MathF.Sin(MathF.Tau * freq * t) + (0.35f * MathF.Sin(MathF.Tau * freq * 2.01f * t) * Decay(t, tau * 0.4f)) +
                (0.2f * MathF.Sin(MathF.Tau * freq * 3.98f * t) * Decay(t, tau * 0.2f)));
        }
    }

    /// <summary>A rising four-note chime with sparkle: a character picked, a bonus won.</summary>
    public static AudioClip Bonus()
    {
        var x = Buffer(0.9);
        float[] notes = [1046.5f, 1318.5f, 1568f, 2093f];
        for (var n = 0; n < notes.Length; n++)
        {
            Bell(x, n * 0.065f, notes[n], n == notes.Length - 1 ? 0.9f : 0.6f, n == notes.Length - 1 ? 0.25f : 0.12f);
        }
        var noise = new Noise(99);
        for (var k = 0; k < 14; k++)
        {
            Bell(x, 0.2f + (k * 0.03f), 3000f + (noise.Range(0f, 1f) * 3000f), 0.08f, 0.04f);
        }
        Reverb(x, 0.25f, 0.8f);
        return Mono(GameAssets.Clips.Bonus, Fade(Normalize(x, -2f), 0.001f, 0.08f));
    }

    /// <summary>The classic two-note coin pickup, square-ish and a little filtered.</summary>
    public static AudioClip Coins()
    {
        var x = Buffer(0.55);
        var lp = Biquad.LowPass(6000f);
        double phase = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var t = (float)i / Rate;
            var f = t < 0.075f ? 987.77f : 1318.51f;
            phase += f / Rate;
            var env = t < 0.075f ? 1f : Decay(t - 0.075f, 0.14f);
            x[i] = lp.Process(Square(phase, 7) * env * MathF.Min(1f, t / 0.002f));
        }
        Reverb(x, 0.15f, 0.6f);
        return Mono(GameAssets.Clips.Coins, Fade(Normalize(x, -3f), 0.001f, 0.05f));
    }

    /// <summary>
    /// An engine loop of a four-cylinder bike at <paramref name="rpm"/>: firing pulses through exhaust
    /// resonances, a slight cylinder-to-cylinder imbalance, intake hiss and gear whine. The pulse
    /// pattern repeats exactly over the loop, so the loop point is seamless.
    /// </summary>
    public static AudioClip Engine(string name, float rpm)
    {
        var firing = rpm / 60f * 2f; // four-stroke, four cylinders: two firings per revolution
        // A whole number of firing cycles close to 1.2 s (and at least 24), so the loop repeats exactly.
        var cycles = Math.Max(24, (int)MathF.Round(firing * 1.2f));
        var period = Rate / firing;
        var loopLength = (int)MathF.Round(cycles * period);
        var warm = loopLength;
        var fade = Rate / 100;
        var total = warm + loopLength + fade;
        var pulses = new float[total];
        var noise = new Noise((uint)rpm);
        var jitter = new float[cycles];
        var level = new float[cycles];
        for (var c = 0; c < cycles; c++)
        {
            jitter[c] = noise.Range(-0.04f, 0.04f) * period;
            level[c] = (c % 4 == 2 ? 0.8f : c % 4 == 0 ? 1.1f : 1f) * noise.Range(0.9f, 1.1f);
        }
        for (var c = 0; c < cycles * 2; c++)
        {
            var at = (c * loopLength / (double)cycles) + jitter[c % cycles];
            var start = (int)at;
            var width = Math.Max(4, (int)(period * 0.35f));
            for (var k = 0; k < width * 4 && start + k < total; k++)
            {
                if (start + k < 0)
                {
                    continue;
                }
                var t = k / (float)width;
                pulses[start + k] += level[c % cycles] * MathF.Exp(-t * 2.2f) * MathF.Sin(MathF.PI * MathF.Min(1f, t * 4f));
            }
        }
        // Exhaust pipe and airbox resonances shift up a little with revs.
        var r1 = Biquad.BandPass(90f + (rpm * 0.012f), 1.5f);
        var r2 = Biquad.BandPass(320f + (rpm * 0.03f), 2.5f);
        var r3 = Biquad.BandPass(1200f + (rpm * 0.08f), 3f);
        var lp = Biquad.LowPass(2500f + (rpm * 0.4f));
        var hiss = Biquad.BandPass(2500f + (rpm * 0.2f), 0.8f);
        var noiseLoop = new float[loopLength];
        for (var i = 0; i < loopLength; i++)
        {
            noiseLoop[i] = noise.Next();
        }
        var x = new float[loopLength + fade];
        var whineFreq = MathF.Round(firing * 6f * loopLength / Rate) * Rate / loopLength; // whole cycles per loop
        for (var i = 0; i < total; i++)
        {
            var p = pulses[i];
            var y = (r1.Process(p) * 1.2f) + (r2.Process(p) * 0.8f) + (r3.Process(p) * 0.25f) + (p * 0.3f);
            y = lp.Process(y);
            var h = hiss.Process(noiseLoop[i % loopLength]) * (0.04f + (rpm / 60000f));
            var s = MathF.Tanh((y * 1.6f) + h);
            if (i >= warm)
            {
                var t = (float)(i - warm) / Rate;
                s += MathF.Sin(MathF.Tau * whineFreq * t) * 0.02f * (rpm / 7000f);
                x[i - warm] = s;
            }
        }
        return Mono(name, Normalize(LoopCrossfade(x, loopLength), -3f));
    }

    /// <summary>
    /// A police wail: the tone climbs from about 650 Hz to 1450 Hz and falls back over 4.2 s through a
    /// horn loudspeaker's band, with a faint street echo. The phase closes over the loop, so it repeats without a seam.
    /// </summary>
    public static AudioClip Siren()
    {
        const float period = 4.2f;
        const float rise = 1.7f;
        const float lo = 650f;
        const float hi = 1450f;
        var loop = (int)(period * Rate);
        float FreqAt(float t)
        {
            t %= period;
            if (t < rise)
            {
                var u = t / rise;
                return lo + ((hi - lo) * (1f - ((1f - u) * (1f - u))));
            }
            var d = (t - rise) / (period - rise);
            return hi - ((hi - lo) * d * d * (3f - (2f * d)));
        }
        double cyclesPerLoop = 0;
        for (var i = 0; i < loop; i++)
        {
            cyclesPerLoop += FreqAt((float)i / Rate) / Rate;
        }
        var scale = Math.Round(cyclesPerLoop) / cyclesPerLoop;
        // The horn's overdrive runs at four times the output rate, so the harmonics it makes above
        // 22 kHz are filtered off instead of folding back as falling whistles against the rising wail.
        // One loop plus a settling lead-in is rendered; the tone is periodic, so the lead-in is the loop's end.
        const int over = 4;
        var fastRate = Rate * over;
        var fastLoop = loop * over;
        var leadIn = fastRate / 10;
        var fast = new float[leadIn + fastLoop];
        var horn = Biquad.BandPass(1300f, 0.7f, fastRate);
        var body = Biquad.LowPass(5000f, 0.707f, fastRate);
        double phase = 0;
        for (var i = 0; i < fast.Length; i++)
        {
            var t = (float)((i - leadIn + fastLoop) % fastLoop) / fastRate;
            var f = FreqAt(t) * (float)scale;
            phase += f / fastRate;
            var raw = (Square(phase, HarmonicsFor(f, 9)) * 0.7f) + (Saw(phase, HarmonicsFor(f, 6)) * 0.3f);
            fast[i] = MathF.Tanh(body.Process((horn.Process(raw) * 2.5f) + (raw * 0.3f)) * 1.5f);
        }
        var dry = Decimate(fast, over);
        // Three loops for the echo; the middle one is taken, so the echo tail wraps round seamlessly.
        var x = new float[loop * 3];
        for (var i = 0; i < x.Length; i++)
        {
            x[i] = dry[(leadIn / over) + (i % loop)];
        }
        Reverb(x, 0.18f, 1.3f, 0.7f);
        var y = new float[loop];
        Array.Copy(x, loop, y, 0, loop);
        return Mono(GameAssets.Clips.PoliceSiren, Normalize(y, -2f));
    }

    /// <summary>A nitro burst: a hissing rush that opens up and a rising turbine whine.</summary>
    public static AudioClip Nitro()
    {
        var x = Buffer(1.6);
        var noise = new Noise(31);
        var bp = Biquad.BandPass(500f, 0.9f);
        var hp = Biquad.HighPass(300f);
        double phase = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var t = (float)i / Rate;
            var sweep = 500f + (2600f * MathF.Min(1f, t / 0.9f));
            if (i % 64 == 0)
            {
                bp.Set(sweep, 0.9f, 2);
            }
            var env = Ahr(t, 0.05f, 0.8f, 0.75f);
            var rush = bp.Process(noise.Next()) * 1.6f;
            var burst = hp.Process(noise.Next()) * Decay(t, 0.08f) * 0.8f;
            var f = 320f + (700f * MathF.Min(1f, t / 1.1f));
            phase += f / Rate;
            var whine = (MathF.Sin((float)(MathF.Tau * (phase % 1.0))) + (0.3f * MathF.Sin((float)(MathF.Tau * ((phase * 2) % 1.0))))) * 0.25f;
            x[i] = (rush + whine) * env + burst;
        }
        return Mono(GameAssets.Clips.Nitro, Fade(Normalize(x, -2f), 0.001f, 0.1f));
    }

    /// <summary>A gear change: the selector's metallic clunk and a short drop in the engine note.</summary>
    public static AudioClip GearChange()
    {
        var x = Buffer(0.3);
        var noise = new Noise(5);
        var lp = Biquad.LowPass(1800f);
        for (var i = 0; i < x.Length; i++)
        {
            var t = (float)i / Rate;
            var clunk = (MathF.Sin(MathF.Tau * 170f * t) * Decay(t, 0.03f)) + (MathF.Sin(MathF.Tau * 910f * t) * Decay(t, 0.012f) * 0.5f) +
                (MathF.Sin(MathF.Tau * 1730f * t) * Decay(t, 0.008f) * 0.3f);
            var click = lp.Process(noise.Next()) * Decay(t, 0.004f) * 1.2f;
            var second = t > 0.06f ? MathF.Sin(MathF.Tau * 240f * (t - 0.06f)) * Decay(t - 0.06f, 0.02f) * 0.4f : 0f;
            x[i] = clunk + click + second;
        }
        return Mono(GameAssets.Clips.GearChange, Fade(Normalize(x, -3f), 0.0005f, 0.03f));
    }

    /// <summary>A vehicle collision: a heavy thump, crumpling metal, rattles and a scatter of glass.</summary>
    public static AudioClip Impact()
    {
        var x = Buffer(1.2);
        var noise = new Noise(1234);
        var crunch = Biquad.LowPass(2200f, 0.9f);
        var crunchHi = Biquad.BandPass(3500f, 1.5f);
        float[] metal = [523f, 1131f, 1877f, 2713f, 3307f];
        float[] metalTau = [0.25f, 0.18f, 0.12f, 0.09f, 0.07f];
        double thumpPhase = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var t = (float)i / Rate;
            var f = 45f + (70f * Decay(t, 0.05f));
            thumpPhase += f / Rate;
            var thump = MathF.Sin((float)(MathF.Tau * (thumpPhase % 1.0))) * Decay(t, 0.12f) * 1.3f;
            var n = noise.Next();
            // Crumpling: noise gated by a rough, random flutter.
            var flutter = 0.5f + (0.5f * MathF.Sin((MathF.Tau * 37f * t) + (MathF.Sin(MathF.Tau * 11f * t) * 3f)));
            var crumple = crunch.Process(n) * Decay(t, 0.18f) * (0.6f + (0.6f * flutter)) * 1.4f;
            var scrape = crunchHi.Process(n) * Decay(t, 0.3f) * 0.35f;
            var ring = 0f;
            for (var k = 0; k < metal.Length; k++)
            {
                ring += MathF.Sin(MathF.Tau * metal[k] * t * (1f + (0.01f * k))) * Decay(t, metalTau[k]) * 0.18f;
            }
            x[i] = thump + crumple + scrape + ring;
        }
        for (var k = 0; k < 22; k++)
        {
            Bell(x, 0.05f + (noise.Range(0f, 1f) * 0.5f), 3500f + (noise.Range(0f, 1f) * 4500f), 0.05f + (noise.Range(0f, 1f) * 0.05f), 0.02f);
        }
        Reverb(x, 0.2f, 1.1f, 0.72f);
        return Mono(GameAssets.Clips.Impact, Fade(Normalize(x, -1f), 0.0005f, 0.15f));
    }

    /// <summary>The rider hitting the road: a dull body thud, then a long scrape of leathers and a helmet knock.</summary>
    public static AudioClip RiderCrash()
    {
        var x = Buffer(1.4);
        var noise = new Noise(4242);
        var thudLp = Biquad.LowPass(400f, 1.2f);
        var scrapeBp = Biquad.BandPass(1800f, 0.7f);
        for (var i = 0; i < x.Length; i++)
        {
            var t = (float)i / Rate;
            var n = noise.Next();
            var thud = (thudLp.Process(n) * 3f * Decay(t, 0.07f)) + (MathF.Sin(MathF.Tau * 70f * t) * Decay(t, 0.09f));
            var st = t - 0.08f;
            var grit = 0.6f + (0.4f * MathF.Sin((MathF.Tau * 23f * st) + (3f * MathF.Sin(MathF.Tau * 7f * st))));
            var scrape = st > 0f ? scrapeBp.Process(n) * Ahr(st, 0.05f, 0.4f, 0.8f) * grit * 0.9f : 0f;
            var kt = t - 0.32f;
            var knock = kt > 0f ? MathF.Sin(MathF.Tau * 420f * kt) * Decay(kt, 0.03f) * 0.5f : 0f;
            x[i] = thud + scrape + knock;
        }
        Reverb(x, 0.12f);
        return Mono(GameAssets.Clips.RiderCrash, Fade(Normalize(x, -2f), 0.0005f, 0.1f));
    }

    /// <summary>A two-tone car horn: two reedy notes through the horn's resonance, with a slight waver.</summary>
    public static AudioClip Horn(string name, float low, float high)
    {
        var x = Buffer(0.75);
        var res = Biquad.BandPass(high * 2.2f, 0.9f);
        var lp = Biquad.LowPass(4000f);
        double p1 = 0, p2 = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var t = (float)i / Rate;
            var waver = 1f + (0.004f * MathF.Sin(MathF.Tau * 5.5f * t));
            p1 += low * waver / Rate;
            p2 += high * waver / Rate;
            var raw = Saw(p1, HarmonicsFor(low, 24)) + Saw(p2, HarmonicsFor(high, 24));
            var env = Ahr(t, 0.012f, 0.62f, 0.08f);
            x[i] = MathF.Tanh(lp.Process((res.Process(raw) * 1.8f) + (raw * 0.5f)) * 1.4f) * env;
        }
        Reverb(x, 0.1f);
        return Mono(name, Fade(Normalize(x, -2f), 0.001f, 0.02f));
    }

    /// <summary>The light bar's relay: a quiet, crisp tick.</summary>
    public static AudioClip LightTick()
    {
        var x = Buffer(0.035);
        var noise = new Noise(77);
        var hp = Biquad.HighPass(2500f);
        for (var i = 0; i < x.Length; i++)
        {
            var t = (float)i / Rate;
            x[i] = (hp.Process(noise.Next()) * Decay(t, 0.0015f)) + (MathF.Sin(MathF.Tau * 3900f * t) * Decay(t, 0.004f) * 0.5f);
        }
        return Mono(GameAssets.Clips.PoliceLightTick, Fade(Normalize(x, -9f), 0.0002f, 0.005f));
    }

    /// <summary>"Hustle", the game's music: see <see cref="HustleMusic"/>.</summary>
    public static AudioClip Hustle() => HustleMusic.Make();
}
