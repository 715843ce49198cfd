/*
 * Tests three parts that work in a chain: RouteGuide searches the street map for a line from rider
 * to thief, Minimap draws that line with the streets around the rider, and RouteChevrons lays
 * arrows along it on the road. Fixture wires them together on the real city's streets. Most tests
 * place rider and thief, force a search, then call Draw or Lay directly; the test of the minimap
 * setting runs whole frames instead. Positions are given by crossing (i, j), with X running east
 * and Z north.
 */
using System.Numerics;
using SirenRider.Content.City;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Services;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Menus;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Tests.Level;

/// <summary>The way to the thief on screen: the route line, the minimap that draws it and the chevrons on the road.</summary>
public sealed class RouteGuideTests
{
    /// <summary>
    /// Built by the first fixture and reused by the later ones, as the tests only read it. It
    /// outlives the engine reset that each fixture makes.
    /// </summary>
    private static StreetMap? cityMap;

    private sealed class Fixture
    {
        public readonly HeadlessHost Host;
        public readonly RouteGuide Guide;
        public readonly Transform Rider;
        public readonly Transform Thief;
        public readonly Minimap Map;
        public readonly RouteChevrons Chevrons;

        public Fixture()
        {
            // The reset has to precede the objects below, which belong to the engine it sets up.
            Host = Fresh.Host();
            TrafficLaneManager.ResetForTests();
            // Keeps preferences in memory, so switching the minimap in a test does not touch
            // settings stored on the machine.
            Preferences.UseMemoryStore();
            cityMap ??= StreetMap.Build(CityBuilder.Build().Network) ?? throw new InvalidOperationException("no street map");
            Rider = new GameObject("Rider").Transform;
            Thief = new GameObject("Thief").Transform;
            Guide = new GameObject("Guide").AddComponent<RouteGuide>();
            Guide.map = cityMap;
            Guide.rider = Rider;
            Guide.target = Thief;
            Map = new GameObject("Map").AddComponent<Minimap>();
            Map.guide = Guide;
            Map.face = new GameObject("Face");
            Map.streets = new GameObject("Streets").AddComponent<LineSet>();
            Map.routeLine = new GameObject("Route").AddComponent<LineSet>();
            Map.thiefMarker = new GameObject("Thief Mark").AddComponent<RectTransform>();
            Map.riderMarker = new GameObject("Rider Mark").AddComponent<RectTransform>();
            Map.radius = 100f;
            Map.range = 150f;
            Chevrons = new GameObject("Chevrons").AddComponent<RouteChevrons>();
            Chevrons.guide = Guide;
            // Twelve are more than a short route needs, so a test can also check that the spare
            // ones are hidden.
            Chevrons.chevrons = [.. Enumerable.Range(0, 12).Select(i => new GameObject("Chevron " + i).Transform)];
        }

        /// <summary>
        /// Heading matters as well as position: the map turns with the rider unless it is drawn
        /// north up.
        /// </summary>
        public void Place(Transform t, Vector3 position, Vector3 heading) =>
            t.SetPositionAndRotation(position, Rotation3D.LookRotation(heading));

        /// <summary>
        /// An endless elapsed time exceeds any refresh interval, so a search is due at once,
        /// whatever time the guide has counted so far.
        /// </summary>
        public void Search() => Guide.Advance(float.PositiveInfinity);
    }

    /// <summary>On the eastbound inner lane, <paramref name="along"/> metres east of crossing (i, j).</summary>
    private static Vector3 Eastbound(int i, int j, float along) => CityLayout.Node(i, j) + new Vector3(along, 0f, -CityLayout.LaneOffsets[0]);

