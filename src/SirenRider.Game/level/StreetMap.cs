using System.Numerics;
using SirenRider.Engine;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Level;

/// <summary>Where a point lies on the street map.</summary>
/// <param name="Segment">The street segment it is nearest to, or -1 on an empty map.</param>
/// <param name="Along">Metres from the segment's first node towards its second.</param>
/// <param name="Across">Signed metres off the segment's centre line; positive is right of first-to-second.</param>
/// <param name="Node">The crossing (or street end) it stands in, or -1 between crossings.</param>
public readonly record struct StreetSpot(int Segment, float Along, float Across, int Node)
{
    public static readonly StreetSpot Nowhere = new(-1, 0f, float.PositiveInfinity, -1);

    public bool OnMap => Segment >= 0;
}

/// <summary>Leanings of a route search: <paramref name="Avoid"/> costs <paramref name="AvoidCost"/> metres more to pass,
/// heading first for <paramref name="Prefer"/> costs <paramref name="PreferBonus"/> metres less; -1 for none.</summary>
public readonly record struct RouteBias(int Avoid, float AvoidCost, int Prefer, float PreferBonus);

/// <summary>
/// The streets as a rider reads them off the lane network: a node for every crossing (an intersection road) and
/// for every street end that leads nowhere, and a segment for every ordinary road between two nodes, with its
/// centre line and half width. Built once per level; locating a point and finding the shortest way between two
/// points along the streets allocate nothing.
/// </summary>
public sealed class StreetMap
{
    /// <summary>Half width assumed for a street whose lanes give no measure of it.</summary>
    private const float DefaultHalfWidth = 7f;

    private readonly Vector3[] nodePosition;
    private readonly float[] nodeRadius;
    private readonly int[] segmentA;
    private readonly int[] segmentB;
    private readonly Vector3[] segmentDirection;
    private readonly float[] segmentLength;
    private readonly float[] segmentHalfWidth;

    // Segments meeting at each node: node n owns links[linkStart[n] .. linkStart[n + 1]).
    private readonly int[] linkStart;
    private readonly int[] links;

    // Route search buffers, kept so a search allocates nothing.
    private readonly float[] cost;
    private readonly int[] previous;
    private readonly bool[] settled;

    private StreetMap(List<Vector3> nodes, List<float> radii, List<(int A, int B, float HalfWidth)> segments)
    {
        NodeCount = nodes.Count;
        SegmentCount = segments.Count;
        nodePosition = [.. nodes];
        nodeRadius = [.. radii];
        segmentA = new int[SegmentCount];
        segmentB = new int[SegmentCount];
        segmentDirection = new Vector3[SegmentCount];
        segmentLength = new float[SegmentCount];
        segmentHalfWidth = new float[SegmentCount];
        var degree = new int[NodeCount];
        for (var s = 0; s < SegmentCount; s++)
        {
            var (a, b, half) = segments[s];
            segmentA[s] = a;
            segmentB[s] = b;
            var d = Flat(nodePosition[b] - nodePosition[a]);
            segmentLength[s] = d.Length();
            segmentDirection[s] = segmentLength[s] > 1e-3f ? d / segmentLength[s] : Vector3.UnitZ;
            segmentHalfWidth[s] = half;
            degree[a]++;
            degree[b]++;
        }
        linkStart = new int[NodeCount + 1];
        for (var n = 0; n < NodeCount; n++)
        {
            linkStart[n + 1] = linkStart[n] + degree[n];
        }
        links = new int[linkStart[NodeCount]];
        var fill = new int[NodeCount];
        for (var s = 0; s < SegmentCount; s++)
        {
            links[linkStart[segmentA[s]] + fill[segmentA[s]]++] = s;
            links[linkStart[segmentB[s]] + fill[segmentB[s]]++] = s;
        }
        cost = new float[NodeCount];
        previous = new int[NodeCount];
        settled = new bool[NodeCount];
    }

    public int NodeCount { get; }

    public int SegmentCount { get; }

