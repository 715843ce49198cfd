/*
 * Passes engine collisions to Hit and switches the prop's rigid body between held and free. Awake
 * looks the body up through FindBody; later Hit calls Release, and ResetObj calls Freeze.
 */
using SirenRider.Engine;
using SirenRider.Engine.Physics;

namespace SirenRider.Gameplay.World;

/// <summary>The prop's rigid body: frozen while it stands, free once released.</summary>
public partial class UnfreezeOnCollision : ICollisionHandler
{
    public Rigidbody? SelfRigidbody;

    private bool warnedNoBody;

    public void OnCollisionEnter(Collision collision)
    {
        ArgumentNullException.ThrowIfNull(collision);
        Hit(collision.Impulse, collision.Collider.GameObject);
    }

    private void FindBody() => SelfRigidbody = GetComponent<Rigidbody>();

    /// <summary>
    /// Reached only through ResetObj after a release, so a prop that was never knocked loose keeps
    /// the body settings it came with.
    /// </summary>
    private void Freeze()
    {
        if (!HasBody())
        {
            return;
        }
        var body = SelfRigidbody!;
        body.Velocity = System.Numerics.Vector3.Zero;
        body.AngularVelocity = System.Numerics.Vector3.Zero;
        body.IsKinematic = true;
        body.Constraints = RigidbodyConstraints.FreezeAll;
        // ResetObj then gives the Transform this same pose, keeping body and object together.
        body.Teleport(SpawnPosition, SpawnRotation);
    }

    /// <summary>
    /// Without a body this changes nothing, yet Hit still sets HasTriggered.
    /// </summary>
    private void Release()
    {
        if (!HasBody())
        {
            return;
        }
        SelfRigidbody!.Constraints = RigidbodyConstraints.None;
        SelfRigidbody.IsKinematic = false;
    }

    private bool HasBody()
    {
        if (Exists(SelfRigidbody))
        {
            return true;
        }
        // Limits the warning to one per prop, however often it is hit or reset.
        if (!warnedNoBody)
        {
            warnedNoBody = true;
            Log.Warning($"Physics prop \"{Name}\" has no rigid body");
        }
        return false;
    }
}
