/*
 * Checks the menu switches for effects and music, their temporary mute, and the component that
 * holds audio while game time stands still. A press on a switch flips the matching static mute on
 * AppSoundManager, the flag in GameData and the switch's own state. The first test also follows
 * the effects choice into the saved preferences record. Most tests create the switch through one
 * helper, which runs a frame so that it can take its starting state from the saved data.
 */
using SirenRider.Engine;
using SirenRider.Engine.Audio;
using SirenRider.Engine.Services;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Menus;
using SirenRider.Gameplay.Progress;
using SirenRider.Gameplay.Sound;

namespace SirenRider.Gameplay.Tests.Sound;

public class SoundSwitchTests
{
    /// <summary>
    /// The type must be set before the frame runs, because the starting state is read from the
    /// saved field that belongs to that type.
    /// </summary>
    private static MusicSfx Switch(HeadlessHost host, MusicSfx.Type type)
    {
        var s = new GameObject("switch").AddComponent<MusicSfx>();
        s.type = type;
        host.Frame();
        return s;
    }

    [Fact]
    public void Effects_switch_off_is_silent_and_on_again_plays_the_click()
    {
        var host = Fresh.Host();
        Fresh.CatalogueClips();
        var s = Switch(host, MusicSfx.Type.SFX);
        Assert.True(s.state);
        var manager = AppSoundManager.Get();
        using var rec = Log.Record();

        s.OnBtnPress();
        Assert.Contains("SFX OFF", rec.Messages);
        Assert.True(AppSoundManager.MuteSfx);
        Assert.False(GameData.Get().sfx);
        // The choice reaches the stored record with the press itself; no separate save or frame is
        // needed.
        Assert.Contains("\"sfx\":false", Preferences.GetString("save_0000119"), StringComparison.Ordinal);
        Assert.DoesNotContain(manager.sourceChannels, c => c.IsPlaying);

        s.OnBtnPress();
        Assert.Contains("SFX On", rec.Messages);
        Assert.False(AppSoundManager.MuteSfx);
        Assert.True(GameData.Get().sfx);
        // The click can sound only if the mute is lifted before it is requested, since a muted
        // manager starts no effect.
        Assert.Contains(manager.sourceChannels, c => c.IsPlaying && c.Clip!.Name == "sfx_click");
    }

    [Fact]
    public void Music_switch_keeps_the_current_music_playing_and_records_the_choice()
    {
        var host = Fresh.Host();
        Fresh.CatalogueClips(5f);
        var s = Switch(host, MusicSfx.Type.MUSIC);
        var manager = AppSoundManager.Get();
        manager.PlayMusic(Music.Type.PoliceSiren);
        using var rec = Log.Record();

        s.OnBtnPress();

        Assert.Equal(["Music OFF"], rec.Messages.Where(m => m.StartsWith("Music", StringComparison.Ordinal)));
        Assert.True(AppSoundManager.MuteMusic);
        Assert.False(GameData.Get().music);
        // Switching music off blocks later tracks only; the siren already playing goes on.
        Assert.True(manager.isMusicPlaying());
        Assert.False(s.state);
    }

    /// <summary>
    /// The third row has effects off and music on, so a music switch that read the wrong field
    /// would start as false.
    /// </summary>
    [Theory]
    [InlineData(MusicSfx.Type.SFX, "{\"sfx\":false,\"music\":true}", false)]
    [InlineData(MusicSfx.Type.MUSIC, "{\"sfx\":true,\"music\":false}", false)]
    [InlineData(MusicSfx.Type.MUSIC, "{\"sfx\":false,\"music\":true}", true)]
    public void A_switch_starts_from_the_saved_record(MusicSfx.Type type, string stored, bool expected)
    {
        var host = Fresh.Host();
        // The record has to be stored before the switch is made, as its first frame already uses
        // it.
        Preferences.SetString("save_0000119", stored);
        Assert.Equal(expected, Switch(host, type).state);
    }

    [Fact]
    public void Temporary_mute_restores_what_was_set_before()
    {
        var host = Fresh.Host();
        var s = Switch(host, MusicSfx.Type.SFX);

        // Already muted beforehand, so the release must not unmute. In the second round the sound
        // was on, and the release turns it on again.
        AppSoundManager.MuteSfx = true;
        s.muteTMP();
        s.releaseTMP();
        Assert.True(AppSoundManager.MuteSfx);

        AppSoundManager.MuteSfx = false;
        s.muteTMP();
        Assert.True(AppSoundManager.MuteSfx);
        s.releaseTMP();
        Assert.False(AppSoundManager.MuteSfx);
    }

    [Fact]
    public void Audio_is_held_exactly_while_time_stands_still()
    {
        var host = Fresh.Host();
        Fresh.CatalogueClips(10f);
        new GameObject("checker").AddComponent<AudioChecker>();
        var manager = AppSoundManager.Get();
        manager.PlayMusic(Music.Type.GameOverMusic);

        // Slow motion is not a pause. The music also keeps its normal pace: after one second at
        // half scale it is past 0.9 s, where scaled time would give 0.5 s.
        Time.TimeScale = 0.5f;
        host.AdvanceSeconds(1f);
        Assert.False(AudioListener.Pause);
        var position = manager.backgroudMusic!.Time;
        Assert.True(position > 0.9f);

        Time.TimeScale = 0f;
        host.AdvanceSeconds(1f);
        Assert.True(AudioListener.Pause);
        // The small allowance leaves room for the music to move on slightly before the checker
        // sees the zero time scale.
        Assert.InRange(manager.backgroudMusic.Time, position, position + 0.02f);

        Time.TimeScale = 1f;
        host.AdvanceSeconds(1f);
        Assert.False(AudioListener.Pause);
        Assert.True(manager.backgroudMusic.Time > position + 0.9f);
    }
}
