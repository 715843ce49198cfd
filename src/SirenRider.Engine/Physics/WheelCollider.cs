using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using SirenRider.Engine.Mathematics;

namespace SirenRider.Engine.Physics;

/// <summary>A suspension spring: stiffness (N/m), damper (N·s/m) and rest point as a fraction of the travel.</summary>
public struct JointSpring
{
    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }

    public float Spring { get; set; }

    public float Damper { get; set; }

    /// <summary>0 is fully extended, 1 fully compressed.</summary>
    public float TargetPosition { get; set; }
}

/// <summary>
/// Tyre grip against slip: a smooth curve from (0, 0) rising to (<see cref="ExtremumSlip"/>,
/// <see cref="ExtremumValue"/>) with zero slope there, then easing to (<see cref="AsymptoteSlip"/>,
/// <see cref="AsymptoteValue"/>) with zero slope, flat beyond. Values are friction coefficients
/// (force per newton of load); <see cref="Stiffness"/> multiplies them.
/// </summary>
public struct WheelFrictionCurve
{
    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    public float ExtremumSlip { get; set; }

    public float ExtremumValue { get; set; }

    public float AsymptoteSlip { get; set; }

    public float AsymptoteValue { get; set; }

    public float Stiffness { get; set; }

    /// <summary>Largest stiffness used; higher (or infinite) values grip as hard as this.</summary>
    public const float MaxStiffness = 1e4f;

    /// <summary>The curve's value at a slip (its magnitude), times the stiffness.</summary>
    public readonly float Evaluate(float slip)
    {
        var s = MathF.Abs(slip);
        if (!float.IsFinite(s))
        {
            s = float.MaxValue;
        }
        var es = Positive(ExtremumSlip, 0.4f);
        var ev = Sane(ExtremumValue, 1f);
        var asl = MathF.Max(Positive(AsymptoteSlip, 0.8f), es + 1e-4f);
        var av = Sane(AsymptoteValue, 0.5f);
        float value;
        if (s <= es)
        {
            var t = s / es;
            value = ev * t * (2f - t);
        }
        else if (s < asl)
        {
            var u = (s - es) / (asl - es);
            value = ev + ((av - ev) * u * u * (3f - (2f * u)));
        }
        else
        {
            value = av;
        }
        return value * ClampedStiffness;
    }

    /// <summary>The stiffness made safe: NaN counts as 1, negatives as 0, huge or infinite as <see cref="MaxStiffness"/>.</summary>
    public readonly float ClampedStiffness =>
        float.IsNaN(Stiffness) ? 1f : Stiffness <= 0f ? 0f : Stiffness >= MaxStiffness ? MaxStiffness : Stiffness;

    private static float Positive(float v, float fallback) => float.IsFinite(v) && v > 1e-4f ? v : fallback;

    private static float Sane(float v, float fallback) => float.IsFinite(v) ? Math.Max(0f, v) : fallback;
}

/// <summary>Where and how a wheel touches the ground.</summary>
public struct WheelHit
{
    public Vector3 Point { get; internal set; }

    public Vector3 Normal { get; internal set; }

    public Collider Collider { get; internal set; }

    /// <summary>(v_long − ω·r) / max(|v_long|, 0.5 m/s): negative while driving, positive while braking.</summary>
    public float ForwardSlip { get; internal set; }

    /// <summary>atan(v_lat / max(|v_long|, 0.5 m/s)) in radians; positive when sliding to the right.</summary>
    public float SidewaysSlip { get; internal set; }

    /// <summary>Suspension force pushing the wheel onto the ground, in newtons.</summary>
    public float Force { get; internal set; }

    public Vector3 ForwardDir { get; internal set; }

    public Vector3 SidewaysDir { get; internal set; }
}

