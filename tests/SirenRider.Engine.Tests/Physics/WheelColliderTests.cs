/*
 * Tests wheel colliders on a four-wheel car and on a bike: suspension, drive, brakes, sideways
 * grip, and what happens when wheels are switched off. A test puts the vehicle on flat ground,
 * usually lets it settle, then sets torques, speeds or friction and steps the host. Results are
 * read from the wheels (rpm, ground contact, sprung mass, compression) and from the body's pose
 * and velocity. Tests that compare settings run a local function once per setting, with a new host
 * each time.
 */
using System.Numerics;
using SirenRider.Engine.Physics;
using static SirenRider.Engine.Tests.Physics.PhysicsFixtures;

namespace SirenRider.Engine.Tests.Physics;

public class WheelColliderTests
{
    [Theory]
    [InlineData(400f)]
    [InlineData(1200f)]
    [InlineData(4000f)]
    public void A_car_settles_on_its_springs_at_the_target_position_whatever_its_mass(float mass)
    {
        var host = new HeadlessHost();
        Ground();
        var car = FourWheelCar(mass);
        // The brake keeps the car from rolling, so that the speed check at the end sees only the
        // suspension.
        car.Drive(0f, brake: 100f);

        host.AdvanceSeconds(4f);

        foreach (var w in car.Wheels)
        {
            Assert.True(w.IsGrounded);
            // The spring stays at 35000 for all three masses. A plain spring would sag ten times
            // as far under 4000 kg as under 400, so the wheel has to take its load into account to
            // hold half travel.
            Assert.InRange(car.CompressionFraction(w), 0.45f, 0.55f);
            // The centre of mass lies midway between the wheels, so each carries a quarter: 100 kg
            // of the 400 kg car, 1000 of the 4000.
            Assert.InRange(w.SprungMass, mass / 4f * 0.99f, mass / 4f * 1.01f);
        }
        Assert.True(car.Body.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void A_heavier_load_only_changes_how_fast_the_springs_settle()
    {
        float Dip(float mass)
        {
            var host = new HeadlessHost();
            Ground();
            // Little damping lets the car swing past its rest point, which is what the deepest
            // compression measures.
            var car = FourWheelCar(mass, spring: 20000f, damper: 500f);
            var deepest = 0f;
            for (var i = 0; i < 120; i++)
            {
                host.Frame(0.02f);
                deepest = Math.Max(deepest, car.CompressionFraction(car.Wheels[0]));
            }
            // The swing was recorded over the first 120 * 0.02 = 2.4 s; the rest is time to die
            // down before the resting point is checked.
            host.AdvanceSeconds(6f);
            Assert.InRange(car.CompressionFraction(car.Wheels[0]), 0.45f, 0.55f);
            return deepest;
        }

        var light = Dip(300f);
        var heavy = Dip(3000f);
        Assert.True(heavy > light, $"the heavy car should swing further past its rest point ({heavy} vs {light})");
    }

    [Fact]
    public void Motor_torque_accelerates_the_car_with_rpm_matching_ground_speed()
    {
        var host = new HeadlessHost();
        Ground();
        var car = FourWheelCar();
        host.AdvanceSeconds(1f);

        car.Drive(300f);
        host.AdvanceSeconds(3f);

        Assert.True(car.Body.Velocity.Z > 3f, $"too slow: {car.Body.Velocity}");
        // Rolling without slip, one turn covers 2 * pi * 0.35 = 2.2 m, so 3 m/s is about 1.36
        // turns a second, or 82 rpm.
        var expected = car.Body.Velocity.Z / (2f * MathF.PI * Car.Radius) * 60f;
        foreach (var w in car.Wheels)
        {
            Assert.InRange(w.Rpm, expected * 0.97f, expected * 1.03f);
            Assert.True(w.GetGroundHit(out var hit));
            // Under drive the slip is zero or slightly negative. A value near -0.1 would mean that
            // the wheels are starting to spin.
            Assert.InRange(hit.ForwardSlip, -0.1f, 0f);
        }
        Assert.True(MathF.Abs(car.Body.Transform.Position.X) < 0.05f, "drifted sideways");
    }

    [Fact]
    public void Brake_torque_stops_the_car_and_never_spins_the_wheels_backwards()
    {
        var host = new HeadlessHost();
        Ground();
        var car = FourWheelCar();
        car.Body.Velocity = new Vector3(0f, 0f, 15f);
        host.AdvanceSeconds(0.5f);

        car.Drive(0f, brake: 3000f);
        var sawReverse = false;
        var stopped = host.AdvanceUntil(() =>
        {
            // Collected each time the condition is tested, because a brief reversal would be gone
            // by the time the car has stopped. Tiny negative values pass as rounding.
            sawReverse |= car.Wheels.Any(w => w.Rpm < -1e-3f);
            return car.Speed < 0.05f;
        }, 400);

        Assert.True(stopped, $"still at {car.Speed} m/s");
        Assert.False(sawReverse);
        // Exactly zero, not merely slow: the brake must hold the wheels still.
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.Rpm));
    }

