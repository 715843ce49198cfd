/*
 * Tests boxes against a camera's view volume. FromCamera builds the six planes once from the
 * camera's axes and lens, Intersects checks a world-space box against them, and Transform turns a
 * local box into the centre and half-sizes that Intersects expects.
 */
using System.Numerics;

namespace SirenRider.Rendering;

/// <summary>Six planes (normals pointing inward) of a camera's view volume, in the game's world frame.</summary>
internal struct Frustum
{
    /// <summary>
    /// XYZ is the unit normal and W the offset, so dot(normal, point) + W is the signed distance,
    /// positive inside. In order: near, far, left, right, bottom, top.
    /// </summary>
    private Vector4 p0, p1, p2, p3, p4, p5;

    /// <summary>
    /// The three axes must be unit length and mutually perpendicular; fovDegrees is the full
    /// vertical angle, below 180.
    /// </summary>
    public static Frustum FromCamera(Vector3 position, Vector3 right, Vector3 up, Vector3 forward, float fovDegrees, float aspect, float near, float far)
    {
        // Half the angle, in radians: 90 degrees gives tanY = 1.
        var tanY = MathF.Tan(fovDegrees * 0.5f * MathF.PI / 180f);
        var tanX = tanY * aspect;
        Vector4 Plane(Vector3 n, Vector3 through)
        {
            n = Vector3.Normalize(n);
            return new Vector4(n, -Vector3.Dot(n, through));
        }
        // The four side planes pass through the eye. For the left one, a point d ahead and x to
        // the right is inside when x + d * tanX >= 0; with tanX = 1 and d = 10, that is x >= -10.
        return new Frustum
        {
            p0 = Plane(forward, position + (forward * near)),
            p1 = Plane(-forward, position + (forward * far)),
            p2 = Plane(right + (forward * tanX), position),
            p3 = Plane(-right + (forward * tanX), position),
            p4 = Plane(up + (forward * tanY), position),
            p5 = Plane(-up + (forward * tanY), position),
        };
    }

    /// <summary>False only when the box lies wholly outside one plane.</summary>
    public readonly bool Intersects(Vector3 center, Vector3 extents) =>
        Inside(p0, center, extents) && Inside(p1, center, extents) && Inside(p2, center, extents) &&
        Inside(p3, center, extents) && Inside(p4, center, extents) && Inside(p5, center, extents);

    /// <summary>
    /// r is the box's reach along the normal, from its half-sizes. A centre 1 behind the plane with
    /// r = 2 still passes. Touching counts as inside, and a box near a corner of the volume may
    /// pass while out of view.
    /// </summary>
    private static bool Inside(Vector4 p, Vector3 c, Vector3 e)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        var r = (e.X * MathF.Abs(n.X)) + (e.Y * MathF.Abs(n.Y)) + (e.Z * MathF.Abs(n.Z));
        return Vector3.Dot(n, c) + p.W >= -r;
    }

    /// <summary>The world-space box around a local box moved by a matrix (row vectors).</summary>
    public static (Vector3 Center, Vector3 Extents) Transform(Vector3 center, Vector3 extents, in Matrix4x4 m)
    {
        // Only the centre takes the translation. Absolute values stop rotated terms cancelling:
        // half-sizes (1, 1, 0) turned 45 degrees about Z give X = 0.707 + 0.707 = 1.414, not 0.
        var c = Vector3.Transform(center, m);
        var e = new Vector3(
            (MathF.Abs(m.M11) * extents.X) + (MathF.Abs(m.M21) * extents.Y) + (MathF.Abs(m.M31) * extents.Z),
            (MathF.Abs(m.M12) * extents.X) + (MathF.Abs(m.M22) * extents.Y) + (MathF.Abs(m.M32) * extents.Z),
            (MathF.Abs(m.M13) * extents.X) + (MathF.Abs(m.M23) * extents.Y) + (MathF.Abs(m.M33) * extents.Z));
        return (c, e);
    }
}
