using System.Numerics;

namespace SirenRider.Gameplay.Level;

/// <summary>
/// The shortest way along the streets from one point to another, keeping to the way one-way streets run: the
/// crossings to pass in order and the line to draw through them. Meant to be asked a few times a second (the
/// route on the map, a pilot that follows it): after construction a search allocates nothing, the crossings
/// waiting to be settled are kept in a binary heap, and the answers go into buffers the caller owns.
/// </summary>
public sealed class RouteSearch
{
    private readonly StreetMap map;
    private readonly float[] cost;
    private readonly int[] previous;

    // The nodes reached but not yet settled, least cost first; heapSlot[n] is where node n sits, or one of the marks.
    private readonly int[] heap;
    private readonly int[] heapSlot;
    private int heapCount;
    private const int Unreached = -1;
    private const int Settled = -2;

    private readonly int[] nodes;
    private int nodeCount;

    public RouteSearch(StreetMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        this.map = map;
        var n = map.NodeCount;
        cost = new float[n];
        previous = new int[n];
        heap = new int[n];
        heapSlot = new int[n];
        nodes = new int[n];
    }

    public StreetMap Map => map;

    /// <summary>Metres a way counts extra when it starts by turning round, so a route does not flip for a few metres.</summary>
    public float TurnBack { get; set; }

    /// <summary>Metres along the streets of the last way found; infinite when there was none.</summary>
    public float Length { get; private set; } = float.PositiveInfinity;

    /// <summary>The crossings of the last way found, in order.</summary>
    public ReadOnlySpan<int> Nodes => nodes.AsSpan(0, nodeCount);

    /// <summary>Points a route line can take at most: the start, every node, the goal.</summary>
    public int MaxPoints => map.NodeCount + 2;

    /// <summary>
    /// The way from <paramref name="from"/> (heading along <paramref name="heading"/>, zero when standing) to
    /// <paramref name="to"/> as a line: the start, the centre of every crossing passed, the goal. Returns the
    /// number of points written to <paramref name="points"/>, or -1 when there is no way, a point is off the
    /// streets, or the buffer is too short for the line.
    /// </summary>
    public int Find(Vector3 from, Vector3 heading, Vector3 to, Span<Vector3> points)
    {
        var count = FindNodes(map.Locate(from, heading), heading, map.Locate(to, Vector3.Zero));
        if (count < 0 || points.Length < count + 2)
        {
            return -1;
        }
        points[0] = from;
        for (var k = 0; k < count; k++)
        {
            points[k + 1] = map.NodePosition(nodes[k]);
        }
        points[count + 1] = to;
        return count + 2;
    }

    /// <summary>
    /// As <see cref="Find(Vector3, Vector3, Vector3, Span{Vector3})"/>, as the crossings to pass, written to
    /// <paramref name="route"/>: how many, 0 when the way is straight along the one street, -1 when there is none
    /// or <paramref name="route"/> is too short.
    /// </summary>
    public int Find(StreetSpot from, Vector3 heading, StreetSpot to, Span<int> route)
    {
        var count = FindNodes(from, heading, to);
        if (count < 0 || count > route.Length)
        {
            return -1;
        }
        nodes.AsSpan(0, count).CopyTo(route);
        return count;
    }

