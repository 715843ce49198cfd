using System.Numerics;
using SirenRider.Content.Bikes;
using SirenRider.Content.City;
using SirenRider.Content.Level;
using SirenRider.Content.Props;
using SirenRider.Engine;
using SirenRider.Engine.Physics;
using SirenRider.Engine.Rendering;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.Tests.Level;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Tests.World.Props;

/// <summary>The props placed in the level's city, and bikes ridden into them through the real physics.</summary>
public sealed class LevelPropsTests
{
    private static bool OnCarriageway(Vector3 p)
    {
        var inGrid = MathF.Abs(p.X) < CityLayout.HalfExtent + CityLayout.HalfRoad && MathF.Abs(p.Z) < CityLayout.HalfExtent + CityLayout.HalfRoad;
        if (!inGrid)
        {
            return false;
        }
        for (var s = 0; s < CityLayout.Streets; s++)
        {
            var c = CityLayout.StreetCoordinate(s);
            if (MathF.Abs(p.X - c) < CityLayout.HalfRoad || MathF.Abs(p.Z - c) < CityLayout.HalfRoad)
            {
                return true;
            }
        }
        return false;
    }

    [Fact]
    public void The_level_city_holds_every_kind_of_prop_and_nothing_solid_stands_on_a_carriageway()
    {
        var host = new HeadlessHost();
        MineField.self = null;
        using var rec = Log.Record();
        var city = CityBuilder.Build();
        host.Frame();

        var props = city.Props;
        Assert.Equal(3, EngineObject.FindObjectsByType<SmashyplaneTrigger>().Count(t => t.myParent == props.Aeroplane));
        Assert.NotNull(props.Aeroplane.leftWing);
        Assert.NotNull(props.Aeroplane.rightWing);
        Assert.NotNull(props.Aeroplane.body);
        Assert.True(props.Billboards.Count >= 3);
        Assert.All(props.Billboards, b => Assert.True(b.GetComponent<MeshRenderer>()!.Enabled));
        Assert.NotEmpty(props.Pickups);
        Assert.All(props.Pickups, p => Assert.True(p.rotate && p.Transform.ChildCount > 0));
        Assert.NotEmpty(props.Spinners);
        // Every kind of stack, all listed by the level's manager and shown once the level runs.
        foreach (var kind in Enum.GetValues<PropStackKind>())
        {
            Assert.Contains(props.Stacks, s => s.Name == PropBuilders.GroupName(kind));
        }
        var listed = props.PhysicsProps.UnfreezeRigidbodies;
        Assert.Equal(props.Stacks.Sum(s => s.Transform.ChildCount), listed.Length);
        Assert.All(listed, p => Assert.True(p!.SelfRenderer!.Enabled && p.SelfRigidbody!.IsKinematic && !p.HasTriggered));
        // Each stack stands on its own ground and on nothing else: knocking one away leaves nothing hanging.
        var bounds = listed.Select(p => (Prop: p!, Box: StackBounds.Of(p!))).ToList();
        Assert.All(bounds, b => Assert.Equal(b.Prop.Transform.Parent!.Position.Y, b.Box.Min.Y, 0.01f));
        foreach (var a in bounds)
        {
            Assert.DoesNotContain(bounds, b => b.Prop != a.Prop && StackBounds.Overlap(a.Box, b.Box));
        }
        Assert.Same(props.MineField, MineField.self);
        Assert.NotEmpty(props.MineField.spawnList);
        var ends = EngineObject.FindObjectsByType<MinefieldStartEnd>();
        Assert.Contains(ends, e => e.isStart);
        Assert.Contains(ends, e => !e.isStart);

        // Lanes and the thief's loops run on the carriageways: only triggers may reach over them.
        var levelProps = props.Aeroplane.Transform.Parent!;
        var solid = levelProps.GetComponentsInChildren<Collider>(includeInactive: true).Where(c => !c.IsTrigger && c.Enabled).ToList();
        Assert.NotEmpty(solid);
        Assert.All(solid, c => Assert.False(OnCarriageway(c.Transform.Position), $"{c.Name} stands on a carriageway at {c.Transform.Position}"));
        Assert.DoesNotContain(rec.Lines, l => l.Level is LogLevelKind.Error or LogLevelKind.Warning);
    }

