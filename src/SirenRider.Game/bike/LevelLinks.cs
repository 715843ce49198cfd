using System.Numerics;
using SirenRider.Engine;

namespace SirenRider.Gameplay.Bike;

/// <summary>Where a fallen rider's bike is stood up again: the spot (on the ground) and the way it faces.</summary>
/// <param name="Position">The ground point under the bike; the crash spot itself when the bike stays where it lies.</param>
/// <param name="Heading">Unit direction on the ground plane.</param>
/// <param name="Moved">False when the bike stays where it lies and is only turned.</param>
public readonly record struct RespawnSpot(Vector3 Position, Vector3 Heading, bool Moved);

/// <summary>What the bike and its rider ask of the running level's controller.</summary>
public interface IRunningLevel
{
    bool IsPaused();

    /// <summary>
    /// Where to stand up a fallen rider's bike lying at <paramref name="position"/> and facing <paramref name="forward"/>:
    /// on the level's streets, facing the way to the thief; null to stand it up where it lies.
    /// </summary>
    RespawnSpot? PlaceRespawn(Vector3 position, Vector3 forward) => null;

    /// <summary>Sets the game running again after a restart.</summary>
    void RestartGame();

    /// <summary>Closes the options popup if it is open.</summary>
    void HideOptions();
}

/// <summary>What the rider and the camera ask of the owner of the player's vehicles.</summary>
public interface IVehicleOwner
{
    /// <summary>The chase camera, or null when the scene has none.</summary>
    BikeCamera? Camera { get; }

    BikeControl? GetActiveVehicle();
}

/// <summary>
/// The level controller and the vehicle manager, as the bike sees them. Both are set by those
/// components when they are created; in a scene without them (the test track) they are null, and
/// then the ride counts as running and never paused.
/// </summary>
public static class LevelLinks
{
    /// <summary>Every engine reset forgets this class's class-wide state.</summary>
    static LevelLinks() => EngineLoop.OnReset(Reset);

    public static IRunningLevel? Level { get; set; }

    public static IVehicleOwner? Vehicles { get; set; }

    public static bool IsPaused => Level?.IsPaused() ?? false;

    internal static void Reset()
    {
        Level = null;
        Vehicles = null;
    }
}
