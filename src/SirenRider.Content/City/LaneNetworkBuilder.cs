using System.Numerics;
using SirenRider.Engine;
using SirenRider.Gameplay.World;

namespace SirenRider.Content.City;

/// <summary>
/// Lays the lane network over the street grid: one ordinary road per street segment with two lanes each
/// way, and one intersection road per crossing. Every crossing inside the streets round the edge has traffic
/// lights: its two streets take turns, so nothing that moves at the same time crosses paths, and neighbouring
/// crossings are half a cycle apart, a block's drive, so a car that gets one green meets the next (a green
/// wave every way at once). No left turn crosses oncoming traffic: it would wait for a clear crossing and hold
/// up every car behind it. The crossings on the streets round the edge have no lights: nothing there crosses
/// another lane's path.
/// </summary>
public static class LaneNetworkBuilder
{
    private enum Turn
    {
        Straight,
        Right,
        Left,
    }

    private static readonly Vector3[] Arms = [Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitZ];

    /// <summary>World units a second of a traffic car at full speed.</summary>
    private const float CarSpeed = 15f;

    /// <summary>
    /// The lights' cycle: both streets' turns, each the drive from one stop line to the next at full speed and a
    /// quarter second more, about what a car that had to stop loses getting back up to speed.
    /// </summary>
    public const float SignalCycle = 2f * ((CityLayout.Pitch / CarSpeed) + 0.25f);

    /// <summary>Seconds of green in each street's half of the cycle; the amber follows, then a moment of red both ways.</summary>
    public const float SignalGreen = 3.9f;

    public const float SignalAmber = 0.4f;

    /// <summary>
    /// Metres a car moves off its lane's centre line when it pulls over for the siren: the widest car
    /// (2.3 m) then keeps 0.1 m inside its 3.5 m lane.
    /// </summary>
    public const float PullOverShift = 0.5f;

    /// <summary>Builds the lane objects under <paramref name="parent"/> and returns the network.</summary>
    public static MapTrafficData Build(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var map = new MapTrafficData();
        var roadOfLaneStart = new Dictionary<Transform, (int Road, int Lane)>();
        // Segment lanes by their end node and the arm they arrive from, and by the start node and arm they leave by.
        var arriving = new Dictionary<(int I, int J, int Arm, int Lane), LaneBezierHandler>();
        var leaving = new Dictionary<(int I, int J, int Arm, int Lane), LaneBezierHandler>();

        for (var axis = 0; axis < 2; axis++)
        {
            for (var line = 0; line < CityLayout.Streets; line++)
            {
                for (var seg = 0; seg < CityLayout.Blocks; seg++)
                {
                    var (i0, j0, i1, j1) = axis == 0 ? (seg, line, seg + 1, line) : (line, seg, line, seg + 1);
                    var a = CityLayout.Node(i0, j0);
                    var b = CityLayout.Node(i1, j1);
                    var heading = Vector3.Normalize(b - a);
                    var armAtB = ArmIndex(-heading);
                    var armAtA = ArmIndex(heading);
                    var roadObj = new GameObject($"Road {map.RoadData.Count}");
                    roadObj.Transform.SetParent(parent);
                    roadObj.AddComponent<RoadCreator>();
                    var road = new Road { RoadObj = roadObj, IntersectionID = -1 };
                    var roadId = map.RoadData.Count;
                    map.RoadData.Add(road);
                    foreach (var forward in new[] { true, false })
                    {
                        var from = forward ? a : b;
                        var to = forward ? b : a;
                        var d = forward ? heading : -heading;
                        var right = CityLayout.RightOf(d);
                        for (var k = 0; k < 2; k++)
                        {
                            var off = right * CityLayout.LaneOffsets[k];
                            var start = from + (d * CityLayout.HalfRoad) + off;
                            var end = to - (d * CityLayout.HalfRoad) + off;
                            var handler = MakeLane(roadObj.Transform, $"Lane {road.Lanes.Count}", start, end, null, null);
                            AddLane(map, road, roadId, handler, roadOfLaneStart);
                            // For the siren the kerb lane pulls over to the kerb and the inner lane to the
                            // centre line, opening a corridor between them; both stay inside their lane.
                            road.Lanes[^1].YieldOffset = k == 0 ? -PullOverShift : PullOverShift;
                            if (forward)
                            {
                                arriving[(i1, j1, armAtB, k)] = handler;
                                leaving[(i0, j0, armAtA, k)] = handler;
                            }
                            else
                            {
                                arriving[(i0, j0, armAtA, k)] = handler;
                                leaving[(i1, j1, armAtB, k)] = handler;
                            }
                        }
                    }
                }
            }
        }

        var crossing = 0;
        for (var i = 0; i < CityLayout.Streets; i++)
        {
            for (var j = 0; j < CityLayout.Streets; j++)
            {
                BuildCrossing(map, parent, i, j, crossing++, arriving, leaving, roadOfLaneStart);
            }
        }
        map.RoadCount = map.RoadData.Count;
        LinkJointLanes(map, roadOfLaneStart);
        // The road's collision volumes exist for ray casts only once the scene's objects are created.
        parent.GameObject.AddComponent<LaneSurfaceSnap>().network = map;
        return map;
    }

