/*
 * Turns the player's input into the commands that the physics step acts on, and poses the bike's
 * visible parts. Each frame, FrameStep eases the handlebar and lean, calls Ride unless the bike
 * has crashed, then runs the automatic gearbox, the reverse logic and the engine sound in that
 * order. PhysicsStep reads Acceleration, Braking, Steer, UsingNitro and the gear from here, and
 * hands back Speed, MotorRPM and Grounded, so both steps share these fields. ShiftUp and ShiftDown
 * serve the automatic gearbox and are public for manual changes.
 */
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Physics;

namespace SirenRider.Gameplay.Bike;

/// <summary>The bike's frame update: input to commands, lean and pitch, wheelie, tip-over, gearbox, reverse, lamp, engine sound.</summary>
public sealed partial class BikeControl : ICollisionHandler
{
    protected override void Update() => FrameStep(Time.DeltaTime);

    internal void FrameStep(float dt)
    {
        var s = BikeSettings;
        Steer2 = GameMath.LerpAngle(Steer2, -(Steer * s.MaxSteerAngle), dt * 10f);
        // The lean target grows with speed: at 50 mph it is half of Steer2 * MaxTurn, and from 100
        // mph the whole of it.
        MotorRotation = GameMath.LerpAngle(MotorRotation, Steer2 * s.MaxTurn * GameMath.Clamp(Speed / 100f, 0f, 1f), dt * 5f);
        if (s.BikeSteer is not null && Wheels.Count > 0 && Wheels[0].Collider is not null)
        {
            // Built from the rest pose saved at set-up rather than from the current rotation, so
            // the steering angle does not accumulate from frame to frame.
            s.BikeSteer.LocalRotation = SteerRotation * Rotation3D.AngleAxis(Wheels[0].Collider!.SteerAngle, Vector3.UnitY);
        }
        // Both flags are cleared first because only Ride sets them again here; a crashed bike
        // therefore neither brakes nor asks for nitro.
        Braking = false;
        UsingNitro = false;

        var input = InputManager.Instance;
        var acceleration = input?.GetAcceleration() ?? 0f;
        var handbrake = input?.GetHandbrake() ?? 0f;
        var turn = input?.GetHorizontalTurn() ?? 0f;
        var wheelie = input?.GetWheelie() ?? 0f;
        var nitro = input?.GetNitro() ?? 0f;

        if (Crashed)
        {
            if (s.MainBody is not null)
            {
                s.MainBody.LocalRotation = Quaternion.Identity;
            }
            // FollowGround lets the front axle follow the ground only while Wheelie is exactly 0.
            Wheelie = 0f;
            BikeTiltControl = 0f;
            Steer = 0f;
        }
        else
        {
            Ride(dt, acceleration, handbrake, turn, wheelie, nitro);
        }

        if (s.AutomaticGear)
        {
            // Runs before the sign flip below, so while riding it judges the command as Ride set
            // it.
            AutomaticGearbox();
        }

        if (Speed < 1f)
        {
            // In gear 0 this latches: once the bike has dropped below 1 mph, Backwards stays true
            // at higher speeds until another gear is engaged.
            Backwards = true;
        }
        if (CurrentGear != 0 || !Backwards)
        {
            Backwards = false;
        }
        else if (Speed < GearRatio(0) * -3.3f)
        {
            // In reverse the brake input drives backwards and the throttle brakes.
            Acceleration = -Acceleration;
        }

        if (s.brakeLight is not null)
        {
            s.brakeLight.Enabled = Acceleration != 0f && Backwards;
        }

        var rpmSpan = s.ShiftUpRPM - s.IdleRPM;
        // Idle revs give 1.2 and ShiftUpRPM gives 2.2; the floor of 1 is reached a fifth of the
        // span below idle. Equal idle and shift revs would divide by zero, so they give 1.
        Pitch = GameMath.Clamp(rpmSpan == 0f ? 1f : ((MotorRPM - s.IdleRPM) / rpmSpan) + 1.2f, 1f, 10f);
        ShiftTime = GameMath.MoveTowards(ShiftTime, 0f, dt);
        EngineSound(dt);
    }

