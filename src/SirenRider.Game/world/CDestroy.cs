using SirenRider.Engine;

namespace SirenRider.Game.World;

/// <summary>A marker without behaviour.</summary>
public sealed class CDestroy : Behaviour
{
}