/// <summary>
/// A ray-cast suspension wheel on the nearest rigid body above it.
/// <para>Model (SI units: metres, kilograms, newtons, seconds, radians). Each fixed step a ray is
/// cast from the wheel centre (<see cref="Collider.Center"/> in the wheel object's frame) along the
/// object's down axis for <see cref="SuspensionDistance"/> + <see cref="Radius"/>; the hit plane is then
/// followed through the sub-steps. Compression x runs from 0 (fully extended) to the travel.
/// The wheel carries its sprung mass m (its share of the body's mass, found from the wheels'
/// positions around the centre of mass so that the shares balance the body) and rests at the
/// target compression under it: suspension force F = m·g + spring·(x − target·travel) +
/// damper·dx/dt, along the contact normal, never pulling, applied at the contact point raised by
/// <see cref="ForceAppPointDistance"/>.</para>
/// <para>Tyre: at the contact, v_long and v_lat are the ground-relative velocity along the wheel's
/// forward and right directions (turned by <see cref="SteerAngle"/> degrees and laid on the ground).
/// Forward slip = (v_long − ω·r) / max(|v_long|, 0.5), sideways slip = atan(v_lat / max(|v_long|, 0.5)).
/// Each tyre force is curve(|slip|) × stiffness × F against the slip, and its impulse in one
/// sub-step never exceeds the one that would cancel the slip velocity, so very stiff grip stays
/// stable. The wheel spins with inertia ½·mass·r² under <see cref="MotorTorque"/>, the tyre's
/// reaction, <see cref="WheelDampingRate"/> (N·m·s) and <see cref="BrakeTorque"/>, which stops the
/// wheel but never turns it backwards.</para>
/// </summary>
public sealed class WheelCollider : Collider
{
    private const float SlipSpeedFloor = 0.5f;

    private float radius = 0.5f;
    private float suspensionDistance = 0.3f;
    private float mass = 20f;
    private float wheelDampingRate = 0.25f;
    private float forceAppPointDistance;
    private float motorTorque;
    private float brakeTorque;
    private float steerAngle;
    private JointSpring suspensionSpring = new(35000f, 4500f, 0.5f);

    // Simulation state.
    private float omega;
    private float spinDegrees;
    private bool grounded;
    private bool rayHit;
    private WheelHit hit;
    private Vector3 planePoint;
    private Vector3 planeNormal;
    private RigidBody? groundBody;
    private Vector3 localCenter;
    private Vector3 localUp;
    private Vector3 localForward;
    private float compression;
    internal float SprungMassValue;

    public float Radius
    {
        get => radius;
        set => SetPositive(ref radius, value, 1e-3f);
    }

    /// <summary>Suspension travel in metres.</summary>
    public float SuspensionDistance
    {
        get => suspensionDistance;
        set => SetPositive(ref suspensionDistance, value, 0f);
    }

    /// <summary>Mass of the wheel in kilograms (sets its spin inertia, ½·mass·r²).</summary>
    public float Mass
    {
        get => mass;
        set => SetPositive(ref mass, value, 1e-3f);
    }

    public float WheelDampingRate
    {
        get => wheelDampingRate;
        set => wheelDampingRate = float.IsFinite(value) ? Math.Max(0f, value) : 0.25f;
    }

    /// <summary>How far above the contact point suspension and tyre forces act, in metres.</summary>
    public float ForceAppPointDistance
    {
        get => forceAppPointDistance;
        set => forceAppPointDistance = float.IsFinite(value) ? value : 0f;
    }

    public JointSpring SuspensionSpring
    {
        get => suspensionSpring;
        set => suspensionSpring = new JointSpring(
            float.IsFinite(value.Spring) ? Math.Max(0f, value.Spring) : 0f,
            float.IsFinite(value.Damper) ? Math.Max(0f, value.Damper) : 0f,
            float.IsFinite(value.TargetPosition) ? GameMath.Clamp01(value.TargetPosition) : 0.5f);
    }

    public WheelFrictionCurve ForwardFriction { get; set; } = new(0.4f, 1f, 0.8f, 0.5f, 1f);

