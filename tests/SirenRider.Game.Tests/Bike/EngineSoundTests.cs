/*
 * Checks how the idle, low and high engine loops are mixed from gear, throttle and revolutions.
 * Fixture gives the bike three looping sources at half volume, and each test holds a speed and
 * engine speed for a while before reading the volumes. The volumes move over time, so most checks
 * come after a second or more.
 */
using SirenRider.Engine;
using SirenRider.Engine.Audio;
using SirenRider.Gameplay.Bike;

namespace SirenRider.Gameplay.Tests.Bike;

public sealed class EngineSoundTests
{
    /// <summary>
    /// Stands in for the running level with a fixed pause state; the other two members do nothing.
    /// </summary>
    private sealed class PausedLevel(bool paused) : IRunningLevel
    {
        public bool IsPaused() => paused;

        public void RestartGame()
        {
        }

        public void HideOptions()
        {
        }
    }

    private static (BikeFixture F, AudioSource Idle, AudioSource Low, AudioSource High) Fixture()
    {
        var f = new BikeFixture();
        AudioSource Source(string name)
        {
            var s = new GameObject(name).AddComponent<AudioSource>();
            s.Clip = BikeFixture.Clip(name);
            s.Loop = true;
            // Starting at half volume means that a loop has to move before it can pass a check for
            // nearly full or nearly silent.
            s.Volume = 0.5f;
            return s;
        }
        var sounds = f.Bike.BikeSounds;
        sounds.IdleEngine = Source("idle");
        sounds.LowEngine = Source("low");
        sounds.HighEngine = Source("high");
        return (f, sounds.IdleEngine, sounds.LowEngine, sounds.HighEngine);
    }

    [Fact]
    public void Revving_under_load_brings_in_the_high_loop_at_the_engine_pitch()
    {
        var (f, idle, low, high) = Fixture();
        f.Bike.CurrentGear = 2;
        f.Bike.ShiftDelay = 1000f;
        f.Input.Acceleration(1f);
        f.Hold(speed: 40f, rpm: 3000f, seconds: 1.5f);
        // (3000 - 700) / 3300 + 1.2 is about 1.897.
        var pitch = ((3000f - 700f) / (4000f - 700f)) + 1.2f;
        Assert.Equal(pitch, f.Bike.Pitch, 3);
        Assert.Equal(pitch, high.Pitch, 3);
        Assert.True(high.Volume > 0.95f);
        Assert.True(low.Volume < 0.05f);
        // The idle loop's target 1.8 - pitch is below zero: it falls silent.
        Assert.Equal(0f, idle.Volume, 2);
    }

    [Fact]
    public void Slowing_down_or_changing_gear_swaps_to_the_low_loop()
    {
        var (f, _, low, high) = Fixture();
        f.Bike.CurrentGear = 2;
        f.Bike.ShiftDelay = 1000f;
        f.Bike.ShiftTime = 2f;
        // No throttle is given and ShiftTime is above zero, so both conditions for the low loop
        // hold at once.
        f.Hold(speed: 40f, rpm: 3000f, seconds: 1f);
        Assert.True(low.Volume > 0.95f);
        Assert.True(high.Volume < 0.05f);
    }

    [Fact]
    public void In_reverse_or_at_idle_the_idle_loop_plays_with_the_low_one_at_half()
    {
        var (f, idle, low, high) = Fixture();
        f.Bike.CurrentGear = 0;
        f.Hold(speed: 0f, rpm: 700f, seconds: 2f);
        Assert.True(idle.Volume > 0.95f);
        Assert.Equal(0.5f, low.Volume, 1);
        Assert.True(high.Volume < 0.05f);
    }

    [Fact]
    public void A_paused_level_silences_the_engine()
    {
        var (f, idle, low, high) = Fixture();
        // The bike finds the level through the static LevelLinks.Level. After only 0.1 s the
        // volumes must be exactly zero, where the same idling bike would otherwise bring the idle
        // loop up.
        LevelLinks.Level = new PausedLevel(true);
        f.Hold(speed: 0f, rpm: 700f, seconds: 0.1f);
        Assert.Equal(0f, idle.Volume);
        Assert.Equal(0f, low.Volume);
        Assert.Equal(0f, high.Volume);
    }
}
