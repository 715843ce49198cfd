using System.Numerics;
using SirenRider.Content.Assets;
using SirenRider.Engine.Rendering;

namespace SirenRider.Content.Models;

/// <summary>
/// One material's share of a model: faces, boxes (also turned along any segment) and wheels, all in white
/// so the part's material gives the colour. Every face is wound so its front looks away from the part's centre.
/// </summary>
internal sealed class PartMesh
{
    private readonly MeshBuilder builder = new();

    public bool IsEmpty => builder.IsEmpty;

    /// <summary>A polygon with the given outward direction, fanned from its first corner.</summary>
    public void Face(ReadOnlySpan<Vector3> corners, Vector3 outward) => builder.AddPolygon(corners, outward, Color.White);

    /// <summary>A box with centre, half sizes and its own axes (unit, at right angles).</summary>
    public void Box(Vector3 center, Vector3 half, Vector3 axisX, Vector3 axisY, Vector3 axisZ) =>
        builder.AddOrientedBox(center, half, axisX, axisY, axisZ, Color.White);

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

    /// <summary>A wheel standing in the y-z plane: a many-sided prism along x whose sides are single flat polygons.</summary>
    public void Wheel(Vector3 center, float radius, float width, int sides = 20)
    {
        var hw = width * 0.5f;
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
            var mid = ((left[i] + right[j]) * 0.5f) - center;
            Face([left[i], right[i], right[j], left[j]], mid);
        }
        Face(left, -Vector3.UnitX);
        Face(right, Vector3.UnitX);
    }

    public Mesh ToMesh(string name) => builder.ToMesh(name);
}
