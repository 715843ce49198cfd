using System.Numerics;
using SirenRider.Content.City;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Tests.World;

namespace SirenRider.Gameplay.Tests.Level;

/// <summary>The shortest way along the streets on small hand-made street graphs, and on the city's grid.</summary>
public sealed class RouteSearchTests
{
    /// <summary>
    /// A street graph as lanes: a crossing at every point and a street for every pair, both ways or (one-way)
    /// from the first crossing to the second only. Node n of the map is crossing n.
    /// </summary>
    private static StreetMap Streets(Vector3[] crossings, params (int A, int B, bool OneWay)[] streets)
    {
        var f = new TrafficFixture();
        var road = new int[crossings.Length];
        for (var n = 0; n < crossings.Length; n++)
        {
            road[n] = f.AddRoad(n, TrafficFixture.MakeCurve(crossings[n] - new Vector3(3f, 0f, 0f), crossings[n] + new Vector3(3f, 0f, 0f)));
        }
        foreach (var (a, b, oneWay) in streets)
        {
            var dir = Vector3.Normalize(crossings[b] - crossings[a]);
            var right = new Vector3(dir.Z, 0f, -dir.X) * 1.75f;
            var from = crossings[a] + (dir * 8f);
            var to = crossings[b] - (dir * 8f);
            var street = oneWay
                ? f.AddRoad(-1, TrafficFixture.MakeCurve(from, to))
                : f.AddRoad(-1, TrafficFixture.MakeCurve(from + right, to + right), TrafficFixture.MakeCurve(to - right, from - right));
            TrafficFixture.Join(f.LaneAt(road[a]), (street, 0));
            TrafficFixture.Join(f.LaneAt(street, 0), (road[b], 0));
            if (!oneWay)
            {
                TrafficFixture.Join(f.LaneAt(road[b]), (street, 1));
                TrafficFixture.Join(f.LaneAt(street, 1), (road[a], 0));
            }
        }
        return StreetMap.Build(f.Map) ?? throw new InvalidOperationException("no street map");
    }

    private static Vector3 P(float x, float z) => new(x, 0f, z);

    //  3 ---- 2
    //  |      |       A block 100 m square; with 'oneWay' the bottom street runs from 1 to 0 only.
    //  0 ---- 1
    private static StreetMap Block(bool bottomOneWay = false) =>
        Streets([P(0f, 0f), P(100f, 0f), P(100f, 100f), P(0f, 100f)],
            bottomOneWay ? (1, 0, true) : (0, 1, false), (1, 2, false), (2, 3, false), (3, 0, false));

    private static string Route(RouteSearch search, Vector3 from, Vector3 heading, Vector3 to)
    {
        var points = new Vector3[search.MaxPoints];
        var count = search.Find(from, heading, to, points);
        return count < 0 ? "none" : string.Join(" ", search.Nodes.ToArray());
    }

    [Fact]
    public void Along_a_straight_row_the_line_runs_from_the_start_through_the_crossing_between_to_the_goal()
    {
        var map = Streets([P(0f, 0f), P(100f, 0f), P(200f, 0f)], (0, 1, false), (1, 2, false));
        var search = new RouteSearch(map);
        var points = new Vector3[search.MaxPoints];

        var count = search.Find(P(30f, -1.75f), Vector3.UnitX, P(160f, -1.75f), points);

        Assert.Equal(3, count);
        Assert.Equal([1], search.Nodes.ToArray());
        Assert.Equal(P(30f, -1.75f), points[0]);
        Assert.Equal(100f, points[1].X, 0.5f);
        Assert.Equal(0f, points[1].Z, 0.5f);
        Assert.Equal(P(160f, -1.75f), points[2]);
        Assert.Equal(130f, search.Length, 1f);

        // On the one street the way is straight along it: no crossing, the two points.
        Assert.Equal(2, search.Find(P(110f, -1.75f), Vector3.UnitX, P(190f, -1.75f), points));
        Assert.Empty(search.Nodes.ToArray());
        Assert.Equal(80f, search.Length, 1f);
    }

