using SirenRider.Engine;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Progress;
using SirenRider.Gameplay.Sound;

namespace SirenRider.Gameplay.Menus;

/// <summary>
/// The on/off button for sound effects or for music. Each press flips the switch, sets the sound
/// manager's mute flag and stores the choice in the saved record, then plays the click.
/// </summary>
public sealed class MusicSfx : Behaviour
{
    public enum Type
    {
        MUSIC = 0,
        SFX = 1,
    }

    public Type type;

    /// <summary>True while the sound this switch controls is on.</summary>
    public bool state = true;

    /// <summary><see cref="AppSoundManager.MuteSfx"/> as it was before the last <see cref="muteTMP"/>.</summary>
    public bool preval;

    protected override void Start()
    {
        var data = GameData.Get();
        if (type == Type.SFX)
        {
            state = data.sfx;
        }
        else if (type == Type.MUSIC)
        {
            state = data.music;
        }
    }

    public void OnBtnPress()
    {
        var data = GameData.Get();
        var wasOn = state;
        state = !state;
        if (type != Type.MUSIC)
        {
            Log.Info(wasOn ? "SFX OFF" : "SFX On");
            AppSoundManager.MuteSfx = wasOn;
            data.sfx = !wasOn;
        }
        else
        {
            Log.Info(wasOn ? "Music OFF" : "Music On");
            AppSoundManager.MuteMusic = wasOn;
            data.music = !wasOn;
        }
        data.save();
        AppSoundManager.Get().PlaySfx(Sfx.Type.sfx_click);
    }

    /// <summary>Silences effects for a while; <see cref="releaseTMP"/> brings back what was set before.</summary>
    public void muteTMP()
    {
        preval = AppSoundManager.MuteSfx;
        AppSoundManager.MuteSfx = true;
    }

    public void releaseTMP() => AppSoundManager.MuteSfx = preval;

    /// <summary>The switch's look is the scene's business.</summary>
    public void setOnImg()
    {
    }

    public void setOffImg()
    {
    }
}
