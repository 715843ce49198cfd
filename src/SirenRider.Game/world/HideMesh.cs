using SirenRider.Engine;
using SirenRider.Engine.Rendering;

namespace SirenRider.Gameplay.World;

/// <summary>Hides its object's mesh (and light) at start and removes itself; the object and its colliders stay.</summary>
public class HideMesh : Behaviour
{
    protected override void Start()
    {
        var light = GetComponent<Light>();
        if (light is not null)
        {
            light.Enabled = false;
        }
        var renderer = GetComponent<Renderer>();
        if (renderer is not null)
        {
            renderer.Enabled = false;
            Destroy(renderer);
        }
        Destroy(this);
    }
}
