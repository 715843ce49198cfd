using System.Numerics;
using SirenRider.Content.City;
using SirenRider.Engine;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Tests.World;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Tests.Level;

/// <summary>The street map the autopilot reads off the lane network: the city's grid, and small hand-made networks.</summary>
public sealed class StreetMapTests
{
    private static StreetMap CityMap()
    {
        _ = Fresh.Host();
        return StreetMap.Build(CityBuilder.Build().Network) ?? throw new InvalidOperationException("no street map");
    }

    /// <summary>A spot on the eastbound inner lane, <paramref name="along"/> metres east of crossing (i, j).</summary>
    private static Vector3 EastboundLane(int i, int j, float along) =>
        CityLayout.Node(i, j) + new Vector3(along, 0f, -CityLayout.LaneOffsets[0]);

    [Fact]
    public void The_city_reads_as_its_grid_a_crossing_for_every_node_and_a_street_for_every_block_side()
    {
        var map = CityMap();

        Assert.Equal(CityLayout.Streets * CityLayout.Streets, map.NodeCount);
        Assert.Equal(2 * CityLayout.Streets * CityLayout.Blocks, map.SegmentCount);
        for (var s = 0; s < map.SegmentCount; s++)
        {
            Assert.InRange(map.SegmentLength(s), CityLayout.Pitch - 0.5f, CityLayout.Pitch + 0.5f);
            Assert.InRange(map.SegmentHalfWidth(s), CityLayout.HalfRoad - 0.2f, CityLayout.HalfRoad + 0.2f);
        }
        for (var n = 0; n < map.NodeCount; n++)
        {
            // A crossing's lanes start and end on its edge: half a carriageway along, up to an outer lane across.
            Assert.InRange(map.NodeRadius(n), CityLayout.HalfRoad, 9f);
        }
        // Corners meet two streets, the edges three, the rest four.
        var degrees = Enumerable.Range(0, map.NodeCount)
            .Select(n => Enumerable.Range(0, map.NodeCount).Count(o => o != n && map.SegmentBetween(n, o) >= 0))
            .GroupBy(d => d).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(4, degrees[2]);
        Assert.Equal(4 * (CityLayout.Streets - 2), degrees[3]);
        Assert.Equal((CityLayout.Streets - 2) * (CityLayout.Streets - 2), degrees[4]);
    }

    [Fact]
    public void A_point_is_located_on_its_street_with_the_distance_along_and_the_side_and_a_crossing_centre_in_its_crossing()
    {
        var map = CityMap();

        var spot = map.Locate(EastboundLane(3, 4, 20f), Vector3.UnitX);
        Assert.True(spot.OnMap);
        Assert.Equal(-1, spot.Node);
        var a = map.NodePosition(map.SegmentStart(spot.Segment));
        var b = map.NodePosition(map.SegmentEnd(spot.Segment));
        Assert.Equal(CityLayout.Node(3, 4).Z, a.Z, 0.5f);
        Assert.Equal(CityLayout.Node(3, 4).Z, b.Z, 0.5f);
        var fromWest = a.X < b.X;
        Assert.Equal(fromWest ? 20f : CityLayout.Pitch - 20f, spot.Along, 0.5f);
        // Eastbound traffic keeps right, which is south of the centre line.
        Assert.Equal(fromWest ? CityLayout.LaneOffsets[0] : -CityLayout.LaneOffsets[0], spot.Across, 0.3f);

        var crossing = map.Locate(CityLayout.Node(5, 2) + new Vector3(1f, 0f, -2f), Vector3.UnitZ);
        Assert.True(crossing.Node >= 0);
        Assert.Equal(CityLayout.Node(5, 2).X, map.NodePosition(crossing.Node).X, 0.5f);
        Assert.Equal(CityLayout.Node(5, 2).Z, map.NodePosition(crossing.Node).Z, 0.5f);
    }

