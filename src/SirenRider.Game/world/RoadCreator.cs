using SirenRider.Engine;
using SirenRider.Engine.Rendering;

namespace SirenRider.Gameplay.World;

/// <summary>Marks a road object of the level; the roads come ready-made, so unwrapping is left empty.</summary>
public sealed class RoadCreator : Behaviour
{
    public void UnwrapMesh(Mesh mesh)
    {
    }
}
