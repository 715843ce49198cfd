using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Physics;

namespace SirenRider.Gameplay.World;

// The thief car's rigid body, its driven wheels with their visual wheels, and the ramming report.
public sealed partial class CarAIChief : ICollisionHandler
{
    /// <summary>Downward push of a ramming hit, in newtons: the car is pressed down and stops spinning.</summary>
    public static readonly Vector3 HitPressDown = new(0f, -25000f, 0f);

    public WheelCollider?[] wheelColliders = [];
    public BoxCollider? collider;
    public Rigidbody? myRigidBody;

    private void FindBody()
    {
        collider = GetComponent<BoxCollider>();
        myRigidBody ??= GetComponent<Rigidbody>();
    }

    private float BodySpeed() => myRigidBody?.Velocity.Length() ?? 0f;

    private void SetCentreOfMass(Vector3 centre)
    {
        if (myRigidBody is not null && myRigidBody.CenterOfMass != centre)
        {
            myRigidBody.CenterOfMass = centre;
        }
    }

    private void ReleaseBody()
    {
        myRigidBody ??= GetComponent<Rigidbody>();
        if (myRigidBody is null)
        {
            return;
        }
        myRigidBody.IsKinematic = false;
        myRigidBody.Velocity = Vector3.Zero;
    }

    private void DampAfterHit()
    {
        if (myRigidBody is null)
        {
            return;
        }
        myRigidBody.AngularVelocity *= 0.01f;
        myRigidBody.AddForce(HitPressDown, ForceMode.Force);
    }

    public void OnCollisionEnter(Collision collision)
    {
        ArgumentNullException.ThrowIfNull(collision);
        var point = collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position;
        TakeHit(collision.GameObject.Name, collision.Impulse, point);
    }

    /// <summary>Spins every visual wheel with its collider and sets it on the ground under it.</summary>
    protected override void Update()
    {
        var n = Math.Min(wheelColliders.Length, fakeWheels.Length);
        for (var i = 0; i < n; i++)
        {
            var wheel = wheelColliders[i];
            var model = fakeWheels[i];
            if (wheel is null || model is null)
            {
                continue;
            }
            model.Rotate(wheel.Rpm / 60f * 360f * Time.DeltaTime, 0f, 0f);
            model.Position = WheelPosition(wheel);
        }
    }

    /// <summary>Where a visual wheel belongs on the ground under its collider.</summary>
    public Vector3 WheelPosition(WheelCollider wheel) => CarDriving.WheelPosition(wheel);
}
