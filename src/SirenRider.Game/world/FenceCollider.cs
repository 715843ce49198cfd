using SirenRider.Engine;

namespace SirenRider.Game.World;

/// <summary>Marks a fence's collider.</summary>
public class FenceCollider : Behaviour
{
}
