using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Audio;
using SirenRider.Engine.Rendering;

namespace SirenRider.Gameplay.Bike;

/// <summary>One bike's tuning values; the scene may override every default.</summary>
public sealed class BikeSetting
{
    /// <summary>Surfaces that change the wheel sounds and effects.</summary>
    public List<HitGround> HitGroundData = [];

    /// <summary>The rider figure; the camera looks at it while the rider is down.</summary>
    public Transform? BikeRiderCharacter;

    /// <summary>Body model: pitched by the wheelie angle, reset on a crash.</summary>
    public Transform? MainBody;

    /// <summary>Handlebar model, turned with the front wheel (optional).</summary>
    public Transform? BikeSteer;

    public Light? brakeLight;

    /// <summary>
    /// Largest wheelie, in degrees of body pitch (<see cref="BikeControl.Wheelie"/> turns the body by this many
    /// degrees). The default lifts the front by under half a degree; every catalogue bike sets its own, 12 to 35.
    /// </summary>
    public float MaxWheelie = 0.4f;

    /// <summary>Wheelie build-up in degrees a second at 50 km/h (it scales with speed); the drop back is this when the lift is let go, 2.6 times it while the lift is held off the ground or below 10 km/h.</summary>
    public float SpeedWheelie = 30f;
    public float SlipBrake = 3f;
    public float Springs = 3500f;
    public float Dampers = 4000f;
    public float BikePower = 120f;
    public float ShiftPower = 150f;
    public float BrakePower = 8000f;
    public Vector3 ShiftCenter = new(0f, -0.6f, 0f);
    public float MaxSteerAngle = 30f;
    public float MaxTurn = 1.5f;
    public float ShiftDownRPM = 1500f;
    public float ShiftUpRPM = 4000f;
    public float IdleRPM = 700f;
    public float Stiffness = 1f;
    public bool AutomaticGear = true;

    /// <summary>Gear ratios; index 0 is reverse.</summary>
    public float[] Gears = [-10f, 9f, 6f, 4.5f, 3f, 2.5f];

    public float LimitBackwardSpeed = 60f;
    public float LimitForwardSpeed = 220f;
}

/// <summary>Wheel models and the settings both wheels share.</summary>
public sealed class BikeWheel
{
    public ConnectWheel Wheels = new();
    public WheelSetting Setting = new();
}

/// <summary>The visible wheels (spun about their local x axis) and the axles that carry them.</summary>
public sealed class ConnectWheel
{
    public Transform? WheelFront;
    public Transform? WheelBack;
    public Transform? AxleFront;
    public Transform? AxleBack;
}

public sealed class WheelSetting
{
    public float Radius = 0.3f;

    /// <summary>Mass of each wheel collider.</summary>
    public float Weight = 1000f;

    /// <summary>Suspension travel: the visible axle moves this far above or below its rest height.</summary>
    public float Distance = 0.2f;
}

/// <summary>The bike's audio sources.</summary>
public sealed class BikeSound
{
    public AudioSource? IdleEngine;
    public AudioSource? LowEngine;
    public AudioSource? HighEngine;
    public AudioSource? LowCrash;
    public AudioSource? Nitro;
    public AudioSource? SwitchGear;
}

/// <summary>The wheel-effect template and the two nitro exhaust particle systems.</summary>
public sealed class BikeParticle
{
    /// <summary>Copied once per wheel on demand: dust, skid smoke and the surface sounds.</summary>
    public GameObject? BrakeParticlePrefab;
    public ParticleSystem? ShiftParticle1;
    public ParticleSystem? ShiftParticle2;
}

/// <summary>One surface the wheels can roll on.</summary>
public sealed class HitGround
{
    /// <summary>Tag of the ground collider.</summary>
    public string Tag = "street";

    /// <summary>On this surface a rolling wheel raises its effect continuously (dust).</summary>
    public bool Grounded;

    public AudioClip? BrakeSound;
    public AudioClip? GroundSound;
    public Color BrakeColor = Color.White;
}
