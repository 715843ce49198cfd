/*
 * Advances the physics world by one fixed step and turns the outcome into transform poses and
 * enter or exit calls on behaviours. Step carries transforms into the bodies, runs the engine
 * step, writes poses back, tests trigger overlaps and then delivers reports. The contact and
 * sub-step handlers fill pair records and queue events, and no handler of the game is called until
 * DeliverEvents runs at the end. Records and pairs go back to their pools only after the lists and
 * events that point at them have been used, so the order of calls in Step matters.
 */
using System.Numerics;
using Jitter2;
using JWorld = Jitter2.World;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using SirenRider.Engine.Mathematics;

namespace SirenRider.Engine.Physics;

internal sealed partial class PhysicsWorld
{
    private enum EventKind
    {
        CollisionEnter,
        CollisionExit,
        TriggerEnter,
        TriggerExit,
    }

    /// <summary>
    /// Pair is set for CollisionEnter alone, since the other kinds carry no points or impulse. For
    /// trigger events A is the trigger and B the other collider.
    /// </summary>
    private readonly record struct PendingEvent(EventKind Kind, Collider A, Collider B, ContactPair? Pair);

    /// <summary>A pair of colliders in contact, over all the engine contacts (arbiters) between their shapes.</summary>
    private sealed class ContactPair
    {
        /// <summary>
        /// One arbiter gives up to four points, so two full arbiters fill a pair. AddPoint drops
        /// whatever comes after that.
        /// </summary>
        internal const int MaxPoints = 8;
        internal Collider A = null!;
        internal Collider B = null!;
        /// <summary>
        /// Number of live arbiter records that point at this pair. OnBeginCollide raises it,
        /// EndRecord lowers it, and the pair ends when it reaches zero.
        /// </summary>
        internal int Arbiters;
        /// <summary>
        /// The stepIndex at which the pair began. Points are copied and impulses summed during that
        /// step alone, because they serve the enter report.
        /// </summary>
        internal int BeganStep;
        internal Vector3 ImpulseOnB;
        /// <summary>
        /// Velocity of A minus velocity of B at the first contact point, read once when the pair
        /// begins.
        /// </summary>
        internal Vector3 RelativeVelocityAB;
        internal readonly Vector3[] Points = new Vector3[MaxPoints];
        internal readonly Vector3[] NormalsAtoB = new Vector3[MaxPoints];
        internal int PointCount;
    }

    /// <summary>
    /// Ties one engine arbiter to its collider pair. Flip is true when the arbiter's first shape
    /// belongs to the pair's B, so its normals and impulses must change sign. Ended stops
    /// OnPostSubStep from reading an arbiter whose contact is over.
    /// </summary>
    private sealed class ArbiterRecord
    {
        internal ContactPair Pair = null!;
        internal bool Flip;
        internal bool Ended;
    }

    private sealed class TriggerPair
    {
        internal Collider Trigger = null!;
        internal Collider Other = null!;
        /// <summary>
        /// The triggerStamp of the last update that found the overlap; an older value means the
        /// overlap has ended.
        /// </summary>
        internal int Stamp;
    }

    /// <summary>
    /// Keyed by PairKey, with one entry for each two colliders that have at least one recorded
    /// arbiter between them.
    /// </summary>
    private readonly Dictionary<ulong, ContactPair> contactPairs = [];
    private readonly Dictionary<Arbiter, ArbiterRecord> arbiterRecords = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Arbiters recorded in the step in which their pair began; OnPostSubStep reads their impulses.
    /// ReleaseStepRecords empties it once the engine step is over.
    /// </summary>
    private readonly List<(Arbiter Arbiter, ArbiterRecord Record)> freshArbiters = [];
    private readonly Stack<ContactPair> pairPool = new();
    private readonly Stack<ArbiterRecord> recordPool = new();
    /// <summary>
    /// Ended pairs wait here until the events are delivered. A pair that begins and ends in one
    /// step still has a queued enter event that reads it, so pooling it at once could let another
    /// contact overwrite its points.
    /// </summary>
    private readonly List<ContactPair> pairsToRelease = [];
    /// <summary>
    /// Ended records wait here until the step is over, because freshArbiters may still hold them.
    /// </summary>
    private readonly List<ArbiterRecord> recordsToRelease = [];
    private readonly Dictionary<ulong, TriggerPair> triggerPairs = [];

    /// <summary>Reused by <see cref="SortedContacts"/>.</summary>
    private readonly List<Arbiter> contactOrder = [];
    private readonly Stack<TriggerPair> triggerPool = new();
    private readonly List<(RigidBodyShape A, RigidBodyShape B)> triggerCandidates = [];
    private readonly List<ulong> scratchKeys = [];
    private readonly List<PendingEvent> events = [];
    private readonly List<PendingEvent> delivering = [];
    private readonly List<Rigidbody> forceBodies = [];
    private readonly List<Behaviour> scratchReceivers = [];
    private readonly Stack<Behaviour[]> spareReceivers = new();

    // Collision reports and their points, one set for each delivery under way (handlers may set off more).
    private readonly List<Collision> reports = [];
    /// <summary>
    /// Indexed first by delivery depth, then by point count minus one; see ContactBuffer.
    /// </summary>
    private readonly List<List<ContactPoint[]>> contactBuffers = [];
    private int reportDepth;
    private readonly List<(Rigidbody Body, Vector3 Velocity)> depenetrationLimited = [];
    private readonly Lock candidateLock = new();
    private int stepIndex;
    private int triggerStamp;
    private float stepDt = Time.FixedStep;