    public Vector3 NodePosition(int node) => nodePosition[node];

    /// <summary>How far from its centre a crossing reaches.</summary>
    public float NodeRadius(int node) => nodeRadius[node];

    public int SegmentStart(int segment) => segmentA[segment];

    public int SegmentEnd(int segment) => segmentB[segment];

    /// <summary>Unit direction on the ground from the segment's first node to its second.</summary>
    public Vector3 SegmentDirection(int segment) => segmentDirection[segment];

    /// <summary>Node centre to node centre, on the ground.</summary>
    public float SegmentLength(int segment) => segmentLength[segment];

    /// <summary>Centre line to the edge of the carriageway.</summary>
    public float SegmentHalfWidth(int segment) => segmentHalfWidth[segment];

    /// <summary>The node at the other end of <paramref name="segment"/> from <paramref name="node"/>.</summary>
    public int OtherEnd(int segment, int node) => segmentA[segment] == node ? segmentB[segment] : segmentA[segment];

    /// <summary>The segment joining two nodes, or -1 when none does.</summary>
    public int SegmentBetween(int a, int b)
    {
        for (var k = linkStart[a]; k < linkStart[a + 1]; k++)
        {
            var s = links[k];
            if (OtherEnd(s, a) == b)
            {
                return s;
            }
        }
        return -1;
    }

    /// <summary>The point on a segment's centre line <paramref name="along"/> metres from its first node.</summary>
    public Vector3 PointOn(int segment, float along) => nodePosition[segmentA[segment]] + (segmentDirection[segment] * along);

    /// <summary>
    /// Reads the street network off the lane network: crossings from the intersection roads, segments from the
    /// ordinary roads and which crossing their lanes lead into and come out of. Null when the network has no
    /// ordinary road with a usable lane.
    /// </summary>
    public static StreetMap? Build(MapTrafficData? map)
    {
        if (map is null || map.RoadData.Count == 0)
        {
            return null;
        }
        var roads = map.RoadData;
        var nodes = new List<Vector3>();
        var radii = new List<float>();
        var nodeOfRoad = new int[roads.Count];
        for (var r = 0; r < roads.Count; r++)
        {
            nodeOfRoad[r] = -1;
            var road = roads[r];
            if (road.IntersectionID < 0)
            {
                continue;
            }
            var sum = Vector3.Zero;
            var count = 0;
            foreach (var lane in road.Lanes)
            {
                if (lane.Bezier is { } curve)
                {
                    sum += curve.GetPoint(0) + curve.GetPoint(3);
                    count += 2;
                }
            }
            if (count == 0)
            {
                continue;
            }
            nodeOfRoad[r] = nodes.Count;
            nodes.Add(sum / count);
            radii.Add(0f);
        }

        // Which crossing feeds each ordinary lane: the intersection lanes that join into it.
        var feeder = new Dictionary<(int Road, int Lane), int>();
        for (var r = 0; r < roads.Count; r++)
        {
            if (nodeOfRoad[r] < 0)
            {
                continue;
            }
            foreach (var lane in roads[r].Lanes)
            {
                foreach (var joint in lane.JointLanes)
                {
                    feeder[(joint.RoadID, joint.LaneID)] = nodeOfRoad[r];
                }
            }
        }

        var segments = new List<(int A, int B, float HalfWidth)>();
        var crossings = nodes.Count;
        // Per crossing, the streets' centre lines that meet there: the crossing's centre is where they meet.
        var meet = new (double Xx, double Xz, double Zz, double Bx, double Bz, int Lines)[crossings];
        for (var r = 0; r < roads.Count; r++)
        {
            var road = roads[r];
            if (road.IntersectionID >= 0 || !TryReadStreet(roads, r, nodeOfRoad, feeder, out var street))
            {
                continue;
            }
            var a = street.StartNode >= 0 ? street.StartNode : AddEnd(nodes, radii, street.StartPoint);
            var b = street.EndNode >= 0 ? street.EndNode : AddEnd(nodes, radii, street.EndPoint);
            if (a == b)
            {
                continue;
            }
            segments.Add((a, b, street.HalfWidth));
            var dir = Flat(street.EndPoint - street.StartPoint);
            if (dir.LengthSquared() > 1e-4f)
            {
                dir = Vector3.Normalize(dir);
                AddLine(meet, a, crossings, street.StartPoint, dir);
                AddLine(meet, b, crossings, street.EndPoint, dir);
            }
        }
        for (var n = 0; n < crossings; n++)
        {
            // Least squares over the lines: sum (I - d dT) x = sum (I - d dT) p. Lines all one way leave the average.
            var (xx, xz, zz, bx, bz, lines) = meet[n];
            var det = (xx * zz) - (xz * xz);
            if (lines >= 2 && Math.Abs(det) > 1e-3 * lines * lines)
            {
                nodes[n] = new Vector3((float)(((zz * bx) - (xz * bz)) / det), nodes[n].Y, (float)(((xx * bz) - (xz * bx)) / det));
            }
        }
        // A crossing reaches as far as its lanes do from its centre.
        for (var r = 0; r < roads.Count; r++)
        {
            var n = nodeOfRoad[r];
            if (n < 0)
            {
                continue;
            }
            foreach (var lane in roads[r].Lanes)
            {
                if (lane.Bezier is { } curve)
                {
                    radii[n] = MathF.Max(radii[n], MathF.Max(Flat(curve.GetPoint(0) - nodes[n]).Length(), Flat(curve.GetPoint(3) - nodes[n]).Length()));
                }
            }
        }
        if (segments.Count == 0)
        {
            Log.Warning("The lane network has no streets to ride along");
            return null;
        }
        return new StreetMap(nodes, radii, segments);
    }