    private static void BuildCrossing(MapTrafficData map, Transform parent, int i, int j, int id,
        Dictionary<(int, int, int, int), LaneBezierHandler> arriving,
        Dictionary<(int, int, int, int), LaneBezierHandler> leaving,
        Dictionary<Transform, (int, int)> roadOfLaneStart)
    {
        var roadObj = new GameObject($"Intersection {id}");
        roadObj.Transform.SetParent(parent);
        var road = new Road { RoadObj = roadObj, IntersectionID = id };
        var roadId = map.RoadData.Count;
        map.RoadData.Add(road);
        var edge = i is 0 or CityLayout.Streets - 1 || j is 0 or CityLayout.Streets - 1;
        var signalId = -1;
        if (!edge)
        {
            signalId = map.Signals.Count;
            map.Signals.Add(new TrafficSignal
            {
                Cycle = SignalCycle,
                Green = SignalGreen,
                Amber = SignalAmber,
                Offset = (i + j) % 2 == 0 ? 0f : SignalCycle * 0.5f,
            });
        }
        var node = CityLayout.Node(i, j);
        for (var arm = 0; arm < 4; arm++)
        {
            for (var k = 0; k < 2; k++)
            {
                if (!arriving.TryGetValue((i, j, arm, k), out var incoming))
                {
                    continue;
                }
                var heading = -Arms[arm];
                var straightArm = ArmIndex(heading);
                var rightArm = ArmIndex(CityLayout.RightOf(heading));
                var leftArm = ArmIndex(-CityLayout.RightOf(heading));
                var moves = edge
                    ? EdgeMoves(i, j, k, straightArm, rightArm, leftArm, Clockwise(node, heading), leaving)
                    : SignalledMoves(i, j, k, straightArm, rightArm);
                if (signalId >= 0)
                {
                    incoming.SignalID = signalId;
                    incoming.SignalGroup = MathF.Abs(heading.X) > 0.5f ? 0 : 1;
                }
                foreach (var (turn, exitArm, exitLane) in moves)
                {
                    var outgoing = leaving[(i, j, exitArm, exitLane)];
                    var start = incoming.GetPoint(3);
                    var end = outgoing.GetPoint(0);
                    var exitHeading = Arms[exitArm];
                    var handler = MakeLane(roadObj.Transform, $"Lane {road.Lanes.Count}", start, end, heading, exitHeading);
                    handler.IsIntersection = true;
                    // Lights keep apart what crosses; at an edge crossing nothing crosses and a right turn never waits.
                    handler.DontWaitForThisLane = edge && turn == Turn.Right;
                    incoming.JointLanes.Add(handler.Transform);
                    handler.JointLanes.Add(outgoing.Transform);
                    AddLane(map, road, roadId, handler, roadOfLaneStart);
                }
            }
        }
    }

