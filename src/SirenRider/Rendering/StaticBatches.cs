using System.Numerics;
using SirenRider.Engine.Rendering;

namespace SirenRider.Rendering;

/// <summary>
/// Merges the geometry of every static renderer into meshes in world space, one set per material,
/// layer and square of the map, each under the 16-bit index limit. Each triangle goes to the square
/// under its centre, so a mesh that spans the city (its streets, its road markings) is cut up with
/// the rest and the squares out of view are culled whole. A triangle wider than a square (a street's
/// whole length in one quad, the ground) would keep any square it fell in from being culled, so those
/// share one batch of their own per material. Rebuilt when the set of static renderers changes or one
/// of them moves.
/// </summary>
internal sealed class StaticBatches
{
    public const float CellSize = 64f;

    /// <summary>The "square" of the triangles wider than a square.</summary>
    public static readonly (int X, int Z) Wide = (int.MinValue, int.MinValue);
    private const int MaxVertices = 60000;

    public sealed class Batch
    {
        public required Mesh Mesh;
        public required Material Material;
        public required int Layer;
        public Vector3 Center;
        public Vector3 Extents;

        /// <summary>The square of the map the batch lies in, and the band of distances from it it is drawn at.</summary>
        public (int X, int Z) Cell;
        public float MinDistance;
        public float MaxDistance = float.PositiveInfinity;

        /// <summary>The plain far form of things that also have a detailed near one.</summary>
        public bool IsFarForm => MinDistance > 0f;

        /// <summary>The detailed near form of things that also have a plain far one.</summary>
        public bool IsNearForm => MinDistance <= 0f && !float.IsPositiveInfinity(MaxDistance);

        /// <summary>Drawn for a camera at <paramref name="camera"/>: its distance over the ground to the batch's square lies in the band.</summary>
        public bool InRange(Vector3 camera)
        {
            if (MinDistance <= 0f && float.IsPositiveInfinity(MaxDistance))
            {
                return true;
            }
            var d = SquareDistance(camera, Cell);
            return d >= MinDistance * MinDistance && d < MaxDistance * MaxDistance;
        }
    }

    /// <summary>Squared distance over the ground (x, z) from a point to a square of the map; 0 inside it.</summary>
    public static float SquareDistance(Vector3 p, (int X, int Z) cell)
    {
        var dx = MathF.Max(MathF.Max((cell.X * CellSize) - p.X, p.X - ((cell.X + 1) * CellSize)), 0f);
        var dz = MathF.Max(MathF.Max((cell.Z * CellSize) - p.Z, p.Z - ((cell.Z + 1) * CellSize)), 0f);
        return (dx * dx) + (dz * dz);
    }

    private readonly record struct Member(Renderer Renderer, Mesh Mesh, int MeshVersion, int TransformVersion, Material? Material);

    private readonly List<Batch> batches = [];
    private readonly List<Member> members = [];
    private int builtFor = -1;

    public IReadOnlyList<Batch> Batches => batches;

    /// <summary>Rebuilds if needed; returns the meshes that were replaced so their uploads can be freed.</summary>
    public bool Refresh(List<Mesh> replaced)
    {
        if (builtFor == Renderer.StaticSetVersion && !AnyMemberChanged())
        {
            return false;
        }
        foreach (var b in batches)
        {
            replaced.Add(b.Mesh);
        }
        Build();
        return true;
    }

    private bool AnyMemberChanged()
    {
        for (var i = 0; i < members.Count; i++)
        {
            var m = members[i];
            var r = m.Renderer;
            if (r.IsDestroyed || r.Transform.Version != m.TransformVersion || r.SharedMaterial != m.Material ||
                (r as MeshRenderer)?.Mesh != m.Mesh || m.Mesh.Version != m.MeshVersion)
            {
                return true;
            }
        }
        return false;
    }

    private sealed class Builder
    {
        public readonly List<Vector3> Positions = [];
        public readonly List<Vector3> Normals = [];
        public readonly List<Vector2> Uvs = [];
        public readonly List<Color> Colors = [];
        public readonly List<int> Triangles = [];
        public Vector3 Min = new(float.MaxValue);
        public Vector3 Max = new(float.MinValue);
    }

