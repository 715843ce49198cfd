using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace SirenRider.Engine.Physics;

/// <summary>
/// A collision volume. On an object with a <see cref="Engine.Physics.Rigidbody"/>, or below one in the
/// hierarchy, it is part of that body (the nearest one up the tree); otherwise it is static.
/// A trigger never pushes: it only reports overlaps.
/// </summary>
public abstract class Collider : Behaviour
{
    private static long nextId;

    private bool isTrigger;
    private Vector3 center;

    // Run-time registration, owned by the physics world.
    internal PhysicsWorld? World;
    internal Rigidbody? Owner;
    internal List<RigidBodyShape> Shapes = [];
    internal bool Queued;
    internal int IgnoredPairs;
    internal Vector3 LocalPosition;
    internal Quaternion LocalRotation = Quaternion.Identity;
    internal int SeenVersion = int.MinValue;
    internal ColliderShape? SpareShape;
    internal int ShapeVersion;

    protected Collider()
    {
        Id = Interlocked.Increment(ref nextId);
    }

    internal long Id { get; private set; }

    /// <summary>Reports overlaps instead of colliding.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger != value)
            {
                isTrigger = value;
                Rebuild();
            }
        }
    }

    /// <summary>Centre of the volume in the object's own frame.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (center != value && IsFinite(value))
            {
                center = value;
                Rebuild();
            }
        }
    }

    /// <summary>The rigid body this collider belongs to (the nearest up the hierarchy), or null if it is static.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (World is not null)
            {
                return Owner;
            }
            for (var t = GameObject.Transform; t is not null; t = t.Parent)
            {
                var rb = t.GameObject.GetComponent<Rigidbody>();
                if (rb is not null)
                {
                    return rb;
                }
            }
            return null;
        }
    }

    /// <summary>Whether this collider takes part in the simulation now.</summary>
    internal bool WantsRegistration => !IsDestroyed && Enabled && !GameObject.IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>Creates the engine shape in a frame where the collider's centre sits at the origin, or null for none.</summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 lossyScale);

    /// <summary>Mesh colliders build triangle shapes in the owner's frame instead of one convex shape.</summary>
    internal virtual bool IsTriangleMesh => false;

    /// <summary>
    /// Sets a length of the shape (a radius, a height) to the size of <paramref name="value"/> and rebuilds
    /// the shape when it changed; a value that is not a number or infinite is ignored.
    /// </summary>
    protected void SetLength(ref float length, float value)
    {
        if (length != value && float.IsFinite(value))
        {
            length = Math.Abs(value);
            Rebuild();
        }
    }

    /// <summary>Shape parameters changed: rebuild at the next physics sync.</summary>
    protected void Rebuild()
    {
        ShapeVersion++;
        if (World is not null)
        {
            World.Enqueue(this);
        }
    }

    protected internal override void OnEnable() => PhysicsSystem.WorldFor(GameObject.Scene).Enqueue(this);

    protected internal override void OnDisable() => World?.Enqueue(this);

    internal override void OnDestroyInternal() => World?.Enqueue(this);

    protected internal override void OnCloned(Component original)
    {
        World = null;
        Owner = null;
        Queued = false;
        IgnoredPairs = 0;
        SeenVersion = int.MinValue;
        Id = Interlocked.Increment(ref nextId);
        Shapes = [];
        SpareShape = null;
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal static float SafeSize(float value, float fallback) =>
        float.IsFinite(value) && value > 1e-4f ? value : fallback;
}

/// <summary>The engine shape of a convex collider, carrying the collider it came from.</summary>
internal sealed class ColliderShape : TransformedShape
{
    internal ColliderShape(RigidBodyShape shape, Collider owner, Jitter2.LinearMath.JVector translation, Jitter2.LinearMath.JMatrix rotation,
        int version, Vector3 scale)
        : base(shape, translation, rotation)
    {
        Owner = owner;
        Version = version;
        Scale = scale;
    }

    internal Collider Owner { get; }

    /// <summary>The collider's <see cref="Collider.ShapeVersion"/> when the shape was built.</summary>
    internal int Version { get; }

    /// <summary>The object's scale the shape was built for.</summary>
    internal Vector3 Scale { get; }
}

/// <summary>One triangle of a mesh collider, carrying the collider it came from.</summary>
internal sealed class MeshTriangleShape : TriangleShape
{
    internal MeshTriangleShape(TriangleMesh mesh, int index, Collider owner)
        : base(mesh, index)
    {
        Owner = owner;
    }

    internal Collider Owner { get; }
}

