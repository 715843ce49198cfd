using System.Numerics;
using SirenRider.Engine.Rendering;

namespace SirenRider.Content.Assets;

/// <summary>How <see cref="MeshBuilder.AddBox(Vector3, Vector3, Color, Vector2?, bool, bool, Color?, BoxUv)"/> lays a box on its texture.</summary>
public enum BoxUv
{
    /// <summary>
    /// Walls tile every so many metres (u along the wall, v up from its foot); without a tile they take no
    /// texture. Top and bottom take the texture's plain corner, so roofs carry no windows.
    /// </summary>
    Metres,

    /// <summary>
    /// Walls run v down from their top edge, one tile over the box's width and height unless told; the top
    /// takes the first eighth of the texture.
    /// </summary>
    FromTop,
}

/// <summary>
/// Builds triangle meshes with flat normals, vertex colours and texture coordinates: faces, boxes, cylinders,
/// cones, wheels, ramps, ground, and copies of other meshes. Faces are wound clockwise from the front as the
/// engine's frame expects: the front of a triangle a, b, c is where (b - a) × (c - a) points. A face given
/// a normal or an outward direction stores its corners in the order that faces that way.
/// </summary>
public sealed class MeshBuilder
{
    private static readonly Vector2 PlainCorner = new(0.02f, 0.02f);

    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Color> colors = [];
    private readonly List<int> triangles = [];

    public int VertexCount => positions.Count;

    public bool IsEmpty => triangles.Count == 0;

    // ---- faces --------------------------------------------------------------------------------

