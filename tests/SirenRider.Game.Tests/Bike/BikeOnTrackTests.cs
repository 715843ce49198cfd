/*
 * Rides a complete bike on the test track and checks its wheels, sounds, skid marks, crash
 * trigger, rider and camera. Each test makes its own RideTests.Track, sets the controls through
 * track.Input, and steps the host for a time or until a condition holds. It then reads the
 * resulting state from the bike or from the camera, which is reached through track.Owner.
 */
using System.Numerics;
using SirenRider.Content.Bikes;
using SirenRider.Content.TestTrack;
using SirenRider.Engine;
using SirenRider.Engine.Animation;
using SirenRider.Engine.Audio;
using SirenRider.Engine.Physics;
using SirenRider.Gameplay.Bike;

namespace SirenRider.Gameplay.Tests.Bike;

/// <summary>The physics step, the crash trigger, the camera and the skid marks on a real bike.</summary>
public sealed class BikeOnTrackTests
{
    [Fact]
    public void At_rest_without_throttle_both_wheels_are_held_by_the_brake_and_get_no_drive()
    {
        var track = new RideTests.Track();
        // Half a second lets the bike settle on its wheels before anything is read.
        track.Host.AdvanceSeconds(0.5f);
        foreach (var wheel in track.Bike.Wheels)
        {
            Assert.Equal(3000f, wheel.Collider!.BrakeTorque);
            Assert.Equal(0f, wheel.Collider.MotorTorque);
        }
        Assert.True(track.Bike.Speed < 0.5f);
    }

    [Fact]
    public void The_front_wheel_never_drives_and_the_rear_never_steers()
    {
        var track = new RideTests.Track();
        track.Input.Acceleration(1f);
        // Throttle and steering are applied together, so a zero on one wheel comes from that
        // wheel's role and not from a missing input.
        track.Input.HorizontalTurn(1f);
        track.Host.AdvanceSeconds(1f);
        var front = track.Bike.Wheels[0].Collider!;
        var rear = track.Bike.Wheels[1].Collider!;
        Assert.Equal(0f, front.MotorTorque);
        Assert.NotEqual(0f, front.SteerAngle);
        Assert.Equal(0f, rear.SteerAngle);
        Assert.NotEqual(0f, rear.MotorTorque);
        Assert.Equal(0f, rear.Transform.LocalPosition.X);
        Assert.Equal(Layers.TransparentFX, rear.GameObject.Layer);
        Assert.Equal("WheelBack WheelCollider", rear.GameObject.Name);
    }

    [Fact]
    public void During_a_wheelie_the_front_axle_hangs_and_only_the_rear_counts_as_ground()
    {
        var track = new RideTests.Track(5);
        track.Input.Acceleration(1f);
        track.Until(() => track.Bike.Speed > 30f, 10f);
        track.Input.VerticalTurn(1f);
        track.Host.AdvanceSeconds(0.5f);
        var bike = track.Bike;
        Assert.True(bike.Wheelie > 0f);
        var front = bike.Wheels[0];
        // With nothing under it the front axle hangs at its lowest: the start height less the
        // suspension distance.
        Assert.Equal(front.StartPos.Y - bike.BikeWheels.Setting.Distance, front.Axle!.LocalPosition.Y, 4);
        Assert.True(bike.Grounded);
        Assert.True(Rotation3D_PitchUp(bike.BikeSettings.MainBody!));
    }

    /// <summary>
    /// Angles are read from 0 to 360, so a nose raised by 20 degrees shows as 340, and one lowered
    /// by 20 as 20.
    /// </summary>
    private static bool Rotation3D_PitchUp(Transform main) => main.LocalEulerAngles.X > 180f;

    [Fact]
    public void Nitro_in_second_gear_above_50_mph_burns_the_reserve_and_lights_the_exhaust()
    {
        var track = new RideTests.Track();
        track.Input.Acceleration(1f);
        // Waiting for 55 leaves a margin above the 50 that nitro needs, and a reserve above 40
        // leaves enough for a drop of more than 15 to be measured.
        track.Until(() => track.Bike.Speed > 55f && track.Bike.PowerShift > 40f, 20f);
        var before = track.Bike.PowerShift;
        track.Input.Nitro(1f);
        track.Host.AdvanceSeconds(1f);
        var bike = track.Bike;
        Assert.True(bike.PowerShift < before - 15f, $"reserve {before} -> {bike.PowerShift}");
        Assert.True(bike.BikeParticles.ShiftParticle1!.RateOverTime > 0f);
        Assert.True(bike.BikeSounds.Nitro!.IsPlaying);
        Assert.Equal(bike.BikeSettings.ShiftPower, bike.CurTorque);
    }

