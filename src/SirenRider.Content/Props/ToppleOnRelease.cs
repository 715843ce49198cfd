using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Physics;
using SirenRider.Gameplay.World;

namespace SirenRider.Content.Props;

/// <summary>
/// Gives a stack the shove of the hit that released it. While it stands frozen the stack is an
/// immovable body: the bike's momentum goes into it in the physics step of the hit, before the
/// release, so the freed stack would only be leaned on by a stopped bike. On the next step this hands
/// the stack the share of that hit it would have taken had it stood free (the hitter's impulse times
/// stack mass over both masses), at the point of contact, so it tips over and tumbles away.
/// </summary>
public sealed class ToppleOnRelease : Behaviour, ICollisionHandler
{
    /// <summary>The stack's sleeping-prop component; found on the object at creation.</summary>
    public UnfreezeOnCollision? prop;

    /// <summary>
    /// Share of the free-body shove handed over (1 = all of it). All of it sends a stack off at nearly
    /// the bike's speed, 30 m and more across the plaza; about a third tips it over and tumbles it a few metres.
    /// </summary>
    public float share = 0.3f;

    /// <summary>The stack has had its shove since it was last frozen.</summary>
    public bool shoved;

    // What the player's contacts did to the stack while frozen in the last physics step.
    private Vector3 hitImpulse;
    private Vector3 hitPointSum;
    private float hitWeight;
    private float hitterMass;

    protected override void Awake() => prop ??= GetComponent<UnfreezeOnCollision>();

    public void OnCollisionEnter(Collision collision)
    {
        ArgumentNullException.ThrowIfNull(collision);
        if (shoved || !collision.Collider.CompareTag(UnfreezeOnCollision.ReleasingTag) || collision.ContactCount == 0)
        {
            return;
        }
        var impulse = collision.Impulse;
        var weight = impulse.Length();
        if (!(weight > 0f) || !float.IsFinite(weight))
        {
            return;
        }
        var point = Vector3.Zero;
        for (var i = 0; i < collision.ContactCount; i++)
        {
            point += collision.GetContact(i).Point;
        }
        hitImpulse += impulse;
        hitPointSum += point / collision.ContactCount * weight;
        hitWeight += weight;
        hitterMass = MathF.Max(hitterMass, collision.Collider.AttachedRigidbody?.Mass ?? 0f);
    }

    protected override void FixedUpdate()
    {
        if (prop is null || !prop.HasTriggered)
        {
            // Frozen (again): a later release shoves anew.
            shoved = false;
            ClearHit();
            return;
        }
        if (shoved)
        {
            return;
        }
        shoved = true;
        var body = prop.SelfRigidbody;
        if (hitWeight > 0f && body is not null && !body.IsKinematic)
        {
            // A hitter without a body of its own pushes like an immovable one: the stack takes the whole impulse.
            var stackShare = hitterMass > 0f ? body.Mass / (hitterMass + body.Mass) : 1f;
            // Spread over the coming step as a force: the release's new mass and inertia apply only from that step on.
            var push = hitImpulse * (stackShare * share) / Time.FixedDeltaTime;
            body.AddForceAtPosition(push, hitPointSum / hitWeight);
        }
        ClearHit();
    }

    private void ClearHit()
    {
        hitImpulse = Vector3.Zero;
        hitPointSum = Vector3.Zero;
        hitWeight = 0f;
        hitterMass = 0f;
    }
}
