namespace SirenRider.Game.World;

// The car's rigid body, box collider and wheel colliders join with the physics layer; until then the
// car turns and passes its waypoints but has no body to push.
public sealed partial class CarAI
{
    private void FindBody()
    {
    }

    private float BodySpeed() => 0f;

    private void SetBodyCollision(bool on)
    {
    }

    private void ApplyWheels(WheelTorque torque)
    {
    }
}
