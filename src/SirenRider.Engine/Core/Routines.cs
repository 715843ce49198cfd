using System.Collections;

namespace SirenRider.Engine;

/// <summary>Something a routine can wait on: done once <see cref="IsDone"/> is true.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>An operation that completes on the game loop (a scene load, a download handed back).</summary>
public class AsyncOperation : IAsyncOperation
{
    private Action<AsyncOperation>? completed;

    public bool IsDone { get; private set; }

    /// <summary>0..1; 1 once done.</summary>
    public float Progress { get; protected set; }

    /// <summary>Raised on the game loop when the operation completes; a handler added afterwards runs at once.</summary>
    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (IsDone)
            {
                value?.Invoke(this);
            }
            else
            {
                completed += value;
            }
        }
        remove => completed -= value;
    }

    protected internal void Complete()
    {
        if (IsDone)
        {
            return;
        }
        Progress = 1f;
        IsDone = true;
        var handlers = completed;
        completed = null;
        InvokeEach(handlers, this, "Operation completion handler failed");
    }

    /// <summary>Calls every handler of a completion event once; one that fails is logged and the rest still run.</summary>
    public static void InvokeEach<T>(Action<T>? handlers, T argument, string failure)
    {
        if (handlers is null)
        {
            return;
        }
        foreach (Action<T> h in handlers.GetInvocationList())
        {
            try
            {
                h(argument);
            }
            catch (Exception e)
            {
                Log.Exception(e, failure);
            }
        }
    }
}

