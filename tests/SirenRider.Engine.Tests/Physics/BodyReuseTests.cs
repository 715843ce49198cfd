/*
 * Checks that physics bodies survive being switched off and on, copied while off, and destroyed. A
 * shared scene places a kinematic car inside a trigger zone; the tests toggle it, step the engine
 * by one fixed step per frame, and probe the outcome with downward rays, contact counters and the
 * number of bodies in the physics world. Changes are followed by at least one frame before they
 * are checked, so that the simulation can take them in.
 */
using System.Numerics;
using SirenRider.Engine.Physics;
using static SirenRider.Engine.Tests.Physics.PhysicsFixtures;
using PhysicsApi = SirenRider.Engine.Physics.Physics;

namespace SirenRider.Engine.Tests.Physics;

/// <summary>Bodies and colliders switched off and on again, the way the traffic hides far cars.</summary>
public class BodyReuseTests
{
    private static readonly Vector3 Down = -Vector3.UnitY;

    /// <summary>A kinematic car-sized box standing in a static trigger zone, above a ground mesh.</summary>
    private static (Rigidbody Car, BoxCollider Box, BoxCollider Zone) TrafficScene()
    {
        Ground();
        var zoneObject = new GameObject("Zone");
        zoneObject.Transform.Position = new Vector3(0f, 1f, 0f);
        var zone = zoneObject.AddComponent<BoxCollider>();
        // Wide enough that the car stays inside when it shifts by 1 to either side: its edge then
        // reaches 1.9, and the zone extends to 3.
        zone.Size = new Vector3(6f, 3f, 8f);
        zone.IsTrigger = true;
        var car = Box("Traffic Car", new Vector3(0f, 1f, 0f), 1400f, new Vector3(1.8f, 1.4f, 4f));
        car.IsKinematic = true;
        car.UseGravity = false;
        return (car, car.GetComponent<BoxCollider>()!, zone);
    }

    /// <summary>
    /// The first way takes the whole object out, body included; any other text turns off only the
    /// collider and leaves the object active.
    /// </summary>
    private static void Switch(string how, Rigidbody car, BoxCollider box, bool on)
    {
        if (how == "deactivate object")
        {
            car.GameObject.SetActive(on);
        }
        else
        {
            box.Enabled = on;
        }
    }

    /// <summary>
    /// Starts 10 above the point and reaches 10 below it. The hit must be this very box, so a ray
    /// that finds only the ground counts as a miss.
    /// </summary>
    private static bool HitsCarAt(Vector3 at, BoxCollider box) =>
        PhysicsApi.Raycast(at + new Vector3(0f, 10f, 0f), Down, out var hit, 20f) && hit.Collider == box;