    private void Ride(float dt, float acceleration, float handbrake, float turn, float wheelie, float nitro)
    {
        var s = BikeSettings;
        var t = Transform;
        // Signed roll makes the lean take the short way: 350 degrees reads as -10.
        var roll = FixDegrees(t.LocalEulerAngles.Z);
        DeltaRotation1 = Rotation3D.Euler(0f, 0f, (MotorRotation - roll) * dt);
        var touching = Grounded || BikeTouchingGround;
        if (touching)
        {
            t.LocalRotation *= DeltaRotation1;
            TimeOffGround = 0f;
        }
        else
        {
            TimeOffGround += dt;
        }
        ActiveBikeTiltControl = GameMath.MoveTowards(ActiveBikeTiltControl, BikeTiltControl, dt * 5f);
        // On the ground this second step pulls the roll upright while the first pulls it to
        // MotorRotation, so the two balance at about half of it: 30 settles near 15. In the air
        // the tilt already contains dt, so it is not scaled again.
        t.LocalRotation *= touching
            ? Rotation3D.Euler(0f, 0f, -dt * roll)
            : Rotation3D.Euler(-ActiveBikeTiltControl, 0f, 0f);
        if (s.MainBody is not null)
        {
            s.MainBody.LocalRotation = Rotation3D.AngleAxis(-Wheelie, Vector3.UnitX);
        }
        Steer = GameMath.MoveTowards(Steer, turn, dt * 10f);

        Braking = handbrake > 0f;
        // The positive throttle is also what BrakeAndSlip uses as its weight towards SlipBrake
        // when Braking is set.
        if (acceleration < 0f && turn != 0f && Speed >= 35f)
        {
            // Braking while steering at speed keeps the throttle open and lets the rear slide.
            Acceleration = 1f;
            if (acceleration == -1f)
            {
                Braking = true;
            }
        }
        else
        {
            Acceleration = acceleration;
        }
        // This is only a request: StepNitro clears it unless the gear is above first, the speed is
        // over 50 mph and nitro is armed.
        UsingNitro = nitro > 0f || Speed >= 130f;

        if (wheelie != 0f)
        {
            if (touching && Speed >= 10f)
            {
                Wheelie = GameMath.Clamp(Wheelie + (wheelie * s.SpeedWheelie * dt * (Speed / 50f)), 0f, s.MaxWheelie);
            }
            else if (Wheelie != 0f)
            {
                // A raised front must come down to exactly 0, at 2.6 times the normal rate, before
                // the input can tilt the bike in the air.
                Wheelie = GameMath.MoveTowards(Wheelie, 0f, s.SpeedWheelie * 2f * dt * 1.3f);
                BikeTiltControl = 0f;
                ActiveBikeTiltControl = 0f;
            }
            else
            {
                // Tilt authority builds with air time: 50 degrees a second after one second,
                // capped at 300 after six. Ground contact keeps TimeOffGround at 0, so a slow bike
                // on the ground gets no tilt.
                BikeTiltControl = wheelie * GameMath.Clamp(TimeOffGround * 50f, 0f, 300f) * dt;
            }
        }
        else if (touching)
        {
            Wheelie = GameMath.MoveTowards(Wheelie, 0f, s.SpeedWheelie * dt);
            BikeTiltControl = 0f;
            ActiveBikeTiltControl = 0f;
        }

        // The physics loop overwrites Grounded for each wheel, so the value left here is the rear
        // wheel's.
        if (Grounded && IsTippedOver(t.LocalEulerAngles))
        {
            SelfBikeAnimation?.DoCrash();
        }
    }

    /// <summary>Pitched 80 to 90 degrees, or rolled 90 to 275 degrees (angles read in 0..360).</summary>
    public static bool IsTippedOver(Vector3 euler) =>
        euler.X is >= 80f and <= 90f || euler.Z is >= 90f and <= 275f;

    /// <summary>
    /// The first two branches hold the gear when their speed test fails, so reverse and first swap
    /// only near standstill. A shift refused by ShiftDelay is tried again on a later frame.
    /// </summary>
    private void AutomaticGearbox()
    {
        var s = BikeSettings;
        if (CurrentGear == 0 && Acceleration > 0f)
        {
            if (Speed < 5f)
            {
                ShiftUp();
            }
        }
        else if (CurrentGear == 1 && Acceleration < 0f)
        {
            if (Speed < 1f)
            {
                ShiftDown();
            }
        }
        else if (MotorRPM > s.ShiftUpRPM && Acceleration > 0f && Speed > 10f && !Braking)
        {
            ShiftUp();
        }
        else if (MotorRPM < s.ShiftDownRPM && CurrentGear >= 2)
        {
            ShiftDown();
        }
    }

