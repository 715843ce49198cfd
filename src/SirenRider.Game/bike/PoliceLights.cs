/*
 * Steps a lamp pattern from Update and keeps the siren's mute state in line with activeLight.
 * While that flag is on, timer runs down to zero, lightNum moves on, and the value of lightNum
 * decides which lamp array SetLights turns on. While it is off, the lamps are dark and the siren
 * is muted, but timer and lightNum keep their values, so the pattern resumes where it stopped.
 */
using SirenRider.Engine;
using SirenRider.Engine.Audio;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Rendering;

namespace SirenRider.Gameplay.Bike;

/// <summary>
/// The bike's flashing police lamps: a 12-tick cycle of red, dark, red, dark, blue, dark, blue,
/// dark and four dark ticks, with the siren loop playing while they flash.
/// </summary>
public sealed class PoliceLights : Behaviour
{
    public bool activeLight = true;

    /// <summary>Flash ticks per second.</summary>
    public float time = 20f;

    public AudioSource? policeAudioSource;
    public AudioClip[] policeAudioClips = [];
    public Light[] RedLights = [];
    public Light[] BlueLights = [];

    /// <summary>Time to the next tick, in units of 1/<see cref="time"/> second.</summary>
    public float timer;

    /// <summary>Tick counter, 1..12.</summary>
    public int lightNum;

    protected override void Start()
    {
        if (policeAudioSource is not null && policeAudioClips.Length > 0)
        {
            policeAudioSource.Clip = RandomClip();
            policeAudioSource.Play();
        }
    }

    protected override void Update()
    {
        if (!activeLight)
        {
            // Mute also marks the switch-off as handled, so a new clip is drawn once per
            // switch-off and not every frame.
            if (policeAudioSource is not null && !policeAudioSource.Mute)
            {
                if (policeAudioClips.Length > 0)
                {
                    policeAudioSource.Clip = RandomClip();
                }
                policeAudioSource.Mute = true;
            }
            SetLights(RedLights, false);
            SetLights(BlueLights, false);
            return;
        }
        // At the default 20, a 0.025 s frame takes off 0.5, so a tick lasts two frames. The reset
        // to 1 drops any overshoot: a frame advances one tick at most, and below 20 frames a
        // second the flashing slows.
        timer = GameMath.MoveTowards(timer, 0f, Time.DeltaTime * time);
        if (timer <= 0f)
        {
            timer = 1f;
            lightNum = lightNum >= 12 ? 1 : lightNum + 1;
        }
        if (policeAudioSource is not null)
        {
            policeAudioSource.Mute = false;
            if (!policeAudioSource.IsPlaying)
            {
                policeAudioSource.Play();
            }
        }
        // Ticks 9 to 12 match no case, so the lamps stay dark as tick 8 left them.
        switch (lightNum)
        {
            case 1:
            case 3:
                SetLights(RedLights, true);
                SetLights(BlueLights, false);
                break;
            case 5:
            case 7:
                SetLights(BlueLights, true);
                SetLights(RedLights, false);
                break;
            case 2:
            case 4:
            case 6:
            case 8:
                SetLights(RedLights, false);
                SetLights(BlueLights, false);
                break;
        }
    }

    /// <summary>
    /// Needs a non-empty array; both callers check the length first.
    /// </summary>
    private AudioClip RandomClip() => policeAudioClips[SharedRandom.Range(0, policeAudioClips.Length)];

    private static void SetLights(Light[] lights, bool on)
    {
        for (var i = 0; i < lights.Length; i++)
        {
            if (lights[i] is not null)
            {
                lights[i].Enabled = on;
            }
        }
    }
}