    [Fact]
    public void Higher_sideways_stiffness_slides_less()
    {
        float Slide(float stiffness)
        {
            var host = new HeadlessHost();
            Ground();
            var car = FourWheelCar();
            foreach (var w in car.Wheels)
            {
                var curve = w.SidewaysFriction;
                curve.Stiffness = stiffness;
                // The changed curve has to be assigned back, so that the new stiffness goes
                // through the wheel's property.
                w.SidewaysFriction = curve;
            }
            host.AdvanceSeconds(1f);
            // Straight along x, across the car's heading, so only sideways friction slows it. The
            // car starts at x = 0, which makes its final X the length of the slide.
            car.Body.Velocity = new Vector3(8f, 0f, 0f);
            host.AdvanceSeconds(2f);
            return car.Body.Transform.Position.X;
        }

        var soft = Slide(0.3f);
        var normal = Slide(1f);
        var stiff = Slide(3f);
        Assert.True(soft > normal && normal > stiff, $"slides: {soft}, {normal}, {stiff}");
        // Even the stiffest grip needs some distance to stop the car; zero or less would mean that
        // it was stopped dead or thrown back.
        Assert.True(stiff > 0f);
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    [InlineData(1e30f)]
    [InlineData(-5f)]
    public void Extreme_friction_stiffness_never_breaks_the_simulation(float stiffness)
    {
        var host = new HeadlessHost();
        Ground();
        var car = FourWheelCar();
        foreach (var w in car.Wheels)
        {
            w.ForwardFriction = w.ForwardFriction with { Stiffness = stiffness };
            w.SidewaysFriction = w.SidewaysFriction with { Stiffness = stiffness };
        }
        car.Drive(2000f);
        car.Body.Velocity = new Vector3(3f, 0f, 5f);

        host.AdvanceSeconds(2f);

        var p = car.Body.Transform.Position;
        // Adding the coordinates tests all three at once, since a single NaN or infinity makes the
        // sum non-finite.
        Assert.True(float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(car.Speed), $"pose {p}");
        Assert.All(car.Wheels, w => Assert.True(float.IsFinite(w.Rpm)));
        // Finite is not enough: the car must also stay near its usual height of 0.6, neither sunk
        // into the ground nor flung up.
        Assert.InRange(p.Y, 0.3f, 1.5f);
    }

    [Fact]
    public void A_two_wheeled_body_with_frozen_roll_rides_straight_on_its_suspension()
    {
        var host = new HeadlessHost();
        Ground();
        var bike = new GameObject("Bike 1");
        bike.Transform.Position = new Vector3(0f, 0.8f, 0f);
        var body = bike.AddComponent<BoxCollider>();
        body.Size = new Vector3(0.4f, 0.6f, 1.8f);
        body.Center = new Vector3(0f, 0.3f, 0f);
        var rb = bike.AddComponent<Rigidbody>();
        rb.Mass = 250f;
        // At half travel the tyres' bottoms are 0.2 + 0.1 + 0.3 = 0.6 m below the origin, level
        // with this point. With the centre of mass at ground height, the drive force has almost no
        // lever to pitch the bike.
        rb.CenterOfMass = new Vector3(0f, -0.6f, 0f);
        // Both wheels stand at x = 0, so nothing else would keep the bike from falling over
        // sideways.
        rb.Constraints = RigidbodyConstraints.FreezeRotationZ;
        var wheels = new List<WheelCollider>();
        foreach (var z in new[] { 0.8f, -0.8f })
        {
            var w = new GameObject(z > 0 ? "Front WheelCollider" : "Back WheelCollider") { Layer = Layers.TransparentFX };
            w.Transform.SetParent(bike.Transform, worldPositionStays: false);
            w.Transform.LocalPosition = new Vector3(0f, -0.2f, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.3f;
            wc.SuspensionDistance = 0.2f;
            wc.Mass = 1000f;
            wc.SuspensionSpring = new JointSpring(3500f, 4000f, 0.5f);
            wheels.Add(wc);
        }
        host.AdvanceSeconds(1f);
        // Half of the body's 250 kg on each wheel. The wheel's own mass of 1000 does not count
        // towards it.
        Assert.All(wheels, w => Assert.InRange(w.SprungMass, 124f, 126f));

        // The back wheel is second in the list, so the bike is pushed from behind.
        wheels[1].MotorTorque = 1500f;
        host.AdvanceSeconds(4f);

        var pos = bike.Transform.Position;
        Assert.True(pos.Z > 5f, $"did not ride: {pos}");
        Assert.True(MathF.Abs(pos.X) < 0.1f, $"wandered sideways: {pos}");
        Assert.True(Vector3.Dot(bike.Transform.Up, Vector3.UnitY) > 0.99f, "the bike tipped");
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
    }

    [Fact]
    public void Disabled_wheel_colliders_report_no_ground_and_the_body_drops_onto_its_hull()
    {
        var host = new HeadlessHost();
        Ground();
        var car = FourWheelCar();
        host.AdvanceSeconds(2f);
        Assert.All(car.Wheels, w => Assert.True(w.GetGroundHit(out _)));
        // Taken before the wheels go, as the height to measure the drop against.
        var restingHeight = car.Body.Transform.Position.Y;

        foreach (var w in car.Wheels)
        {
            w.Enabled = false;
        }
        host.AdvanceSeconds(2f);

        Assert.All(car.Wheels, w =>
        {
            Assert.False(w.IsGrounded);
            Assert.False(w.GetGroundHit(out _));
        });
        Assert.True(car.Body.Transform.Position.Y < restingHeight - 0.1f);
        // The hull's underside is level with the origin, so the car ends at about zero, some 0.6 m
        // lower than on its wheels.
        Assert.InRange(car.Body.Transform.Position.Y, -0.03f, 0.05f);
    }
}
