/*
 * Runs the pickup rotator, the self-spinner and the mesh hider under a HeadlessHost and compares
 * poses and component state after a known amount of game time. Each test creates the host first,
 * builds its objects, then advances frames, because movement and removal are checked only after
 * the host has stepped. PickupGroup builds the rotator with its child items, and the tests reach
 * those items through the group's transform. Time and the log are shared through static classes,
 * so a test sets or records them around the frames it cares about.
 */
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Tests.World.Props;

public class RotatorTests
{
    private static ItemRotator PickupGroup(bool rotate, params Vector3[] items)
    {
        // The rotator exists before its children do, so the bobbing tests rely on it collecting
        // them after creation. The late coin test marks the other limit: a child added after the
        // first frame is not picked up.
        var rotator = new GameObject("Pickups").AddComponent<ItemRotator>();
        rotator.rotate = rotate;
        foreach (var at in items)
        {
            var item = new GameObject("Coin").Transform;
            // Parenting comes before the position, so the value assigned last is the one the item
            // starts from.
            item.SetParent(rotator.Transform);
            item.Position = at;
        }
        return rotator;
    }

    private static float YawOf(Transform t) => t.EulerAngles.Y;

    [Fact]
    public void Pickups_bob_in_step_between_their_height_and_one_unit_above_it()
    {
        var host = new HeadlessHost();
        var group = PickupGroup(true, new Vector3(0f, 2f, 0f), new Vector3(4f, 5f, -3f));
        var a = group.Transform.GetChild(0);
        var b = group.Transform.GetChild(1);
        var lowest = float.MaxValue;
        var highest = float.MinValue;

        // At 60 frames a second this is six seconds, a little over two full bobs of about 2.86 s,
        // so both turning points are passed.
        for (var frame = 0; frame < 360; frame++)
        {
            host.Frame();
            Assert.Equal(a.Position.Y - 2f, b.Position.Y - 5f, 4);
            Assert.Equal(new Vector2(4f, -3f), new Vector2(b.Position.X, b.Position.Z));
            lowest = Math.Min(lowest, a.Position.Y);
            highest = Math.Max(highest, a.Position.Y);
        }

        // Frames sample the bob at separate moments and may miss the exact turning point, hence
        // the 0.02 of slack. The outer limits of 2 and 3 have none: the bob must not overshoot.
        Assert.InRange(lowest, 2f, 2.02f);
        Assert.InRange(highest, 2.98f, 3f);
    }

    [Fact]
    public void A_bob_peaks_after_one_over_speed_seconds_and_is_back_down_after_twice_that()
    {
        var host = new HeadlessHost();
        var item = PickupGroup(true, new Vector3(0f, 2f, 0f)).Transform.GetChild(0);

        // 100 frames of 1/70 s make 1/0.7, about 1.43 s, which is the rise time for a bob speed of
        // 0.7. The next 100 frames bring it down again.
        host.AdvanceFrames(100, 1f / 70f);
        Assert.Equal(3f, item.Position.Y, 3);
        host.AdvanceFrames(100, 1f / 70f);
        Assert.Equal(2f, item.Position.Y, 3);
    }

    [Fact]
    public void Pickups_spin_forty_degrees_a_second_the_other_way_from_a_right_turn()
    {
        var host = new HeadlessHost();
        var item = PickupGroup(true, new Vector3(1f, 0f, 1f)).Transform.GetChild(0);
        // A zero-length frame gets the first-frame work done without any turning, so the 50 × 0.02
        // s that follow measure exactly one second.
        host.Frame(0f);

        host.AdvanceFrames(50, 0.02f);

        // One second turns the item by -40 degrees, which reads as 360 - 40 = 320.
        Assert.Equal(320f, YawOf(item), 2);
    }

    [Fact]
    public void A_group_that_does_not_rotate_leaves_its_items_where_they_are()
    {
        var host = new HeadlessHost();
        var item = PickupGroup(false, new Vector3(1f, 2f, 3f)).Transform.GetChild(0);

        host.AdvanceSeconds(2f);

        Assert.Equal(new Vector3(1f, 2f, 3f), item.Position);
        Assert.Equal(Quaternion.Identity, item.Rotation);
    }

