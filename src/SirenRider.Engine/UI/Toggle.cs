/*
 * Flips a state on click: OnPointerClick goes through the IsOn setter, which updates the graphic
 * and then tells the listeners.
 */
namespace SirenRider.Engine.UI;

/// <summary>An on/off switch.</summary>
public sealed class Toggle : Behaviour, IPointerClickHandler
{
    private bool isOn = true;

    public bool Interactable { get; set; } = true;

    /// <summary>Shown while on (a check mark).</summary>
    public Graphic? Graphic { get; set; }

    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set
        {
            // Setting the current value again is silent, so a handler that writes the same value
            // back does not start a loop.
            if (isOn == value)
            {
                return;
            }
            // Stored before the listeners run, so a handler reading IsOn sees the new value.
            isOn = value;
            if (Graphic is not null)
            {
                Graphic.Enabled = value;
            }
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without telling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        if (Graphic is not null)
        {
            Graphic.Enabled = value;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Interactable && IsActiveAndEnabled)
        {
            IsOn = !IsOn;
        }
    }
}
