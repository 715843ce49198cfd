/*
 * Compares the light's state in each late update with the state last shown, and recolours the lens
 * material only when they differ.
 */
using SirenRider.Engine;
using SirenRider.Engine.Rendering;

namespace SirenRider.Content.Bikes;

/// <summary>Makes a lamp's lens glow while its light is on (siren lamps, brake lamp).</summary>
public sealed class LampGlow : Behaviour
{
    public Light? Source;
    public MeshRenderer? Lens;
    public Color OnColor = Color.White;
    public Color OffColor = new(0.15f, 0.15f, 0.15f);

    private Material? material;
    /// <summary>
    /// Null until the first update that has a lens, so that update sets the colours whether the
    /// light is on or off.
    /// </summary>
    private bool? shown;

    protected override void LateUpdate()
    {
        if (Lens is null)
        {
            return;
        }
        var on = Source is not null && Source.IsActiveAndEnabled;
        if (shown == on)
        {
            return;
        }
        shown = on;
        material ??= Lens.Material;
        if (material is not null)
        {
            material.EmissionColor = on ? OnColor : Color.Black;
            material.Color = on ? OnColor : OffColor;
        }
    }
}
