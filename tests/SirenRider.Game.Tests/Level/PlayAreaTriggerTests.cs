/*
 * Tests the two watchers on the bike that react to named volumes: OutOfZone counts down from ten
 * with a message, WaterCheker waits two and a half seconds in silence, and both end by showing the
 * touch-zone notice. The first class calls EnterVolume and ExitVolume directly and advances frames
 * to check timing, cancelling and name matching. The second lets a moving body cross a trigger
 * box, so the same calls must arrive through physics. Both begin after the start countdown, with
 * the level clock running.
 */
using SirenRider.Engine;
using SirenRider.Gameplay.Level;

namespace SirenRider.Gameplay.Tests.Level;

public sealed class PlayAreaTriggerTests
{
    /// <summary>
    /// Both watchers sit on one object, and no collider is involved; tests report the volumes by
    /// hand.
    /// </summary>
    private static (LevelFixture Level, OutOfZone Zone, WaterCheker Water) Bike()
    {
        var f = LevelFixture.Build().StartAndCountDown();
        var bike = new GameObject("Bike 1");
        return (f, bike.AddComponent<OutOfZone>(), bike.AddComponent<WaterCheker>());
    }

    /// <summary>
    /// Samples the countdown label after each frame and keeps a text only when it differs from the
    /// one before: "10", "10", "9" gives "10", "9". The frame count is rounded up, so at least the
    /// asked time passes.
    /// </summary>
    private static List<string> Watch(LevelFixture f, float seconds)
    {
        var texts = new List<string>();
        var frames = (int)Math.Ceiling(seconds / HeadlessHost.DefaultFrameTime);
        for (var i = 0; i < frames; i++)
        {
            f.Host.Frame();
            var t = f.Game.ots4et!.Text;
            if (texts.Count == 0 || texts[^1] != t)
            {
                texts.Add(t);
            }
        }
        return texts;
    }

    [Fact]
    public void Leaving_the_out_of_zone_volume_after_3_5_seconds_counts_10_to_7_then_empties_the_label()
    {
        var (f, zone, _) = Bike();
        zone.EnterVolume("OutOfZone");
        var texts = Watch(f, 3.5f);
        // The count shows 10 at once and drops by one each second, so 3.5 seconds reach 7. The
        // fixed prefix is cut off, leaving only the number.
        Assert.Equal(["10", "9", "8", "7"], texts.Select(t => t["Return to playable area ".Length..]));
        zone.ExitVolume("OutOfZone");
        Assert.Equal("", f.Game.ots4et!.Text);
        // Runs well past the moment the count would have ended, to show that leaving cancelled it
        // and did not merely clear the label.
        f.Host.AdvanceSeconds(10f);
        Assert.False(f.Game.touchZoneLbl!.ActiveSelf);
    }

    [Fact]
    public void Ten_seconds_out_of_zone_end_on_a_count_of_0_and_show_the_touch_zone_notice()
    {
        var (f, zone, _) = Bike();
        zone.EnterVolume("OutOfZone");
        var texts = Watch(f, 9.9f);
        Assert.False(f.Game.touchZoneLbl!.ActiveSelf);
        // Takes the total from 9.9 to 10.1 seconds, so the notice is pinned to the ten-second mark
        // from both sides.
        texts.AddRange(Watch(f, 0.2f));
        Assert.Equal("Return to playable area 0", texts[^1]);
        Assert.True(f.Game.touchZoneLbl.ActiveSelf);
        Assert.True(f.Game.blockScreen!.ActiveSelf);
        Assert.False(zone.IsCounting);
    }

    [Fact]
    public void Two_and_a_half_seconds_in_water_show_the_touch_zone_notice_without_a_message()
    {
        var (f, _, water) = Bike();
        using var rec = Log.Record();
        water.EnterVolume("Water");
        Assert.Contains("in", rec.Messages);
        var texts = Watch(f, 2.4f);
        Assert.False(f.Game.touchZoneLbl!.ActiveSelf);
        // The total goes from 2.4 to 2.6 seconds, on either side of the 2.5-second limit.
        Watch(f, 0.2f);
        Assert.True(f.Game.touchZoneLbl.ActiveSelf);
        Assert.DoesNotContain(texts, t => t.StartsWith("Return", StringComparison.Ordinal));
    }

