using System.Numerics;
using SirenRider.Engine;

namespace SirenRider.Gameplay.World;

/// <summary>Whatever knows where the player's active bike is (the vehicle manager).</summary>
public interface IBikePositionSource
{
    Vector3 GetCurrentBikePos();
}

/// <summary>
/// Where the traffic reads the bike's position from: the vehicle manager sets itself as the source when
/// it is created; tests set a stand-in. No source (or a destroyed one) means no bike in the level.
/// </summary>
public static class BikePosition
{
    public static IBikePositionSource? Source { get; set; }

    /// <summary>The bike's position, or false when no live source is set.</summary>
    public static bool TryGet(out Vector3 position)
    {
        var source = Source;
        if (source is null || (source is EngineObject eo && eo.IsDestroyed))
        {
            position = default;
            return false;
        }
        position = source.GetCurrentBikePos();
        return true;
    }
}
