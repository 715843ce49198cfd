/*
 * Checks how the sound manager hands out effect channels, plays music and reacts to muting,
 * pausing and being replaced. Each test sets up a host through Fresh.Host, makes clips loadable
 * with Fresh.CatalogueClips when sound is wanted, then drives the manager and reads its channels
 * directly. Clip lengths and time steps are chosen together, so a sound counts as over once the
 * host has advanced past its clip. MuteSfx, MuteMusic and the car channel are static, while Mute,
 * the channel list and the pause state belong to the instance.
 */
using SirenRider.Engine;
using SirenRider.Engine.Audio;
using SirenRider.Gameplay.Sound;

namespace SirenRider.Gameplay.Tests.Sound;

public class AppSoundManagerTests
{
    [Fact]
    public void Get_creates_the_manager_once_with_eight_effect_channels_and_music()
    {
        Fresh.Host();
        var m = AppSoundManager.Get();

        Assert.Same(m, AppSoundManager.Get());
        Assert.Equal("SoundManager", m.GameObject.Name);
        Assert.Equal(new System.Numerics.Vector3(100, 100, 100), m.Transform.Position);
        Assert.Equal(AppSoundManager.ChannelsCount, m.sourceChannels.Count);
        Assert.NotNull(m.backgroudMusic);
        Assert.DoesNotContain(m.backgroudMusic, m.sourceChannels);
        // Eight pooled effect channels plus one music source make nine. Were the music source also
        // in the pool, an effect could take it over.
        Assert.Equal(9, m.GameObject.GetComponents<AudioSource>().Length);
    }

    [Fact]
    public void Nine_effects_at_once_grow_the_pool_to_nine_and_it_never_shrinks()
    {
        var host = Fresh.Host();
        Fresh.CatalogueClips(0.5f);
        var m = AppSoundManager.Get();

        // All nine requests come before any frame passes, so the eight ready-made channels are
        // still busy when the ninth arrives and a new source has to be added.
        for (var i = 0; i < 9; i++)
        {
            m.PlaySfx(Sfx.Type.sfx_click);
        }
        Assert.Equal(9, m.sourceChannels.Count);
        Assert.All(m.sourceChannels, c => Assert.True(c.IsPlaying));

        // One second outlasts the 0.5 s clips, so all nine channels fall idle. The next effect
        // then reuses one of them and the count stays at nine.
        host.AdvanceSeconds(1f);
        Assert.All(m.sourceChannels, c => Assert.False(c.IsPlaying));
        m.PlaySfx(Sfx.Type.sfx_click);
        Assert.Equal(9, m.sourceChannels.Count);
    }

    [Fact]
    public void Muted_effects_start_nothing_except_the_unique_play()
    {
        var host = Fresh.Host();
        Fresh.CatalogueClips();
        var clip = Fresh.Clip("horn", 1f);
        var m = AppSoundManager.Get();
        // This static switch refuses effects before they take a channel, unlike the instance's
        // Mute, which lets them run at volume zero.
        AppSoundManager.MuteSfx = true;

        m.PlaySfx(Sfx.Type.sfx_click);
        m.PlaySfxCar(Sfx.Type.sfx_idle);
        m.PlaySfxForDynamic(Sfx.Type.sfx_coin);
        var routine = m.StartRoutine(m.PlaySfxCoroutine(Sfx.Type.sfx_click));
        Assert.Null(m.PlaySfxClip(clip, true));
        // No frame has run since StartRoutine, so the muted coroutine must end within its first
        // step instead of waiting for a sound that never starts.
        Assert.True(routine.IsFinished);
        Assert.DoesNotContain(m.sourceChannels, c => c.IsPlaying);
        Assert.Null(AppSoundManager.car);

        // The unique play ignores MuteSfx. Its own rule is one sounding copy per clip: the second
        // call returns null because the first copy of the 1 s horn is still playing.
        var unique = m.PlaySfxUinque(clip);
        Assert.NotNull(unique);
        Assert.True(unique.IsPlaying);
        Assert.Null(m.PlaySfxUinque(clip));
        host.Frame();
    }

    [Fact]
    public void Missing_clips_are_logged_and_play_nothing()
    {
        Fresh.Host();
        var m = AppSoundManager.Get();
        using var rec = Log.Record();

        // No clips were catalogued here, so both lookups fail. The log names the clip behind the
        // enum member: sfx_coin asks for coins_sound and GameOverMusic for Hustle.
        m.PlaySfx(Sfx.Type.sfx_coin);
        m.PlayMusic(Music.Type.GameOverMusic);

        Assert.Contains("Unable to load clip: coins_sound", rec.Messages);
        Assert.Contains("Unable to load: Hustle clip as bg music", rec.Messages);
        Assert.False(m.isMusicPlaying());
        Assert.DoesNotContain(m.sourceChannels, c => c.IsPlaying);
    }

