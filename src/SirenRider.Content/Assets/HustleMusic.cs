using SirenRider.Engine.Audio;
using static SirenRider.Content.Assets.Synth;

namespace SirenRider.Content.Assets;

/// <summary>
/// "Hustle": driving funk at 124 beats a minute in A minor, thirteen sections of eight bars (3 min 21 s, longer
/// than a level with its countdown): an intro, verses and a hook over Am, F, C, G, a bridge over F, G, Em, Am with
/// a lead of its own, and two breakdowns on pads. Each part (kick, claps, hats, bass, stabs, pads, leads, a drum
/// fill) is rendered once for one section and mixed in wherever the arrangement calls for it; the tail of the
/// last section and the echo are folded onto the start, so the whole piece loops without a seam.
/// </summary>
public static class HustleMusic
{
    private const float Bpm = 124f;
    private const int BeatsPerSection = 32;
    private const float Beat = 60f / Bpm;
    private static readonly int SectionLength = At(BeatsPerSection);
    private static readonly int Tail = Rate * 2;

    /// <summary>Sections in the piece.</summary>
    public const int SectionCount = 13;

    /// <summary>Length of one eight-bar section in seconds.</summary>
    public static float SectionSeconds => BeatsPerSection * Beat;

    private static int At(float beats) => (int)MathF.Round(beats * Beat * Rate);

    /// <summary>One part, one section long plus a ringing tail, in mono; the arrangement pans it.</summary>
    private sealed class Part(float pan)
    {
        public readonly float[] Samples = new float[SectionLength + Tail];
        public readonly float Pan = pan;

        public void Add(int at, float v)
        {
            if (at >= 0 && at < Samples.Length)
            {
                Samples[at] += v;
            }
        }
    }

    private static readonly float[][] ChordsA =
    [
        [220f, 261.63f, 329.63f], [174.61f, 220f, 261.63f], [261.63f, 329.63f, 392f], [196f, 246.94f, 293.66f],
    ];
    private static readonly float[] RootsA = [55f, 43.65f, 65.41f, 49f];
    private static readonly float[][] ChordsB =
    [
        [174.61f, 220f, 261.63f], [196f, 246.94f, 293.66f], [164.81f, 196f, 246.94f], [220f, 261.63f, 329.63f],
    ];
    private static readonly float[] RootsB = [43.65f, 49f, 41.2f, 55f];

    // The hook over bars 5-8: (beat within those four bars, semitones above A4, length in beats).
    private static readonly (float Beat, int Note, float Len)[] HookA =
    [
        (0f, 0, 0.5f), (0.75f, 3, 0.25f), (1f, 5, 0.5f), (1.75f, 7, 0.75f), (3f, 10, 0.5f), (3.5f, 7, 0.5f),
        (4.5f, 5, 0.5f), (5f, 3, 0.5f), (5.75f, 0, 1f), (8f, 0, 0.5f), (8.75f, 3, 0.25f), (9f, 5, 0.5f),
        (9.75f, 7, 0.5f), (10.5f, 12, 1f), (12f, 10, 0.5f), (12.5f, 7, 0.5f), (13f, 5, 0.75f), (14f, 3, 0.5f), (14.5f, 0, 1.5f),
    ];

    // The bridge's answer, over all eight bars.
    private static readonly (float Beat, int Note, float Len)[] LeadB =
    [
        (0f, 7, 1f), (1f, 5, 0.5f), (1.5f, 3, 0.5f), (2f, 5, 1.5f), (4f, 10, 0.75f), (4.75f, 7, 0.25f), (5f, 5, 1f),
        (6f, 3, 0.5f), (6.5f, 5, 1.5f), (8f, 7, 1f), (9f, 10, 0.5f), (9.5f, 12, 1f), (10.5f, 10, 0.5f), (11f, 7, 1f),
        (12f, 5, 2f), (16f, 7, 1f), (17f, 5, 0.5f), (17.5f, 3, 0.5f), (18f, 5, 1.5f), (20f, 12, 0.75f), (20.75f, 10, 0.25f),
        (21f, 7, 1f), (22f, 5, 0.5f), (22.5f, 3, 1.5f), (24f, 0, 1f), (25f, 3, 0.5f), (25.5f, 5, 0.5f), (26f, 7, 1f),
        (27f, 5, 0.5f), (27.5f, 3, 0.5f), (28f, 0, 3f),
    ];

