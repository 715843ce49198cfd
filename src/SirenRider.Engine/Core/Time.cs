namespace SirenRider.Engine;

/// <summary>
/// The engine clock. Every value is advanced by <see cref="EngineLoop"/> from the frame
/// times the host hands it, never from the wall clock, so a test or a headless run can
/// drive time exactly.
/// </summary>
public static class Time
{
    /// <summary>Length of one physics step in seconds (50 Hz).</summary>
    public const float FixedStep = 0.02f;

    /// <summary>At most this many fixed steps run in one frame; the rest carries over.</summary>
    public const int MaxFixedStepsPerFrame = 5;

    private static float timeScale = 1f;

    /// <summary>Scaled seconds of the current frame; inside a fixed update, the fixed step.</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of the current frame, also when read inside a fixed update.</summary>
    public static float FrameDeltaTime { get; internal set; }

    /// <summary>Unscaled seconds of the current frame (after the cap).</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    public static float FixedDeltaTime { get; set; } = FixedStep;

    /// <summary>The longest a single frame may count for; a stall beyond this is dropped, not replayed.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Global time scale: 0 freezes scaled time, fixed steps and scaled waits.</summary>
    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Scaled seconds since start-up; inside a fixed update, the time of that step.</summary>
    public static float TimeSinceStartup => InFixedStep ? FixedTime : ScaledTime;

    /// <summary>Scaled seconds since start-up at the start of this frame.</summary>
    public static float ScaledTime { get; internal set; }

    /// <summary>Scaled seconds of simulated fixed steps since start-up.</summary>
    public static float FixedTime { get; internal set; }

    /// <summary>Real (unscaled) seconds since start-up, summed from frame times.</summary>
    public static float RealTimeSinceStartup { get; internal set; }

    /// <summary>Scaled seconds since the active scene finished loading.</summary>
    public static float TimeSinceLevelLoad => ScaledTime - LevelLoadTime;

    internal static float LevelLoadTime { get; set; }

    /// <summary>Frames run since start-up; the first frame is 1.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>True while fixed updates and the physics step run.</summary>
    public static bool InFixedStep { get; internal set; }

    internal static void Reset()
    {
        timeScale = 1f;
        FrameDeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        FixedDeltaTime = FixedStep;
        MaximumDeltaTime = 1f / 3f;
        ScaledTime = 0f;
        FixedTime = 0f;
        RealTimeSinceStartup = 0f;
        LevelLoadTime = 0f;
        FrameCount = 0;
        InFixedStep = false;
    }
}
