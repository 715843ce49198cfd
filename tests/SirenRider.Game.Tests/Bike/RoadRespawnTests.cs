using System.Numerics;
using SirenRider.Content.City;
using SirenRider.Engine;
using SirenRider.Engine.Physics;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Tests.Bike;

/// <summary>Where a fallen rider is put back in the city: on the carriageway, facing the way to the thief, with room ahead.</summary>
public sealed class RoadRespawnTests
{
    private static readonly Vector3 CarSize = new(1.9f, 1.6f, 4.4f);

    private static (HeadlessHost Host, RoadRespawn Road) City()
    {
        var host = Fresh.Host();
        TrafficLaneManager.ResetForTests();
        var city = CityBuilder.Build();
        host.Frame();
        return (host, RoadRespawn.Build(city.Network) ?? throw new InvalidOperationException("no lanes"));
    }

    /// <summary>A car standing still, as the lanes' kinematic cars do in a queue.</summary>
    private static void StoppedCar(Vector3 at, Vector3 heading)
    {
        var car = new GameObject("Stopped Car") { Layer = Layers.Traffic };
        car.Transform.SetPositionAndRotation(at, Engine.Mathematics.Rotation3D.LookRotation(heading, Vector3.UnitY));
        var body = car.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var box = car.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, CarSize.Y * 0.5f, 0f);
        box.Size = CarSize;
    }

    // Offsets from crossing (3, 4): x along the eastbound street, z across it (south of the middle is negative).
    private static Vector3 Spot(float x, float z) => CityLayout.Node(3, 4) + new Vector3(x, 0f, z);

    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, bool> CrashSpots() => new()
    {
        // On the sidewalk south of the street, the thief east along it: down onto the eastbound lanes beside the kerb.
        { "on the pavement", Spot(30f, -(CityLayout.HalfRoad + 1.8f)), -Vector3.UnitZ, CityLayout.Node(7, 4), Vector3.UnitX, true },
        // Thrown into the block south of the street, nose to the wall, the thief west: across to the westbound lanes
        // rather than the eastbound ones nearer by, which run the wrong way.
        { "against a wall", Spot(32f, -(CityLayout.HalfRoad + CityLayout.SidewalkWidth + 1.2f)), -Vector3.UnitZ, CityLayout.Node(0, 4), -Vector3.UnitX, true },
        // Lying in a crossing facing south, the thief up the street to the north: it stays, turned north.
        { "in a crossing", Spot(2f, 3f), -Vector3.UnitZ, CityLayout.Node(3, 7), Vector3.UnitZ, false },
        // Lying on the lane line against a stopped eastbound car's flank: moved off it.
        { "beside a stopped car", Spot(30f, -CityLayout.LaneOffsets[0] - 1.3f), Vector3.UnitX, CityLayout.Node(7, 4), Vector3.UnitX, true },
        // In the car's lane two metres behind it, the thief on ahead: not left with its nose in the car's boot.
        { "behind a stopped car", Spot(26f, -CityLayout.LaneOffsets[0]), Vector3.UnitX, CityLayout.Node(7, 4), Vector3.UnitX, true },
        // On the westbound lanes with the thief behind, to the east: it stays, turned round toward the thief.
        { "on the road facing away", Spot(40f, CityLayout.LaneOffsets[1]), -Vector3.UnitX, CityLayout.Node(7, 4), Vector3.UnitX, false },
    };

    [Theory]
    [MemberData(nameof(CrashSpots))]
    public void A_fallen_rider_is_put_back_on_the_carriageway_facing_the_way_to_the_thief_with_room_ahead(
        string where, Vector3 crash, Vector3 facing, Vector3 thief, Vector3 way, bool moved)
    {
        var (_, road) = City();
        // The stopped car of the car rows: in the eastbound inner lane, 30 m past the crossing.
        StoppedCar(Spot(30f, -CityLayout.LaneOffsets[0]), Vector3.UnitX);
        var lying = crash + new Vector3(0f, 0.3f, 0f);

        var spot = road.Place(lying, facing, thief);

        Assert.True(moved == spot.Moved, $"{where}: moved {spot.Moved}");
        Assert.True(road.OnCarriageway(spot.Position), $"{where}: put back off the carriageway at {spot.Position}");
        Assert.False(RoadRespawn.Occupied(spot.Position), $"{where}: put back inside something at {spot.Position}");
        Assert.True(RoadRespawn.IsClearAhead(spot.Position, spot.Heading), $"{where}: something stands within 3 m ahead");
        Assert.True(Vector3.Dot(spot.Heading, way) > 0.99f, $"{where}: faces {spot.Heading}, not {way}");
        if (moved)
        {
            // To the nearest lane that runs the right way: across the street at most, a car's length along it.
            Assert.InRange(Vector3.Distance(Flat(spot.Position), Flat(crash)), 0f, 16f);
        }
        else
        {
            Assert.Equal(Flat(crash), Flat(spot.Position));
        }
    }

    [Fact]
    public void The_crash_spots_are_what_they_claim_to_be()
    {
        var (_, road) = City();
        StoppedCar(Spot(30f, -CityLayout.LaneOffsets[0]), Vector3.UnitX);

        Assert.False(road.OnCarriageway(Spot(30f, -(CityLayout.HalfRoad + 1.8f))));
        var block = Spot(32f, -(CityLayout.HalfRoad + CityLayout.SidewalkWidth + 1.2f));
        Assert.True(RoadRespawn.Occupied(block), "no building stands there");
        Assert.True(road.OnCarriageway(Spot(2f, 3f)));
        Assert.True(RoadRespawn.Occupied(Spot(30f, -CityLayout.LaneOffsets[0] - 1.3f)));
        Assert.False(RoadRespawn.IsClearAhead(Spot(26f, -CityLayout.LaneOffsets[0]), Vector3.UnitX));
    }

    [Fact]
    public void Without_a_thief_the_bike_faces_the_lane_direction_nearest_the_way_it_faced()
    {
        var (_, road) = City();

        var spot = road.Place(Spot(30f, -(CityLayout.HalfRoad + 1.8f)), Vector3.Normalize(new Vector3(-1f, 0f, -0.3f)), null);

        Assert.True(spot.Moved);
        Assert.True(Vector3.Dot(spot.Heading, -Vector3.UnitX) > 0.99f);
        Assert.True(road.OnCarriageway(spot.Position));
    }

    [Fact]
    public void In_the_level_a_rider_thrown_onto_the_sidewalk_facing_a_building_gets_back_up_on_a_lane_along_the_street()
    {
        var host = Level.LevelFixture.FreshLevelState(level: 1, allowLvls: 1);
        SceneManager.Register(2, Content.Level.LevelScene.Name, Content.Level.LevelScene.Build);
        SceneManager.LoadScene(2);
        var parts = Content.Level.LevelScene.Last!;
        host.Frame();
        Assert.True(host.AdvanceUntil(() => parts.Game.isTime, 600), "the countdown did not end");
        var bike = parts.Vehicles.GetActiveVehicle()!;
        var rider = bike.GetComponentInChildren<BikeAnimation>()!;
        // On the sidewalk of the street north of crossing (4, 4), nose to the buildings of block (4, 4).
        var at = CityLayout.Node(4, 4) + new Vector3(30f, 0.45f, CityLayout.HalfRoad + 2f);
        var body = bike.GetComponent<Rigidbody>()!;
        body.Teleport(at, Engine.Mathematics.Rotation3D.Euler(0f, 0f, 80f));
        body.Velocity = Vector3.Zero;
        host.Frame();

        // The lanes were read when the level started: a fall mid-ride only ranks them (a city's worth is over a megabyte).
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.NotNull(parts.Game.PlaceRespawn(at, Vector3.UnitZ));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0L, 64L * 1024);

        rider.DoCrash();
        Assert.True(bike.Crashed);
        Assert.True(host.AdvanceUntil(() => !bike.Crashed, 400), "the rider was never put back");

        var road = RoadRespawn.Build(TrafficLaneManager.Instance!.TrafficData[0])!;
        var p = bike.Transform.Position;
        Assert.True(road.OnCarriageway(p), $"put back off the carriageway at {p}");
        var forward = Flat(bike.Transform.Forward);
        Assert.True(MathF.Max(MathF.Abs(forward.X), MathF.Abs(forward.Z)) > 0.99f, $"facing {forward}, not along a street");
        Assert.True(bike.Transform.Up.Y > 0.99f);
        Assert.Same(bike.Transform, parts.Vehicles.cam!.target);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