/// <summary>Wait for a number of seconds of scaled game time (stands still while time is frozen).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait for a number of seconds of real time (runs on while time is frozen).</summary>
public sealed class WaitForRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait until the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>Shared instance: waits carry no state, so yielding this allocates nothing.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Base of custom waits: the routine resumes in the first frame where <see cref="KeepWaiting"/> is false.</summary>
public abstract class RoutineWait
{
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> condition) : RoutineWait
{
    public override bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : RoutineWait
{
    public override bool KeepWaiting => condition();
}

/// <summary>
/// A stepped routine: an iterator whose yields say what to wait for before the next step.
/// Yield null for the next frame, a <see cref="WaitForSeconds"/>, <see cref="WaitForRealSeconds"/>,
/// <see cref="WaitForEndOfFrame"/>, an <see cref="IAsyncOperation"/>, another routine or iterator
/// (runs it and waits for its end), or a <see cref="RoutineWait"/>.
/// </summary>
public sealed class Routine
{
    internal enum Wait
    {
        NextFrame,
        ScaledSeconds,
        RealSeconds,
        EndOfFrame,
        Operation,
        Child,
        Custom,
    }

    internal Routine(Behaviour owner, IEnumerator steps)
    {
        Owner = owner;
        Steps = steps;
    }

    internal Behaviour Owner { get; }

    internal IEnumerator Steps { get; }

    internal Wait Kind;
    internal int ResumeFrame;
    internal double ResumeAt;
    internal IAsyncOperation? Operation;
    internal Routine? Child;
    internal RoutineWait? Custom;

    public bool IsFinished { get; private set; }

    /// <summary>Ends the routine before its next step.</summary>
    public void Stop() => Finish();

    internal void Finish()
    {
        if (IsFinished)
        {
            return;
        }
        IsFinished = true;
        Child?.Finish();
        Owner.Routines?.Remove(this);
        RoutineScheduler.NoteFinished();
    }
}

internal static class RoutineScheduler
{
    private static readonly List<Routine> routines = [];
    private static bool inEndOfFrame;
    private static bool anyFinished;

    internal static int LiveCount => routines.Count;

    internal static void Reset()
    {
        routines.Clear();
        inEndOfFrame = false;
        anyFinished = false;
    }

    internal static void NoteFinished() => anyFinished = true;

    internal static Routine Start(Behaviour owner, IEnumerator steps)
    {
        var routine = new Routine(owner, steps);
        if (owner.IsDestroyed)
        {
            routine.Finish();
            return routine;
        }
        (owner.Routines ??= []).Add(routine);
        routines.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>Resumes routines waiting on a frame, on seconds, on an operation, a child or a condition.</summary>
    internal static void RunFramePhase()
    {
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.IsFinished || r.Kind == Routine.Wait.EndOfFrame)
            {
                continue;
            }
            if (r.Owner.IsDestroyed)
            {
                r.Finish();
                continue;
            }
            if (IsReady(r))
            {
                Advance(r);
            }
        }
    }

    /// <summary>Resumes routines waiting for the end of this frame.</summary>
    internal static void RunEndOfFramePhase()
    {
        inEndOfFrame = true;
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.IsFinished || r.Kind != Routine.Wait.EndOfFrame || r.ResumeFrame > Time.FrameCount)
            {
                continue;
            }
            if (r.Owner.IsDestroyed)
            {
                r.Finish();
                continue;
            }
            Advance(r);
        }
        inEndOfFrame = false;
    }

    /// <summary>Ends routines whose owner was destroyed and drops finished ones.</summary>
    internal static void Compact()
    {
        for (var i = 0; i < routines.Count; i++)
        {
            if (!routines[i].IsFinished && routines[i].Owner.IsDestroyed)
            {
                routines[i].Finish();
            }
        }
        if (!anyFinished)
        {
            return;
        }
        routines.RemoveAll(static r => r.IsFinished);
        anyFinished = false;
    }

    private static bool IsReady(Routine r) => r.Kind switch
    {
        Routine.Wait.NextFrame => Time.FrameCount >= r.ResumeFrame,
        Routine.Wait.ScaledSeconds => EngineClock.Scaled + 1e-6 >= r.ResumeAt,
        Routine.Wait.RealSeconds => EngineClock.Real + 1e-6 >= r.ResumeAt,
        Routine.Wait.Operation => r.Operation!.IsDone,
        Routine.Wait.Child => r.Child!.IsFinished,
        Routine.Wait.Custom => !SafeKeepWaiting(r),
        _ => false,
    };

    private static bool SafeKeepWaiting(Routine r)
    {
        try
        {
            return r.Custom!.KeepWaiting;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Routine wait of {r.Owner.GetType().Name} failed");
            r.Finish();
            return true;
        }
    }

    private static void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Steps.MoveNext();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Routine of {r.Owner.GetType().Name} on \"{r.Owner.Name}\" failed");
            r.Finish();
            return;
        }
        if (!more || r.IsFinished)
        {
            r.Finish();
            return;
        }
        var next = inEndOfFrame ? Time.FrameCount + 1 : Time.FrameCount;
        switch (r.Steps.Current)
        {
            case null:
                r.Kind = Routine.Wait.NextFrame;
                r.ResumeFrame = Time.FrameCount + 1;
                break;
            case WaitForSeconds s:
                r.Kind = Routine.Wait.ScaledSeconds;
                r.ResumeAt = EngineClock.Scaled + s.Seconds;
                break;
            case WaitForRealSeconds s:
                r.Kind = Routine.Wait.RealSeconds;
                r.ResumeAt = EngineClock.Real + s.Seconds;
                break;
            case WaitForEndOfFrame:
                r.Kind = Routine.Wait.EndOfFrame;
                r.ResumeFrame = next;
                break;
            case IAsyncOperation op:
                r.Kind = Routine.Wait.Operation;
                r.Operation = op;
                break;
            case Routine child:
                r.Kind = Routine.Wait.Child;
                r.Child = child;
                break;
            case IEnumerator nested:
                r.Kind = Routine.Wait.Child;
                r.Child = Start(r.Owner, nested);
                break;
            case RoutineWait custom:
                r.Kind = Routine.Wait.Custom;
                r.Custom = custom;
                break;
            default:
                r.Kind = Routine.Wait.NextFrame;
                r.ResumeFrame = Time.FrameCount + 1;
                break;
        }
    }
}
