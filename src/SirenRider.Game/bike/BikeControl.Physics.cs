using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Audio;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Physics;
using SirenRider.Engine.Rendering;

namespace SirenRider.Gameplay.Bike;

/// <summary>The bike's physics step: speed, grip, brakes, nitro, suspension follow, engine revolutions, torque, steering.</summary>
public sealed partial class BikeControl
{
    /// <summary>Metres per second to miles per hour.</summary>
    public const float MphPerMetrePerSecond = 2.23694f;

    /// <summary>Engine speed the throttle asks for at full open, and the limiter's cut.</summary>
    public const float MaxRPM = 5500f;

    private static readonly Vector3 AirCenterOfMass = new(0f, 0.2f, 0f);

    protected override void FixedUpdate()
    {
        if (SelfRigidbody is null || Wheels.Count < 2)
        {
            return;
        }
        PhysicsStep(Time.DeltaTime);
    }

    internal void PhysicsStep(float dt)
    {
        var body = SelfRigidbody!;
        var s = BikeSettings;
        Speed = body.Velocity.Length() * MphPerMetrePerSecond;

        if (Crashed)
        {
            if (body.CenterOfMass != Vector3.Zero)
            {
                body.Constraints = RigidbodyConstraints.None;
                body.CenterOfMass = Vector3.Zero;
            }
        }
        else if (body.CenterOfMass != s.ShiftCenter)
        {
            body.Constraints = RigidbodyConstraints.FreezeRotationZ;
            body.CenterOfMass = s.ShiftCenter;
        }

        WantedRPM = (Acceleration * MaxRPM * 0.1f) + (WantedRPM * 0.9f);

        var rpmSum = 0f;
        var drivenWheels = 0;
        for (var i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            var c = w.Collider!;
            // Keep the collider upright whatever the lean, but keep its heading.
            var ct = c.Transform;
            ct.Rotation = Rotation3D.FromToRotation(ct.Up, Vector3.UnitY) * ct.Rotation;

            if (w.Drive)
            {
                float sample;
                if (NeutralGear)
                {
                    sample = s.IdleRPM * 2f * Acceleration;
                }
                else if (Braking && CurrentGear < 2)
                {
                    sample = Acceleration * s.IdleRPM;
                }
                else
                {
                    sample = c.Rpm;
                }
                rpmSum += sample;
                drivenWheels++;
            }

            c.Enabled = !Crashed;
            var modelCollider = w.Wheel?.GetComponent<Collider>();
            if (modelCollider is not null)
            {
                modelCollider.Enabled = true;
            }

            var isRear = i == 1;
            if (Acceleration < 0f || (Braking && isRear))
            {
                if (Braking && Speed >= 35f)
                {
                    Slip = GameMath.Lerp(Slip, s.SlipBrake, Acceleration * 0.9f);
                }
                else if (Speed > 1f)
                {
                    Slip = GameMath.Lerp(Slip, 1f, 0.002f);
                }
                else
                {
                    Slip = GameMath.Lerp(Slip, 1f, 0.02f);
                }
                WantedRPM = 0f;
                c.BrakeTorque = s.BrakePower;
                w.Rotation = WheelRotation;
            }
            else if (!Braking)
            {
                c.BrakeTorque = Acceleration == 0f ? 3000f : 0f;
                Slip = GameMath.Lerp(Slip, 1f, 0.02f);
                WheelRotation = w.Rotation;
            }

            if (isRear)
            {
                // Slip starts at 0; an unguarded division would hand the solver an infinite stiffness.
                var stiffness = s.Stiffness / MathF.Max(Slip, 0.01f);
                var forward = c.ForwardFriction;
                forward.Stiffness = stiffness;
                c.ForwardFriction = forward;
                var sideways = c.SidewaysFriction;
                sideways.Stiffness = stiffness;
                c.SidewaysFriction = sideways;
            }

            StepNitro(dt);

            w.Rotation = GameMath.Repeat(w.Rotation + (dt * c.Rpm * 260f / 60f), 360f);
            if (w.Wheel is not null)
            {
                w.Wheel.LocalRotation = Rotation3D.AngleAxis(w.Rotation, Vector3.UnitX);
            }

            var axle = w.Axle!;
            var local = axle.LocalPosition;
            float newY;
            var distance = BikeWheels.Setting.Distance;
            if (c.GetGroundHit(out var hit) && (isRear || Wheelie == 0f))
            {
                if (BikeParticles.BrakeParticlePrefab is not null)
                {
                    SurfaceEffects(i, w, hit);
                }
                var d = Vector3.Dot((w.Wheel?.Position ?? ct.Position) - hit.Point, Transform.Up);
                newY = GameMath.Clamp(local.Y - (d - c.Radius), w.StartPos.Y - distance, w.StartPos.Y + distance);
                body.AngularDrag = Crashed ? 0f : 10f;
                Grounded = true;
                if (w.SelfWheelSkidmarks is not null)
                {
                    w.SelfWheelSkidmarks.Enabled = true;
                }
            }
            else
            {
                Grounded = false;
                if (w.SelfWheelSkidmarks is not null)
                {
                    w.SelfWheelSkidmarks.Enabled = false;
                }
                var effect = ActiveParticles[i];
                if (effect is not null)
                {
                    var ps = effect.GetComponent<ParticleSystem>();
                    if (ps is not null)
                    {
                        ps.EmissionEnabled = false;
                    }
                }
                newY = w.StartPos.Y - distance;
                if (!Wheels[0].Collider!.IsGrounded && !Wheels[1].Collider!.IsGrounded)
                {
                    body.CenterOfMass = AirCenterOfMass;
                    body.AngularDrag = 1f;
                    body.AddForce(new Vector3(0f, -10000f, 0f), ForceMode.Force);
                }
            }
            axle.LocalPosition = new Vector3(local.X, newY, local.Z);
        }

        var average = drivenWheels >= 2 ? rpmSum / drivenWheels : rpmSum;
        var ratio = GearRatio(CurrentGear);
        MotorRPM = NextMotorRpm(MotorRPM, average, ratio);

        var torque = CurTorque * ratio * Efficiency(MotorRPM);
        for (var i = 0; i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            var c = w.Collider!;
            if (w.Drive)
            {
                if (MathF.Abs(c.Rpm) > MathF.Abs(WantedRPM))
                {
                    c.MotorTorque = 0f;
                }
                else
                {
                    var previous = c.MotorTorque;
                    if (Braking || Acceleration == 0f || NeutralGear)
                    {
                        c.MotorTorque = 0f;
                    }
                    else if (Speed < s.LimitForwardSpeed && CurrentGear > 0)
                    {
                        c.MotorTorque = torque + (previous * 0.9f);
                    }
                    else if (Speed < s.LimitBackwardSpeed && CurrentGear == 0)
                    {
                        c.MotorTorque = torque + (previous * 0.9f);
                    }
                    else
                    {
                        c.MotorTorque = 0f;
                        c.BrakeTorque = 2000f;
                    }
                }
            }
            c.SteerAngle = SteerAngle(Steer, w.MaxSteer, s.MaxSteerAngle, Speed);
        }
    }

