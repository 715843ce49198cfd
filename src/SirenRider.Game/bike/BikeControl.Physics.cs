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

    /// <summary>The engine speed the limiter drops to once the engine passes <see cref="MaxRPM"/>.</summary>
    public const float CutRPM = 5200f;

    /// <summary>Index of the rear (driven, braking, gripping) wheel in <see cref="Wheels"/>.</summary>
    private const int RearWheel = 1;

    // The wanted engine speed moves a tenth of the way to the throttle's each step.
    private const float ThrottleFollow = 0.1f;
    private const float ThrottleHold = 0.9f;

    // The engine follows the driven wheels a twentieth of the way each step.
    private const float MotorFollow = 0.05f;
    private const float MotorHold = 0.95f;

    /// <summary>Speed (mph) from which braking lets the rear slide towards <see cref="BikeSetting.SlipBrake"/>.</summary>
    private const float BrakeSlideSpeed = 35f;

    /// <summary>How fast the slip moves towards the brake's slide, times the throttle.</summary>
    private const float BrakeSlideRate = 0.9f;

    /// <summary>Speed (mph) above which the bike counts as rolling rather than standing.</summary>
    private const float RollingSpeed = 1f;

    /// <summary>In neutral the throttle revs the engine up to this many times the idle speed.</summary>
    private const float NeutralRevFactor = 2f;

    /// <summary>Slip recovery per step while braking at rolling speed.</summary>
    private const float RollingSlipRecovery = 0.002f;

    /// <summary>Slip recovery per step when standing or off the brake.</summary>
    private const float SlipRecovery = 0.02f;

    /// <summary>Smallest slip the grip divides by: the slip starts at 0, and the solver must not get an infinite stiffness.</summary>
    private const float MinSlip = 0.01f;

    /// <summary>Brake torque that holds the bike when the throttle is let go.</summary>
    private const float CoastBrakeTorque = 3000f;

    /// <summary>Brake torque past the speed limit of the gear's direction.</summary>
    private const float SpeedLimitBrakeTorque = 2000f;

    /// <summary>Share of the last step's drive torque that carries into the next.</summary>
    private const float TorqueCarry = 0.9f;

    /// <summary>Degrees the wheel model turns per revolution of its collider.</summary>
    private const float WheelModelDegreesPerTurn = 260f;

    private const float GroundAngularDrag = 10f;
    private const float AirAngularDrag = 1f;

    /// <summary>Highest band of the efficiency table the engine reads.</summary>
    private const int TopEfficiencyBand = 20;

    /// <summary>Nitro (the power shift) burns only above this speed (mph), in second gear or higher.</summary>
    private const float NitroMinSpeed = 50f;

    /// <summary>A full charge of <see cref="PowerShift"/>.</summary>
    private const float NitroFull = 100f;

    /// <summary>Charge a second that burning nitro spends, and that resting refills.</summary>
    private const float NitroBurnRate = 10f;
    private const float NitroRefillRate = 5f;

    /// <summary>Once spent, nitro works again when the charge is back above this.</summary>
    private const float NitroRearm = 20f;

    /// <summary>How fast the nitro sound swells (share a second) and fades (volume a second).</summary>
    private const float NitroSoundRise = 10f;
    private const float NitroSoundFall = 2f;

    /// <summary>The exhaust flames' particles a second while the charge lasts, and how fast that rate changes.</summary>
    private const float NitroFlameRate = 50f;
    private const float NitroFlameChange = 10f;

    private static readonly Vector3 AirCenterOfMass = new(0f, 0.2f, 0f);

    /// <summary>The push towards the ground with both wheels in the air.</summary>
    private static readonly Vector3 AirDownForce = new(0f, -10000f, 0f);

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
        HoldCenterOfMass(body, s);

        WantedRPM = (Acceleration * MaxRPM * ThrottleFollow) + (WantedRPM * ThrottleHold);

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
                rpmSum += DrivenWheelRpm(c, s);
                drivenWheels++;
            }

            c.Enabled = !Crashed;
            var modelCollider = w.Wheel?.GetComponent<Collider>();
            if (modelCollider is not null)
            {
                modelCollider.Enabled = true;
            }

            var isRear = i == RearWheel;
            BrakeAndSlip(w, c, s, isRear);
            if (isRear)
            {
                SetRearGrip(c, s);
            }

            StepNitro(dt);

            w.Rotation = GameMath.Repeat(w.Rotation + (dt * c.Rpm * WheelModelDegreesPerTurn / 60f), 360f);
            if (w.Wheel is not null)
            {
                w.Wheel.LocalRotation = Rotation3D.AngleAxis(w.Rotation, Vector3.UnitX);
            }

            FollowGround(i, w, c, body, isRear);
        }

        var average = drivenWheels >= 2 ? rpmSum / drivenWheels : rpmSum;
        var ratio = GearRatio(CurrentGear);
        MotorRPM = NextMotorRpm(MotorRPM, average, ratio);
        Drive(CurTorque * ratio * Efficiency(MotorRPM), s);
    }

    /// <summary>Low centre of mass and no roll while riding; free and centred once the rider is down.</summary>
    private void HoldCenterOfMass(Rigidbody body, BikeSetting s)
    {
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
    }

    /// <summary>What a driven wheel adds to the engine's revolutions: idle-based in neutral or braking in low gear, else its own.</summary>
    private float DrivenWheelRpm(WheelCollider c, BikeSetting s)
    {
        if (NeutralGear)
        {
            return s.IdleRPM * NeutralRevFactor * Acceleration;
        }
        if (Braking && CurrentGear < 2)
        {
            return Acceleration * s.IdleRPM;
        }
        return c.Rpm;
    }

    /// <summary>Brake torque and the slip it brings (reverse throttle brakes both wheels, the brake only the rear).</summary>
    private void BrakeAndSlip(WheelComponent w, WheelCollider c, BikeSetting s, bool isRear)
    {
        if (Acceleration < 0f || (Braking && isRear))
        {
            if (Braking && Speed >= BrakeSlideSpeed)
            {
                Slip = GameMath.Lerp(Slip, s.SlipBrake, Acceleration * BrakeSlideRate);
            }
            else if (Speed > RollingSpeed)
            {
                Slip = GameMath.Lerp(Slip, 1f, RollingSlipRecovery);
            }
            else
            {
                Slip = GameMath.Lerp(Slip, 1f, SlipRecovery);
            }
            WantedRPM = 0f;
            c.BrakeTorque = s.BrakePower;
            w.Rotation = WheelRotation;
        }
        else if (!Braking)
        {
            c.BrakeTorque = Acceleration == 0f ? CoastBrakeTorque : 0f;
            Slip = GameMath.Lerp(Slip, 1f, SlipRecovery);
            WheelRotation = w.Rotation;
        }
    }

    /// <summary>The rear tyre's grip, both ways, falls as the slip grows.</summary>
    private void SetRearGrip(WheelCollider c, BikeSetting s)
    {
        var stiffness = s.Stiffness / MathF.Max(Slip, MinSlip);
        var forward = c.ForwardFriction;
        forward.Stiffness = stiffness;
        c.ForwardFriction = forward;
        var sideways = c.SidewaysFriction;
        sideways.Stiffness = stiffness;
        c.SidewaysFriction = sideways;
    }

    /// <summary>
    /// The axle follows the ground within the suspension travel (the front only without a wheelie), with
    /// the surface's effects; off the ground the axle hangs at full travel, and with both wheels up the
    /// body is pushed down.
    /// </summary>
    private void FollowGround(int i, WheelComponent w, WheelCollider c, Rigidbody body, bool isRear)
    {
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
            var d = Vector3.Dot((w.Wheel?.Position ?? c.Transform.Position) - hit.Point, Transform.Up);
            newY = GameMath.Clamp(local.Y - (d - c.Radius), w.StartPos.Y - distance, w.StartPos.Y + distance);
            body.AngularDrag = Crashed ? 0f : GroundAngularDrag;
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
                body.AngularDrag = AirAngularDrag;
                body.AddForce(AirDownForce, ForceMode.Force);
            }
        }
        axle.LocalPosition = new Vector3(local.X, newY, local.Z);
    }

    /// <summary>Drive torque on the driven wheels up to the wanted revolutions and the gear's speed limit; steering on all.</summary>
    private void Drive(float torque, BikeSetting s)
    {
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
                        c.MotorTorque = torque + (previous * TorqueCarry);
                    }
                    else if (Speed < s.LimitBackwardSpeed && CurrentGear == 0)
                    {
                        c.MotorTorque = torque + (previous * TorqueCarry);
                    }
                    else
                    {
                        c.MotorTorque = 0f;
                        c.BrakeTorque = SpeedLimitBrakeTorque;
                    }
                }
            }
            c.SteerAngle = SteerAngle(Steer, w.MaxSteer, s.MaxSteerAngle, Speed);
        }
    }

    /// <summary>The engine follows the driven wheels through the gear ratio; above the cut it drops to <see cref="CutRPM"/>.</summary>
    public static float NextMotorRpm(float motorRpm, float wheelRpm, float gearRatio)
    {
        var next = (motorRpm * MotorHold) + (MathF.Abs(wheelRpm * gearRatio) * MotorFollow);
        return next > MaxRPM ? CutRPM : next;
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
        var band = GameMath.Clamp(GameMath.RoundToInt(rpm / EfficiencyTableStep), 0, Math.Min(TopEfficiencyBand, EfficiencyTable.Length - 1));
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
        if (UsingNitro && CurrentGear > 1 && Speed > NitroMinSpeed && ShiftMotor)
        {
            UsingNitro = true;
            if (PowerShift == 0f)
            {
                ShiftMotor = false;
            }
            PowerShift = GameMath.MoveTowards(PowerShift, 0f, dt * NitroBurnRate);
            if (nitro is not null)
            {
                nitro.Volume = LevelLinks.IsPaused ? 0f : GameMath.Lerp(nitro.Volume, 1f, dt * NitroSoundRise);
                if (!nitro.IsPlaying)
                {
                    nitro.Play();
                }
            }
            CurTorque = PowerShift > 0f ? s.ShiftPower : s.BikePower;
            var rate = PowerShift > 0f ? NitroFlameRate : 0f;
            if (p1 is not null)
            {
                p1.RateOverTime = GameMath.MoveTowards(p1.RateOverTime, rate, dt * NitroFlameChange);
            }
            if (p2 is not null)
            {
                p2.RateOverTime = GameMath.MoveTowards(p2.RateOverTime, rate, dt * NitroFlameChange);
            }
        }
        else
        {
            UsingNitro = false;
            if (PowerShift > NitroRearm)
            {
                ShiftMotor = true;
            }
            if (nitro is not null)
            {
                nitro.Volume = LevelLinks.IsPaused ? 0f : GameMath.MoveTowards(nitro.Volume, 0f, dt * NitroSoundFall);
                if (nitro.Volume == 0f && nitro.IsPlaying)
                {
                    nitro.Stop();
                }
            }
            PowerShift = GameMath.MoveTowards(PowerShift, NitroFull, dt * NitroRefillRate);
            CurTorque = s.BikePower;
            if (p1 is not null && p1.RateOverTime > 0f)
            {
                p1.RateOverTime = GameMath.MoveTowards(p1.RateOverTime, 0f, dt * NitroFlameChange);
                if (p2 is not null)
                {
                    p2.RateOverTime = GameMath.MoveTowards(p2.RateOverTime, 0f, dt * NitroFlameChange);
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
