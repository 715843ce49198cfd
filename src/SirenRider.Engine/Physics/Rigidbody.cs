using System.Numerics;
using Jitter2.Dynamics;
using SirenRider.Engine.Mathematics;

namespace SirenRider.Engine.Physics;

/// <summary>
/// Puts an object under the physics simulation. The body's colliders are the colliders on its
/// object and on child objects up to the next rigid body down the tree. Setting the object's
/// transform teleports a dynamic body; a kinematic body is carried to the new pose by velocity
/// over the next step, so it pushes what it meets (a jump of more than
/// <see cref="KinematicTeleportDistance"/> metres in one step teleports it instead). After each
/// step the body's pose is written back to the transform. A kinematic body whose transform the game
/// sets every frame can name the velocity of that motion with <see cref="SetCarriedMotion"/>, so its
/// contacts feel the real pace and not the distance covered since the last step.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>A kinematic body moved farther than this in one step is teleported, not swept.</summary>
    public const float KinematicTeleportDistance = 5f;

    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private float maxDepenetrationVelocity = float.PositiveInfinity;
    private float maxAngularVelocity = 50f;
    private Vector3 centerOfMass;
    private bool centerOfMassSet;
    private RigidbodyConstraints constraints;
    private bool isKinematic;
    private bool useGravity = true;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    // Run-time registration, owned by the physics world.
    internal RigidBody? Body;
    internal PhysicsWorld? World;
    internal bool Queued;
    internal bool MassDirty;
    internal List<Collider> Colliders = [];
    internal List<WheelCollider> Wheels = [];
    internal List<Joint> Joints = [];
    internal Vector3 ForceAccumulator;
    internal Vector3 TorqueAccumulator;
    internal bool HasForces;
    internal int SeenVersion = int.MinValue;
    internal int Depth;
    internal bool HasMoveTarget;
    internal Vector3 MoveTargetPosition;
    internal Quaternion MoveTargetRotation = Quaternion.Identity;
    internal bool TeleportPending;
    internal bool HasCarriedMotion;
    internal Vector3 CarriedVelocity;
    internal Vector3 CarriedAngularVelocity;
    internal bool WheelMassDirty = true;
    internal bool HoldsSpareBody;
    internal Vector3 InertiaDiagonalFallback = new(0.1f);

    /// <summary>Mass in kilograms (at least 1e-4).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            var v = float.IsFinite(value) ? Math.Max(1e-4f, value) : 1f;
            if (v != mass)
            {
                mass = v;
                MarkMassDirty();
            }
        }
    }

    /// <summary>Linear drag: each step the velocity is divided by 1 + drag × step time.</summary>
    public float Drag
    {
        get => drag;
        set => drag = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Angular drag: each step the angular velocity is divided by 1 + drag × step time.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>Fastest speed, in metres per second, at which contacts may push this body out of an overlap.</summary>
    public float MaxDepenetrationVelocity
    {
        get => maxDepenetrationVelocity;
        set => maxDepenetrationVelocity = float.IsNaN(value) ? float.PositiveInfinity : Math.Max(0f, value);
    }

    /// <summary>Spin is limited to this many radians per second.</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set => maxAngularVelocity = float.IsNaN(value) ? 50f : Math.Max(0f, value);
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }
            isKinematic = value;
            if (Body is not null)
            {
                if (!value)
                {
                    // A released body keeps the motion it had while it was carried.
                    velocity = ToNumerics(Body.Velocity);
                    angularVelocity = ToNumerics(Body.AngularVelocity);
                }
                Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                Body.Velocity = value ? default : velocity;
                Body.AngularVelocity = value ? default : angularVelocity;
                Body.SetActivationState(true);
                HasMoveTarget = false;
                HasCarriedMotion = false;
                MarkMassDirty();
            }
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body is not null)
            {
                Body.AffectedByGravity = value;
            }
        }
    }

    /// <summary>Frozen world position axes and frozen rotation about the body's own axes.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            if (constraints != value)
            {
                constraints = value & RigidbodyConstraints.FreezeAll;
                MarkMassDirty();
            }
        }
    }

    /// <summary>True when rotation about all three axes is frozen.</summary>
    public bool FreezeRotation
    {
        get => (constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value
            ? constraints | RigidbodyConstraints.FreezeRotation
            : constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Centre of mass in the body's own frame (unscaled); by default the centre of its colliders.</summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMass;
        set
        {
            if (!Collider.IsFinite(value))
            {
                return;
            }
            centerOfMassSet = true;
            if (value != centerOfMass)
            {
                var old = centerOfMass;
                centerOfMass = value;
                World?.CenterOfMassChanged(this, old);
                WheelMassDirty = true;
            }
        }
    }

    /// <summary>Whether the centre of mass follows the colliders (true until <see cref="CenterOfMass"/> is set).</summary>
    internal bool AutomaticCenterOfMass => !centerOfMassSet;

    /// <summary>Goes back to the centre of the colliders.</summary>
    public void ResetCenterOfMass()
    {
        centerOfMassSet = false;
        MarkMassDirty();
    }

    internal void SetAutomaticCenterOfMass(Vector3 value)
    {
        if (value != centerOfMass)
        {
            var old = centerOfMass;
            centerOfMass = value;
            World?.CenterOfMassChanged(this, old);
            WheelMassDirty = true;
        }
    }

    public Vector3 WorldCenterOfMass => Body is not null ? ToNumerics(Body.Position) : Transform.TransformPoint(centerOfMass);

    /// <summary>Velocity of the centre of mass in metres per second.</summary>
    public Vector3 Velocity
    {
        get => Body is not null ? ToNumerics(Body.Velocity) : velocity;
        set
        {
            if (!Collider.IsFinite(value))
            {
                Log.Warning($"Ignored a non-finite velocity for \"{Name}\"");
                return;
            }
            velocity = value;
            if (Body is not null && !isKinematic)
            {
                Body.Velocity = value;
                Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in radians per second (world axes).</summary>
    public Vector3 AngularVelocity
    {
        get => Body is not null ? ToNumerics(Body.AngularVelocity) : angularVelocity;
        set
        {
            if (!Collider.IsFinite(value))
            {
                Log.Warning($"Ignored a non-finite angular velocity for \"{Name}\"");
                return;
            }
            angularVelocity = value;
            if (Body is not null && !isKinematic)
            {
                Body.AngularVelocity = value;
                Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Position of the body's object; setting it teleports the body.</summary>
    public Vector3 Position
    {
        get => Body is not null ? ToNumerics(Body.Position) - Vector3.Transform(centerOfMass, Rotation) : Transform.Position;
        set => Teleport(value, Rotation);
    }

    /// <summary>Rotation of the body's object; setting it teleports the body.</summary>
    public Quaternion Rotation
    {
        get => Body is not null ? Quaternion.Normalize(ToNumerics(Body.Orientation)) : Transform.Rotation;
        set => Teleport(Position, value);
    }

    /// <summary>Moves body and object to a pose at once, without sweeping through what lies between.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        if (!Collider.IsFinite(position) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W))
        {
            Log.Warning($"Ignored a non-finite pose for \"{Name}\"");
            return;
        }
        rotation = rotation.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(rotation);
        HasMoveTarget = false;
        HasCarriedMotion = false;
        Transform.SetPositionAndRotation(position, rotation);
        if (Body is not null)
        {
            Body.Position = position + Vector3.Transform(centerOfMass, rotation);
            Body.Orientation = rotation;
            Body.SetActivationState(true);
            SeenVersion = Transform.Version;
        }
    }

    /// <summary>
    /// Kinematic body moved through its transform: over the next step it travels at this velocity and spin
    /// (world axes, radians per second) and still ends exactly on the transform's pose. Ignored by a dynamic body.
    /// </summary>
    public void SetCarriedMotion(Vector3 velocity, Vector3 angularVelocity)
    {
        if (!isKinematic || !Collider.IsFinite(velocity) || !Collider.IsFinite(angularVelocity))
        {
            return;
        }
        HasCarriedMotion = true;
        CarriedVelocity = velocity;
        CarriedAngularVelocity = angularVelocity;
    }

    /// <summary>Kinematic body: moves to the position during the next step, pushing what it meets. Dynamic body: teleports.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!Collider.IsFinite(position))
        {
            return;
        }
        if (!isKinematic || Body is null)
        {
            Position = position;
            return;
        }
        if (!HasMoveTarget)
        {
            MoveTargetRotation = Rotation;
        }
        HasMoveTarget = true;
        MoveTargetPosition = position;
    }

    /// <summary>Kinematic body: turns to the rotation during the next step. Dynamic body: teleports.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-12f)
        {
            return;
        }
        if (!isKinematic || Body is null)
        {
            Rotation = rotation;
            return;
        }
        if (!HasMoveTarget)
        {
            MoveTargetPosition = Position;
        }
        HasMoveTarget = true;
        MoveTargetRotation = Quaternion.Normalize(rotation);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => ApplyLinear(force, mode, null);

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force in the body's own frame.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>A force at a world point: it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Collider.IsFinite(position))
        {
            return;
        }
        ApplyLinear(force, mode, position);
    }

    /// <summary>A torque about world axes (newton-metres for <see cref="ForceMode.Force"/>).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Collider.IsFinite(torque) || isKinematic)
        {
            return;
        }
        EnsureBody();
        switch (mode)
        {
            case ForceMode.Force:
                TorqueAccumulator += torque;
                HasForces = true;
                World?.NoteForces(this);
                break;
            case ForceMode.Acceleration:
                TorqueAccumulator += World?.InertiaTimes(this, torque) ?? torque;
                HasForces = true;
                World?.NoteForces(this);
                break;
            case ForceMode.Impulse:
                AngularVelocity += World?.InverseInertiaTimes(this, torque) ?? torque;
                break;
            case ForceMode.VelocityChange:
                AngularVelocity += World?.MaskRotation(this, torque) ?? torque;
                break;
        }
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    /// <summary>A torque about the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/>. The push falls off linearly
    /// from full at the centre to nothing at <paramref name="explosionRadius"/> (a radius of 0 or less
    /// pushes with full force at any distance). The push acts on the centre of mass, along the
    /// direction from the centre moved down by <paramref name="upwardsModifier"/>, so a positive
    /// modifier lifts the body.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(explosionForce) || !Collider.IsFinite(explosionPosition) || float.IsNaN(explosionRadius))
        {
            return;
        }
        var com = WorldCenterOfMass;
        var distance = Vector3.Distance(com, explosionPosition);
        var falloff = 1f;
        if (explosionRadius > 0f)
        {
            if (distance >= explosionRadius)
            {
                return;
            }
            falloff = 1f - (distance / explosionRadius);
        }
        var origin = explosionPosition;
        if (float.IsFinite(upwardsModifier))
        {
            origin.Y -= upwardsModifier;
        }
        var dir = VectorMath.NormalizedOrZero(com - origin);
        if (dir == Vector3.Zero)
        {
            dir = Vector3.UnitY;
        }
        AddForce(dir * (explosionForce * falloff), mode);
    }

    /// <summary>Velocity in metres per second of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Velocity of a point given in the body's own frame.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    /// <summary>Puts the body to sleep at the start of the next step (it wakes when touched or pushed).</summary>
    public void Sleep() => Body?.SetActivationState(false);

    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>True while the simulation does not move the body because it came to rest.</summary>
    public bool IsSleeping() => Body is not null && !Body.IsActive;

    private void ApplyLinear(Vector3 force, ForceMode mode, Vector3? atPoint)
    {
        if (!Collider.IsFinite(force) || isKinematic)
        {
            return;
        }
        EnsureBody();
        var arm = atPoint.HasValue ? atPoint.Value - WorldCenterOfMass : Vector3.Zero;
        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Acceleration:
                var f = mode == ForceMode.Acceleration ? force * mass : force;
                ForceAccumulator += f;
                if (atPoint.HasValue)
                {
                    TorqueAccumulator += Vector3.Cross(arm, f);
                }
                HasForces = true;
                World?.NoteForces(this);
                break;
            case ForceMode.Impulse:
            case ForceMode.VelocityChange:
                var j = mode == ForceMode.VelocityChange ? force * mass : force;
                if (Body is null)
                {
                    velocity += j / mass;
                    return;
                }
                World!.ApplyImpulseNow(this, j, arm);
                break;
        }
    }

    /// <summary>A body added this frame exists in the simulation only after the next sync: do it now.</summary>
    private void EnsureBody()
    {
        if (Body is null)
        {
            World?.Sync();
        }
    }

    internal void MarkMassDirty()
    {
        WheelMassDirty = true;
        if (World is not null)
        {
            MassDirty = true;
            World.Enqueue(this);
        }
    }

    internal Vector3 StoredVelocity => velocity;

    internal Vector3 StoredAngularVelocity => angularVelocity;

    internal bool WantsRegistration => !IsDestroyed && !GameObject.IsDestroyed && GameObject.ActiveInHierarchy;

    internal override void OnActivationChanged(bool active)
    {
        if (active)
        {
            PhysicsSystem.WorldFor(GameObject.Scene).Enqueue(this);
        }
        else
        {
            World?.Enqueue(this);
        }
    }

    internal override void OnDestroyInternal() => World?.Enqueue(this);

    protected internal override void OnCloned(Component original)
    {
        Body = null;
        World = null;
        Queued = false;
        MassDirty = false;
        Colliders = [];
        Wheels = [];
        Joints = [];
        ForceAccumulator = default;
        TorqueAccumulator = default;
        HasForces = false;
        SeenVersion = int.MinValue;
        HasMoveTarget = false;
        TeleportPending = false;
        HasCarriedMotion = false;
        WheelMassDirty = true;
        HoldsSpareBody = false;
        if (original is Rigidbody rb && rb.Body is not null)
        {
            velocity = rb.Velocity;
            angularVelocity = rb.AngularVelocity;
        }
    }

    internal static Vector3 ToNumerics(Jitter2.LinearMath.JVector v) => new(v.X, v.Y, v.Z);

    internal static Quaternion ToNumerics(Jitter2.LinearMath.JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
