using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Audio;
using SirenRider.Engine.Physics;
using SirenRider.Engine.Rendering;
using SirenRider.Game.Level;
using SirenRider.Game.World;

namespace SirenRider.Content.Level;

/// <summary>
/// Turns the city's car models into driven cars: a dynamic body, a body box, four wheel colliders on
/// the wheel models, and a driver (the thief's or a patrol loop's).
/// </summary>
public static class LevelCars
{
    public const float ThiefMass = 1500f;
    public const float PatrolMass = 1400f;
    public const int PatrolCarCount = 4;

    /// <summary>Gives every candidate thief car under "Cars Chief" its body, wheels, driver and hit effect.</summary>
    public static List<CarAIChief> MakeThieves(Transform carsChief)
    {
        ArgumentNullException.ThrowIfNull(carsChief);
        var drivers = new List<CarAIChief>();
        for (var i = 0; i < carsChief.ChildCount; i++)
        {
            var car = carsChief.GetChild(i).GameObject;
            var (wheels, models, body) = AddChassis(car, ThiefMass);
            var driver = car.AddComponent<CarAIChief>();
            driver.wheelColliders = wheels;
            driver.fakeWheels = models;
            driver.myRigidBody = body;
            driver.hitEffect = AddHitEffect(car);
            drivers.Add(driver);
        }
        return drivers;
    }

    /// <summary>
    /// Four hand-placed patrol cars, copies of traffic models named with "Car" first, each driving one
    /// escape loop from its own waypoint, tagged for the level controller to reset.
    /// </summary>
    public static List<CarAI> MakePatrolCars(IReadOnlyList<GameObject> templates, Transform pathsThief)
    {
        ArgumentNullException.ThrowIfNull(templates);
        ArgumentNullException.ThrowIfNull(pathsThief);
        var drivers = new List<CarAI>();
        if (templates.Count == 0 || pathsThief.ChildCount == 0)
        {
            return drivers;
        }
        var root = new GameObject("AI Cars");
        for (var k = 0; k < PatrolCarCount; k++)
        {
            var path = pathsThief.GetChild((k * 5) % pathsThief.ChildCount).GameObject;
            // Half a loop ahead of the thief's own start, so no car waits where a thief starts.
            var start = path.Transform.ChildCount > 0 ? (path.Transform.ChildCount / 2) + k : 0;
            start = path.Transform.ChildCount > 0 ? start % path.Transform.ChildCount : 0;
            var template = templates[(k * 3) % templates.Count];
            var car = EngineObject.Instantiate(template, root.Transform);
            car.Name = $"Car Patrol {k + 1}";
            car.Tag = Game.Level.Game.AiCarTag;
            car.SetActive(true);
            var body = car.GetComponent<Rigidbody>();
            if (body is not null)
            {
                body.IsKinematic = false;
                body.UseGravity = true;
                body.Mass = PatrolMass;
            }
            var (wheels, models, _) = AddChassis(car, PatrolMass);
            var driver = car.AddComponent<CarAI>();
            driver.spline = path;
            driver.currentIndx = start;
            driver.wheelColliders = wheels;
            driver.fakeWheels = models;
            if (path.Transform.ChildCount > 0)
            {
                var from = path.Transform.GetChild(start).Position;
                var to = path.Transform.GetChild((start + 1) % path.Transform.ChildCount).Position;
                car.Transform.SetPositionAndRotation(from, Engine.Mathematics.Rotation3D.LookRotation(to - from, Vector3.UnitY));
            }
            drivers.Add(driver);
        }
        return drivers;
    }

    /// <summary>A dynamic body with a box round the model and a wheel collider at each wheel model.</summary>
    private static (WheelCollider?[] Wheels, Transform?[] Models, Rigidbody Body) AddChassis(GameObject car, float mass)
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
            // contact pushes sideways rather than lifting the car over the other one.
            box.Center = new Vector3(0f, radius + 0.35f, 0f);
            box.Size = new Vector3(width, 1.3f, length);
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