    /// <summary>The engine follows the driven wheels through the gear ratio; above the cut it drops to 5200.</summary>
    public static float NextMotorRpm(float motorRpm, float wheelRpm, float gearRatio)
    {
        var next = (motorRpm * 0.95f) + (MathF.Abs(wheelRpm * gearRatio) * 0.05f);
        return next > MaxRPM ? 5200f : next;
    }

    /// <summary>Front-wheel angle: full up to MaxSteerAngle mph, then falling in proportion to speed.</summary>
    public static float SteerAngle(float steer, float maxSteer, float maxSteerAngle, float speed)
    {
        var divisor = GameMath.Clamp(speed / maxSteerAngle, 1f, maxSteerAngle);
        return steer * (maxSteer / divisor);
    }

    /// <summary>The efficiency band of an engine speed.</summary>
    public float Efficiency(float rpm)
    {
        if (EfficiencyTable.Length == 0 || EfficiencyTableStep <= 0f)
        {
            return 0f;
        }
        var band = GameMath.Clamp(GameMath.RoundToInt(rpm / EfficiencyTableStep), 0, Math.Min(20, EfficiencyTable.Length - 1));
        return EfficiencyTable[band];
    }

    private float GearRatio(int gear)
    {
        var gears = BikeSettings.Gears;
        return gears.Length == 0 ? 0f : gears[Math.Clamp(gear, 0, gears.Length - 1)];
    }

