/*
 * Builds the scenes that the physics tests share and counts the reports their objects receive. The
 * static methods create game objects with colliders and bodies and hand back the part a test works
 * with; stepping the world is left to the test. Car wraps a body and its four wheels so that a
 * test can drive them together and measure their suspension. ReportCounter is added to an object
 * before the world is stepped, and its fields are read afterwards.
 */
using System.Numerics;
using SirenRider.Engine.Physics;

namespace SirenRider.Engine.Tests.Physics;

/// <summary>Small scenes for the physics tests: a ground mesh, boxes, a four-wheel car, a bike.</summary>
internal static class PhysicsFixtures
{
    /// <summary>A flat square of triangles at height <paramref name="y"/>, as static scenery.</summary>
    internal static MeshCollider Ground(float halfSize = 200f, float y = 0f, int layer = Layers.Road)
    {
        var go = new GameObject("Ground") { Layer = layer };
        go.Transform.Position = new Vector3(0f, y, 0f);
        var mesh = go.AddComponent<MeshCollider>();
        var h = halfSize;
        // The four corners lie in the local plane y = 0, so the transform alone sets the height.
        // The winding 0, 2, 1 and 0, 3, 2 gives both triangles a normal along +y. They share the
        // edge from corner 0 to corner 2, the line x = z, and a test that slides a box along this
        // seam relies on it.
        mesh.SetMesh(
            [new(-h, 0f, -h), new(h, 0f, -h), new(h, 0f, h), new(-h, 0f, h)],
            [0, 2, 1, 0, 3, 2]);
        return mesh;
    }

    internal static Rigidbody Box(string name, Vector3 position, float mass = 1f, Vector3? size = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        // Without a size the box is a unit cube, so at rest on ground at y = 0 its centre is at
        // 0.5; many tests expect that height.
        box.Size = size ?? Vector3.One;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    internal sealed class Car
    {
        public required Rigidbody Body { get; init; }

        public required WheelCollider[] Wheels { get; init; }

        public const float Radius = 0.35f;
        public const float Travel = 0.3f;

        public float Speed => Body.Velocity.Length();

        public void Drive(float motor, float brake = 0f)
        {
            foreach (var w in Wheels)
            {
                w.MotorTorque = motor;
                w.BrakeTorque = brake;
            }
        }

        /// <summary>Compression of a wheel as a fraction of its travel, read from the visible wheel's pose.</summary>
        public float CompressionFraction(WheelCollider w)
        {
            w.GetWorldPose(out var pos, out _);
            // The wheel centre's lowest point, at full extension. The result is 0 there and 1 at
            // full compression: a wheel 0.15 m above it with 0.3 m of travel gives 0.5. The
            // suspension distance must not be zero, as it is the divisor.
            var extended = w.Transform.TransformPoint(w.Center) - (w.Transform.Up * w.SuspensionDistance);
            return Vector3.Dot(pos - extended, w.Transform.Up) / w.SuspensionDistance;
        }
    }

    /// <summary>A car body (box) on four wheels, 1.6 m track and 2.6 m wheelbase, facing +z.</summary>
    internal static Car FourWheelCar(float mass = 1200f, float spring = 35000f, float damper = 4500f, Vector3? position = null)
    {
        var go = new GameObject("Car Test");
        go.Transform.Position = position ?? new Vector3(0f, 0.9f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 0.5f, 4f);
        // Half the 0.5 m height, which puts the underside of the hull at the body's origin. A car
        // without working wheels therefore comes to rest at about y = 0.
        box.Center = new Vector3(0f, 0.25f, 0f);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.CenterOfMass = Vector3.Zero;
        var wheels = new WheelCollider[4];
        var i = 0;
        // Front pair first, then the back pair: callers steer wheels 0 and 1 by index.
        foreach (var (x, z) in new[] { (-0.8f, 1.3f), (0.8f, 1.3f), (-0.8f, -1.3f), (0.8f, -1.3f) })
        {
            var w = new GameObject($"Wheel {i}") { Layer = Layers.TransparentFX };
            w.Transform.SetParent(go.Transform, worldPositionStays: false);
            w.Transform.LocalPosition = new Vector3(x, -0.1f, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = Car.Radius;
            wc.SuspensionDistance = Car.Travel;
            wc.Mass = 20f;
            // The target 0.5 is half the travel. There the wheel centre is 0.1 + 0.15 = 0.25 m
            // below the origin and the tyre's bottom 0.6 m below, so a settled car stands at about
            // y = 0.6.
            wc.SuspensionSpring = new JointSpring(spring, damper, 0.5f);
            wheels[i++] = wc;
        }
        return new Car { Body = rb, Wheels = wheels };
    }
}

/// <summary>Counts the reports an object receives.</summary>
internal sealed class ReportCounter : Behaviour, ICollisionHandler, ITriggerHandler
{
    public readonly record struct Seen(GameObject GameObject, Vector3 Impulse, Vector3 RelativeVelocity, ContactPoint[] Contacts);

    public int CollisionEnters;
    public int CollisionExits;
    public int TriggerEnters;
    public int TriggerExits;
    public readonly List<Seen> Collisions = [];
    public readonly List<Collider> TriggerOthers = [];

    public void OnCollisionEnter(Collision collision)
    {
        CollisionEnters++;
        // A report holds only for its call: what the test looks at later is copied.
        Collisions.Add(new Seen(collision.GameObject, collision.Impulse, collision.RelativeVelocity, [.. collision.Contacts]));
    }

    public void OnCollisionExit(Collision collision) => CollisionExits++;

    public void OnTriggerEnter(Collider other)
    {
        TriggerEnters++;
        TriggerOthers.Add(other);
    }

    public void OnTriggerExit(Collider other) => TriggerExits++;
}