    [Fact]
    public void Items_added_to_a_group_after_it_started_are_left_alone()
    {
        var host = new HeadlessHost();
        var group = PickupGroup(true, new Vector3(0f, 0f, 0f));
        host.Frame();
        var late = new GameObject("Late Coin").Transform;
        late.SetParent(group.Transform);
        late.Position = new Vector3(7f, 7f, 7f);

        host.AdvanceSeconds(1f);

        Assert.Equal(new Vector3(7f, 7f, 7f), late.Position);
    }

    [Fact]
    public void An_object_spins_about_its_own_axes_by_direction_times_speed_times_forty_degrees_a_second()
    {
        var host = new HeadlessHost();
        var spinner = new GameObject("Fan").AddComponent<RotateAroundSelf>();
        // The quarter turn about X takes the fan's forward axis away from world Z. A spin about
        // the world axis would then move that forward axis and fail the first check below.
        spinner.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        spinner.dir = new Vector3(0f, 0f, 1f);
        spinner.speed = 0.5f;
        host.Frame(0f);
        var forward = spinner.Transform.Forward;
        var right = spinner.Transform.Right;

        host.AdvanceFrames(50, 0.02f);

        // Turning about its own forward axis keeps that axis and swings the right axis by 20 degrees.
        Assert.True(Vector3.Distance(forward, spinner.Transform.Forward) < 1e-4f);
        // Rounding can push the dot product of two unit vectors just past 1, where Acos gives NaN,
        // hence the clamp. The angle has no sign, so this checks the size of the turn: 1 × 0.5 ×
        // 40 = 20 degrees.
        var swing = MathF.Acos(Math.Clamp(Vector3.Dot(right, spinner.Transform.Right), -1f, 1f)) * 180f / MathF.PI;
        Assert.Equal(20f, swing, 2);
    }

    [Fact]
    public void With_time_frozen_pickups_and_spinners_stand_still()
    {
        var host = new HeadlessHost();
        var item = PickupGroup(true, new Vector3(0f, 2f, 0f)).Transform.GetChild(0);
        var spinner = new GameObject("Fan").AddComponent<RotateAroundSelf>();
        spinner.dir = Vector3.One;
        spinner.speed = 3f;
        // Half a second of movement first gives both objects a pose other than their starting one,
        // so the comparison also catches a freeze that resets them.
        host.AdvanceSeconds(0.5f);
        var itemPose = (item.Position, item.Rotation);
        var spinnerPose = spinner.Transform.Rotation;

        Time.TimeScale = 0f;
        host.AdvanceSeconds(2f);

        Assert.Equal(itemPose, (item.Position, item.Rotation));
        Assert.Equal(spinnerPose, spinner.Transform.Rotation);
    }

    [Fact]
    public void Hiding_a_mesh_removes_its_renderer_switches_off_its_light_and_keeps_the_object()
    {
        var host = new HeadlessHost();
        var go = new GameObject("Lamp Post");
        go.AddComponent<MeshFilter>();
        var renderer = go.AddComponent<MeshRenderer>();
        var light = go.AddComponent<Light>();
        go.AddComponent<HideMesh>();

        host.Frame();

        Assert.True(renderer.IsDestroyed);
        Assert.False(light.Enabled);
        Assert.False(light.IsDestroyed);
        Assert.Null(go.GetComponent<HideMesh>());
        Assert.False(go.IsDestroyed);
        Assert.NotNull(go.GetComponent<MeshFilter>());
    }

    [Fact]
    public void Hiding_a_mesh_on_an_object_without_one_only_removes_itself()
    {
        var host = new HeadlessHost();
        // Recording starts before the component is added, so a message from its creation would be
        // caught as well as one from the frame.
        using var rec = Log.Record();
        var go = new GameObject("Empty");
        go.AddComponent<HideMesh>();

        host.Frame();

        Assert.Null(go.GetComponent<HideMesh>());
        Assert.Empty(rec.Lines);
    }
}
