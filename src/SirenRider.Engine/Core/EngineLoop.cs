using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Services;

namespace SirenRider.Engine;

/// <summary>
/// A subsystem stepped by the loop at fixed points of the frame (physics, animation).
/// Every member has an empty default, so a system implements only what it needs.
/// </summary>
public interface IEngineSystem
{
    /// <summary>After every fixed update of one fixed step: step the simulation and deliver its reports.</summary>
    void FixedStep(float deltaTime)
    {
    }

    /// <summary>Evaluate animation (before after-animation calls).</summary>
    void Animate(float deltaTime)
    {
    }

    /// <summary>The inverse-kinematics pass (after the after-animation calls).</summary>
    void SolveIK()
    {
    }

    /// <summary>Forget all state (a test or the host starts over).</summary>
    void Reset()
    {
    }
}

/// <summary>The engine clock's exact sums; <see cref="Time"/> exposes them as floats.</summary>
internal static class EngineClock
{
    internal static double Scaled;
    internal static double Real;
    internal static double Fixed;
    internal static double Accumulator;

    internal static void Reset()
    {
        Scaled = 0;
        Real = 0;
        Fixed = 0;
        Accumulator = 0;
    }
}

/// <summary>
/// Runs one frame in the engine's order: input, scene swap, start-up, fixed steps (fixed updates,
/// then systems such as physics), frame updates, routines, animation and after-animation calls,
/// late updates, drawing, end-of-frame routines, then destruction.
/// </summary>
public static class EngineLoop
{
    private static readonly List<IEngineSystem> systems = [Audio.AudioSystem.Instance];
    private static readonly List<Action> resets = [];

    /// <summary>Step 1 of a frame: the host reads its input devices.</summary>
    public static Action? PollInput { get; set; }

    /// <summary>Step 9 of a frame: the host draws the cameras and the interface.</summary>
    public static Action? Draw { get; set; }

    /// <summary>After the end-of-frame routines and destruction (preference store flush and the like).</summary>
    public static event Action? FrameEnded;

    /// <summary>Fixed steps run in the last frame.</summary>
    public static int LastFixedSteps { get; private set; }

    /// <summary>
    /// Adds <paramref name="handler"/> to <see cref="FrameEnded"/> unless it is there already, so a
    /// caller may make sure of it as often as it likes (a reset engine forgets its handlers) without
    /// doubling up or allocating.
    /// </summary>
    public static void AttachFrameEnded(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        foreach (var d in Delegate.EnumerateInvocationList(FrameEnded))
        {
            if (d.Equals(handler))
            {
                return;
            }
        }
        FrameEnded += handler;
    }

    public static void AddSystem(IEngineSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (!systems.Contains(system))
        {
            systems.Add(system);
        }
    }

    public static void RemoveSystem(IEngineSystem system) => systems.Remove(system);

    /// <summary>
    /// Adds a reset that every <see cref="ResetAll"/> from now on runs, after the engine's own: each
    /// assembly with class-wide state registers one, once, when it loads.
    /// </summary>
    public static void OnReset(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (resets)
        {
            if (!resets.Contains(reset))
            {
                resets.Add(reset);
            }
        }
    }

