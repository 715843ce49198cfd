using SirenRider.Engine;
using SirenRider.Engine.Audio;

namespace SirenRider.Gameplay.Sound;

/// <summary>A button's sound description. Buttons sound through the sound switches' click, so these handlers play nothing.</summary>
public sealed class ButtonSoundPlay : Behaviour
{
    public enum Trigger
    {
        OnClick = 0,
        OnMouseOver = 1,
        OnMouseOut = 2,
        OnPress = 3,
        OnRelease = 4,
    }

    public AudioClip? audioClip;
    public Trigger trigger;
    public float volume = 1f;
    public float pitch = 1f;

    public void OnHover(bool isOver)
    {
    }

    public void OnPress(bool isPressed)
    {
    }

    public void OnClick()
    {
    }
}