    [Fact]
    public void A_goal_across_a_block_with_no_street_through_it_is_reached_round_the_block_the_shorter_way()
    {
        //  3 ---- 4 ---- 5
        //  |             |       No street from 1 to 4: from near 1 to near 4 the way goes round by 0 and 3.
        //  0 ---- 1 ---- 2
        var map = Streets([P(0f, 0f), P(100f, 0f), P(200f, 0f), P(0f, 100f), P(100f, 100f), P(200f, 100f)],
            (0, 1, false), (1, 2, false), (3, 4, false), (4, 5, false), (0, 3, false), (2, 5, false));
        var search = new RouteSearch(map);
        var points = new Vector3[search.MaxPoints];

        var count = search.Find(P(80f, -1.75f), Vector3.UnitX, P(80f, 101.75f), points);

        Assert.Equal(4, count);
        Assert.Equal([0, 3], search.Nodes.ToArray());
        Assert.Equal(80f + 100f + 80f, search.Length, 2f);
        for (var k = 1; k < search.Nodes.Length; k++)
        {
            Assert.True(map.SegmentBetween(search.Nodes[k - 1], search.Nodes[k]) >= 0);
        }
    }

    [Fact]
    public void Two_streets_with_nothing_between_them_have_no_way_and_a_short_buffer_gets_none_either()
    {
        var map = Streets([P(0f, 0f), P(100f, 0f), P(500f, 0f), P(600f, 0f)], (0, 1, false), (2, 3, false));
        var search = new RouteSearch(map);
        var points = new Vector3[search.MaxPoints];

        Assert.Equal(-1, search.Find(P(50f, -1.75f), Vector3.UnitX, P(550f, -1.75f), points));
        Assert.True(float.IsPositiveInfinity(search.Length));
        Assert.Empty(search.Nodes.ToArray());

        var block = new RouteSearch(Block());
        Assert.Equal(-1, block.Find(P(50f, -1.75f), Vector3.UnitX, P(50f, 101.75f), new Vector3[3]));
        Assert.Equal(-1, block.Find(block.Map.Locate(P(50f, -1.75f), Vector3.UnitX), Vector3.UnitX,
            block.Map.Locate(P(50f, 101.75f), Vector3.UnitX), new int[1]));
    }

    /// <summary>
    /// On the block with its bottom street both ways and one-way from 1 to 0: the goal on the bottom street, and
    /// the bike on its left side heading for 0 or on the bottom street itself.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 50f, 50f, 0f, "0")]
    [InlineData(true, 0f, 50f, 50f, 0f, "3 2 1")]
    // Behind the bike on the same street: turn round two-way, round the block one-way.
    [InlineData(false, 30f, 0f, 70f, 0f, "")]
    [InlineData(true, 30f, 0f, 70f, 0f, "0 3 2 1")]
    // Along the one way it runs, straight on.
    [InlineData(true, 70f, 0f, 30f, 0f, "")]
    public void A_one_way_street_is_entered_only_by_the_end_its_lanes_come_from(bool oneWay, float fromX, float fromZ, float toX, float toZ, string expected)
    {
        var search = new RouteSearch(Block(oneWay));
        // The bike rides south down the left street, or west along the bottom one; the goal is mid-street.
        var heading = fromX == 0f ? -Vector3.UnitZ : -Vector3.UnitX;

        Assert.Equal(expected, Route(search, P(fromX, fromZ), heading, P(toX, toZ)));
    }

    [Fact]
    public void Every_street_of_the_city_grid_is_fed_both_ways_and_a_search_there_allocates_nothing_once_warmed()
    {
        _ = Fresh.Host();
        var map = StreetMap.Build(CityBuilder.Build().Network) ?? throw new InvalidOperationException("no street map");
        var oneWay = Enumerable.Range(0, map.SegmentCount).Count(s => map.OpenFrom(s, map.SegmentStart(s)) != map.OpenFrom(s, map.SegmentEnd(s)));
        // The edge streets' anticlockwise half is a ring that crossings feed too, so no street reads as one-way.
        Assert.Equal(0, oneWay);

        var search = new RouteSearch(map);
        var points = new Vector3[search.MaxPoints];
        var from = CityLayout.Node(1, 2) + new Vector3(20f, 0f, -CityLayout.LaneOffsets[0]);
        var to = CityLayout.Node(7, 6) + new Vector3(30f, 0f, -CityLayout.LaneOffsets[0]);
        Assert.True(search.Find(from, Vector3.UnitX, to, points) >= 2);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var k = 0; k < 10; k++)
        {
            search.Find(from, Vector3.UnitX, to, points);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
