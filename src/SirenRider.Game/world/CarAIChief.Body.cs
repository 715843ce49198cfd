using System.Numerics;

namespace SirenRider.Game.World;

// The thief car's rigid body and wheel colliders join with the physics layer; until then it turns
// along its path and takes hits but has no body to push.
public sealed partial class CarAIChief
{
    private void FindBody()
    {
    }

    private float BodySpeed() => 0f;

    private void SetCentreOfMass(Vector3 centre)
    {
    }

    private void ReleaseBody()
    {
    }

    private void ApplyWheels(WheelTorque torque)
    {
    }

    private void DampAfterHit()
    {
    }
}
