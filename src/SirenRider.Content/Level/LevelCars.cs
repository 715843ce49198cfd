using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Audio;
using SirenRider.Engine.Physics;
using SirenRider.Engine.Rendering;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.World;

namespace SirenRider.Content.Level;

/// <summary>
/// Turns the city's car models into driven cars: a dynamic body, a body box, four wheel colliders on
/// the wheel models, and a driver (the thief's or a patrol loop's).
/// </summary>
public static class LevelCars
{
    /// <summary>
    /// The thief's mass, in kilograms. A hit's damage is the collision impulse, and the lane traffic that
    /// does the hitting is moved, not pushed, so the impulse is the thief's mass times the change of speed:
    /// at a full-size car's mass every knock at a crossing took the most a hit may take (half the health).
    /// This light a car takes about a tenth of its health in a hard knock and 1/70 in a graze: a thief
    /// chased through the traffic goes down in about a minute, one left alone mostly lasts the level.
    /// </summary>
    public const float ThiefMass = 250f;

    public const float PatrolMass = 1400f;
    public const int PatrolCarCount = 4;

    /// <summary>
    /// Width of the thief's body box, in metres: narrow enough to run down the middle of the road with the
    /// widest traffic passing on both sides (a truck's box reaches to 0.6 m from the middle).
    /// </summary>
    public const float ThiefBoxWidth = 1f;

    /// <summary>
    /// Grip of the thief's tyres sideways, as a multiple of the standard curve: the car turns its whole body
    /// towards the next waypoint and must follow it through a crossing at cruising speed without sliding.
    /// </summary>
    public const float ThiefSideGrip = 6f;

    /// <summary>
    /// Spin damping of the thief's wheels, in N·m·s: the drive holds it at about 22 m/s, the
    /// bottom of the thief's band (speed value 60, where the hard push stops), a little below what a bike makes on a clear street, so a rider who keeps
    /// to the chase can close up; and slow enough for the corners of the escape loops, instead of running up
    /// to the top of its band on a long street and off at the next corner.
    /// </summary>
    public const float ThiefWheelDamping = 36f;

    /// <summary>Spin damping of the patrol cars' wheels: they cruise at about 7.5 m/s, round their block without mounting a kerb.</summary>
    public const float PatrolWheelDamping = 90f;

    /// <summary>Gives every candidate thief car under "Cars Chief" its body, wheels, driver and hit effect.</summary>
    public static List<CarAIChief> MakeThieves(Transform carsChief)
    {
        ArgumentNullException.ThrowIfNull(carsChief);
        var drivers = new List<CarAIChief>();
        for (var i = 0; i < carsChief.ChildCount; i++)
        {
            var car = carsChief.GetChild(i).GameObject;
            var (wheels, models, body) = AddChassis(car, ThiefMass, ThiefBoxWidth);
            var driver = car.AddComponent<CarAIChief>();
            driver.wheelColliders = wheels;
            driver.fakeWheels = models;
            driver.myRigidBody = body;
            driver.hitEffect = AddHitEffect(car);
            // The centre of mass on the ground, where the tyres push: hard cornering does not roll the car.
            driver.shiftCentre = Vector3.Zero;
            foreach (var wheel in wheels)
            {
                if (wheel is null)
                {
                    continue;
                }
                var side = wheel.SidewaysFriction;
                side.Stiffness = ThiefSideGrip;
                wheel.SidewaysFriction = side;
                wheel.WheelDampingRate = ThiefWheelDamping;
            }
            drivers.Add(driver);
        }
        return drivers;
    }

    /// <summary>The city blocks the patrol cars circle, one each (block indices along x and z).</summary>
    public static readonly (int I, int J)[] PatrolBlocks = [(1, 2), (6, 1), (2, 6), (5, 5)];

