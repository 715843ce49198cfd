using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace SirenRider.Engine.Physics;

/// <summary>
/// Ties the rigid body on this object to <see cref="ConnectedBody"/> (or to the world when it is
/// null) at <see cref="Anchor"/>, given in this object's frame. The joint is made from the bodies'
/// poses at the moment both exist in the simulation. Joined bodies do not collide with each other
/// unless <see cref="EnableCollision"/> is set.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? connectedBody;
    private Vector3 anchor;
    private bool enableCollision;

    internal PhysicsWorld? World;
    internal bool Queued;
    internal List<Constraint> Constraints = [];
    internal Rigidbody? BodyA;
    internal Rigidbody? BodyB;

    public Rigidbody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            if (connectedBody != value)
            {
                connectedBody = value;
                Rebuild();
            }
        }
    }

    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            if (anchor != value && Collider.IsFinite(value))
            {
                anchor = value;
                Rebuild();
            }
        }
    }

    public bool EnableCollision
    {
        get => enableCollision;
        set => enableCollision = value;
    }

    internal bool WantsRegistration => !IsDestroyed && !GameObject.IsDestroyed && GameObject.ActiveInHierarchy;

    protected void Rebuild() => World?.Enqueue(this);

    /// <summary>Adds the engine constraints between two bodies (the second may be the world's fixed body).</summary>
    internal abstract void CreateConstraints(Jitter2.World world, Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b, Vector3 worldAnchor);

    internal void Destroy()
    {
        foreach (var c in Constraints)
        {
            if (c.IsValid && World is not null && !World.Dropped)
            {
                World.World.Remove(c);
            }
        }
        Constraints.Clear();
        BodyA?.Joints.Remove(this);
        BodyB?.Joints.Remove(this);
        BodyA = null;
        BodyB = null;
    }

    /// <summary>True when a joint between the two bodies keeps them from colliding.</summary>
    internal static bool KeepsApart(Rigidbody a, Rigidbody b)
    {
        var list = a.Joints;
        for (var i = 0; i < list.Count; i++)
        {
            var j = list[i];
            if (!j.enableCollision && ((j.BodyA == a && j.BodyB == b) || (j.BodyA == b && j.BodyB == a)))
            {
                return true;
            }
        }
        return false;
    }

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
        World = null;
        Queued = false;
        Constraints = [];
        BodyA = null;
        BodyB = null;
    }

    internal static JVector ToJ(Vector3 v) => v;
}

/// <summary>
/// A ball-and-socket joint for rag-doll limbs: the limb turns freely about the anchor, its
/// <see cref="Axis"/> may swing away from the parent's by up to the swing limit (a cone) and
/// twist about itself between <see cref="LowTwistLimit"/> and <see cref="HighTwistLimit"/> degrees.
/// </summary>
public sealed class CharacterJoint : Joint
{
    private Vector3 axis = Vector3.UnitX;
    private Vector3 swingAxis = Vector3.UnitY;
    private float lowTwistLimit = -20f;
    private float highTwistLimit = 70f;
    private float swing1Limit = 40f;
    private float swing2Limit = 40f;

    /// <summary>Twist axis in this object's frame.</summary>
    public Vector3 Axis
    {
        get => axis;
        set => SetAxis(ref axis, value);
    }

    /// <summary>Swing axis in this object's frame.</summary>
    public Vector3 SwingAxis
    {
        get => swingAxis;
        set => SetAxis(ref swingAxis, value);
    }

    public float LowTwistLimit
    {
        get => lowTwistLimit;
        set => SetAngle(ref lowTwistLimit, value, -180f);
    }

    public float HighTwistLimit
    {
        get => highTwistLimit;
        set => SetAngle(ref highTwistLimit, value, -180f);
    }

    /// <summary>Largest swing in degrees about the swing axis.</summary>
    public float Swing1Limit
    {
        get => swing1Limit;
        set => SetAngle(ref swing1Limit, value, 0f);
    }

    /// <summary>Largest swing in degrees about the third axis; the cone uses the larger of the two.</summary>
    public float Swing2Limit
    {
        get => swing2Limit;
        set => SetAngle(ref swing2Limit, value, 0f);
    }

    private void SetAxis(ref Vector3 field, Vector3 value)
    {
        if (Collider.IsFinite(value) && value.LengthSquared() > 1e-12f && value != field)
        {
            field = value;
            Rebuild();
        }
    }

    private void SetAngle(ref float field, float value, float min)
    {
        if (float.IsFinite(value) && value != field)
        {
            field = Math.Clamp(value, min, 180f);
            Rebuild();
        }
    }

    internal override void CreateConstraints(Jitter2.World world, Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b, Vector3 worldAnchor)
    {
        var worldAxis = Vector3.Normalize(Transform.TransformDirection(axis));
        var socket = world.CreateConstraint<BallSocket>(a, b);
        socket.Initialize(ToJ(worldAnchor));
        Constraints.Add(socket);
        var swing = Math.Max(swing1Limit, swing2Limit);
        if (swing < 180f)
        {
            var cone = world.CreateConstraint<ConeLimit>(a, b);
            cone.Initialize(ToJ(worldAxis), AngularLimit.FromDegree(0f, Math.Max(swing, 0.5f)));
            Constraints.Add(cone);
        }
        var low = Math.Min(lowTwistLimit, highTwistLimit);
        var high = Math.Max(lowTwistLimit, highTwistLimit);
        if (high - low < 360f)
        {
            var twist = world.CreateConstraint<TwistAngle>(a, b);
            twist.Initialize(ToJ(worldAxis), ToJ(worldAxis), AngularLimit.FromDegree(low, Math.Max(high, low + 0.5f)));
            Constraints.Add(twist);
        }
    }
}

/// <summary>Holds two bodies together rigidly in their present relative pose.</summary>
public sealed class FixedJoint : Joint
{
    internal override void CreateConstraints(Jitter2.World world, Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b, Vector3 worldAnchor)
    {
        var socket = world.CreateConstraint<BallSocket>(a, b);
        socket.Initialize(ToJ(worldAnchor));
        Constraints.Add(socket);
        var angle = world.CreateConstraint<FixedAngle>(a, b);
        angle.Initialize();
        Constraints.Add(angle);
    }
}