/// <summary>A box, <see cref="Size"/> metres along the object's axes (times its scale).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            if (size != value && IsFinite(value))
            {
                size = Vector3.Abs(value);
                Rebuild();
            }
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 lossyScale)
    {
        var s = size * Vector3.Abs(lossyScale);
        return new BoxShape(SafeSize(s.X, 1e-3f), SafeSize(s.Y, 1e-3f), SafeSize(s.Z, 1e-3f));
    }
}

/// <summary>A sphere of <see cref="Radius"/> metres (times the object's largest scale).</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set => SetLength(ref radius, value);
    }

    internal override RigidBodyShape CreateShape(Vector3 lossyScale)
    {
        var s = Vector3.Abs(lossyScale);
        return new SphereShape(SafeSize(radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 1e-3f));
    }
}

/// <summary>A capsule: <see cref="Height"/> is the whole length including both caps, along <see cref="Direction"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleDirection direction = CapsuleDirection.Y;

    public float Radius
    {
        get => radius;
        set => SetLength(ref radius, value);
    }

    public float Height
    {
        get => height;
        set => SetLength(ref height, value);
    }

    public CapsuleDirection Direction
    {
        get => direction;
        set
        {
            if (direction != value && Enum.IsDefined(value))
            {
                direction = value;
                Rebuild();
            }
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 lossyScale)
    {
        var s = Vector3.Abs(lossyScale);
        var (along, across) = direction switch
        {
            CapsuleDirection.X => (s.X, MathF.Max(s.Y, s.Z)),
            CapsuleDirection.Z => (s.Z, MathF.Max(s.X, s.Y)),
            _ => (s.Y, MathF.Max(s.X, s.Z)),
        };
        var r = SafeSize(radius * across, 1e-3f);
        var length = MathF.Max(0f, (height * along) - (2f * r));
        return new CapsuleShape(r, float.IsFinite(length) ? length : 0f);
    }

    /// <summary>The engine's capsule runs along y; this turns it onto the chosen axis.</summary>
    internal Quaternion AxisRotation => direction switch
    {
        CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
        CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };
}

/// <summary>
/// A collider made from a triangle mesh (plain vertex and index arrays in the object's frame).
/// With <see cref="Convex"/> it is the convex hull of the vertices and may move with a rigid body;
/// otherwise it is the exact triangle surface, for static scenery.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = [];
    private int[] triangles = [];
    private bool convex;

    public IReadOnlyList<Vector3> Vertices => vertices;

    public IReadOnlyList<int> Triangles => triangles;

    public bool Convex
    {
        get => convex;
        set
        {
            if (convex != value)
            {
                convex = value;
                Rebuild();
            }
        }
    }

    /// <summary>Sets the mesh: vertices in the object's frame, three indices per triangle.</summary>
    public void SetMesh(Vector3[] meshVertices, int[] meshTriangles)
    {
        ArgumentNullException.ThrowIfNull(meshVertices);
        ArgumentNullException.ThrowIfNull(meshTriangles);
        vertices = (Vector3[])meshVertices.Clone();
        triangles = (int[])meshTriangles.Clone();
        Rebuild();
    }

    internal bool HasValidMesh(out string problem)
    {
        problem = "";
        if (vertices.Length < (convex ? 4 : 3))
        {
            problem = "too few vertices";
            return false;
        }
        if (!convex)
        {
            if (triangles.Length < 3 || triangles.Length % 3 != 0)
            {
                problem = "the triangle list is not a multiple of three indices";
                return false;
            }
            foreach (var i in triangles)
            {
                if ((uint)i >= (uint)vertices.Length)
                {
                    problem = "a triangle index is out of range";
                    return false;
                }
            }
        }
        foreach (var v in vertices)
        {
            if (!IsFinite(v))
            {
                problem = "a vertex is not finite";
                return false;
            }
        }
        return true;
    }

    internal override bool IsTriangleMesh => !convex;

    internal override RigidBodyShape? CreateShape(Vector3 lossyScale)
    {
        var points = new Jitter2.LinearMath.JVector[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            points[i] = (vertices[i] * lossyScale) - (Center * lossyScale);
        }
        return new PointCloudShape(points);
    }

    /// <summary>The triangle mesh with every vertex mapped by <paramref name="toOwner"/>.</summary>
    internal TriangleMesh? BuildTriangleMesh(Func<Vector3, Vector3> toOwner)
    {
        var points = new Jitter2.LinearMath.JVector[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            points[i] = toOwner(vertices[i]);
        }
        try
        {
            return new TriangleMesh(points, triangles, ignoreDegenerated: true);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Mesh collider on \"{Name}\" could not be built");
            return null;
        }
    }
}
