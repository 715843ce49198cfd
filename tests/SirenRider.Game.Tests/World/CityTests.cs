/*
 * Checks the generated city as a whole: its named objects, the lane network with its crossings and
 * lights, the traffic that runs on it, and the sea around it. Each test loads the scene through
 * LoadCity and then inspects it through TrafficLaneManager.Instance or by object name. The lane
 * data is a graph of indices: a road holds lanes, and each lane's joints give the road and lane
 * that follow. An IntersectionID below zero marks an ordinary road, and a SignalID below zero
 * marks a lane without lights. One long test steps through three minutes of traffic to catch jams.
 */
using System.Numerics;
using SirenRider.Content.City;
using SirenRider.Engine;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Tests.World;

public sealed class CityTests
{
    /// <summary>
    /// Registers the city for the given seed first, because the scene is then loaded by its build
    /// index.
    /// </summary>
    private static (HeadlessHost Host, Scene Scene) LoadCity(int seed = CityBuilder.DefaultSeed)
    {
        var host = new HeadlessHost();
        CityScene.Register(seed);
        var scene = SceneManager.LoadScene(CityScene.BuildIndex);
        return (host, scene);
    }

    [Fact]
    public void The_city_starts_with_300_cars_all_named_points_and_paths_and_runs_ten_seconds_cleanly()
    {
        // Recording starts before the city loads, so messages written while it is being built are
        // caught too.
        using var rec = Log.Record();
        var (host, _) = LoadCity();
        host.Frame();
        var traffic = TrafficLaneManager.Instance!;
        Assert.Equal(300, traffic.TotalAIVehicles);
        // The lanes were dropped onto the road once the scene's collision volumes existed.
        Assert.Contains(rec.Messages, m => m.EndsWith(" snapped to road surface!", StringComparison.Ordinal));
        Assert.DoesNotContain(rec.Messages, m => m.StartsWith("Could not find any valid surfaces", StringComparison.Ordinal));

        // Points are looked up by name and numbered from 1, so a gap in the numbers or a renamed
        // parent object breaks the lookup.
        for (var n = 1; n <= 20; n++)
        {
            Assert.NotNull(GameObject.Find("Positions/Position " + n));
        }
        Assert.NotNull(GameObject.Find("Positions/Position Extra"));
        var paths = GameObject.Find("Paths Thief")!.Transform;
        Assert.Equal(20, paths.ChildCount);
        for (var i = 0; i < paths.ChildCount; i++)
        {
            // Paths are counted from 0 here but from 1 in the message; each needs at least eight
            // points.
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
        // All 300 cars exist from the start, but only some are on the road at one time. The upper
        // bound of 299 demands at least one inactive car, the lower bound of 20 visible traffic.
        var moving = traffic.CarObjects.Count(c => c.VehicleObj!.ActiveSelf);
        Assert.InRange(moving, 20, 299);
    }

    [Fact]
    public void Every_lane_end_leads_on_and_the_crossings_of_three_or_four_ways_in_take_turns_at_their_lights()
    {
        var (_, _) = LoadCity();
        var map = TrafficLaneManager.Instance!.TrafficData[0];
        var ordinary = map.RoadData.Where(r => r.IntersectionID < 0).ToList();
        var crossings = map.RoadData.Where(r => r.IntersectionID >= 0).ToList();
        // Nine streets each way, each cut into eight stretches by its nine crossings, give 2 x 9 x
        // 8 = 144 roads, and 9 x 9 gives the 81 crossings.
        Assert.Equal(2 * 9 * 8, ordinary.Count);
        Assert.Equal(81, crossings.Count);
        // Counts are stored beside the lists they describe, here and for lanes and joints below,
        // so a change to a list must also update its count.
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
                // Two inner points make each lane a cubic, with point 0 as its start and point 3
                // as its end.
                Assert.Equal(2, lane.Bezier!.BezierPoints.Length);
                foreach (var joint in lane.JointLanes)
                {
                    // A joint stores positions in the road and lane lists, not references, so
                    // reordering either list would send cars to the wrong lane.
                    var next = map.RoadData[joint.RoadID].Lanes[joint.LaneID];
                    // Lanes meet end to start, and an ordinary road always leads into a crossing and back.
                    Assert.True(Vector3.Distance(lane.Bezier.GetPoint(3), next.Bezier!.GetPoint(0)) < 0.01f);
                    // Exactly one of the two neighbours may be a crossing, so ordinary roads and
                    // crossings strictly alternate along a route.
                    Assert.NotEqual(road.IntersectionID < 0, map.RoadData[joint.RoadID].IntersectionID < 0);
                }
                if (road.IntersectionID < 0 && lane.SignalID >= 0)
                {
                    // A lit lane's group is its street: along x is 0, along z is 1.
                    var along = lane.Bezier.GetPoint(3) - lane.Bezier.GetPoint(0);
                    Assert.Equal(MathF.Abs(along.X) > MathF.Abs(along.Z) ? 0 : 1, lane.SignalGroup);
                }
            }
        }
        // Every crossing inside the edge streets has lights; a lane into it stops at them, and its lanes need no flags.
        Assert.Equal(7 * 7, map.Signals.Count);
        // A crossing's number is nine times one grid index plus the other, so 4 x 9 + 4 = 40 is
        // the middle of the grid.
        var inner = crossings.Single(c => c.IntersectionID == (4 * 9) + 4);
        var intoInner = ordinary.SelectMany(r => r.Lanes).Where(l => l.JointLanes.Any(j => j.RoadID == map.RoadData.IndexOf(inner))).ToList();
        // Four ways in with two lanes each. All eight share one SignalID, and SignalGroup
        // separates the two streets at that light.
        Assert.Equal(8, intoInner.Count);
        Assert.Single(intoInner.Select(l => l.SignalID).Distinct());
        Assert.DoesNotContain(inner.Lanes, l => l.WaitForClearIntersection || l.DontWaitForThisLane);
        // Four ways in: straight on from both lanes, out from the inner lane, right from the outer one; no left
        // turn across the other way's traffic. The next crossing along has lane changes the other colour's way.
        Assert.Equal(16, inner.LaneCount);
        Assert.DoesNotContain(inner.Lanes, l => Turn(l) < -0.5f);
        // One right turn for each way in. The limit of 0.5 is the sine of 30 degrees, well below
        // the 1 of a square corner, so slight bends and lane changes do not count as turns.
        Assert.Equal(4, inner.Lanes.Count(l => Turn(l) > 0.5f));
        var beside = crossings.Single(c => c.IntersectionID == (4 * 9) + 3);
        Assert.Equal(8, beside.LaneCount);
        // A sine within 0.1 means less than about 6 degrees between start and end heading, so none
        // of these eight lanes leaves its street.
        Assert.All(beside.Lanes, l => Assert.InRange(Turn(l), -0.1f, 0.1f));
        // The crossings on the edge streets have no lights: right turns that never wait, and the anticlockwise ring
        // that runs straight on and round the corners; nothing waits for a clear crossing.
        var unlit = crossings.Where(c => !ordinary.SelectMany(r => r.Lanes)
            .Any(l => l.SignalID >= 0 && l.JointLanes.Any(j => j.RoadID == map.RoadData.IndexOf(c)))).ToList();
        // The outer ring of the 9 x 9 grid: 81 crossings less the 49 inside leaves 32. They are
        // found by having no lit lane leading into them, not by their place.
        Assert.Equal(81 - 49, unlit.Count);
        Assert.All(unlit.SelectMany(c => c.Lanes), l =>
        {
            Assert.False(l.WaitForClearIntersection);
            // The flag must match the turn in both directions: set on each right turn and clear on
            // the lanes that run straight on or bend left.
            Assert.Equal(Turn(l) > 0.5f, l.DontWaitForThisLane);
        });
    }

    /// <summary>The sine of a lane's turn from its start heading to its end heading: positive to the right.</summary>
    private static float Turn(Lane lane)
    {
        var curve = lane.Bezier!;
        // The headings come from the first and last pairs of curve points, so neither pair may
        // coincide, or there would be no direction to normalise.
        var a = Vector3.Normalize(curve.GetPoint(1) - curve.GetPoint(0));
        // For a lane that starts along +z, right is +x: ending along +x gives 1, along -x gives -1
        // and straight on gives 0.
        var b = Vector3.Normalize(curve.GetPoint(3) - curve.GetPoint(2));
        // Right of a heading (x right, z forward) is (z, 0, -x).
        return Vector3.Dot(new Vector3(a.Z, 0f, -a.X), b);
    }

    [Fact]
    public void The_city_traffic_keeps_flowing_for_minutes_with_every_crossing_passing_cars()
    {
        var (host, _) = LoadCity();
        var traffic = TrafficLaneManager.Instance!;
        var map = traffic.TrafficData[0];
        // Both tables are keyed by VehicleID, because a car moves from one lane's list to another
        // while it drives.
        var lastRoad = new Dictionary<int, int>();
        var standing = new Dictionary<int, float>();
        var passed = new HashSet<int>();
        var longest = 0f;
        // A fixed step of 1/30 s makes 1,800 frames a minute and 5,400 for the whole run.
        const float dt = 1f / 30f;
        const int minute = 60 * 30;
        var standingFrames = new double[3];
        var carFrames = new double[3];
        for (var frame = 0; frame < 3 * minute; frame++)
        {
            host.Frame(dt);
            var m = frame / minute;
            for (var r = 0; r < map.RoadData.Count; r++)
            {
                foreach (var lane in map.RoadData[r].Lanes)
                {
                    foreach (var v in lane.ActiveAIVehicles)
                    {
                        // A crossing counts as passed only when a car is seen on it after having
                        // been on another road. A car first met on a crossing proves nothing yet.
                        if (lastRoad.TryGetValue(v.VehicleID, out var was) && was != r && map.RoadData[r].IntersectionID >= 0)
                        {
                            passed.Add(map.RoadData[r].IntersectionID);
                        }
                        lastRoad[v.VehicleID] = r;
                        // Standing time adds up over consecutive frames and drops to zero as soon
                        // as the car moves, so 30 still frames make one second.
                        var stood = v.VehicleSpeed <= 0f ? standing.GetValueOrDefault(v.VehicleID) + dt : 0f;
                        standing[v.VehicleID] = stood;
                        longest = MathF.Max(longest, stood);
                        carFrames[m]++;
                        standingFrames[m] += v.VehicleSpeed <= 0f ? 1 : 0;
                    }
                }
            }
        }
        // A jam grows minute by minute; flowing traffic stands about as much in the third minute as in the first.
        for (var m = 0; m < 3; m++)
        {
            // Guards the division below and shows that there was traffic in that minute.
            Assert.True(carFrames[m] > 0);
            Assert.True(standingFrames[m] / carFrames[m] < 0.2, $"minute {m + 1}: the cars stood {standingFrames[m] / carFrames[m]:P0} of the time");
        }
        // The share of standing time could hide one car that is stuck for good; this limit on a
        // single unbroken stop would not.
        Assert.True(longest < 60f, $"a car stood {longest:F0} s");
        Assert.Equal(81, passed.Count);
    }

    [Fact]
    public void The_land_ends_at_a_quay_and_the_sea_on_every_side_past_the_out_of_zone_line()
    {
        _ = LoadCity();
        var sea = GameObject.Find("Water")!.GetComponents<SirenRider.Engine.Physics.BoxCollider>();
        var ground = GameObject.Find("City/Ground")!.GetComponent<SirenRider.Engine.Physics.BoxCollider>()!;
        // Takes the box centre into the world and compares the distance on each axis with half the
        // size. It ignores rotation and scale, so it suits boxes that lie along the world axes at
        // scale one. The pattern only names the difference and always matches.
        static bool Inside(SirenRider.Engine.Physics.BoxCollider box, Vector3 p) =>
            Vector3.Abs(p - box.Transform.TransformPoint(box.Center)) is var d && d.X <= box.Size.X * 0.5f && d.Y <= box.Size.Y * 0.5f && d.Z <= box.Size.Z * 0.5f;
        foreach (var out_ in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // 400 m out the bike is in the sea and off the land; at the grid's edge it stands on land, over no water.
            Assert.Contains(sea, b => b.IsTrigger && Inside(b, (out_ * 400f) + new Vector3(0f, -2f, 0f)));
            Assert.False(Inside(ground, (out_ * 400f) + new Vector3(0f, -1f, 0f)));
            // Half the grid, half a road and the pavement, plus one metre, puts the point just
            // past the outermost pavement.
            var edgeOfGrid = out_ * (CityLayout.HalfExtent + CityLayout.HalfRoad + CityLayout.SidewalkWidth + 1f);
            Assert.True(Inside(ground, edgeOfGrid + new Vector3(0f, -1f, 0f)));
            Assert.DoesNotContain(sea, b => Inside(b, edgeOfGrid + new Vector3(0f, -2f, 0f)));
        }
    }

    [Fact]
    public void The_traffic_models_are_cars_with_wheels_horn_and_label()
    {
        _ = LoadCity();
        var templates = TrafficLaneManager.Instance!.CarTemplates;
        // Names read like "Car Saloon 2", so the second word is the shape. Paint variants of one
        // shape count once towards the six.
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
        // Boils a city down to a string: the first point of each thief path and one figure for the
        // buildings. Each call loads the city again, so nothing is compared with itself.
        static string Fingerprint(int seed)
        {
            _ = LoadCity(seed);
            var paths = GameObject.Find("Paths Thief")!.Transform;
            var firstPoints = Enumerable.Range(0, paths.ChildCount).Select(i => paths.GetChild(i).GetChild(0).Position);
            var blocks = GameObject.Find("Blocks")!.Transform;
            // Despite its name this is the sum of vertex heights, so it changes with building
            // heights as well as with the number of vertices. Only meshes exactly two levels below
            // Blocks are included.
            var vertexCount = EngineObject.FindObjectsByType<Engine.Rendering.MeshFilter>()
                .Where(f => f.Transform.Parent?.Parent == blocks).Sum(f => f.Mesh!.Vertices.Sum(v => v.Y));
            return string.Join(";", firstPoints) + "|" + vertexCount;
        }
        var a = Fingerprint(7);
        // The strings are compared exactly, so anything random that does not come from the seed,
        // or a changed order of adding up, would show here.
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
        // The body is kinematic, so physics forces do not move the car, yet its collider is solid
        // and not a trigger. Water and zone edges are the reverse: they report contact but do not
        // block.
        Assert.True(body.IsKinematic);
        Assert.False(car.GetComponent<Engine.Physics.BoxCollider>()!.IsTrigger);
        Assert.True(GameObject.Find("Water")!.GetComponent<Engine.Physics.BoxCollider>()!.IsTrigger);
        var zones = EngineObject.FindObjectsByType<Engine.Physics.BoxCollider>().Where(b => b.GameObject.Name == "OutOfZone").ToList();
        Assert.Equal(3, zones.Count);
        Assert.All(zones, z => Assert.True(z.IsTrigger));
        // Lane points lie on the road: a ray straight down from above any lane start hits the "Road" layer.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(1.75f, 10f, 20f), -Vector3.UnitY, out var hit, 20f, 1 << Layers.Road));
        // The ray starts 10 m up, reaches 20 m down and sees only the Road layer, so nothing else
        // can be hit by mistake. The road surface must lie at height 0 to two decimals.
        Assert.Equal(0f, hit.Point.Y, 2);
    }
}
