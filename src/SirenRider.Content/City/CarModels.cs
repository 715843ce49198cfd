using System.Numerics;
using SirenRider.Content.Assets;
using SirenRider.Engine;
using SirenRider.Engine.Audio;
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
        float CabinFront, float CabinBack, float WheelRadius, bool OpenBed = false, bool RoofSign = false);

    private static readonly Shape[] TrafficShapes =
    [
        new("Sedan", 1.8f, 4.5f, 0.75f, 0.6f, 0.8f, -1.3f, 0.34f),
        new("Hatchback", 1.7f, 3.9f, 0.75f, 0.65f, 0.7f, -1.75f, 0.32f),
        new("Taxi", 1.8f, 4.6f, 0.75f, 0.6f, 0.8f, -1.3f, 0.34f, RoofSign: true),
        new("Van", 1.95f, 4.9f, 1.0f, 1.0f, 1.5f, -2.4f, 0.36f),
        new("Pickup", 1.9f, 5.2f, 0.85f, 0.7f, 1.2f, -0.4f, 0.4f, OpenBed: true),
        new("SUV", 1.9f, 4.7f, 0.95f, 0.7f, 0.9f, -1.9f, 0.4f),
        new("Truck", 2.3f, 7.0f, 1.0f, 2.1f, 1.8f, -3.4f, 0.45f),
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

    private static readonly Color Glass = new(0.12f, 0.16f, 0.22f);
    private static readonly Color Tyre = new(0.07f, 0.07f, 0.08f);
    private static readonly Color Hub = new(0.6f, 0.6f, 0.62f);
    private static readonly Color HeadLamp = new(1f, 0.97f, 0.85f);
    private static readonly Color TailLamp = new(0.8f, 0.05f, 0.05f);

    /// <summary>Every traffic model in every paint, as templates under <paramref name="holder"/>.</summary>
    public static List<GameObject> BuildTrafficModels(Transform holder, Material paint)
    {
        ArgumentNullException.ThrowIfNull(holder);
        var models = new List<GameObject>();
        var missingHorns = new HashSet<string>();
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
                var car = BuildModel(holder, name, shape, Paints[s][p], paint, Layers.Traffic);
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
        for (var i = 0; i < ThiefShapes.Length; i++)
        {
            var shape = ThiefShapes[i];
            var car = BuildModel(parent, $"Chief {shape.Name}", shape, ThiefPaints[i], paint, Layers.Default);
            AddLabel(car, car.Name);
            car.SetActive(false);
            cars.Add(car);
        }
        return cars;
    }

    private static GameObject BuildModel(Transform parent, string name, Shape shape, Color color, Material paint, int layer)
    {
        var car = new GameObject(name) { Layer = layer };
        car.Transform.SetParent(parent);
        var body = new GameObject("Body") { Layer = layer };
        body.Transform.SetParent(car.Transform);
        Attach(body, BodyMesh(shape, color), paint);
        var wheels = new GameObject("Wheels") { Layer = layer };
        wheels.Transform.SetParent(car.Transform);
        var wheelMesh = WheelMesh(shape.WheelRadius, 0.24f);
        var hx = (shape.Width * 0.5f) - 0.12f;
        var hz = (shape.Length * 0.5f) - (shape.WheelRadius * 1.6f);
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
        }
        return car;
    }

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

    private static Mesh BodyMesh(Shape s, Color color)
    {
        var b = new MeshBuilder();
        var hw = s.Width * 0.5f;
        var hl = s.Length * 0.5f;
        var floor = s.WheelRadius * 0.7f;
        var top = floor + s.BodyHeight;
        var dark = color * 0.75f;
        b.AddBox(new Vector3(-hw, floor, -hl), new Vector3(hw, top, hl), color, topColor: color * 1.05f);
        // Bumpers and lamps.
        b.AddBox(new Vector3(-hw - 0.02f, floor, hl - 0.02f), new Vector3(hw + 0.02f, floor + 0.2f, hl + 0.08f), new Color(0.15f, 0.15f, 0.15f));
        b.AddBox(new Vector3(-hw - 0.02f, floor, -hl - 0.08f), new Vector3(hw + 0.02f, floor + 0.2f, -hl + 0.02f), new Color(0.15f, 0.15f, 0.15f));
        b.AddBox(new Vector3(-hw + 0.15f, top - 0.25f, hl), new Vector3(-hw + 0.45f, top - 0.1f, hl + 0.03f), HeadLamp);
        b.AddBox(new Vector3(hw - 0.45f, top - 0.25f, hl), new Vector3(hw - 0.15f, top - 0.1f, hl + 0.03f), HeadLamp);
        b.AddBox(new Vector3(-hw + 0.12f, top - 0.25f, -hl - 0.03f), new Vector3(-hw + 0.42f, top - 0.1f, -hl), TailLamp);
        b.AddBox(new Vector3(hw - 0.42f, top - 0.25f, -hl - 0.03f), new Vector3(hw - 0.12f, top - 0.1f, -hl), TailLamp);
        // Cabin: glass band with a painted roof.
        var cabinTop = top + s.CabinHeight;
        var inset = 0.1f;
        b.AddBox(new Vector3(-hw + inset, top, s.CabinBack), new Vector3(hw - inset, cabinTop - 0.08f, s.CabinFront), Glass);
        b.AddBox(new Vector3(-hw + inset - 0.01f, cabinTop - 0.08f, s.CabinBack - 0.01f),
            new Vector3(hw - inset + 0.01f, cabinTop, s.CabinFront + 0.01f), dark, topColor: color);
        if (s.OpenBed)
        {
            b.AddBox(new Vector3(-hw, top, -hl), new Vector3(-hw + 0.08f, top + 0.35f, s.CabinBack), dark);
            b.AddBox(new Vector3(hw - 0.08f, top, -hl), new Vector3(hw, top + 0.35f, s.CabinBack), dark);
            b.AddBox(new Vector3(-hw, top, -hl), new Vector3(hw, top + 0.35f, -hl + 0.08f), dark);
        }
        if (s.RoofSign)
        {
            b.AddBox(new Vector3(-0.3f, cabinTop, -0.15f), new Vector3(0.3f, cabinTop + 0.2f, 0.15f), new Color(1f, 1f, 0.8f));
        }
        return b.ToMesh("car body");
    }

    private static Mesh WheelMesh(float radius, float width)
    {
        var b = new MeshBuilder();
        b.AddSpokedWheel(Vector3.Zero, radius, width, 12, Tyre, Hub);
        return b.ToMesh("wheel");
    }
}