    [Theory]
    [InlineData("deactivate object")]
    [InlineData("disable collider")]
    public void Switching_off_and_on_allocates_nothing_once_warm_and_the_body_still_works(string how)
    {
        var host = new HeadlessHost();
        var (car, box, zone) = TrafficScene();
        host.AdvanceFrames(5, Time.FixedStep);
        var spot = new Vector3(0f, 1f, 0f);

        void Toggle()
        {
            Switch(how, car, box, on: false);
            host.Frame(Time.FixedStep);
            // Hidden cars still move along their lane: the body must come back where the object is.
            spot.X = spot.X > 0f ? -1f : 1f;
            car.Transform.Position = spot;
            Switch(how, car, box, on: true);
            host.Frame(Time.FixedStep);
        }

        // Warms up first, so that one-time costs such as compiling methods and growing buffers
        // fall outside the measurement.
        for (var i = 0; i < 50; i++)
        {
            Toggle();
        }
        // Counts bytes allocated by this thread alone, so work done on other threads does not
        // enter the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 500; i++)
        {
            Toggle();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Exactly zero over 500 rounds, or 1000 frames: even one small object per toggle would
        // show up here.
        Assert.Equal(0, allocated);

        // Still a full member of the simulation: ray casts, trigger reports, collisions, at its new pose.
        Assert.True(HitsCarAt(spot, box), $"a ray does not find the car at {spot}");
        // Added while the car already stands in the zone. The expected (0, 1) shows that the
        // ongoing overlap brings no late enter report, while switching off does bring an exit.
        var zoneCounter = zone.GameObject.AddComponent<ReportCounter>();
        Switch(how, car, box, on: false);
        host.Frame(Time.FixedStep);
        Assert.False(HitsCarAt(spot, box), "a ray finds the switched-off car");
        Assert.Equal((0, 1), (zoneCounter.TriggerEnters, zoneCounter.TriggerExits));
        car.Transform.Position = new Vector3(0f, 1f, 0f);
        Switch(how, car, box, on: true);
        host.Frame(Time.FixedStep);
        // Coming back inside the zone counts as a new entry, and the earlier exit is not reported
        // twice.
        Assert.Equal((1, 1), (zoneCounter.TriggerEnters, zoneCounter.TriggerExits));
        Assert.True(HitsCarAt(Vector3.Zero, box));

        var crate = Box("Crate", new Vector3(0f, 2.5f, 0f));
        var crateCounter = crate.GameObject.AddComponent<ReportCounter>();
        var carCounter = car.GameObject.AddComponent<ReportCounter>();
        host.AdvanceSeconds(1f);
        Assert.Equal(1, crateCounter.CollisionEnters);
        Assert.Equal(1, carCounter.CollisionEnters);
        // The car's top lies at 1 + 0.7 = 1.7, so a crate resting on it is centred near 2.2.
        // Falling through the car would put it well below this range.
        Assert.InRange(crate.Transform.Position.Y, 2.1f, 2.3f);
    }

    [Fact]
    public void A_copy_made_while_the_original_is_off_gets_its_own_body_and_shape()
    {
        var host = new HeadlessHost();
        var (car, box, _) = TrafficScene();
        host.Frame(Time.FixedStep);
        car.GameObject.SetActive(false);
        host.Frame(Time.FixedStep);

        // The original has been through a frame while off, so the copy is taken from an object
        // whose physics side is already switched off.
        var copy = EngineObject.Instantiate(car.GameObject, new Vector3(10f, 1f, 0f), Quaternion.Identity);
        copy.SetActive(true);
        car.GameObject.SetActive(true);
        host.Frame(Time.FixedStep);

        var copyBox = copy.GetComponent<BoxCollider>()!;
        Assert.True(HitsCarAt(Vector3.Zero, box));
        Assert.True(HitsCarAt(new Vector3(10f, 0f, 0f), copyBox));
        // If the two shared a body or a shape, moving or hiding one car would affect the other.
        Assert.NotSame(car.Body, copy.GetComponent<Rigidbody>()!.Body);
        Assert.NotSame(box.Shapes[0], copyBox.Shapes[0]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroying_a_body_leaves_no_engine_body_behind(bool switchedOffFirst)
    {
        var host = new HeadlessHost();
        var (car, _, _) = TrafficScene();
        host.Frame(Time.FixedStep);
        // Fetched while the car is alive, because the count is read again after the car has been
        // destroyed.
        var world = car.World!.World;
        var withCar = world.RigidBodies.Count;
        if (switchedOffFirst)
        {
            car.GameObject.SetActive(false);
            host.AdvanceFrames(2, Time.FixedStep);
            // Switching off already detaches the body, so the destruction below must cope with
            // having none.
            Assert.Null(car.Body);
        }

        EngineObject.Destroy(car.GameObject);
        host.AdvanceFrames(2, Time.FixedStep);

        // One less than the count with the car, in both cases: the body must be neither left
        // behind nor removed twice.
        Assert.Equal(withCar - 1, world.RigidBodies.Count);
        Assert.Null(car.Body);
    }
}
