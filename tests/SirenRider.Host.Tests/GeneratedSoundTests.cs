using SirenRider.Content.Assets;
using SirenRider.Engine;
using SirenRider.Engine.Audio;

namespace SirenRider.Host.Tests;

public sealed class GeneratedSoundTests
{
    private static AudioClip Load(string name)
    {
        new HeadlessHost();
        AudioClips.Clear();
        GameAssets.RegisterAll();
        return AudioClips.Load(name) ?? throw new InvalidOperationException(name + " is missing");
    }

    private static float Peak(AudioClip c) => c.Samples.Max(MathF.Abs);

    // Name, shortest and longest length in seconds, loudest and quietest RMS (dB below full scale).
    [Theory]
    [InlineData("bonus", 0.5f, 1.2f, -30f, -6f)]
    [InlineData("sfx_click", 0.02f, 0.1f, -35f, -8f)]
    [InlineData("Idle", 0.8f, 2f, -24f, -4f)]
    [InlineData("coins_sound", 0.3f, 0.8f, -25f, -6f)]
    [InlineData("Hustle", 195f, 210f, -24f, -6f)]
    [InlineData("Police Siren 2", 4f, 4.5f, -20f, -3f)]
    [InlineData("engine_high", 0.8f, 2f, -24f, -4f)]
    [InlineData("nitro", 1f, 2f, -26f, -6f)]
    [InlineData("impact", 0.6f, 1.5f, -30f, -6f)]
    [InlineData("car_horn", 0.5f, 1f, -20f, -3f)]
    [InlineData("police_light_tick", 0.01f, 0.05f, -50f, -15f)]
    public void Every_named_clip_exists_with_a_sensible_length_and_level(string name, float minSeconds, float maxSeconds, float quietest, float loudest)
    {
        var clip = Load(name);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        Assert.InRange(Peak(clip), 0.05f, 1f);
        Assert.InRange(Synth.RmsDb(clip.Samples), quietest, loudest);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
    }

    [Fact]
    public void All_the_game_names_are_registered()
    {
        Load("bonus");
        foreach (var name in new[] { "bonus", "sfx_click", "Idle", "coins_sound", "Hustle", "Police Siren 2" })
        {
            Assert.True(AudioClips.Exists(name), name);
        }
        Assert.All(GameAssets.Clips.All, n => Assert.NotNull(AudioClips.Load(n)));
    }

    /// <summary>Dominant frequency over a window, by counting upward zero crossings.</summary>
    private static float Pitch(AudioClip c, float from, float seconds)
    {
        var s = c.Samples;
        var a = (int)(from * c.Frequency);
        var b = Math.Min(s.Length - 1, a + (int)(seconds * c.Frequency));
        var crossings = 0;
        for (var i = a; i < b; i++)
        {
            if (s[i] <= 0f && s[i + 1] > 0f)
            {
                crossings++;
            }
        }
        return crossings / seconds;
    }

    [Fact]
    public void Siren_sweeps_up_and_back_down_between_about_650_and_1450_hertz()
    {
        var siren = Load("Police Siren 2");
        var low = Pitch(siren, 0.02f, 0.05f);
        var high = Pitch(siren, 1.65f, 0.05f);
        var falling = Pitch(siren, 3f, 0.05f);
        Assert.InRange(low, 500f, 850f);
        Assert.InRange(high, 1250f, 1700f);
        Assert.InRange(falling, low + 50f, high - 50f);
    }

