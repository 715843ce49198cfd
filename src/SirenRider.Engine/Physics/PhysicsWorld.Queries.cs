/*
 * Answers ray casts and sphere overlaps against one world's dynamic tree, turning proxies into
 * colliders through OwnerOf. A cast stores its settings in fields, and the tree calls RayPre to
 * reject candidates by trigger, layer or body, then RayPost to judge computed hits. InitQueries
 * must run before the first cast, as the filters are null until then. Because casts share those
 * fields, a second one started on this world before the first ends would overwrite its settings.
 * Sphere overlaps skip the filters and test a box first, then exact shapes.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace SirenRider.Engine.Physics;

internal sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> queryHits = [];
    private DynamicTree.RayCastFilterPre rayPre = null!;
    private DynamicTree.RayCastFilterPost rayPost = null!;
    private int rayMask;
    /// <summary>
    /// Negative turns off the layer matrix test in RayPre; 0 to 31 also limits hits to layers that
    /// collide with this one.
    /// </summary>
    private int rayLayer = -1;
    private Rigidbody? rayExclude;
    private List<RaycastHit>? rayAll;
    private Vector3 rayOrigin;
    private Vector3 rayDirection;

    private void InitQueries()
    {
        // Bound once so a ray cast allocates nothing; the fields below carry each cast's settings.
        rayPre = RayPre;
        rayPost = RayPost;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        var c = OwnerOf(proxy);
        if (c is null || c.IsTrigger)
        {
            return false;
        }
        var layer = c.GameObject.Layer;
        if (!Layers.Contains(rayMask, layer))
        {
            return false;
        }
        if (rayExclude is not null && c.Owner == rayExclude)
        {
            return false;
        }
        return rayLayer < 0 || Physics.MayCollideWithLayer(rayLayer, layer);
    }

    private bool RayPost(DynamicTree.RayCastResult result)
    {
        // A ray that starts inside a shape reports it at distance 0 with no normal: look past it.
        if (result.Lambda <= 0f && result.Normal.LengthSquared() < 1e-12f)
        {
            return false;
        }
        if (rayAll is not null)
        {
            var c = result.Entity is null ? null : OwnerOf(result.Entity);
            if (c is not null)
            {
                rayAll.Add(MakeHit(c, result.Lambda, result.Normal));
            }
            // Refusing the hit after storing it keeps the tree from settling on a nearest one, so
            // farther shapes get reported too, in no set order.
            return false;
        }
        return true;
    }

    /// <summary>
    /// Lambda counts as metres only because the direction is a unit vector: from (0, 2, 0) along
    /// (0, -1, 0), lambda 2 gives the point (0, 0, 0).
    /// </summary>
    private RaycastHit MakeHit(Collider c, float lambda, JVector normal) => new()
    {
        Collider = c,
        Distance = lambda,
        Point = rayOrigin + (rayDirection * lambda),
        Normal = Vector3.Normalize(Rigidbody.ToNumerics(normal)),
    };

    /// <summary>Nearest hit of a ray; <paramref name="direction"/> must be a unit vector.</summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, Rigidbody? exclude,
        out RaycastHit hit, int collidesWithLayer = -1)
    {
        hit = default;
        if (Dropped)
        {
            return false;
        }
        rayMask = layerMask;
        rayExclude = exclude;
        rayLayer = collidesWithLayer;
        rayAll = null;
        rayOrigin = origin;
        rayDirection = direction;
        var found = World.DynamicTree.RayCast(origin, direction, maxDistance, rayPre, rayPost, out var proxy, out var normal, out var lambda);
        rayExclude = null;
        if (!found || proxy is null || OwnerOf(proxy) is not { } c)
        {
            return false;
        }
        hit = MakeHit(c, lambda, normal);
        return true;
    }

    internal void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> results)
    {
        if (Dropped)
        {
            return;
        }
        rayMask = layerMask;
        rayExclude = null;
        rayLayer = -1;
        rayAll = results;
        rayOrigin = origin;
        rayDirection = direction;
        try
        {
            World.DynamicTree.RayCast(origin, direction, maxDistance, rayPre, rayPost, out _, out _, out _);
        }
        finally
        {
            // Cleared even if the cast throws, so the caller's list is not kept alive here.
            rayAll = null;
        }
    }

    internal void OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results)
    {
        if (Dropped)
        {
            return;
        }
        queryHits.Clear();
        // The box only gathers candidates: with radius 1, a point offset by 0.9 on each axis is
        // inside it but about 1.56 from the centre, so the Overlap test below rejects it.
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        World.DynamicTree.Query(queryHits, in box);
        // A radius of zero is allowed, so the floor gives the probe some size.
        var sphere = SupportPrimitives.CreateSphere(Math.Max(radius, 1e-4f));
        var ori = JQuaternion.Identity;
        JVector pos = center;
        foreach (var proxy in queryHits)
        {
            var c = OwnerOf(proxy);
            // The Contains check lists a collider once even when several proxies lead to it.
            if (c is null || c.IsTrigger || !Layers.Contains(layerMask, c.GameObject.Layer) || results.Contains(c))
            {
                continue;
            }
            var shape = (RigidBodyShape)proxy;
            ref var data = ref shape.RigidBody.Data;
            if (NarrowPhase.Overlap(in sphere, in shape, in ori, in data.Orientation, in pos, in data.Position))
            {
                results.Add(c);
            }
        }
        queryHits.Clear();
    }
}