    private void Build()
    {
        builtFor = Renderer.StaticSetVersion;
        batches.Clear();
        members.Clear();
        var open = new Dictionary<(Material, int, int, int, float, float), Builder>();
        var byCell = new Dictionary<(int, int), List<int>>();
        var remap = new List<int>();
        var all = Renderer.AllRenderers;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i] is not MeshRenderer { IsStatic: true } r || r.Mesh is not { } mesh || r.SharedMaterial is not { } material ||
                !r.IsActiveAndEnabled)
            {
                continue;
            }
            members.Add(new Member(r, mesh, mesh.Version, r.Transform.Version, material));
            if (mesh.Vertices.Length == 0 || material.Transparent)
            {
                continue;
            }
            var m = r.Transform.LocalToWorldMatrix;
            // Things drawn only within a band of distances are measured from their own square: they stay in it.
            var banded = r.MinDrawDistance > 0f || !float.IsPositiveInfinity(r.MaxDrawDistance);
            SplitByCell(mesh, m, !banded, byCell);
            foreach (var (cell, tris) in byCell)
            {
                if (tris.Count == 0)
                {
                    continue;
                }
                var key = (material, r.GameObject.Layer, cell.Item1, cell.Item2, r.MinDrawDistance, r.MaxDrawDistance);
                // At most three new vertices a triangle: enough room for the part of this mesh in the square.
                var room = Math.Min(mesh.Vertices.Length, tris.Count * 3);
                if (!open.TryGetValue(key, out var b) || b.Positions.Count + room > MaxVertices)
                {
                    if (b is not null)
                    {
                        Close(b, key);
                    }
                    b = new Builder();
                    open[key] = b;
                }
                Append(b, mesh, m, tris, remap);
                tris.Clear();
            }
        }
        foreach (var (key, b) in open)
        {
            Close(b, key);
        }
    }

    /// <summary>
    /// The first index of each of the mesh's triangles, listed under the square that holds its centre, or
    /// under <see cref="Wide"/> when <paramref name="wideApart"/> and it is wider than a square.
    /// </summary>
    private static void SplitByCell(Mesh mesh, Matrix4x4 m, bool wideApart, Dictionary<(int, int), List<int>> byCell)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            if ((uint)t[i] >= (uint)v.Length || (uint)t[i + 1] >= (uint)v.Length || (uint)t[i + 2] >= (uint)v.Length)
            {
                continue;
            }
            var a = Vector3.Transform(v[t[i]], m);
            var b = Vector3.Transform(v[t[i + 1]], m);
            var d = Vector3.Transform(v[t[i + 2]], m);
            var size = Vector3.Max(Vector3.Max(a, b), d) - Vector3.Min(Vector3.Min(a, b), d);
            var c = (a + b + d) / 3f;
            var cell = wideApart && MathF.Max(size.X, size.Z) > CellSize ? Wide : ((int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Z / CellSize));
            if (!byCell.TryGetValue(cell, out var list))
            {
                list = [];
                byCell[cell] = list;
            }
            list.Add(i);
        }
    }

    /// <summary>Copies the listed triangles of a mesh, and the vertices they use, into a batch in world space.</summary>
    private static void Append(Builder b, Mesh mesh, Matrix4x4 m, List<int> triangles, List<int> remap)
    {
        var v = mesh.Vertices;
        remap.Clear();
        for (var i = 0; i < v.Length; i++)
        {
            remap.Add(-1);
        }
        var flip = m.GetDeterminant() < 0f;
        var t = mesh.Triangles;
        foreach (var first in triangles)
        {
            // A mirrored object would turn inside out once merged: swap the winding back.
            b.Triangles.Add(Vertex(b, mesh, m, t[first], remap));
            b.Triangles.Add(Vertex(b, mesh, m, t[flip ? first + 2 : first + 1], remap));
            b.Triangles.Add(Vertex(b, mesh, m, t[flip ? first + 1 : first + 2], remap));
        }
    }

    private static int Vertex(Builder b, Mesh mesh, Matrix4x4 m, int i, List<int> remap)
    {
        if (remap[i] >= 0)
        {
            return remap[i];
        }
        var index = b.Positions.Count;
        remap[i] = index;
        var p = Vector3.Transform(mesh.Vertices[i], m);
        b.Positions.Add(p);
        b.Min = Vector3.Min(b.Min, p);
        b.Max = Vector3.Max(b.Max, p);
        var n = i < mesh.Normals.Length ? Vector3.TransformNormal(mesh.Normals[i], m) : Vector3.UnitY;
        b.Normals.Add(n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY);
        b.Uvs.Add(i < mesh.UV.Length ? mesh.UV[i] : Vector2.Zero);
        b.Colors.Add(i < mesh.Colors.Length ? mesh.Colors[i] : Color.White);
        return index;
    }

    private void Close(Builder b, (Material Material, int Layer, int X, int Z, float Min, float Max) key)
    {
        if (b.Positions.Count == 0)
        {
            return;
        }
        var mesh = new Mesh { Name = "static batch", Vertices = [.. b.Positions], UV = [.. b.Uvs], Colors = [.. b.Colors], Triangles = [.. b.Triangles] };
        mesh.Normals = [.. b.Normals];
        batches.Add(new Batch
        {
            Mesh = mesh,
            Material = key.Material,
            Layer = key.Layer,
            Center = (b.Min + b.Max) * 0.5f,
            Extents = (b.Max - b.Min) * 0.5f,
            Cell = (key.X, key.Z),
            MinDistance = key.Min,
            MaxDistance = key.Max,
        });
    }
}
