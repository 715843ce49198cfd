/*
 * Steps PoliceLights in frames of one tick each and checks the flash pattern and the siren that
 * goes with it. Fixture starts a fresh host, puts the siren and the lights component on one bike
 * object, and assigns the lamps and two clips before the first frame runs. The tests then drive
 * everything through host.Frame and read the results off the lamps, the tick counter and the
 * AudioSource.
 */
using SirenRider.Engine;
using SirenRider.Engine.Audio;
using SirenRider.Engine.Rendering;
using SirenRider.Gameplay.Bike;

namespace SirenRider.Gameplay.Tests.Bike;

public sealed class PoliceLightsTests
{
    private static (HeadlessHost Host, PoliceLights Lights, Light Red, Light Blue, AudioSource Siren) Fixture()
    {
        var host = new HeadlessHost();
        var bike = new GameObject("Bike 1");
        var red = new GameObject("Red").AddComponent<Light>();
        var blue = new GameObject("Blue").AddComponent<Light>();
        var siren = bike.AddComponent<AudioSource>();
        var lights = bike.AddComponent<PoliceLights>();
        lights.RedLights = [red];
        lights.BlueLights = [blue];
        lights.policeAudioSource = siren;
        lights.policeAudioClips = [new AudioClip("wail", new float[8000], 1, 8000), new AudioClip("yelp", new float[8000], 1, 8000)];
        return (host, lights, red, blue, siren);
    }

    [Fact]
    public void Twelve_ticks_flash_red_twice_then_blue_twice_then_stay_dark()
    {
        var (host, lights, red, blue, _) = Fixture();
        var pattern = new List<string>();
        // One tick per 1/20 second: frames of exactly 0.05 s advance one tick each.
        for (var i = 0; i < 12; i++)
        {
            host.Frame(0.05f);
            // An entry joins the counter after the tick with the lamps that are on: 3:R is tick 3
            // with red alone, and both lit would read 3:RB.
            pattern.Add($"{lights.lightNum}:{(red.Enabled ? "R" : "")}{(blue.Enabled ? "B" : "")}");
        }
        Assert.Equal(
            ["1:R", "2:", "3:R", "4:", "5:B", "6:", "7:B", "8:", "9:", "10:", "11:", "12:"],
            pattern);
        // The thirteenth tick wraps the counter from 12 to 1, not to 0.
        host.Frame(0.05f);
        Assert.Equal(1, lights.lightNum);
    }

    [Fact]
    public void Switched_off_lights_go_dark_and_the_siren_is_muted_with_a_fresh_clip()
    {
        var (host, lights, red, blue, siren) = Fixture();
        host.Frame(0.05f);
        Assert.True(siren.IsPlaying);
        Assert.False(siren.Mute);

        lights.activeLight = false;
        host.Frame(0.05f);
        Assert.False(red.Enabled);
        Assert.False(blue.Enabled);
        Assert.True(siren.Mute);
        Assert.NotNull(siren.Clip);

        lights.activeLight = true;
        host.Frame(0.05f);
        Assert.False(siren.Mute);
    }
}