    [Fact]
    public void Braking_hard_at_speed_skids_the_rear_and_leaves_marks()
    {
        var track = new RideTests.Track();
        track.Input.Acceleration(1f);
        track.Until(() => track.Bike.Speed > 50f, 10f);
        track.Input.Acceleration(-1f);
        track.Input.HandBrake(1f);
        track.Host.AdvanceSeconds(1f);
        var marks = EngineObject.FindFirstObjectByType<Skidmarks>()!;
        Assert.True(marks.MarksLaid > 0);
        // The particles share the index of the wheels, so 1 is the rear.
        var effect = track.Bike.ActiveParticles[1];
        Assert.NotNull(effect);
        Assert.Equal("WheelParticle", effect!.Name);
        Assert.True(track.Bike.Speed < 45f);
    }

    [Fact]
    public void The_skid_squeal_ends_with_the_skid_and_the_sand_gets_its_own_sound()
    {
        var track = new RideTests.Track();
        track.Input.Acceleration(1f);
        // Stopping 80 units short of the sand leaves street for both the skid and the recovery.
        // The result is asserted so that a bike that never gets there fails here and not at a
        // later check.
        Assert.True(track.Until(() => track.Bike.Transform.Position.Z > TestTrackScene.SandZ - 80f && track.Bike.Speed > 40f, 20f) > 0f);
        track.Input.HandBrake(1f);
        track.Host.AdvanceSeconds(0.4f);
        var rear = track.Bike.ActiveParticles[1]!.GetComponent<AudioSource>()!;
        Assert.True(rear.IsPlaying);
        Assert.Equal(SurfaceSounds.Skid, rear.Clip?.Name);

        // Off the brake and back on the throttle on the street: the squeal stops.
        track.Input.HandBrake(0f);
        track.Host.AdvanceSeconds(0.3f);
        // The same source plays both skid and gravel, so the check is for the squeal's clip and
        // not for silence.
        Assert.False(rear.IsPlaying && rear.Clip?.Name == SurfaceSounds.Skid, "the squeal outlasts the skid");

        // Rolling on the sand: its own rumble, not the squeal.
        Assert.True(track.Until(() => track.Bike.Transform.Position.Z > TestTrackScene.SandZ + 10f, 10f) > 0f);
        track.Host.AdvanceSeconds(0.2f);
        Assert.True(rear.IsPlaying);
        Assert.Equal(SurfaceSounds.Gravel, rear.Clip?.Name);
    }

    [Fact]
    public void Contacts_with_the_riders_and_bikes_layers_are_neither_counted_nor_reported()
    {
        var track = new RideTests.Track();
        var handler = track.Bike.GetComponentInChildren<CrashCollisionHandler>()!;
        foreach (var layer in new[] { Layers.Player, Layers.Bike })
        {
            var other = new GameObject("Other") { Layer = layer };
            var collider = other.AddComponent<SphereCollider>();
            // The handler is called directly instead of through physics, so the count reflects
            // just this contact.
            handler.OnTriggerEnter(collider);
            Assert.Equal(0, handler.TotalWorldCollisions);
        }
        // Far from the bike, so only the report sent here counts.
        var far = new GameObject("Wall");
        far.Transform.Position = new Vector3(100f, 50f, 0f);
        var wall = far.AddComponent<BoxCollider>();
        handler.OnTriggerEnter(wall);
        // A frame has to run before the count shows up in the bike's own state.
        track.Host.Frame();
        Assert.Equal(1, handler.TotalWorldCollisions);
        Assert.True(track.Bike.BikeTouchingGround);
        handler.OnTriggerExit(wall);
        // The second exit has no matching entry; the count must stop at zero and not fall to -1,
        // which would hide the next contact.
        handler.OnTriggerExit(wall);
        Assert.Equal(0, handler.TotalWorldCollisions);
    }