    [Fact]
    public void Re_entering_the_water_starts_the_count_again_and_leaving_stops_it()
    {
        var (f, _, water) = Bike();
        water.EnterVolume("Water");
        f.Host.AdvanceSeconds(2f);
        using var rec = Log.Record();
        water.ExitVolume("Water");
        Assert.Contains("out", rec.Messages);
        water.EnterVolume("Water");
        f.Host.AdvanceSeconds(2f);
        // Four seconds in water in total, but only two since re-entry. Had the first two been
        // carried over, the 2.5-second limit would have passed.
        Assert.False(f.Game.touchZoneLbl!.ActiveSelf);
    }

    [Fact]
    public void Frozen_time_stops_the_out_of_zone_count()
    {
        var (f, zone, _) = Bike();
        zone.EnterVolume("OutOfZone");
        f.Host.AdvanceSeconds(1f);
        Time.TimeScale = 0f;
        // Frames still run here, but scaled time stands still. The count must neither advance nor
        // be dropped: it is still pending afterwards.
        f.Host.AdvanceSeconds(30f);
        Assert.True(zone.IsCounting);
        Assert.False(f.Game.touchZoneLbl!.ActiveSelf);
    }

    [Theory]
    [InlineData("outofzone")]
    [InlineData("OutOfZone ")]
    [InlineData("OutOfZone2")]
    [InlineData("water")]
    [InlineData("Water ")]
    [InlineData("")]
    [InlineData(null)]
    public void Volumes_are_recognised_only_by_their_exact_name(string? name)
    {
        var (f, zone, water) = Bike();
        zone.EnterVolume(name);
        water.EnterVolume(name);
        // Longer than both limits, ten seconds and two and a half, so a count wrongly started by
        // either watcher would have shown the notice.
        f.Host.AdvanceSeconds(11f);
        Assert.False(zone.IsCounting);
        Assert.False(water.IsCounting);
        Assert.False(f.Game.touchZoneLbl!.ActiveSelf);
    }
}

public sealed class PlayAreaTriggerPhysicsTests
{
    [Fact]
    public void A_body_riding_into_a_named_trigger_volume_starts_the_count_and_riding_out_stops_it()
    {
        var f = LevelFixture.Build().StartAndCountDown();
        var zone = new GameObject("OutOfZone");
        zone.Transform.Position = new System.Numerics.Vector3(0f, 0f, 20f);
        var box = zone.AddComponent<Engine.Physics.BoxCollider>();
        // Centred on z = 20, the box reaches from z = 15 to z = 25.
        box.Size = new System.Numerics.Vector3(10f, 10f, 10f);
        box.IsTrigger = true;

        var bike = new GameObject("Bike 1");
        var body = bike.AddComponent<Engine.Physics.Rigidbody>();
        body.UseGravity = false;
        bike.AddComponent<Engine.Physics.BoxCollider>().Size = System.Numerics.Vector3.One;
        var watcher = bike.AddComponent<OutOfZone>();
        body.Velocity = new System.Numerics.Vector3(0f, 0f, 10f);
        // At 10 m/s from the origin the bike is at z = 20 after two seconds, in the middle of the
        // box. After 1.5 seconds more it is at z = 35, clear of it.
        f.Host.AdvanceSeconds(2f);
        Assert.True(watcher.IsCounting);
        Assert.StartsWith("Return to playable area ", f.Game.ots4et!.Text, StringComparison.Ordinal);
        f.Host.AdvanceSeconds(1.5f);
        Assert.False(watcher.IsCounting);
        Assert.Equal("", f.Game.ots4et.Text);
    }
}
