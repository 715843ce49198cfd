using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Physics;
using SirenRider.Engine.Rendering;
using SirenRider.Gameplay.World;

namespace SirenRider.Content.Props;

/// <summary>What a stack of sleeping physics props is made of.</summary>
public enum PropStackKind
{
    /// <summary>A column of oil drums standing on each other.</summary>
    Barrels,

    /// <summary>A wooden pallet loaded with cardboard boxes, two to a layer, strapped down.</summary>
    Boxes,

    /// <summary>Traffic cones nested into each other.</summary>
    Cones,
}

/// <summary>
/// The sleeping physics props. Every stack is one prop: one rigid body whose colliders are the
/// barrels, boxes or cones it is made of, drawn as one mesh, so a hard hit by the bike releases and
/// topples the whole stack and nothing is left standing frozen in the air. Stacks stand side by side,
/// never on each other.
/// </summary>
public static partial class PropBuilders
{
    /// <summary>Tallest stack of each kind: barrels and box layers three high, cones six deep.</summary>
    public static int MaxStackHeight(PropStackKind kind) => kind == PropStackKind.Cones ? 6 : 3;

    /// <summary>Width of one stack across the row (metres).</summary>
    public static float StackWidth(PropStackKind kind) => kind switch
    {
        PropStackKind.Barrels => Barrel.Radius * 2f,
        PropStackKind.Boxes => Pallet.Size.X,
        _ => Cone.BaseSize,
    };

    /// <summary>Clear space between two stacks of a row: the bike meets one stack square, and one going over misses its neighbours.</summary>
    public static float StackGap(PropStackKind kind) => kind switch
    {
        PropStackKind.Barrels => 0.35f,
        PropStackKind.Boxes => 0.45f,
        _ => 0.7f,
    };

    /// <summary>
    /// A row of stacks side by side along the local x axis, centred on <paramref name="position"/>:
    /// <paramref name="heights"/> gives each stack's height from left to right (barrels or box layers
    /// in one stack, cones in one nest), so 1, 2, 3, 2, 1 stands like a pyramid and 2, 2, 2 like a wall.
    /// Heights are held to 1 up to <see cref="MaxStackHeight"/>; no heights make one stack two high.
    /// </summary>
    public static GameObject PropStack(Transform? parent, Vector3 position, float yaw, PropStackKind kind, params int[] heights)
    {
        heights = heights is null || heights.Length == 0 ? [2] : heights;
        var root = Root(GroupName(kind), parent, position, yaw);
        var pitch = StackWidth(kind) + StackGap(kind);
        for (var i = 0; i < heights.Length; i++)
        {
            StackedProp(root.Transform, new Vector3((i - ((heights.Length - 1) / 2f)) * pitch, 0f, 0f), kind, heights[i]);
        }
        return root;
    }

    /// <summary>The name of a row of stacks of a kind.</summary>
    public static string GroupName(PropStackKind kind) => kind switch
    {
        PropStackKind.Barrels => "Barrel Columns",
        PropStackKind.Boxes => "Box Pallets",
        _ => "Cone Stacks",
    };

    /// <summary>The name of one stack of a kind.</summary>
    public static string StackName(PropStackKind kind) => kind switch
    {
        PropStackKind.Barrels => "Barrel Column",
        PropStackKind.Boxes => "Box Pallet",
        _ => "Cone Stack",
    };

    /// <summary>
    /// One stack, <paramref name="height"/> high, its foot standing at <paramref name="localPosition"/> under
    /// <paramref name="parent"/>: kinematic and frozen, hidden until its manager shows it.
    /// </summary>
    public static UnfreezeOnCollision StackedProp(Transform parent, Vector3 localPosition, PropStackKind kind, int height)
    {
        ArgumentNullException.ThrowIfNull(parent);
        height = Math.Clamp(height, 1, MaxStackHeight(kind));
        var go = new GameObject(StackName(kind)) { Layer = Layers.Props };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Constraints = RigidbodyConstraints.FreezeAll;
        body.AngularDrag = 0.4f;
        // Stacks of one kind and height share their mesh: only the first one collects the parts.
        Mesh? mesh;
        lock (StackMeshes)
        {
            StackMeshes.TryGetValue((kind, height), out mesh);
        }
        var parts = mesh is null ? new List<(Mesh, Matrix4x4, Color)>() : null;
        switch (kind)
        {
            case PropStackKind.Barrels:
                Barrel.Column(go.Transform, body, height, parts);
                break;
            case PropStackKind.Boxes:
                Pallet.Load(go.Transform, body, height, parts);
                break;
            default:
                Cone.Nest(go.Transform, body, height, parts);
                break;
        }
        if (parts is not null)
        {
            mesh = PropMeshes.Combine(StackName(kind) + " " + height, [.. parts]);
            lock (StackMeshes)
            {
                StackMeshes[(kind, height)] = mesh;
            }
        }
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = Materials.Painted;
        renderer.CastShadows = true;
        if (kind == PropStackKind.Cones)
        {
            go.AddComponent<QuickCone>();
        }
        // After the body and renderer: it looks them up, records the pose and hides the stack.
        var prop = go.AddComponent<UnfreezeOnCollision>();
        go.AddComponent<ToppleOnRelease>().prop = prop;
        return prop;
    }

