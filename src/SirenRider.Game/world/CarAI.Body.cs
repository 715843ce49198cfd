using SirenRider.Engine.Physics;

namespace SirenRider.Gameplay.World;

// The car's rigid body, body collider and driven wheels.
public sealed partial class CarAI
{
    public WheelCollider?[] wheelColliders = [];
    public BoxCollider? collider;
    public Rigidbody? myRigidBody;

    private void FindBody()
    {
        collider = GetComponent<BoxCollider>();
        myRigidBody = GetComponent<Rigidbody>();
    }

    private float BodySpeed() => myRigidBody?.Velocity.Length() ?? 0f;

    private void SetBodyCollision(bool on)
    {
        if (collider is not null && collider.Enabled != on)
        {
            collider.Enabled = on;
        }
    }

    /// <summary>Where a visual wheel belongs on the ground under its collider.</summary>
    public System.Numerics.Vector3 WheelPosition(WheelCollider wheel) => CarDriving.WheelPosition(wheel);
}
