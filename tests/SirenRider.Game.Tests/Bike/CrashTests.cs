/*
 * Checks when a rider is thrown off the bike, what stays frozen while he is down, and how he is
 * put back. RiderFixture wires a BikeControl, a BikeAnimation and a rider with an Animator on one
 * headless host. A crash can come from a contact followed by a speed change, from a tipped-over
 * bike, or from a direct DoCrash call. The tests then either call the crash watch by hand or let
 * the host run, and read Crashed, the rider's parent and the animator parameters.
 */
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Animation;
using SirenRider.Engine.Audio;
using SirenRider.Engine.Physics;
using SirenRider.Gameplay.Bike;

namespace SirenRider.Gameplay.Tests.Bike;

public sealed class CrashTests
{
    /// <summary>A rider seated on a bike's main body, without rag-doll parts; the bike has no wheels.</summary>
    private sealed class RiderFixture
    {
        public readonly HeadlessHost Host;
        public readonly BikeControl Bike;
        public readonly BikeAnimation Rider;
        public readonly Transform Player;
        public readonly AudioSource CrashSound;

        public RiderFixture()
        {
            Host = new HeadlessHost();
            var go = new GameObject("Bike 1");
            // The bike stays inactive while its parts are joined and is switched on last, so its
            // components come to life with their references already set.
            go.SetActive(false);
            var main = new GameObject("MainBody");
            main.Transform.SetParent(go.Transform, false);
            Bike = go.AddComponent<BikeControl>();
            Bike.BikeSettings.MainBody = main.Transform;
            var player = new GameObject("Rider");
            player.Transform.SetParent(main.Transform, false);
            // This seat position is what the rider must return to after a crash; a test below
            // compares against the same numbers.
            player.Transform.LocalPosition = new Vector3(0f, 0.5f, 0.2f);
            player.AddComponent<Animator>();
            Player = player.Transform;
            Rider = go.AddComponent<BikeAnimation>();
            Rider.SelfBike = go.Transform;
            Rider.Player = player.Transform;
            CrashSound = go.AddComponent<AudioSource>();
            CrashSound.Clip = BikeFixture.Clip("rider_crash");
            Rider.CrashSound = CrashSound;
            Bike.SelfBikeAnimation = Rider;
            go.SetActive(true);
            Host.Frame();
        }

        /// <summary>A contact at <paramref name="contactSpeed"/>, then the speed falls to <paramref name="after"/> for four physics steps.</summary>
        public void ContactThenSpeed(float contactSpeed, float after)
        {
            // Both speeds are set before the contact, because the watch starts from the speed at
            // that moment. WatchCrash is then called directly, so no host time passes.
            Bike.Speed = contactSpeed;
            Rider.Speed = contactSpeed;
            Rider.OnBikeCrash(false, null);
            for (var i = 0; i < 4; i++)
            {
                // Rider.Speed is written before each call, so that every WatchCrash compares the
                // same later speed with the speed at contact.
                Rider.Speed = after;
                Rider.WatchCrash();
            }
        }
    }

    /// <summary>
    /// The threshold is the larger of a quarter of the contact speed and 10, and reaching it is
    /// enough. From 60 mph a fall to 44 is 16 and crashes, while 46 is only 14. From 24 mph a
    /// quarter would be 6, so 10 counts: 14 crashes and 15 does not. In each row the watch has
    /// ended after four steps.
    /// </summary>
    [Theory]
    [InlineData(60f, 44f, true)]    // threshold 15
    [InlineData(60f, 46f, false)]
    [InlineData(24f, 14f, true)]    // threshold 10, not 6
    [InlineData(24f, 15f, false)]
    [InlineData(19f, 0f, false)]    // below 20 mph no watch starts
    public void A_contact_crashes_the_rider_when_the_speed_changes_by_a_quarter_and_at_least_10(float contact, float after, bool crashes)
    {
        var f = new RiderFixture();
        f.ContactThenSpeed(contact, after);
        Assert.Equal(crashes, f.Bike.Crashed);
        Assert.False(f.Rider.IsEvaluatingCrash);
    }

    [Fact]
    public void A_contact_with_sand_starts_no_watch()
    {
        var f = new RiderFixture();
        f.Bike.Speed = 60f;
        f.Rider.OnBikeCrash(true, null);
        Assert.False(f.Rider.IsEvaluatingCrash);
    }

    [Fact]
    public void A_tipped_over_bike_crashes_on_contact_at_any_speed()
    {
        var f = new RiderFixture();
        // A roll of 120 lies within the tip-over range. It overrides both exemptions tested above:
        // the contact is with sand and the speed is below 20 mph.
        f.Bike.Transform.LocalEulerAngles = new Vector3(0f, 0f, 120f);
        f.Bike.Speed = 3f;
        f.Rider.OnBikeCrash(true, null);
        Assert.True(f.Bike.Crashed);
    }

    [Fact]
    public void A_second_crash_changes_nothing()
    {
        var f = new RiderFixture();
        f.Rider.DoCrash();
        Assert.True(f.Bike.Crashed);
        Assert.Null(f.Player.Parent);
        Assert.True(f.CrashSound.IsPlaying);
        f.Host.AdvanceSeconds(0.5f);
        var timer = f.Rider.Timer;
        // The sound is stopped by hand so that a replay would show. The second DoCrash must
        // neither start it again nor restart the timer that leads to the reset.
        f.CrashSound.Stop();

        f.Rider.DoCrash();
        Assert.Equal(timer, f.Rider.Timer);
        Assert.False(f.CrashSound.IsPlaying);
    }