    private static readonly Dictionary<(PropStackKind Kind, int Height), Mesh> StackMeshes = [];

    /// <summary>One piece of a stack: a child of the prop at <paramref name="centre"/> holding its collider.</summary>
    private static GameObject Piece(Transform prop, string name, Vector3 centre)
    {
        var go = new GameObject(name) { Layer = Layers.Props };
        go.Transform.SetParent(prop, false);
        go.Transform.LocalPosition = centre;
        return go;
    }

    private static void ConvexPiece(Transform prop, string name, Vector3 centre, Vector3[] points)
    {
        var collider = Piece(prop, name, centre).AddComponent<MeshCollider>();
        collider.Convex = true;
        collider.SetMesh(points, []);
    }

    private static void BoxPiece(Transform prop, string name, Vector3 centre, Vector3 size) =>
        Piece(prop, name, centre).AddComponent<BoxCollider>().Size = size;

    /// <summary>Oil drums: 0.8 m across, 1 m tall, 45 kg each (part full).</summary>
    private static class Barrel
    {
        public const float Radius = 0.4f;
        public const float Height = 1f;
        public const float Mass = 45f;

        private static readonly Color Paint = new(0.72f, 0.1f, 0.08f);
        private static readonly Color Hoop = new(0.35f, 0.06f, 0.05f);
        private static readonly Color Lid = new(0.55f, 0.55f, 0.58f);

        public static void Column(Transform prop, Rigidbody body, int count, List<(Mesh, Matrix4x4, Color)>? parts)
        {
            body.Mass = Mass * count;
            for (var i = 0; i < count; i++)
            {
                var centre = new Vector3(0f, (Height / 2f) + (i * Height), 0f);
                // A true cylinder: it rolls like a drum, and costs nothing to set up next to a sampled hull.
                var drum = Piece(prop, "Barrel " + (i + 1), centre).AddComponent<CylinderCollider>();
                drum.Radius = Radius;
                drum.Height = Height;
                if (parts is null)
                {
                    continue;
                }
                parts.Add((PropMeshes.Cylinder(Radius, Height - 0.02f, 18), PropMeshes.At(centre), Paint));
                foreach (var y in new[] { -0.22f, 0.22f })
                {
                    parts.Add((PropMeshes.Cylinder(Radius + 0.012f, 0.05f, 18), PropMeshes.At(centre + new Vector3(0f, y, 0f)), Hoop));
                }
                parts.Add((PropMeshes.Cylinder(Radius - 0.04f, 0.012f, 18), PropMeshes.At(centre + new Vector3(0f, (Height / 2f) - 0.005f, 0f)), Lid));
            }
        }
    }

    /// <summary>A 1.3 × 1 m pallet (20 kg) with two boxes to a layer, 12 kg each, held by two straps.</summary>
    private static class Pallet
    {
        public static readonly Vector3 Size = new(1.3f, 0.14f, 1f);
        public static readonly Vector3 BoxSize = new(0.62f, 0.55f, 0.92f);
        public const float PalletMass = 20f;
        public const float BoxMass = 12f;

        private static readonly Color Wood = new(0.55f, 0.4f, 0.24f);
        private static readonly Color Card = new(0.78f, 0.6f, 0.38f);
        private static readonly Color Tape = new(0.9f, 0.82f, 0.62f);
        private static readonly Color Strap = new(0.12f, 0.12f, 0.14f);

