namespace SirenRider.Engine.Services;

/// <summary>The state of play the host prints at the end of a run (<c>--report</c>); the level controller provides it.</summary>
public interface IGameReport
{
    /// <summary>Level number being played, or null outside a level.</summary>
    int? Level { get; }

    float? ThiefHealth { get; }

    /// <summary>Seconds left on the level timer.</summary>
    float? TimeLeft { get; }

    /// <summary>"countdown", "playing", "won", "lost", "paused" or null.</summary>
    string? LevelState { get; }
}

/// <summary>What the command line asked for, for the game to read at start-up, and the report provider.</summary>
public static class LaunchOptions
{
    /// <summary>Start straight in this level (1..20), or null for the normal flow.</summary>
    public static int? Level { get; set; }

    public static int? Seed { get; set; }

    /// <summary>The player asked for the autopilot to ride.</summary>
    public static bool Autopilot { get; set; }

    /// <summary>Set by the game: what <c>--report</c> prints for the level. Null prints nulls.</summary>
    public static IGameReport? Report { get; set; }

    internal static void Reset()
    {
        Level = null;
        Seed = null;
        Autopilot = false;
        Report = null;
    }
}
