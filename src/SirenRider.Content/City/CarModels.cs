using System.Numerics;
using SirenRider.Content.Assets;
using SirenRider.Engine;
using SirenRider.Engine.Audio;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Rendering;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.World;

namespace SirenRider.Content.City;

/// <summary>
/// The traffic's car models and the thief's placeholder cars, built from boxes. Every traffic model is
/// named with "Car" as its first word: the thief takes damage from bodies so named.
/// </summary>
public static class CarModels
{
    /// <summary>Shape of one model, in metres; the car stands on y = 0 and faces +z.</summary>
    private sealed record Shape(string Name, float Width, float Length, float BodyHeight, float CabinHeight,
        float CabinFront, float CabinBack, float WheelRadius, bool OpenBed = false, bool RoofSign = false, bool Cargo = false);

    private static readonly Shape[] TrafficShapes =
    [
        new("Sedan", 1.8f, 4.5f, 0.75f, 0.6f, 0.8f, -1.3f, 0.34f),
        new("Hatchback", 1.7f, 3.9f, 0.75f, 0.65f, 0.7f, -1.75f, 0.32f),
        new("Taxi", 1.8f, 4.6f, 0.75f, 0.6f, 0.8f, -1.3f, 0.34f, RoofSign: true),
        new("Van", 1.95f, 4.9f, 1.0f, 1.0f, 1.5f, -2.4f, 0.36f),
        new("Pickup", 1.9f, 5.2f, 0.85f, 0.7f, 1.2f, -0.4f, 0.4f, OpenBed: true),
        new("SUV", 1.9f, 4.7f, 0.95f, 0.7f, 0.9f, -1.9f, 0.4f),
        new("Truck", 2.3f, 7.0f, 1.0f, 2.1f, 1.8f, -3.4f, 0.45f, Cargo: true),
    ];

    private static readonly Color[][] Paints =
    [
        [new(0.75f, 0.1f, 0.1f), new(0.2f, 0.3f, 0.6f)],
        [new(0.9f, 0.9f, 0.92f), new(0.15f, 0.55f, 0.3f)],
        [new(0.95f, 0.78f, 0.1f), new(0.95f, 0.78f, 0.1f)],
        [new(0.85f, 0.85f, 0.85f), new(0.3f, 0.3f, 0.32f)],
        [new(0.45f, 0.3f, 0.2f), new(0.1f, 0.1f, 0.12f)],
        [new(0.12f, 0.12f, 0.14f), new(0.55f, 0.6f, 0.65f)],
        [new(0.95f, 0.95f, 0.95f), new(0.9f, 0.45f, 0.1f)],
    ];

    private static readonly Shape[] ThiefShapes =
    [
        new("Coupe", 1.85f, 4.4f, 0.6f, 0.5f, 0.4f, -1.3f, 0.36f),
        new("Muscle", 1.9f, 4.8f, 0.7f, 0.5f, 0.3f, -1.4f, 0.38f),
        new("Roadster", 1.8f, 4.2f, 0.55f, 0.45f, 0.2f, -1.1f, 0.34f),
        new("Wagon", 1.85f, 4.8f, 0.75f, 0.62f, 0.8f, -2.0f, 0.36f),
    ];

    private static readonly Color[] ThiefPaints =
    [
        new(0.1f, 0.1f, 0.1f), new(0.55f, 0.05f, 0.45f), new(0.95f, 0.45f, 0.0f), new(0.2f, 0.6f, 0.7f),
    ];

    /// <summary>Horn clips the traffic uses, shared out over the models.</summary>
    public static readonly string[] HornClips = ["car_horn_1", "car_horn_2", "car_horn_3"];

    /// <summary>The plain horn a model falls back to when its own clip is not there.</summary>
    public const string FallbackHorn = "car_horn";

    // A body's vertices carry its shading in white, and its paint comes from each car's material, so that
    // every car of a shape shares one mesh (and one draw). Glass, trim and lamps keep their own colour: a
    // vertex alpha of 0 says so to the instanced shader.
    private static readonly Color Glass = new(0.12f, 0.16f, 0.22f, 0f);
    private static readonly Color Tyre = new(0.07f, 0.07f, 0.08f);
    private static readonly Color Hub = new(0.6f, 0.6f, 0.62f);
    private static readonly Color Trim = new(0.13f, 0.13f, 0.14f, 0f);
    private static readonly Color WheelWell = new(0.05f, 0.05f, 0.06f, 0f);
    private static readonly Color RoofSign = new(1f, 1f, 0.8f, 0f);