    private readonly record struct Street(int StartNode, int EndNode, Vector3 StartPoint, Vector3 EndPoint, float HalfWidth);

    /// <summary>One ordinary road as a street: its two ends (crossings where its lanes lead) and its width.</summary>
    private static bool TryReadStreet(List<Road> roads, int r, int[] nodeOfRoad, Dictionary<(int, int), int> feeder, out Street street)
    {
        street = default;
        var lanes = roads[r].Lanes;
        Vector3? reference = null;
        Vector3 startSum = Vector3.Zero, endSum = Vector3.Zero;
        var ends = 0;
        int startNode = -1, endNode = -1;
        for (var l = 0; l < lanes.Count; l++)
        {
            if (lanes[l].Bezier is not { } curve)
            {
                continue;
            }
            var p0 = curve.GetPoint(0);
            var p3 = curve.GetPoint(3);
            var along = Flat(p3 - p0);
            if (along.LengthSquared() < 1e-4f)
            {
                continue;
            }
            reference ??= Vector3.Normalize(along);
            var forward = Vector3.Dot(along, reference.Value) >= 0f;
            // Lanes the other way start where this street ends and end where it starts.
            var (first, last) = forward ? (p0, p3) : (p3, p0);
            startSum += first;
            endSum += last;
            ends++;
            var into = NodeJoined(roads, lanes[l], nodeOfRoad);
            var from = feeder.TryGetValue((r, l), out var f) ? f : -1;
            if (forward)
            {
                endNode = endNode >= 0 ? endNode : into;
                startNode = startNode >= 0 ? startNode : from;
            }
            else
            {
                startNode = startNode >= 0 ? startNode : into;
                endNode = endNode >= 0 ? endNode : from;
            }
        }
        if (ends == 0 || reference is not { } dir)
        {
            return false;
        }
        var start = startSum / ends;
        var end = endSum / ends;
        // The outermost lane line plus the innermost lane's offset is the carriageway's edge for evenly spaced lanes.
        var right = new Vector3(dir.Z, 0f, -dir.X);
        float outer = 0f, inner = float.MaxValue;
        for (var l = 0; l < lanes.Count; l++)
        {
            if (lanes[l].Bezier is { } curve)
            {
                var off = MathF.Abs(Vector3.Dot(Flat(curve.GetPoint(0) - start), right));
                outer = MathF.Max(outer, off);
                inner = MathF.Min(inner, off);
            }
        }
        var half = outer > 0.1f ? outer + MathF.Min(inner, outer) : DefaultHalfWidth;
        if (startNode >= 0 && startNode == endNode)
        {
            endNode = -1;
        }
        street = new Street(startNode, endNode, start, end, half);
        return true;
    }