    public static AudioClip Make()
    {
        var noise = new Noise(2024);
        var kick = Kick();
        var claps = Claps(noise);
        var hats = Hats(noise);
        var fill = Fill(noise);
        var bassA = Bass(RootsA);
        var bassB = Bass(RootsB);
        var stabsA = Stabs(ChordsA);
        var stabsB = Stabs(ChordsB);
        var padA = Pad(ChordsA);
        var padB = Pad(ChordsB);
        var (hook, hookEcho) = Lead(HookA, 16f, bright: true);
        var (leadB, leadBEcho) = Lead(LeadB, 0f, bright: false);

        (Part Part, float Gain)[] drums = [(kick, 1f), (claps, 1f), (hats, 1f)];
        (Part, float)[] verseA = [.. drums, (bassA, 1f), (stabsA, 1f)];
        (Part, float)[] hookA = [.. verseA, (hook, 1f), (hookEcho, 1f)];
        (Part, float)[] bridge = [.. drums, (bassB, 1f), (stabsB, 1f)];
        (Part, float)[] bridgeLead = [.. bridge, (leadB, 1f), (leadBEcho, 1f)];
        (Part, float)[][] sections =
        [
            [(kick, 0.8f), (hats, 0.8f), (bassA, 1f)],
            verseA,
            hookA,
            bridge,
            [.. bridgeLead, (fill, 1f)],
            [(hats, 0.7f), (padA, 1f), (bassA, 0.5f)],
            [(kick, 0.9f), (hats, 1f), (bassA, 1f), (padA, 0.7f), (stabsA, 0.8f), (fill, 1f)],
            hookA,
            bridgeLead,
            [(hats, 0.7f), (padB, 1f), (leadB, 0.8f), (leadBEcho, 0.8f)],
            [.. verseA, (fill, 1f)],
            hookA,
            [(kick, 0.9f), (hats, 0.8f), (bassA, 0.9f), (padA, 0.8f)],
        ];

        var loop = SectionLength * SectionCount;
        var (l, r) = Mix(sections, loop);
        Reverb(l, 0.15f, 1f, 0.75f);
        Reverb(r, 0.15f, 1.07f, 0.75f);
        return new AudioClip(GameAssets.Clips.Hustle, Normalize(FoldTail(l, r, loop), -1f), 2, Rate);
    }

    /// <summary>Each section's parts, panned and scaled, laid into left and right channels one section after another (with room for the tail).</summary>
    private static (float[] Left, float[] Right) Mix((Part Part, float Gain)[][] sections, int loop)
    {
        var l = new float[loop + Tail];
        var r = new float[loop + Tail];
        for (var s = 0; s < sections.Length; s++)
        {
            var start = s * SectionLength;
            foreach (var (part, gain) in sections[s])
            {
                var left = gain * MathF.Sqrt(0.5f * (1f - part.Pan));
                var right = gain * MathF.Sqrt(0.5f * (1f + part.Pan));
                var x = part.Samples;
                for (var i = 0; i < x.Length; i++)
                {
                    l[start + i] += x[i] * left;
                    r[start + i] += x[i] * right;
                }
            }
        }
        return (l, r);
    }

    /// <summary>The tail past the loop's end folded back onto its start (so it loops seamlessly), softly saturated and interleaved.</summary>
    private static float[] FoldTail(float[] l, float[] r, int loop)
    {
        var interleaved = new float[loop * 2];
        for (var i = 0; i < loop; i++)
        {
            var li = l[i] + (i < Tail ? l[loop + i] : 0f);
            var ri = r[i] + (i < Tail ? r[loop + i] : 0f);
            interleaved[i * 2] = MathF.Tanh(li * 0.9f);
            interleaved[(i * 2) + 1] = MathF.Tanh(ri * 0.9f);
        }
        return interleaved;
    }