    /// <summary>
    /// Drops the height. The result's Y is the world's Z, so it measures north-south.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// Shortest distance from p to the line's legs, seen from above. A line of fewer than two
    /// points has no leg and gives float.MaxValue, which fails any closeness check.
    /// </summary>
    private static float DistanceToLine(ReadOnlySpan<Vector3> line, Vector2 p)
    {
        var best = float.MaxValue;
        for (var i = 1; i < line.Length; i++)
        {
            var a = Flat(line[i - 1]);
            var d = Flat(line[i]) - a;
            // Projects p onto the leg and clamps to its ends. For a leg from (0, 0) to (10, 0) and
            // p = (13, 4), t is 1.3, clamped to 1, and the distance is 5, measured to the end
            // point. The floor on the divisor keeps a leg of zero length from dividing by zero.
            var t = Math.Clamp(Vector2.Dot(p - a, d) / MathF.Max(1e-6f, d.LengthSquared()), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + (d * t)));
        }
        return best;
    }

    [Fact]
    public void The_route_runs_from_the_riders_street_through_joined_crossings_to_the_thiefs_street()
    {
        var f = new Fixture();
        f.Place(f.Rider, Eastbound(1, 2, 30f), Vector3.UnitX);
        // Both stand 30 m east of their crossing, so the offsets cancel and the shortest way is a
        // whole number of blocks, three east and two north.
        f.Place(f.Thief, Eastbound(4, 4, 30f), Vector3.UnitX);

        f.Search();

        var line = f.Guide.Points;
        Assert.True(line.Length >= 3);
        // Ends on the centre lines beside the rider and beside the thief.
        Assert.Equal(CityLayout.Node(1, 2).X + 30f, line[0].X, 0.5f);
        // The rider is in a lane beside the centre line, but the expected Z has no lane offset:
        // the route starts on the centre line, not at the rider.
        Assert.Equal(CityLayout.Node(1, 2).Z, line[0].Z, 0.5f);
        Assert.Equal(CityLayout.Node(4, 4).X + 30f, line[^1].X, 0.5f);
        Assert.Equal(CityLayout.Node(4, 4).Z, line[^1].Z, 0.5f);
        // Every leg runs along a street: straight east-west or north-south, never across a block.
        for (var i = 1; i < line.Length; i++)
        {
            var d = Flat(line[i] - line[i - 1]);
            Assert.True(MathF.Abs(d.X) < 0.5f || MathF.Abs(d.Y) < 0.5f, $"leg {i} runs across a block: {d}");
        }
        // The shortest way: three blocks east and two north.
        Assert.Equal(5 * CityLayout.Pitch, f.Guide.Length, 1f);
    }

    [Fact]
    public void Between_searches_the_line_starts_where_the_rider_is_and_the_next_search_waits_for_its_time()
    {
        var f = new Fixture();
        f.Place(f.Rider, Eastbound(1, 2, 10f), Vector3.UnitX);
        f.Place(f.Thief, Eastbound(5, 2, 30f), Vector3.UnitX);
        f.Search();
        var searches = f.Guide.Searches;

        f.Place(f.Rider, Eastbound(1, 2, 22f), Vector3.UnitX);
        // Half an interval is too short for a search, yet the line must already begin at the
        // rider's new place, 12 m further on.
        f.Guide.Advance(f.Guide.refreshInterval * 0.5f);

        Assert.Equal(searches, f.Guide.Searches);
        Assert.Equal(CityLayout.Node(1, 2).X + 22f, f.Guide.Points[0].X, 0.5f);
        // With the half interval before, 1.1 intervals have now passed, enough for exactly one
        // more search.
        f.Guide.Advance(f.Guide.refreshInterval * 0.6f);
        Assert.Equal(searches + 1, f.Guide.Searches);
    }

    [Fact]
    public void Without_a_thief_or_a_map_there_is_no_line_and_the_map_shows_no_thief()
    {
        var f = new Fixture();
        f.Place(f.Rider, Eastbound(1, 2, 10f), Vector3.UnitX);
        // Even a forced search must leave the guide with an empty line; map and chevrons then have
        // to cope with no points.
        f.Guide.target = null;
        f.Search();
        Assert.Equal(0, f.Guide.Points.Length);
        f.Map.Draw(northUp: false);
        Assert.False(f.Map.thiefMarker!.GameObject.ActiveSelf);
        Assert.Equal(0, f.Map.routeLine!.Count);
        f.Chevrons.Lay(on: true);
        Assert.Equal(0, f.Chevrons.Shown);
    }

    /// <summary>Heading up, the rider's own street runs straight up through the map's centre; north up, it runs as it lies.</summary>
    [Theory]
    [InlineData(false, 0f, 1f)]
    [InlineData(true, 1f, 0f)]
    public void The_riders_street_runs_through_the_centre_of_the_map_the_way_the_map_turns(bool northUp, float x, float y)
    {
        var f = new Fixture();
        // Adding the lane offset back cancels the one in Eastbound and puts the rider on the
        // street's centre line, so that the street crosses the map's centre. The rider faces east:
        // that is up (0, 1) when the map turns with it, and right (1, 0) when north is up.
        f.Place(f.Rider, Eastbound(3, 4, 32f) + new Vector3(0f, 0f, CityLayout.LaneOffsets[0]), Vector3.UnitX);
        f.Place(f.Thief, Eastbound(6, 7, 20f), Vector3.UnitX);
        f.Search();

        f.Map.Draw(northUp);

        var streets = f.Map.streets!;
        // Picks the strokes that pass through the centre in the expected direction. With the map's
        // centre as origin, the cross product of a point and the unit direction is the line's
        // distance from the centre: a stroke from (0.2, -50) to (0.2, 60) passes 0.2 away and is
        // kept. Taking the absolute dot product accepts strokes drawn either way round.
        var through = Enumerable.Range(0, streets.Count).Where(i =>
        {
            var a = streets.Start(i);
            var b = streets.End(i);
            var d = Vector2.Normalize(b - a);
            var across = MathF.Abs((a.X * d.Y) - (a.Y * d.X));
            return across < 0.5f && MathF.Abs(MathF.Abs(Vector2.Dot(d, new Vector2(x, y))) - 1f) < 1e-3f;
        }).ToList();
        Assert.NotEmpty(through);
        for (var i = 0; i < streets.Count; i++)
        {
            // Ends must stay half a stroke's width inside the rim, or the thickness of the line
            // would stick out over it.
            Assert.InRange(streets.Start(i).Length(), 0f, f.Map.radius - (streets.Width * 0.5f) + 0.01f);
            Assert.InRange(streets.End(i).Length(), 0f, f.Map.radius - (streets.Width * 0.5f) + 0.01f);
        }
    }

    [Fact]
    public void The_route_on_the_map_follows_the_route_line_inside_the_rim_and_a_far_thief_is_held_on_the_rim()
    {
        var f = new Fixture();
        // Facing north, the turning map lies as a north-up one does, so a thief to the north-east
        // must appear up and to the right.
        f.Place(f.Rider, Eastbound(1, 2, 30f), Vector3.UnitZ);
        f.Place(f.Thief, Eastbound(6, 6, 30f), Vector3.UnitX);
        f.Search();

        f.Map.Draw(northUp: false);

        var route = f.Map.routeLine!;
        Assert.True(route.Count >= 2);
        // Each stroke lies on the route line as the map shows it.
        var shown = new Vector3[f.Guide.Points.Length];
        for (var i = 0; i < shown.Length; i++)
        {
            // Converts the route with the map's own transform and stores map Y in Z, because
            // DistanceToLine reads X and Z.
            var p = f.Map.ToMap(f.Guide.Points[i]);
            shown[i] = new Vector3(p.X, 0f, p.Y);
        }
        for (var i = 0; i < route.Count; i++)
        {
            Assert.InRange(route.Start(i).Length(), 0f, f.Map.radius - (route.Width * 0.5f) + 0.01f);
            Assert.InRange(route.End(i).Length(), 0f, f.Map.radius - (route.Width * 0.5f) + 0.01f);
            // Lying on the converted line matters as much as staying inside the rim: cutting a
            // stroke at the rim must shorten it without bending it off the route.
            Assert.InRange(DistanceToLine(shown, route.Start(i)), 0f, 0.01f);
            Assert.InRange(DistanceToLine(shown, route.End(i)), 0f, 0.01f);
        }
        // The line starts at the centre, where the rider is.
        Assert.InRange(route.Start(0).Length(), 0f, 2f);
        Assert.True(f.Map.ThiefOnRim);
        // The marker is pulled in by rimInset from the rim, not set on the rim itself.
        Assert.Equal(f.Map.radius - f.Map.rimInset, f.Map.ThiefOnMap.Length(), 0.01f);
        // Held on the rim in the thief's direction: north-east of the rider, which faces north.
        Assert.True(f.Map.ThiefOnMap.X > 0f && f.Map.ThiefOnMap.Y > 0f);
    }

    [Fact]
    public void Chevrons_lie_on_the_route_ahead_pointing_along_it_round_the_corner_and_stop_at_its_end()
    {
        var f = new Fixture();
        // 14 m short of crossing (2, 2), where the route turns north to the thief 27 m up the next street.
        f.Place(f.Rider, Eastbound(1, 2, CityLayout.Pitch - 14f), Vector3.UnitX);
        var corner = CityLayout.Node(2, 2);
        f.Place(f.Thief, corner + new Vector3(CityLayout.LaneOffsets[0], 0f, 27f), Vector3.UnitZ);
        f.Search();

        f.Chevrons.Lay(on: true);

        // 9, 16, 23, 30, 37 m along a 41 m line.
        Assert.Equal(41f, f.Guide.Length, 0.5f);
        // Chevrons start 9 m ahead and follow every 7 m. The sixth would lie at 44 m, past the end
        // of the 41 m line, so it is not laid.
        Assert.Equal(5, f.Chevrons.Shown);
        var line = f.Guide.Points;
        // Goes through the whole pool, since chevrons beyond the route's end must be inactive and
        // not just left where they were.
        for (var k = 0; k < f.Chevrons.chevrons.Length; k++)
        {
            var c = f.Chevrons.chevrons[k];
            Assert.Equal(k < 5, c.GameObject.ActiveSelf);
            if (k >= 5)
            {
                continue;
            }
            // Beside the line, on the right of the way it runs.
            Assert.Equal(f.Chevrons.keepRight, DistanceToLine(line, Flat(c.Position)), 0.01f);
            // Before the corner they point east, after it north.
            var beforeCorner = c.Position.X < corner.X - 0.5f - f.Chevrons.keepRight;
            // The corner is 14 m along, so the chevron at 9 m still points east and the one at 16
            // m already points north. Those past the corner stand keepRight to the east of the
            // street's line, clear of the threshold above.
            var expected = beforeCorner ? Vector3.UnitX : Vector3.UnitZ;
            Assert.True(Vector3.Dot(c.Forward, expected) > 0.999f, $"chevron {k} at {c.Position} points {c.Forward}");
        }
        Assert.True(f.Chevrons.chevrons[0].Position.X < corner.X);
        Assert.True(f.Chevrons.chevrons[4].Position.Z > corner.Z);
    }

    [Fact]
    public void Switching_the_minimap_off_hides_the_map_and_the_chevrons()
    {
        var f = new Fixture();
        f.Place(f.Rider, Eastbound(1, 2, 10f), Vector3.UnitX);
        f.Place(f.Thief, Eastbound(4, 2, 30f), Vector3.UnitX);
        f.Map.face!.SetActive(true);

        PlayerSettings.MinimapShown = false;
        // Runs real frames where other tests call Draw and Lay, because the components themselves
        // have to notice the changed setting.
        f.Host.AdvanceFrames(2);

        Assert.False(f.Map.face.ActiveSelf);
        Assert.Equal(0, f.Chevrons.Shown);
        Assert.All(f.Chevrons.chevrons, c => Assert.False(c.GameObject.ActiveSelf));

        PlayerSettings.MinimapShown = true;
        f.Host.AdvanceFrames(2);
        Assert.True(f.Map.face.ActiveSelf);
        Assert.True(f.Chevrons.Shown > 0);
    }

    [Fact]
    public void Searching_drawing_the_map_and_laying_the_chevrons_allocate_nothing_frame_after_frame()
    {
        var f = new Fixture();
        f.Place(f.Rider, Eastbound(1, 2, 30f), Vector3.UnitX);
        f.Place(f.Thief, Eastbound(6, 6, 30f), Vector3.UnitX);
        // One frame of play: the rider moves half a metre, which is 30 m/s at 60 frames a second,
        // and the map alternates between its two orientations so that both are measured.
        void Frame(int i)
        {
            f.Rider.Position += new Vector3(0.5f, 0f, 0f);
            f.Guide.Advance(1f / 60f);
            f.Map.Draw(northUp: i % 2 == 0);
            f.Chevrons.Lay(on: true);
        }
        // A warm-up of one second, so that buffers and other things created on first use are not
        // counted below.
        for (var i = 0; i < 60; i++)
        {
            Frame(i);
        }

        // Counts this thread's allocations only, so work on other threads cannot disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            Frame(i);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty success: if the guide had hardly searched in the three seconds
        // of frames, zero allocation would say nothing about searching.
        Assert.True(f.Guide.Searches >= 10);
    }

    /// <summary>
    /// Each row gives a stroke's two ends, whether any of it is kept, and the ends after cutting,
    /// for a circle of radius 100 about the origin. In the fourth row the stroke passes at a height
    /// of 150, 50 outside the rim. Rows that are not kept need no expected ends.
    /// </summary>
    public static TheoryData<Vector2, Vector2, bool, Vector2, Vector2> Clips => new()
    {
        // Wholly inside: unchanged.
        { new(-10f, 0f), new(10f, 0f), true, new(-10f, 0f), new(10f, 0f) },
        // Through the middle: cut at the rim on both sides.
        { new(-300f, 0f), new(300f, 0f), true, new(-100f, 0f), new(100f, 0f) },
        // From inside out: cut at the rim on the far side only.
        { new(0f, 50f), new(0f, 500f), true, new(0f, 50f), new(0f, 100f) },
        // Passing the circle by, and stopping short of it.
        { new(-300f, 150f), new(300f, 150f), false, default, default },
        { new(200f, 0f), new(150f, 0f), false, default, default },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_stroke_is_cut_to_the_rim(Vector2 a, Vector2 b, bool kept, Vector2 a2, Vector2 b2)
    {
        // The ends are passed by reference and cut in place, so a and b hold the results from here
        // on. They are compared only when the stroke is kept.
        Assert.Equal(kept, Minimap.ClipToCircle(ref a, ref b, 100f));
        if (kept)
        {
            Assert.Equal(a2.X, a.X, 0.01f);
            Assert.Equal(a2.Y, a.Y, 0.01f);
            Assert.Equal(b2.X, b.X, 0.01f);
            Assert.Equal(b2.Y, b.Y, 0.01f);
        }
    }
}
