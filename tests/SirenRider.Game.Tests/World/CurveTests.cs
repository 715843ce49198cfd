/*
 * Checks the curve arithmetic in three layers: the static Bezier functions, the single lane curve
 * built from transforms, and the BezierCurve path made of several segments. With no inner points a
 * lane is a straight line, with one it is quadratic and with two it is cubic. The lane works from
 * cached points, so moving a transform directly has no effect until the cache is refreshed. The
 * tests also record limits that callers have to know, such as a sampled length that falls short
 * and a length that is kept once measured.
 */
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Tests.World;

public sealed class CurveTests
{
    private static readonly Vector3 Start = Vector3.Zero;
    private static readonly Vector3 End = new(10f, 0f, 0f);

    [Fact]
    public void Length_of_a_straight_cubic_with_ten_samples_leaves_out_the_last_tenth()
    {
        _ = new HeadlessHost();
        // Inner points at the thirds give an even pace along the line. Ten samples at t = 0 to 0.9
        // then span nine steps of 1, which makes 9 and not 10.
        var length = Bezier.GetLength(Start, new Vector3(10f / 3f, 0f, 0f), new Vector3(20f / 3f, 0f, 0f), End, 10);
        Assert.Equal(9f, length, 4);
        var lane = TrafficFixture.MakeCurve(Start, End, new Vector3(10f / 3f, 0f, 0f), new Vector3(20f / 3f, 0f, 0f));
        Assert.Equal(9f, lane.GetLength(10), 4);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-4)]
    public void Length_with_accuracy_below_two_is_logged_and_zero(int accuracy)
    {
        _ = new HeadlessHost();
        using var rec = Log.Record();
        Assert.Equal(0f, Bezier.GetLength(Start, Vector3.One, End, accuracy));
        Assert.Equal(0f, Bezier.GetLength(Start, Vector3.One, Vector3.One, End, accuracy));
        // One message each from the quadratic and the cubic overload; too low an accuracy yields
        // zero instead of an exception.
        Assert.Equal(2, rec.Count("GetLength accuracy must be higher than 1!"));
    }

    [Fact]
    public void Points_clamp_t_and_the_quadratic_derivative_does_not()
    {
        var p1 = new Vector3(5f, 5f, 0f);
        Assert.Equal(End, Bezier.GetPoint(Start, p1, End, 3f));
        Assert.Equal(Start, Bezier.GetPoint(Start, p1, p1, End, -1f));
        // 2(1 - t)(p1 - p0) + 2t(p2 - p1) at t = 2: -2·(5, 5) + 4·(5, -5).
        Assert.Equal(new Vector3(10f, -30f, 0f), Bezier.GetFirstDerivative(Start, p1, End, 2f));
    }

    [Fact]
    public void Without_the_curve_a_lane_with_two_inner_points_is_the_straight_line()
    {
        _ = new HeadlessHost();
        var lane = TrafficFixture.MakeCurve(Start, End, new Vector3(2f, 0f, 6f), new Vector3(8f, 0f, 6f));
        // With the flag off the inner points are ignored and the result is the midpoint between
        // start and end.
        Assert.Equal(new Vector3(5f, 0f, 0f), lane.GetPosition(0.5f, false));
        // At t = 0.5 each inner point weighs 3/8, so two points at z = 6 give 2 x 6 x 0.375 = 4.5.
        Assert.Equal(4.5f, lane.GetPosition(0.5f, true).Z, 4);
        Assert.Equal(Start, lane.GetPosition(0f, true));
        Assert.Equal(End, lane.GetPosition(1f, false));
    }

    [Fact]
    public void A_lane_with_one_inner_point_is_quadratic_through_start_inner_and_end()
    {
        _ = new HeadlessHost();
        var lane = TrafficFixture.MakeCurve(Start, End, new Vector3(5f, 0f, 10f));
        // The inner point weighs one half at t = 0.5, so z = 10 gives 5. The velocity at the start
        // is twice the step to the inner point: 2 x (5, 0, 10).
        Assert.Equal(new Vector3(5f, 0f, 5f), lane.GetPosition(0.5f, true));
        Assert.Equal(new Vector3(10f, 0f, 20f), lane.GetVelocity(0f));
    }

    [Fact]
    public void Adding_points_names_them_and_places_them_at_thirds_of_the_curve()
    {
        _ = new HeadlessHost();
        var lane = TrafficFixture.MakeCurve(Start, End);
        lane.AddBezierPoint();
        lane.AddBezierPoint();
        Assert.Equal(["Bezier 0", "Bezier 1"], lane.BezierPoints.Select(p => p.GameObject.Name));
        Assert.All(lane.BezierPoints, p => Assert.Equal(lane.Transform, p.Parent));
        Assert.Equal(3.33f, lane.BezierPoints[0].Position.X, 3);
        // The second point sits on the quadratic through start, first point and end at t = 0.666.
        var expected = Bezier.GetPoint(Start, new Vector3(3.33f, 0f, 0f), End, 0.666f).X;
        // That is about 5.92 and not 6.66, because the first added point already bends the pace of
        // the curve towards the start.
        Assert.Equal(expected, lane.BezierPoints[1].Position.X, 3);
    }

    [Fact]
    public void Moved_points_count_only_after_a_refresh_and_the_length_is_never_recomputed()
    {
        _ = new HeadlessHost();
        var lane = TrafficFixture.MakeCurve(Start, End);
        // Without inner points the length is the full distance, not the shortened sum of samples.
        // This call also fixes the value: it is still 10 after the end has moved to 20.
        Assert.Equal(10f, lane.GetLength(10));
        lane.EndPoint!.Position = new Vector3(20f, 0f, 0f);
        Assert.Equal(End, lane.GetPoint(3));
        lane.UpdateCachedPoints();
        Assert.Equal(new Vector3(20f, 0f, 0f), lane.GetPoint(3));
        Assert.Equal(10f, lane.GetLength(10));
        // SetPoint takes effect at once, with no separate refresh, unlike moving the transform
        // directly.
        lane.SetPoint(0, new Vector3(-5f, 0f, 0f));
        Assert.Equal(new Vector3(-5f, 0f, 0f), lane.GetPoint(0));
        var before = (lane.GetPoint(0), lane.GetPoint(3));
        // Only indices 0 to 3 name a point of the curve; 7 changes neither end.
        lane.SetPoint(7, Vector3.One);
        Assert.Equal(before, (lane.GetPoint(0), lane.GetPoint(3)));
    }

    [Fact]
    public void Removing_a_point_keeps_the_order_of_the_others_and_a_bad_index_is_logged()
    {
        _ = new HeadlessHost();
        var lane = TrafficFixture.MakeCurve(Start, End, new Vector3(2f, 0f, 1f), new Vector3(8f, 0f, 1f));
        var second = lane.BezierPoints[1];
        lane.RemoveBezierPoint(0);
        Assert.Equal([second], lane.BezierPoints);
        // The remaining point moves up to index 1 without a call to UpdateCachedPoints, so the
        // removal refreshes the cache itself.
        Assert.Equal(new Vector3(8f, 0f, 1f), lane.GetPoint(1));
        using var rec = Log.Record();
        lane.RemoveBezierPoint(5);
        Assert.Single(lane.BezierPoints);
        Assert.Contains(rec.Lines, l => l.Level == LogLevelKind.Warning);
    }

    [Fact]
    public void Swapping_exchanges_start_and_end_and_leaves_inner_points_in_place()
    {
        _ = new HeadlessHost();
        var inner = new Vector3(3f, 0f, 4f);
        var lane = TrafficFixture.MakeCurve(Start, End, inner);
        lane.SwapStartAndEndPositions();
        Assert.Equal(End, lane.Transform.Position);
        // The lane's own transform is the start and the end point is its child. Moving the start
        // drags the end along, so the end's world position must be right after both moves.
        Assert.Equal(Start, lane.EndPoint!.Position);
        Assert.Equal(inner, lane.BezierPoints[0].Position);
        Assert.Equal(lane.Transform, lane.EndPoint.Parent);
    }

    [Fact]
    public void A_stalled_curve_looks_nowhere_and_a_straight_one_looks_along_itself()
    {
        _ = new HeadlessHost();
        var point = TrafficFixture.MakeCurve(End, End);
        // Start and end coincide, so the velocity is zero and there is no heading to turn into a
        // rotation; identity is the answer.
        Assert.Equal(Quaternion.Identity, point.GetDirection(0.5f));
        var lane = TrafficFixture.MakeCurve(Start, End);
        var forward = Vector3.Transform(Vector3.UnitZ, lane.GetDirection(0.3f));
        Assert.Equal(1f, forward.X, 4);
    }

    [Fact]
    public void Multi_segment_path_checks_its_segments_and_knows_teleport_points()
    {
        _ = new HeadlessHost();
        var go = new GameObject("Path");
        go.Transform.Position = new Vector3(100f, 0f, 0f);
        var path = go.AddComponent<BezierCurve>();
        // Seven points make two cubic segments that share the point at index 3. The second has
        // both inner points at zero, and it is the one reported as a teleport.
        path.Points = [Start, new(1f, 0f, 0f), new(2f, 0f, 0f), new(3f, 0f, 0f), Vector3.Zero, Vector3.Zero, new(9f, 0f, 0f)];
        // Segment 0 ends at (3, 0, 0). With the flag on the object's position of 100 is added,
        // with it off the stored value comes back as it is.
        Assert.Equal(new Vector3(103f, 0f, 0f), path.GetPoint(1f, 0, true));
        Assert.Equal(new Vector3(3f, 0f, 0f), path.GetPoint(1f, 0, false));
        Assert.True(path.IsTeleportPoint(1));
        Assert.False(path.IsTeleportPoint(0));
        using var rec = Log.Record();
        // Segment 2 would need points 6 to 9 but the list ends at 6. Both calls log the problem
        // and return zero instead of reading past the end.
        Assert.Equal(Vector3.Zero, path.GetPoint(0.5f, 2, false));
        Assert.Equal(0f, path.GetLength(2, 10));
        Assert.Equal(2, rec.Count("Invalid wanted point, there isn't enough points available!"));
        Assert.Equal(5f, path.DisplayMargin);
        Assert.Equal(0.25f, path.OpacityOfHidden);
    }
}
