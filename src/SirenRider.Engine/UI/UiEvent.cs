/*
 * Calls handlers in the order they were added, from a copy of the list and each in its own try
 * block, so one that throws is logged and the rest still run. The two classes differ in the value
 * passed on and share no code, so a change to one has to be repeated in the other to keep them
 * alike.
 */
namespace SirenRider.Engine.UI;

/// <summary>A list of handlers; handlers added or removed while it runs take effect next time.</summary>
public sealed class UiEvent
{
    private readonly List<Action> handlers = [];

    public int Count => handlers.Count;

    public void AddListener(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers.Add(handler);
    }

    /// <summary>
    /// A handler added twice runs twice, and this takes out the first entry only; a handler not in
    /// the list is ignored.
    /// </summary>
    public void RemoveListener(Action handler) => handlers.Remove(handler);

    public void RemoveAllListeners() => handlers.Clear();

    public void Invoke()
    {
        if (handlers.Count == 0)
        {
            return;
        }
        foreach (var h in handlers.ToArray())
        {
            try
            {
                h();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Interface handler failed");
            }
        }
    }
}

/// <summary>A list of handlers taking a value.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> handlers = [];

    public int Count => handlers.Count;

    public void AddListener(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers.Add(handler);
    }

    public void RemoveListener(Action<T> handler) => handlers.Remove(handler);

    public void RemoveAllListeners() => handlers.Clear();

    public void Invoke(T value)
    {
        if (handlers.Count == 0)
        {
            return;
        }
        foreach (var h in handlers.ToArray())
        {
            try
            {
                h(value);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Interface handler failed");
            }
        }
    }
}
