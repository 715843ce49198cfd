using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Physics;
using SirenRider.Engine.Rendering;

namespace SirenRider.Content.City;

/// <summary>
/// Brightens a car's tail lamps while it brakes: a driven car (the thief's) while its wheels hold brake
/// torque, any car while it slows down hard or stands (a lane car queued at a light holds its brake).
/// The lamps stay lit a moment after a stop-start, so they do not flicker.
/// </summary>
public sealed class BrakeLamps : Behaviour
{
    /// <summary>Slowing faster than this, in metres a second squared, counts as braking.</summary>
    public const float Deceleration = 2f;

    /// <summary>Below this speed, in metres a second, the car stands on its brakes.</summary>
    public const float StandingSpeed = 0.3f;

    /// <summary>Seconds the lamps stay bright once the braking ends.</summary>
    public const float Hold = 0.4f;

    public MeshRenderer? lamps;
    public Material? normal;
    public Material? braking;

    private WheelCollider[] wheels = [];
    private Vector3 lastPosition;
    private float lastSpeed;
    private float bright;
    private bool seen;

    /// <summary>True while the lamps are bright.</summary>
    public bool IsBraking { get; private set; }

    protected override void Start() => wheels = GetComponentsInChildren<WheelCollider>();

    protected override void OnEnable() => seen = false;

    protected override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }
        var t = Transform;
        var position = t.Position;
        var speed = seen ? Vector3.Dot(position - lastPosition, t.Forward) / dt : 0f;
        var held = false;
        for (var i = 0; i < wheels.Length; i++)
        {
            held |= wheels[i].BrakeTorque > 0f;
        }
        var slowing = seen && speed < lastSpeed - (Deceleration * dt) && MathF.Abs(speed) < MathF.Abs(lastSpeed);
        bright = Decide(held || slowing || (seen && MathF.Abs(speed) < StandingSpeed), bright, dt);
        lastPosition = position;
        lastSpeed = speed;
        seen = true;
        Show(bright > 0f);
    }

    /// <summary>How long the lamps stay bright from now: the full hold while braking, else what is left of it.</summary>
    public static float Decide(bool brakingNow, float remaining, float dt) => brakingNow ? Hold : MathF.Max(0f, remaining - dt);

    private void Show(bool on)
    {
        if (on == IsBraking && seen)
        {
            return;
        }
        IsBraking = on;
        if (lamps is not null && (on ? braking : normal) is { } m && lamps.SharedMaterial != m)
        {
            lamps.SharedMaterial = m;
        }
    }
}
