using SirenRider.Engine;

namespace SirenRider.Game.World;

/// <summary>Marks a coin pickup.</summary>
public class CollectyCoin : Behaviour
{
}
