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
    [InlineData("Hustle", 15f, 16f, -24f, -6f)]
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

    [Fact]
    public void Music_is_stereo_and_exactly_eight_bars_at_124_beats_a_minute()
    {
        var hustle = Load("Hustle");
        Assert.Equal(2, hustle.Channels);
        Assert.Equal(8 * 4 * 60f / 124f, hustle.Length, 2);
    }

    [Fact]
    public void Clips_are_repeatable()
    {
        var a = SoundFactory.Impact();
        var b = SoundFactory.Impact();
        Assert.Equal(a.Samples, b.Samples);
    }
}
