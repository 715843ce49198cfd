using SirenRider.Engine;

namespace SirenRider.Game.World;

/// <summary>One mine of a <see cref="MineField"/>. Mines are scenery: touching one has no effect on the bike.</summary>
public class Mine : Behaviour
{
    /// <summary>The mine has gone off; the nearest-mine query skips it.</summary>
    public bool asploded;
}
