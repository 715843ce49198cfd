using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;

namespace SirenRider.Content.Assets;

/// <summary>
/// A low-polygon saloon car facing +Z, 4.3 m long, wheels on the ground at y = 0: a body painted by
/// its material's colour, dark details (wheels, glass, bumpers, grille) and lamps that glow.
/// The meshes are shared by every car, so the renderer can draw a street full of them in a few calls.
/// </summary>
public sealed class CarModel
{
    public CarModel()
    {
        var white = Color.White;
        var body = new MeshBuilder();
        body.AddBox(new Vector3(-0.9f, 0.32f, -2.15f), new Vector3(0.9f, 0.95f, 2.15f), white, bottom: true, uv: BoxUv.FromTop);
        body.AddBox(new Vector3(-0.8f, 0.95f, -1.25f), new Vector3(0.8f, 1.42f, 0.75f), white, uv: BoxUv.FromTop);
        Body = body.ToMesh("car-body");

        var d = new MeshBuilder();
        var tyre = new Color(0.08f, 0.08f, 0.09f);
        var hub = new Color(0.55f, 0.56f, 0.6f);
        foreach (var (x, z) in new[] { (-0.82f, 1.35f), (0.82f, 1.35f), (-0.82f, -1.35f), (0.82f, -1.35f) })
        {
            d.AddWheel(new Vector3(x, 0.34f, z), 0.34f, 0.26f, 7, tyre, hub);
        }
        var glass = new Color(0.12f, 0.16f, 0.22f);
        // Glass panels sit a few millimetres proud of the cabin.
        d.AddBox(new Vector3(-0.81f, 1.0f, -1.15f), new Vector3(0.81f, 1.37f, 0.65f), glass, top: false, uv: BoxUv.FromTop);
        d.AddBox(new Vector3(-0.7f, 1.0f, 0.75f), new Vector3(0.7f, 1.36f, 0.77f), glass, top: false, uv: BoxUv.FromTop);
        var trim = new Color(0.15f, 0.15f, 0.16f);
        d.AddBox(new Vector3(-0.92f, 0.3f, 2.1f), new Vector3(0.92f, 0.5f, 2.22f), trim, uv: BoxUv.FromTop);
        d.AddBox(new Vector3(-0.92f, 0.3f, -2.22f), new Vector3(0.92f, 0.5f, -2.1f), trim, uv: BoxUv.FromTop);
        d.AddBox(new Vector3(-0.5f, 0.55f, 2.14f), new Vector3(0.5f, 0.75f, 2.17f), new Color(0.1f, 0.1f, 0.1f), uv: BoxUv.FromTop);
        d.AddBox(new Vector3(-0.25f, 0.52f, -2.2f), new Vector3(0.25f, 0.66f, -2.16f), new Color(0.85f, 0.8f, 0.4f), uv: BoxUv.FromTop);
        Details = d.ToMesh("car-details");

        var l = new MeshBuilder();
        var head = new Color(1f, 0.97f, 0.85f);
        var tail = new Color(0.9f, 0.05f, 0.04f);
        l.AddBox(new Vector3(-0.8f, 0.7f, 2.14f), new Vector3(-0.52f, 0.84f, 2.18f), head, uv: BoxUv.FromTop);
        l.AddBox(new Vector3(0.52f, 0.7f, 2.14f), new Vector3(0.8f, 0.84f, 2.18f), head, uv: BoxUv.FromTop);
        l.AddBox(new Vector3(-0.84f, 0.72f, -2.18f), new Vector3(-0.5f, 0.84f, -2.14f), tail, uv: BoxUv.FromTop);
        l.AddBox(new Vector3(0.5f, 0.72f, -2.18f), new Vector3(0.84f, 0.84f, -2.14f), tail, uv: BoxUv.FromTop);
        Lamps = l.ToMesh("car-lamps");

        var bar = new MeshBuilder();
        bar.AddBox(new Vector3(-0.6f, 1.42f, -0.3f), new Vector3(-0.02f, 1.56f, 0f), Color.White, uv: BoxUv.FromTop);
        LightBarLeft = bar.ToMesh("lightbar-left");
        var bar2 = new MeshBuilder();
        bar2.AddBox(new Vector3(0.02f, 1.42f, -0.3f), new Vector3(0.6f, 1.56f, 0f), Color.White, uv: BoxUv.FromTop);
        LightBarRight = bar2.ToMesh("lightbar-right");

        DetailsMaterial = new Material("car-details");
        LampsMaterial = new Material("car-lamps") { Shading = ShadingMode.Unlit, EmissionColor = new Color(0.9f, 0.9f, 0.9f) };
    }

    public Mesh Body { get; }

    public Mesh Details { get; }

    public Mesh Lamps { get; }

    public Mesh LightBarLeft { get; }

    public Mesh LightBarRight { get; }

    public Material DetailsMaterial { get; }

    public Material LampsMaterial { get; }

    /// <summary>Paint colours of ordinary traffic.</summary>
    public static readonly Color[] Paints =
    [
        new(0.75f, 0.08f, 0.07f), new(0.1f, 0.22f, 0.55f), new(0.86f, 0.86f, 0.84f), new(0.12f, 0.12f, 0.13f),
        new(0.55f, 0.57f, 0.6f), new(0.95f, 0.7f, 0.1f), new(0.15f, 0.42f, 0.25f), new(0.42f, 0.18f, 0.1f),
    ];

    private readonly Dictionary<Color, Material> paints = [];

    /// <summary>One shared material per paint colour, so cars of a colour draw together.</summary>
    public Material Paint(Color color)
    {
        if (!paints.TryGetValue(color, out var m))
        {
            m = new Material("car-paint") { Color = color };
            paints[color] = m;
        }
        return m;
    }

    /// <summary>Makes a car object with its three parts; the parts cast one blob shadow through the body.</summary>
    public GameObject Spawn(string name, Color paint, Vector3 position, Quaternion rotation, int layer = Layers.Traffic)
    {
        var root = new GameObject(name) { Layer = layer };
        root.Transform.SetPositionAndRotation(position, rotation);
        AddPart(root, "Body", Body, Paint(paint), layer, shadow: true).MaxDrawDistance = 360f;
        // Wheels, glass and trim vanish into the body's silhouette at a distance.
        AddPart(root, "Details", Details, DetailsMaterial, layer, shadow: false).MaxDrawDistance = 70f;
        AddPart(root, "Lamps", Lamps, LampsMaterial, layer, shadow: false).MaxDrawDistance = 200f;
        return root;
    }

    public static MeshRenderer AddPart(GameObject parent, string name, Mesh mesh, Material material, int layer, bool shadow)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.CastShadows = shadow;
        return r;
    }
}