    [Fact]
    public void Manager_mute_starts_effects_and_music_at_volume_zero_but_they_run()
    {
        Fresh.Host();
        Fresh.CatalogueClips();
        var m = AppSoundManager.Get();
        m.Mute = true;

        m.PlaySfx(Sfx.Type.sfx_click);
        m.PlayMusic(Music.Type.GameOverMusic);
        m.PlaySfxCar(Sfx.Type.sfx_idle);

        Assert.True(m.isMusicPlaying());
        Assert.Equal(0f, m.backgroudMusic!.Volume);
        Assert.Equal(0f, m.sourceChannels[0].Volume);
        Assert.True(m.sourceChannels[0].IsPlaying);
        // The idle car sound starts as a loop at pitch 0.3, and Mute touches only its volume.
        Assert.Equal((0f, 0.3f, true), (AppSoundManager.car!.Volume, AppSoundManager.car.Pitch, AppSoundManager.car.Loop));

        // Lifting Mute brings the music back to volume 1 at once, but an effect that began while
        // muted keeps volume 0 until it ends.
        m.Mute = false;
        Assert.Equal(1f, m.backgroudMusic.Volume);
        Assert.Equal(0f, m.sourceChannels[0].Volume);
    }

    [Fact]
    public void New_music_replaces_the_old_unless_music_is_muted()
    {
        Fresh.Host();
        Fresh.CatalogueClips();
        var m = AppSoundManager.Get();

        m.PlayMusic(Music.Type.GameOverMusic);
        Assert.Equal("Hustle", m.backgroudMusic!.Clip!.Name);
        Assert.True(m.backgroudMusic.Loop);

        // MuteMusic only blocks new tracks. The refused call leaves the looping Hustle track
        // untouched, neither stopped nor swapped.
        AppSoundManager.MuteMusic = true;
        m.PlayMusic(Music.Type.PoliceSiren);
        Assert.Equal("Hustle", m.backgroudMusic.Clip!.Name);
        Assert.True(m.isMusicPlaying());

        AppSoundManager.MuteMusic = false;
        // With the switch off again the same source takes the new clip, and its Loop flag, left
        // true by the earlier track, must be cleared.
        m.PlayMusicNotLoop(Music.Type.PoliceSiren);
        Assert.Equal("Police Siren 2", m.backgroudMusic.Clip!.Name);
        Assert.False(m.backgroudMusic.Loop);
    }

    [Fact]
    public void Resume_after_pause_restarts_music_but_not_the_stopped_effects()
    {
        var host = Fresh.Host();
        Fresh.CatalogueClips(2f);
        var m = AppSoundManager.Get();
        m.PlayMusic(Music.Type.GameOverMusic);
        // Half a second of play gives the music a position other than the start, so a resume that
        // began the track again would show up in the comparison of Time below.
        host.AdvanceSeconds(0.5f);
        m.PlaySfx(Sfx.Type.sfx_click);

        m.PauseAll();
        Assert.True(m.isPaused);
        Assert.True(m.backgroudMusic!.IsPaused);
        // Pausing treats the two kinds of sound differently: music is held with its position,
        // effects are stopped outright and so have nothing to resume.
        Assert.False(m.sourceChannels[0].IsPlaying);
        var position = m.backgroudMusic.Time;

        m.ResumeAll();
        Assert.False(m.isPaused);
        Assert.True(m.isMusicPlaying());
        Assert.Equal(position, m.backgroudMusic.Time);
        Assert.False(m.sourceChannels[0].IsPlaying);
        Assert.Empty(m.pausedChannels);
    }

    [Fact]
    public void Resume_starts_the_music_channel_even_if_nothing_played_before_the_pause()
    {
        var host = Fresh.Host();
        Fresh.CatalogueClips(0.2f);
        var m = AppSoundManager.Get();
        m.PlayMusicNotLoop(Music.Type.PoliceSiren);
        // The 0.2 s track does not loop, so it has run out before the pause. ResumeAll starts the
        // music channel all the same; it does not remember that the music was silent.
        host.AdvanceSeconds(0.5f);
        Assert.False(m.isMusicPlaying());

        m.PauseAll();
        using var rec = Log.Record();
        // An effect asked for during the pause is refused with a single log line.
        m.PlaySfx(Sfx.Type.sfx_click);
        m.ResumeAll();

        Assert.True(m.isMusicPlaying());
        Assert.Equal(1, rec.Count("Its paused... get out"));
    }

