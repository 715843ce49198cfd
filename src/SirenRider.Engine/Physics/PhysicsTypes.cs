using System.Numerics;

namespace SirenRider.Engine.Physics;

/// <summary>How a force or torque given to a rigid body is applied.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons, applied over the next physics step (mass matters).</summary>
    Force,

    /// <summary>An instant impulse in newton-seconds (mass matters).</summary>
    Impulse,

    /// <summary>An instant change of velocity in metres per second (mass ignored).</summary>
    VelocityChange,

    /// <summary>A continuous acceleration in metres per second squared over the next step (mass ignored).</summary>
    Acceleration,
}

/// <summary>Axes a rigid body may not move along (world axes) or rotate about (the body's own axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>The axis a capsule's length runs along, in its object's frame.</summary>
public enum CapsuleDirection
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>One point where two colliders touch, as seen from the object receiving the report.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider);

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Vector3 Point { get; internal set; }

    /// <summary>Surface normal at the hit, pointing back toward the ray.</summary>
    public Vector3 Normal { get; internal set; }

    public float Distance { get; internal set; }

    public Collider Collider { get; internal set; }

    /// <summary>The rigid body the hit collider belongs to, or null for a static collider.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The hit rigid body's transform, or the collider's own for a static collider.</summary>
    public readonly Transform? Transform => Rigidbody?.Transform ?? Collider?.Transform;
}

/// <summary>
/// A collision report handed to the components of both objects involved. Everything is seen
/// from the receiver: <see cref="Collider"/>, <see cref="Rigidbody"/>, <see cref="GameObject"/>
/// and <see cref="Transform"/> describe the other object. A report holds only for the call it is
/// handed to: the physics world fills the same one in for later events (a rider's limbs touch and
/// leave the ground every step of a fall), so a handler that needs its figures later copies them.
/// </summary>
public sealed class Collision
{
    private ContactPoint[] contacts;

    internal Collision(Collider other, Collider self, Vector3 relativeVelocity, Vector3 impulse, ContactPoint[] contacts)
    {
        Collider = other;
        ThisCollider = self;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
        this.contacts = contacts;
    }

    /// <summary>Fills the report in for another event.</summary>
    internal void Set(Collider other, Collider self, Vector3 relativeVelocity, Vector3 impulse, ContactPoint[] points)
    {
        Collider = other;
        ThisCollider = self;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
        contacts = points;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; }

    /// <summary>The receiver's own collider that was touched.</summary>
    public Collider ThisCollider { get; private set; }

    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The object that owns the other rigid body, or the other collider's own object when it has none.</summary>
    public GameObject GameObject => Rigidbody?.GameObject ?? Collider.GameObject;

    public Transform Transform => GameObject.Transform;

    /// <summary>The receiver's velocity minus the other's at the first contact, in metres per second.</summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>
    /// Sum of the contact impulses (normal and friction, newton-seconds) that acted on the receiver
    /// in the physics step in which the contact began. Zero on an exit report.
    /// </summary>
    public Vector3 Impulse { get; private set; }

    /// <summary>Contact points, normals pointing toward the receiver. Empty on an exit report.</summary>
    public IReadOnlyList<ContactPoint> Contacts => contacts;

    public int ContactCount => contacts.Length;

    public ContactPoint GetContact(int index) => contacts[index];
}

/// <summary>Collision start and end reports for behaviours on a colliding object (or on its rigid body's object).</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision)
    {
    }

    void OnCollisionExit(Collision collision)
    {
    }
}

/// <summary>Trigger overlap start and end reports for behaviours on either object involved.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other)
    {
    }

    void OnTriggerExit(Collider other)
    {
    }
}