    /// <summary>Four on the floor: a pitched-down thump on every beat.</summary>
    private static Part Kick()
    {
        var p = new Part(0f);
        for (var b = 0; b < BeatsPerSection; b++)
        {
            var s0 = At(b);
            double ph = 0;
            for (var i = 0; i < (int)(0.35f * Rate); i++)
            {
                var t = (float)i / Rate;
                ph += (48f + (110f * Decay(t, 0.03f))) / Rate;
                p.Add(s0 + i, MathF.Sin((float)(MathF.Tau * (ph % 1.0))) * Decay(t, 0.16f) * 0.9f);
            }
        }
        return p;
    }

    /// <summary>A clap on two and four: three quick bursts, then the tail.</summary>
    private static Part Claps(Noise noise)
    {
        var p = new Part(0.05f);
        for (var b = 1; b < BeatsPerSection; b += 2)
        {
            var s0 = At(b);
            var bp = Biquad.BandPass(1400f, 0.8f);
            for (var i = 0; i < (int)(0.25f * Rate); i++)
            {
                var t = (float)i / Rate;
                var gate = t < 0.03f ? (MathF.Sin(t * MathF.Tau * 100f) > 0f ? 1f : 0.3f) : 1f;
                var v = (bp.Process(noise.Next()) * Decay(t, 0.06f) * 1.4f * gate) + (MathF.Sin(MathF.Tau * 190f * t) * Decay(t, 0.04f) * 0.3f);
                p.Add(s0 + i, v * 0.7f);
            }
        }
        return p;
    }

    /// <summary>Sixteenth hats, accented on the off-beat, opening on the last "and" of each bar.</summary>
    private static Part Hats(Noise noise)
    {
        var p = new Part(0.35f);
        for (var b = 0; b < BeatsPerSection; b++)
        {
            for (var h = 0; h < 4; h++)
            {
                var open = b % 4 == 3 && h == 2;
                var hp = Biquad.HighPass(8000f);
                var start = At(b + (h * 0.25f));
                var len = open ? 0.22f : 0.04f;
                var vel = h == 2 ? 0.35f : 0.18f;
                for (var i = 0; i < (int)(len * Rate); i++)
                {
                    var t = (float)i / Rate;
                    p.Add(start + i, hp.Process(noise.Next()) * Decay(t, open ? 0.08f : 0.012f) * vel);
                }
            }
        }
        return p;
    }

    /// <summary>A snare roll over the last bar that swells into the next section.</summary>
    private static Part Fill(Noise noise)
    {
        var p = new Part(-0.1f);
        for (var k = 0; k < 16; k++)
        {
            var start = At(BeatsPerSection - 4 + (k * 0.25f));
            var vel = 0.25f + (0.5f * k / 15f);
            var bp = Biquad.BandPass(1800f, 0.9f);
            for (var i = 0; i < (int)(0.15f * Rate); i++)
            {
                var t = (float)i / Rate;
                var v = (bp.Process(noise.Next()) * Decay(t, 0.05f) * 1.2f) + (MathF.Sin(MathF.Tau * (200f - (40f * k / 15f)) * t) * Decay(t, 0.05f) * 0.5f);
                p.Add(start + i, v * vel);
            }
        }
        return p;
    }

    /// <summary>A syncopated bass with octave jumps, one root a bar through a four-bar progression played twice.</summary>
    private static Part Bass(float[] roots)
    {
        // (position in sixteenths, octave, length in sixteenths)
        (int Pos, int Oct, int Len)[] line = [(0, 1, 3), (3, 1, 1), (6, 2, 2), (8, 1, 2), (10, 1, 1), (11, 2, 2), (14, 1, 2)];
        var p = new Part(0f);
        for (var bar = 0; bar < BeatsPerSection / 4; bar++)
        {
            var root = roots[bar % 4];
            foreach (var (pos, oct, len) in line)
            {
                var start = At((bar * 4) + (pos * 0.25f));
                var dur = len * 0.25f * Beat;
                var f = root * oct;
                double ph = 0;
                var lp = Biquad.LowPass(900f, 1.4f);
                for (var i = 0; i < (int)((dur + 0.05f) * Rate); i++)
                {
                    var t = (float)i / Rate;
                    ph += f / Rate;
                    if (i % 32 == 0)
                    {
                        lp.Set(250f + (1400f * Decay(t, 0.07f)), 1.6f, 0);
                    }
                    p.Add(start + i, lp.Process(Saw(ph, 20)) * Ahr(t, 0.004f, dur - 0.02f, 0.05f) * 0.75f);
                }
            }
        }
        return p;
    }