    /// <summary>
    /// Moves from lane <paramref name="k"/> at a crossing on the streets round the edge, where nothing needs lights:
    /// the clockwise half of the edge street only turns right (into the side street, or round a corner), the side
    /// street only turns right onto it, and the anticlockwise half is a ring road that runs straight on and round
    /// the corners. So the clockwise lanes carry cars from one side street to the next and the ring never waits for
    /// a gap in other traffic; nothing crosses another lane's path.
    /// </summary>
    private static List<(Turn Turn, int ExitArm, int ExitLane)> EdgeMoves(int i, int j, int k, int straightArm, int rightArm, int leftArm,
        bool clockwise, Dictionary<(int, int, int, int), LaneBezierHandler> leaving)
    {
        var moves = new List<(Turn, int, int)>();
        var alongEdge = leaving.ContainsKey((i, j, straightArm, k)) || leaving.ContainsKey((i, j, leftArm, k)) && !leaving.ContainsKey((i, j, rightArm, k));
        if (clockwise || !alongEdge)
        {
            if (leaving.ContainsKey((i, j, rightArm, k)))
            {
                moves.Add((Turn.Right, rightArm, k));
            }
        }
        else if (leaving.ContainsKey((i, j, straightArm, k)))
        {
            moves.Add((Turn.Straight, straightArm, k));
        }
        else if (leaving.ContainsKey((i, j, leftArm, k)))
        {
            moves.Add((Turn.Left, leftArm, k));
        }
        return moves;
    }

    /// <summary>
    /// Moves from lane <paramref name="k"/> at a crossing with lights (always one of four streets). Both lanes go
    /// straight on. At crossings of one colour of the checkerboard the inner lane may also move out to the outer
    /// lane and the outer lane turn right into the inner lane of the side street, so each lane ahead is fed as much
    /// as it passes on and cars change lanes and streets often enough to spread through the city; most of them ride
    /// the green wave (a turn puts a car half a cycle out of step with its new street's lights for one crossing).
    /// No lane turns left: across the oncoming traffic it would wait for a clear crossing and hold up every car
    /// behind it.
    /// </summary>
    private static List<(Turn Turn, int ExitArm, int ExitLane)> SignalledMoves(int i, int j, int k, int straightArm, int rightArm)
    {
        List<(Turn, int, int)> moves = [(Turn.Straight, straightArm, k)];
        if ((i + j) % 2 == 0)
        {
            moves.Add(k == 0 ? (Turn.Straight, straightArm, 1) : (Turn.Right, rightArm, 0));
        }
        return moves;
    }

    /// <summary>A lane start object with its end child; two inner points shape turns into quarter circles.</summary>
    private static LaneBezierHandler MakeLane(Transform parent, string name, Vector3 start, Vector3 end,
        Vector3? entryHeading, Vector3? exitHeading)
    {
        var startObj = new GameObject(name);
        startObj.Transform.SetParent(parent);
        startObj.Transform.Position = start;
        var handler = startObj.AddComponent<LaneBezierHandler>();
        var endObj = new GameObject("End");
        endObj.Transform.SetParent(startObj.Transform);
        endObj.Transform.Position = end;
        handler.EndPoint = endObj.Transform;
        handler.IsStartPoint = true;
        handler.UpdateCachedPoints();
        handler.AddBezierPoint();
        handler.AddBezierPoint();
        if (entryHeading is { } inDir && exitHeading is { } outDir && Vector3.Dot(inDir, outDir) < 0.5f)
        {
            // A quarter circle: control arms of 0.55 of the radius along the entry and exit headings.
            var radius = MathF.Abs(Vector3.Dot(end - start, inDir));
            handler.SetPoint(1, start + (inDir * radius * 0.55f));
            handler.SetPoint(2, end - (outDir * radius * 0.55f));
        }
        return handler;
    }

