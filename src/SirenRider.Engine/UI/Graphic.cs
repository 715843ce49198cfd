using SirenRider.Engine.Rendering;

namespace SirenRider.Engine.UI;

/// <summary>Something drawn in the interface, with a colour (alpha included).</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Takes pointer presses (and so blocks elements under it).</summary>
    public bool RaycastTarget { get; set; } = true;
}
