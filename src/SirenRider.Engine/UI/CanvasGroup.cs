namespace SirenRider.Engine.UI;

/// <summary>
/// Settings an element passes on to itself and everything below it: a shared opacity (multiplied
/// down the tree), whether the group takes pointer presses, and whether the keyboard focus may rest
/// on its controls (a riding display's buttons are for the pointer; menus and popups are for the keys).
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha { get; set; } = 1f;

    public bool BlocksRaycasts { get; set; } = true;

    public bool Navigable { get; set; } = true;
}
