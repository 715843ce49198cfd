using System.Numerics;
using SirenRider.Content.Assets;
using SirenRider.Engine.Rendering;

namespace SirenRider.Content.Props;

/// <summary>
/// Simple solid shapes for the level props: boxes, cylinders, cones and a star. Every shape sits
/// centred on its origin; meshes are made once per size and shared by every prop that uses them.
/// </summary>
public static class PropMeshes
{
    private static readonly Dictionary<string, Mesh> cache = [];

    /// <summary>A box of the given full size.</summary>
    public static Mesh Box(Vector3 size) => Cached($"box {size}", () =>
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        // The corners keep this order: the stacks' convex colliders take them from the mesh as they come.
        Quad(b, new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), new(h.X, -h.Y, h.Z), Vector3.UnitX);
        Quad(b, new(-h.X, -h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, h.Y, -h.Z), new(-h.X, -h.Y, -h.Z), -Vector3.UnitX);
        Quad(b, new(-h.X, h.Y, -h.Z), new(-h.X, h.Y, h.Z), new(h.X, h.Y, h.Z), new(h.X, h.Y, -h.Z), Vector3.UnitY);
        Quad(b, new(-h.X, -h.Y, h.Z), new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), -Vector3.UnitY);
        Quad(b, new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, -h.Y, h.Z), Vector3.UnitZ);
        Quad(b, new(-h.X, -h.Y, -h.Z), new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, -h.Y, -h.Z), -Vector3.UnitZ);
        return b.ToMesh("Box");
    });

    /// <summary>An upright cylinder (axis along y) with capped ends.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16) =>
        Cached($"cylinder {radius} {height} {segments}", () => Frustum(radius, radius, height, segments, "Cylinder"));

    /// <summary>An upright cone, or a cut cone when <paramref name="topRadius"/> is above zero.</summary>
    public static Mesh Cone(float baseRadius, float topRadius, float height, int segments = 16) =>
        Cached($"cone {baseRadius} {topRadius} {height} {segments}",
            () => Frustum(baseRadius, topRadius, height, segments, "Cone"));

    /// <summary>A flat five-pointed star of the given outer radius and thickness, facing forward (z).</summary>
    public static Mesh Star(float radius, float thickness) => Cached($"star {radius} {thickness}", () =>
    {
        var b = new MeshBuilder();
        var rim = new Vector3[10];
        for (var i = 0; i < rim.Length; i++)
        {
            var angle = (MathF.PI / 2f) + (i * MathF.PI / 5f);
            var r = i % 2 == 0 ? radius : radius * 0.45f;
            rim[i] = new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, 0f);
        }
        var front = new Vector3(0f, 0f, -thickness * 0.5f);
        var back = new Vector3(0f, 0f, thickness * 0.5f);
        for (var i = 0; i < rim.Length; i++)
        {
            var a = rim[i];
            var c = rim[(i + 1) % rim.Length];
            b.AddTriangle(front, a + front, c + front, -Vector3.UnitZ, Color.White);
            b.AddTriangle(back, a + back, c + back, Vector3.UnitZ, Color.White);
            Quad(b, a + front, c + front, c + back, a + back, Vector3.Normalize(Vector3.Cross(c - a, Vector3.UnitZ)));
        }
        return b.ToMesh("Star");
    });

    /// <summary>One mesh out of several placed ones (a model made of simple shapes, drawn in one go).</summary>
    public static Mesh Combine(string name, params (Mesh Mesh, Matrix4x4 Pose)[] parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var b = new MeshBuilder();
        foreach (var (mesh, pose) in parts)
        {
            b.Append(mesh, pose);
        }
        return b.ToMesh(name);
    }

    /// <summary>
    /// One mesh out of several placed and coloured ones: each part's colour goes into its vertex colours,
    /// so a prop of several colours draws with one white material.
    /// </summary>
    public static Mesh Combine(string name, params (Mesh Mesh, Matrix4x4 Pose, Color Tint)[] parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var b = new MeshBuilder();
        foreach (var (mesh, pose, tint) in parts)
        {
            b.Append(mesh, pose, tint);
        }
        return b.ToMesh(name);
    }

    /// <summary>The distinct corners of a mesh, placed by <paramref name="pose"/>: the points of a convex collider around it.</summary>
    public static Vector3[] HullPoints(Mesh mesh, Matrix4x4 pose)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        return [.. mesh.Vertices.Distinct().Select(v => Vector3.Transform(v, pose))];
    }

    /// <summary>A placement for <see cref="Combine(string, ValueTuple{Mesh, Matrix4x4}[])"/>: rotation by Euler degrees, then the offset.</summary>
    public static Matrix4x4 At(Vector3 offset, Vector3 eulerDegrees = default) =>
        Matrix4x4.CreateFromQuaternion(SirenRider.Engine.Mathematics.Rotation3D.Euler(eulerDegrees)) *
        Matrix4x4.CreateTranslation(offset);

    private static Mesh Frustum(float bottom, float top, float height, int segments, string name)
    {
        var b = new MeshBuilder();
        b.AddFrustum(Vector3.Zero, bottom, top, height, segments, Color.White);
        return b.ToMesh(name);
    }

    private static void Quad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward) =>
        b.AddQuad(p0, p1, p2, p3, outward, Color.White, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);

    private static Mesh Cached(string key, Func<Mesh> make)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var mesh))
            {
                mesh = make();
                cache[key] = mesh;
            }
            return mesh;
        }
    }
}
