/*
 * Tests trigger reports, ray and overlap queries, and the rules that let colliders ignore each
 * other. StaticZone supplies a trigger box without a body, and ReportCounter components on either
 * side count who entered and left. The tests move or switch off one side, step the host and
 * compare the counts; the query test steps once and then asks the world directly. PhysicsApi is an
 * alias because plain Physics would mean the enclosing namespace here.
 */
using System.Numerics;
using SirenRider.Engine.Physics;
using static SirenRider.Engine.Tests.Physics.PhysicsFixtures;
using PhysicsApi = SirenRider.Engine.Physics.Physics;

namespace SirenRider.Engine.Tests.Physics;

public class TriggerAndQueryTests
{
    private static (BoxCollider Zone, ReportCounter ZoneCounter) StaticZone(string name = "Water")
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var zone = go.AddComponent<BoxCollider>();
        // Around the centre at y = 0.5 the zone covers x and z from -2 to 2 and y from -1 to 2, so
        // a unit box resting on the ground at the origin is well inside it.
        zone.Size = new Vector3(4f, 3f, 4f);
        zone.IsTrigger = true;
        return (zone, go.AddComponent<ReportCounter>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_passing_through_a_trigger_enters_and_leaves_once_and_is_not_pushed(bool kinematic)
    {
        var host = new HeadlessHost();
        PhysicsApi.Gravity = Vector3.Zero;
        var (zone, zoneCounter) = StaticZone();
        var rider = Box("Bike 1", new Vector3(-6f, 0.5f, 0f));
        var riderCounter = rider.GameObject.AddComponent<ReportCounter>();
        if (kinematic)
        {
            rider.IsKinematic = true;
            // 0.1 m a step is 5 m/s at 0.02 s, the same speed as the dynamic case. Either way the
            // body covers about 15 m, from x = -6 past the zone to about 9.
            rider.GameObject.AddComponent<FixedStepProbe>().OnStep = () => rider.Transform.Position += new Vector3(0.1f, 0f, 0f);
        }
        else
        {
            rider.Velocity = new Vector3(5f, 0f, 0f);
        }

        host.AdvanceSeconds(3f);

        Assert.True(rider.Transform.Position.X > 6f, $"the body was held up at {rider.Transform.Position}");
        if (!kinematic)
        {
            // Only the dynamic body has a speed that the zone could take away. The kinematic one
            // is placed by the callback whatever it meets.
            Assert.InRange(rider.Velocity.X, 4.9f, 5.01f);
        }
        Assert.Equal((1, 1), (zoneCounter.TriggerEnters, zoneCounter.TriggerExits));
        Assert.Equal((1, 1), (riderCounter.TriggerEnters, riderCounter.TriggerExits));
        // Each side is handed the other's collider, not its own.
        Assert.Equal(rider.GetComponent<BoxCollider>(), zoneCounter.TriggerOthers[0]);
        Assert.Equal(zone, riderCounter.TriggerOthers[0]);
        Assert.Equal(0, riderCounter.CollisionEnters);
    }

    /// <summary>
    /// These strings are matched by the switch below, which has no default: a new entry without a
    /// case changes nothing, and the test then fails for want of an exit. The prefix "disable" also
    /// decides which exit count is expected.
    /// </summary>
    public static TheoryData<string> WaysToLeave => ["disable trigger", "disable body collider", "deactivate body", "destroy body"];

    [Theory]
    [MemberData(nameof(WaysToLeave))]
    public void Switching_off_either_side_ends_the_overlap(string how)
    {
        var host = new HeadlessHost();
        Ground();
        var (zone, zoneCounter) = StaticZone();
        var crate = Box("Crate", new Vector3(0f, 0.5f, 0f));
        var crateCounter = crate.GameObject.AddComponent<ReportCounter>();
        host.AdvanceSeconds(0.5f);
        Assert.Equal(1, zoneCounter.TriggerEnters);

        switch (how)
        {
            case "disable trigger":
                zone.Enabled = false;
                break;
            case "disable body collider":
                crate.GetComponent<BoxCollider>()!.Enabled = false;
                break;
            case "deactivate body":
                crate.GameObject.SetActive(false);
                break;
            case "destroy body":
                EngineObject.Destroy(crate.GameObject);
                break;
        }
        host.AdvanceSeconds(0.2f);

        Assert.Equal(1, zoneCounter.TriggerExits);
        // Disabling a collider leaves the crate's object alive, so it hears of the exit too. A
        // crate that is deactivated or destroyed gets no report, while the zone does in all four
        // cases.
        Assert.Equal(how.StartsWith("disable", StringComparison.Ordinal) ? 1 : 0, crateCounter.TriggerExits);
        host.AdvanceSeconds(0.5f);
        // Steps on to make sure that the ended overlap is neither entered again nor reported a
        // second time.
        Assert.Equal((1, 1), (zoneCounter.TriggerEnters, zoneCounter.TriggerExits));
    }

    [Fact]
    public void A_trigger_child_of_a_body_counts_static_scenery_for_its_body()
    {
        var host = new HeadlessHost();
        Ground();
        var bike = Box("Bike 1", new Vector3(0f, 3f, 0f), mass: 100f);
        var volume = new GameObject("CrashVolume");
        volume.Transform.SetParent(bike.Transform, worldPositionStays: false);
        var trigger = volume.AddComponent<BoxCollider>();
        // Reaches 0.7 m from the bike's centre, 0.2 m further than its own box, so it dips into
        // the ground when the bike rests at 0.5. It also encloses that box, which must not be
        // counted.
        trigger.Size = new Vector3(1.4f, 1.4f, 1.4f);
        trigger.IsTrigger = true;
        var volumeCounter = volume.AddComponent<ReportCounter>();
        var bikeCounter = bike.GameObject.AddComponent<ReportCounter>();

        host.AdvanceSeconds(3f);

        Assert.Equal(1, volumeCounter.TriggerEnters);
        Assert.Equal("Ground", volumeCounter.TriggerOthers[0].Name);
        // The body's object hears of its child's trigger as well, once and not once per collider.
        Assert.Equal(1, bikeCounter.TriggerEnters);
        Assert.InRange(bike.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Ray_casts_honour_the_layer_mask_and_look_through_triggers()
    {
        var host = new HeadlessHost();
        var ground = Ground(layer: Layers.Road);
        StaticZone();
        var prop = new GameObject("Cone") { Layer = Layers.Props };
        prop.Transform.Position = new Vector3(5f, 0.5f, 0f);
        prop.AddComponent<BoxCollider>();
        host.Frame();

        // The ray goes through the trigger zone, whose top is at y = 2, and must still report the
        // ground 10 m down. That ground has no body, hence the null below.
        Assert.True(PhysicsApi.Raycast(new Vector3(0.5f, 10f, 0f), -Vector3.UnitY, out var hit, 100f, Layers.GetMask("Road")));
        Assert.Equal(ground, hit.Collider);
        Assert.InRange(hit.Distance, 9.99f, 10.01f);
        Assert.InRange(hit.Normal.Y, 0.99f, 1.01f);
        Assert.Null(hit.Rigidbody);
        Assert.False(PhysicsApi.Raycast(new Vector3(0.5f, 10f, 0f), -Vector3.UnitY, 100f, Layers.GetMask("Props")));
        // Ends at y = 5, above everything in the scene, so only the length limit can make it miss.
        Assert.False(PhysicsApi.Raycast(new Vector3(0.5f, 10f, 0f), -Vector3.UnitY, 5f, Layers.All));

        var all = PhysicsApi.RaycastAll(new Vector3(5f, 10f, 0.2f), -Vector3.UnitY, 100f, Layers.All);
        // Nearest first: the cone's top is at y = 1, the ground at 0.
        Assert.Equal(["Cone", "Ground"], all.Select(h => h.Collider.Name));
        Assert.True(PhysicsApi.Linecast(new Vector3(-5f, 0.5f, 0f), new Vector3(10f, 0.5f, 0f), out var line, Layers.GetMask("Props")));
        // The line crosses the zone and stops at the cone's near face, 5 - 0.5 = 4.5.
        Assert.InRange(line.Point.X, 4.49f, 4.51f);
        // The sphere reaches down to y = 0.9, into the top of the cone but short of the ground.
        Assert.Equal(["Cone"], PhysicsApi.OverlapSphere(new Vector3(5f, 1.5f, 0f), 0.6f).Select(c => c.Name));
    }

    [Fact]
    public void Ignored_layers_and_pairs_pass_through_each_other()
    {
        var host = new HeadlessHost();
        var floor = Ground(layer: Layers.Road);
        var ghost = Box("Ghost", new Vector3(0f, 2f, 0f));
        ghost.GameObject.Layer = Layers.Player;
        var crate = Box("Crate", new Vector3(3f, 2f, 0f));
        // The ghost is let through by its layer, the crate by its own pair of colliders. Both
        // would otherwise rest at 0.5.
        PhysicsApi.IgnoreLayerCollision(Layers.Player, Layers.Road);
        PhysicsApi.IgnoreCollision(crate.GetComponent<BoxCollider>()!, floor);

        host.AdvanceSeconds(1f);

        Assert.True(ghost.Transform.Position.Y < -1f);
        Assert.True(crate.Transform.Position.Y < -1f);
        // Asked with the layers swapped: the rule has no direction.
        Assert.True(PhysicsApi.GetIgnoreLayerCollision(Layers.Road, Layers.Player));
    }
}
