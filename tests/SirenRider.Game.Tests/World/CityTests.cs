using System.Numerics;
using SirenRider.Content.City;
using SirenRider.Engine;
using SirenRider.Game.Bike;
using SirenRider.Game.World;

namespace SirenRider.Game.Tests.World;

public sealed class CityTests
{
    private static (HeadlessHost Host, Scene Scene) LoadCity(int seed = CityBuilder.DefaultSeed)
    {
        var host = new HeadlessHost();
        TrafficLaneManager.ResetForTests();
        CityScene.Register(seed);
        var scene = SceneManager.LoadScene(CityScene.BuildIndex);
        return (host, scene);
    }

    [Fact]
    public void The_city_starts_with_300_cars_all_named_points_and_paths_and_runs_ten_seconds_cleanly()
    {
        using var rec = Log.Record();
        var (host, _) = LoadCity();
        host.Frame();
        var traffic = TrafficLaneManager.Instance!;
        Assert.Equal(300, traffic.TotalAIVehicles);
        // The lanes were dropped onto the road once the scene's collision volumes existed.
        Assert.Contains(rec.Messages, m => m.EndsWith(" snapped to road surface!", StringComparison.Ordinal));
        Assert.DoesNotContain(rec.Messages, m => m.StartsWith("Could not find any valid surfaces", StringComparison.Ordinal));

        for (var n = 1; n <= 20; n++)
        {
            Assert.NotNull(GameObject.Find("Positions/Position " + n));
        }
        Assert.NotNull(GameObject.Find("Positions/Position Extra"));
        var paths = GameObject.Find("Paths Thief")!.Transform;
        Assert.Equal(20, paths.ChildCount);
        for (var i = 0; i < paths.ChildCount; i++)
        {
            Assert.True(paths.GetChild(i).ChildCount >= 8, $"path {i + 1} is too short");
        }
        var cars = GameObject.Find("Cars Chief")!.Transform;
        Assert.True(cars.ChildCount >= 4);
        Assert.All(Enumerable.Range(0, cars.ChildCount), i => Assert.StartsWith("Chief ", cars.GetChild(i).GameObject.Name));
        Assert.NotNull(GameObject.Find("Water"));
        Assert.Equal(3, EngineObject.FindObjectsByType<Transform>().Count(t => t.GameObject.Name == "OutOfZone"));

        host.AdvanceSeconds(10f);
        Assert.DoesNotContain(rec.Lines, l => l.Level == LogLevelKind.Error);
        Assert.Equal(300, traffic.CarObjects.Count);
        var moving = traffic.CarObjects.Count(c => c.VehicleObj!.ActiveSelf);
        Assert.InRange(moving, 20, 299);
    }

    [Fact]
    public void Every_lane_end_leads_on_and_crossings_give_way_sensibly()
    {
        var (_, _) = LoadCity();
        var map = TrafficLaneManager.Instance!.TrafficData[0];
        var ordinary = map.RoadData.Where(r => r.IntersectionID < 0).ToList();
        var crossings = map.RoadData.Where(r => r.IntersectionID >= 0).ToList();
        Assert.Equal(2 * 9 * 8, ordinary.Count);
        Assert.Equal(81, crossings.Count);
        Assert.Equal(map.RoadData.Count, map.RoadCount);
        Assert.All(ordinary, r => Assert.Equal(4, r.LaneCount));
        foreach (var road in map.RoadData)
        {
            Assert.Equal(road.Lanes.Count, road.LaneCount);
            foreach (var lane in road.Lanes)
            {
                Assert.True(lane.JointLaneCount >= 1, "a lane ends in a dead end");
                Assert.Equal(lane.JointLanes.Count, lane.JointLaneCount);
                Assert.NotNull(lane.Bezier);
                Assert.Equal(2, lane.Bezier!.BezierPoints.Length);
                foreach (var joint in lane.JointLanes)
                {
                    var next = map.RoadData[joint.RoadID].Lanes[joint.LaneID];
                    // Lanes meet end to start, and an ordinary road always leads into a crossing and back.
                    Assert.True(Vector3.Distance(lane.Bezier.GetPoint(3), next.Bezier!.GetPoint(0)) < 0.01f);
                    Assert.NotEqual(road.IntersectionID < 0, map.RoadData[joint.RoadID].IntersectionID < 0);
                }
            }
        }
        // An inner crossing: four ways in, each with straight on, a right and a left turn.
        var inner = crossings.Single(c => c.IntersectionID == (4 * 9) + 4);
        Assert.Equal(16, inner.LaneCount);
        Assert.Equal(4, inner.Lanes.Count(l => l.DontWaitForThisLane));
        Assert.Equal(4 + 4, inner.Lanes.Count(l => l.WaitForClearIntersection));
        Assert.DoesNotContain(inner.Lanes, l => l.WaitForClearIntersection && l.DontWaitForThisLane);
    }

    [Fact]
    public void The_traffic_models_are_cars_with_wheels_horn_and_label()
    {
        _ = LoadCity();
        var templates = TrafficLaneManager.Instance!.CarTemplates;
        Assert.True(templates.Select(t => t.VehicleObj!.Name.Split(' ')[1]).Distinct().Count() >= 6);
        foreach (var t in templates)
        {
            var obj = t.VehicleObj!;
            Assert.Equal("Car", obj.Name.Split(' ')[0]);
            var refData = obj.GetComponent<VehicleRefData>()!;
            Assert.Equal(4, refData.Wheels.Count);
            Assert.NotNull(refData.HornAudio);
            Assert.NotNull(refData.DebugText);
        }
    }

    [Fact]
    public void The_same_seed_builds_the_same_city_and_another_seed_a_different_one()
    {
        static string Fingerprint(int seed)
        {
            _ = LoadCity(seed);
            var paths = GameObject.Find("Paths Thief")!.Transform;
            var firstPoints = Enumerable.Range(0, paths.ChildCount).Select(i => paths.GetChild(i).GetChild(0).Position);
            var blocks = GameObject.Find("Blocks")!.Transform;
            var vertexCount = EngineObject.FindObjectsByType<Engine.Rendering.MeshFilter>()
                .Where(f => f.Transform.Parent?.Parent == blocks).Sum(f => f.Mesh!.Vertices.Sum(v => v.Y));
            return string.Join(";", firstPoints) + "|" + vertexCount;
        }
        var a = Fingerprint(7);
        Assert.Equal(a, Fingerprint(7));
        Assert.NotEqual(a, Fingerprint(8));
    }

    [Fact]
    public void Traffic_cars_are_kinematic_bodies_and_the_water_and_edges_are_trigger_volumes()
    {
        var (host, _) = LoadCity();
        host.Frame();
        var car = TrafficLaneManager.Instance!.CarObjects[0].VehicleObj!;
        var body = car.GetComponent<Engine.Physics.Rigidbody>()!;
        Assert.True(body.IsKinematic);
        Assert.False(car.GetComponent<Engine.Physics.BoxCollider>()!.IsTrigger);
        Assert.True(GameObject.Find("Water")!.GetComponent<Engine.Physics.BoxCollider>()!.IsTrigger);
        var zones = EngineObject.FindObjectsByType<Engine.Physics.BoxCollider>().Where(b => b.GameObject.Name == "OutOfZone").ToList();
        Assert.Equal(3, zones.Count);
        Assert.All(zones, z => Assert.True(z.IsTrigger));
        // Lane points lie on the road: a ray straight down from above any lane start hits the "Road" layer.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(1.75f, 10f, 20f), -Vector3.UnitY, out var hit, 20f, 1 << Layers.Road));
        Assert.Equal(0f, hit.Point.Y, 2);
    }
}