    /// <summary>One nitro pass (the step runs it once per wheel): burn while requested, else refill.</summary>
    internal void StepNitro(float dt)
    {
        var s = BikeSettings;
        var nitro = BikeSounds.Nitro;
        var p1 = BikeParticles.ShiftParticle1;
        var p2 = BikeParticles.ShiftParticle2;
        if (UsingNitro && CurrentGear > 1 && Speed > 50f && ShiftMotor)
        {
            UsingNitro = true;
            if (PowerShift == 0f)
            {
                ShiftMotor = false;
            }
            PowerShift = GameMath.MoveTowards(PowerShift, 0f, dt * 10f);
            if (nitro is not null)
            {
                nitro.Volume = LevelLinks.IsPaused ? 0f : GameMath.Lerp(nitro.Volume, 1f, dt * 10f);
                if (!nitro.IsPlaying)
                {
                    nitro.Play();
                }
            }
            CurTorque = PowerShift > 0f ? s.ShiftPower : s.BikePower;
            var rate = PowerShift > 0f ? 50f : 0f;
            if (p1 is not null)
            {
                p1.RateOverTime = GameMath.MoveTowards(p1.RateOverTime, rate, dt * 10f);
            }
            if (p2 is not null)
            {
                p2.RateOverTime = GameMath.MoveTowards(p2.RateOverTime, rate, dt * 10f);
            }
        }
        else
        {
            UsingNitro = false;
            if (PowerShift > 20f)
            {
                ShiftMotor = true;
            }
            if (nitro is not null)
            {
                nitro.Volume = LevelLinks.IsPaused ? 0f : GameMath.MoveTowards(nitro.Volume, 0f, dt * 2f);
                if (nitro.Volume == 0f && nitro.IsPlaying)
                {
                    nitro.Stop();
                }
            }
            PowerShift = GameMath.MoveTowards(PowerShift, 100f, dt * 5f);
            CurTorque = s.BikePower;
            if (p1 is not null && p1.RateOverTime > 0f)
            {
                p1.RateOverTime = GameMath.MoveTowards(p1.RateOverTime, 0f, dt * 10f);
                if (p2 is not null)
                {
                    p2.RateOverTime = GameMath.MoveTowards(p2.RateOverTime, 0f, dt * 10f);
                }
            }
        }
    }

    /// <summary>Dust, skid smoke and their sounds for a wheel on the ground.</summary>
    private void SurfaceEffects(int index, WheelComponent wheel, WheelHit hit)
    {
        var effect = ActiveParticles[index];
        if (effect is null || effect.IsDestroyed)
        {
            var at = wheel.Wheel?.Position ?? Transform.Position;
            effect = Instantiate(BikeParticles.BrakeParticlePrefab!, at, Quaternion.Identity);
            effect.Name = "WheelParticle";
            effect.Transform.SetParent(Transform, true);
            effect.SetActive(true);
            // Not looping: a long skid restarts the clip when it ends, and a finished clip is
            // what lets the surface's rolling sound take over.
            var source = effect.AddComponent<AudioSource>();
            source.SpatialBlend = 1f;
            ActiveParticles[index] = effect;
        }
        var ps = effect.GetComponent<ParticleSystem>();
        var audio = effect.GetComponent<AudioSource>();
        if (ps is null || audio is null)
        {
            return;
        }
        var dusty = false;
        AudioClip? rolling = null;
        var slide = MathF.Abs(hit.SidewaysSlip);
        var groundTag = hit.Collider?.GameObject.Tag;
        var surfaces = BikeSettings.HitGroundData;
        for (var k = 0; k < surfaces.Count; k++)
        {
            var surface = surfaces[k];
            if (surface is null || groundTag != surface.Tag)
            {
                continue;
            }
            dusty = surface.Grounded;
            rolling = surface.GroundSound;
            if ((Braking || slide > 0.5f) && Speed > 1f)
            {
                SetClip(audio, surface.BrakeSound);
            }
            else if (audio.Clip != surface.GroundSound && !audio.IsPlaying)
            {
                SetClip(audio, surface.GroundSound);
            }
            ps.StartColor = surface.BrakeColor;
        }
        if (dusty && Speed > 5f && !Braking)
        {
            ps.EmissionEnabled = true;
            audio.Volume = LevelLinks.IsPaused ? 0f : 0.5f;
            if (!audio.IsPlaying)
            {
                audio.Play();
            }
            return;
        }
        var skidding = Braking || slide > 0.6f;
        if (skidding && Speed > 1f)
        {
            if (Acceleration < 0f || index == 1)
            {
                if (!audio.IsPlaying)
                {
                    audio.Play();
                }
                ps.EmissionEnabled = true;
                audio.Volume = LevelLinks.IsPaused ? 0f : GameMath.Clamp(Speed / 60f, 0f, 1f);
            }
        }
        else
        {
            ps.EmissionEnabled = false;
            // The squeal ends with the skid; only the surface's rolling sound may play out.
            if (audio.IsPlaying && audio.Clip != rolling)
            {
                audio.Stop();
            }
        }
    }

    // A new clip takes over from the start, as a source swapping its clip would.
    private static void SetClip(AudioSource audio, AudioClip? clip)
    {
        if (audio.Clip == clip)
        {
            return;
        }
        audio.Stop();
        audio.Clip = clip;
    }
}