    [Theory]
    [InlineData("engine_idle")]
    [InlineData("engine_high")]
    [InlineData("Police Siren 2")]
    [InlineData("Hustle")]
    public void Loops_join_without_a_jump_at_the_seam(string name)
    {
        var clip = Load(name);
        var s = clip.Samples;
        var ch = clip.Channels;
        // The step across the seam is no bigger than the largest step inside the clip.
        var seam = MathF.Abs(s[0] - s[^ch]);
        var typical = 0f;
        for (var i = ch; i < s.Length; i += ch)
        {
            typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - ch]));
        }
        Assert.True(seam <= typical * 1.05f, $"seam step {seam}, largest inner step {typical}");
    }

    /// <summary>The repetition rate in 30..400 Hz by autocorrelation: the shortest lag that nearly matches the best.</summary>
    private static float Fundamental(AudioClip c)
    {
        var s = c.Samples;
        var n = Math.Min(s.Length, c.Frequency / 2);
        var minLag = c.Frequency / 400;
        var maxLag = c.Frequency / 30;
        var scores = new double[maxLag + 1];
        var best = 0.0;
        for (var lag = minLag; lag <= maxLag; lag++)
        {
            double sum = 0;
            for (var i = 0; i + lag < n; i++)
            {
                sum += s[i] * s[i + lag];
            }
            scores[lag] = sum;
            best = Math.Max(best, sum);
        }
        for (var lag = minLag + 1; lag < maxLag; lag++)
        {
            if (scores[lag] >= best * 0.85 && scores[lag] >= scores[lag - 1] && scores[lag] >= scores[lag + 1])
            {
                return (float)c.Frequency / lag;
            }
        }
        return 0f;
    }

    // Four cylinders fire twice a revolution: rpm / 30 pulses a second.
    [Theory]
    [InlineData("engine_idle", 1100f)]
    [InlineData("engine_low", 3000f)]
    [InlineData("engine_high", 7200f)]
    public void Engine_loops_pulse_at_the_firing_rate_of_their_revs(string name, float rpm)
    {
        var f = Fundamental(Load(name));
        Assert.InRange(f, rpm / 30f * 0.9f, rpm / 30f * 1.1f);
    }

    /// <summary>Level in dB of a window of samples at one frequency, through a Blackman-Harris window.</summary>
    private static double LevelDb(ReadOnlySpan<float> x, double freq, int rate)
    {
        double re = 0, im = 0;
        var n = x.Length;
        for (var i = 0; i < n; i++)
        {
            var a = 2 * Math.PI * i / (n - 1);
            var w = 0.35875 - (0.48829 * Math.Cos(a)) + (0.14128 * Math.Cos(2 * a)) - (0.01168 * Math.Cos(3 * a));
            var p = 2 * Math.PI * freq * i / rate;
            re += x[i] * w * Math.Cos(p);
            im -= x[i] * w * Math.Sin(p);
        }
        return 10 * Math.Log10(((re * re) + (im * im)) / ((double)n * n) + 1e-30);
    }

    [Fact]
    public void Overdrive_rendered_at_four_times_the_rate_comes_down_without_folded_harmonics()
    {
        // A 5 kHz tone driven hard makes odd harmonics at 15, 25, 35 and 45 kHz; sampled at 44.1 kHz the
        // last three would fold back to 19.1, 9.1 and 0.9 kHz.
        const int over = 4;
        var fast = new float[Synth.Rate * over / 4];
        for (var i = 0; i < fast.Length; i++)
        {
            fast[i] = MathF.Tanh(3f * (float)Math.Sin(2 * Math.PI * 5000.0 * i / (Synth.Rate * over)));
        }
        var y = Synth.Decimate(fast, over).AsSpan(2000);
        var tone = LevelDb(y, 5000, Synth.Rate);
        Assert.InRange(LevelDb(y, 15000, Synth.Rate), tone - 20, tone);
        foreach (var folded in new[] { 19100.0, 9100.0, 900.0 })
        {
            Assert.True(LevelDb(y, folded, Synth.Rate) < tone - 70, $"{folded} Hz at {LevelDb(y, folded, Synth.Rate) - tone:F0} dB");
        }
    }

    [Fact]
    public void Siren_at_the_top_of_its_sweep_holds_only_harmonics_of_its_tone()
    {
        // Near the top the wail holds about 1448 Hz for a while: between its harmonics lie only the faint echo of
        // the rise and, if the overdrive were sampled at the output rate, harmonics folded back from above 22 kHz.
        var siren = Load("Police Siren 2");
        var rate = siren.Frequency;
        var window = siren.Samples.AsSpan((int)(1.62f * rate), (int)(0.16f * rate));
        const double f0 = 1448;
        var tone = LevelDb(window, f0, rate);
        var worst = double.NegativeInfinity;
        var worstAt = 0.0;
        for (var f = 100.0; f < 21000; f += 25)
        {
            var fromHarmonic = Math.Abs(f - (Math.Round(f / f0) * f0));
            if (fromHarmonic > 200)
            {
                var level = LevelDb(window, f, rate);
                if (level > worst)
                {
                    (worst, worstAt) = (level, f);
                }
            }
        }
        Assert.True(worst < tone - 65, $"{worstAt} Hz at {worst - tone:F0} dB against the tone");
    }

    [Fact]
    public void Music_is_stereo_sections_of_eight_bars_at_124_beats_a_minute_and_outlasts_a_level()
    {
        var hustle = Load("Hustle");
        Assert.Equal(2, hustle.Channels);
        Assert.Equal(8 * 4 * 60f / 124f, HustleMusic.SectionSeconds, 3);
        Assert.Equal(HustleMusic.SectionCount * HustleMusic.SectionSeconds, hustle.Length, 1);
        // A level is a countdown and three minutes: the piece must not come round again within one.
        Assert.True(hustle.Length > 185f, $"{hustle.Length} s");
    }

    [Fact]
    public void Music_changes_from_one_section_to_the_next()
    {
        var hustle = Load("Hustle");
        // The left channel above 700 Hz, where the chords, leads, claps and fills are; kick and bass run throughout.
        var left = new float[hustle.SampleFrames];
        var hp = Synth.Biquad.HighPass(700f);
        for (var i = 0; i < left.Length; i++)
        {
            left[i] = hp.Process(hustle.Samples[i * 2]);
        }
        var section = (int)(HustleMusic.SectionSeconds * hustle.Frequency);
        // Each section against the one before it: a piece that tiled one loop would correlate almost fully.
        for (var s = 1; s < HustleMusic.SectionCount; s++)
        {
            var a = left.AsSpan((s - 1) * section, section);
            var b = left.AsSpan(s * section, section);
            double ab = 0, aa = 0, bb = 0;
            for (var i = 0; i < section; i++)
            {
                ab += a[i] * b[i];
                aa += a[i] * a[i];
                bb += b[i] * b[i];
            }
            var correlation = ab / Math.Sqrt(aa * bb);
            Assert.True(correlation < 0.85, $"section {s + 1} against section {s}: {correlation:F2}");
        }
    }

    [Fact]
    public void Clips_are_repeatable()
    {
        var a = SoundFactory.Impact();
        var b = SoundFactory.Impact();
        Assert.Equal(a.Samples, b.Samples);
    }
}