        public static void Load(Transform prop, Rigidbody body, int layers, List<(Mesh, Matrix4x4, Color)>? parts)
        {
            body.Mass = PalletMass + (BoxMass * 2f * layers);
            // The bike meets the pallet and its bottom layer as one collider, so its hit counts whole;
            // every layer above is one more.
            var bottom = Size.Y + BoxSize.Y;
            BoxPiece(prop, "Pallet And Layer 1", new Vector3(0f, bottom / 2f, 0f), new Vector3(Size.X, bottom, Size.Z));
            for (var layer = 1; layer < layers; layer++)
            {
                BoxPiece(prop, "Layer " + (layer + 1), new Vector3(0f, LayerCentre(layer), 0f), new Vector3((BoxSize.X * 2f) + 0.02f, BoxSize.Y, BoxSize.Z));
            }
            if (parts is null)
            {
                return;
            }
            parts.Add((PropMeshes.Box(new Vector3(Size.X, 0.04f, Size.Z)), PropMeshes.At(new Vector3(0f, Size.Y - 0.02f, 0f)), Wood));
            foreach (var x in new[] { -0.55f, 0f, 0.55f })
            {
                parts.Add((PropMeshes.Box(new Vector3(0.14f, Size.Y - 0.04f, Size.Z)), PropMeshes.At(new Vector3(x, (Size.Y - 0.04f) / 2f, 0f)), Wood));
            }
            for (var layer = 0; layer < layers; layer++)
            {
                for (var side = -1; side <= 1; side += 2)
                {
                    var centre = new Vector3(side * ((BoxSize.X / 2f) + 0.01f), LayerCentre(layer), 0f);
                    parts.Add((PropMeshes.Box(BoxSize), PropMeshes.At(centre), Card));
                    parts.Add((PropMeshes.Box(new Vector3(0.12f, 0.01f, BoxSize.Z + 0.004f)),
                        PropMeshes.At(centre + new Vector3(0f, BoxSize.Y / 2f, 0f)), Tape));
                }
            }
            // The straps run over the top and under the deck: what holds the load together when it falls.
            var loadHeight = layers * BoxSize.Y;
            foreach (var x in new[] { -0.32f, 0.32f })
            {
                parts.Add((PropMeshes.Box(new Vector3(0.05f, loadHeight + 0.16f, BoxSize.Z + 0.02f)),
                    PropMeshes.At(new Vector3(x, Size.Y + (loadHeight / 2f) - 0.07f, 0f)), Strap));
            }
        }

        private static float LayerCentre(int layer) => Size.Y + (BoxSize.Y / 2f) + (layer * BoxSize.Y);
    }

    /// <summary>Traffic cones, 0.75 m tall, 3.5 kg each, nested one inside the next with their weight in the rubber bases.</summary>
    private static class Cone
    {
        public const float BaseSize = 0.56f;
        public const float Height = 0.75f;
        public const float BaseRadius = 0.25f;
        public const float TopRadius = 0.035f;
        public const float Mass = 3.5f;

        /// <summary>How much higher each nested cone stands than the one it sits in.</summary>
        public const float Step = 0.1f;

        private const float PlateThickness = 0.04f;

        private static readonly Color Orange = new(1f, 0.42f, 0.04f);
        private static readonly Color Band = new(0.95f, 0.95f, 0.95f);
        private static readonly Color Rubber = new(0.1f, 0.1f, 0.1f);

        public static void Nest(Transform prop, Rigidbody body, int count, List<(Mesh, Matrix4x4, Color)>? parts)
        {
            body.Mass = Mass * count;
            // Only the top cone's shell shows; the ones below it show their plates.
            var top = (count - 1) * Step;
            var centre = new Vector3(0f, top + PlateThickness + (Height / 2f), 0f);
            // One hull round the plates and the top cone: the bike's hit lands on a single collider.
            var plates = new Vector3(BaseSize, top + PlateThickness, BaseSize);
            ConvexPiece(prop, "Cones", Vector3.Zero, [
                .. PropMeshes.HullPoints(PropMeshes.Box(plates), PropMeshes.At(new Vector3(0f, plates.Y / 2f, 0f))),
                // Eight sides to a point: a hull's set-up cost grows with its corners.
                .. PropMeshes.HullPoints(PropMeshes.Cone(BaseRadius, 0f, Height, 8), PropMeshes.At(centre)),
            ]);
            // The rubber bases carry most of the weight, low down: a knock at wheel height tips the nest over,
            // and it rocks back onto its base where it lands.
            body.CenterOfMass = new Vector3(0f, 0.05f + ((top + PlateThickness) * 0.15f), 0f);
            if (parts is null)
            {
                return;
            }
            for (var i = 0; i < count; i++)
            {
                parts.Add((PropMeshes.Box(new Vector3(BaseSize, PlateThickness, BaseSize)), PropMeshes.At(new Vector3(0f, (i * Step) + (PlateThickness / 2f), 0f)), Rubber));
            }
            parts.Add((PropMeshes.Cone(BaseRadius, TopRadius, Height, 18), PropMeshes.At(centre), Orange));
            parts.Add((Section(0.45f, 0.62f), PropMeshes.At(centre + new Vector3(0f, ((0.45f + 0.62f) / 2f * Height) - (Height / 2f), 0f)), Band));
        }

        /// <summary>A band round the cone between two fractions of its height, standing just proud of the shell.</summary>
        private static Mesh Section(float from, float to)
        {
            float RadiusAt(float t) => BaseRadius + ((TopRadius - BaseRadius) * t) + 0.006f;
            return PropMeshes.Cone(RadiusAt(from), RadiusAt(to), (to - from) * Height, 18);
        }
    }
}