    /// <summary>
    /// Four hand-placed patrol cars, copies of traffic models named with "Car" first, each circling its own
    /// city block in the outer lane like the traffic, tagged for the level controller to reset.
    /// </summary>
    public static List<CarAI> MakePatrolCars(IReadOnlyList<GameObject> templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        var drivers = new List<CarAI>();
        if (templates.Count == 0)
        {
            return drivers;
        }
        var root = new GameObject("AI Cars");
        var paths = new GameObject("Paths Patrol");
        for (var k = 0; k < PatrolCarCount; k++)
        {
            var path = PatrolLoop(paths.Transform, k + 1, PatrolBlocks[k % PatrolBlocks.Length]);
            var start = 0;
            var template = templates[(k * 3) % templates.Count];
            var car = EngineObject.Instantiate(template, root.Transform);
            car.Name = $"Car Patrol {k + 1}";
            car.Tag = Game.AiCarTag;
            car.SetActive(true);
            var body = car.GetComponent<Rigidbody>();
            if (body is not null)
            {
                body.IsKinematic = false;
                body.UseGravity = true;
                body.Mass = PatrolMass;
            }
            var (wheels, models, _) = AddChassis(car, PatrolMass);
            foreach (var wheel in wheels)
            {
                if (wheel is not null)
                {
                    wheel.WheelDampingRate = PatrolWheelDamping;
                }
            }
            var driver = car.AddComponent<CarAI>();
            driver.spline = path;
            driver.currentIndx = start;
            driver.wheelColliders = wheels;
            driver.fakeWheels = models;
            var from = path.Transform.GetChild(start).Position;
            var to = path.Transform.GetChild((start + 1) % path.Transform.ChildCount).Position;
            car.Transform.SetPositionAndRotation(from, Engine.Mathematics.Rotation3D.LookRotation(to - from, Vector3.UnitY));
            drivers.Add(driver);
        }
        return drivers;
    }

    /// <summary>Metres between a patrol loop's waypoints along a street.</summary>
    private const float PatrolSpacing = 12f;

    /// <summary>The loop round one block in the outer lane, keeping right.</summary>
    private static GameObject PatrolLoop(Transform parent, int number, (int I, int J) block)
    {
        var path = new GameObject($"Patrol Path {number}");
        path.Transform.SetParent(parent);
        var (i, j) = block;
        // Along the south edge eastwards, up the east edge, back along the north edge and down the west edge: the
        // block stays on the left, so every corner is a left turn, wide through the crossing.
        Vector3[] corners =
        [
            City.CityLayout.Node(i, j), City.CityLayout.Node(i + 1, j), City.CityLayout.Node(i + 1, j + 1), City.CityLayout.Node(i, j + 1),
        ];
        var offset = City.CityLayout.LaneOffsets[1];
        var points = new List<Vector3>();
        for (var c = 0; c < corners.Length; c++)
        {
            var from = corners[c];
            var to = corners[(c + 1) % corners.Length];
            var d = Vector3.Normalize(to - from);
            var right = City.CityLayout.RightOf(d) * offset;
            var length = Vector3.Distance(from, to);
            for (var s = City.CityLayout.HalfRoad + 2f; s < length - City.CityLayout.HalfRoad - 1f; s += PatrolSpacing)
            {
                points.Add(from + (d * s) + right);
            }
        }
        for (var k = 0; k < points.Count; k++)
        {
            var waypoint = new GameObject($"Waypoint {k}");
            waypoint.Transform.SetParent(path.Transform);
            waypoint.Transform.Position = points[k] + (Vector3.UnitY * 0.5f);
        }
        return path;
    }

