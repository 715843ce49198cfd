using SirenRider.Engine;

namespace SirenRider.Gameplay.World;

/// <summary>Marks a coin pickup.</summary>
public class CollectyCoin : Behaviour
{
}
