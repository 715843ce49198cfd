using System.Numerics;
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
        var b = new Builder();
        var h = size * 0.5f;
        b.Quad(new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), new(h.X, -h.Y, h.Z), Vector3.UnitX);
        b.Quad(new(-h.X, -h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, h.Y, -h.Z), new(-h.X, -h.Y, -h.Z), -Vector3.UnitX);
        b.Quad(new(-h.X, h.Y, -h.Z), new(-h.X, h.Y, h.Z), new(h.X, h.Y, h.Z), new(h.X, h.Y, -h.Z), Vector3.UnitY);
        b.Quad(new(-h.X, -h.Y, h.Z), new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), -Vector3.UnitY);
        b.Quad(new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, -h.Y, h.Z), Vector3.UnitZ);
        b.Quad(new(-h.X, -h.Y, -h.Z), new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, -h.Y, -h.Z), -Vector3.UnitZ);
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
        var b = new Builder();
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
            b.Triangle(front, a + front, c + front, -Vector3.UnitZ);
            b.Triangle(back, a + back, c + back, Vector3.UnitZ);
            var side = Vector3.Normalize(Vector3.Cross(c - a, Vector3.UnitZ));
            b.Quad(a + front, c + front, c + back, a + back, side);
        }
        return b.ToMesh("Star");
    });

    /// <summary>One mesh out of several placed ones (a model made of simple shapes, drawn in one go).</summary>
    public static Mesh Combine(string name, params (Mesh Mesh, Matrix4x4 Pose)[] parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var (mesh, pose) in parts)
        {
            var start = vertices.Count;
            foreach (var v in mesh.Vertices)
            {
                vertices.Add(Vector3.Transform(v, pose));
            }
            foreach (var n in mesh.Normals)
            {
                normals.Add(Vector3.Normalize(Vector3.TransformNormal(n, pose)));
            }
            foreach (var i in mesh.Triangles)
            {
                triangles.Add(start + i);
            }
        }
        return new Mesh { Name = name, Vertices = [.. vertices], Normals = [.. normals], Triangles = [.. triangles] };
    }

    /// <summary>
    /// One mesh out of several placed and coloured ones: each part's colour goes into its vertex colours,
    /// so a prop of several colours draws with one white material.
    /// </summary>
    public static Mesh Combine(string name, params (Mesh Mesh, Matrix4x4 Pose, Color Tint)[] parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var mesh = Combine(name, [.. parts.Select(p => (p.Mesh, p.Pose))]);
        var colors = new Color[mesh.Vertices.Length];
        var start = 0;
        foreach (var (part, _, tint) in parts)
        {
            Array.Fill(colors, tint, start, part.Vertices.Length);
            start += part.Vertices.Length;
        }
        mesh.Colors = colors;
        return mesh;
    }

    /// <summary>The distinct corners of a mesh, placed by <paramref name="pose"/>: the points of a convex collider around it.</summary>
    public static Vector3[] HullPoints(Mesh mesh, Matrix4x4 pose)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        return [.. mesh.Vertices.Distinct().Select(v => Vector3.Transform(v, pose))];
    }

    /// <summary>A placement for <see cref="Combine"/>: rotation by Euler degrees, then the offset.</summary>
    public static Matrix4x4 At(Vector3 offset, Vector3 eulerDegrees = default) =>
        Matrix4x4.CreateFromQuaternion(SirenRider.Engine.Mathematics.Rotation3D.Euler(eulerDegrees)) *
        Matrix4x4.CreateTranslation(offset);

    private static Mesh Frustum(float bottom, float top, float height, int segments, string name)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        var y0 = -height * 0.5f;
        var y1 = height * 0.5f;
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.Tau / segments;
            var a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var mid = Vector3.Normalize(d0 + d1);
            var slope = (bottom - top) / height;
            var side = Vector3.Normalize(mid + new Vector3(0f, slope, 0f));
            b.Quad(d0 * bottom + new Vector3(0f, y0, 0f), d1 * bottom + new Vector3(0f, y0, 0f),
                d1 * top + new Vector3(0f, y1, 0f), d0 * top + new Vector3(0f, y1, 0f), side);
            b.Triangle(new Vector3(0f, y0, 0f), d0 * bottom + new Vector3(0f, y0, 0f), d1 * bottom + new Vector3(0f, y0, 0f), -Vector3.UnitY);
            if (top > 0f)
            {
                b.Triangle(new Vector3(0f, y1, 0f), d0 * top + new Vector3(0f, y1, 0f), d1 * top + new Vector3(0f, y1, 0f), Vector3.UnitY);
            }
        }
        return b.ToMesh(name);
    }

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

    /// <summary>Collects flat-shaded faces, turning each so its front faces the given outward normal.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> vertices = [];
        private readonly List<Vector3> normals = [];
        private readonly List<int> triangles = [];

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
        {
            // The engine's front face: (b - a) × (c - a) points outward.
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f)
            {
                (b, c) = (c, b);
            }
            var start = vertices.Count;
            vertices.AddRange([a, b, c]);
            normals.AddRange([outward, outward, outward]);
            triangles.AddRange([start, start + 1, start + 2]);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
        {
            Triangle(a, b, c, outward);
            Triangle(a, c, d, outward);
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh
            {
                Name = name,
                Vertices = [.. vertices],
                Normals = [.. normals],
                Triangles = [.. triangles],
            };
            return mesh;
        }
    }
}
