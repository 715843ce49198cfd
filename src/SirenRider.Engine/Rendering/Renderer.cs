namespace SirenRider.Engine.Rendering;

/// <summary>Base of everything the renderer draws in the world.</summary>
public abstract class Renderer : Behaviour
{
    private static readonly List<Renderer> all = [];
    private Material? material;
    private bool ownsMaterial;
    private bool isStatic;
    private int index = -1;

    /// <summary>Enabled renderers on active objects.</summary>
    public static IReadOnlyList<Renderer> AllRenderers => all;

    /// <summary>Changes whenever a static renderer is enabled, disabled or made static or dynamic.</summary>
    public static int StaticSetVersion { get; private set; }

    /// <summary>The material shared with copies of this object.</summary>
    public Material? SharedMaterial
    {
        get => material;
        set
        {
            material = value;
            ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: the shared one is copied the first time it is read.</summary>
    public Material? Material
    {
        get
        {
            if (material is not null && !ownsMaterial)
            {
                material = new Material(material);
                ownsMaterial = true;
            }
            return material;
        }
        set
        {
            material = value;
            ownsMaterial = value is not null;
        }
    }

    /// <summary>
    /// Not drawn farther than this many metres from the camera (small details of distant cars). A static
    /// renderer measures from the camera to the square of the map it lies in, so a near and a far form of
    /// the same things that share a square swap in one step.
    /// </summary>
    public float MaxDrawDistance { get; set; } = float.PositiveInfinity;

    /// <summary>Not drawn nearer than this many metres (the simple far form of something drawn in detail nearer).</summary>
    public float MinDrawDistance { get; set; }

    /// <summary>Casts a soft shadow blob on the ground under it.</summary>
    public bool CastShadows { get; set; }

    /// <summary>The object never moves: the renderer may merge it with other static geometry.</summary>
    public bool IsStatic
    {
        get => isStatic;
        set
        {
            if (isStatic != value)
            {
                isStatic = value;
                if (index >= 0)
                {
                    StaticSetVersion++;
                }
            }
        }
    }

    protected internal override void OnEnable()
    {
        if (index >= 0)
        {
            return;
        }
        index = all.Count;
        all.Add(this);
        if (isStatic)
        {
            StaticSetVersion++;
        }
    }

    protected internal override void OnDisable()
    {
        if (index < 0)
        {
            return;
        }
        // Swap with the last entry: scenes unload thousands of renderers at once.
        var last = all[^1];
        all[index] = last;
        last.index = index;
        all.RemoveAt(all.Count - 1);
        index = -1;
        if (isStatic)
        {
            StaticSetVersion++;
        }
    }

    protected internal override void OnCloned(Component original)
    {
        // A copy starts sharing its template's material, as an instantiated model does.
        ownsMaterial = false;
        index = -1;
    }

    internal static void ResetAll()
    {
        foreach (var r in all)
        {
            r.index = -1;
        }
        all.Clear();
        StaticSetVersion++;
    }
}