    [Fact]
    public void Hand_and_foot_goals_pin_the_rider_to_the_grips_and_pegs()
    {
        var track = new RideTests.Track();
        track.Input.Acceleration(1f);
        // The check is made at speed because the grips and pegs then move with the bike from frame
        // to frame.
        track.Until(() => track.Bike.Speed > 35f, 10f);
        track.Host.Frame();
        var rider = track.Bike.SelfBikeAnimation!;
        var animator = rider.SelfAnimator!;
        Assert.True(Vector3.Distance(animator.GetBoneTransform(HumanBone.RightHand)!.Position, rider.IKPoints.RightHand!.Position) < 0.05f);
        Assert.True(Vector3.Distance(animator.GetBoneTransform(HumanBone.LeftHand)!.Position, rider.IKPoints.LeftHand!.Position) < 0.05f);
        Assert.True(Vector3.Distance(animator.GetBoneTransform(HumanBone.LeftFoot)!.Position, rider.IKPoints.LeftFoot!.Position) < 0.05f);
    }

    [Fact]
    public void A_wall_between_bike_and_camera_pulls_the_camera_in()
    {
        var track = new RideTests.Track();
        var cam = track.Owner.cam!;
        track.Host.AdvanceSeconds(1f);
        // The camera's distance is measured from a point above the bike at the camera's own
        // height. The bike stands still here, so the point also serves for the second measurement.
        var from = track.Bike.Transform.Position + new Vector3(0f, cam.height, 0f);
        Assert.Equal(cam.distance, Vector3.Distance(from, cam.Transform.Position), 2);

        var wall = new GameObject("Wall");
        // The wall stands 2 units behind the bike and is 0.3 thick, so its near face is 1.85 away;
        // a limit of 2.2 shows the camera has come in to about that distance.
        wall.Transform.Position = track.Bike.Transform.Position + new Vector3(0f, 1f, -2f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 6f, 0.3f);
        track.Host.AdvanceSeconds(0.2f);
        Assert.True(Vector3.Distance(from, cam.Transform.Position) < 2.2f);
    }

    [Fact]
    public void The_push_back_works_once_per_two_seconds()
    {
        var track = new RideTests.Track();
        var cam = track.Owner.cam!;
        cam.RestBike();
        Assert.Equal(2f, cam.restTime);
        track.Host.Frame();
        var lift = track.Body.Velocity.Y;
        Assert.True(lift > 1f, $"lifted at {lift}");
        track.Host.AdvanceSeconds(1f);
        // One second of the wait is left. An accepted call would set it back to 2, so a value near
        // 1 shows that this one was ignored.
        cam.RestBike();
        Assert.InRange(cam.restTime, 0.9f, 1.1f);
        track.Host.AdvanceSeconds(1.1f);
        Assert.Equal(0f, cam.restTime);
    }

    [Fact]
    public void Changing_bike_hands_the_camera_and_dashboard_to_the_new_bike()
    {
        var track = new RideTests.Track();
        var cam = track.Owner.cam!;
        // Kept before the change, because track.Bike gives the new bike afterwards.
        var first = track.Bike;
        track.Owner.ChangeBike();
        track.Host.Frame();
        Assert.NotSame(first, track.Bike);
        Assert.Same(track.Bike, cam.bikeScript);
        Assert.Same(track.Bike.Transform, cam.target);
        Assert.False(first.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(Layers.Player, false)]
    [InlineData(Layers.Default, true)]
    public void A_body_hitting_the_bike_makes_the_impact_sound_unless_it_is_on_the_players_layer(int layer, bool sound)
    {
        var track = new RideTests.Track();
        var impact = track.Bike.BikeSounds.LowCrash!;
        // Silences anything already playing from the start, so that only the ball can account for
        // a sound.
        impact.Stop();
        var ball = new GameObject("Ball") { Layer = layer };
        ball.Transform.Position = track.Bike.Transform.Position + new Vector3(2f, 0.3f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        var body = ball.AddComponent<Rigidbody>();
        body.Mass = 5f;
        // Without gravity the ball flies level; at 8 units a second it covers the 2 units to the
        // bike in about a quarter of a second, well within the half second run.
        body.UseGravity = false;
        body.Velocity = new Vector3(-8f, 0f, 0f);
        track.Host.AdvanceSeconds(0.5f);
        // The impact may be heard as the source's own clip or as a one-shot, so both are looked
        // at.
        Assert.Equal(sound, impact.IsPlaying || impact.ActiveOneShots > 0);
    }
}
