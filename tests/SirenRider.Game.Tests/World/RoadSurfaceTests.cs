/*
 * Checks how lanes and near traffic cars meet the road surface. RoadSlab lays down a large box on
 * the road layer, and lanes are then either snapped onto it point by point or driven over by a
 * car. Only colliders on the road layer count as road, and a miss leaves the point alone and is
 * logged.
 */
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Physics;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Tests.World;

public sealed class RoadSurfaceTests
{
    /// <summary>A road slab on the "Road" layer whose top is at <paramref name="top"/>, tilted by <paramref name="roll"/> degrees about z.</summary>
    private static GameObject RoadSlab(float top, float roll = 0f)
    {
        var road = new GameObject("Road Slab") { Layer = Layers.Road };
        // The box is one unit thick and placed by its centre, so the centre goes half a unit below
        // the wanted top.
        road.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        road.Transform.EulerAngles = new Vector3(0f, 0f, roll);
        road.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        return road;
    }

    [Fact]
    public void Snapping_drops_every_point_onto_the_road_and_says_so()
    {
        _ = new HeadlessHost();
        RoadSlab(2f);
        // The two ends come first and the inner points, at x = 7 and 14, after them. All four
        // start 3 units above the road.
        var lane = TrafficFixture.MakeCurve(new Vector3(0f, 5f, 0f), new Vector3(20f, 5f, 0f), new Vector3(7f, 5f, 0f), new Vector3(14f, 5f, 0f));
        using var rec = Log.Record();
        lane.SnapPointsToRoadSurface();
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(2f, lane.GetPoint(i).Y, 3);
        }
        Assert.Equal(4, rec.Messages.Count(m => m.EndsWith(" snapped to road surface!", StringComparison.Ordinal)));
        Assert.True(rec.Contains("Bezier 1 snapped to road surface!"));
    }

    [Fact]
    public void Snapping_over_no_road_leaves_the_points_and_logs_each_miss()
    {
        _ = new HeadlessHost();
        // This slab lies directly under both points, so only its layer can rule it out.
        var other = new GameObject("Not Road") { Layer = Layers.Default };
        other.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        var lane = TrafficFixture.MakeCurve(new Vector3(0f, 5f, 0f), new Vector3(20f, 5f, 0f));
        using var rec = Log.Record();
        lane.SnapPointsToRoadSurface();
        Assert.Equal(5f, lane.GetPoint(0).Y);
        Assert.True(rec.Contains("Could not find any valid surfaces below Lane to snap to!"));
        Assert.True(rec.Contains("Could not find any valid surfaces below End to snap to!"));
    }

    [Fact]
    public void A_near_car_follows_the_road_height_and_slope_and_keeps_the_lane_heading()
    {
        var f = new TrafficFixture();
        RoadSlab(1.5f, 10f);
        f.Manager.RoadLayer = 1 << Layers.Road;
        var road = f.AddRoad(-1, TrafficFixture.MakeCurve(new Vector3(-50f, 0f, 20f), new Vector3(-50f, 0f, 180f)));
        // 0.3 of the 160 m lane puts the car at z = 68, about 31 m from the bike, close enough for
        // the near mode checked below.
        var car = f.Place(road, 0, 0.3f);
        f.Bike.Position = new Vector3(-20f, 0f, 60f);
        f.Host.AdvanceSeconds(1f);
        Assert.Equal(0, car.CalculationMode);
        var t = f.CarOf(car).Transform;
        // A positive roll tips the slab's top toward -x, so at x = -50 the road lies lower than at the centre.
        var expectedY = 1.5f - (MathF.Tan(10f * MathF.PI / 180f) * 50f);
        Assert.Equal(expectedY, t.Position.Y, 1);
        // Above 0.999 means within about 2.6 degrees. A car left level would be 10 degrees off and
        // score only 0.985.
        Assert.True(Vector3.Dot(t.Up, Vector3.Transform(Vector3.UnitY, Engine.Mathematics.Rotation3D.Euler(0f, 0f, 10f))) > 0.999f);
        // The lane runs along +Z, and taking on the slope must not turn the car more than about 11
        // degrees from it.
        Assert.True(t.Forward.Z > 0.98f);
    }
}
