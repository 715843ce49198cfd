using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Physics;
using SirenRider.Engine.Rendering;

namespace SirenRider.Gameplay.Bike;

/// <summary>One wheel of a bike, built at set-up.</summary>
public sealed class WheelComponent
{
    /// <summary>The visible wheel model.</summary>
    public Transform? Wheel;

    /// <summary>The part that carries the wheel model up and down along the suspension.</summary>
    public Transform? Axle;

    public WheelCollider? Collider;

    /// <summary>Skid-mark marker (rear wheel only).</summary>
    public WheelSkidmarks? SelfWheelSkidmarks;

    /// <summary>The axle's local position at set-up.</summary>
    public Vector3 StartPos;

    /// <summary>The visible wheel's spin angle, 0..360.</summary>
    public float Rotation;

    public float MaxSteer;
    public bool Drive;
}

/// <summary>
/// A rideable motorbike: tuning values, references to its visible parts, sounds and effects,
/// the two wheel colliders it makes at set-up, and the run-time state (speed, gear, revolutions,
/// nitro, crash, ground contact). The physics step and the frame update live in partial files.
/// </summary>
public sealed partial class BikeControl : Behaviour
{
    /// <summary>Every engine reset puts back the fill a bike starts with.</summary>
    static BikeControl()
    {
        var startFuel = StartFuel;
        EngineLoop.OnReset(() => StartFuel = startFuel);
    }

    /// <summary>The amount a bike is filled to.</summary>
    public static float StartFuel = 120f;

    /// <summary>This bike's fuel; carried and saved by the vehicle manager, never burnt here.</summary>
    public float fuelVal;

    /// <summary>The siren lamps, switched on and off by the vehicle manager.</summary>
    public Light[] sirenLights = [];

    /// <summary>Fixed camera viewpoints on this bike.</summary>
    public List<Transform> CameraSwitchView = [];

    public BikeWheel BikeWheels = new();
    public BikeSound BikeSounds = new();
    public BikeParticle BikeParticles = new();
    public BikeSetting BikeSettings = new();

    /// <summary>Level time before which no gear change is accepted.</summary>
    public float ShiftDelay;

    public BikeAnimation? SelfBikeAnimation;

    // Run-time state, in the order the rules introduce it.
    public Quaternion SteerRotation = Quaternion.Identity;

    public bool Grounded { get; set; }

    /// <summary>Lean angle the frame update steers toward.</summary>
    public float MotorRotation;

    public bool Crashed { get; set; }

    /// <summary>Smoothed steering command, -1..1.</summary>
    public float Steer { get; set; }

    public bool Braking { get; set; }

    /// <summary>Rear-wheel grip divisor: the rear friction stiffness is Stiffness / Slip.</summary>
    public float Slip;

    public bool Backwards { get; set; }

    /// <summary>Smoothed handlebar angle in degrees.</summary>
    public float Steer2 { get; set; }

    /// <summary>Throttle command after the frame update's rules, -1..1.</summary>
    public float Acceleration;

    /// <summary>Nitro is armed.</summary>
    public bool ShiftMotor;

    /// <summary>Torque base of the current step: BikePower, or ShiftPower while nitro burns.</summary>
    public float CurTorque { get; set; }

    /// <summary>Nitro reserve, 0..100.</summary>
    public float PowerShift { get; set; }

    public bool UsingNitro { get; set; }

    /// <summary>Miles per hour, measured each physics step.</summary>
    public float Speed { get; set; }

    /// <summary>Engine efficiency per band of <see cref="EfficiencyTableStep"/> rpm.</summary>
    public float[] EfficiencyTable = [0.6f, 0.65f, 0.7f, 0.75f, 0.8f, 0.85f, 0.9f, 1.0f, 1.0f, 0.95f, 0.8f, 0.7f, 0.6f, 0.5f, 0.45f, 0.4f, 0.35f, 0.3f, 0.2f, 0.1f, 0.05f];

    public float EfficiencyTableStep = 250f;

    /// <summary>Engine-sound pitch, and last frame's.</summary>
    public float Pitch;
    public float PitchDelay;

    /// <summary>Gear-change timer of the engine sound: 1 after an up-shift, 2 after a down-shift.</summary>
    public float ShiftTime;

    /// <summary>Index into Gears; 0 is reverse.</summary>
    public int CurrentGear { get; set; }

    public bool NeutralGear { get; set; }

    public float MotorRPM { get; set; }

    /// <summary>Smoothed wheel rpm the engine may drive the rear wheel up to.</summary>
    public float WantedRPM;

    /// <summary>Wheel spin angle held while the wheels are braked.</summary>
    public float WheelRotation;

    public Rigidbody? SelfRigidbody;

    /// <summary>Front-lift angle of the main body in degrees, 0..<see cref="BikeSetting.MaxWheelie"/>.</summary>
    public float Wheelie;

