using System.Numerics;
using Jitter2;
using JWorld = Jitter2.World;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace SirenRider.Engine.Physics;

/// <summary>
/// The simulation of one scene: the engine world, the bodies and colliders registered in it,
/// and the bookkeeping that turns the engine's contacts into collision and trigger reports.
/// Registrations are queued by the components and applied at the next sync (the start of a
/// step or a query), so the order in which bodies and colliders appear does not matter.
/// </summary>
internal sealed partial class PhysicsWorld : IBroadPhaseFilter
{
    private readonly List<Rigidbody> bodies = [];
    private readonly List<Collider> staticColliders = [];
    private List<Component> queue = [];
    private List<Component> processing = [];
    private readonly List<Collider> scratchColliders = [];
    private readonly List<Joint> scratchJoints = [];
    // Engine bodies of rigid bodies that were switched off, parked shapeless and asleep for reuse:
    // the engine cannot take a removed body back, and making a new one each time allocates.
    private readonly Stack<RigidBody> spareBodies = new();
    private readonly Dictionary<ulong, Collider> shapeOwners = [];
    private readonly RigidBody staticBody;
    private bool bodyOrderDirty;
    private bool warnedNonConvex;

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        World = new JWorld();
        World.BroadPhaseFilter = this;
        World.AllowDeactivation = true;
        staticBody = World.CreateRigidBody();
        staticBody.MotionType = MotionType.Static;
        staticBody.Tag = this;
        World.PreSubStep += OnPreSubStep;
        World.PostSubStep += OnPostSubStep;
        ApplySettings();
        InitQueries();
    }

    internal Scene Scene { get; }

    internal JWorld World { get; }

    internal bool Dropped { get; private set; }

    internal IReadOnlyList<Rigidbody> Bodies => bodies;

    internal void ApplySettings()
    {
        World.Gravity = Physics.Gravity;
        World.SubstepCount = Physics.SubstepCount;
        World.SolverIterations = (Physics.SolverIterations, Physics.RelaxationIterations);
        World.SolveMode = Jitter2.SolveMode.Deterministic;
    }

    internal void Drop()
    {
        if (Dropped)
        {
            return;
        }
        Dropped = true;
        foreach (var rb in bodies)
        {
            rb.Body = null;
            rb.World = null;
            rb.Colliders.Clear();
            rb.Wheels.Clear();
            rb.Joints.Clear();
        }
        foreach (var c in staticColliders)
        {
            c.World = null;
            c.Shapes.Clear();
        }
        bodies.Clear();
        staticColliders.Clear();
        queue.Clear();
        spareBodies.Clear();
        World.Dispose();
    }

    // ---- registration queue ----------------------------------------------------------------

    internal void Enqueue(Rigidbody rb)
    {
        if (Dropped)
        {
            return;
        }
        rb.World ??= this;
        if (!rb.Queued)
        {
            rb.Queued = true;
            queue.Add(rb);
        }
    }

    internal void Enqueue(Collider c)
    {
        if (Dropped)
        {
            return;
        }
        c.World ??= this;
        if (!c.Queued)
        {
            c.Queued = true;
            queue.Add(c);
        }
    }

    internal void Enqueue(Joint j)
    {
        if (Dropped)
        {
            return;
        }
        j.World ??= this;
        if (!j.Queued)
        {
            j.Queued = true;
            queue.Add(j);
        }
    }

    /// <summary>Applies every queued change: bodies first, then colliders, then mass, then joints.</summary>
    internal void Sync()
    {
        // Changes made while a pass runs (a new body claiming colliders) go to the next pass.
        for (var pass = 0; pass < 8 && !Dropped && queue.Count > 0; pass++)
        {
            (processing, queue) = (queue, processing);
            RunPass(processing);
            processing.Clear();
        }
    }

    private void RunPass(List<Component> items)
    {
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i] is Rigidbody rb)
            {
                SyncBody(rb);
            }
        }
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i] is Collider c)
            {
                c.Queued = false;
                SafeSync(c);
            }
        }
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i] is Rigidbody rb && rb.MassDirty && rb.Body is not null)
            {
                UpdateMass(rb);
            }
        }
        for (var i = 0; i < items.Count; i++)
        {
            switch (items[i])
            {
                case Joint j:
                    j.Queued = false;
                    SyncJoint(j);
                    break;
                case Rigidbody rb:
                    rb.Queued = false;
                    break;
            }
        }
    }

    private void SafeSync(Collider c)
    {
        try
        {
            SyncCollider(c);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{c.GetType().Name} on \"{c.Name}\" could not be added to the physics world");
            RemoveCollider(c);
        }
    }

    private void SyncBody(Rigidbody rb)
    {
        var wanted = rb.WantsRegistration && rb.GameObject.Scene == Scene;
        if (wanted && rb.Body is null)
        {
            CreateBody(rb);
        }
        else if (!wanted && rb.Body is not null)
        {
            RemoveBody(rb);
        }
        if (!wanted)
        {
            rb.MassDirty = false;
            if (rb.IsDestroyed)
            {
                if (rb.HoldsSpareBody)
                {
                    // The body it left parked is no longer needed by anyone coming back.
                    rb.HoldsSpareBody = false;
                    DiscardSpareBody();
                }
                rb.World = null;
            }
        }
    }

    private RigidBody TakeBody()
    {
        if (spareBodies.TryPop(out var spare))
        {
            return spare;
        }
        var body = World.CreateRigidBody();
        body.BeginCollide += OnBeginCollide;
        body.EndCollide += OnEndCollide;
        return body;
    }

    /// <summary>Parks an engine body that lost its shapes, joints and contacts: static, asleep, untagged.</summary>
    private void ParkBody(RigidBody body)
    {
        body.Tag = null;
        body.MotionType = MotionType.Static;
        body.ClearContactCache();
        body.SetActivationState(false);
        spareBodies.Push(body);
    }

    private void DiscardSpareBody()
    {
        if (spareBodies.TryPop(out var body))
        {
            World.Remove(body);
        }
    }

    private void CreateBody(Rigidbody rb)
    {
        var body = TakeBody();
        rb.HoldsSpareBody = false;
        // Motion type first: a parked body is static, and a static body takes no velocity.
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.Tag = rb;
        body.Damping = (0f, 0f);
        body.Friction = 0.6f;
        body.Restitution = 0f;
        var t = rb.Transform;
        var rot = t.Rotation;
        body.Orientation = rot;
        body.Position = t.Position + Vector3.Transform(rb.CenterOfMass, rot);
        body.AffectedByGravity = rb.UseGravity;
        rb.Body = body;
        rb.World = this;
        rb.SeenVersion = t.Version;
        rb.HasMoveTarget = false;
        rb.HasCarriedMotion = false;
        rb.MassDirty = true;
        body.SetMassInertia(Math.Max(rb.Mass, 1e-4f));
        body.Velocity = rb.IsKinematic ? JVector.Zero : rb.StoredVelocity;
        body.AngularVelocity = rb.IsKinematic ? JVector.Zero : rb.StoredAngularVelocity;
        body.SetActivationState(true);
        rb.Depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            rb.Depth++;
        }
        bodies.Add(rb);
        bodyOrderDirty = true;
        // Colliders below this body (down to the next body) now belong to it.
        scratchColliders.Clear();
        rb.GameObject.CollectInChildren(scratchColliders, includeInactive: false);
        foreach (var c in scratchColliders)
        {
            if (c.World is null || c.Owner != rb)
            {
                Enqueue(c);
            }
        }
        scratchColliders.Clear();
        rb.GameObject.GetComponents(scratchJoints);
        foreach (var j in scratchJoints)
        {
            Enqueue(j);
        }
        scratchJoints.Clear();
    }

    private void RemoveBody(Rigidbody rb)
    {
        var body = rb.Body!;
        if (!rb.IsKinematic)
        {
            // Keep the motion so a body switched off and on again carries on.
            rb.Velocity = Rigidbody.ToNumerics(body.Velocity);
            rb.AngularVelocity = Rigidbody.ToNumerics(body.AngularVelocity);
        }
        // A joint takes itself off both its bodies' lists when destroyed.
        for (var i = rb.Joints.Count - 1; i >= 0; i--)
        {
            if (i < rb.Joints.Count)
            {
                var j = rb.Joints[i];
                j.Destroy();
                Enqueue(j);
            }
        }
        rb.Joints.Clear();
        foreach (var c in rb.Colliders)
        {
            DetachShapes(c);
            c.Owner = null;
            Enqueue(c);
        }
        rb.Colliders.Clear();
        foreach (var w in rb.Wheels)
        {
            w.Owner = null;
            Enqueue(w);
        }
        rb.Wheels.Clear();
        ForgetBodyContacts(body);
        if (rb.IsDestroyed || rb.GameObject.IsDestroyed || rb.GameObject.Scene != Scene)
        {
            // Nobody comes back for it: a body moved to another scene is made anew there.
            World.Remove(body);
        }
        else
        {
            ParkBody(body);
            rb.HoldsSpareBody = true;
        }
        rb.Body = null;
        bodies.Remove(rb);
        forceBodies.Remove(rb);
    }

    /// <summary>The nearest registered rigid body at or above the collider's object.</summary>
    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var list = t.GameObject.Components;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is Rigidbody rb && rb.Body is not null && !rb.IsDestroyed)
                {
                    return rb;
                }
            }
        }
        return null;
    }

    private void SyncCollider(Collider c)
    {
        var wanted = c.WantsRegistration && c.GameObject.Scene == Scene;
        if (!wanted)
        {
            RemoveCollider(c);
            if (c.IsDestroyed || c.GameObject.IsDestroyed)
            {
                c.SpareShape = null;
            }
            if (c.IsDestroyed)
            {
                c.World = null;
            }
            return;
        }
        var owner = FindOwner(c);
        // Rebuild from scratch: colliders change rarely, and this keeps one path for every change.
        RemoveCollider(c);
        c.World = this;
        c.Owner = owner;
        if (c is WheelCollider wheel)
        {
            if (owner is null)
            {
                Log.Warning($"Wheel collider on \"{c.Name}\" has no rigid body above it; it does nothing");
            }
            else
            {
                owner.Wheels.Add(wheel);
                owner.WheelMassDirty = true;
                wheel.ResetState();
            }
            return;
        }
        if (owner is null)
        {
            staticColliders.Add(c);
            AddShapes(c, staticBody, Vector3.Zero, Quaternion.Identity, Vector3.Zero);
        }
        else
        {
            owner.Colliders.Add(c);
            var rot = owner.Transform.Rotation;
            AddShapes(c, owner.Body!, owner.Transform.Position, rot, owner.CenterOfMass);
            owner.MassDirty = true;
            Enqueue(owner);
        }
        c.SeenVersion = c.Transform.Version;
    }

    /// <summary>Builds the collider's shapes in the frame of <paramref name="body"/> (origin at <paramref name="com"/>).</summary>
    private void AddShapes(Collider c, RigidBody body, Vector3 framePosition, Quaternion frameRotation, Vector3 com)
    {
        var t = c.Transform;
        var inv = Quaternion.Inverse(frameRotation);
        var scale = t.LossyScale;
        c.LocalRotation = Quaternion.Normalize(inv * t.Rotation);
        c.LocalPosition = Vector3.Transform(t.TransformPoint(c.Center) - framePosition, inv);
        if (c.IsTriangleMesh)
        {
            AddTriangleShapes((MeshCollider)c, body, framePosition, inv, com);
            return;
        }
        var local = c is CapsuleCollider capsule ? c.LocalRotation * capsule.AxisRotation : c.LocalRotation;
        var matrix = JMatrix.CreateFromQuaternion(local);
        var spare = c.SpareShape;
        c.SpareShape = null;
        if (spare is not null && spare.Version == c.ShapeVersion && spare.Scale == scale && spare.RigidBody is null)
        {
            // Same collider, same size: the shape it had before is as good as a new one.
            spare.Translation = c.LocalPosition - com;
            spare.Transformation = matrix;
            AddShape(c, body, spare);
            return;
        }
        var baseShape = c.CreateShape(scale);
        if (baseShape is null)
        {
            return;
        }
        AddShape(c, body, new ColliderShape(baseShape, c, c.LocalPosition - com, matrix, c.ShapeVersion, scale));
    }

    // Kept apart from AddShapes: the mapping closure would otherwise be allocated on every call.
    private void AddTriangleShapes(MeshCollider mesh, RigidBody body, Vector3 framePosition, Quaternion inv, Vector3 com)
    {
        if (!mesh.HasValidMesh(out var problem))
        {
            Log.Warning($"Mesh collider on \"{mesh.Name}\" is ignored: {problem}");
            return;
        }
        if (body != staticBody && !mesh.Owner!.IsKinematic && !warnedNonConvex)
        {
            warnedNonConvex = true;
            Log.Warning($"Mesh collider on \"{mesh.Name}\" is not convex but moves with a dynamic body; it collides as a surface only");
        }
        var t = mesh.Transform;
        var tri = mesh.BuildTriangleMesh(v => Vector3.Transform(t.TransformPoint(v) - framePosition, inv) - com);
        if (tri is null)
        {
            return;
        }
        for (var i = 0; i < tri.Indices.Length; i++)
        {
            AddShape(mesh, body, new MeshTriangleShape(tri, i, mesh));
        }
    }

    private void AddShape(Collider c, RigidBody body, RigidBodyShape shape)
    {
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shapes.Add(shape);
        shapeOwners[shape.ShapeId] = c;
    }

    private void RemoveCollider(Collider c)
    {
        if (c is WheelCollider wheel)
        {
            if (c.Owner is not null)
            {
                c.Owner.Wheels.Remove(wheel);
                c.Owner.WheelMassDirty = true;
            }
            wheel.ResetState();
            c.Owner = null;
            return;
        }
        if (c.Shapes.Count == 0 && c.Owner is null)
        {
            staticColliders.Remove(c);
            return;
        }
        DetachShapes(c);
        if (c.Owner is not null)
        {
            c.Owner.Colliders.Remove(c);
            c.Owner.MassDirty = true;
            Enqueue(c.Owner);
        }
        else
        {
            staticColliders.Remove(c);
        }
        c.Owner = null;
    }

    private void DetachShapes(Collider c)
    {
        if (c.Shapes.Count == 0)
        {
            return;
        }
        ForgetColliderContacts(c);
        var body = c.Shapes[0].RigidBody;
        foreach (var s in c.Shapes)
        {
            shapeOwners.Remove(s.ShapeId);
            if (body is not null && s.RigidBody == body)
            {
                body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
        }
        // Kept so switching the collider off and on again does not build its shape anew.
        if (c.Shapes.Count == 1 && c.Shapes[0] is ColliderShape cs && cs.RigidBody is null)
        {
            c.SpareShape = cs;
        }
        c.Shapes.Clear();
    }

    // ---- mass, inertia, centre of mass -----------------------------------------------------------

    /// <summary>
    /// Mass properties from the body's non-trigger shapes at uniform density, scaled to the body's
    /// mass; inertia is taken about the shapes' own centre, so moving the centre of mass does not
    /// make the body sluggish. Frozen rotation axes get zero inverse inertia in the body frame.
    /// </summary>
    private void UpdateMass(Rigidbody rb)
    {
        rb.MassDirty = false;
        var body = rb.Body!;
        double volume = 0;
        var firstMoment = Vector3.Zero;
        var inertia = JSymmetricMatrix.Zero;
        foreach (var c in rb.Colliders)
        {
            if (c.IsTrigger)
            {
                continue;
            }
            foreach (var s in c.Shapes)
            {
                if (s is not ColliderShape)
                {
                    continue;
                }
                s.CalculateMassInertia(out var I, out var com, out var m);
                if (!(m > 0f) || !float.IsFinite(m))
                {
                    continue;
                }
                volume += m;
                firstMoment += Rigidbody.ToNumerics(com) * m;
                inertia = JSymmetricMatrix.Add(inertia, I);
            }
        }
        var mass = rb.Mass;
        // Row-major 3×3 matrices on the stack: bodies switched on in play must not allocate.
        Span<double> iCentroid = stackalloc double[9];
        if (volume > 1e-12)
        {
            var c = firstMoment / (float)volume;
            // Shift the inertia from the frame origin to the shapes' centroid (parallel axis theorem).
            var v = (float)volume;
            var cc = c.LengthSquared();
            var k = mass / volume;
            iCentroid[0] = (inertia.M11 - (v * (cc - (c.X * c.X)))) * k;
            iCentroid[1] = iCentroid[3] = (inertia.M12 + (v * c.X * c.Y)) * k;
            iCentroid[2] = iCentroid[6] = (inertia.M13 + (v * c.X * c.Z)) * k;
            iCentroid[4] = (inertia.M22 - (v * (cc - (c.Y * c.Y)))) * k;
            iCentroid[5] = iCentroid[7] = (inertia.M23 + (v * c.Y * c.Z)) * k;
            iCentroid[8] = (inertia.M33 - (v * (cc - (c.Z * c.Z)))) * k;
            if (rb.AutomaticCenterOfMass && c.LengthSquared() > 1e-12f)
            {
                rb.SetAutomaticCenterOfMass(rb.CenterOfMass + c);
            }
        }
        else
        {
            var d = rb.InertiaDiagonalFallback * mass;
            iCentroid[0] = d.X;
            iCentroid[4] = d.Y;
            iCentroid[8] = d.Z;
        }
        Span<double> inv = stackalloc double[9];
        InvertWithLocks(iCentroid, rb.Constraints, inv);
        var invSym = new JSymmetricMatrix((float)inv[0], (float)inv[1], (float)inv[2], (float)inv[4], (float)inv[5], (float)inv[8]);
        body.SetMassInertia(in invSym, 1f / mass, setAsInverse: true);
        var allowed = MotionAxes.All;
        if ((rb.Constraints & RigidbodyConstraints.FreezePositionX) != 0)
        {
            allowed &= ~MotionAxes.LinearX;
        }
        if ((rb.Constraints & RigidbodyConstraints.FreezePositionY) != 0)
        {
            allowed &= ~MotionAxes.LinearY;
        }
        if ((rb.Constraints & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            allowed &= ~MotionAxes.LinearZ;
        }
        if (body.AllowedMotion != allowed)
        {
            body.AllowedMotion = allowed;
        }
        rb.WheelMassDirty = true;
    }

    /// <summary>Inverse of the inertia restricted to the free rotation axes; frozen axes get zero (row-major 3×3).</summary>
    private static void InvertWithLocks(ReadOnlySpan<double> m, RigidbodyConstraints constraints, Span<double> result)
    {
        Span<int> free = stackalloc int[3];
        var n = 0;
        if ((constraints & RigidbodyConstraints.FreezeRotationX) == 0)
        {
            free[n++] = 0;
        }
        if ((constraints & RigidbodyConstraints.FreezeRotationY) == 0)
        {
            free[n++] = 1;
        }
        if ((constraints & RigidbodyConstraints.FreezeRotationZ) == 0)
        {
            free[n++] = 2;
        }
        result.Clear();
        switch (n)
        {
            case 1:
            {
                var a = m[(free[0] * 3) + free[0]];
                result[(free[0] * 3) + free[0]] = a > 1e-12 ? 1.0 / a : 0.0;
                break;
            }
            case 2:
            {
                int i = free[0], j = free[1];
                double a = m[(i * 3) + i], b = m[(i * 3) + j], d = m[(j * 3) + j];
                var det = (a * d) - (b * b);
                if (Math.Abs(det) > 1e-18)
                {
                    result[(i * 3) + i] = d / det;
                    result[(i * 3) + j] = result[(j * 3) + i] = -b / det;
                    result[(j * 3) + j] = a / det;
                }
                break;
            }
            case 3:
            {
                var c00 = (m[4] * m[8]) - (m[5] * m[7]);
                var c01 = (m[5] * m[6]) - (m[3] * m[8]);
                var c02 = (m[3] * m[7]) - (m[4] * m[6]);
                var det = (m[0] * c00) + (m[1] * c01) + (m[2] * c02);
                if (Math.Abs(det) < 1e-24)
                {
                    break;
                }
                var id = 1.0 / det;
                result[0] = c00 * id;
                result[3] = c01 * id;
                result[6] = c02 * id;
                result[1] = ((m[2] * m[7]) - (m[1] * m[8])) * id;
                result[4] = ((m[0] * m[8]) - (m[2] * m[6])) * id;
                result[7] = ((m[1] * m[6]) - (m[0] * m[7])) * id;
                result[2] = ((m[1] * m[5]) - (m[2] * m[4])) * id;
                result[5] = ((m[2] * m[3]) - (m[0] * m[5])) * id;
                result[8] = ((m[0] * m[4]) - (m[1] * m[3])) * id;
                break;
            }
        }
    }

    /// <summary>The centre of mass moved inside the body: shift its shapes and the engine body's origin.</summary>
    internal void CenterOfMassChanged(Rigidbody rb, Vector3 oldCom)
    {
        var body = rb.Body;
        if (body is null)
        {
            return;
        }
        var com = rb.CenterOfMass;
        var delta = com - oldCom;
        foreach (var c in rb.Colliders)
        {
            foreach (var s in c.Shapes)
            {
                if (s is ColliderShape cs)
                {
                    cs.Translation = c.LocalPosition - com;
                }
            }
            if (c.IsTriangleMesh)
            {
                Enqueue(c);
            }
        }
        var rot = Rigidbody.ToNumerics(body.Orientation);
        var shift = Vector3.Transform(delta, rot);
        var w = Rigidbody.ToNumerics(body.AngularVelocity);
        var v = Rigidbody.ToNumerics(body.Velocity);
        var pos = Rigidbody.ToNumerics(body.Position) + shift;
        // Direct writes keep the contact cache: the body did not move, only its reference point.
        body.Data.Position = pos;
        if (!rb.IsKinematic)
        {
            body.Data.Velocity = v + Vector3.Cross(w, shift);
        }
    }

    // ---- filtering ----------------------------------------------------------------------------------

    internal static Collider? OwnerOf(IDynamicTreeProxy proxy) => proxy switch
    {
        ColliderShape cs => cs.Owner,
        MeshTriangleShape ms => ms.Owner,
        _ => null,
    };

    /// <summary>
    /// Decides per pair of overlapping bounding boxes, every step: pairs of two static colliders,
    /// of ignored layers or pairs, and of joined rag-doll limbs never collide; a trigger never
    /// pushes, its pair is kept for the overlap test after the step.
    /// </summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = OwnerOf(proxyA);
        var b = OwnerOf(proxyB);
        if (a is null || b is null)
        {
            return a is null && b is null;
        }
        var ra = a.Owner;
        var rb = b.Owner;
        if (ra is null && rb is null)
        {
            return false;
        }
        if (!Physics.MayCollide(a, b))
        {
            return false;
        }
        if (ra is not null && rb is not null && ra.Joints.Count > 0 && rb.Joints.Count > 0 && Joint.KeepsApart(ra, rb))
        {
            return false;
        }
        if (a.IsTrigger || b.IsTrigger)
        {
            AddTriggerCandidate((RigidBodyShape)proxyA, (RigidBodyShape)proxyB);
            return false;
        }
        // The engine never makes contacts unless one side is dynamic: spare it the pair.
        return (ra is not null && !ra.IsKinematic) || (rb is not null && !rb.IsKinematic);
    }
}

