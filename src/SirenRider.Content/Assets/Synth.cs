namespace SirenRider.Content.Assets;

/// <summary>Small building blocks for synthesising sounds: noise, filters, envelopes, reverb, loops.</summary>
public static class Synth
{
    public const int Rate = 44100;

    public static float[] Buffer(double seconds) => new float[Math.Max(1, (int)Math.Round(seconds * Rate))];

    /// <summary>A repeatable white-noise source in -1..1.</summary>
    public sealed class Noise(uint seed)
    {
        private uint state = seed == 0 ? 0x1234567u : seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return ((state & 0xFFFFFF) / 8388608f) - 1f;
        }

        public float Range(float lo, float hi) => lo + ((Next() + 1f) * 0.5f * (hi - lo));
    }

    /// <summary>A second-order filter (the usual audio-cookbook shapes), one sample at a time.</summary>
    public struct Biquad
    {
        private float b0, b1, b2, a1, a2, z1, z2;

        public static Biquad LowPass(float freq, float q = 0.707f, int rate = Rate) => Make(freq, q, 0, rate);

        public static Biquad HighPass(float freq, float q = 0.707f, int rate = Rate) => Make(freq, q, 1, rate);

        public static Biquad BandPass(float freq, float q = 1f, int rate = Rate) => Make(freq, q, 2, rate);

        private static Biquad Make(float freq, float q, int kind, int rate)
        {
            var f = new Biquad();
            f.Set(freq, q, kind, rate);
            return f;
        }

        /// <param name="freq">Corner (or centre) frequency in Hz.</param>
        /// <param name="q">Resonance: 0.707 is the flat response.</param>
        /// <param name="kind">0 low-pass, 1 high-pass, 2 band-pass.</param>
        /// <param name="rate">Sample rate the filter runs at: the output rate unless the signal is oversampled.</param>
        public void Set(float freq, float q, int kind, int rate = Rate)
        {
            freq = Math.Clamp(freq, 10f, (rate * 0.5f) - 100f);
            var w = 2f * MathF.PI * freq / rate;
            var cos = MathF.Cos(w);
            var alpha = MathF.Sin(w) / (2f * MathF.Max(0.05f, q));
            var a0 = 1f + alpha;
            switch (kind)
            {
                case 0:
                    b0 = (1f - cos) * 0.5f;
                    b1 = 1f - cos;
                    b2 = b0;
                    break;
                case 1:
                    b0 = (1f + cos) * 0.5f;
                    b1 = -(1f + cos);
                    b2 = b0;
                    break;
                default:
                    b0 = alpha;
                    b1 = 0f;
                    b2 = -alpha;
                    break;
            }
            a1 = -2f * cos;
            a2 = 1f - alpha;
            b0 /= a0;
            b1 /= a0;
            b2 /= a0;
            a1 /= a0;
            a2 /= a0;
        }

        public float Process(float x)
        {
            var y = (b0 * x) + z1;
            z1 = (b1 * x) - (a1 * y) + z2;
            z2 = (b2 * x) - (a2 * y);
            return y;
        }
    }

    /// <summary>
    /// Brings a signal rendered at <paramref name="factor"/> times the output rate down to the output rate:
    /// two eighth-order low-passes at 17 kHz (down about 60 dB at 25 kHz), then every factor-th sample. Distortion (tanh and the like) done
    /// at the higher rate makes harmonics above the output's Nyquist frequency; this removes them before
    /// they could fold back as inharmonic whistles.
    /// </summary>
    public static float[] Decimate(ReadOnlySpan<float> oversampled, int factor)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(factor, 1);
        // The pole pairs of an eighth-order Butterworth filter, twice over.
        ReadOnlySpan<float> qs = [0.5098f, 0.6013f, 0.9000f, 2.5629f];
        var stages = new Biquad[qs.Length * 2];
        for (var k = 0; k < stages.Length; k++)
        {
            stages[k] = Biquad.LowPass(17000f, qs[k % qs.Length], Rate * factor);
        }
        var y = new float[oversampled.Length / factor];
        for (var i = 0; i < y.Length * factor; i++)
        {
            var v = oversampled[i];
            for (var k = 0; k < stages.Length; k++)
            {
                v = stages[k].Process(v);
            }
            if (i % factor == 0)
            {
                y[i / factor] = v;
            }
        }
        return y;
    }

    /// <summary>Exponential decay with time constant <paramref name="tau"/> seconds.</summary>
    public static float Decay(float t, float tau) => t < 0f ? 0f : MathF.Exp(-t / tau);

    /// <summary>Attack, hold, release envelope (seconds).</summary>
    public static float Ahr(float t, float attack, float hold, float release)
    {
        if (t < 0f)
        {
            return 0f;
        }
        if (t < attack)
        {
            return t / attack;
        }
        if (t < attack + hold)
        {
            return 1f;
        }
        var r = (t - attack - hold) / release;
        return r >= 1f ? 0f : 1f - r;
    }

    /// <summary>A band-limited sawtooth-like tone from its phase (0..1 cycles): the first harmonics summed.</summary>
    public static float Saw(double phase, int harmonics)
    {
        var s = 0f;
        for (var k = 1; k <= harmonics; k++)
        {
            s += MathF.Sin((float)(MathF.Tau * k * (phase % 1.0))) / k;
        }
        return s * 0.6f;
    }

    /// <summary>A band-limited square-like tone (odd harmonics).</summary>
    public static float Square(double phase, int harmonics)
    {
        var s = 0f;
        for (var k = 1; k <= harmonics; k += 2)
        {
            s += MathF.Sin((float)(MathF.Tau * k * (phase % 1.0))) / k;
        }
        return s * 0.9f;
    }

    /// <summary>Highest harmonic below 16 kHz for a fundamental, at least 1.</summary>
    public static int HarmonicsFor(float freq, int cap = 40) => Math.Clamp((int)(16000f / Math.Max(20f, freq)), 1, cap);

    /// <summary>A small room: parallel combs into all-passes (Schroeder), mixed in at <paramref name="wet"/>.</summary>
    public static void Reverb(float[] x, float wet, float size = 1f, float decay = 0.78f, int channels = 1, int channel = 0)
    {
        int[] combLengths = [1557, 1617, 1491, 1422];
        int[] allpassLengths = [225, 556];
        var combs = combLengths.Select(l => new float[Math.Max(1, (int)(l * size) + (channel * 23))]).ToArray();
        var combIdx = new int[combs.Length];
        var aps = allpassLengths.Select(l => new float[l + (channel * 7)]).ToArray();
        var apIdx = new int[aps.Length];
        var lp = new float[combs.Length];
        for (var i = channel; i < x.Length; i += channels)
        {
            var input = x[i];
            var sum = 0f;
            for (var c = 0; c < combs.Length; c++)
            {
                var buf = combs[c];
                var y = buf[combIdx[c]];
                lp[c] = (y * 0.7f) + (lp[c] * 0.3f);
                buf[combIdx[c]] = input + (lp[c] * decay);
                combIdx[c] = (combIdx[c] + 1) % buf.Length;
                sum += y;
            }
            sum *= 0.25f;
            for (var a = 0; a < aps.Length; a++)
            {
                var buf = aps[a];
                var b = buf[apIdx[a]];
                var y = -sum + b;
                buf[apIdx[a]] = sum + (b * 0.5f);
                apIdx[a] = (apIdx[a] + 1) % buf.Length;
                sum = y;
            }
            x[i] = input + (sum * wet);
        }
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peakDb"/> dB below full scale.</summary>
    public static float[] Normalize(float[] x, float peakDb = -1f)
    {
        var peak = 0f;
        foreach (var s in x)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        if (peak <= 0f)
        {
            return x;
        }
        var gain = MathF.Pow(10f, peakDb / 20f) / peak;
        for (var i = 0; i < x.Length; i++)
        {
            x[i] *= gain;
        }
        return x;
    }

    /// <summary>Short fades at both ends so a one-shot starts and stops without a click.</summary>
    public static float[] Fade(float[] x, float inSeconds = 0.002f, float outSeconds = 0.01f)
    {
        var fi = Math.Min(x.Length, (int)(inSeconds * Rate));
        var fo = Math.Min(x.Length, (int)(outSeconds * Rate));
        for (var i = 0; i < fi; i++)
        {
            x[i] *= (float)i / fi;
        }
        for (var i = 0; i < fo; i++)
        {
            x[x.Length - 1 - i] *= (float)i / fo;
        }
        return x;
    }

    /// <summary>
    /// Makes the first <paramref name="loopLength"/> samples loop cleanly: what was rendered past the loop
    /// point is blended into the start, so the last sample leads straight back into the first.
    /// </summary>
    public static float[] LoopCrossfade(float[] x, int loopLength)
    {
        var fade = x.Length - loopLength;
        var y = new float[loopLength];
        Array.Copy(x, y, loopLength);
        for (var i = 0; i < fade; i++)
        {
            var w = (float)i / fade;
            y[i] = (x[i] * w) + (x[loopLength + i] * (1f - w));
        }
        return y;
    }

    /// <summary>Root-mean-square level of a buffer in dB below full scale.</summary>
    public static float RmsDb(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (var s in x)
        {
            sum += s * s;
        }
        var rms = Math.Sqrt(sum / Math.Max(1, x.Length));
        return rms <= 0 ? -200f : (float)(20 * Math.Log10(rms));
    }
}
