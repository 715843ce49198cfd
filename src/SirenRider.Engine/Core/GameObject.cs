/*
 * Ties a name, tag, layer and active flag to a transform and a list of components, and answers
 * component queries over the object, its children or its ancestors. The constructor builds the
 * transform and enters the object among its scene's roots; later components come in through
 * Attach, which tells World, or AttachClone, which does not. Activity is held twice: activeSelf is
 * the object's own setting and ActiveInHierarchy the effective one, and SetActive hands changes of
 * the latter to World. The static finders walk what SceneManager lists and return only objects
 * active in the hierarchy.
 */
namespace SirenRider.Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, a transform and components.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private string tag = Untagged;
    private int layer;

    /// <summary>Creates an active object at the root of the scene being built, or of the active scene.</summary>
    public GameObject(string name = "GameObject")
        : this(name, SceneManager.SceneForNewObjects)
    {
    }

    internal GameObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform { GameObject = this };
        // Goes straight into the list because Attach refuses transforms, so World gets no
        // OnComponentAdded call for it.
        components.Add(Transform);
        ActiveInHierarchy = true;
        scene.AddRoot(this);
    }

    public Transform Transform { get; }

    /// <summary>The scene whose hierarchy holds this object.</summary>
    public Scene Scene { get; internal set; }

    public string Tag
    {
        get => tag;
        // Null or empty falls back to Untagged, so tag is never null and can be compared without a
        // check.
        set => tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    /// <summary>Layer number 0..31 (see <see cref="Layers"/>).</summary>
    public int Layer
    {
        get => layer;
        // An out-of-range number throws before the assignment, so the old layer stays and the
        // value always fits a bit of a 32-bit mask.
        set => layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    /// <summary>
    /// This is the live list, not a copy: adding or removing a component during a foreach over it
    /// makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string value) => tag == value;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }
        activeSelf = value;
        // A root has no parent and counts as having an active one. Under an inactive parent,
        // SetActive(true) only stores the flag: now is false, ActiveInHierarchy is already false,
        // and World is not called.
        var parentActive = Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        var now = activeSelf && parentActive;
        if (now != ActiveInHierarchy)
        {
            World.PropagateActivation(this, now);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // Transform is refused here before an instance is created; a type without a public
        // parameterless constructor passes this test and makes Activator throw.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        }
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    private Component Attach(Component component)
    {
        // Needed for the generic AddComponent, which does no type check of its own.
        if (component is Transform)
        {
            throw new InvalidOperationException("An object has exactly one transform");
        }
        // The owner must be set and the component listed before World is told, since the
        // component's GameObject getter throws while it has no owner.
        component.GameObject = this;
        components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    /// <summary>
    /// Attaches without calling OnComponentAdded, so the caller is responsible for whatever World
    /// has to know about the copy.
    /// </summary>
    internal void AttachClone(Component component)
    {
        component.GameObject = this;
        components.Add(component);
    }

    /// <summary>
    /// Only takes the component off the list; its owner reference and its destroyed flag are left
    /// as they are.
    /// </summary>
    internal void RemoveComponent(Component component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            // Components are tested in the order they were added, and T may be an interface or
            // base class. One whose destruction is only pending is still found, because
            // IsDestroyed is not yet set.
            if (components[i] is T t && !components[i].IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list, append: true);
        return [.. list];
    }

    /// <summary>Fills <paramref name="results"/> without allocating a new list.</summary>
    public void GetComponents<T>(List<T> results, bool append = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!append)
        {
            results.Clear();
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>This object's component or the first found depth-first in its children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole subtree, and the same test is repeated
        // at each level of the recursion.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return [.. list];
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        // Appending is essential: the whole recursion shares one list, and clearing it would lose
        // the parents' results. Parents therefore come before their children.
        GetComponents(list, append: true);
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.CollectInChildren(list, includeInactive);
        }
    }

    /// <summary>This object's component or the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object's own transform and ignores the active flags, so it also works
        // from inactive objects.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>An active object with this name in the loaded scenes; "a/b" names a path from a root.</summary>
    public static GameObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Contains('/', StringComparison.Ordinal))
        {
            var parts = name.TrimStart('/').Split('/');
            foreach (var root in SceneManager.AllRoots())
            {
                if (root.Name == parts[0] && root.ActiveInHierarchy)
                {
                    // For "a/b/c" the root must be named "a" and its transform is asked for "b/c";
                    // "/a" leaves one part, so the root itself is the match. If the path fails
                    // under one root, the loop goes on to others of the same name.
                    var t = parts.Length == 1 ? root.Transform : root.Transform.Find(string.Join('/', parts[1..]));
                    if (t is not null && t.GameObject.ActiveInHierarchy)
                    {
                        return t.GameObject;
                    }
                }
            }
            return null;
        }
        foreach (var go in SceneManager.AllGameObjects())
        {
            if (go.ActiveInHierarchy && go.Name == name)
            {
                return go;
            }
        }
        return null;
    }

    /// <summary>An active object with this tag, or null.</summary>
    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in SceneManager.AllGameObjects())
        {
            if (go.ActiveInHierarchy && go.tag == tag)
            {
                return go;
            }
        }
        return null;
    }

    /// <summary>Every active object with this tag.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in SceneManager.AllGameObjects())
        {
            if (go.ActiveInHierarchy && go.tag == tag)
            {
                list.Add(go);
            }
        }
        return [.. list];
    }

    /// <summary>
    /// Writes the flag alone, without updating ActiveInHierarchy or notifying World; the caller
    /// must bring both into line.
    /// </summary>
    internal void SetActiveSelfRaw(bool value) => activeSelf = value;
}
