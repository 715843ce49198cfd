using SirenRider.Engine;

namespace SirenRider.Gameplay.World;

/// <summary>A marker without behaviour.</summary>
public sealed class CDestroy : Behaviour
{
}
