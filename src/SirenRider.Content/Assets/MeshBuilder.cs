using System.Numerics;
using SirenRider.Engine.Rendering;

namespace SirenRider.Content.Assets;

/// <summary>
/// Builds triangle meshes from boxes, quads and prisms with flat normals, vertex colours and
/// texture coordinates, wound clockwise from the front as the engine's frame expects.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Color> colors = [];
    private readonly List<int> triangles = [];

    public int VertexCount => positions.Count;

    /// <summary>A quad p0..p3 whose front (outward) side is where (p1 - p0) × (p2 - p0) points.</summary>
    public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color color,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        n = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
        var b = positions.Count;
        positions.Add(p0);
        positions.Add(p1);
        positions.Add(p2);
        positions.Add(p3);
        for (var i = 0; i < 4; i++)
        {
            normals.Add(n);
            colors.Add(color);
        }
        uvs.Add(uv0);
        uvs.Add(uv1);
        uvs.Add(uv2);
        uvs.Add(uv3);
        triangles.Add(b);
        triangles.Add(b + 1);
        triangles.Add(b + 2);
        triangles.Add(b);
        triangles.Add(b + 2);
        triangles.Add(b + 3);
    }

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
        var i = positions.Count;
        positions.Add(a);
        positions.Add(b);
        positions.Add(c);
        for (var k = 0; k < 3; k++)
        {
            normals.Add(n);
            colors.Add(color);
            uvs.Add(Vector2.Zero);
        }
        triangles.Add(i);
        triangles.Add(i + 1);
        triangles.Add(i + 2);
    }

    /// <summary>An upward-facing rectangle on the ground at height y, textured every <paramref name="tile"/> metres.</summary>
    public void AddGround(float x0, float z0, float x1, float z1, float y, Color color, Vector2 tile, bool alongZ = true)
    {
        Vector2 Uv(float x, float z) => alongZ ? new Vector2(x / tile.X, -z / tile.Y) : new Vector2(-z / tile.X, -x / tile.Y);
        AddQuad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), color,
            Uv(x0, z0), Uv(x0, z1), Uv(x1, z1), Uv(x1, z0));
    }

    /// <summary>
    /// An axis-aligned box. Walls are textured so a texture tile covers <paramref name="wallTile"/>
    /// metres (u along the wall, v down from the top); top and bottom use the first 1/8 of the texture.
    /// </summary>
    public void AddBox(Vector3 min, Vector3 max, Color color, Vector2? wallTile = null, bool top = true, bool bottom = false)
    {
        var t = wallTile ?? new Vector2(max.X - min.X, max.Y - min.Y);
        var h = max.Y - min.Y;
        void Wall(Vector3 a, Vector3 b, float width)
        {
            // a -> b runs along the bottom edge with the outside on the left-hand side of the walker.
            var u = width / MathF.Max(0.01f, t.X);
            var v = h / MathF.Max(0.01f, t.Y);
            AddQuad(a, a with { Y = max.Y }, b with { Y = max.Y }, b, color,
                new Vector2(0f, v), new Vector2(0f, 0f), new Vector2(u, 0f), new Vector2(u, v));
        }
        var sx = max.X - min.X;
        var sz = max.Z - min.Z;
        Wall(new Vector3(min.X, min.Y, min.Z), new Vector3(max.X, min.Y, min.Z), sx); // -Z face
        Wall(new Vector3(max.X, min.Y, min.Z), new Vector3(max.X, min.Y, max.Z), sz); // +X face
        Wall(new Vector3(max.X, min.Y, max.Z), new Vector3(min.X, min.Y, max.Z), sx); // +Z face
        Wall(new Vector3(min.X, min.Y, max.Z), new Vector3(min.X, min.Y, min.Z), sz); // -X face
        if (top)
        {
            AddQuad(new Vector3(min.X, max.Y, min.Z), new Vector3(min.X, max.Y, max.Z), new Vector3(max.X, max.Y, max.Z),
                new Vector3(max.X, max.Y, min.Z), color, Vector2.Zero, new Vector2(0f, 0.12f), new Vector2(0.12f, 0.12f), new Vector2(0.12f, 0f));
        }
        if (bottom)
        {
            AddQuad(new Vector3(min.X, min.Y, min.Z), new Vector3(max.X, min.Y, min.Z), new Vector3(max.X, min.Y, max.Z),
                new Vector3(min.X, min.Y, max.Z), color, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        }
    }

    /// <summary>A box from its centre and size.</summary>
    public void AddBoxCentered(Vector3 center, Vector3 size, Color color, bool bottom = false) =>
        AddBox(center - (size * 0.5f), center + (size * 0.5f), color, null, true, bottom);

    /// <summary>A prism lying along x (a wheel), <paramref name="sides"/> faces round.</summary>
    public void AddWheel(Vector3 center, float radius, float width, int sides, Color tread, Color hub)
    {
        var hw = width * 0.5f;
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.Tau / sides;
            var a1 = (i + 1) * MathF.Tau / sides;
            var y0 = MathF.Sin(a0) * radius;
            var z0 = MathF.Cos(a0) * radius;
            var y1 = MathF.Sin(a1) * radius;
            var z1 = MathF.Cos(a1) * radius;
            var p0 = center + new Vector3(-hw, y0, z0);
            var p1 = center + new Vector3(hw, y0, z0);
            var p2 = center + new Vector3(hw, y1, z1);
            var p3 = center + new Vector3(-hw, y1, z1);
            // Outward tread face: order so the normal points away from the axle.
            var outward = Vector3.Normalize(new Vector3(0f, y0 + y1, z0 + z1));
            if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), outward) > 0f)
            {
                AddQuad(p0, p1, p2, p3, tread, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            }
            else
            {
                AddQuad(p0, p3, p2, p1, tread, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            }
            var cl = center + new Vector3(-hw, 0f, 0f);
            var cr = center + new Vector3(hw, 0f, 0f);
            AddFacing(cl, p0, p3, -Vector3.UnitX, hub);
            AddFacing(cr, p1, p2, Vector3.UnitX, hub);
        }
    }

    private void AddFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color color)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) >= 0f)
        {
            AddTriangle(a, b, c, color);
        }
        else
        {
            AddTriangle(a, c, b, color);
        }
    }

    /// <summary>Copies another builder's geometry, moved by a matrix (row vectors).</summary>
    public void Append(MeshBuilder other, Matrix4x4 transform)
    {
        ArgumentNullException.ThrowIfNull(other);
        var b = positions.Count;
        for (var i = 0; i < other.positions.Count; i++)
        {
            positions.Add(Vector3.Transform(other.positions[i], transform));
            normals.Add(Vector3.Normalize(Vector3.TransformNormal(other.normals[i], transform)));
            uvs.Add(other.uvs[i]);
            colors.Add(other.colors[i]);
        }
        foreach (var t in other.triangles)
        {
            triangles.Add(b + t);
        }
    }

    public Mesh ToMesh(string name) => new()
    {
        Name = name,
        Vertices = [.. positions],
        Normals = [.. normals],
        UV = [.. uvs],
        Colors = [.. colors],
        Triangles = [.. triangles],
    };
}