    private static void AddLane(MapTrafficData map, Road road, int roadId, LaneBezierHandler handler,
        Dictionary<Transform, (int, int)> roadOfLaneStart)
    {
        roadOfLaneStart[handler.Transform] = (roadId, road.Lanes.Count);
        road.Lanes.Add(new Lane
        {
            StartLane = handler.Transform,
            EndLane = handler.EndPoint,
            Bezier = handler,
            RoadID = roadId,
            WaitForClearIntersection = handler.WaitForClearIntersection,
            DontWaitForThisLane = handler.DontWaitForThisLane,
        });
        road.LaneCount = road.Lanes.Count;
        _ = map;
    }

    /// <summary>Fewer metres of lane than any car takes, bumper to bumper.</summary>
    private const float QueueSpacing = 4f;

    /// <summary>Copies each handler's authored joint lanes and flags into its lane record.</summary>
    private static void LinkJointLanes(MapTrafficData map, Dictionary<Transform, (int Road, int Lane)> roadOfLaneStart)
    {
        foreach (var road in map.RoadData)
        {
            foreach (var lane in road.Lanes)
            {
                var handler = lane.Bezier!;
                lane.WaitForClearIntersection = handler.WaitForClearIntersection;
                lane.DontWaitForThisLane = handler.DontWaitForThisLane;
                lane.SignalID = handler.SignalID;
                lane.SignalGroup = handler.SignalGroup;
                lane.JointLanes.Clear();
                foreach (var next in handler.JointLanes)
                {
                    if (roadOfLaneStart.TryGetValue(next, out var id))
                    {
                        lane.JointLanes.Add(new JointLaneData(id.Road, id.Lane));
                    }
                }
                lane.JointLaneCount = lane.JointLanes.Count;
                // Room for as many cars as the lane could ever hold (one every QueueSpacing metres) and the
                // one that joins it, so traffic never grows a list mid-ride. Measured end to end: asking the
                // curve its length here would fix its cached length before the game measures it its own way.
                var end = handler.EndPoint is { } e ? e.Position : handler.Transform.Position;
                var room = (int)MathF.Ceiling(Vector3.Distance(handler.Transform.Position, end) / QueueSpacing) + 2;
                lane.ActiveAIVehicles.Capacity = Math.Max(16, room);
            }
        }
    }

    /// <summary>
    /// Whether a lane of the streets round the edge of the grid runs clockwise (seen from above): those streets
    /// are one-way. Both ways round, the lanes on the far side would have no way back into the city but a left
    /// turn across the other way's traffic.
    /// </summary>
    private static bool Clockwise(Vector3 point, Vector3 direction) =>
        Vector3.Dot(CityLayout.RightOf(direction), point) < 0f;

    private static int ArmIndex(Vector3 direction)
    {
        var best = 0;
        var bestDot = float.MinValue;
        for (var a = 0; a < Arms.Length; a++)
        {
            var d = Vector3.Dot(Arms[a], direction);
            if (d > bestDot)
            {
                bestDot = d;
                best = a;
            }
        }
        return best;
    }
}

/// <summary>
/// Drops the lanes of the street segments onto the road once the scene's colliders exist. The crossing lanes
/// start and end on those lanes' points and lie on the flat crossings, so they are left as built.
/// </summary>
public sealed class LaneSurfaceSnap : Behaviour
{
    public MapTrafficData? network;

    protected override void Awake()
    {
        if (network is null)
        {
            return;
        }
        foreach (var road in network.RoadData)
        {
            if (road.IntersectionID >= 0)
            {
                continue;
            }
            foreach (var lane in road.Lanes)
            {
                lane.Bezier?.SnapPointsToRoadSurface();
            }
        }
    }
}