    /// <summary>Requested pitch rotation while airborne, and its smoothed value.</summary>
    public float BikeTiltControl;
    public float ActiveBikeTiltControl;

    /// <summary>This frame's lean step.</summary>
    public Quaternion DeltaRotation1 = Quaternion.Identity;

    /// <summary>The body touches world geometry (written every frame by the crash trigger).</summary>
    public bool BikeTouchingGround { get; set; }

    /// <summary>Front wheel at index 0, rear wheel at index 1.</summary>
    public List<WheelComponent> Wheels = [];

    /// <summary>Seconds since the bike last had wheel or body contact.</summary>
    public float TimeOffGround;

    /// <summary>One surface-effect object per wheel index, made on demand.</summary>
    public GameObject?[] ActiveParticles = new GameObject?[2];

    private bool isSetUp;

    protected override void Awake() => SetUp();

    /// <summary>Set-up, once: gearbox mode, body, handlebar rest pose and the two wheel colliders.</summary>
    internal void SetUp()
    {
        if (isSetUp)
        {
            return;
        }
        isSetUp = true;
        var s = BikeSettings;
        NeutralGear = !s.AutomaticGear;
        SelfRigidbody = GetComponent<Rigidbody>();
        if (SelfRigidbody is null)
        {
            Log.Error($"Bike \"{Name}\" has no rigid body");
        }
        if (s.BikeSteer is not null)
        {
            SteerRotation = s.BikeSteer.LocalRotation;
        }
        var w = BikeWheels.Wheels;
        if (w.WheelFront is null || w.WheelBack is null || w.AxleFront is null || w.AxleBack is null)
        {
            Log.Error($"Bike \"{Name}\" is missing a wheel model or an axle");
            return;
        }
        Wheels.Add(SetWheelComponent(w.WheelFront, w.AxleFront, false, s.MaxSteerAngle));
        Wheels.Add(SetWheelComponent(w.WheelBack, w.AxleBack, true, 0f));
        foreach (var wheel in Wheels)
        {
            var t = wheel.Collider!.Transform;
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(0f, p.Y, p.Z);
        }
        var setting = BikeWheels.Setting;
        foreach (var wheel in Wheels)
        {
            var c = wheel.Collider!;
            c.GameObject.Layer = Layers.TransparentFX;
            c.SuspensionDistance = setting.Distance;
            var spring = c.SuspensionSpring;
            spring.Spring = s.Springs;
            spring.Damper = s.Dampers;
            c.SuspensionSpring = spring;
            c.Radius = setting.Radius;
            c.Mass = setting.Weight;
            var forward = c.ForwardFriction;
            forward.ExtremumSlip = 0.4f;
            forward.AsymptoteSlip = 0.8f;
            forward.AsymptoteValue = 0.5f;
            forward.Stiffness = s.Stiffness;
            c.ForwardFriction = forward;
            var sideways = c.SidewaysFriction;
            sideways.ExtremumSlip = 0.2f;
            sideways.AsymptoteSlip = 0.5f;
            sideways.AsymptoteValue = 0.75f;
            sideways.Stiffness = s.Stiffness;
            c.SidewaysFriction = sideways;
        }
    }

    /// <summary>Builds one wheel: a collider object at the wheel model, in the bike's orientation.</summary>
    public WheelComponent SetWheelComponent(Transform Wheel, Transform Axle, bool Drive, float MaxSteer)
    {
        ArgumentNullException.ThrowIfNull(Wheel);
        ArgumentNullException.ThrowIfNull(Axle);
        var go = new GameObject(Wheel.Name + " WheelCollider");
        go.Transform.SetParent(Transform, false);
        go.Transform.Position = Wheel.Position;
        go.Transform.Rotation = Transform.Rotation;
        var collider = go.AddComponent<WheelCollider>();
        var component = new WheelComponent
        {
            Wheel = Wheel,
            Axle = Axle,
            Drive = Drive,
            MaxSteer = MaxSteer,
            Collider = collider,
            StartPos = Axle.LocalPosition,
            Rotation = 0f,
        };
        if (Drive)
        {
            component.SelfWheelSkidmarks = go.AddComponent<WheelSkidmarks>();
        }
        return component;
    }

    /// <summary>Brings an angle into the range above -180 and up to 180.</summary>
    public static float FixDegrees(float Input)
    {
        if (!float.IsFinite(Input))
        {
            return 0f;
        }
        // Whole turns first, so a huge angle does not loop for ever.
        Input %= 360f;
        while (Input < 0f)
        {
            Input += 360f;
        }
        while (Input > 360f)
        {
            Input -= 360f;
        }
        if (Input > 180f)
        {
            Input -= 360f;
        }
        return Input;
    }
}
