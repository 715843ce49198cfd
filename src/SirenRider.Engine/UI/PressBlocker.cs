namespace SirenRider.Engine.UI;

/// <summary>
/// A graphic that keeps presses for itself: laid over a control (a padlock over a locked button),
/// it takes the press, the release and the click, so the control under it gets none and the
/// keyboard focus, which rests only on controls it can reach, passes it by.
/// </summary>
public sealed class PressBlocker : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public void OnPointerDown(PointerEventData eventData)
    {
    }

    public void OnPointerUp(PointerEventData eventData)
    {
    }

    public void OnPointerClick(PointerEventData eventData)
    {
    }
}