    [Fact]
    public void A_rider_lying_still_is_put_back_after_one_second_on_the_upright_bike()
    {
        var f = new RiderFixture();
        // The bike starts rolled by 100 degrees, so the zero roll and pitch at the end show that
        // the reset stood it up. This rider has no pelvis body and counts as lying still.
        f.Bike.Transform.Rotation = Engine.Mathematics.Rotation3D.Euler(0f, 40f, 100f);
        f.Rider.DoCrash();
        // The two waits bracket the one-second limit: still down at 0.9 s, seated again by 1.1 s.
        f.Host.AdvanceSeconds(0.9f);
        Assert.True(f.Bike.Crashed);
        f.Host.AdvanceSeconds(0.2f);
        Assert.False(f.Bike.Crashed);
        Assert.Same(f.Bike.BikeSettings.MainBody, f.Player.Parent);
        Assert.Equal(new Vector3(0f, 0.5f, 0.2f), f.Player.LocalPosition);
        var euler = f.Bike.Transform.EulerAngles;
        Assert.Equal(0f, euler.Z, 2);
        Assert.Equal(0f, euler.X, 2);
    }

    [Fact]
    public void A_rider_still_moving_is_put_back_after_the_rest_time()
    {
        var f = new RiderFixture();
        var pelvis = new GameObject("Pelvis").AddComponent<Rigidbody>();
        // Without gravity the pelvis keeps its speed of 5, so the rider never counts as lying
        // still and only the longer limit, between 4.9 and 5.1 s, can end the crash.
        pelvis.UseGravity = false;
        pelvis.Mass = 10f;
        f.Rider.PelvisRigidbody = pelvis;
        f.Rider.DoCrash();
        // The velocity is set after DoCrash, so nothing the crash does to the body can replace it.
        pelvis.Velocity = new Vector3(0f, 0f, 5f);
        f.Host.AdvanceSeconds(4.9f);
        Assert.True(f.Bike.Crashed);
        f.Host.AdvanceSeconds(0.2f);
        Assert.False(f.Bike.Crashed);
    }

    [Fact]
    public void Resetting_a_rider_who_is_not_down_reseats_him_without_turning_the_bike()
    {
        var f = new RiderFixture();
        // The bike is left leaning by 10 degrees. Only a reset after a real crash may stand it up,
        // so here the rotation must stay exactly as it was.
        f.Bike.Transform.Rotation = Engine.Mathematics.Rotation3D.Euler(0f, 30f, 10f);
        var before = f.Bike.Transform.Rotation;
        f.Rider.ResetRiderImmediately();
        Assert.Equal(before, f.Bike.Transform.Rotation);
        Assert.True(f.Player.GetComponent<Animator>()!.Enabled);
    }

    [Fact]
    public void The_grounded_parameter_stays_true_for_a_fifth_of_a_second_in_the_air()
    {
        var f = new RiderFixture();
        var animator = f.Player.GetComponent<Animator>()!;
        f.Bike.Grounded = true;
        f.Host.Frame();
        f.Bike.Grounded = false;
        // The checks fall at 0.17 s and 0.27 s, on either side of the 0.2 s for which a short hop
        // still counts as grounded.
        f.Host.AdvanceSeconds(0.17f);
        Assert.True(animator.GetBool("grounded"));
        f.Host.AdvanceSeconds(0.1f);
        Assert.False(animator.GetBool("grounded"));
    }

    [Fact]
    public void Rolling_backwards_in_reverse_sends_a_negative_speed()
    {
        var f = new RiderFixture();
        f.Bike.CurrentGear = 0;
        f.Bike.Backwards = true;
        f.Bike.Speed = 8f;
        f.Host.Frame();
        Assert.Equal(-8f, f.Player.GetComponent<Animator>()!.GetFloat("speed"), 1);
    }

    /// <summary>
    /// No contact is reported in this test; the frame update finds the roll by itself. 276 lies
    /// just outside the range of 90 to 275.
    /// </summary>
    [Theory]
    [InlineData(276f, false)]
    [InlineData(200f, true)]
    [InlineData(95f, true)]
    public void A_grounded_bike_rolled_past_90_degrees_crashes_the_rider_in_the_frame_update(float roll, bool crashes)
    {
        var f = new RiderFixture();
        f.Bike.Grounded = true;
        f.Bike.Transform.LocalEulerAngles = new Vector3(0f, 0f, roll);
        f.Host.Frame();
        Assert.Equal(crashes, f.Bike.Crashed);
    }

    [Fact]
    public void While_crashed_the_body_stays_level_and_steering_wheelie_and_air_pitch_stay_zero()
    {
        var f = new RiderFixture();
        var input = new GameObject("Input").AddComponent<InputManager>();
        // Full steering and full vertical input are held throughout, so the zeros below show that
        // the crash blocks them, not that nothing was pressed.
        input.HorizontalTurn(1f);
        input.VerticalTurn(1f);
        f.Rider.DoCrash();
        f.Bike.Speed = 30f;
        f.Bike.BikeSettings.MainBody!.LocalRotation = Engine.Mathematics.Rotation3D.Euler(-20f, 0f, 0f);
        // Half a second is short of the one-second reset, so the rider is still down when the
        // values are read. The body's pitch of -20 must be gone by then.
        f.Host.AdvanceSeconds(0.5f);
        Assert.True(f.Bike.Crashed);
        Assert.Equal(System.Numerics.Quaternion.Identity, f.Bike.BikeSettings.MainBody.LocalRotation);
        Assert.Equal(0f, f.Bike.Steer);
        Assert.Equal(0f, f.Bike.Wheelie);
        Assert.Equal(0f, f.Bike.BikeTiltControl);
    }
}
