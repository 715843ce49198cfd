using System.Numerics;
using SirenRider.Engine;

namespace SirenRider.Gameplay.World;

/// <summary>Whatever knows where the player's active bike is (the vehicle manager).</summary>
public interface IBikePositionSource
{
    Vector3 GetCurrentBikePos();
}

/// <summary>A bike position source that also knows whether the bike's siren sounds.</summary>
public interface IBikeSirenSource
{
    /// <summary>True while the siren sounds; <paramref name="heading"/> is then the way the bike faces.</summary>
    bool TryGetSiren(out Vector3 heading);
}

/// <summary>
/// Where the traffic reads the bike's position from: the vehicle manager sets itself as the source when
/// it is created; tests set a stand-in. No source (or a destroyed one) means no bike in the level.
/// </summary>
public static class BikePosition
{
    /// <summary>Every engine reset forgets this class's class-wide state.</summary>
    static BikePosition() => EngineLoop.OnReset(static () => Source = null);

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

    /// <summary>True while a live source's siren sounds, with the bike's position and heading.</summary>
    public static bool TryGetSiren(out Vector3 position, out Vector3 heading)
    {
        heading = default;
        return TryGet(out position) && Source is IBikeSirenSource siren && siren.TryGetSiren(out heading);
    }
}