    /// <summary>One fixed step: sync, poses in, wheels, the engine step, poses out, triggers, reports.</summary>
    internal void Step(float dt)
    {
        // Written as a negated comparison so that a NaN dt is turned away along with zero and
        // negative ones.
        if (Dropped || !(dt > 0f))
        {
            return;
        }
        Sync();
        // Raised before the engine step, so pairs that begin in it carry the new number and
        // BeganStep can be compared with it.
        stepIndex++;
        stepDt = dt;
        // Parents come before children. FinishBodies walks this list and writes transforms, and a
        // parent written late would move the children already placed.
        if (bodyOrderDirty)
        {
            bodies.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
            bodyOrderDirty = false;
        }
        PrepareBodies(dt);
        // Comes after PrepareBodies so that its closing Sync also follows whatever
        // CheckCompoundChildren enqueued.
        CheckStaticColliders();
        PrepareWheels(dt);
        for (var i = 0; i < forceBodies.Count; i++)
        {
            // Waking takes effect at the start of the engine step, so the force still counts in it.
            forceBodies[i].Body?.SetActivationState(true);
        }
        // Emptied just before the engine step, so UpdateTriggers sees the shape pairs gathered
        // during this step and no older ones.
        triggerCandidates.Clear();
        try
        {
            World.Step(dt, Physics.MultiThreaded);
        }
        catch (Exception e)
        {
            // The failure is logged and the step goes on: forces are still cleared, records
            // released and queued events delivered, so nothing of this step leaks into the next.
            Log.Exception(e, "Physics step failed");
        }
        FinishBodies(dt);
        FinishWheels(dt);
        UpdateTriggers();
        ReleaseStepRecords();
        DeliverEvents();
    }

    // ---- bodies in and out ----------------------------------------------------------------------

