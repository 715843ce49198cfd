using SirenRider.Engine.Rendering;

namespace SirenRider.Engine.UI;

/// <summary>
/// A pressable control. Press, release and click come from the interface's pointer handling
/// (or from keys and gamepad buttons bound to it); an unresponsive button ignores them all.
/// </summary>
public class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool Interactable { get; set; } = true;

    public UiEvent OnClick { get; } = new();

    public UiEvent OnPress { get; } = new();

    public UiEvent OnRelease { get; } = new();

    /// <summary>The graphic tinted by the button's state.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsPressed { get; private set; }

    /// <summary>The tint to draw with now.</summary>
    public Color CurrentTint => !Interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }
        IsPressed = true;
        OnPress.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!IsPressed)
        {
            return;
        }
        IsPressed = false;
        OnRelease.Invoke();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }
        OnClick.Invoke();
    }

    /// <summary>Press and release as a click would (keyboard and gamepad bindings).</summary>
    public void Click()
    {
        var data = new PointerEventData();
        OnPointerDown(data);
        OnPointerUp(data);
        OnPointerClick(data);
    }

    protected internal override void OnDisable() => IsPressed = false;

    protected internal override void OnCloned(Component original) => IsPressed = false;
}
