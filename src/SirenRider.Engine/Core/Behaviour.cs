using System.Collections;

namespace SirenRider.Engine;

/// <summary>
/// A component the engine calls: creation (<see cref="Awake"/>), start-up, per-frame,
/// per-fixed-step, after-animation and late calls, enable/disable and destroy notices,
/// and application pause, focus and quit notices. Only the calls a class overrides are
/// scheduled, so an empty behaviour costs nothing per frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnableNotified;
    internal bool Registered;
    internal List<Routine>? Routines;

    /// <summary>Whether the engine calls this behaviour; the object must also be active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            if (IsDestroyed || !Awoken || !GameObject.ActiveInHierarchy)
            {
                return;
            }
            if (value)
            {
                World.NotifyEnable(this);
            }
            else
            {
                World.NotifyDisable(this);
            }
        }
    }

    /// <summary>Enabled, on an active object, and not destroyed.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>Once, when the object is first active (for a loaded scene: before any object starts).</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Once, before the first frame update, in the frame the behaviour was first enabled.</summary>
    protected internal virtual void Start()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Every frame, also while time is frozen (then with zero scaled frame time).</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Every fixed step of <see cref="Time.FixedStep"/> seconds, before the physics step.</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>Every frame after the animation update and before the inverse-kinematics pass.</summary>
    protected internal virtual void OnAfterAnimation()
    {
    }

    /// <summary>Every frame after all frame updates and animation (cameras follow here).</summary>
    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Starts a routine; it runs its first step now and ends when this object is destroyed.</summary>
    public Routine StartRoutine(IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        return RoutineScheduler.Start(this, steps);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (Routines is null)
        {
            return;
        }
        for (var i = Routines.Count - 1; i >= 0; i--)
        {
            Routines[i].Stop();
        }
    }
}
