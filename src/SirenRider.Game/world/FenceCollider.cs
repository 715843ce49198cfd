using SirenRider.Engine;

namespace SirenRider.Gameplay.World;

/// <summary>Marks a fence's collider.</summary>
public class FenceCollider : Behaviour
{
}
