/*
 * Polls the switch's state in LateUpdate and repaints the button from it, so presses and the saved
 * value loaded at start both show without any notification.
 */
using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Sound;

namespace SirenRider.Gameplay.Menus;

/// <summary>Shows a sound switch's position on its button: the label's text and the icon's tint.</summary>
public sealed class SoundSwitchLook : Behaviour
{
    public MusicSfx? soundSwitch;
    public Label? label;
    public Image? icon;
    public string onText = "ON";
    public string offText = "OFF";
    public Color onColor = new(0.2f, 0.75f, 0.35f);
    public Color offColor = new(0.55f, 0.2f, 0.2f);

    protected override void LateUpdate()
    {
        if (soundSwitch is null)
        {
            return;
        }
        // The switch's own flag, which muteTMP leaves alone: a temporary silence does not turn the
        // button to "OFF".
        var on = soundSwitch.state;
        if (label is not null)
        {
            label.Text = on ? onText : offText;
        }
        // Label and icon are independent; either may be missing.
        if (icon is not null)
        {
            icon.Color = on ? onColor : offColor;
        }
    }
}
