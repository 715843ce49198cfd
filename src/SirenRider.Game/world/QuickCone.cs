using SirenRider.Engine;

namespace SirenRider.Game.World;

/// <summary>Marks a traffic cone; something entering its trigger volume has no effect.</summary>
public class QuickCone : Behaviour
{
}