    /// <summary>
    /// A fade of zero or less is replaced by 0.2 s, while a positive one such as 2 s is kept as
    /// asked.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.2f)]
    [InlineData(-3f, 0.2f)]
    [InlineData(2f, 2f)]
    public void Music_fades_out_linearly_and_stops(float asked, float length)
    {
        var host = Fresh.Host();
        Fresh.CatalogueClips(10f);
        var m = AppSoundManager.Get();
        m.PlayMusic(Music.Type.GameOverMusic);

        m.StopMusicWithFade(asked);
        Assert.Equal(length, m.fadeoutMusicRealDelay);
        // Halfway through, a linear fade from 1 stands near 0.5. With steps of 0.01 s the 0.2 s
        // fade drops 0.05 a step, so the range allows about two steps of slip.
        host.AdvanceSeconds(length / 2f, 0.01f);
        Assert.InRange(m.backgroudMusic!.Volume, 0.4f, 0.6f);
        Assert.True(m.isMusicPlaying());

        // The extra 0.02 s carries the fade past its end, where the music must really stop and the
        // fading flag clear, not just play on at volume zero.
        host.AdvanceSeconds((length / 2f) + 0.02f, 0.01f);
        Assert.False(m.isMusicPlaying());
        Assert.False(m.onFadeoutMusic);
    }

    [Fact]
    public void A_dynamic_effect_requested_while_the_last_one_sounds_is_dropped()
    {
        var host = Fresh.Host();
        Fresh.CatalogueClips(1f);
        var m = AppSoundManager.Get();

        m.PlaySfxForDynamic(Sfx.Type.sfx_coin);
        var first = m.dynChannel;
        host.AdvanceSeconds(0.5f);
        m.PlaySfxForDynamic(Sfx.Type.sfx_coin);

        Assert.Same(first, m.dynChannel);
        Assert.Equal(1, m.sourceChannels.Count(c => c.IsPlaying));
        // A time near 0.5 s shows that the first sound ran on. A restart by the second request
        // would have put it back near zero.
        Assert.InRange(first!.Time, 0.45f, 0.55f);

        // 0.5 s and 0.6 s together pass the 1 s clip, so the dynamic channel is free and the third
        // request is accepted.
        host.AdvanceSeconds(0.6f);
        m.PlaySfxForDynamic(Sfx.Type.sfx_coin);
        Assert.True(m.dynChannel!.IsPlaying);
    }

    [Fact]
    public void The_effect_routine_ends_when_its_channel_stops()
    {
        var host = Fresh.Host();
        Fresh.CatalogueClips(0.5f);
        var m = AppSoundManager.Get();
        m.PlayMusic(Music.Type.GameOverMusic);

        var routine = m.StartRoutine(m.PlaySfxAndPauseMusic(Sfx.Type.sfx_click_character));
        Assert.True(m.backgroudMusic!.IsPaused);
        host.AdvanceSeconds(0.3f);
        Assert.False(routine.IsFinished);
        // 0.3 s lies inside the 0.5 s clip and 0.7 s beyond it, which ties the end of the routine
        // to the channel and not to a fixed wait.
        host.AdvanceSeconds(0.4f);
        Assert.True(routine.IsFinished);
        // The routine pauses the music but does not resume it, so whoever starts it has to do
        // that.
        Assert.True(m.backgroudMusic.IsPaused);
    }

    [Fact]
    public void A_second_manager_destroys_the_first_with_one_warning()
    {
        var host = Fresh.Host();
        var first = AppSoundManager.Get();
        using var rec = Log.Record();

        // The newcomer wins: adding a second component makes it the current manager and destroys
        // the earlier one's whole object, checked after a frame has run.
        var second = new GameObject("Other sound").AddComponent<AppSoundManager>();
        host.Frame();

        Assert.True(first.GameObject.IsDestroyed);
        Assert.Equal(1, rec.Count("Destroy previous create sound manager"));
        Assert.Same(second, AppSoundManager.Get());
    }

    [Fact]
    public void A_manager_destroyed_with_its_scene_is_made_again_on_demand()
    {
        var host = Fresh.Host();
        var first = AppSoundManager.Get();
        // Get must notice that the manager it holds has been destroyed and build a new one with a
        // full set of eight channels, instead of returning the dead instance.
        EngineObject.Destroy(first.GameObject);
        host.Frame();

        var again = AppSoundManager.Get();
        Assert.NotSame(first, again);
        Assert.Equal(8, again.sourceChannels.Count);
    }
}