    [Fact]
    public void The_route_to_a_street_three_blocks_east_and_two_north_passes_the_fewest_crossings_each_joined_to_the_next()
    {
        var map = CityMap();
        var from = map.Locate(EastboundLane(1, 2, 40f), Vector3.UnitX);
        var to = map.Locate(EastboundLane(4, 4, 30f), Vector3.UnitX);
        var route = new int[32];

        var count = map.FindRoute(from, Vector3.UnitX, 0f, to, route);

        // From the crossing east of the start, (2, 2), to the one west of the goal, (4, 4): four blocks, five crossings.
        Assert.Equal(5, count);
        Assert.Equal(CityLayout.Node(2, 2).X, map.NodePosition(route[0]).X, 0.5f);
        Assert.Equal(CityLayout.Node(4, 4).X, map.NodePosition(route[count - 1]).X, 0.5f);
        Assert.Equal(CityLayout.Node(4, 4).Z, map.NodePosition(route[count - 1]).Z, 0.5f);
        for (var k = 1; k < count; k++)
        {
            Assert.True(map.SegmentBetween(route[k - 1], route[k]) >= 0, $"crossings {route[k - 1]} and {route[k]} share no street");
        }
    }

    /// <summary>The goal lies just behind the bike: turning round is shorter, unless turning round costs more than going round the block.</summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(1000f, false)]
    public void Turning_round_is_weighed_against_going_round_the_block(float turnBack, bool turnsRound)
    {
        var map = CityMap();
        var from = map.Locate(EastboundLane(3, 4, 40f), Vector3.UnitX);
        var to = map.Locate(CityLayout.Node(3, 4) + new Vector3(-20f, 0f, CityLayout.LaneOffsets[0]), -Vector3.UnitX);
        var route = new int[32];

        var count = map.FindRoute(from, Vector3.UnitX, turnBack, to, route);

        Assert.True(count >= 1);
        var first = map.NodePosition(route[0]);
        // Turning round, the first crossing is the one behind the bike, (3, 4); otherwise the one ahead, (4, 4).
        Assert.Equal(turnsRound ? CityLayout.Node(3, 4).X : CityLayout.Node(4, 4).X, first.X, 0.5f);
        if (turnsRound)
        {
            Assert.Equal(1, count);
        }
    }

    [Fact]
    public void On_the_same_street_the_way_is_straight_along_it()
    {
        var map = CityMap();
        var route = new int[8];

        Assert.Equal(0, map.FindRoute(map.Locate(EastboundLane(2, 6, 10f), Vector3.UnitX), Vector3.UnitX, 0f,
            map.Locate(EastboundLane(2, 6, 50f), Vector3.UnitX), route));
    }

    [Fact]
    public void Streets_that_lead_nowhere_end_in_nodes_of_their_own_and_two_apart_have_no_way_between_them()
    {
        var fixture = new TrafficFixture();
        fixture.AddRoad(-1, TrafficFixture.MakeCurve(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 50f)),
            TrafficFixture.MakeCurve(new Vector3(-3.5f, 0f, 50f), new Vector3(-3.5f, 0f, 0f)));
        fixture.AddRoad(-1, TrafficFixture.MakeCurve(new Vector3(200f, 0f, 0f), new Vector3(200f, 0f, 50f)));

        var map = StreetMap.Build(fixture.Map)!;

        Assert.Equal(2, map.SegmentCount);
        Assert.Equal(4, map.NodeCount);
        // Two lanes a lane apart: the street's centre line runs between them and reaches the outer lane's far edge.
        Assert.Equal(-1.75f, map.NodePosition(map.SegmentStart(0)).X, 0.01f);
        Assert.Equal(3.5f, map.SegmentHalfWidth(0), 0.01f);
        var route = new int[8];
        Assert.Equal(-1, map.FindRoute(map.Locate(new Vector3(0f, 0f, 25f), Vector3.UnitZ), Vector3.UnitZ, 0f,
            map.Locate(new Vector3(200f, 0f, 25f), Vector3.UnitZ), route));
    }

    [Fact]
    public void A_network_with_nothing_to_ride_along_gives_no_map()
    {
        var fixture = new TrafficFixture();
        Assert.Null(StreetMap.Build(null));
        Assert.Null(StreetMap.Build(fixture.Map));
        fixture.AddRoad(0, TrafficFixture.MakeCurve(new Vector3(0f, 0f, 0f), new Vector3(5f, 0f, 5f)));
        using var rec = Log.Record();
        Assert.Null(StreetMap.Build(fixture.Map));
        Assert.Contains(rec.Lines, l => l.Level == LogLevelKind.Warning);
    }
}
