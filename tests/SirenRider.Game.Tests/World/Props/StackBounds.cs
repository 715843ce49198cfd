using System.Numerics;
using SirenRider.Engine.Physics;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Tests.World.Props;

/// <summary>Where a stack's solid pieces are, measured from its colliders as they stand now.</summary>
internal static class StackBounds
{
    /// <summary>The world box round every solid collider of the prop.</summary>
    public static (Vector3 Min, Vector3 Max) Of(UnfreezeOnCollision prop)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var c in prop.GetComponentsInChildren<Collider>(includeInactive: true).Where(c => !c.IsTrigger))
        {
            foreach (var p in Corners(c))
            {
                var w = c.Transform.TransformPoint(p);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        return (min, max);
    }

    /// <summary>The up axis of the stack against the world's: 1 standing, 0 on its side.</summary>
    public static float Uprightness(UnfreezeOnCollision prop) => Vector3.Transform(Vector3.UnitY, prop.Transform.Rotation).Y;

    /// <summary>The stack lies or leans well over: its up axis more than 60 degrees off the vertical, or its top 0.3 m lower than it stood.</summary>
    public static bool Toppled(UnfreezeOnCollision prop, float standingTop) =>
        Uprightness(prop) < 0.5f || Of(prop).Max.Y < standingTop - 0.3f;

    /// <summary>The boxes of two props overlap (with a millimetre of slack for pieces that touch).</summary>
    public static bool Overlap((Vector3 Min, Vector3 Max) a, (Vector3 Min, Vector3 Max) b) =>
        a.Min.X < b.Max.X - 1e-3f && b.Min.X < a.Max.X - 1e-3f &&
        a.Min.Y < b.Max.Y - 1e-3f && b.Min.Y < a.Max.Y - 1e-3f &&
        a.Min.Z < b.Max.Z - 1e-3f && b.Min.Z < a.Max.Z - 1e-3f;

    private static IEnumerable<Vector3> Corners(Collider c)
    {
        switch (c)
        {
            case BoxCollider box:
                var h = box.Size * 0.5f;
                for (var i = 0; i < 8; i++)
                {
                    yield return box.Center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                }
                break;
            case CylinderCollider drum:
                for (var i = 0; i < 8; i++)
                {
                    yield return drum.Center + new Vector3((i & 1) == 0 ? -drum.Radius : drum.Radius, (i & 2) == 0 ? -drum.Height / 2f : drum.Height / 2f,
                        (i & 4) == 0 ? -drum.Radius : drum.Radius);
                }
                break;
            case MeshCollider mesh:
                foreach (var v in mesh.Vertices)
                {
                    yield return v;
                }
                break;
            default:
                throw new InvalidOperationException($"no corners for {c.GetType().Name}");
        }
    }
}
