using System.Collections.Concurrent;

namespace SirenRider.Engine.Services;

/// <summary>
/// Hands work finished on background threads back to the game loop. Any thread may
/// <see cref="Post"/>; the queue is drained at the end of every frame, on the loop, so
/// components see results only between their own calls and never need a lock.
/// </summary>
public static class LoopDispatcher
{
    private static readonly ConcurrentQueue<Action> pending = new();
    private static readonly Action drain = Drain;

    /// <summary>Number of handed-back actions not yet run.</summary>
    public static int PendingCount => pending.Count;

    /// <summary>Queues an action to run on the loop at the end of the current (or next) frame. Any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        pending.Enqueue(action);
    }

    /// <summary>
    /// Makes sure the loop drains the queue. Called on the loop by whoever starts background work;
    /// a reset engine forgets its frame handlers, so this re-attaches without doubling up.
    /// </summary>
    public static void Attach() => EngineLoop.AttachFrameEnded(drain);

    /// <summary>Runs the actions queued so far (not ones they queue in turn: those wait a frame).</summary>
    public static void Drain()
    {
        var count = pending.Count;
        for (var i = 0; i < count && pending.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Handed-back work failed");
            }
        }
    }
}