    /// <summary>A pair of lamps one unit wide, high and deep, scaled to each car: one mesh, so every car's lamps draw together.</summary>
    private static readonly Lazy<Mesh> LampPair = new(() =>
    {
        // Only the faces that look out ahead (+z) and to the sides: a lamp is seen from in front or at an angle.
        var b = new MeshBuilder();
        foreach (var (x0, x1) in (ReadOnlySpan<(float, float)>)[(-0.5f, -0.3f), (0.3f, 0.5f)])
        {
            b.AddQuad(new Vector3(x0, 0f, 1f), new Vector3(x0, 1f, 1f), new Vector3(x1, 1f, 1f), new Vector3(x1, 0f, 1f), Vector3.UnitZ, Color.White);
        }
        b.AddQuad(new Vector3(-0.5f, 0f, 0f), new Vector3(-0.5f, 1f, 0f), new Vector3(-0.5f, 1f, 1f), new Vector3(-0.5f, 0f, 1f), -Vector3.UnitX, Color.White);
        b.AddQuad(new Vector3(0.5f, 0f, 0f), new Vector3(0.5f, 1f, 0f), new Vector3(0.5f, 1f, 1f), new Vector3(0.5f, 0f, 1f), Vector3.UnitX, Color.White);
        return b.ToMesh("lamp pair");
    });

    private static readonly Lazy<(Material Head, Material Tail, Material Braking)> LampMaterials = new(() => (
        new Material("head lamps") { Shading = ShadingMode.Unlit, Color = new Color(1f, 0.96f, 0.84f) },
        new Material("tail lamps") { Shading = ShadingMode.Unlit, Color = new Color(0.5f, 0.04f, 0.04f) },
        new Material("tail lamps braking") { Shading = ShadingMode.Unlit, Color = new Color(1f, 0.16f, 0.1f), EmissionColor = new Color(0.35f, 0f, 0f) }));

    /// <summary>Every traffic model in every paint, as templates under <paramref name="holder"/>.</summary>
    public static List<GameObject> BuildTrafficModels(Transform holder, Material paint)
    {
        ArgumentNullException.ThrowIfNull(holder);
        var models = new List<GameObject>();
        var missingHorns = new HashSet<string>();
        var meshes = new ShapeMeshes();
        for (var s = 0; s < TrafficShapes.Length; s++)
        {
            for (var p = 0; p < Paints[s].Length; p++)
            {
                if (p > 0 && Paints[s][p] == Paints[s][0])
                {
                    continue;
                }
                var shape = TrafficShapes[s];
                var name = p == 0 ? $"Car {shape.Name}" : $"Car {shape.Name} {p + 1}";
                var car = BuildModel(holder, name, shape, Paints[s][p], paint, Layers.Traffic, meshes);
                var refData = car.AddComponent<VehicleRefData>();
                foreach (var wheel in car.Transform.GetChild(1).GameObject.GetComponentsInChildren<Transform>(true))
                {
                    if (wheel.GameObject.Name.StartsWith("Wheel ", StringComparison.Ordinal))
                    {
                        refData.Wheels.Add(wheel);
                    }
                }
                var horn = car.AddComponent<AudioSource>();
                var clipName = HornClips[models.Count % HornClips.Length];
                horn.Clip = AudioClips.Load(clipName) ?? AudioClips.Load(FallbackHorn);
                if (horn.Clip is null && missingHorns.Add(clipName))
                {
                    Log.Warning($"Horn sound \"{clipName}\" is missing; cars with it stay silent");
                }
                horn.SpatialBlend = 1f;
                horn.MinDistance = 4f;
                horn.MaxDistance = 90f;
                refData.HornAudio = horn;
                refData.DebugText = AddLabel(car, name);
                TrafficPhysics.AddKinematicBody(car, new Vector3(0f, (shape.BodyHeight + shape.CabinHeight + 0.3f) * 0.5f, 0f),
                    new Vector3(shape.Width, shape.BodyHeight + shape.CabinHeight + 0.3f, shape.Length));
                models.Add(car);
            }
        }
        return models;
    }