    /// <summary>A quad p0..p3 whose front, and normal, is where (p1 - p0) × (p2 - p0) points.</summary>
    public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color color,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3) =>
        Fan([p0, p1, p2, p3], [uv0, uv1, uv2, uv3], FrontNormal(p0, p1, p2), color, reverse: false);

    /// <summary>A quad a, b, c, d (in order round its edge) facing <paramref name="normal"/>, which its corners keep as given.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color,
        Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD) =>
        // The diagonals span the quad even when two corners meet (a cone's tip).
        Fan([a, b, c, d], [uvA, uvB, uvC, uvD], normal, color, Vector3.Dot(Vector3.Cross(c - a, d - b), normal) < 0f);

    /// <summary>A quad facing <paramref name="normal"/> with the texture once over it.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color) =>
        AddQuad(a, b, c, d, normal, color, Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY);

    /// <summary>A triangle whose front, and normal, is where (b - a) × (c - a) points; no texture.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color) =>
        Fan([a, b, c], [], FrontNormal(a, b, c), color, reverse: false);

    /// <summary>A triangle facing <paramref name="normal"/>, which its corners keep as given; no texture.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Color color) =>
        AddTriangle(a, b, c, normal, color, Vector2.Zero, Vector2.Zero, Vector2.Zero);

    /// <summary>A triangle facing <paramref name="normal"/>, which its corners keep as given.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Color color, Vector2 uvA, Vector2 uvB, Vector2 uvC) =>
        Fan([a, b, c], [uvA, uvB, uvC], normal, color, Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0f);

    /// <summary>
    /// A flat polygon fanned from its first corner and turned to face <paramref name="outward"/>. Its normal is
    /// the true one of its first three corners (<paramref name="outward"/> itself when they are in a line); no texture.
    /// </summary>
    public void AddPolygon(ReadOnlySpan<Vector3> corners, Vector3 outward, Color color)
    {
        if (corners.Length < 3)
        {
            return;
        }
        var n = Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]);
        var flip = Vector3.Dot(n, outward) < 0f;
        var normal = Vector3.Normalize(flip ? -n : n);
        if (!float.IsFinite(normal.X))
        {
            normal = outward.LengthSquared() > 0f ? Vector3.Normalize(outward) : Vector3.UnitY;
        }
        Fan(corners, [], normal, color, flip);
    }

    /// <summary>An upward-facing rectangle on the ground at height y, textured every <paramref name="tile"/> metres.</summary>
    public void AddGround(float x0, float z0, float x1, float z1, float y, Color color, Vector2 tile, bool alongZ = true)
    {
        Vector2 Uv(float x, float z) => alongZ ? new Vector2(x / tile.X, -z / tile.Y) : new Vector2(-z / tile.X, -x / tile.Y);
        AddQuad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), color,
            Uv(x0, z0), Uv(x0, z1), Uv(x1, z1), Uv(x1, z0));
    }

    // ---- solids -------------------------------------------------------------------------------

    /// <summary>
    /// An axis-aligned box: four walls, a top unless <paramref name="top"/> is off (in <paramref name="topColor"/>
    /// when given) and a bottom when <paramref name="bottom"/> is on, laid on the texture as <paramref name="uv"/> says.
    /// </summary>
    public void AddBox(Vector3 min, Vector3 max, Color color, Vector2? tile = null, bool top = true, bool bottom = false,
        Color? topColor = null, BoxUv uv = BoxUv.Metres)
    {
        var h = max.Y - min.Y;
        var t = tile ?? (uv == BoxUv.FromTop ? new Vector2(max.X - min.X, h) : Vector2.Zero);
        void Wall(Vector3 a, Vector3 b, float width, Vector3 normal)
        {
            // a -> b runs along the foot of the wall with the outside on the walker's left.
            Vector2 foot, head, farHead, farFoot;
            if (uv == BoxUv.FromTop)
            {
                var u = width / MathF.Max(0.01f, t.X);
                var v = h / MathF.Max(0.01f, t.Y);
                (foot, head, farHead, farFoot) = (new Vector2(0f, v), Vector2.Zero, new Vector2(u, 0f), new Vector2(u, v));
            }
            else if (t == Vector2.Zero)
            {
                (foot, head, farHead, farFoot) = (Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            }
            else
            {
                (foot, head, farHead, farFoot) = (new Vector2(0f / t.X, 0f / t.Y), new Vector2(0f / t.X, h / t.Y),
                    new Vector2(width / t.X, h / t.Y), new Vector2(width / t.X, 0f / t.Y));
            }
            AddQuad(a, a with { Y = max.Y }, b with { Y = max.Y }, b, normal, color, foot, head, farHead, farFoot);
        }
        var sx = max.X - min.X;
        var sz = max.Z - min.Z;
        Wall(new Vector3(min.X, min.Y, min.Z), new Vector3(max.X, min.Y, min.Z), sx, -Vector3.UnitZ);
        Wall(new Vector3(max.X, min.Y, min.Z), new Vector3(max.X, min.Y, max.Z), sz, Vector3.UnitX);
        Wall(new Vector3(max.X, min.Y, max.Z), new Vector3(min.X, min.Y, max.Z), sx, Vector3.UnitZ);
        Wall(new Vector3(min.X, min.Y, max.Z), new Vector3(min.X, min.Y, min.Z), sz, -Vector3.UnitX);
        var fromTop = uv == BoxUv.FromTop;
        if (top)
        {
            AddQuad(new Vector3(min.X, max.Y, min.Z), new Vector3(min.X, max.Y, max.Z), new Vector3(max.X, max.Y, max.Z),
                new Vector3(max.X, max.Y, min.Z), Vector3.UnitY, topColor ?? color,
                fromTop ? Vector2.Zero : PlainCorner, fromTop ? new Vector2(0f, 0.12f) : PlainCorner,
                fromTop ? new Vector2(0.12f, 0.12f) : PlainCorner, fromTop ? new Vector2(0.12f, 0f) : PlainCorner);
        }
        if (bottom)
        {
            var corner = fromTop ? Vector2.Zero : PlainCorner;
            AddQuad(new Vector3(min.X, min.Y, min.Z), new Vector3(max.X, min.Y, min.Z), new Vector3(max.X, min.Y, max.Z),
                new Vector3(min.X, min.Y, max.Z), -Vector3.UnitY, color, corner, corner, corner, corner);
        }
    }

    /// <summary>A box with centre, half sizes and its own axes (unit, at right angles); no texture.</summary>
    public void AddOrientedBox(Vector3 center, Vector3 half, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Color color)
    {
        var x = axisX * half.X;
        var y = axisY * half.Y;
        var z = axisZ * half.Z;
        void Side(Vector3 n, Vector3 u, Vector3 v)
        {
            var c = center + n;
            AddPolygon([c - u - v, c + u - v, c + u + v, c - u + v], n, color);
        }
        Side(x, y, z);
        Side(-x, y, z);
        Side(y, x, z);
        Side(-y, x, z);
        Side(z, x, y);
        Side(-z, x, y);
    }

    /// <summary>
    /// An upright cylinder (or cone when the radii differ) standing on <paramref name="baseCenter"/>, open at the
    /// bottom, its sides lit as upright walls; the texture once over each side.
    /// </summary>
    public void AddCylinder(Vector3 baseCenter, float radius, float height, int segments, Color color, float topRadius = -1f)
    {
        var top = topRadius < 0f ? radius : topRadius;
        var up = Vector3.UnitY * height;
        for (var s = 0; s < segments; s++)
        {
            var a0 = MathF.Tau * s / segments;
            var a1 = MathF.Tau * (s + 1) / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1));
            AddQuad(baseCenter + (d0 * radius), baseCenter + (d1 * radius), baseCenter + up + (d1 * top),
                baseCenter + up + (d0 * top), Vector3.Normalize(d0 + d1), color);
            if (top > 0f)
            {
                AddTriangle(baseCenter + up, baseCenter + up + (d1 * top), baseCenter + up + (d0 * top), Vector3.UnitY, color,
                    Vector2.Zero, Vector2.UnitX, Vector2.One);
            }
        }
    }

    /// <summary>
    /// A cylinder, or a cone (cut when <paramref name="topRadius"/> is above zero), upright and centred on
    /// <paramref name="center"/>, closed at both ends, its sides lit along their slope; no texture.
    /// </summary>
    public void AddFrustum(Vector3 center, float bottomRadius, float topRadius, float height, int segments, Color color)
    {
        segments = Math.Max(3, segments);
        var low = new Vector3(0f, -height * 0.5f, 0f);
        var high = new Vector3(0f, height * 0.5f, 0f);
        var slope = new Vector3(0f, (bottomRadius - topRadius) / height, 0f);
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.Tau / segments;
            var a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var side = Vector3.Normalize(Vector3.Normalize(d0 + d1) + slope);
            AddQuad(center + ((d0 * bottomRadius) + low), center + ((d1 * bottomRadius) + low), center + ((d1 * topRadius) + high),
                center + ((d0 * topRadius) + high), side, color, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            AddTriangle(center + low, center + ((d0 * bottomRadius) + low), center + ((d1 * bottomRadius) + low), -Vector3.UnitY, color);
            if (topRadius > 0f)
            {
                AddTriangle(center + high, center + ((d0 * topRadius) + high), center + ((d1 * topRadius) + high), Vector3.UnitY, color);
            }
        }
    }

    /// <summary>A wheel: a prism along x, <paramref name="sides"/> faces round, its two sides a fan of hub-coloured wedges; no texture.</summary>
    public void AddWheel(Vector3 center, float radius, float width, int sides, Color tread, Color hub)
    {
        var hw = width * 0.5f;
        var left = center + new Vector3(-hw, 0f, 0f);
        var right = center + new Vector3(hw, 0f, 0f);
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
            AddPolygon([p0, p1, p2, p3], Vector3.Normalize(new Vector3(0f, y0 + y1, z0 + z1)), tread);
            AddTriangle(left, p0, p3, -Vector3.UnitX, hub);
            AddTriangle(right, p1, p2, Vector3.UnitX, hub);
        }
    }

    /// <summary>
    /// A wheel along X centred on <paramref name="center"/> whose side wedges alternate between hub and tyre
    /// colour, so it reads as spoked; the texture once over each face.
    /// </summary>
    public void AddSpokedWheel(Vector3 center, float radius, float width, int segments, Color tyre, Color hub)
    {
        var hw = width * 0.5f;
        var left = new Vector3(-hw, 0f, 0f);
        var right = new Vector3(hw, 0f, 0f);
        for (var s = 0; s < segments; s++)
        {
            var a0 = MathF.Tau * s / segments;
            var a1 = MathF.Tau * (s + 1) / segments;
            var d0 = new Vector3(0f, MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector3(0f, MathF.Cos(a1), MathF.Sin(a1));
            AddQuad(center + left + (d0 * radius), center + right + (d0 * radius), center + right + (d1 * radius),
                center + left + (d1 * radius), Vector3.Normalize(d0 + d1), tyre);
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var c = center + new Vector3(side * hw, 0f, 0f);
                AddTriangle(c, c + (d0 * radius), c + (d1 * radius), new Vector3(side, 0f, 0f), s % 2 == 0 ? hub : tyre,
                    Vector2.Zero, Vector2.UnitX, Vector2.One);
            }
        }
    }

    /// <summary>A wedge ramp rising along +Z from height 0 at min.Z to <paramref name="height"/> at max.Z, open underneath.</summary>
    public void AddRamp(Vector3 min, Vector3 max, float height, Color color)
    {
        var a = new Vector3(min.X, min.Y, min.Z);
        var b = new Vector3(max.X, min.Y, min.Z);
        var c = new Vector3(max.X, min.Y + height, max.Z);
        var d = new Vector3(min.X, min.Y + height, max.Z);
        var e = new Vector3(min.X, min.Y, max.Z);
        var f = new Vector3(max.X, min.Y, max.Z);
        var slope = Vector3.Normalize(Vector3.Cross(d - a, b - a));
        if (slope.Y < 0f)
        {
            slope = -slope;
        }
        AddQuad(a, b, c, d, slope, color);
        AddQuad(e, f, c, d, Vector3.UnitZ, color * 0.8f);
        AddTriangle(a, d, e, -Vector3.UnitX, color * 0.7f, Vector2.Zero, Vector2.UnitX, Vector2.One);
        AddTriangle(b, f, c, Vector3.UnitX, color * 0.7f, Vector2.Zero, Vector2.UnitX, Vector2.One);
    }

    // ---- copies -------------------------------------------------------------------------------

    /// <summary>Copies a mesh in, moved by <paramref name="transform"/> (row vectors), with its own colours.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform) => Append(mesh, transform, null);

    /// <summary>Copies a mesh in, moved by <paramref name="transform"/> (row vectors), every vertex in <paramref name="tint"/>.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Color tint) => Append(mesh, transform, (Color?)tint);

    private void Append(Mesh mesh, Matrix4x4 transform, Color? tint)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var turn = NormalMatrix(transform);
        // A mirroring transform turns faces inside out unless their winding is turned back.
        var mirrored = transform.GetDeterminant() < 0f;
        var start = positions.Count;
        var v = mesh.Vertices;
        for (var i = 0; i < v.Length; i++)
        {
            positions.Add(Vector3.Transform(v[i], transform));
            var n = i < mesh.Normals.Length ? Vector3.TransformNormal(mesh.Normals[i], turn) : Vector3.UnitY;
            normals.Add(n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY);
            uvs.Add(i < mesh.UV.Length ? mesh.UV[i] : Vector2.Zero);
            colors.Add(tint ?? (i < mesh.Colors.Length ? mesh.Colors[i] : Color.White));
        }
        var t = mesh.Triangles;
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            triangles.Add(start + t[i]);
            triangles.Add(start + t[mirrored ? i + 2 : i + 1]);
            triangles.Add(start + t[mirrored ? i + 1 : i + 2]);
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

    // ---- helpers ------------------------------------------------------------------------------

    private static Vector3 FrontNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        return n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
    }

    /// <summary>
    /// The matrix that turns normals for <paramref name="m"/>: itself while it only rotates and scales evenly,
    /// else its inverse transpose (a stretched slope tilts the other way from its points).
    /// </summary>
    private static Matrix4x4 NormalMatrix(Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        var s = x.LengthSquared();
        var tolerance = 1e-4f * s;
        var even = MathF.Abs(y.LengthSquared() - s) <= tolerance && MathF.Abs(z.LengthSquared() - s) <= tolerance &&
            MathF.Abs(Vector3.Dot(x, y)) <= tolerance && MathF.Abs(Vector3.Dot(y, z)) <= tolerance &&
            MathF.Abs(Vector3.Dot(z, x)) <= tolerance;
        return !even && Matrix4x4.Invert(m, out var inverse) ? Matrix4x4.Transpose(inverse) : m;
    }

    /// <summary>One flat face fanned from its first corner; <paramref name="reverse"/> lists the rest backwards so it faces the other way.</summary>
    private void Fan(ReadOnlySpan<Vector3> corners, ReadOnlySpan<Vector2> cornerUvs, Vector3 normal, Color color, bool reverse)
    {
        var start = positions.Count;
        for (var k = 0; k < corners.Length; k++)
        {
            var i = reverse && k > 0 ? corners.Length - k : k;
            positions.Add(corners[i]);
            normals.Add(normal);
            uvs.Add(i < cornerUvs.Length ? cornerUvs[i] : Vector2.Zero);
            colors.Add(color);
        }
        for (var k = 1; k + 1 < corners.Length; k++)
        {
            triangles.Add(start);
            triangles.Add(start + k);
            triangles.Add(start + k + 1);
        }
    }
}
