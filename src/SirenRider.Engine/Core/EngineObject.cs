using System.Numerics;

namespace SirenRider.Engine;

/// <summary>
/// Base of everything that lives in a scene: game objects and their components.
/// Destroying takes effect at the end of the frame; <see cref="IsDestroyed"/> tells
/// whether an object is gone (a destroyed object is not null, so check this flag).
/// </summary>
public abstract class EngineObject
{
    private string name = "";

    public virtual string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>True once the object has been destroyed (at the end of the frame it was asked for).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the call to <see cref="Destroy"/> until the object is gone.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>True if <paramref name="obj"/> is set and not destroyed.</summary>
    public static bool Exists(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys a game object (with its children) or a component at the end of the frame,
    /// or after <paramref name="delay"/> scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }
        if (obj is Transform)
        {
            Log.Error("A transform cannot be destroyed on its own; destroy its game object");
            return;
        }
        World.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys at once, with the same notices as <see cref="Destroy"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj is Transform)
        {
            return;
        }
        World.DestroyNow(obj);
    }

    /// <summary>Keeps a root game object (or a component's object) alive when scenes are replaced.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go is null)
        {
            return;
        }
        SceneManager.MakePersistent(go.Transform.Root.GameObject);
    }

    /// <summary>Copies a game object tree (or the tree of a component's object) with its components.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject =>
        Cloner.Instantiate(original, null, null, null);

    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject =>
        Cloner.Instantiate(original, parent, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : EngineObject =>
        Cloner.Instantiate(original, parent, position, rotation);

    /// <summary>First component of type <typeparamref name="T"/> on an active object in the loaded scenes.</summary>
    public static T? FindFirstObjectByType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in SceneManager.AllGameObjects())
        {
            if (!includeInactive && !go.ActiveInHierarchy)
            {
                continue;
            }
            var c = go.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> in the loaded scenes.</summary>
    public static List<T> FindObjectsByType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var go in SceneManager.AllGameObjects())
        {
            if (!includeInactive && !go.ActiveInHierarchy)
            {
                continue;
            }
            go.GetComponents(result, append: true);
        }
        return result;
    }

    public override string ToString() => $"{GetType().Name} \"{Name}\"";
}
