/*
 * Accumulates geometry in lists and copies it out as a mesh on request. The main AddQuad overload
 * and AddTriangle are where vertices get appended; the box, cylinder, wheel and ramp are broken
 * down into calls to them. Each face brings its own vertices, so neighbouring faces keep separate
 * normals and colours and edges stay hard. Shapes can be added in any order, but FixLastTriangle
 * works on the tail of the lists and has to run straight after the AddTriangle it corrects.
 */
using System.Numerics;
using SirenRider.Engine.Rendering;

namespace SirenRider.Content.City;

/// <summary>Collects coloured, textured faces and turns them into one mesh.</summary>
internal sealed class MeshBuilder
{
    /// <summary>
    /// Index n in vertices, normals, uvs and colors describes one vertex, so code that appends to
    /// one of these lists must append as many entries to the other three.
    /// </summary>
    private readonly List<Vector3> vertices = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Color> colors = [];
    private readonly List<int> triangles = [];

    /// <summary>
    /// Corners are not shared between faces: a box counts 20 vertices, or 24 with its underside.
    /// </summary>
    public int VertexCount => vertices.Count;

    /// <summary>A quad a, b, c, d (in order around its edge) facing <paramref name="normal"/>.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color,
        Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD)
    {
        // Read before the corners are appended, so it is the index of corner a.
        var i = vertices.Count;
        vertices.AddRange([a, b, c, d]);
        uvs.AddRange([uvA, uvB, uvC, uvD]);
        for (var k = 0; k < 4; k++)
        {
            normals.Add(normal);
            colors.Add(color);
        }
        // Front faces wind so that (b - a) × (c - a) points out of them.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) >= 0f)
        {
            triangles.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }
        else
        {
            // Swapping two indices in each triangle turns it over. A box's -Z side comes here: its
            // edges give a cross product along +Z, against the normal passed in.
            triangles.AddRange([i, i + 2, i + 1, i, i + 3, i + 2]);
        }
    }

    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color) =>
        AddQuad(a, b, c, d, normal, color, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY);

    /// <summary>
    /// The order of a, b, c decides the front and the normal. Corners on one line give a zero cross
    /// product and so a NaN normal, unless FixLastTriangle then overwrites it.
    /// </summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        var i = vertices.Count;
        vertices.AddRange([a, b, c]);
        uvs.AddRange([Vector2.Zero, Vector2.UnitX, Vector2.One]);
        for (var k = 0; k < 3; k++)
        {
            normals.Add(normal);
            colors.Add(color);
        }
        triangles.AddRange([i, i + 1, i + 2]);
    }

    /// <summary>An axis-aligned box. Side faces get texture coordinates in metres divided by <paramref name="tile"/>.</summary>
    public void AddBox(Vector3 min, Vector3 max, Color color, Vector2? tile = null, bool bottom = false, Color? topColor = null)
    {
        var t = tile ?? Vector2.Zero;
        var sx = max.X - min.X;
        var sy = max.Y - min.Y;
        var sz = max.Z - min.Z;
        // With a tile of (4, 3.5), a wall 8 m wide and 7 m high runs from 0 to 2 both ways,
        // repeating the texture twice. No tile, or a zero one, pins the sides to (0, 0).
        Vector2 Uv(float u, float v) => t == Vector2.Zero ? Vector2.Zero : new Vector2(u / t.X, v / t.Y);
        // The digits after p stand for x, y and z: 0 takes min, 1 takes max.
        var p000 = min;
        var p100 = new Vector3(max.X, min.Y, min.Z);
        var p010 = new Vector3(min.X, max.Y, min.Z);
        var p110 = new Vector3(max.X, max.Y, min.Z);
        var p001 = new Vector3(min.X, min.Y, max.Z);
        var p101 = new Vector3(max.X, min.Y, max.Z);
        var p011 = new Vector3(min.X, max.Y, max.Z);
        var p111 = max;
        AddQuad(p000, p100, p110, p010, -Vector3.UnitZ, color, Uv(0, 0), Uv(sx, 0), Uv(sx, sy), Uv(0, sy));
        AddQuad(p101, p001, p011, p111, Vector3.UnitZ, color, Uv(0, 0), Uv(sx, 0), Uv(sx, sy), Uv(0, sy));
        AddQuad(p001, p000, p010, p011, -Vector3.UnitX, color, Uv(0, 0), Uv(sz, 0), Uv(sz, sy), Uv(0, sy));
        AddQuad(p100, p101, p111, p110, Vector3.UnitX, color, Uv(0, 0), Uv(sz, 0), Uv(sz, sy), Uv(0, sy));
        // Tops take the texture's plain corner so roofs carry no windows.
        var roof = new Vector2(0.02f, 0.02f);
        AddQuad(p010, p110, p111, p011, Vector3.UnitY, topColor ?? color, roof, roof, roof, roof);
        if (bottom)
        {
            AddQuad(p000, p001, p101, p100, -Vector3.UnitY, color, roof, roof, roof, roof);
        }
    }

    /// <summary>An upright cylinder (or cone when the radii differ) standing on <paramref name="baseCenter"/>.</summary>
    public void AddCylinder(Vector3 baseCenter, float radius, float height, int segments, Color color, float topRadius = -1f)
    {
        // A negative topRadius means a straight cylinder; 0 makes a cone, whose cap is skipped
        // below.
        var top = topRadius < 0f ? radius : topRadius;
        for (var s = 0; s < segments; s++)
        {
            var a0 = MathF.Tau * s / segments;
            var a1 = MathF.Tau * (s + 1) / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1));
            // One normal per facet, halfway between its edges and level even on a cone. With two
            // segments the directions cancel out, so a solid needs at least three.
            var normal = Vector3.Normalize(d0 + d1);
            var up = Vector3.UnitY * height;
            AddQuad(baseCenter + (d0 * radius), baseCenter + (d1 * radius), baseCenter + up + (d1 * top),
                baseCenter + up + (d0 * top), normal, color);
            if (top > 0f)
            {
                AddTriangle(baseCenter + up, baseCenter + up + (d1 * top), baseCenter + up + (d0 * top), color);
                FixLastTriangle(Vector3.UnitY);
            }
        }
    }

    /// <summary>A wheel: a cylinder lying along X, centred on <paramref name="center"/>.</summary>
    public void AddWheel(Vector3 center, float radius, float width, int segments, Color tyre, Color hub)
    {
        var hw = width * 0.5f;
        for (var s = 0; s < segments; s++)
        {
            var a0 = MathF.Tau * s / segments;
            var a1 = MathF.Tau * (s + 1) / segments;
            var d0 = new Vector3(0f, MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector3(0f, MathF.Cos(a1), MathF.Sin(a1));
            var n = Vector3.Normalize(d0 + d1);
            AddQuad(center + new Vector3(-hw, 0f, 0f) + (d0 * radius), center + new Vector3(hw, 0f, 0f) + (d0 * radius),
                center + new Vector3(hw, 0f, 0f) + (d1 * radius), center + new Vector3(-hw, 0f, 0f) + (d1 * radius), n, tyre);
            foreach (var side in new[] { -1f, 1f })
            {
                var c = center + new Vector3(side * hw, 0f, 0f);
                // Sectors alternate between the colours; an odd segment count puts two hub sectors
                // side by side, as 0 and 4 do with five.
                AddTriangle(c, c + (d0 * radius), c + (d1 * radius), s % 2 == 0 ? hub : tyre);
                FixLastTriangle(new Vector3(side, 0f, 0f));
            }
        }
    }

    /// <summary>A wedge ramp rising along +Z from height 0 at min.Z to <paramref name="height"/> at max.Z.</summary>
    public void AddRamp(Vector3 min, Vector3 max, float height, Color color)
    {
        // Only min.Y is used for the base; max.Y is ignored, and no underside is added.
        var a = new Vector3(min.X, min.Y, min.Z);
        var b = new Vector3(max.X, min.Y, min.Z);
        var c = new Vector3(max.X, min.Y + height, max.Z);
        var d = new Vector3(min.X, min.Y + height, max.Z);
        var e = new Vector3(min.X, min.Y, max.Z);
        var f = new Vector3(max.X, min.Y, max.Z);
        // For a ramp 2 wide, 4 long and 1 high this is (0, 8, -2) before normalising: up and back
        // toward the low end.
        var slope = Vector3.Normalize(Vector3.Cross(d - a, b - a));
        if (slope.Y < 0f)
        {
            slope = -slope;
        }
        AddQuad(a, b, c, d, slope, color);
        AddQuad(e, f, c, d, Vector3.UnitZ, color * 0.8f);
        AddTriangle(a, d, e, color * 0.7f);
        FixLastTriangle(-Vector3.UnitX);
        AddTriangle(b, f, c, color * 0.7f);
        FixLastTriangle(Vector3.UnitX);
    }

    private void FixLastTriangle(Vector3 outward)
    {
        var n = triangles.Count;
        var a = vertices[triangles[n - 3]];
        var b = vertices[triangles[n - 2]];
        var c = vertices[triangles[n - 1]];
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f)
        {
            (triangles[n - 2], triangles[n - 1]) = (triangles[n - 1], triangles[n - 2]);
        }
        // All three normals become the same vector, so the index swap above does not matter here.
        // After a quad this would miss its first corner.
        for (var k = 1; k <= 3; k++)
        {
            normals[vertices.Count - k] = Vector3.Normalize(outward);
        }
    }

    /// <summary>
    /// The spreads make new collections, so later additions leave this mesh alone; the builder is
    /// not emptied, and another call includes everything added so far.
    /// </summary>
    public Mesh ToMesh(string name) => new()
    {
        Name = name,
        Vertices = [.. vertices],
        Normals = [.. normals],
        UV = [.. uvs],
        Colors = [.. colors],
        Triangles = [.. triangles],
    };
}