    private static int NodeJoined(List<Road> roads, Lane lane, int[] nodeOfRoad)
    {
        foreach (var joint in lane.JointLanes)
        {
            if (joint.RoadID >= 0 && joint.RoadID < roads.Count && nodeOfRoad[joint.RoadID] >= 0)
            {
                return nodeOfRoad[joint.RoadID];
            }
        }
        return -1;
    }

    private static void AddLine((double Xx, double Xz, double Zz, double Bx, double Bz, int Lines)[] meet, int node, int crossings, Vector3 p, Vector3 d)
    {
        if (node >= crossings)
        {
            return;
        }
        // The projection across the line, I - d dT, on the ground plane.
        double mxx = 1 - (d.X * d.X), mxz = -(d.X * d.Z), mzz = 1 - (d.Z * d.Z);
        var m = meet[node];
        meet[node] = (m.Xx + mxx, m.Xz + mxz, m.Zz + mzz, m.Bx + (mxx * p.X) + (mxz * p.Z), m.Bz + (mxz * p.X) + (mzz * p.Z), m.Lines + 1);
    }

    /// <summary>A street end that leads into no crossing becomes a node of its own (a dead end).</summary>
    private static int AddEnd(List<Vector3> nodes, List<float> radii, Vector3 point)
    {
        for (var n = 0; n < nodes.Count; n++)
        {
            if (Flat(nodes[n] - point).LengthSquared() < 1f)
            {
                return n;
            }
        }
        nodes.Add(point);
        radii.Add(0f);
        return nodes.Count - 1;
    }