    /// <summary>Runs one frame that took <paramref name="realDeltaSeconds"/> of real time (capped).</summary>
    public static void RunFrame(float realDeltaSeconds)
    {
        var unscaled = float.IsFinite(realDeltaSeconds) ? GameMath.Clamp(realDeltaSeconds, 0f, Time.MaximumDeltaTime) : 0f;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaled;
        EngineClock.Real += unscaled;
        Time.RealTimeSinceStartup = (float)EngineClock.Real;
        var scaled = unscaled * Time.TimeScale;
        Time.FrameDeltaTime = scaled;
        EngineClock.Scaled += scaled;
        Time.ScaledTime = (float)EngineClock.Scaled;

        Input.Input.Poll();
        SafeHostCall(PollInput, "Input");
        SafeHostCall(UI.EventSystem.ProcessFrame, "Interface input");
        SceneManager.ProcessPendingLoads();
        World.RunStarts();
        RunFixedSteps(scaled);
        World.RunUpdates();
        RoutineScheduler.RunFramePhase();
        for (var i = 0; i < systems.Count; i++)
        {
            SafeSystemCall(systems[i], static (s, dt) => s.Animate(dt), scaled);
        }
        World.RunAfterAnimation();
        for (var i = 0; i < systems.Count; i++)
        {
            SafeSystemCall(systems[i], static (s, _) => s.SolveIK(), 0f);
        }
        World.RunLateUpdates();
        SafeHostCall(Draw, "Drawing");
        RoutineScheduler.RunEndOfFramePhase();
        World.ProcessDestroys();
        RoutineScheduler.Compact();
        World.Compact();
        try
        {
            FrameEnded?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "End of frame handler failed");
        }
    }

    private static void RunFixedSteps(float scaled)
    {
        var step = Time.FixedDeltaTime;
        // A long run of slow frames must not pile up steps without end: keep at most one capped frame's worth.
        EngineClock.Accumulator = Math.Min(EngineClock.Accumulator + scaled, Math.Max(Time.MaximumDeltaTime, step * Time.MaxFixedStepsPerFrame));
        var steps = 0;
        while (EngineClock.Accumulator + 1e-7 >= step && steps < Time.MaxFixedStepsPerFrame && step > 0f)
        {
            Time.InFixedStep = true;
            try
            {
                World.RunFixedUpdates();
                for (var i = 0; i < systems.Count; i++)
                {
                    SafeSystemCall(systems[i], static (s, dt) => s.FixedStep(dt), step);
                }
            }
            finally
            {
                Time.InFixedStep = false;
            }
            EngineClock.Fixed += step;
            Time.FixedTime = (float)EngineClock.Fixed;
            EngineClock.Accumulator -= step;
            steps++;
        }
        LastFixedSteps = steps;
    }

    private static void SafeSystemCall(IEngineSystem system, Action<IEngineSystem, float> call, float dt)
    {
        try
        {
            call(system, dt);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{system.GetType().Name} failed");
        }
    }

    private static void SafeHostCall(Action? call, string what)
    {
        if (call is null)
        {
            return;
        }
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Exception(e, what + " failed");
        }
    }

    /// <summary>The application was paused (minimised, lost focus) or resumed: tells every active behaviour.</summary>
    public static void NotifyApplicationPause(bool paused)
    {
        Services.Application.IsPaused = paused;
        World.BroadcastPause(paused);
    }

    public static void NotifyApplicationFocus(bool focused) => World.BroadcastFocus(focused);

    /// <summary>The application is quitting: tells every behaviour, then writes the preference store.</summary>
    public static void NotifyApplicationQuit()
    {
        World.BroadcastQuit();
        Preferences.Flush();
    }

    /// <summary>Forgets every scene, object, routine and timer: a fresh engine for a test or a new run.</summary>
    public static void ResetAll()
    {
        World.Reset();
        RoutineScheduler.Reset();
        SceneManager.Reset();
        Time.Reset();
        EngineClock.Reset();
        SharedRandom.InitState(0);
        Preferences.UseMemoryStore();
        Application.Reset();
        Input.Input.Reset();
        Rendering.Camera.ResetAll();
        Rendering.Light.ResetAll();
        Rendering.RenderSettings.Reset();
        Physics.Physics.ResetSettings();
        LaunchOptions.Reset();
        Audio.AudioSource.ResetAll();
        Audio.AudioListener.ResetAll();
        UI.Canvas.ResetAll();
        PollInput = null;
        Draw = null;
        FrameEnded = null;
        LastFixedSteps = 0;
        foreach (var s in systems)
        {
            SafeSystemCall(s, static (x, _) => x.Reset(), 0f);
        }
        Action[] registered;
        lock (resets)
        {
            registered = [.. resets];
        }
        foreach (var reset in registered)
        {
            SafeHostCall(reset, "Reset");
        }
    }

    internal static int LiveRoutines => RoutineScheduler.LiveCount;
}