    [Fact]
    public void The_same_seed_spreads_the_same_mines_and_another_seed_does_not()
    {
        Vector3[] Mines(int seed)
        {
            _ = new HeadlessHost();
            return [.. CityBuilder.Build(seed).Props.MineField.spawnList.Select(m => m!.Transform.Position)];
        }

        var first = Mines(CityBuilder.DefaultSeed);
        Assert.Equal(first, Mines(CityBuilder.DefaultSeed));
        Assert.NotEqual(first, Mines(CityBuilder.DefaultSeed + 1));
    }

    public static TheoryData<string> Designs() => [.. BikeCatalog.Bikes.Append(BikeCatalog.Extra).Select(d => d.Name)];

    [Theory]
    [MemberData(nameof(Designs))]
    public void Every_collider_of_a_vehicle_carries_the_player_tag(string design)
    {
        _ = new HeadlessHost();
        var root = BikeModels.Build(BikeCatalog.Bikes.Append(BikeCatalog.Extra).Single(d => d.Name == design), Vector3.Zero, Quaternion.Identity);
        var rider = root.GetComponent<BikeAnimation>()!.Player!;

        var own = root.GetComponentsInChildren<Collider>(includeInactive: true)
            .Where(c => !c.Transform.IsChildOf(rider))
            .ToList();

        Assert.True(own.Count >= 3);
        Assert.All(own, c => Assert.Equal(BikeModels.PlayerTag, c.GameObject.Tag));
    }

    /// <summary>
    /// One frame of the ride. The thief may crash out in the traffic and end the level, which stops
    /// the clock; the ride is about the props, so it carries on.
    /// </summary>
    private static void RideFrame(HeadlessHost host)
    {
        Time.TimeScale = 1f;
        host.Frame();
    }

    private static void RideFor(HeadlessHost host, float seconds)
    {
        for (var i = 0; i < seconds / HeadlessHost.DefaultFrameTime; i++)
        {
            RideFrame(host);
        }
    }

    private static PropRidePilot Ride(HeadlessHost host, PropRideTarget target)
    {
        PropRideScene.Register();
        SceneManager.LoadScene(PropRideScene.FirstBuildIndex + Array.FindIndex(PropRideScene.Variants, v => v.Target == target));
        host.Frame();
        var pilot = EngineObject.FindFirstObjectByType<PropRidePilot>()!;
        // Headless, nothing shows the countdown: ride at once.
        pilot.settleFrames = 2;
        return pilot;
    }

