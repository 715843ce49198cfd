/*
 * Checks stacks of props first as built and then under a real bike. The builder tests look at
 * body, colliders, height limits and spacing without any vehicle. The riding tests go through
 * StackRide, which sets up bike and row, records how high each stack stands, and rides at the
 * middle one; two shared assertions then judge a stack as either untouched or knocked over whole.
 * Standing heights must be recorded before the first ride, because toppling is measured against
 * them.
 */
using System.Numerics;
using SirenRider.Content.Props;
using SirenRider.Engine;
using SirenRider.Engine.Physics;
using SirenRider.Engine.Rendering;
using SirenRider.Gameplay.Tests.Level;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Tests.World.Props;

/// <summary>Stacks of barrels, boxes and cones: each one body, and a real bike ridden into a row of them.</summary>
public sealed class PropStackTests
{
    [Theory]
    [InlineData(PropStackKind.Barrels, 3)]
    [InlineData(PropStackKind.Boxes, 2)]
    [InlineData(PropStackKind.Cones, 5)]
    public void A_row_of_stacks_stands_apart_on_the_ground_each_stack_one_frozen_body_with_one_hidden_mesh(PropStackKind kind, int height)
    {
        var host = new HeadlessHost();
        var manager = PropBuilders.PhysicsProps(null);
        // The ground is deliberately off the origin and raised, so a builder that ignored the
        // given position would fail the height check below.
        var ground = new Vector3(3f, 0.15f, -2f);
        // A quarter turn keeps the world boxes round the stacks tight.
        var row = PropBuilders.PropStack(manager.Transform, ground, 90f, kind, 1, height, 1);
        var stacks = row.GetComponentsInChildren<UnfreezeOnCollision>();
        // Must be checked before the first frame, since the manager turns the renderers on when
        // the level runs.
        Assert.All(stacks, s => Assert.False(s.SelfRenderer!.Enabled));
        host.AdvanceSeconds(0.1f);

        Assert.Equal(3, stacks.Length);
        var bounds = stacks.Select(StackBounds.Of).ToList();
        foreach (var stack in stacks)
        {
            var body = stack.SelfRigidbody!;
            Assert.True(body.IsKinematic);
            Assert.Equal(RigidbodyConstraints.FreezeAll, body.Constraints);
            var colliders = stack.GetComponentsInChildren<Collider>();
            Assert.NotEmpty(colliders);
            // Colliders that share one attached body move as one piece when the stack is released.
            Assert.All(colliders, c => Assert.Same(body, c.AttachedRigidbody));
            Assert.Single(stack.GetComponentsInChildren<Renderer>());
            // Shown by the manager once the level runs.
            Assert.True(stack.SelfRenderer!.Enabled);
        }
        // Every stack stands on the ground, none on or in another: nothing is left hanging when one is knocked away.
        Assert.All(bounds, b => Assert.Equal(ground.Y, b.Min.Y, 0.01f));
        // Compares each pair once: 0 with 1, 0 with 2, and 1 with 2.
        for (var i = 0; i < bounds.Count; i++)
        {
            for (var j = i + 1; j < bounds.Count; j++)
            {
                Assert.False(StackBounds.Overlap(bounds[i], bounds[j]), $"stacks {i} and {j} overlap");
            }
        }
        // The heights passed were 1, height, 1, so index 1 is the tall stack. This also confirms
        // that the stacks come back in row order, which StackRide.Middle relies on.
        Assert.True(bounds[1].Max.Y > bounds[0].Max.Y + 0.05f && bounds[1].Max.Y > bounds[2].Max.Y, "the middle stack is the tallest");
        Assert.InRange(stacks[1].SelfRigidbody!.Mass, 10f, 400f);
    }

    /// <summary>
    /// Requests outside one to three are clamped, not refused: 0 and -4 give one barrel, 9 gives
    /// three. Barrels are counted by their cylinder colliders, one for each.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    [InlineData(2, 2)]
    [InlineData(9, 3)]
    public void A_barrel_column_is_held_to_one_to_three_barrels(int asked, int barrels)
    {
        _ = new HeadlessHost();

        var column = PropBuilders.StackedProp(new GameObject("Row").Transform, Vector3.Zero, PropStackKind.Barrels, asked);

        Assert.Equal(barrels, column.GetComponentsInChildren<CylinderCollider>().Length);
    }

    [Fact]
    public void A_row_given_no_heights_is_one_stack()
    {
        _ = new HeadlessHost();

        // The heights are optional trailing arguments; with none given the builder still makes a
        // stack and not an empty row.
        var row = PropBuilders.PropStack(null, Vector3.Zero, 0f, PropStackKind.Boxes);

        Assert.Single(row.GetComponentsInChildren<UnfreezeOnCollision>());
    }

    /// <summary>A ground slab, one real bike and a row of three stacks across its path, the middle one straight ahead.</summary>
    private sealed class StackRide
    {
        public readonly VehicleFixture Vehicles;
        public readonly UnfreezeOnCollision[] Stacks;
        /// <summary>
        /// Top height of each stack while upright, at the same index as in Stacks.
        /// </summary>
        public readonly float[] StandingTops;

        public StackRide(int bike, PropStackKind kind, int height)
        {
            Vehicles = new VehicleFixture([bike]);
            var manager = PropBuilders.PhysicsProps(null);
            var row = PropBuilders.PropStack(manager.Transform, new Vector3(0f, 0f, 0f), 0f, kind, height, height, height);
            Stacks = row.GetComponentsInChildren<UnfreezeOnCollision>();
            // Lets the manager start and the bike settle before the heights are measured.
            Vehicles.Host.AdvanceSeconds(0.5f);
            StandingTops = [.. Stacks.Select(s => StackBounds.Of(s).Max.Y)];
        }

