using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Physics;
using SirenRider.Engine.Rendering;

namespace SirenRider.Gameplay.Bike;

/// <summary>
/// The scene's skid marks: one mesh of quads kept in fixed arrays, the oldest mark overwritten
/// by the newest, so laying marks never allocates.
/// </summary>
public sealed class Skidmarks : Behaviour
{
    /// <summary>Most marks kept at once.</summary>
    public int MaxMarks = 1024;

    /// <summary>Width of a mark in metres.</summary>
    public float MarkWidth = 0.14f;

    /// <summary>Raised above the ground so the mark does not flicker into it.</summary>
    public float GroundOffset = 0.02f;

    /// <summary>Shortest distance between two marks of one trail.</summary>
    public float MinDistance = 0.25f;

    public Color MarkColor = new(0.08f, 0.08f, 0.08f, 0.85f);

    private struct Mark
    {
        public Vector3 Position;
        public Vector3 Normal;
        public Vector3 Side;
        public float Intensity;
        public int Previous;
    }

    private Mark[] marks = [];
    private Vector3[] vertices = [];
    private Color[] colors = [];
    private int next;
    private bool changed;

    public Mesh Mesh { get; } = new() { Name = "Skidmarks" };

    /// <summary>Marks laid so far (including those already overwritten).</summary>
    public int MarksLaid { get; private set; }

    protected override void Awake()
    {
        var count = Math.Max(16, MaxMarks);
        marks = new Mark[count];
        vertices = new Vector3[count * 4];
        colors = new Color[count * 4];
        var uv = new Vector2[count * 4];
        var normals = new Vector3[count * 4];
        var triangles = new int[count * 6];
        for (var i = 0; i < count; i++)
        {
            uv[(i * 4) + 0] = new Vector2(0f, 0f);
            uv[(i * 4) + 1] = new Vector2(1f, 0f);
            uv[(i * 4) + 2] = new Vector2(0f, 1f);
            uv[(i * 4) + 3] = new Vector2(1f, 1f);
            for (var k = 0; k < 4; k++)
            {
                normals[(i * 4) + k] = Vector3.UnitY;
            }
            triangles[(i * 6) + 0] = (i * 4) + 0;
            triangles[(i * 6) + 1] = (i * 4) + 2;
            triangles[(i * 6) + 2] = (i * 4) + 1;
            triangles[(i * 6) + 3] = (i * 4) + 2;
            triangles[(i * 6) + 4] = (i * 4) + 3;
            triangles[(i * 6) + 5] = (i * 4) + 1;
        }
        Mesh.UV = uv;
        Mesh.Normals = normals;
        Mesh.Colors = colors;
        Mesh.Triangles = triangles;
        Mesh.Vertices = vertices;
        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        filter.Mesh = Mesh;
        if (GetComponent<MeshRenderer>() is null)
        {
            var renderer = GameObject.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = new Material("Skidmarks")
            {
                Color = Color.White,
                Transparent = true,
                Shading = ShadingMode.Unlit,
                DoubleSided = true,
            };
        }
    }

    /// <summary>
    /// Adds a mark at a ground point; <paramref name="lastIndex"/> is the trail's previous mark
    /// (-1 starts a new trail). Returns the new mark's index, or <paramref name="lastIndex"/> when
    /// the wheel has not moved far enough for a new one.
    /// </summary>
    public int AddSkidMark(Vector3 position, Vector3 normal, float intensity, int lastIndex)
    {
        if (marks.Length == 0 || !float.IsFinite(position.X + position.Y + position.Z))
        {
            return -1;
        }
        intensity = Math.Clamp(intensity, 0f, 1f);
        if (lastIndex >= 0 && lastIndex < marks.Length &&
            Vector3.DistanceSquared(marks[lastIndex].Position, position) < MinDistance * MinDistance)
        {
            return lastIndex;
        }
        var index = next;
        next = (next + 1) % marks.Length;
        // A trail whose previous mark was just overwritten starts again.
        if (lastIndex == index)
        {
            lastIndex = -1;
        }
        var n = normal.LengthSquared() > 1e-8f ? Vector3.Normalize(normal) : Vector3.UnitY;
        var mark = new Mark
        {
            Position = position + (n * GroundOffset),
            Normal = n,
            Intensity = intensity,
            Previous = lastIndex,
        };
        if (lastIndex >= 0 && lastIndex < marks.Length)
        {
            var along = mark.Position - marks[lastIndex].Position;
            var side = Vector3.Cross(n, along);
            mark.Side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) * (MarkWidth * 0.5f) : marks[lastIndex].Side;
            var from = marks[lastIndex];
            vertices[(index * 4) + 0] = from.Position - from.Side;
            vertices[(index * 4) + 1] = from.Position + from.Side;
            vertices[(index * 4) + 2] = mark.Position - mark.Side;
            vertices[(index * 4) + 3] = mark.Position + mark.Side;
            var a = MarkColor.WithAlpha(MarkColor.A * from.Intensity);
            var b = MarkColor.WithAlpha(MarkColor.A * intensity);
            colors[(index * 4) + 0] = a;
            colors[(index * 4) + 1] = a;
            colors[(index * 4) + 2] = b;
            colors[(index * 4) + 3] = b;
        }
        else
        {
            // The first mark of a trail has no quad yet: collapse it.
            for (var k = 0; k < 4; k++)
            {
                vertices[(index * 4) + k] = mark.Position;
                colors[(index * 4) + k] = Color.Clear;
            }
        }
        marks[index] = mark;
        MarksLaid++;
        changed = true;
        return index;
    }

    protected override void LateUpdate()
    {
        if (changed)
        {
            changed = false;
            // The renderer culls by the mesh's bounds, which must grow with the marks.
            Mesh.RecalculateBounds();
            Mesh.MarkChanged();
        }
    }
}

/// <summary>
/// The rear wheel's skid-mark marker: the bike enables it while the wheel touches the ground;
/// while it is on and the tyre slides or locks, it lays a trail of marks.
/// </summary>
public sealed class WheelSkidmarks : Behaviour
{
    /// <summary>Sideways slip above which the tyre leaves a mark.</summary>
    public float SidewaysSlipThreshold = 0.35f;

    /// <summary>Forward slip (spin or lock) above which the tyre leaves a mark.</summary>
    public float ForwardSlipThreshold = 0.5f;

    private WheelCollider? wheel;
    private Skidmarks? skidmarks;
    private int lastMark = -1;

    protected override void Start()
    {
        wheel = GetComponent<WheelCollider>();
        skidmarks = FindFirstObjectByType<Skidmarks>();
        if (skidmarks is null)
        {
            Log.Info("No skidmarks object found. Skidmarks will not be drawn");
        }
    }

    protected override void FixedUpdate()
    {
        if (wheel is null || skidmarks is null || !wheel.GetGroundHit(out var hit))
        {
            lastMark = -1;
            return;
        }
        var sideways = MathF.Abs(hit.SidewaysSlip) - SidewaysSlipThreshold;
        var forward = MathF.Abs(hit.ForwardSlip) - ForwardSlipThreshold;
        var skid = MathF.Max(sideways, forward);
        if (skid <= 0f)
        {
            lastMark = -1;
            return;
        }
        lastMark = skidmarks.AddSkidMark(hit.Point, hit.Normal, Math.Clamp(skid * 2f, 0.3f, 1f), lastMark);
    }

    protected override void OnDisable() => lastMark = -1;
}