    /// <summary>Chord stabs on the off-beats of one and three and a push on the "and" of four.</summary>
    private static Part Stabs(float[][] chords)
    {
        var p = new Part(-0.3f);
        for (var bar = 0; bar < BeatsPerSection / 4; bar++)
        {
            var chord = chords[bar % 4];
            foreach (var pos in (ReadOnlySpan<float>)[0.5f, 2.5f, 3.5f])
            {
                var start = At((bar * 4) + pos);
                var lp = Biquad.LowPass(2400f, 0.9f);
                for (var i = 0; i < (int)(0.3f * Rate); i++)
                {
                    var t = (float)i / Rate;
                    var v = 0f;
                    foreach (var f in chord)
                    {
                        v += Saw(f * t, 10) + Saw(f * 1.006f * t, 10);
                    }
                    p.Add(start + i, lp.Process(v) * Decay(t, 0.09f) * 0.16f);
                }
            }
        }
        return p;
    }

    /// <summary>Held chords, a bar each, swelling in and out: the breakdowns' bed.</summary>
    private static Part Pad(float[][] chords)
    {
        var p = new Part(-0.15f);
        var bar = At(4);
        for (var b = 0; b < BeatsPerSection / 4; b++)
        {
            var chord = chords[b % 4];
            var start = b * bar;
            var lp = Biquad.LowPass(1600f, 0.7f);
            var hold = (4f * Beat) - 0.35f;
            for (var i = 0; i < bar + (int)(0.3f * Rate); i++)
            {
                var t = (float)i / Rate;
                var v = 0f;
                foreach (var f in chord)
                {
                    v += Saw(f * t, 6) + Saw(f * 1.004f * t, 6) + Saw(f * 0.997f * t, 6);
                }
                p.Add(start + i, lp.Process(v) * Ahr(t, 0.25f, hold, 0.4f) * 0.09f);
            }
        }
        return p;
    }

    /// <summary>A lead line and its dotted-eighth echo on the other side; the bright one is square and saw, the other mellow.</summary>
    private static (Part Dry, Part Echo) Lead((float Beat, int Note, float Len)[] notes, float from, bool bright)
    {
        var dry = new Part(0.25f);
        var echo = new Part(-0.5f);
        var delay = At(0.75f);
        foreach (var (b0, note, len) in notes)
        {
            var f = 440f * MathF.Pow(2f, note / 12f);
            var start = At(from + b0);
            var dur = len * Beat;
            double ph = 0;
            var lp = Biquad.LowPass(bright ? 3200f : 2200f);
            for (var i = 0; i < (int)((dur + 0.25f) * Rate); i++)
            {
                var t = (float)i / Rate;
                var vib = 1f + (0.005f * MathF.Sin(MathF.Tau * 5.5f * t) * MathF.Min(1f, t / 0.15f));
                ph += f * vib / Rate;
                var env = Ahr(t, bright ? 0.01f : 0.03f, dur - 0.02f, 0.2f);
                var tone = bright ? (Square(ph, 9) * 0.6f) + (Saw(ph, 12) * 0.4f) : (MathF.Sin((float)(MathF.Tau * (ph % 1.0))) * 0.7f) + (Saw(ph, 4) * 0.4f);
                var v = lp.Process(tone) * env * 0.22f;
                dry.Add(start + i, v);
                echo.Add(start + i + delay, v * 0.35f);
            }
        }
        return (dry, echo);
    }
}
