using System.Numerics;

namespace SirenRider.Engine.Physics;

/// <summary>
/// Scene-wide physics settings and queries: gravity, the layer collision matrix, pairs of
/// colliders that ignore each other, ray casts and overlap tests. Queries look at every loaded
/// scene and never report triggers.
/// </summary>
public static class Physics
{
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    private static readonly uint[] layerCollides = CreateMatrix();
    private static readonly HashSet<(long, long)> ignoredPairs = [];
    private static Vector3 gravity = new(0f, -9.81f, 0f);
    private static int substeps = 4;
    private static int solverIterations = DefaultSolverIterations;
    private static int relaxationIterations = DefaultRelaxationIterations;

    // Sub-steps do most of the work of iterations: four sub-steps of a few iterations each keep
    // stacks and wheels steady for less time than one step of many.
    private const int DefaultSolverIterations = 2;
    private const int DefaultRelaxationIterations = 2;

    /// <summary>Gravity in metres per second squared.</summary>
    public static Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (Collider.IsFinite(value))
            {
                gravity = value;
                PhysicsSystem.ApplySettings();
            }
        }
    }

    /// <summary>Solver sub-steps per fixed step (1..16); more keeps stacks and wheels steadier.</summary>
    public static int SubstepCount
    {
        get => substeps;
        set
        {
            substeps = Math.Clamp(value, 1, 16);
            PhysicsSystem.ApplySettings();
        }
    }

    /// <summary>Contact and joint solver iterations per sub-step (1..32).</summary>
    public static int SolverIterations
    {
        get => solverIterations;
        set
        {
            solverIterations = Math.Clamp(value, 1, 32);
            PhysicsSystem.ApplySettings();
        }
    }

    /// <summary>Velocity relaxation iterations per sub-step (0..32).</summary>
    public static int RelaxationIterations
    {
        get => relaxationIterations;
        set
        {
            relaxationIterations = Math.Clamp(value, 0, 32);
            PhysicsSystem.ApplySettings();
        }
    }

    /// <summary>Step the solver on several threads. Results stay repeatable either way.</summary>
    public static bool MultiThreaded { get; set; }

    /// <summary>Makes colliders on two layers pass through each other (or collide again).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or >= 32 || layer2 is < 0 or >= 32)
        {
            Log.Error($"IgnoreLayerCollision: layers must be 0..31, got {layer1} and {layer2}");
            return;
        }
        if (ignore)
        {
            layerCollides[layer1] &= ~(1u << layer2);
            layerCollides[layer2] &= ~(1u << layer1);
        }
        else
        {
            layerCollides[layer1] |= 1u << layer2;
            layerCollides[layer2] |= 1u << layer1;
        }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        layer1 is >= 0 and < 32 && layer2 is >= 0 and < 32 && (layerCollides[layer1] & (1u << layer2)) == 0;

    internal static bool LayersCollide(int layer1, int layer2) => (layerCollides[layer1] & (1u << layer2)) != 0;

    /// <summary>Makes two colliders pass through each other (or collide again).</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(collider1);
        ArgumentNullException.ThrowIfNull(collider2);
        if (collider1 == collider2)
        {
            return;
        }
        var key = Key(collider1, collider2);
        if (ignore)
        {
            if (ignoredPairs.Add(key))
            {
                collider1.IgnoredPairs++;
                collider2.IgnoredPairs++;
                collider1.World?.DropContactsBetween(collider1, collider2);
            }
        }
        else if (ignoredPairs.Remove(key))
        {
            collider1.IgnoredPairs--;
            collider2.IgnoredPairs--;
        }
    }

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2)
    {
        ArgumentNullException.ThrowIfNull(collider1);
        ArgumentNullException.ThrowIfNull(collider2);
        return ignoredPairs.Contains(Key(collider1, collider2));
    }

    /// <summary>True when the pair may touch at all (layers, ignored pairs).</summary>
    internal static bool MayCollide(Collider a, Collider b)
    {
        if (!LayersCollide(a.GameObject.Layer, b.GameObject.Layer))
        {
            return false;
        }
        return (a.IgnoredPairs == 0 || b.IgnoredPairs == 0) || !ignoredPairs.Contains(Key(a, b));
    }

    internal static bool MayCollideWithLayer(int layer1, int layer2) => LayersCollide(layer1, layer2);

    private static (long, long) Key(Collider a, Collider b) => a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);

    /// <summary>Casts a ray against non-trigger colliders on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) => Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>The nearest hit of a ray against non-trigger colliders on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        if (!PrepareRay(origin, ref direction, ref maxDistance))
        {
            return false;
        }
        PhysicsSystem.SyncAll();
        var found = false;
        // Indexing the world list keeps a ray cast free of allocations (a foreach would box its enumerator).
        var worlds = PhysicsSystem.Worlds;
        for (var i = 0; i < worlds.Count; i++)
        {
            if (worlds[i].Raycast(origin, direction, maxDistance, layerMask, null, out var h) && (!found || h.Distance < hit.Distance))
            {
                hit = h;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every hit of a ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers)
    {
        var list = new List<RaycastHit>();
        if (!PrepareRay(origin, ref direction, ref maxDistance))
        {
            return [];
        }
        PhysicsSystem.SyncAll();
        foreach (var w in PhysicsSystem.Worlds)
        {
            w.RaycastAll(origin, direction, maxDistance, layerMask, list);
        }
        list.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return [.. list];
    }

    /// <summary>Fills <paramref name="results"/> with the nearest hits; returns how many were stored.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        var all = RaycastAll(origin, direction, maxDistance, layerMask);
        var n = Math.Min(all.Length, results.Length);
        Array.Copy(all, results, n);
        return n;
    }

    /// <summary>Whether anything lies on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers)
    {
        var d = end - start;
        var length = d.Length();
        if (length < 1e-6f)
        {
            hit = default;
            return false;
        }
        return Raycast(start, d / length, out hit, length, layerMask);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers) =>
        Linecast(start, end, out _, layerMask);

    /// <summary>Non-trigger colliders touching a sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = Layers.All)
    {
        var list = new List<Collider>();
        if (!Collider.IsFinite(position) || !(radius >= 0f) || !float.IsFinite(radius))
        {
            return [];
        }
        PhysicsSystem.SyncAll();
        foreach (var w in PhysicsSystem.Worlds)
        {
            w.OverlapSphere(position, radius, layerMask, list);
        }
        return [.. list];
    }

    /// <summary>Whether any non-trigger collider touches the sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = Layers.All) =>
        OverlapSphere(position, radius, layerMask).Length > 0;

    private static bool PrepareRay(Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
        if (!Collider.IsFinite(origin) || !Collider.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0f)
        {
            return false;
        }
        var length = direction.Length();
        if (length < 1e-9f)
        {
            return false;
        }
        direction /= length;
        if (!float.IsFinite(maxDistance))
        {
            maxDistance = 1e7f;
        }
        return true;
    }

    private static uint[] CreateMatrix()
    {
        var m = new uint[32];
        Array.Fill(m, uint.MaxValue);
        return m;
    }

    internal static void ResetSettings()
    {
        Array.Fill(layerCollides, uint.MaxValue);
        ignoredPairs.Clear();
        gravity = new Vector3(0f, -9.81f, 0f);
        substeps = 4;
        solverIterations = DefaultSolverIterations;
        relaxationIterations = DefaultRelaxationIterations;
        MultiThreaded = false;
    }
}
