/*
 * Tests audio playback with generated tones instead of sound files or a sound device. Most tests
 * move the host's clock forward and check the state of the source. The mixer test instead assigns
 * an AudioMixer to the static AudioSource.Output and pulls samples from it by hand, and the volume
 * test needs no playback.
 */
using SirenRider.Engine.Audio;

namespace SirenRider.Engine.Tests.Audio;

public sealed class AudioTests
{
    /// <summary>
    /// Makes a sine tone with a peak of 0.5 at 1000 frames per second, so 0.1 seconds gives 100
    /// frames. The array holds one sample per channel for each frame.
    /// </summary>
    private static AudioClip Tone(string name, float seconds, int channels = 1)
    {
        var frames = (int)(seconds * 1000);
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = MathF.Sin(i * 0.3f) * 0.5f;
        }
        return new AudioClip(name, samples, channels, 1000);
    }

    private static AudioSource Source()
    {
        var go = new GameObject("Speaker");
        return go.AddComponent<AudioSource>();
    }

    [Fact]
    public void Source_plays_for_the_clip_length_divided_by_pitch_without_a_device()
    {
        var host = new HeadlessHost();
        var s = Source();
        s.Clip = Tone("beep", 1f);
        s.Pitch = 2f;
        s.Play();
        // One second at pitch 2 lasts 0.5 seconds, so the source still plays at 0.45 and has ended
        // at 0.55.
        host.AdvanceSeconds(0.45f);
        Assert.True(s.IsPlaying);
        host.AdvanceSeconds(0.1f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Paused_source_holds_its_place_and_the_global_pause_holds_every_source()
    {
        var host = new HeadlessHost();
        var s = Source();
        s.Clip = Tone("loop", 1f);
        s.Play();
        host.AdvanceSeconds(0.3f);
        s.Pause();
        var at = s.Time;
        // Longer than the whole clip, so the source would run out if its time still moved.
        host.AdvanceSeconds(2f);
        Assert.False(s.IsPlaying);
        Assert.Equal(at, s.Time);
        s.UnPause();
        AudioListener.Pause = true;
        host.AdvanceSeconds(2f);
        // Unlike Pause on the source, the global pause leaves IsPlaying true while the time stands
        // still.
        Assert.True(s.IsPlaying);
        Assert.Equal(at, s.Time, 3);
        AudioListener.Pause = false;
        // About 0.7 seconds of the clip are left, so 0.8 takes it past the end.
        host.AdvanceSeconds(0.8f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void One_shot_plays_over_the_source_without_changing_its_clip_or_state()
    {
        var host = new HeadlessHost();
        var s = Source();
        var music = Tone("music", 5f);
        s.Clip = music;
        s.PlayOneShot(Tone("click", 0.2f));
        // A one-shot is counted in ActiveOneShots only and does not make the source itself count
        // as playing.
        Assert.False(s.IsPlaying);
        Assert.Same(music, s.Clip);
        Assert.Equal(1, s.ActiveOneShots);
        host.AdvanceSeconds(0.25f);
        Assert.Equal(0, s.ActiveOneShots);
        s.PlayOneShot(null);
        Assert.Equal(0, s.ActiveOneShots);
    }

    [Fact]
    public void Mixer_loops_seamlessly_stops_one_shots_at_their_end_and_follows_stop()
    {
        new HeadlessHost();
        var mixer = new AudioMixer(8000);
        AudioSource.Output = mixer;
        var s = Source();
        s.Clip = Tone("hum", 0.1f);
        s.Loop = true;
        s.Play();
        s.PlayOneShot(Tone("tick", 0.05f));
        // Update brings the mixer's voices in line with the sources: here one for the loop and one
        // for the one-shot.
        mixer.Update();
        Assert.Equal(2, mixer.VoiceCount);

        var buffer = new float[8000 * 2]; // one second: ten loops, twenty one-shot lengths
        mixer.Mix(buffer);
        Assert.Equal(1, mixer.VoiceCount);
        Assert.Contains(buffer.Skip(buffer.Length - 200), x => MathF.Abs(x) > 0.05f); // still sounding at the end

        s.Stop();
        mixer.Update();
        Assert.Equal(0, mixer.VoiceCount);
        // The buffer still holds the earlier sound, so Mix has to overwrite it with silence even
        // with no voices left.
        mixer.Mix(buffer);
        Assert.All(buffer, x => Assert.Equal(0f, x));
    }

    [Fact]
    public void Distant_world_sound_is_quieter_and_muted_source_is_silent()
    {
        new HeadlessHost();
        var s = Source();
        s.SpatialBlend = 1f;
        s.MinDistance = 2f;
        s.MaxDistance = 100f;
        // The three points lie inside MinDistance (full volume), between the two limits (faint)
        // and beyond MaxDistance (exactly zero).
        var near = s.EffectiveVolume(new System.Numerics.Vector3(1f, 0f, 0f));
        var far = s.EffectiveVolume(new System.Numerics.Vector3(60f, 0f, 0f));
        var beyond = s.EffectiveVolume(new System.Numerics.Vector3(150f, 0f, 0f));
        Assert.Equal(1f, near, 3);
        Assert.InRange(far, 0.001f, 0.1f);
        Assert.Equal(0f, beyond);
        s.Mute = true;
        Assert.Equal(0f, s.EffectiveVolume(System.Numerics.Vector3.Zero));
    }
}