    /// <summary>The thief's candidate cars, switched off, for the thief driver to take over.</summary>
    public static List<GameObject> BuildThiefCars(Transform parent, Material paint)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var cars = new List<GameObject>();
        var meshes = new ShapeMeshes();
        for (var i = 0; i < ThiefShapes.Length; i++)
        {
            var shape = ThiefShapes[i];
            var car = BuildModel(parent, $"Chief {shape.Name}", shape, ThiefPaints[i], paint, Layers.Default, meshes);
            AddLabel(car, car.Name);
            car.SetActive(false);
            cars.Add(car);
        }
        return cars;
    }

    /// <summary>Every model of a shape shares its meshes; only its material (its paint) is its own.</summary>
    private sealed class ShapeMeshes
    {
        private readonly Dictionary<Shape, (Mesh Body, Mesh Far)> bodies = [];
        private readonly Dictionary<float, Mesh> wheels = [];

        public (Mesh Body, Mesh Far) Body(Shape s)
        {
            if (!bodies.TryGetValue(s, out var m))
            {
                m = (BodyMesh(s), FarBodyMesh(s));
                bodies[s] = m;
            }
            return m;
        }

        public Mesh Wheel(float radius)
        {
            if (!wheels.TryGetValue(radius, out var m))
            {
                m = WheelMesh(radius, 0.24f);
                wheels[radius] = m;
            }
            return m;
        }
    }

    private static GameObject BuildModel(Transform parent, string name, Shape shape, Color color, Material paint, int layer, ShapeMeshes meshes)
    {
        var (bodyMesh, farMesh) = meshes.Body(shape);
        var painted = new Material(paint) { Color = color };
        var car = new GameObject(name) { Layer = layer };
        car.Transform.SetParent(parent);
        var body = new GameObject("Body") { Layer = layer };
        body.Transform.SetParent(car.Transform);
        Attach(body, bodyMesh, painted);
        body.GetComponent<MeshRenderer>()!.MaxDrawDistance = FarBodyDistance;
        var wheels = new GameObject("Wheels") { Layer = layer };
        wheels.Transform.SetParent(car.Transform);
        var wheelMesh = meshes.Wheel(shape.WheelRadius);
        var hx = (shape.Width * 0.5f) - 0.12f;
        var hz = WheelBase(shape);
        (string Name, Vector3 Pos)[] spots =
        [
            ("Wheel FL", new(-hx, shape.WheelRadius, hz)), ("Wheel FR", new(hx, shape.WheelRadius, hz)),
            ("Wheel RL", new(-hx, shape.WheelRadius, -hz)), ("Wheel RR", new(hx, shape.WheelRadius, -hz)),
        ];
        foreach (var (wheelName, pos) in spots)
        {
            var wheel = new GameObject(wheelName) { Layer = layer };
            wheel.Transform.SetParent(wheels.Transform);
            wheel.Transform.LocalPosition = pos;
            Attach(wheel, wheelMesh, paint);
            // Under the body's own shadow and, far off, a few pixels under its silhouette.
            var wheelRenderer = wheel.GetComponent<MeshRenderer>()!;
            wheelRenderer.CastShadows = false;
            wheelRenderer.MaxDrawDistance = 120f;
        }
        // Lamps glow in their own colour whatever the light; the tail lamps brighten while the car brakes.
        var (head, tail, braking) = LampMaterials.Value;
        var floor = shape.WheelRadius * 0.7f;
        var bh = shape.BodyHeight;
        var hl = shape.Length * 0.5f;
        AddLamps(car, "Head Lamps", head, layer, new Vector3(0f, floor + (bh * 0.26f), hl - 0.01f), new Vector3(shape.Width - 0.22f, bh * 0.17f, 0.04f));
        var tails = AddLamps(car, "Tail Lamps", tail, layer, new Vector3(0f, floor + (bh * 0.34f), -hl + 0.01f), new Vector3(shape.Width - 0.2f, bh * 0.16f, 0.04f));
        tails.Transform.LocalRotation = Rotation3D.Euler(0f, 180f, 0f);
        // Farther off, a few boxes of the same size stand in for the body.
        var plain = new GameObject("Body Far") { Layer = layer };
        plain.Transform.SetParent(car.Transform);
        Attach(plain, farMesh, painted);
        plain.GetComponent<MeshRenderer>()!.MinDrawDistance = FarBodyDistance;
        var lamps = car.AddComponent<BrakeLamps>();
        lamps.lamps = tails;
        lamps.normal = tail;
        lamps.braking = braking;
        return car;
    }

    private static MeshRenderer AddLamps(GameObject car, string name, Material material, int layer, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(car.Transform);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = size;
        go.AddComponent<MeshFilter>().Mesh = LampPair.Value;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.MaxDrawDistance = 160f;
        return renderer;
    }

    /// <summary>Metres from the camera beyond which a car's body is drawn as a few boxes.</summary>
    public const float FarBodyDistance = 60f;

    /// <summary>How far ahead of and behind the middle the axles sit.</summary>
    private static float WheelBase(Shape s) => (s.Length * 0.5f) - (s.WheelRadius * 1.6f);

    private static TextMesh AddLabel(GameObject car, string text)
    {
        var label = new GameObject("Label");
        label.Transform.SetParent(car.Transform);
        label.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        var mesh = label.AddComponent<TextMesh>();
        mesh.Text = text;
        // Debug labels stay off in play.
        label.SetActive(false);
        return mesh;
    }

    private static void Attach(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.CastShadows = true;
    }

    /// <summary>
    /// The body: a lower body whose side is cut round the wheels, with a rounded nose and tail and its
    /// shoulders bevelled in; a cabin on top, narrower at the roof, with raked glass; bumpers and a grille.
    /// The lower body is built in slices along its length, each from the underside (or a wheel arch) to the top line.
    /// </summary>
    private static Mesh BodyMesh(Shape s)
    {
        var color = Color.White;
        var b = new MeshBuilder();
        var (hw, hl, floor, belt, roof, baseFront, baseBack) = Extent(s);
        var r = s.WheelRadius;
        var bh = s.BodyHeight;
        var dark = Shade(0.75f);
        var boxy = IsBoxy(s);
        var rakeBack = s.OpenBed || boxy ? 0.05f : Math.Clamp(MathF.Min(s.CabinHeight * 0.6f, s.CabinBack + hl - 0.3f), 0.05f, 1f);

        // The top line of the lower body, front to back (z, y).
        List<Vector2> top = [new(hl, floor + (bh * 0.5f)), new(hl - 0.12f, belt - 0.08f), new(hl - 0.45f, belt)];
        if (boxy)
        {
            top.AddRange([new(-hl + 0.06f, belt), new(-hl, belt - 0.06f)]);
        }
        else
        {
            top.AddRange([new(-hl + 0.35f, belt), new(-hl + 0.1f, belt - 0.06f), new(-hl, floor + (bh * 0.55f))]);
        }
        // Slices: the top line's corners and the arches round both axles.
        var stations = new List<float>();
        foreach (var p in top)
        {
            stations.Add(p.X);
        }
        var axle = WheelBase(s);
        var arch = r + 0.07f;
        foreach (var wz in (ReadOnlySpan<float>)[axle, -axle])
        {
            stations.Add(wz + arch + 0.02f);
            stations.Add(wz - arch - 0.02f);
            for (var k = 0; k <= 4; k++)
            {
                stations.Add(wz + (arch * MathF.Cos(k * MathF.PI / 4f)));
            }
        }
        stations.Sort((x, y) => y.CompareTo(x));
        float Top(float z)
        {
            for (var i = 0; i + 1 < top.Count; i++)
            {
                if (z <= top[i].X && z >= top[i + 1].X)
                {
                    var t = (top[i].X - z) / MathF.Max(1e-4f, top[i].X - top[i + 1].X);
                    return top[i].Y + ((top[i + 1].Y - top[i].Y) * t);
                }
            }
            return belt;
        }
        float Bottom(float z)
        {
            foreach (var wz in (ReadOnlySpan<float>)[axle, -axle])
            {
                var d = MathF.Abs(z - wz);
                if (d <= arch + 0.001f)
                {
                    return r + MathF.Sqrt(MathF.Max(0f, (arch * arch) - (d * d)));
                }
            }
            return floor;
        }
        // Shoulders: the side stands straight to a little under the top line, then leans in.
        const float bevel = 0.1f;
        var inner = hw - bevel;
        for (var i = 0; i + 1 < stations.Count; i++)
        {
            var z0 = stations[i];
            var z1 = stations[i + 1];
            if (z0 - z1 < 1e-3f)
            {
                continue;
            }
            float y0b = Bottom(z0), y1b = Bottom(z1), y0t = Top(z0), y1t = Top(z1);
            var y0s = MathF.Max(y0b + 0.01f, y0t - bevel);
            var y1s = MathF.Max(y1b + 0.01f, y1t - bevel);
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var o = new Vector3(side, 0f, 0f);
                b.AddPolygon([new(side * hw, y0b, z0), new(side * hw, y0s, z0), new(side * hw, y1s, z1), new(side * hw, y1b, z1)], o, color);
                b.AddPolygon([new(side * hw, y0s, z0), new(side * inner, y0t, z0), new(side * inner, y1t, z1), new(side * hw, y1s, z1)], o + Vector3.UnitY, Shade(1.02f));
            }
            b.AddPolygon([new(-inner, y0t, z0), new(inner, y0t, z0), new(inner, y1t, z1), new(-inner, y1t, z1)], Vector3.UnitY, Shade(1.05f));
            if (y0b > floor + 0.01f || y1b > floor + 0.01f)
            {
                // The wheel well's roof, seen through the arch.
                b.AddPolygon([new(-hw, y0b, z0), new(hw, y0b, z0), new(hw, y1b, z1), new(-hw, y1b, z1)], -Vector3.UnitY, WheelWell);
            }
        }
        // Nose and tail faces, up to the bevel and the bevel itself.
        foreach (var (z, dir) in (ReadOnlySpan<(float, float)>)[(hl, 1f), (-hl, -1f)])
        {
            var yt = Top(z);
            var ys = MathF.Max(floor + 0.01f, yt - bevel);
            var o = new Vector3(0f, 0f, dir);
            b.AddPolygon([new(-hw, floor, z), new(hw, floor, z), new(hw, ys, z), new(-hw, ys, z)], o, Shade(0.95f));
            b.AddPolygon([new(-hw, ys, z), new(hw, ys, z), new(inner, yt, z), new(-inner, yt, z)], o, Shade(0.95f));
        }
        // Bumpers wrap the ends; a grille between the head lamps.
        b.AddBox(new Vector3(-hw - 0.02f, floor - 0.03f, hl - 0.06f), new Vector3(hw + 0.02f, floor + 0.17f, hl + 0.07f), Trim, bottom: true);
        b.AddBox(new Vector3(-hw - 0.02f, floor - 0.03f, -hl - 0.07f), new Vector3(hw + 0.02f, floor + 0.17f, -hl + 0.06f), Trim, bottom: true);
        b.AddQuad(new Vector3(-hw * 0.42f, floor + 0.2f, hl + 0.004f), new Vector3(-hw * 0.42f, floor + (bh * 0.43f), hl + 0.004f),
            new Vector3(hw * 0.42f, floor + (bh * 0.43f), hl + 0.004f), new Vector3(hw * 0.42f, floor + 0.2f, hl + 0.004f), Vector3.UnitZ, Trim);

        // Cabin: a prism from the belt to the roof, raked front and back, narrower at the roof.
        var roofBack = baseBack + rakeBack;
        var roofFront = s.CabinFront;
        var lower = inner;
        var upper = hw - (boxy ? 0.14f : 0.26f);
        Vector3 BL(float side) => new(side * lower, belt, baseFront);
        Vector3 TL(float side) => new(side * upper, roof, roofFront);
        Vector3 TB(float side) => new(side * upper, roof, roofBack);
        Vector3 BB(float side) => new(side * lower, belt, baseBack);
        b.AddPolygon([BL(-1f), BL(1f), TL(1f), TL(-1f)], new Vector3(0f, 0.5f, 1f), Glass);
        b.AddPolygon([TL(-1f), TL(1f), TB(1f), TB(-1f)], Vector3.UnitY, Shade(1.05f));
        b.AddPolygon([BB(-1f), BB(1f), TB(1f), TB(-1f)], new Vector3(0f, 0.5f, -1f), s.Cargo ? dark : Glass);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var o = new Vector3(side, 0.2f, 0f);
            if (s.Cargo)
            {
                // A cab with its side window, and the cargo box behind it in the paint.
                var split = roofFront - 1.1f;
                var splitLow = baseFront - 1.1f;
                b.AddPolygon([BL(side), TL(side), new(side * upper, roof, split), new(side * lower, belt, splitLow)], o, Glass);
                b.AddPolygon([new(side * lower, belt, splitLow), new(side * upper, roof, split), TB(side), BB(side)], o, Shade(0.98f));
                continue;
            }
            b.AddPolygon([BL(side), TL(side), TB(side), BB(side)], o, Glass);
            // The pillar between the doors' windows, in the paint, standing just proud of the glass.
            var mid = (roofFront + roofBack) * 0.5f;
            var midLow = (baseFront + baseBack) * 0.5f;
            var nudge = side * 0.006f;
            b.AddPolygon([new(side * lower + nudge, belt, midLow + 0.05f), new(side * upper + nudge, roof, mid + 0.05f),
                new(side * upper + nudge, roof, mid - 0.05f), new(side * lower + nudge, belt, midLow - 0.05f)], o, dark);
        }
        if (s.OpenBed)
        {
            b.AddBox(new Vector3(-hw, belt - 0.1f, -hl), new Vector3(-hw + 0.08f, belt + 0.3f, baseBack), dark);
            b.AddBox(new Vector3(hw - 0.08f, belt - 0.1f, -hl), new Vector3(hw, belt + 0.3f, baseBack), dark);
            b.AddBox(new Vector3(-hw, belt - 0.1f, -hl), new Vector3(hw, belt + 0.3f, -hl + 0.08f), dark);
        }
        if (s.RoofSign)
        {
            b.AddBox(new Vector3(-0.3f, roof, -0.15f), new Vector3(0.3f, roof + 0.2f, 0.15f), RoofSign);
        }
        return b.ToMesh("car body");
    }

    /// <summary>The body as boxes over the same extent as <see cref="BodyMesh"/>: lower body, bumpers, glass cabin with its roof.</summary>
    private static Mesh FarBodyMesh(Shape s)
    {
        var color = Color.White;
        var b = new MeshBuilder();
        var (hw, hl, floor, belt, roof, front, back) = Extent(s);
        b.AddBox(new Vector3(-hw, floor, -hl), new Vector3(hw, belt, hl), color, topColor: Shade(1.05f));
        b.AddBox(new Vector3(-hw - 0.02f, floor - 0.03f, hl - 0.06f), new Vector3(hw + 0.02f, floor + 0.17f, hl + 0.07f), Trim);
        b.AddBox(new Vector3(-hw - 0.02f, floor - 0.03f, -hl - 0.07f), new Vector3(hw + 0.02f, floor + 0.17f, -hl + 0.06f), Trim);
        var inset = hw - 0.15f;
        b.AddBox(new Vector3(-inset, belt, back), new Vector3(inset, roof, front), s.Cargo ? Shade(0.98f) : Glass, topColor: Shade(1.05f));
        if (s.RoofSign)
        {
            b.AddBox(new Vector3(-0.3f, roof, -0.15f), new Vector3(0.3f, roof + 0.2f, 0.15f), RoofSign);
        }
        return b.ToMesh("car body far");
    }

    /// <summary>The paint lit a little more or less (the roof, the ends), in white: the car's material gives the hue.</summary>
    private static Color Shade(float f) => new(f, f, f);

    /// <summary>Half width and length, the underside, belt line and roof heights, and the cabin's front and back at the belt.</summary>
    private static (float HalfWidth, float HalfLength, float Floor, float Belt, float Roof, float CabinFront, float CabinBack) Extent(Shape s)
    {
        var hl = s.Length * 0.5f;
        var floor = s.WheelRadius * 0.7f;
        var belt = floor + s.BodyHeight;
        var boxy = IsBoxy(s);
        var rakeFront = Math.Clamp(s.CabinHeight * (boxy ? 0.3f : 0.75f), 0.05f, hl - 0.45f - s.CabinFront);
        return (s.Width * 0.5f, hl, floor, belt, belt + s.CabinHeight, s.CabinFront + rakeFront, MathF.Max(s.CabinBack, -hl + 0.06f));
    }

    /// <summary>A van's or a truck's square back: the cabin runs (nearly) to the tail.</summary>
    private static bool IsBoxy(Shape s) => s.Cargo || s.CabinBack < (-s.Length * 0.5f) + 0.6f;

    private static Mesh WheelMesh(float radius, float width)
    {
        var b = new MeshBuilder();
        b.AddSpokedWheel(Vector3.Zero, radius, width, 10, Tyre, Hub);
        return b.ToMesh("wheel");
    }
}