    private int FindNodes(StreetSpot from, Vector3 heading, StreetSpot to)
    {
        nodeCount = 0;
        Length = float.PositiveInfinity;
        if (!from.OnMap || !to.OnMap)
        {
            return -1;
        }
        if (from.Node >= 0 && from.Node == to.Node)
        {
            nodes[0] = from.Node;
            nodeCount = 1;
            Length = 0f;
            return 1;
        }
        for (var n = 0; n < map.NodeCount; n++)
        {
            cost[n] = float.PositiveInfinity;
            previous[n] = -1;
            heapSlot[n] = Unreached;
        }
        heapCount = 0;

        // Straight along the street both are on, when its lanes run that way.
        var direct = float.PositiveInfinity;
        if (from.Node >= 0)
        {
            Reach(from.Node, 0f, -1);
        }
        else
        {
            var s = from.Segment;
            var a = map.SegmentStart(s);
            var b = map.SegmentEnd(s);
            var ahead = Vector3.Dot(heading, map.SegmentDirection(s));
            var alongA = MathF.Max(0f, from.Along);
            var alongB = MathF.Max(0f, map.SegmentLength(s) - from.Along);
            if (map.OpenFrom(s, b))
            {
                Reach(a, alongA + (ahead > 0f ? TurnBack : 0f), -1);
            }
            if (map.OpenFrom(s, a))
            {
                Reach(b, alongB + (ahead < 0f ? TurnBack : 0f), -1);
            }
            if (to.Node < 0 && to.Segment == s)
            {
                var forward = to.Along >= from.Along;
                if (map.OpenFrom(s, forward ? a : b))
                {
                    var goingBack = forward ? ahead < 0f : ahead > 0f;
                    direct = MathF.Abs(to.Along - from.Along) + (goingBack ? TurnBack : 0f);
                }
            }
        }

        while (heapCount > 0)
        {
            var u = Pop();
            foreach (var s in map.SegmentsAt(u))
            {
                if (map.OpenFrom(s, u))
                {
                    Reach(map.OtherEnd(s, u), cost[u] + map.SegmentLength(s), u);
                }
            }
        }

        // The goal's street is entered by whichever end is cheaper and open towards it.
        int last;
        float total;
        if (to.Node >= 0)
        {
            last = to.Node;
            total = cost[last];
        }
        else
        {
            var s = to.Segment;
            var a = map.SegmentStart(s);
            var b = map.SegmentEnd(s);
            var viaA = map.OpenFrom(s, a) ? cost[a] + MathF.Max(0f, to.Along) : float.PositiveInfinity;
            var viaB = map.OpenFrom(s, b) ? cost[b] + MathF.Max(0f, map.SegmentLength(s) - to.Along) : float.PositiveInfinity;
            (last, total) = viaA <= viaB ? (a, viaA) : (b, viaB);
        }
        if (float.IsPositiveInfinity(direct) && float.IsPositiveInfinity(total))
        {
            return -1;
        }
        if (direct <= total)
        {
            Length = direct;
            return 0;
        }
        for (var n = last; n >= 0; n = previous[n])
        {
            nodeCount++;
        }
        var i = nodeCount - 1;
        for (var n = last; n >= 0; n = previous[n])
        {
            nodes[i--] = n;
        }
        Length = total;
        return nodeCount;
    }

    /// <summary>Offers node <paramref name="n"/> at <paramref name="c"/>, come to from <paramref name="via"/>.</summary>
    private void Reach(int n, float c, int via)
    {
        if (heapSlot[n] == Settled || c >= cost[n])
        {
            return;
        }
        cost[n] = c;
        previous[n] = via;
        if (heapSlot[n] == Unreached)
        {
            heapSlot[n] = heapCount;
            heap[heapCount++] = n;
        }
        SiftUp(heapSlot[n]);
    }

    private int Pop()
    {
        var top = heap[0];
        heapSlot[top] = Settled;
        heapCount--;
        if (heapCount > 0)
        {
            heap[0] = heap[heapCount];
            heapSlot[heap[0]] = 0;
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int i)
    {
        var n = heap[i];
        while (i > 0)
        {
            var parent = (i - 1) / 2;
            if (cost[heap[parent]] <= cost[n])
            {
                break;
            }
            Place(heap[parent], i);
            i = parent;
        }
        Place(n, i);
    }

    private void SiftDown(int i)
    {
        var n = heap[i];
        while (true)
        {
            var child = (2 * i) + 1;
            if (child >= heapCount)
            {
                break;
            }
            if (child + 1 < heapCount && cost[heap[child + 1]] < cost[heap[child]])
            {
                child++;
            }
            if (cost[heap[child]] >= cost[n])
            {
                break;
            }
            Place(heap[child], i);
            i = child;
        }
        Place(n, i);
    }

    private void Place(int n, int slot)
    {
        heap[slot] = n;
        heapSlot[n] = slot;
    }
}
