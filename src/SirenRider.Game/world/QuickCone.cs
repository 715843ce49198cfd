using SirenRider.Engine;
using SirenRider.Engine.Physics;

namespace SirenRider.Gameplay.World;

/// <summary>Marks a traffic cone; something entering its trigger volume has no effect.</summary>
public class QuickCone : Behaviour, ITriggerHandler
{
    /// <summary>Entering a cone has no effect.</summary>
    public void OnTriggerEnter(Collider other)
    {
    }
}