        /// <summary>
        /// Index 1 of three stands at x = 0, straight ahead of the bike that RideAt places there.
        /// </summary>
        public UnfreezeOnCollision Middle => Stacks[1];

        /// <summary>The bike 4 m short of the middle stack at <paramref name="speed"/> metres a second, throttle open.</summary>
        public void RideAt(float speed, float seconds = 4f)
        {
            var body = Vehicles.Active.GetComponent<Rigidbody>()!;
            // Position, rotation, spin and velocity are all reset, so a second ride begins like
            // the first wherever the bike ended up. At 24 m/s the 4 m run-up takes about 0.17 s,
            // which leaves most of the four seconds for the stack to fall.
            body.Teleport(new Vector3(0f, 0.5f, -4f), Quaternion.Identity);
            body.AngularVelocity = Vector3.Zero;
            body.Velocity = new Vector3(0f, 0f, speed);
            Vehicles.Input.Acceleration(1f);
            Vehicles.Host.AdvanceSeconds(seconds);
            Vehicles.Input.Acceleration(0f);
        }
    }

    /// <summary>
    /// A stack counts as untouched only if it is unreleased, still kinematic and within a
    /// millimetre of its spawn point.
    /// </summary>
    private static void AssertStandsFrozenWhereBuilt(UnfreezeOnCollision stack)
    {
        Assert.False(stack.HasTriggered);
        Assert.True(stack.SelfRigidbody!.IsKinematic);
        Assert.True(Vector3.Distance(stack.SpawnPosition, stack.Transform.Position) < 1e-3f);
        // A quaternion and its negative describe the same rotation, hence the absolute value. A
        // dot product of 0.9999 allows a turn of about 1.6 degrees.
        Assert.True(Math.Abs(Quaternion.Dot(stack.SpawnRotation, stack.Transform.Rotation)) > 0.9999f);
    }

    private static void AssertKnockedOverWhole(StackRide ride, UnfreezeOnCollision stack)
    {
        Assert.True(stack.HasTriggered);
        var body = stack.SelfRigidbody!;
        Assert.False(body.IsKinematic);
        Assert.Equal(RigidbodyConstraints.None, body.Constraints);
        // The stack must be one of this ride's own; for another, IndexOf gives -1 and the lookup
        // throws.
        var top = ride.StandingTops[Array.IndexOf(ride.Stacks, stack)];
        Assert.True(StackBounds.Toppled(stack, top),
            $"up axis {StackBounds.Uprightness(stack):F2}, top {StackBounds.Of(stack).Max.Y:F2} m (stood {top:F2} m)");
        // One body: every piece went with it, none stayed up where the stack stood.
        Assert.All(stack.GetComponentsInChildren<Collider>(), c => Assert.Same(body, c.AttachedRigidbody));
    }

    /// <summary>
    /// What the rows share is momentum: 1250 kg at 24 m/s is 30000, and 1900 kg at 16 m/s is 30400.
    /// </summary>
    [Theory]
    [InlineData(3, 24f, PropStackKind.Barrels, 3)]   // the lightest bike, 1250 kg, at 54 mph
    [InlineData(3, 24f, PropStackKind.Boxes, 2)]
    [InlineData(4, 16f, PropStackKind.Barrels, 2)]   // 1900 kg needs less speed for the same knock
    public void A_bike_ridden_hard_into_a_row_topples_the_stack_it_hits_and_leaves_the_others_frozen(int bike, float speed, PropStackKind kind, int height)
    {
        var ride = new StackRide(bike, kind, height);

        ride.RideAt(speed);

        AssertKnockedOverWhole(ride, ride.Middle);
        AssertStandsFrozenWhereBuilt(ride.Stacks[0]);
        AssertStandsFrozenWhereBuilt(ride.Stacks[2]);
        // Nothing frozen is left up in the air: what still stands, stands on the ground.
        Assert.All(ride.Stacks.Where(s => !s.HasTriggered), s => Assert.Equal(0f, StackBounds.Of(s).Min.Y, 0.01f));
    }

    [Fact]
    public void The_lightest_bike_at_27_mph_bounces_off_and_every_stack_stays_frozen()
    {
        var ride = new StackRide(3, PropStackKind.Barrels, 3);

        // Half the speed of the toppling case gives 1250 x 12 = 15000, too little to release a
        // stack.
        ride.RideAt(12f);

        Assert.All(ride.Stacks, AssertStandsFrozenWhereBuilt);
        // The topple component must not have acted either, even though the bike touched a stack.
        Assert.All(ride.Stacks, s => Assert.False(s.GetComponent<ToppleOnRelease>()!.shoved));
    }

    [Fact]
    public void A_knocked_over_stack_switched_on_again_stands_frozen_where_it_was_built_and_topples_again_on_the_next_hard_hit()
    {
        var ride = new StackRide(3, PropStackKind.Barrels, 3);
        ride.RideAt(24f);
        AssertKnockedOverWhole(ride, ride.Middle);

        // Switching off and on is what resets the stack; the frame after it lets the restored pose
        // take effect before it is checked.
        ride.Middle.GameObject.SetActive(false);
        ride.Middle.GameObject.SetActive(true);
        ride.Vehicles.Host.Frame();

        AssertStandsFrozenWhereBuilt(ride.Middle);
        Assert.Equal(ride.StandingTops[1], StackBounds.Of(ride.Middle).Max.Y, 0.01f);
        // A second hit shows that the reset also rearmed the release, and did not merely move the
        // stack back.
        ride.RideAt(24f);
        AssertKnockedOverWhole(ride, ride.Middle);
    }
}
