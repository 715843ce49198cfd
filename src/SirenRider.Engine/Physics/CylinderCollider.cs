using Jitter2.Collision.Shapes;

namespace SirenRider.Engine.Physics;

/// <summary>
/// An upright cylinder: <see cref="Radius"/> metres round the object's y axis (times its larger
/// horizontal scale) and <see cref="Height"/> metres tall (times its y scale), centred on
/// <see cref="Collider.Center"/>. It rolls like a drum, and its mass and inertia come from a formula
/// rather than from sampling a hull, so many of them cost nothing to set up.
/// </summary>
public sealed class CylinderCollider : Collider
{
    private float radius = 0.5f;
    private float height = 1f;

    public float Radius
    {
        get => radius;
        set => SetLength(ref radius, value);
    }

    public float Height
    {
        get => height;
        set => SetLength(ref height, value);
    }

    internal override RigidBodyShape CreateShape(System.Numerics.Vector3 lossyScale)
    {
        var s = System.Numerics.Vector3.Abs(lossyScale);
        // The engine's cylinder takes its height first.
        return new CylinderShape(SafeSize(height * s.Y, 1e-3f), SafeSize(radius * MathF.Max(s.X, s.Z), 1e-3f));
    }
}