    [Fact]
    public void A_bike_ridden_flat_out_into_the_plaza_barrels_knocks_the_column_it_hits_over_and_it_comes_back_when_switched_on_again()
    {
        LevelFixture.FreshLevelState(1);
        var host = new HeadlessHost(resetEngine: false);
        var pilot = Ride(host, PropRideTarget.Barrels);
        var barrels = CityProps.PlazaBarrels;
        var stack = UnfreezeManager.Instance!.UnfreezeRigidbodies
            .Where(p => Vector3.Distance(p!.SpawnPosition with { Y = 0f }, barrels with { Y = 0f }) < 4f)
            .ToList();
        Assert.Equal(CityProps.PlazaBarrelHeights.Count, stack.Count);
        var tops = stack.ToDictionary(p => p!, p => StackBounds.Of(p!).Max.Y);

        var trace = new List<string>();
        for (var t = 0; t < 50; t++)
        {
            RideFor(host, 0.1f);
            var b = VehicleManager.instance!.GetActiveVehicle()!;
            // What the ride looked like, for the message if the stack stays frozen.
            trace.Add($"{Time.TimeSinceLevelLoad:F1} {b.Transform.Position} {b.Speed:F1} {b.Crashed}");
        }

        Assert.True(pilot.placed);
        var loose = stack.Where(p => p!.HasTriggered).ToList();
        Assert.True(loose.Count > 0, "ride (time, bike position, mph, crashed):\n" + string.Join("\n", trace));
        // The run-up ends in the tallest column, in the middle of the row: it went over, as one.
        var middle = stack.MinBy(p => Vector3.Distance(p!.SpawnPosition with { Y = 0f }, barrels with { Y = 0f }))!;
        Assert.Contains(middle, loose);
        Assert.All(loose, p => Assert.False(p!.SelfRigidbody!.IsKinematic));
        Assert.True(StackBounds.Toppled(middle, tops[middle]), $"up axis {StackBounds.Uprightness(middle):F2}, top {StackBounds.Of(middle).Max.Y:F2} m");
        // What was not hit stands frozen where it was built, on the ground.
        Assert.All(stack.Except(loose), p =>
        {
            Assert.True(p!.SelfRigidbody!.IsKinematic);
            Assert.True(Vector3.Distance(p.SpawnPosition, p.Transform.Position) < 1e-3f);
            Assert.Equal(barrels.Y, StackBounds.Of(p).Min.Y, 0.01f);
        });
        var knocked = middle;
        // Wherever it tumbled to, switching it on again puts it back.
        knocked.SelfRigidbody!.Teleport(knocked.SpawnPosition + new Vector3(1f, 0f, 3f), Quaternion.CreateFromYawPitchRoll(0.5f, 1.2f, 0f));
        host.Frame();
        Assert.True(Vector3.Distance(knocked.Transform.Position, knocked.SpawnPosition) > 2f);

        // Out of the way first: a bike lying where the column stood would knock it loose again.
        var bikeBody = VehicleManager.instance!.GetActiveVehicle()!.GetComponent<Rigidbody>()!;
        bikeBody.Teleport(barrels - new Vector3(0f, 0f, 30f), Quaternion.Identity);
        host.Frame();
        knocked.GameObject.SetActive(false);
        knocked.GameObject.SetActive(true);
        host.Frame();
        Assert.False(knocked.HasTriggered);
        Assert.True(knocked.SelfRigidbody!.IsKinematic);
        Assert.True(Vector3.Distance(knocked.Transform.Position, knocked.SpawnPosition) < 0.01f);
    }

    [Fact]
    public void A_bike_ridden_into_the_aeroplane_breaks_it_apart()
    {
        LevelFixture.FreshLevelState(1);
        var host = new HeadlessHost(resetEngine: false);
        Ride(host, PropRideTarget.Aeroplane);
        var plane = EngineObject.FindFirstObjectByType<SmashyPlane>()!;
        Assert.False(plane.bodySmashed);

        RideFor(host, 6f);

        var bike = VehicleManager.instance!.GetActiveVehicle()!;
        Assert.True(plane.bodySmashed && plane.leftWingSmashed && plane.rightWingSmashed, $"bike at {bike.Transform.Position}, crashed {bike.Crashed}, plane at {plane.Transform.Position}");
        Assert.All(new[] { plane.body!, plane.leftWing!, plane.rightWing! }, part =>
        {
            Assert.Equal(10000f, part.GetComponent<Rigidbody>()!.Mass);
            Assert.True(part.GetComponent<BoxCollider>()!.Enabled);
        });
    }

    [Fact]
    public void A_bike_ridden_through_the_main_street_billboard_hides_it_for_eight_seconds()
    {
        LevelFixture.FreshLevelState(1);
        var host = new HeadlessHost(resetEngine: false);
        var pilot = Ride(host, PropRideTarget.Billboard);
        var board = EngineObject.FindObjectsByType<BillboardTrigger>()
            .MinBy(b => Vector3.Distance(b.Transform.Position with { Y = 0f }, CityProps.MainBillboard))!;
        var renderer = board.GetComponent<MeshRenderer>()!;

        // Cars of the traffic hide it too: wait for the bike, put on its run-up, to be inside the panel's volume
        // (its start point may lie north of the panel).
        var bike = VehicleManager.instance!.GetActiveVehicle()!;
        for (var frame = 0; frame < 600 && (!pilot.placed || bike.Transform.Position.Z < board.Transform.Position.Z - 0.5f); frame++)
        {
            RideFrame(host);
        }

        Assert.False(renderer.Enabled, $"bike at {bike.Transform.Position}, crashed {bike.Crashed}, board at {board.Transform.Position}");
        Assert.InRange(board.returnTime - Time.TimeSinceStartup, 7.5f, 8.01f);
        Assert.True(pilot.placed);
        Assert.InRange(MathF.Abs(bike.Transform.Position.X - board.Transform.Position.X), 0f, CityLayout.HalfRoad);
    }
}