internal sealed partial class PhysicsWorld
{
    private void SyncJoint(Joint j)
    {
        j.Destroy();
        if (!j.WantsRegistration || j.GameObject.Scene != Scene)
        {
            if (j.IsDestroyed)
            {
                j.World = null;
            }
            return;
        }
        var a = j.GameObject.GetComponent<Rigidbody>();
        if (a?.Body is null)
        {
            // Made when the body on this object exists (the body queues its joints).
            return;
        }
        var connected = j.ConnectedBody;
        if (connected is not null && (connected.IsDestroyed || connected.Body is null || connected.World != this))
        {
            return;
        }
        if (connected == a)
        {
            Log.Warning($"Joint on \"{j.Name}\" is connected to its own body; it does nothing");
            return;
        }
        try
        {
            j.CreateConstraints(World, a.Body, connected?.Body ?? World.NullBody, j.Transform.TransformPoint(j.Anchor));
            j.BodyA = a;
            j.BodyB = connected;
            a.Joints.Add(j);
            connected?.Joints.Add(j);
            // Limbs that touched before being joined must not keep pushing each other apart.
            if (connected is not null && !j.EnableCollision)
            {
                a.Body.ClearContactCache();
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Joint on \"{j.Name}\" could not be made");
            j.Destroy();
        }
    }
}
