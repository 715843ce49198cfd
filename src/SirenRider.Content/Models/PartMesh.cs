using System.Numerics;
using SirenRider.Engine.Rendering;

namespace SirenRider.Content.Models;

/// <summary>
/// Collects flat-shaded triangles for one material of a model: boxes (also turned along any
/// segment) and wheels. Every face is wound so its front looks away from the part's centre.
/// </summary>
internal sealed class PartMesh
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<int> triangles = [];

    public bool IsEmpty => triangles.Count == 0;

    /// <summary>A polygon with the given outward direction, fanned from its first corner.</summary>
    public void Face(ReadOnlySpan<Vector3> corners, Vector3 outward)
    {
        if (corners.Length < 3)
        {
            return;
        }
        var n = Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]);
        // The front of a triangle is where (b - a) × (c - a) points: flip the order when that faces inward.
        var flip = Vector3.Dot(n, outward) < 0f;
        var normal = Vector3.Normalize(flip ? -n : n);
        if (!float.IsFinite(normal.X))
        {
            normal = Vector3.Normalize(outward);
        }
        var b = positions.Count;
        foreach (var c in corners)
        {
            positions.Add(c);
            normals.Add(normal);
        }
        for (var i = 1; i + 1 < corners.Length; i++)
        {
            triangles.Add(b);
            triangles.Add(flip ? b + i + 1 : b + i);
            triangles.Add(flip ? b + i : b + i + 1);
        }
    }

    /// <summary>A box with centre, half sizes and its own axes (unit, at right angles).</summary>
    public void Box(Vector3 center, Vector3 half, Vector3 axisX, Vector3 axisY, Vector3 axisZ)
    {
        var x = axisX * half.X;
        var y = axisY * half.Y;
        var z = axisZ * half.Z;
        Span<Vector3> q = stackalloc Vector3[4];
        void Side(Vector3 n, Vector3 u, Vector3 v, Span<Vector3> quad)
        {
            var c = center + n;
            quad[0] = c - u - v;
            quad[1] = c + u - v;
            quad[2] = c + u + v;
            quad[3] = c - u + v;
            Face(quad, n);
        }
        Side(x, y, z, q);
        Side(-x, y, z, q);
        Side(y, x, z, q);
        Side(-y, x, z, q);
        Side(z, x, y, q);
        Side(-z, x, y, q);
    }

    /// <summary>An axis-aligned box from its centre and full size.</summary>
    public void Box(Vector3 center, Vector3 size) => Box(center, size * 0.5f, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);

    /// <summary>A square bar of the given thickness from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public void Bar(Vector3 a, Vector3 b, float thickness, float width = -1f)
    {
        var along = b - a;
        var length = along.Length();
        if (length < 1e-4f)
        {
            return;
        }
        var z = along / length;
        var side = MathF.Abs(Vector3.Dot(z, Vector3.UnitX)) > 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var y = Vector3.Normalize(Vector3.Cross(z, side));
        var x = Vector3.Cross(y, z);
        var w = width > 0f ? width : thickness;
        Box((a + b) * 0.5f, new Vector3(w * 0.5f, thickness * 0.5f, length * 0.5f), x, y, z);
    }

    /// <summary>A wheel standing in the y-z plane: a many-sided prism along x.</summary>
    public void Wheel(Vector3 center, float radius, float width, int sides = 20)
    {
        var hw = width * 0.5f;
        Span<Vector3> quad = stackalloc Vector3[4];
        var left = new Vector3[sides];
        var right = new Vector3[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = i * MathF.Tau / sides;
            var p = new Vector3(0f, MathF.Sin(a) * radius, MathF.Cos(a) * radius);
            left[i] = center + p - new Vector3(hw, 0f, 0f);
            right[i] = center + p + new Vector3(hw, 0f, 0f);
        }
        for (var i = 0; i < sides; i++)
        {
            var j = (i + 1) % sides;
            quad[0] = left[i];
            quad[1] = right[i];
            quad[2] = right[j];
            quad[3] = left[j];
            var mid = ((left[i] + right[j]) * 0.5f) - center;
            Face(quad, mid);
        }
        Face(left, -Vector3.UnitX);
        Face(right, Vector3.UnitX);
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh
        {
            Name = name,
            Vertices = [.. positions],
            Normals = [.. normals],
            UV = new Vector2[positions.Count],
            Triangles = [.. triangles],
        };
        var colors = new Color[positions.Count];
        Array.Fill(colors, Color.White);
        mesh.Colors = colors;
        return mesh;
    }
}
