using SirenRider.Engine;

namespace SirenRider.Gameplay.Bike;

/// <summary>What the bike and its rider ask of the running level's controller.</summary>
public interface IRunningLevel
{
    bool IsPaused();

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