    /// <summary>A dynamic body with a box round the model and a wheel collider at each wheel model.</summary>
    private static (WheelCollider?[] Wheels, Transform?[] Models, Rigidbody Body) AddChassis(GameObject car, float mass, float boxWidth = 0f)
    {
        var body = car.GetComponent<Rigidbody>() ?? car.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.Drag = 0.05f;
        body.AngularDrag = 2f;
        // A car started inside a moving lane car must slide out of it, not be shot across the city.
        body.MaxDepenetrationVelocity = 2f;
        var models = WheelModels(car);
        var radius = models.Count > 0 ? MathF.Max(0.25f, models[0].LocalPosition.Y) : 0.35f;
        if (car.GetComponent<BoxCollider>() is null)
        {
            var (width, length) = Footprint(models, radius);
            var box = car.AddComponent<BoxCollider>();
            // Low and tall enough that a side hit always overlaps more in height than in depth, so the
            // contact pushes sideways rather than lifting the car over the other one; its bottom stays under
            // the top of a kerb, which the box meets before the car can run up onto the sidewalk.
            box.Center = new Vector3(0f, radius + 0.375f, 0f);
            box.Size = new Vector3(boxWidth > 0f ? boxWidth : width, 1.25f, length);
        }
        var wheels = new WheelCollider?[models.Count];
        for (var i = 0; i < models.Count; i++)
        {
            var go = new GameObject(models[i].Name + " WheelCollider") { Layer = car.Layer };
            go.Transform.SetParent(car.Transform, false);
            // The spring rests half-way, so the hub sits where the model's wheel is drawn.
            go.Transform.LocalPosition = car.Transform.InverseTransformPoint(models[i].Position) + new Vector3(0f, 0.15f, 0f);
            var wheel = go.AddComponent<WheelCollider>();
            wheel.Radius = radius;
            wheel.SuspensionDistance = 0.3f;
            wheel.Mass = 25f;
            wheel.SuspensionSpring = new JointSpring(mass * 30f, mass * 3f, 0.5f);
            wheels[i] = wheel;
        }
        return (wheels, [.. models], body);
    }

    private static List<Transform> WheelModels(GameObject car)
    {
        var list = new List<Transform>();
        foreach (var t in car.GetComponentsInChildren<Transform>(includeInactive: true))
        {
            if (t.Name.StartsWith("Wheel ", StringComparison.Ordinal) && !t.Name.EndsWith("WheelCollider", StringComparison.Ordinal))
            {
                list.Add(t);
            }
        }
        return list;
    }

    private static (float Width, float Length) Footprint(List<Transform> wheels, float radius)
    {
        if (wheels.Count == 0)
        {
            return (1.8f, 4.4f);
        }
        var maxX = 0f;
        var maxZ = 0f;
        foreach (var w in wheels)
        {
            maxX = MathF.Max(maxX, MathF.Abs(w.LocalPosition.X));
            maxZ = MathF.Max(maxZ, MathF.Abs(w.LocalPosition.Z));
        }
        return ((2f * maxX) + 0.3f, (2f * maxZ) + (3.2f * radius));
    }

    private static ChiefHitEffect AddHitEffect(GameObject car)
    {
        var effect = car.AddComponent<ChiefHitEffect>();
        var sparksObj = new GameObject("Hit Sparks");
        sparksObj.Transform.SetParent(car.Transform, false);
        var sparks = sparksObj.AddComponent<ParticleSystem>();
        sparks.EmissionEnabled = false;
        sparks.RateOverTime = 0f;
        sparks.StartColor = new Color(1f, 0.85f, 0.3f);
        sparks.EndColor = new Color(1f, 0.3f, 0.05f, 0f);
        sparks.StartSize = 0.25f;
        sparks.EndSize = 0.05f;
        sparks.StartSpeed = 7f;
        sparks.StartLifetime = 0.5f;
        sparks.Spread = 1f;
        sparks.Gravity = new Vector3(0f, -9.8f, 0f);
        sparks.MaxParticles = 200;
        effect.sparks = sparks;
        var audio = car.AddComponent<AudioSource>();
        audio.SpatialBlend = 0.6f;
        audio.MinDistance = 6f;
        audio.MaxDistance = 160f;
        effect.crashAudio = audio;
        effect.crashClip = AudioClips.Load(LevelSounds.ThiefHit);
        return effect;
    }
}