    public WheelFrictionCurve SidewaysFriction { get; set; } = new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>Drive torque on the wheel in newton-metres (positive drives forward).</summary>
    public float MotorTorque
    {
        get => motorTorque;
        set => motorTorque = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Brake torque in newton-metres (its size counts, not its sign).</summary>
    public float BrakeTorque
    {
        get => brakeTorque;
        set => brakeTorque = float.IsFinite(value) ? MathF.Abs(value) : 0f;
    }

    /// <summary>Steering angle in degrees about the wheel object's up axis (positive turns right).</summary>
    public float SteerAngle
    {
        get => steerAngle;
        set => steerAngle = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Wheel speed in revolutions per minute (positive rolling forward).</summary>
    public float Rpm => omega * 60f / (2f * MathF.PI);

    public bool IsGrounded => grounded && World is not null && Owner is not null;

    /// <summary>The share of the body's mass this wheel carries, in kilograms.</summary>
    public float SprungMass => SprungMassValue;

    public bool GetGroundHit(out WheelHit wheelHit)
    {
        if (!IsGrounded)
        {
            wheelHit = default;
            return false;
        }
        wheelHit = hit;
        return true;
    }

    /// <summary>Pose of the visible wheel: moved along the suspension, steered and spun.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var travel = IsGrounded ? suspensionDistance - compression : suspensionDistance;
        position = t.TransformPoint(Center) - (t.Up * travel);
        rotation = t.Rotation * Rotation3D.AngleAxis(steerAngle, Vector3.UnitY) * Rotation3D.AngleAxis(spinDegrees, Vector3.UnitX);
    }

    internal override Jitter2.Collision.Shapes.RigidBodyShape? CreateShape(Vector3 lossyScale) => null;

    internal void ResetState()
    {
        grounded = false;
        rayHit = false;
        groundBody = null;
        compression = 0f;
        hit = default;
    }

    private float Inertia => 0.5f * mass * radius * radius;

    private void SetPositive(ref float field, float value, float min)
    {
        if (!float.IsFinite(value))
        {
            return;
        }
        var v = Math.Max(min, value);
        if (v != field)
        {
            field = v;
            if (Owner is not null)
            {
                Owner.WheelMassDirty = true;
            }
        }
    }

    /// <summary>Start of a step: the suspension ray, and the wheel's frame in the body's frame.</summary>
    internal void Prepare(PhysicsWorld world, RigidBody body)
    {
        var t = Transform;
        var center = t.TransformPoint(Center);
        var up = t.Up;
        var forward = Vector3.Transform(t.Forward, Rotation3D.AngleAxis(steerAngle, up));
        var bodyRot = Rigidbody.ToNumerics(body.Orientation);
        var inv = Quaternion.Conjugate(bodyRot);
        localCenter = Vector3.Transform(center - Rigidbody.ToNumerics(body.Position), inv);
        localUp = Vector3.Transform(up, inv);
        localForward = Vector3.Transform(forward, inv);
        rayHit = false;
        grounded = false;
        groundBody = null;
        var length = suspensionDistance + radius;
        if (!world.Raycast(center, -up, length, Layers.All, Owner, out var h, GameObject.Layer))
        {
            compression = 0f;
            return;
        }
        var n = h.Normal;
        if (!Collider.IsFinite(n) || n.LengthSquared() < 0.5f || Vector3.Dot(n, up) < 0.1f)
        {
            n = up;
        }
        rayHit = true;
        planePoint = h.Point;
        planeNormal = n;
        hit.Collider = h.Collider;
        var other = h.Collider.Owner?.Body;
        groundBody = other is not null && other.MotionType != MotionType.Static ? other : null;
        grounded = true;
        compression = Math.Clamp(length - h.Distance, 0f, suspensionDistance);
    }

    /// <summary>One sub-step of suspension, tyre and spin.</summary>
    internal void SubStep(RigidBody body, float h, float gravity)
    {
        var inertia = Inertia;
        omega += motorTorque * h / inertia;
        if (!rayHit)
        {
            Spin(h, inertia);
            return;
        }
        ref var data = ref body.Data;
        var rot = Rigidbody.ToNumerics(data.Orientation);
        var com = Rigidbody.ToNumerics(data.Position);
        var c = com + Vector3.Transform(localCenter, rot);
        var up = Vector3.Transform(localUp, rot);
        var n = planeNormal;
        var d = -up;
        var dn = Vector3.Dot(d, n);
        if (dn > -0.05f)
        {
            Spin(h, inertia);
            return;
        }
        var distance = Vector3.Dot(planePoint - c, n) / dn;
        var travel = suspensionDistance + radius;
        if (distance > travel)
        {
            // The body rose off the ground within the step.
            compression = 0f;
            hit.Force = 0f;
            Spin(h, inertia);
            return;
        }
        var x = Math.Clamp(travel - distance, 0f, suspensionDistance);
        compression = x;
        var contact = c + (d * distance);
        var apply = contact + (up * forceAppPointDistance);
        var vRel = PointVelocity(ref data, contact);
        if (groundBody is not null)
        {
            vRel -= PointVelocity(ref groundBody.Data, contact);
        }
        var compressionSpeed = Vector3.Dot(vRel, n) / dn;
        var m = Math.Max(SprungMassValue, 1e-3f);
        // Explicit springs and dampers blow up past m/h² and m/h: keep them under that.
        var k = Math.Min(suspensionSpring.Spring, m / (h * h));
        var damper = Math.Min(suspensionSpring.Damper, m / h);
        var load = m * gravity * Math.Max(0f, Vector3.Dot(up, n));
        var force = load + (k * (x - (suspensionSpring.TargetPosition * suspensionDistance))) + (damper * compressionSpeed);
        force = Math.Max(0f, force);
        if (!float.IsFinite(force))
        {
            force = 0f;
        }
        var fwd0 = Vector3.Transform(localForward, rot);
        var fwd = VectorMath.NormalizedOrZero(fwd0 - (n * Vector3.Dot(fwd0, n)));
        if (fwd == Vector3.Zero)
        {
            fwd = VectorMath.NormalizedOrZero(Vector3.Cross(up, n));
        }
        var side = Vector3.Cross(n, fwd);
        var vLong = Vector3.Dot(vRel, fwd);
        var vLat = Vector3.Dot(vRel, side);
        var speedRef = Math.Max(MathF.Abs(vLong), SlipSpeedFloor);
        var slipVelocity = vLong - (omega * radius);
        var forwardSlip = slipVelocity / speedRef;
        var sidewaysSlip = MathF.Atan(vLat / speedRef);

        // Effective masses at the contact, capped by the wheel's share so several wheels do not over-correct.
        var invMass = data.InverseMassVector.X;
        var arm = apply - com;
        var mSide = Math.Min(m, EffectiveMass(ref data, invMass, arm, side));
        var mFwd = Math.Min(m, EffectiveMass(ref data, invMass, arm, fwd));

        var jLong = -MathF.Sign(slipVelocity) * ForwardFriction.Evaluate(forwardSlip) * force * h;
        var capLong = MathF.Abs(slipVelocity) / ((1f / Math.Max(mFwd, 1e-6f)) + (radius * radius / inertia));
        jLong = Math.Clamp(jLong, -capLong, capLong);
        var jLat = -MathF.Sign(vLat) * SidewaysFriction.Evaluate(sidewaysSlip) * force * h;
        var capLat = MathF.Abs(vLat) * mSide;
        jLat = Math.Clamp(jLat, -capLat, capLat);

        var impulse = (n * (force * h)) + (fwd * jLong) + (side * jLat);
        if (Collider.IsFinite(impulse))
        {
            JVector j = impulse;
            JVector p = apply;
            body.ApplyImpulse(j, p, wakeup: true);
            if (groundBody is not null && groundBody.MotionType == MotionType.Dynamic)
            {
                JVector back = -impulse;
                groundBody.ApplyImpulse(back, p, wakeup: true);
            }
            omega -= jLong * radius / inertia;
        }
        Spin(h, inertia);
        hit.Point = contact;
        hit.Normal = n;
        hit.Force = force;
        hit.ForwardSlip = forwardSlip;
        hit.SidewaysSlip = sidewaysSlip;
        hit.ForwardDir = fwd;
        hit.SidewaysDir = side;
    }

    /// <summary>Free-spin damping, then the brake, which stops the wheel but never reverses it.</summary>
    private void Spin(float h, float inertia)
    {
        omega -= omega * Math.Min(1f, wheelDampingRate * h / inertia);
        var brake = brakeTorque * h / inertia;
        omega = MathF.Abs(omega) <= brake ? 0f : omega - (MathF.Sign(omega) * brake);
        if (!float.IsFinite(omega))
        {
            omega = 0f;
        }
    }

    internal void Finish(float dt)
    {
        spinDegrees = GameMath.Repeat(spinDegrees + (omega * dt * GameMath.Rad2Deg), 360f);
        if (!rayHit)
        {
            grounded = false;
        }
    }

    private static Vector3 PointVelocity(ref RigidBodyData data, Vector3 point) =>
        Rigidbody.ToNumerics(data.Velocity) + Vector3.Cross(Rigidbody.ToNumerics(data.AngularVelocity), point - Rigidbody.ToNumerics(data.Position));

    private static float EffectiveMass(ref RigidBodyData data, float invMass, Vector3 arm, Vector3 dir)
    {
        var rxd = Vector3.Cross(arm, dir);
        var angular = Rigidbody.ToNumerics(JVector.Transform(rxd, data.InverseInertiaWorld));
        var k = invMass + Vector3.Dot(rxd, angular);
        return k > 1e-9f ? 1f / k : float.MaxValue;
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        omega = 0f;
        spinDegrees = 0f;
        ResetState();
    }
}
