using SirenRider.Engine;
using SirenRider.Engine.Physics;

namespace SirenRider.Gameplay.World;

/// <summary>One mine of a <see cref="MineField"/>. Mines are scenery: touching one has no effect on the bike.</summary>
public class Mine : Behaviour, ITriggerHandler
{
    /// <summary>The mine has gone off; the nearest-mine query skips it.</summary>
    public bool asploded;

    /// <summary>Touching a mine has no effect.</summary>
    public void OnTriggerEnter(Collider other)
    {
    }
}
