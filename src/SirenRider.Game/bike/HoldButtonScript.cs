using SirenRider.Engine;
using SirenRider.Engine.UI;

namespace SirenRider.Gameplay.Bike;

/// <summary>An on-screen button that repeats its action every frame while it is held down.</summary>
public sealed class HoldButtonScript : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Invoked once per frame while the button is held.</summary>
    public UiEvent OnHold = new();

    public bool _bButtonHeld;

    public void Hold(PointerEventData? eventData) => _bButtonHeld = true;

    public void Release(PointerEventData? eventData) => _bButtonHeld = false;

    public void OnPointerDown(PointerEventData eventData) => Hold(eventData);

    public void OnPointerUp(PointerEventData eventData) => Release(eventData);

    protected override void Update()
    {
        if (_bButtonHeld)
        {
            OnHold.Invoke();
        }
    }

    // A button hidden while pressed never sees its release.
    protected override void OnDisable() => _bButtonHeld = false;
}
