/*
 * Tests how rigid bodies fall, stack, collide, take forces and follow their transforms, and
 * whether a run can be repeated. A test creates a HeadlessHost, then its bodies through
 * PhysicsFixtures, steps the host and checks poses, velocities or the reports held by a
 * ReportCounter. Where work has to happen inside the fixed step, a FixedStepProbe on the object
 * runs a callback there. PhysicsDeterminismTests plays one mixed scene twice and compares the
 * results.
 */
using System.Numerics;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Physics;
using static SirenRider.Engine.Tests.Physics.PhysicsFixtures;

namespace SirenRider.Engine.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void A_falling_box_comes_to_rest_on_a_static_mesh()
    {
        var host = new HeadlessHost();
        Ground();
        var box = Box("Crate", new Vector3(0f, 4f, 0f));

        host.AdvanceSeconds(4f);

        // The unit box should rest with its centre at 0.5, so the range allows 5 cm of sinking or
        // hovering.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(box.Velocity.Length() < 0.05f, $"still moving at {box.Velocity}");
        Assert.InRange(Rotation3D.Angle(box.Transform.Rotation, Quaternion.Identity), 0f, 2f);
    }

    [Fact]
    public void A_body_with_a_limited_push_out_slides_along_the_ground_without_allocating()
    {
        // As a fallen rider's limbs do: every step its contacts are sorted to trim its push out of the ground.
        // It slides along the seam of the ground's two triangles, so it always has two contacts to sort.
        var host = new HeadlessHost();
        Ground();
        var limb = Box("Limb", new Vector3(0f, 0.5f, 0f));
        limb.MaxDepenetrationVelocity = 1f;
        void Step()
        {
            // Sets the horizontal speed anew in each step, or friction would bring the box to
            // rest. Equal X and Z keep it on the line x = z, where the ground's triangles meet; Y
            // is left to the solver.
            limb.Velocity = limb.Velocity with { X = 0.35f, Z = 0.35f };
            host.Frame(Time.FixedStep);
        }

        // Warm-up: whatever is allocated once, on first contact or while buffers grow, must be
        // behind us before the count starts.
        for (var i = 0; i < 60; i++)
        {
            Step();
        }
        // The counter covers the current thread only, and nothing but the steps may come between
        // the two readings.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            Step();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(limb.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_stack_of_boxes_stays_standing()
    {
        var host = new HeadlessHost();
        Ground();
        var boxes = new Rigidbody[6];
        for (var i = 0; i < boxes.Length; i++)
        {
            boxes[i] = Box($"Box {i}", new Vector3(0f, 0.5f + i, 0f), mass: 5f);
        }

        host.AdvanceSeconds(6f);

        for (var i = 0; i < boxes.Length; i++)
        {
            var p = boxes[i].Transform.Position;
            // Box i should keep its centre at 0.5 + i, so the top one at 5.5. The range is wider
            // below than above because the boxes may press into each other, and small gaps add up
            // towards the top.
            Assert.InRange(p.Y, 0.5f + i - 0.1f, 0.5f + i + 0.05f);
            Assert.True(MathF.Abs(p.X) < 0.05f && MathF.Abs(p.Z) < 0.05f, $"box {i} slid to {p}");
        }
    }

    [Fact]
    public void The_reported_impulse_of_a_head_on_hit_matches_the_change_of_momentum()
    {
        var host = new HeadlessHost();
        // The full name is needed: inside this namespace, plain Physics means the namespace and
        // not the class. There is no ground here, so without zero gravity the boxes would fall
        // while they close in.
        SirenRider.Engine.Physics.Physics.Gravity = Vector3.Zero;
        var a = Box("Car A", new Vector3(-3f, 0f, 0f), mass: 2f);
        var b = Box("Car B", new Vector3(3f, 0f, 0f), mass: 1f);
        a.Velocity = new Vector3(6f, 0f, 0f);
        var counterA = a.GameObject.AddComponent<ReportCounter>();
        var counterB = b.GameObject.AddComponent<ReportCounter>();

        // The faces start 5 m apart and close at 6 m/s, so they meet after about 0.83 s. The half
        // second that follows gives a wrong second report time to show up.
        Assert.True(host.AdvanceUntil(() => counterB.CollisionEnters > 0, 200));
        host.AdvanceSeconds(0.5f);

        var report = Assert.Single(counterB.Collisions);
        var momentumB = b.Velocity * b.Mass;
        Assert.True(momentumB.X > 1f, $"B was not pushed: {b.Velocity}");
        // B starts at rest, so its momentum afterwards is the whole impulse it took. Without any
        // bounce both would leave at 2 * 6 / 3 = 4 m/s, and the impulse on B would be 4.
        Assert.InRange(report.Impulse.X, momentumB.X * 0.97f, momentumB.X * 1.03f);
        Assert.Equal(a.GameObject, report.GameObject);
        // Seen from the receiver: B's velocity minus A's is 0 - 6 = -6.
        Assert.InRange(report.RelativeVelocity.X, -6.5f, -5.5f);
        Assert.NotEmpty(report.Contacts);
        Assert.All(report.Contacts, c => Assert.True(c.Normal.X > 0.9f, $"normal {c.Normal} should point toward B"));
        var reportA = Assert.Single(counterA.Collisions);
        // Both sides must report the same impulse with opposite signs, compared without tolerance.
        Assert.Equal(-report.Impulse, reportA.Impulse);
    }

    [Fact]
    public void Freezing_rotation_about_local_z_stops_roll_but_not_yaw_or_pitch()
    {
        var host = new HeadlessHost();
        SirenRider.Engine.Physics.Physics.Gravity = Vector3.Zero;
        var rb = Box("Bike", Vector3.Zero, mass: 10f, size: new Vector3(0.5f, 1f, 2f));
        // The quarter turn separates local from world axes: the body's z now lies along world x,
        // so a freeze applied to world z would let the first torque roll it.
        rb.Transform.Rotation = Rotation3D.Euler(0f, 90f, 0f);
        rb.Constraints = RigidbodyConstraints.FreezeRotationZ;

        rb.AddRelativeTorque(new Vector3(0f, 0f, 50f), ForceMode.Impulse);
        host.AdvanceSeconds(0.5f);
        Assert.True(rb.AngularVelocity.Length() < 1e-3f, $"rolled: {rb.AngularVelocity}");

        rb.AddRelativeTorque(new Vector3(0f, 20f, 0f), ForceMode.Impulse);
        rb.AddRelativeTorque(new Vector3(5f, 0f, 0f), ForceMode.Impulse);
        host.AdvanceSeconds(0.5f);
        // Angular velocity is in world space; the inverse rotation brings it into the body's own
        // axes, where roll, yaw and pitch are z, y and x.
        var local = Vector3.Transform(rb.AngularVelocity, Quaternion.Conjugate(rb.Rotation));
        Assert.True(MathF.Abs(local.Y) > 0.1f, $"no yaw: {local}");
        Assert.True(MathF.Abs(local.X) > 0.1f, $"no pitch: {local}");
        Assert.True(MathF.Abs(local.Z) < 1e-3f, $"rolled: {local}");
    }

    [Fact]
    public void Explosion_force_falls_off_linearly_with_distance()
    {
        var host = new HeadlessHost();
        SirenRider.Engine.Physics.Physics.Gravity = Vector3.Zero;
        var distances = new[] { 2f, 5f, 8f, 12f };
        // The crates stand 3 m apart in z, and each gets its own explosion at the same z and x =
        // 0. The push is then purely along +x, and d is the distance to the centre.
        var bodies = distances.Select((d, i) => Box($"Crate {i}", new Vector3(d, 0f, i * 3f), mass: 2f)).ToArray();
        host.Frame();

        for (var i = 0; i < bodies.Length; i++)
        {
            bodies[i].AddExplosionForce(100f, new Vector3(0f, 0f, i * 3f), 10f, 0f, ForceMode.Impulse);
        }
        host.Frame();

        for (var i = 0; i < bodies.Length; i++)
        {
            // With strength 100, radius 10 and mass 2, the distances 2, 5 and 8 give 40, 25 and 10
            // m/s. The crate at 12 m is outside the radius and must stay at rest.
            var expected = distances[i] >= 10f ? 0f : 100f * (1f - (distances[i] / 10f)) / 2f;
            Assert.InRange(bodies[i].Velocity.X, expected - 0.01f, expected + 0.01f);
        }
    }

    [Theory]
    [InlineData(ForceMode.Force, 10f, 0.1f)]
    [InlineData(ForceMode.Acceleration, 10f, 0.2f)]
    [InlineData(ForceMode.Impulse, 10f, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]
    public void Force_modes_change_velocity_as_documented(ForceMode mode, float amount, float expectedSpeed)
    {
        var host = new HeadlessHost();
        SirenRider.Engine.Physics.Physics.Gravity = Vector3.Zero;
        var rb = Box("Crate", Vector3.Zero, mass: 2f);
        host.Frame();
        var steps = 0;
        var probe = rb.GameObject.AddComponent<FixedStepProbe>();
        probe.OnStep = () =>
        {
            // Applied in the first step only. The frames after it would otherwise add more, and
            // the expected speeds hold for a single application.
            if (steps++ == 0)
            {
                rb.AddForce(new Vector3(amount, 0f, 0f), mode);
            }
        };

        host.AdvanceFrames(3, 0.02f);

        Assert.InRange(rb.Velocity.X, expectedSpeed * 0.99f, expectedSpeed * 1.01f);
    }

    [Fact]
    public void Setting_the_transform_of_a_kinematic_body_pushes_what_it_meets()
    {
        var host = new HeadlessHost();
        Ground();
        var pusher = Box("Truck", new Vector3(-3f, 0.5f, 0f), size: new Vector3(1f, 1f, 1f));
        pusher.IsKinematic = true;
        var crate = Box("Crate", new Vector3(0f, 0.5f, 0f), mass: 1f);
        var mover = pusher.GameObject.AddComponent<FixedStepProbe>();
        // At 0.02 s a step this is 2 m/s. The 2 m gap between the faces closes after about a
        // second, and the truck ends near x = 3 with the crate one box width ahead.
        mover.OnStep = () => pusher.Transform.Position += new Vector3(0.04f, 0f, 0f);

        host.AdvanceSeconds(3f);

        Assert.True(crate.Transform.Position.X > pusher.Transform.Position.X + 0.9f, "the crate should be ahead of the pusher");
        Assert.True(crate.Transform.Position.X > 1.5f, $"crate at {crate.Transform.Position}");
        Assert.InRange(pusher.Transform.Position.Y, 0.499f, 0.501f);
    }

    [Theory]
    [InlineData(true, 15f)]
    [InlineData(false, 150f)]
    public void A_kinematic_body_placed_through_its_transform_moves_at_its_carried_velocity_and_lands_on_the_pose(bool carried, float expectedSpeed)
    {
        var host = new HeadlessHost();
        var car = Box("Truck", Vector3.Zero, size: new Vector3(2f, 1f, 4f));
        car.IsKinematic = true;
        car.UseGravity = false;
        // One step at the origin first, so that the jump below starts from a pose the body has
        // already held.
        host.Frame(Time.FixedStep);
        var turned = Rotation3D.Euler(0f, 10f, 0f);

        // A 3 m jump in one step: without a named velocity the body covers it at 150 m/s.
        car.Transform.SetPositionAndRotation(new Vector3(3f, 0f, 0f), turned);
        if (carried)
        {
            car.SetCarriedMotion(new Vector3(15f, 0f, 0f), new Vector3(0f, 1f, 0f));
        }
        host.Frame(Time.FixedStep);

        Assert.Equal(expectedSpeed, car.Velocity.Length(), 2);
        Assert.Equal(new Vector3(3f, 0f, 0f), car.Position);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, car.Rotation)) > 0.99999f, $"turned to {car.Rotation}");
        // No new pose was set before this step, so the velocity must drop to zero and not carry
        // over from the jump.
        host.Frame(Time.FixedStep);
        Assert.Equal(0f, car.Velocity.Length());
    }

    [Fact]
    public void A_copy_made_by_instantiate_is_a_separate_body()
    {
        var host = new HeadlessHost();
        Ground();
        var original = Box("Crate", new Vector3(0f, 2f, 0f));
        host.Frame();
        var copy = EngineObject.Instantiate(original.GameObject, new Vector3(5f, 4f, 0f), Quaternion.Identity).GetComponent<Rigidbody>()!;

        host.AdvanceSeconds(3f);

        Assert.InRange(original.Transform.Position.X, -0.01f, 0.01f);
        Assert.InRange(copy.Transform.Position.X, 4.99f, 5.01f);
        Assert.InRange(copy.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_child_collider_belongs_to_the_body_above_it_and_reports_there()
    {
        var host = new HeadlessHost();
        Ground();
        var root = new GameObject("Cart");
        root.Transform.Position = new Vector3(0f, 3f, 0f);
        var child = new GameObject("Hull");
        child.Transform.SetParent(root.Transform, worldPositionStays: false);
        // The box reaches from the hull's centre, 0.5 m below the root, another 0.5 m down. The
        // root therefore rests at about y = 1.
        child.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        var box = child.AddComponent<BoxCollider>();
        // The body comes after the child's collider, on the parent, and must still take that
        // collider over.
        var rb = root.AddComponent<Rigidbody>();
        var rootCounter = root.AddComponent<ReportCounter>();

        host.AdvanceSeconds(3f);

        Assert.Equal(rb, box.AttachedRigidbody);
        Assert.Equal(1, rootCounter.CollisionEnters);
        Assert.InRange(root.Transform.Position.Y, 0.95f, 1.05f);
    }
}

/// <summary>Runs a callback in every fixed update.</summary>
internal sealed class FixedStepProbe : Behaviour
{
    /// <summary>
    /// May stay null, in which case the step does nothing. Tests set it after adding the component.
    /// </summary>
    public Action? OnStep;

    protected internal override void FixedUpdate() => OnStep?.Invoke();
}

public class PhysicsDeterminismTests
{
    private static Vector3[] Run()
    {
        var host = new HeadlessHost();
        Ground();
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 8; i++)
        {
            var rb = Box($"Crate {i}", new Vector3(i * 0.3f, 1f + (i * 1.2f), i * 0.1f));
            // Spin grows with the index, from none for crate 0 to (7, 0, -7) for crate 7, so the
            // crates tumble into one another and the scene has many contacts whose order could
            // matter.
            rb.AngularVelocity = new Vector3(i, 0f, -i);
            bodies.Add(rb);
        }
        var car = FourWheelCar(position: new Vector3(6f, 0.9f, 0f));
        car.Drive(400f);
        car.Wheels[0].SteerAngle = 10f;
        car.Wheels[1].SteerAngle = 10f;
        host.AdvanceSeconds(3f);
        return [.. bodies.Select(b => b.Transform.Position), car.Body.Transform.Position];
    }

    [Fact]
    public void The_same_scene_run_twice_ends_in_the_same_poses()
    {
        // The positions are compared without tolerance. State left over from the first run, or an
        // order that varies between runs, would show up as a difference.
        Assert.Equal(Run(), Run());
    }
}