    /// <summary>Up one gear (manual: reverse, neutral, first); blocks further changes for 1 second.</summary>
    public void ShiftUp()
    {
        var now = Time.TimeSinceLevelLoad;
        // An empty Gears table makes the limit -1, so the call returns at once.
        if (now < ShiftDelay || CurrentGear >= BikeSettings.Gears.Length - 1)
        {
            return;
        }
        BikeSounds.SwitchGear?.Play();
        if (BikeSettings.AutomaticGear || CurrentGear != 0)
        {
            CurrentGear++;
        }
        else
        {
            // Neutral is gear 0 with NeutralGear set. From reverse (0, false) one call gives (0,
            // true), and the next gives (1, false).
            if (NeutralGear)
            {
                CurrentGear = 1;
            }
            NeutralGear = !NeutralGear;
        }
        ShiftTime = 1f;
        ShiftDelay = now + 1f;
    }

    /// <summary>Down one gear (manual: first, neutral, reverse); blocks further changes for 0.1 second.</summary>
    public void ShiftDown()
    {
        var now = Time.TimeSinceLevelLoad;
        // Gear 0 can go down only from neutral, which keeps CurrentGear from falling below 0.
        if (now < ShiftDelay || (CurrentGear <= 0 && !NeutralGear))
        {
            return;
        }
        BikeSounds.SwitchGear?.Play();
        if (BikeSettings.AutomaticGear)
        {
            CurrentGear--;
        }
        else if (CurrentGear == 0)
        {
            NeutralGear = false;
        }
        else if (CurrentGear == 1)
        {
            if (!NeutralGear)
            {
                CurrentGear = 0;
            }
            NeutralGear = true;
        }
        else
        {
            CurrentGear--;
        }
        // Holds the low engine layer for two seconds but does not block shifting; ShiftDelay does
        // that.
        ShiftTime = 2f;
        ShiftDelay = now + 0.1f;
    }

    private void EngineSound(float dt)
    {
        var sounds = BikeSounds;
        var paused = LevelLinks.IsPaused;
        var idle = sounds.IdleEngine;
        var low = sounds.LowEngine;
        var high = sounds.HighEngine;
        if (Pitch != 1f && CurrentGear != 0)
        {
            SetVolume(idle, paused, 1.8f - Pitch, dt * 5f);
            // PitchDelay still holds the pitch from the last pass through this branch, so the test
            // detects rising revs. It must be updated after this comparison.
            if ((Pitch > PitchDelay || Acceleration > 0f) && ShiftTime == 0f)
            {
                SetVolume(low, paused, 0f, dt * 10f);
                SetVolume(high, paused, 1f, dt * 10f);
            }
            else
            {
                SetVolume(low, paused, 1f, dt * 10f);
                SetVolume(high, paused, 0f, dt * 10f);
            }
            if (high is not null)
            {
                high.Pitch = Pitch;
            }
            if (low is not null)
            {
                low.Pitch = Pitch;
            }
            PitchDelay = Pitch;
        }
        else
        {
            SetVolume(idle, paused, 1f, dt * 5f);
            SetVolume(low, paused, 0.5f, dt * 5f);
            SetVolume(high, paused, 0f, dt * 5f);
        }
    }

    private static void SetVolume(Engine.Audio.AudioSource? source, bool paused, float target, float t)
    {
        if (source is not null)
        {
            // Pausing mutes at once, while resuming fades up from 0.
            source.Volume = paused ? 0f : GameMath.Lerp(source.Volume, target, t);
        }
    }

    /// <summary>The impact sound, unless the other body belongs to a player (the rider's own limbs).</summary>
    public void OnCollisionEnter(Collision collision)
    {
        if (collision?.Collider is null || collision.Collider.GameObject.Layer == Layers.Player)
        {
            return;
        }
        BikeSounds.LowCrash?.Play();
    }
}