    /// <summary>
    /// The segment a point is on (the nearest centre line) and, inside a crossing, which one. Within a crossing
    /// every arm is about as near, so the arm closest to <paramref name="heading"/> wins.
    /// </summary>
    public StreetSpot Locate(Vector3 position, Vector3 heading)
    {
        var p = Flat(position);
        var h = Flat(heading);
        var hasHeading = h.LengthSquared() > 1e-6f;
        if (hasHeading)
        {
            h = Vector3.Normalize(h);
        }
        var best = -1;
        var bestScore = float.MaxValue;
        var bestAlong = 0f;
        var bestAcross = 0f;
        for (var s = 0; s < SegmentCount; s++)
        {
            var a = Flat(nodePosition[segmentA[s]]);
            var d = segmentDirection[s];
            var rel = p - a;
            var along = Vector3.Dot(rel, d);
            var clamped = Math.Clamp(along, 0f, segmentLength[s]);
            var across = (rel.X * d.Z) - (rel.Z * d.X);
            var beyond = along - clamped;
            var score = MathF.Sqrt((across * across) + (beyond * beyond));
            if (hasHeading)
            {
                score += 2f * (1f - MathF.Abs(Vector3.Dot(h, d)));
            }
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
                bestAlong = along;
                bestAcross = across;
            }
        }
        if (best < 0)
        {
            return StreetSpot.Nowhere;
        }
        var node = -1;
        var na = segmentA[best];
        var nb = segmentB[best];
        if (Flat(nodePosition[na] - p).Length() <= nodeRadius[na])
        {
            node = na;
        }
        else if (Flat(nodePosition[nb] - p).Length() <= nodeRadius[nb])
        {
            node = nb;
        }
        return new StreetSpot(best, bestAlong, bestAcross, node);
    }

    /// <summary>
    /// The shortest way along the streets from <paramref name="from"/> to <paramref name="to"/>, as the crossings
    /// to pass in order, written to <paramref name="route"/>. Returns how many (0 when both are on the same segment,
    /// so the way is straight along it; -1 when there is no way). Leaving by the end behind the rider costs
    /// <paramref name="turnBack"/> metres more, for the turn round.
    /// </summary>
    public int FindRoute(StreetSpot from, Vector3 heading, float turnBack, StreetSpot to, int[] route) =>
        FindRoute(from, heading, turnBack, to, route, new RouteBias(-1, 0f, -1, 0f));

    /// <summary>
    /// As <see cref="FindRoute(StreetSpot, Vector3, float, StreetSpot, int[])"/>, with the bias of <paramref name="bias"/>:
    /// a crossing that costs more to pass (one found jammed) and a first crossing that costs less to head for (the one
    /// already headed for, so two nearly equal ways do not take turns).
    /// </summary>
    public int FindRoute(StreetSpot from, Vector3 heading, float turnBack, StreetSpot to, int[] route, RouteBias bias)
    {
        var avoid = bias.Avoid;
        var avoidCost = bias.AvoidCost;
        ArgumentNullException.ThrowIfNull(route);
        if (!from.OnMap || !to.OnMap)
        {
            return -1;
        }
        if (from.Node < 0 && to.Node < 0 && from.Segment == to.Segment)
        {
            return 0;
        }
        if (from.Node >= 0 && from.Node == to.Node)
        {
            if (route.Length == 0)
            {
                return -1;
            }
            route[0] = from.Node;
            return 1;
        }
        for (var n = 0; n < NodeCount; n++)
        {
            cost[n] = float.PositiveInfinity;
            previous[n] = -1;
            settled[n] = false;
        }
        if (from.Node >= 0)
        {
            cost[from.Node] = 0f;
        }
        else
        {
            var s = from.Segment;
            var ahead = Vector3.Dot(Flat(heading), segmentDirection[s]);
            cost[segmentA[s]] = MathF.Max(0f, from.Along) + (ahead > 0f ? turnBack : 0f) + (segmentA[s] == avoid ? avoidCost : 0f);
            cost[segmentB[s]] = MathF.Max(0f, segmentLength[s] - from.Along) + (ahead < 0f ? turnBack : 0f) + (segmentB[s] == avoid ? avoidCost : 0f);
            if (bias.Prefer == segmentA[s] || bias.Prefer == segmentB[s])
            {
                cost[bias.Prefer] = MathF.Max(0f, cost[bias.Prefer] - bias.PreferBonus);
            }
        }
        while (true)
        {
            var u = -1;
            var least = float.PositiveInfinity;
            for (var n = 0; n < NodeCount; n++)
            {
                if (!settled[n] && cost[n] < least)
                {
                    least = cost[n];
                    u = n;
                }
            }
            if (u < 0)
            {
                break;
            }
            settled[u] = true;
            for (var k = linkStart[u]; k < linkStart[u + 1]; k++)
            {
                var s = links[k];
                var v = OtherEnd(s, u);
                var c = least + segmentLength[s] + (v == avoid ? avoidCost : 0f);
                if (c < cost[v])
                {
                    cost[v] = c;
                    previous[v] = u;
                }
            }
        }
        int last;
        if (to.Node >= 0)
        {
            last = to.Node;
        }
        else
        {
            var s = to.Segment;
            var viaA = cost[segmentA[s]] + MathF.Max(0f, to.Along);
            var viaB = cost[segmentB[s]] + MathF.Max(0f, segmentLength[s] - to.Along);
            last = viaA <= viaB ? segmentA[s] : segmentB[s];
        }
        if (float.IsPositiveInfinity(cost[last]))
        {
            return -1;
        }
        var count = 0;
        for (var n = last; n >= 0; n = previous[n])
        {
            count++;
        }
        if (count > route.Length)
        {
            return -1;
        }
        var i = count - 1;
        for (var n = last; n >= 0; n = previous[n])
        {
            route[i--] = n;
        }
        return count;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
