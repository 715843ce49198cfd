using SirenRider.Engine;

namespace SirenRider.Gameplay.World;

/// <summary>What the thief car asks of the running level's controller.</summary>
public interface IChaseLevel
{
    /// <summary>Shows the thief car's remaining health fraction; 0 or less wins the level.</summary>
    void SetHealthBar(float val);
}

/// <summary>
/// The level controller as the traffic sees it: the controller sets itself here when it is created
/// and clears itself when it goes. No controller (or a destroyed one) means nobody shows the health.
/// </summary>
public static class ChaseLevel
{
    public static IChaseLevel? Current { get; set; }

    public static void SetHealthBar(float val)
    {
        var level = Current;
        if (level is null || (level is EngineObject eo && eo.IsDestroyed))
        {
            return;
        }
        level.SetHealthBar(val);
    }

    internal static void Reset() => Current = null;
}