    private void PrepareBodies(float dt)
    {
        depenetrationLimited.Clear();
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body!;
            var t = rb.Transform;
            // A version other than the one last seen means the transform was changed since this
            // class last read or wrote it, so the transform wins over the body.
            if (t.Version != rb.SeenVersion)
            {
                rb.SeenVersion = t.Version;
                if (rb.IsKinematic && rb.HasCarriedMotion)
                {
                    SetCarriedTarget(rb, body, t.Position, t.Rotation, dt);
                }
                else if (rb.IsKinematic)
                {
                    SetKinematicTarget(rb, body, t.Position, t.Rotation, dt, fromTransform: true);
                }
                else
                {
                    var rot = t.Rotation;
                    // The engine body sits at the centre of mass, not at the transform's origin.
                    // With CenterOfMass (0, 1, 0), no rotation and the transform at (5, 0, 0), the
                    // body goes to (5, 1, 0). WritePose undoes the same offset.
                    var pos = t.Position + Vector3.Transform(rb.CenterOfMass, rot);
                    var oldPos = Rigidbody.ToNumerics(body.Position);
                    var oldRot = Rigidbody.ToNumerics(body.Orientation);
                    // A transform written again with the same pose must not wake a sleeping body.
                    // The distance limit is squared, so 1e-12 means 1e-6 units. The dot product is
                    // taken as an absolute value because a quaternion and its negative are the
                    // same rotation.
                    if (Vector3.DistanceSquared(oldPos, pos) > 1e-12f || MathF.Abs(Quaternion.Dot(oldRot, rot)) < 0.9999999f)
                    {
                        body.Position = pos;
                        body.Orientation = rot;
                        body.SetActivationState(true);
                    }
                }
            }
            else if (rb.IsKinematic)
            {
                if (rb.HasMoveTarget)
                {
                    SetKinematicTarget(rb, body, rb.MoveTargetPosition, rb.MoveTargetRotation, dt, fromTransform: false);
                }
                else if (body.IsActive)
                {
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                }
            }
            CheckCompoundChildren(rb);
            // An infinite limit means no limit. For the rest, the speed before the step is kept so
            // that LimitDepenetration can tell speed gained in the step from speed the body
            // already had.
            if (!rb.IsKinematic && float.IsFinite(rb.MaxDepenetrationVelocity))
            {
                depenetrationLimited.Add((rb, Rigidbody.ToNumerics(body.Velocity)));
            }
        }
    }

    /// <summary>
    /// Carries a kinematic body to its transform's pose at the velocity the game named: the body starts the
    /// step one step's travel short of the pose, so it lands on it and its contacts feel that velocity.
    /// </summary>
    private static void SetCarriedTarget(Rigidbody rb, RigidBody body, Vector3 position, Quaternion rotation, float dt)
    {
        // The carried motion counts for one step, so the flag is used up here. HasMoveTarget is
        // cleared too, which tells FinishBodies that the transform already holds the pose.
        rb.HasCarriedMotion = false;
        rb.HasMoveTarget = false;
        rb.MoveTargetPosition = position;
        rb.MoveTargetRotation = rotation;
        var v = rb.CarriedVelocity;
        var omega = rb.CarriedAngularVelocity;
        var spin = omega.Length();
        // Turns the target rotation back by one step's spin: at 1 rad/s and a dt of 0.02 the body
        // starts 0.02 rad short. Likewise a velocity of 10 along X towards x = 5 starts the body
        // at x = 4.8. A spin near zero is skipped, since its axis could not be normalised.
        var startRot = spin > 1e-7f
            ? Quaternion.Normalize(Quaternion.CreateFromAxisAngle(omega / spin, -spin * dt) * rotation)
            : rotation;
        // A raw write, as after the step: the body moves a few centimetres and the step refreshes its bounds.
        body.Data.Position = position - (v * dt) + Vector3.Transform(rb.CenterOfMass, startRot);
        body.Data.Orientation = startRot;
        body.Velocity = v;
        body.AngularVelocity = omega;
        body.SetActivationState(true);
        rb.TeleportPending = true;
    }

    /// <summary>Carries a kinematic body to a pose over the coming step by velocity, so contacts push properly.</summary>
    private static void SetKinematicTarget(Rigidbody rb, RigidBody body, Vector3 position, Quaternion rotation, float dt, bool fromTransform)
    {
        // True when the target did not come from the transform, so FinishBodies knows it must
        // write the reached pose to the transform.
        rb.HasMoveTarget = !fromTransform;
        rb.MoveTargetPosition = position;
        rb.MoveTargetRotation = rotation;
        var targetCom = position + Vector3.Transform(rb.CenterOfMass, rotation);
        var current = Rigidbody.ToNumerics(body.Position);
        var currentRot = Rigidbody.ToNumerics(body.Orientation);
        var delta = targetCom - current;
        // A jump beyond this distance is placed directly with no velocity. Carried over one step
        // it would become a huge speed, and contacts would be struck with it.
        if (delta.Length() > Rigidbody.KinematicTeleportDistance)
        {
            body.Position = targetCom;
            body.Orientation = rotation;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            rb.HasMoveTarget = false;
            body.SetActivationState(true);
            return;
        }
        var dq = rotation * Quaternion.Conjugate(currentRot);
        // Both signs stand for the same rotation, and a positive W gives the shorter way round. A
        // turn of 350 degrees has a negative W; negated, it becomes 10 degrees the other way.
        if (dq.W < 0f)
        {
            dq = -dq;
        }
        var sinHalf = new Vector3(dq.X, dq.Y, dq.Z).Length();
        // The vector part's length is the sine of half the angle and W its cosine. For a 90 degree
        // turn both are about 0.707, giving 1.571 rad, or about 78.5 rad/s over a dt of 0.02.
        // Below 1e-7 there is no usable axis and the spin is zero.
        var angle = 2f * MathF.Atan2(sinHalf, dq.W);
        var omega = sinHalf > 1e-7f ? new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / dt) : Vector3.Zero;
        body.Velocity = delta / dt;
        body.AngularVelocity = omega;
        if (delta.LengthSquared() > 0f || angle > 0f)
        {
            body.SetActivationState(true);
        }
        // Asks FinishBodies to place the body exactly on the target, which removes the small error
        // left by integrating the velocity.
        rb.TeleportPending = true;
    }

    /// <summary>A child collider moved relative to its body: move its shape.</summary>
    private void CheckCompoundChildren(Rigidbody rb)
    {
        var cols = rb.Colliders;
        for (var i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            // A collider on the body's own object cannot move relative to it, so children on other
            // objects are the ones looked at, and then only when their transform has a new
            // version.
            if (c.GameObject == rb.GameObject || c.Transform.Version == c.SeenVersion)
            {
                continue;
            }
            c.SeenVersion = c.Transform.Version;
            var inv = Quaternion.Inverse(rb.Transform.Rotation);
            var localRot = Quaternion.Normalize(inv * c.Transform.Rotation);
            // Takes the collider's world centre into the body's frame. When parent and child moved
            // together the result matches the stored local pose and the check below leaves the
            // shapes alone.
            var localPos = Vector3.Transform(c.Transform.TransformPoint(c.Center) - rb.Transform.Position, inv);
            if (Vector3.DistanceSquared(localPos, c.LocalPosition) < 1e-10f && MathF.Abs(Quaternion.Dot(localRot, c.LocalRotation)) > 0.9999999f)
            {
                continue;
            }
            // A triangle mesh is not shifted in place like the shapes below; the collider itself
            // goes into the queue that Sync works through.
            if (c.IsTriangleMesh)
            {
                Enqueue(c);
                continue;
            }
            c.LocalPosition = localPos;
            c.LocalRotation = localRot;
            // The capsule's axis rotation goes into the shape but not into LocalRotation, so the
            // next comparison with the transform's rotation is like for like.
            var rot = c is CapsuleCollider capsule ? localRot * capsule.AxisRotation : localRot;
            foreach (var s in c.Shapes)
            {
                if (s is ColliderShape cs)
                {
                    // Shapes are placed relative to the body's origin, which is the centre of
                    // mass, so that offset is taken off.
                    cs.Translation = localPos - rb.CenterOfMass;
                    cs.Transformation = JMatrix.CreateFromQuaternion(rot);
                }
            }
            // Moving a shape changes how mass is spread over the body, so the body is marked and
            // queued for the Sync that follows.
            rb.MassDirty = true;
            Enqueue(rb);
        }
    }

    /// <summary>A static collider whose transform changed is rebuilt at its new pose.</summary>
    private void CheckStaticColliders()
    {
        for (var i = 0; i < staticColliders.Count; i++)
        {
            var c = staticColliders[i];
            if (c.Transform.Version == c.SeenVersion)
            {
                continue;
            }
            c.SeenVersion = c.Transform.Version;
            var pos = c.Transform.TransformPoint(c.Center);
            // For a static collider the stored local pose is held against the world pose. It is
            // not updated here for a move below the limit, so many tiny moves add up until they
            // pass it and cause a rebuild.
            if (Vector3.DistanceSquared(pos, c.LocalPosition) > 1e-10f || MathF.Abs(Quaternion.Dot(c.Transform.Rotation, c.LocalRotation)) < 0.9999999f)
            {
                Enqueue(c);
            }
        }
        // Applies the queue before the engine step, so that moved colliders are met at their new
        // poses in this step.
        Sync();
    }

    private void FinishBodies(float dt)
    {
        // Forces act for a single step: the accumulators were spread over its sub-steps and are
        // cleared here, ready for the game to add new ones.
        for (var i = 0; i < forceBodies.Count; i++)
        {
            var rb = forceBodies[i];
            rb.ForceAccumulator = Vector3.Zero;
            rb.TorqueAccumulator = Vector3.Zero;
            rb.HasForces = false;
        }
        forceBodies.Clear();
        // Runs before the loop below, so that drag, the spin limit and the finite check work on
        // the trimmed velocity.
        for (var i = 0; i < depenetrationLimited.Count; i++)
        {
            LimitDepenetration(depenetrationLimited[i].Body, depenetrationLimited[i].Velocity);
        }
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body!;
            if (rb.IsKinematic)
            {
                if (rb.TeleportPending)
                {
                    rb.TeleportPending = false;
                    // Land exactly on the target so the transform and the body agree.
                    body.Data.Position = rb.MoveTargetPosition + Vector3.Transform(rb.CenterOfMass, rb.MoveTargetRotation);
                    body.Data.Orientation = rb.MoveTargetRotation;
                    // A target that did not come from the transform still has to reach it.
                    // Recording the version afterwards keeps the next step from taking this write
                    // for a move by the game.
                    if (rb.HasMoveTarget)
                    {
                        rb.HasMoveTarget = false;
                        rb.Transform.SetPositionAndRotation(rb.MoveTargetPosition, rb.MoveTargetRotation);
                        rb.SeenVersion = rb.Transform.Version;
                    }
                }
                continue;
            }
            if (!body.IsActive)
            {
                // A sleeping body stays where it lies even when a parent body moved its transform.
                if (rb.Transform.Version != rb.SeenVersion)
                {
                    WritePose(rb, body);
                }
                continue;
            }
            var v = Rigidbody.ToNumerics(body.Velocity);
            var w = Rigidbody.ToNumerics(body.AngularVelocity);
            var changed = false;
            if (rb.Drag > 0f)
            {
                // Dividing rather than subtracting means drag can slow a body but not reverse it,
                // however large drag times dt is. With a drag of 5 and a dt of 0.02, a speed of 10
                // becomes 10 / 1.1, about 9.09.
                v /= 1f + (rb.Drag * dt);
                changed = true;
            }
            if (rb.AngularDrag > 0f)
            {
                w /= 1f + (rb.AngularDrag * dt);
                changed = true;
            }
            var wl = w.Length();
            // Scales the whole vector, so the axis is kept: a spin of 14 with a limit of 7 is
            // multiplied by 0.5. The test for a positive length keeps the division from meeting
            // zero.
            if (wl > rb.MaxAngularVelocity && wl > 0f)
            {
                w *= rb.MaxAngularVelocity / wl;
                changed = true;
            }
            // Bad values would spread to the transform through WritePose. The body is put back at
            // the pose its transform still holds, at rest.
            if (!Collider.IsFinite(v) || !Collider.IsFinite(w) || !Collider.IsFinite(Rigidbody.ToNumerics(body.Position)))
            {
                Log.Warning($"Rigid body \"{rb.Name}\" went out of range; it was stopped");
                v = Vector3.Zero;
                w = Vector3.Zero;
                body.Position = rb.Transform.Position + Vector3.Transform(rb.CenterOfMass, rb.Transform.Rotation);
                body.Orientation = rb.Transform.Rotation;
                changed = true;
            }
            if (changed)
            {
                body.Data.Velocity = v;
                body.Data.AngularVelocity = w;
            }
            // Bodies are in hierarchy order, so a parent's write lands before its children's.
            WritePose(rb, body);
        }
    }

    /// <summary>
    /// Turns the body's centre of mass pose back into the transform's pose and records the new
    /// version. Without that, the next PrepareBodies would treat this write as a change made by the
    /// game.
    /// </summary>
    private static void WritePose(Rigidbody rb, RigidBody body)
    {
        var rot = Quaternion.Normalize(Rigidbody.ToNumerics(body.Orientation));
        var pos = Rigidbody.ToNumerics(body.Position) - Vector3.Transform(rb.CenterOfMass, rot);
        rb.Transform.SetPositionAndRotation(pos, rot);
        rb.SeenVersion = rb.Transform.Version;
    }

    /// <summary>
    /// The engine pushes overlapping bodies apart as fast as it needs; a body with a limit only keeps
    /// the part of its new speed along each contact normal up to the limit (or up to what it had).
    /// </summary>
    private void LimitDepenetration(Rigidbody rb, Vector3 before)
    {
        var body = rb.Body;
        if (body is null || !body.IsActive)
        {
            return;
        }
        var v = Rigidbody.ToNumerics(body.Velocity);
        var limit = rb.MaxDepenetrationVelocity;
        // Each contact trims what the one before left, so the order matters: take them by their keys.
        foreach (var arb in SortedContacts(body))
        {
            ref var data = ref arb.Handle.Data;
            if ((data.UsageMask & ContactData.MaskContactAll) == 0)
            {
                continue;
            }
            var n = Rigidbody.ToNumerics(data.Contact0.Normal);
            // The engine's normal points from body 1 to body 2. It is turned round for body 1, so
            // that n is the direction in which this body is pushed out.
            if (arb.Body1 == body)
            {
                n = -n;
            }
            var along = Vector3.Dot(v, n);
            // With a limit of 3, a body that had 1 along the normal and now has 8 keeps 3. One
            // that already had 6 keeps 6, so the limit does not brake motion from before the step.
            var allowed = MathF.Max(limit, Vector3.Dot(before, n));
            if (along > allowed)
            {
                v -= n * (along - allowed);
            }
        }
        body.Data.Velocity = v;
    }

    // ---- forces -------------------------------------------------------------------------------------

    internal void NoteForces(Rigidbody rb)
    {
        if (rb.Body is null)
        {
            return;
        }
        // The list must not hold a body twice, since PreSubStep walks it and would apply the same
        // accumulated force again.
        if (!forceBodies.Contains(rb))
        {
            forceBodies.Add(rb);
        }
    }

    private void OnPreSubStep(TimeStep ts) => PreSubStep(ts.SubstepDt);

    private void PreSubStep(float h)
    {
        for (var i = 0; i < forceBodies.Count; i++)
        {
            var rb = forceBodies[i];
            var body = rb.Body;
            if (body is null || rb.IsKinematic || !rb.HasForces)
            {
                continue;
            }
            // Force times the sub-step's length, so the shares add up to force times dt. A force
            // of 100 over four sub-steps of 0.005 gives 0.5 in each and 2 in all.
            var impulse = (JVector)(rb.ForceAccumulator * h);
            body.ApplyImpulse(impulse, wakeup: true);
            if (rb.TorqueAccumulator != Vector3.Zero)
            {
                // Torque times time through the world inverse inertia is a change of angular
                // velocity, added straight to the body's data.
                var dw = JVector.Transform(rb.TorqueAccumulator * h, body.Data.InverseInertiaWorld);
                body.Data.AngularVelocity += dw;
            }
        }
        WheelsSubStep(h);
    }

    /// <summary>
    /// Acts at once instead of waiting for the step. The arm is a world-axis offset from the centre
    /// of mass; a zero arm pushes the body without turning it. The rigidbody must have an engine
    /// body.
    /// </summary>
    internal void ApplyImpulseNow(Rigidbody rb, Vector3 impulse, Vector3 arm)
    {
        var body = rb.Body!;
        body.SetActivationState(true);
        var j = (JVector)impulse;
        if (arm == Vector3.Zero)
        {
            body.ApplyImpulse(j, wakeup: true);
        }
        else
        {
            var p = body.Position + (JVector)arm;
            body.ApplyImpulse(j, p, wakeup: true);
        }
    }

    internal Vector3 InverseInertiaTimes(Rigidbody rb, Vector3 v)
    {
        // The inverse inertia is in world axes, so v must be too. Without an engine body v comes
        // back unchanged, as in InertiaTimes.
        var body = rb.Body;
        return body is null ? v : Rigidbody.ToNumerics(JVector.Transform(v, body.Data.InverseInertiaWorld));
    }

    /// <summary>Inertia times a vector (world axes), for torques given as angular acceleration.</summary>
    internal Vector3 InertiaTimes(Rigidbody rb, Vector3 v)
    {
        var body = rb.Body;
        if (body is null)
        {
            return v;
        }
        var inv = body.Data.InverseInertiaWorld;
        var m = inv.ToMatrix();
        if (!JMatrix.Inverse(m, out var inertia))
        {
            // Frozen axes make the inverse singular: use the free axes' stiffness per axis.
            var d = new Vector3(inv.M11, inv.M22, inv.M33);
            // An axis with a zero inverse is frozen and gives 0 instead of a division by zero. An
            // inverse diagonal of (0, 0.5, 0.5) and v = (1, 1, 1) give (0, 2, 2).
            return new Vector3(d.X > 0f ? v.X / d.X : 0f, d.Y > 0f ? v.Y / d.Y : 0f, d.Z > 0f ? v.Z / d.Z : 0f);
        }
        return Rigidbody.ToNumerics(JVector.Transform(v, inertia));
    }

    /// <summary>Drops the components of an angular velocity change about frozen body axes.</summary>
    internal Vector3 MaskRotation(Rigidbody rb, Vector3 w)
    {
        var frozen = rb.Constraints & RigidbodyConstraints.FreezeRotation;
        if (frozen == 0 || rb.Body is null)
        {
            return w;
        }
        var rot = rb.Rotation;
        // The freeze flags are about the body's own axes while w is in world axes, so w is turned
        // into the body's frame, masked there and turned back.
        var local = Vector3.Transform(w, Quaternion.Conjugate(rot));
        if ((frozen & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            local.X = 0f;
        }
        if ((frozen & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            local.Y = 0f;
        }
        if ((frozen & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            local.Z = 0f;
        }
        return Vector3.Transform(local, rot);
    }

    // ---- contacts -----------------------------------------------------------------------------------

    private static ulong PairKey(Collider a, Collider b)
    {
        // The smaller id goes in the upper 32 bits, so the order of the arguments does not matter:
        // ids 7 and 3 give (3 << 32) | 7 either way.
        var lo = (ulong)Math.Min(a.Id, b.Id);
        var hi = (ulong)Math.Max(a.Id, b.Id);
        return (lo << 32) | (hi & 0xffffffffUL);
    }

    private void OnBeginCollide(Arbiter arb)
    {
        // Raised once for each of the two bodies: the record made by the first call answers the second.
        if (arbiterRecords.ContainsKey(arb))
        {
            return;
        }
        ref var data = ref arb.Handle.Data;
        // Shapes with no collider behind them get no record, so their contacts raise no events and
        // OnEndCollide finds nothing to end.
        if (!shapeOwners.TryGetValue(data.Key.Key1, out var c1) || !shapeOwners.TryGetValue(data.Key.Key2, out var c2))
        {
            return;
        }
        var key = PairKey(c1, c2);
        // Colliders with several shapes can touch through several arbiters. The first one creates
        // the pair and queues the enter event; later ones join it and raise its count, so the game
        // hears of one contact.
        if (!contactPairs.TryGetValue(key, out var pair))
        {
            pair = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
            pair.A = c1;
            pair.B = c2;
            pair.Arbiters = 0;
            pair.BeganStep = stepIndex;
            pair.ImpulseOnB = Vector3.Zero;
            pair.PointCount = 0;
            var p = FirstContactPoint(ref data, arb.Body1);
            pair.RelativeVelocityAB = PointVelocity(arb.Body1, p) - PointVelocity(arb.Body2, p);
            contactPairs[key] = pair;
            events.Add(new PendingEvent(EventKind.CollisionEnter, c1, c2, pair));
        }
        var record = recordPool.Count > 0 ? recordPool.Pop() : new ArbiterRecord();
        record.Pair = pair;
        // A later arbiter may list the two colliders the other way round from the pair, whose A
        // and B were fixed by its first arbiter.
        record.Flip = pair.A != c1;
        record.Ended = false;
        pair.Arbiters++;
        arbiterRecords[arb] = record;
        if (pair.BeganStep == stepIndex)
        {
            CopyContactPoints(pair, ref data, arb.Body1, record.Flip);
            freshArbiters.Add((arb, record));
        }
    }

    private void OnEndCollide(Arbiter arb)
    {
        // The removal succeeds once for an arbiter. A second call for the other body, or one for a
        // contact already ended by a Forget method, stops here and cannot lower the count twice.
        if (!arbiterRecords.Remove(arb, out var record))
        {
            return;
        }
        record.Ended = true;
        EndRecord(record);
    }

    /// <summary>
    /// Callers must have taken the record out of arbiterRecords first. The exit event is queued
    /// when the last arbiter goes; the pair and the record are only set aside here, not pooled.
    /// </summary>
    private void EndRecord(ArbiterRecord record)
    {
        var pair = record.Pair;
        pair.Arbiters--;
        if (pair.Arbiters <= 0)
        {
            contactPairs.Remove(PairKey(pair.A, pair.B));
            events.Add(new PendingEvent(EventKind.CollisionExit, pair.A, pair.B, null));
            pairsToRelease.Add(pair);
        }
        recordsToRelease.Add(record);
    }

    private static Vector3 FirstContactPoint(ref ContactData data, RigidBody body1)
    {
        // Takes the lowest contact slot in use, with the fourth as the fallback. Positions are
        // stored relative to body 1, so its position is added.
        var rel = (data.UsageMask & ContactData.MaskContact0) != 0 ? data.Contact0.RelativePosition1
            : (data.UsageMask & ContactData.MaskContact1) != 0 ? data.Contact1.RelativePosition1
            : (data.UsageMask & ContactData.MaskContact2) != 0 ? data.Contact2.RelativePosition1
            : data.Contact3.RelativePosition1;
        return Rigidbody.ToNumerics(body1.Position + rel);
    }

    /// <summary>
    /// Linear velocity plus spin crossed with the arm: a spin of (0, 0, 2) at a point (1, 0, 0)
    /// from the centre adds (0, 2, 0).
    /// </summary>
    private static Vector3 PointVelocity(RigidBody body, Vector3 point) =>
        Rigidbody.ToNumerics(body.Velocity) + Vector3.Cross(Rigidbody.ToNumerics(body.AngularVelocity), point - Rigidbody.ToNumerics(body.Position));

    private static void CopyContactPoints(ContactPair pair, ref ContactData data, RigidBody body1, bool flip)
    {
        var origin = Rigidbody.ToNumerics(body1.Position);
        AddPoint(pair, data.UsageMask & ContactData.MaskContact0, ref data.Contact0, origin, flip);
        AddPoint(pair, data.UsageMask & ContactData.MaskContact1, ref data.Contact1, origin, flip);
        AddPoint(pair, data.UsageMask & ContactData.MaskContact2, ref data.Contact2, origin, flip);
        AddPoint(pair, data.UsageMask & ContactData.MaskContact3, ref data.Contact3, origin, flip);
    }

    private static void AddPoint(ContactPair pair, uint used, ref ContactData.Contact c, Vector3 origin, bool flip)
    {
        // Skips slots that are not in use and anything beyond the fixed arrays, so PointCount
        // stays within MaxPoints.
        if (used == 0 || pair.PointCount >= ContactPair.MaxPoints)
        {
            return;
        }
        var n = Rigidbody.ToNumerics(c.Normal);
        pair.Points[pair.PointCount] = origin + Rigidbody.ToNumerics(c.RelativePosition1);
        pair.NormalsAtoB[pair.PointCount] = flip ? -n : n;
        pair.PointCount++;
    }

    /// <summary>Sums each sub-step's contact impulses of the pairs that began in this step.</summary>
    private void OnPostSubStep(TimeStep ts)
    {
        for (var i = 0; i < freshArbiters.Count; i++)
        {
            var (arb, record) = freshArbiters[i];
            if (record.Ended)
            {
                continue;
            }
            ref var data = ref arb.Handle.Data;
            var sum = SumImpulse(ref data);
            // The sum is the impulse on the arbiter's body 2. For a flipped arbiter that is the
            // pair's A, so the sign changes to keep the total as the impulse on B.
            record.Pair.ImpulseOnB += record.Flip ? -sum : sum;
        }
    }

    private static Vector3 SumImpulse(ref ContactData data)
    {
        var s = Vector3.Zero;
        if ((data.UsageMask & ContactData.MaskContact0) != 0)
        {
            s += ContactImpulse(ref data.Contact0);
        }
        if ((data.UsageMask & ContactData.MaskContact1) != 0)
        {
            s += ContactImpulse(ref data.Contact1);
        }
        if ((data.UsageMask & ContactData.MaskContact2) != 0)
        {
            s += ContactImpulse(ref data.Contact2);
        }
        if ((data.UsageMask & ContactData.MaskContact3) != 0)
        {
            s += ContactImpulse(ref data.Contact3);
        }
        return s;
    }

    // The engine's normal points from body 1 to body 2, so this is the impulse on body 2.
    private static Vector3 ContactImpulse(ref ContactData.Contact c) => Rigidbody.ToNumerics(
        (c.Normal * c.Impulse) + (c.Tangent1 * c.TangentImpulse1) + (c.Tangent2 * c.TangentImpulse2));

    /// <summary>
    /// A body's contacts in the order of their shape-pair keys. The engine keeps them in a set whose order
    /// was seen to differ from process to process: walked in that order, the same scene played twice could
    /// end differently.
    /// </summary>
    private List<Arbiter> SortedContacts(RigidBody body)
    {
        // The list returned is shared and refilled by the next call, so a caller must finish its
        // walk before anything asks for another body's contacts.
        contactOrder.Clear();
        foreach (var arb in body.Contacts)
        {
            contactOrder.Add(arb);
        }
        // Sorted with a kept delegate: a comparer object is wrapped in a new one at every sort, and this
        // runs every step for each body whose push out of others is limited (a fallen rider's limbs).
        contactOrder.Sort(ByKey);
        return contactOrder;
    }

    private static readonly Comparison<Arbiter> ByKey = static (x, y) =>
    {
        if (ReferenceEquals(x, y))
        {
            return 0;
        }
        var a = x.Handle.Data.Key;
        var b = y.Handle.Data.Key;
        // Orders by the first shape's key and then by the second's, so (2, 9) comes before (3, 1),
        // and (3, 1) before (3, 4).
        var first = a.Key1.CompareTo(b.Key1);
        return first != 0 ? first : a.Key2.CompareTo(b.Key2);
    };

    /// <summary>Ends every contact of a collider whose shapes are about to leave the world.</summary>
    private void ForgetColliderContacts(Collider c)
    {
        if (arbiterRecords.Count == 0)
        {
            return;
        }
        ForgetContactsWhere(c, null);
    }

    private void ForgetBodyContacts(RigidBody body)
    {
        foreach (var arb in SortedContacts(body))
        {
            // Arbiters whose shapes have no owner were not recorded, so a miss here is normal.
            if (arbiterRecords.Remove(arb, out var record))
            {
                record.Ended = true;
                EndRecord(record);
            }
        }
    }

    /// <summary>Two colliders were told to ignore each other: end their contact now.</summary>
    internal void DropContactsBetween(Collider a, Collider b)
    {
        // Ends the records first, which queues the exit event for the next delivery; then the
        // contact caches are cleared on whichever of the two colliders has a body.
        ForgetContactsWhere(a, b);
        a.Owner?.Body?.ClearContactCache();
        b.Owner?.Body?.ClearContactCache();
    }

    private void ForgetContactsWhere(Collider a, Collider? b)
    {
        List<Arbiter>? doomed = null;
        foreach (var (arb, record) in arbiterRecords)
        {
            var p = record.Pair;
            // With b null, any pair that includes a matches. Otherwise both must match, in either
            // order, because which collider became A depends on the first arbiter.
            var match = b is null ? p.A == a || p.B == a : (p.A == a && p.B == b) || (p.A == b && p.B == a);
            if (match)
            {
                (doomed ??= []).Add(arb);
            }
        }
        if (doomed is null)
        {
            return;
        }
        // Matches are gathered first and removed here, once the walk over the dictionary is done.
        // The list is created on the first match, so a search without one allocates nothing.
        foreach (var arb in doomed)
        {
            if (arbiterRecords.Remove(arb, out var record))
            {
                record.Ended = true;
                EndRecord(record);
            }
        }
    }

    private void ReleaseStepRecords()
    {
        // Cleared before the records are pooled, so that no fresh entry points at a record that is
        // handed out again.
        freshArbiters.Clear();
        foreach (var r in recordsToRelease)
        {
            r.Pair = null!;
            recordPool.Push(r);
        }
        recordsToRelease.Clear();
    }

    // ---- triggers -----------------------------------------------------------------------------------

    private void AddTriggerCandidate(RigidBodyShape a, RigidBodyShape b)
    {
        // A multithreaded step may call this from several threads at once, and List.Add needs the
        // lock. Repeated pairs are allowed, as UpdateTriggers sorts them out.
        if (Physics.MultiThreaded)
        {
            lock (candidateLock)
            {
                triggerCandidates.Add((a, b));
            }
            return;
        }
        triggerCandidates.Add((a, b));
    }

    /// <summary>
    /// Trigger overlaps: every pair the broad phase saw near a trigger is tested exactly at the
    /// post-step poses; new overlaps start, overlaps no longer found (moved apart, collider disabled,
    /// deactivated or destroyed) end.
    /// </summary>
    private void UpdateTriggers()
    {
        triggerStamp++;
        for (var i = 0; i < triggerCandidates.Count; i++)
        {
            var (sa, sb) = triggerCandidates[i];
            var ca = OwnerOf(sa);
            var cb = OwnerOf(sb);
            if (ca is null || cb is null || sa.RigidBody is null || sb.RigidBody is null)
            {
                continue;
            }
            var key = PairKey(ca, cb);
            // Two colliders can turn up through several shape pairs. Once one of these overlaps
            // the rest are skipped, but a miss settles nothing: the next shape pair is still
            // tested, so the order of candidates does not change the outcome.
            if (triggerPairs.TryGetValue(key, out var existing) && existing.Stamp == triggerStamp)
            {
                continue;
            }
            ref var da = ref sa.RigidBody.Data;
            ref var db = ref sb.RigidBody.Data;
            if (!NarrowPhase.Overlap(in sa, in sb, in da.Orientation, in db.Orientation, in da.Position, in db.Position))
            {
                continue;
            }
            // The overlap was known already, so a fresh stamp keeps it alive without a second
            // enter event.
            if (existing is not null)
            {
                existing.Stamp = triggerStamp;
                continue;
            }
            var pair = triggerPool.Count > 0 ? triggerPool.Pop() : new TriggerPair();
            // When both colliders are triggers, the first one takes the Trigger role.
            var aIsTrigger = ca.IsTrigger;
            pair.Trigger = aIsTrigger ? ca : cb;
            pair.Other = aIsTrigger ? cb : ca;
            pair.Stamp = triggerStamp;
            triggerPairs[key] = pair;
            events.Add(new PendingEvent(EventKind.TriggerEnter, pair.Trigger, pair.Other, null));
        }
        if (triggerPairs.Count == 0)
        {
            return;
        }
        scratchKeys.Clear();
        foreach (var (key, pair) in triggerPairs)
        {
            // Pairs not stamped in this update were not found overlapping. Their keys are gathered
            // first and the entries removed in the loop below.
            if (pair.Stamp != triggerStamp)
            {
                scratchKeys.Add(key);
            }
        }
        foreach (var key in scratchKeys)
        {
            var pair = triggerPairs[key];
            triggerPairs.Remove(key);
            events.Add(new PendingEvent(EventKind.TriggerExit, pair.Trigger, pair.Other, null));
            // The exit event holds its own references to both colliders, so the pooled pair can
            // let go of them and does not keep them alive.
            pair.Trigger = null!;
            pair.Other = null!;
            triggerPool.Push(pair);
        }
        scratchKeys.Clear();
    }

    // ---- reports ------------------------------------------------------------------------------------

    private void DeliverEvents()
    {
        if (events.Count == 0)
        {
            return;
        }
        delivering.Clear();
        // Events move to a second list before any handler runs. A handler that ends a contact adds
        // to events, which must not change the list being walked; that event waits for the next
        // delivery.
        delivering.AddRange(events);
        events.Clear();
        foreach (var e in delivering)
        {
            switch (e.Kind)
            {
                case EventKind.TriggerEnter:
                case EventKind.TriggerExit:
                    DeliverTrigger(e.Kind == EventKind.TriggerEnter, e.A, e.B);
                    // Both sides are told, each with the other collider as the argument.
                    DeliverTrigger(e.Kind == EventKind.TriggerEnter, e.B, e.A);
                    break;
                case EventKind.CollisionEnter:
                    DeliverCollision(true, e.A, e.B, e.Pair, fromA: true);
                    DeliverCollision(true, e.B, e.A, e.Pair, fromA: false);
                    break;
                case EventKind.CollisionExit:
                    DeliverCollision(false, e.A, e.B, null, fromA: true);
                    DeliverCollision(false, e.B, e.A, null, fromA: false);
                    break;
            }
        }
        delivering.Clear();
        // Pooled only now, because the enter events above read points, impulse and velocity from
        // these pairs.
        foreach (var p in pairsToRelease)
        {
            p.A = null!;
            p.B = null!;
            pairPool.Push(p);
        }
        pairsToRelease.Clear();
    }

    /// <summary>Behaviours that hear about a collider: on its object, and on its rigid body's object.</summary>
    private void GatherReceivers<T>(Collider self) where T : class
    {
        scratchReceivers.Clear();
        AddReceivers<T>(self.GameObject);
        // A collider that has left the world has no owner any more, so its attached rigidbody is
        // used instead. That way the exit event still reaches the behaviours on the body's object.
        var owner = self.Owner ?? (self.World is null ? self.AttachedRigidbody : null);
        if (owner is not null && owner.GameObject != self.GameObject)
        {
            AddReceivers<T>(owner.GameObject);
        }
    }

    private void AddReceivers<T>(GameObject go) where T : class
    {
        // Destroyed or inactive objects are told nothing, exits included.
        if (go.IsDestroyed || !go.ActiveInHierarchy)
        {
            return;
        }
        var list = go.Components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour b && b is T && b.IsActiveAndEnabled)
            {
                scratchReceivers.Add(b);
            }
        }
    }

    private void DeliverTrigger(bool enter, Collider self, Collider other)
    {
        GatherReceivers<ITriggerHandler>(self);
        var count = scratchReceivers.Count;
        if (count == 0)
        {
            return;
        }
        // The array can be longer than needed, so the loop runs to the count taken before, not to
        // the array's length.
        var receivers = BorrowReceivers();
        try
        {
            for (var i = 0; i < count; i++)
            {
                var b = receivers[i];
                try
                {
                    var h = (ITriggerHandler)b;
                    if (enter)
                    {
                        h.OnTriggerEnter(other);
                    }
                    else
                    {
                        h.OnTriggerExit(other);
                    }
                }
                catch (Exception ex)
                {
                    // Each handler is caught on its own, so one that throws does not keep the
                    // others from hearing of the event.
                    Log.Exception(ex, $"{b.GetType().Name}.{(enter ? "OnTriggerEnter" : "OnTriggerExit")} on \"{b.Name}\" failed");
                }
            }
        }
        finally
        {
            ReturnReceivers(receivers);
        }
    }

    // A handler may set off another delivery, which refills the scratch list: each delivery walks a copy,
    // kept for the next one, so that a steady stream of events allocates nothing for it.
    private Behaviour[] BorrowReceivers()
    {
        var need = scratchReceivers.Count;
        var receivers = spareReceivers.Count > 0 ? spareReceivers.Pop() : new Behaviour[Math.Max(4, need)];
        if (receivers.Length < need)
        {
            // Grows to at least double: a need of 5 with an array of 4 makes one of 8, a need of 9
            // makes one of 9. The smaller array is let go.
            receivers = new Behaviour[Math.Max(need, receivers.Length * 2)];
        }
        scratchReceivers.CopyTo(receivers);
        return receivers;
    }

    /// <summary>
    /// The points of one report, by count: a report's points are an array of exactly its contacts, and a
    /// delivery set off inside another takes the next array of the same count, so the outer one's stay whole.
    /// </summary>
    private ContactPoint[] ContactBuffer(int depth, int count)
    {
        if (count == 0)
        {
            return [];
        }
        while (contactBuffers.Count <= depth)
        {
            contactBuffers.Add([]);
        }
        var byCount = contactBuffers[depth];
        // Entry i holds an array of i + 1 points, so a first request for 3 creates lengths 1, 2
        // and 3 and returns the last. Arrays are reused: their contents hold until the next report
        // of the same depth and count.
        while (byCount.Count < count)
        {
            byCount.Add(new ContactPoint[byCount.Count + 1]);
        }
        return byCount[count - 1];
    }

    private void ReturnReceivers(Behaviour[] receivers)
    {
        // Clears the references so that a spare array does not keep behaviours alive.
        Array.Clear(receivers);
        spareReceivers.Push(receivers);
    }

    private void DeliverCollision(bool enter, Collider self, Collider other, ContactPair? pair, bool fromA)
    {
        GatherReceivers<ICollisionHandler>(self);
        var count = scratchReceivers.Count;
        if (count == 0)
        {
            return;
        }
        var receivers = BorrowReceivers();
        // A report and its points are filled in afresh for each event; a delivery that a handler sets
        // off inside this one takes another report, so this one stays whole for the handlers after it.
        var depth = reportDepth++;
        // Depth grows by one with each nested delivery, so at most one report is missing here. An
        // outer delivery uses report 0, and one set off by its handler uses report 1.
        if (reports.Count <= depth)
        {
            reports.Add(new Collision(other, self, Vector3.Zero, Vector3.Zero, []));
        }
        var report = reports[depth];
        try
        {
            // Exit events have no pair, so their report carries zero vectors and no points.
            if (pair is null)
            {
                report.Set(other, self, Vector3.Zero, Vector3.Zero, []);
            }
            else
            {
                var contacts = ContactBuffer(depth, pair.PointCount);
                for (var i = 0; i < contacts.Length; i++)
                {
                    var n = pair.NormalsAtoB[i];
                    // The normal is turned to point towards self: stored normals run from A to B,
                    // so A's report gets the opposite one.
                    contacts[i] = new ContactPoint(pair.Points[i], fromA ? -n : n, self, other);
                }
                // Both values are given from self's side. An ImpulseOnB of (0, 5, 0) is reported
                // to B as it is and to A as (0, -5, 0); the relative velocity is self's minus the
                // other's in both reports.
                var impulse = fromA ? -pair.ImpulseOnB : pair.ImpulseOnB;
                var rel = fromA ? pair.RelativeVelocityAB : -pair.RelativeVelocityAB;
                report.Set(other, self, rel, impulse, contacts);
            }
            for (var i = 0; i < count; i++)
            {
                var b = receivers[i];
                try
                {
                    var h = (ICollisionHandler)b;
                    if (enter)
                    {
                        h.OnCollisionEnter(report);
                    }
                    else
                    {
                        h.OnCollisionExit(report);
                    }
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"{b.GetType().Name}.{(enter ? "OnCollisionEnter" : "OnCollisionExit")} on \"{b.Name}\" failed");
                }
            }
        }
        finally
        {
            ReturnReceivers(receivers);
            // Lowered in the finally block, so that a failure on the way cannot leave later
            // deliveries at a deeper level than they are.
            reportDepth--;
        }
    }
}
