namespace SirenRider.Engine;

/// <summary>A part of a game object. Behaviours (<see cref="Behaviour"/>) get the engine's calls.</summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject
    {
        get => gameObject ?? throw new InvalidOperationException("Component is not attached to an object");
        internal set => gameObject = value;
    }

    public Transform Transform => GameObject.Transform;

    /// <summary>A component carries its object's name.</summary>
    public override string Name
    {
        get => gameObject?.Name ?? "";
        set => GameObject.Name = value;
    }

    public string Tag => GameObject.Tag;

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>
    /// Called on a fresh copy made by Instantiate, after its references into the copied tree were
    /// remapped and before it gets any other call. Clear run-time state here that must not be
    /// shared with the original (engine handles, caches, lists filled at run time).
    /// </summary>
    protected internal virtual void OnCloned(Component original)
    {
    }

    /// <summary>A shallow copy with the engine's own bookkeeping cleared.</summary>
    internal Component CloneForCopy()
    {
        var copy = (Component)MemberwiseClone();
        copy.gameObject = null;
        copy.IsDestroyed = false;
        copy.IsDestroyPending = false;
        if (copy is Behaviour b)
        {
            b.Awoken = false;
            b.Started = false;
            b.StartQueued = false;
            b.EnableNotified = false;
            b.Registered = false;
            b.Routines = null;
        }
        return copy;
    }

    /// <summary>Engine-side notice: the component's object became active in the hierarchy or inactive.</summary>
    internal virtual void OnActivationChanged(bool active)
    {
    }

    /// <summary>Engine-side notice: the component is being destroyed.</summary>
    internal virtual void OnDestroyInternal()
    {
    }
}
