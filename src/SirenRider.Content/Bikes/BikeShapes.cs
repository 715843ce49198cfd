/*
 * Generates the box, cylinder and sphere meshes and the small game objects that vehicles are put
 * together from. The three shared meshes are built on first use and reused, with Part scaling an
 * object instead of making a new mesh. Each generator fills lists of vertices, outward normals and
 * triangle indices, then has FixWinding turn the triangles that face inwards. Node makes the
 * unscaled joints to which parts and other nodes are attached.
 */
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;

namespace SirenRider.Content.Bikes;

/// <summary>The simple solids the bikes, the police car and the riders are built from.</summary>
public static class BikeShapes
{
    /// <summary>
    /// Cached and shared by all the parts that use the mesh, so an edit to its data would show on
    /// each of them.
    /// </summary>
    private static Mesh? unitBox;
    private static Mesh? wheel;
    private static Mesh? unitSphere;

    /// <summary>A 1 m cube centred on its origin; scale its object for other sizes.</summary>
    public static Mesh UnitBox => unitBox ??= Box(Vector3.One);

    /// <summary>A tyre of radius 1 and width 1 lying along x.</summary>
    public static Mesh Wheel => wheel ??= Cylinder(16);

    /// <summary>A sphere of radius 0.5 (a head, a lamp).</summary>
    public static Mesh UnitSphere => unitSphere ??= Sphere(10, 6);

    /// <summary>
    /// The size is the full edge length in each direction. The six faces have their own four
    /// corners, 24 vertices in all, so that each face keeps a flat normal and the edges stay sharp.
    /// </summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var tris = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            var c = n * h;
            // The sign of u cancels out: for u = -Z the dot product is -h.z, and the product is
            // +h.z along Z. A negative u or v therefore does not mirror the face, and some faces
            // come out wound the wrong way.
            var du = u * Vector3.Dot(u, h);
            var dv = v * Vector3.Dot(v, h);
            var start = verts.Count;
            verts.Add(c - du - dv);
            verts.Add(c + du - dv);
            verts.Add(c + du + dv);
            verts.Add(c - du + dv);
            for (var i = 0; i < 4; i++)
            {
                normals.Add(n);
            }
            // Clockwise seen from outside in the left-handed frame.
            tris.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
        }
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        // Required, as the faces whose axis signs cancelled above would otherwise face inwards.
        FixWinding(verts, normals, tris);
        return new Mesh { Name = "box", Vertices = [.. verts], Normals = [.. normals], Triangles = [.. tris] };
    }

    /// <summary>
    /// Needs at least 3 sides; with 2, p0 and p1 nearly cancel and the normal below has no
    /// direction. Each side adds 10 vertices and 4 triangles, so 16 sides give 160 and 64.
    /// </summary>
    public static Mesh Cylinder(int sides)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var tris = new List<int>();
        for (var i = 0; i < sides; i++)
        {
            var a0 = MathF.Tau * i / sides;
            var a1 = MathF.Tau * (i + 1) / sides;
            var p0 = new Vector3(0f, MathF.Cos(a0), MathF.Sin(a0));
            var p1 = new Vector3(0f, MathF.Cos(a1), MathF.Sin(a1));
            var s = verts.Count;
            verts.AddRange([p0 - (Vector3.UnitX * 0.5f), p1 - (Vector3.UnitX * 0.5f), p1 + (Vector3.UnitX * 0.5f), p0 + (Vector3.UnitX * 0.5f)]);
            // One normal for the whole strip, pointing midway between its two edges, gives flat
            // facets.
            var n = Vector3.Normalize(p0 + p1);
            normals.AddRange([n, n, n, n]);
            tris.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]);
            // The end caps are fans of triangles round the axis. They have their own vertices
            // because their normals point along x, unlike those of the tread.
            foreach (var side in new[] { -0.5f, 0.5f })
            {
                var c = verts.Count;
                var off = Vector3.UnitX * side;
                verts.AddRange([off, p0 + off, p1 + off]);
                var cn = Vector3.UnitX * MathF.Sign(side);
                normals.AddRange([cn, cn, cn]);
                tris.AddRange([c, c + 1, c + 2]);
            }
        }
        FixWinding(verts, normals, tris);
        return new Mesh { Name = "wheel", Vertices = [.. verts], Normals = [.. normals], Triangles = [.. tris] };
    }

    public static Mesh Sphere(int slices, int stacks)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var tris = new List<int>();
        for (var j = 0; j <= stacks; j++)
        {
            var phi = MathF.PI * j / stacks;
            // Runs one past the last slice, repeating the first column at the seam, so a + 1 below
            // needs no wrap-around. With 10 slices and 6 stacks this makes 11 × 7 = 77 vertices.
            for (var i = 0; i <= slices; i++)
            {
                var theta = MathF.Tau * i / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                verts.Add(n * 0.5f);
                normals.Add(n);
            }
        }
        for (var j = 0; j < stacks; j++)
        {
            for (var i = 0; i < slices; i++)
            {
                // Rows are slices + 1 long: with 10 slices, j = 1 and i = 2 give a = 13, and b =
                // 24 is the point in the next row. At the poles one triangle of each pair shrinks
                // to almost nothing.
                var a = (j * (slices + 1)) + i;
                var b = a + slices + 1;
                tris.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }
        FixWinding(verts, normals, tris);
        return new Mesh { Name = "sphere", Vertices = [.. verts], Normals = [.. normals], Triangles = [.. tris] };
    }

    // Each triangle must wind so that (b - a) × (c - a) points along its outward normal.
    private static void FixWinding(List<Vector3> verts, List<Vector3> normals, List<int> tris)
    {
        for (var i = 0; i + 2 < tris.Count; i += 3)
        {
            var a = verts[tris[i]];
            var b = verts[tris[i + 1]];
            var c = verts[tris[i + 2]];
            var n = normals[tris[i]] + normals[tris[i + 1]] + normals[tris[i + 2]];
            // A negative result means the triangle faces against its normals; swapping two corners
            // reverses it. The normals must therefore point outwards before this runs.
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0f)
            {
                (tris[i + 1], tris[i + 2]) = (tris[i + 2], tris[i + 1]);
            }
        }
    }

    /// <summary>A drawn part: a child object scaled to <paramref name="size"/> with the given mesh and material.</summary>
    public static GameObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 localPosition,
        Vector3 size, Quaternion? localRotation = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        // A missing rotation becomes the identity, since a default Quaternion is all zeros and is
        // no rotation.
        go.Transform.LocalRotation = localRotation ?? Quaternion.Identity;
        // Children of this object would inherit the scale, so attach further objects to a Node
        // instead.
        go.Transform.LocalScale = size;
        go.Layer = parent.GameObject.Layer;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    /// <summary>An empty child at a local position.</summary>
    public static Transform Node(Transform parent, string name, Vector3 localPosition)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        // Copied once here, so set the parent's layer before adding children.
        go.Layer = parent.GameObject.Layer;
        return go.Transform;
    }
}
