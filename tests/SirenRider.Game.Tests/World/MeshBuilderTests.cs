/*
 * Builds solids and single faces with MeshBuilder and PropMeshes and checks winding, normals,
 * volume and colours by geometry alone. Solid pairs each shape with a volume worked out separately
 * by formula, a point inside it and an origin for the volume sum. AssertWoundAsLit then looks at
 * triangles one by one, while SignedVolume judges the mesh as a whole, so a face that is missing
 * or doubled is found even when each remaining one is right. Further tests cover faces with
 * reversed corners, meshes appended under a transform, and faces without area.
 */
using System.Numerics;
using SirenRider.Content.Assets;
using SirenRider.Content.Props;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;

namespace SirenRider.Gameplay.Tests.World;

/// <summary>
/// The mesh builder's solids are closed, wound and lit from outside: each triangle's front (b - a) × (c - a)
/// agrees with its corners' normals and looks away from the inside, and the enclosed volume comes out right
/// (a missing, doubled or inside-out face changes it).
/// </summary>
public sealed class MeshBuilderTests
{
    /// <summary>
    /// One mid grey for all untinted geometry, which lets the append test tell kept colours from
    /// tinted ones.
    /// </summary>
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    /// <summary>n-gon of circumradius r.</summary>
    private static float Polygon(int n, float r) => 0.5f * n * r * r * MathF.Sin(MathF.Tau / n);

    /// <summary>
    /// The volume of a frustum from its two end areas. With equal radii it becomes area times
    /// height, and with a top radius of 0 a third of that, so one formula serves cylinders, tapers
    /// and cones. It uses the area of the n-gon, not the circle: 12 sides at radius 1.2 give 4.32.
    /// </summary>
    private static float Frustum(int n, float r0, float r1, float h) =>
        h / 3f * (Polygon(n, r0) + Polygon(n, r1) + MathF.Sqrt(Polygon(n, r0) * Polygon(n, r1)));

    /// <summary>
    /// Each shape gets a builder of its own, so no earlier geometry can add to the measured volume.
    /// </summary>
    private static Mesh Built(Action<MeshBuilder> add)
    {
        var b = new MeshBuilder();
        add(b);
        return b.ToMesh("test");
    }

    /// <summary>A solid, its volume, a point inside it and a point on the plane of any open side.</summary>
    private static (Mesh Mesh, float Volume, Vector3 Inside, Vector3 Origin) Solid(string name)
    {
        // An off-centre position, and below it a turn about all three axes, bring out mistakes
        // that a solid at the origin and along the axes would hide.
        var c = new Vector3(3f, 1f, -2f);
        var turn = Matrix4x4.CreateFromYawPitchRoll(0.4f, 0.3f, 0.2f);
        // Volumes follow from the arguments. The turned box takes half sizes, so (0.5, 1, 2) is 1
        // × 2 × 4 = 8. The star is ten triangles between an outer radius of 1.3 and an inner one
        // of 0.45 times that, times its thickness. Shapes open below need an origin in the plane
        // of the opening: y = 0 for the box, the base centre c for cylinders, y = 0.5 for the
        // ramp. The ramp's inside point lies at z = 2, under its high end.
        return name switch
        {
            "box in metres" => (Built(b => b.AddBox(new(1f, 0f, 2f), new(3f, 1.5f, 2.5f), Grey, new Vector2(4f, 3.5f), bottom: true)),
                2f * 1.5f * 0.5f, new(2f, 0.75f, 2.25f), Vector3.Zero),
            "box from the top" => (Built(b => b.AddBox(new(-1f, 2f, -1f), new(1f, 6f, 0.5f), Grey, bottom: true, uv: BoxUv.FromTop)),
                2f * 4f * 1.5f, new(0f, 4f, -0.25f), Vector3.Zero),
            "open-bottomed box" => (Built(b => b.AddBox(new(0f, 0f, 0f), new(2f, 3f, 4f), Grey)), 24f, new(1f, 1.5f, 2f), Vector3.Zero),
            "turned box" => (Built(b => b.AddOrientedBox(c, new(0.5f, 1f, 2f), Vector3.TransformNormal(Vector3.UnitX, turn),
                Vector3.TransformNormal(Vector3.UnitY, turn), Vector3.TransformNormal(Vector3.UnitZ, turn), Grey)), 8f, c, Vector3.Zero),
            "cylinder on its base" => (Built(b => b.AddCylinder(c, 1.2f, 3f, 12, Grey)), Frustum(12, 1.2f, 1.2f, 3f), c + new Vector3(0f, 1f, 0f), c),
            "tapered cylinder" => (Built(b => b.AddCylinder(c, 1.2f, 3f, 8, Grey, 0.5f)), Frustum(8, 1.2f, 0.5f, 3f), c + new Vector3(0f, 1f, 0f), c),
            "cone on its base" => (Built(b => b.AddCylinder(c, 1.8f, 2.6f, 8, Grey, 0f)), Frustum(8, 1.8f, 0f, 2.6f), c + new Vector3(0f, 0.5f, 0f), c),
            "closed cylinder" => (Built(b => b.AddFrustum(c, 0.4f, 0.4f, 1f, 18, Grey)), Frustum(18, 0.4f, 0.4f, 1f), c, Vector3.Zero),
            "closed cone" => (Built(b => b.AddFrustum(c, 0.3f, 0f, 0.7f, 8, Grey)), Frustum(8, 0.3f, 0f, 0.7f), c - new Vector3(0f, 0.2f, 0f), Vector3.Zero),
            "widening cone" => (Built(b => b.AddFrustum(c, 0.1f, 0.6f, 1f, 16, Grey)), Frustum(16, 0.1f, 0.6f, 1f), c, Vector3.Zero),
            "wheel" => (Built(b => b.AddWheel(c, 0.34f, 0.26f, 7, Grey, Color.White)), Polygon(7, 0.34f) * 0.26f, c, Vector3.Zero),
            "spoked wheel" => (Built(b => b.AddSpokedWheel(c, 0.4f, 0.3f, 12, Grey, Color.White)), Polygon(12, 0.4f) * 0.3f, c, Vector3.Zero),
            "ramp" => (Built(b => b.AddRamp(new(-2f, 0.5f, -3.5f), new(2f, 0.5f, 3.5f), 1.4f, Grey)), 4f * 7f * 1.4f / 2f,
                new(0f, 0.8f, 2f), new(0f, 0.5f, 0f)),
            "prop box" => (PropMeshes.Box(new Vector3(0.6f, 0.4f, 1.2f)), 0.6f * 0.4f * 1.2f, Vector3.Zero, Vector3.Zero),
            "prop star" => (PropMeshes.Star(1.3f, 0.3f), 10f * 0.5f * 1.3f * 1.3f * 0.45f * MathF.Sin(MathF.PI / 5f) * 0.3f, Vector3.Zero, Vector3.Zero),
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };
    }

    /// <summary>
    /// Adds up the signed tetrahedra between the origin and each triangle. Faces wound outward add
    /// up to a positive volume, and an inside-out mesh gives a negative one. For a closed mesh any
    /// origin gives the same sum; for an open one the origin must lie in the plane of the missing
    /// side, whose tetrahedra would then be flat and add 0.
    /// </summary>
    private static float SignedVolume(Mesh m, Vector3 origin)
    {
        var v = 0f;
        for (var t = 0; t < m.Triangles.Length; t += 3)
        {
            var a = m.Vertices[m.Triangles[t]] - origin;
            var b = m.Vertices[m.Triangles[t + 1]] - origin;
            var c = m.Vertices[m.Triangles[t + 2]] - origin;
            v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
        }
        return v;
    }

    /// <summary>Every triangle faces the way its corners' normals say, and (unless <paramref name="inside"/> is null) away from it.</summary>
    private static void AssertWoundAsLit(Mesh m, Vector3? inside, float minAgreement = 0.99f)
    {
        // Normals, UVs and colours run parallel to the vertices, so a builder method that forgets
        // one of them shifts or shortens that array and fails here before any geometry is read.
        Assert.Equal(m.Vertices.Length, m.Normals.Length);
        Assert.Equal(m.Vertices.Length, m.UV.Length);
        Assert.Equal(m.Vertices.Length, m.Colors.Length);
        Assert.Equal(0, m.Triangles.Length % 3);
        Assert.NotEmpty(m.Triangles);
        for (var t = 0; t < m.Triangles.Length; t += 3)
        {
            var a = m.Vertices[m.Triangles[t]];
            var b = m.Vertices[m.Triangles[t + 1]];
            var c = m.Vertices[m.Triangles[t + 2]];
            var front = Vector3.Cross(b - a, c - a);
            // The cross product is twice the triangle's area in length. Normalizing one of zero
            // length would give NaN, and every comparison after it would fail.
            if (front.LengthSquared() < 1e-12f)
            {
                continue; // a cone's tip closes one triangle of each side quad to nothing
            }
            front = Vector3.Normalize(front);
            for (var k = 0; k < 3; k++)
            {
                var n = m.Normals[m.Triangles[t + k]];
                Assert.Equal(1f, n.Length(), 3);
                // With unit vectors the dot product is the cosine of the angle between them, so
                // 0.99 allows about 8 degrees.
                Assert.True(Vector3.Dot(n, front) > minAgreement, $"triangle {t / 3}: normal {n} against front {front}");
            }
            if (inside is { } p)
            {
                // Compares the front with the direction from the inside point to the triangle's
                // centre. This only works when that point can see every face from behind, so a new
                // shape needs its inside point chosen with care.
                Assert.True(Vector3.Dot(front, ((a + b + c) / 3f) - p) > 0f, $"triangle {t / 3} faces inward");
            }
        }
    }

    [Theory]
    [InlineData("box in metres")]
    [InlineData("box from the top")]
    [InlineData("open-bottomed box")]
    [InlineData("turned box")]
    [InlineData("cylinder on its base")]
    [InlineData("tapered cylinder")]
    [InlineData("cone on its base")]
    [InlineData("closed cylinder")]
    [InlineData("closed cone")]
    [InlineData("widening cone")]
    [InlineData("wheel")]
    [InlineData("spoked wheel")]
    [InlineData("ramp")]
    [InlineData("prop box")]
    [InlineData("prop star")]
    public void Solids_face_outward_with_their_normals_and_enclose_their_volume(string name)
    {
        _ = new HeadlessHost();
        // A level normal on the cone's leaning side agrees with it by only about 2.6 / √(2.6² +
        // 1.66²) = 0.84 even at the middle of the side, which is why the limit below is lowered
        // for the two tapering shapes.
        var (mesh, volume, inside, origin) = Solid(name);

        // Cylinders standing on a base light their sides as upright walls even where they taper.
        AssertWoundAsLit(mesh, inside, name is "tapered cylinder" or "cone on its base" ? 0.3f : 0.99f);
        // The tolerance is 1% of the expected volume, so it scales with shapes from a small cone
        // up to the ramp.
        Assert.Equal(volume, SignedVolume(mesh, origin), volume * 0.01f);
    }

    /// <summary>
    /// The backwards rows list corners whose own winding looks down, so the builder has to turn
    /// them to match the given normal. For the pointed rows it cannot judge this by the first
    /// triangle, which is flat.
    /// </summary>
    [Theory]
    [InlineData("square")]
    [InlineData("square backwards")]
    [InlineData("pointed")]
    [InlineData("pointed backwards")]
    public void A_face_given_a_normal_faces_it_whichever_way_round_its_corners_come(string corners)
    {
        _ = new HeadlessHost();
        var up = Vector3.UnitY;
        // Pointed: the first two corners meet, like the tip of a cone's side, so its first triangle has no area.
        Vector3[] q = corners switch
        {
            "square" => [new(0f, 0f, 0f), new(0f, 0f, 1f), new(1f, 0f, 1f), new(1f, 0f, 0f)],
            "square backwards" => [new(0f, 0f, 0f), new(1f, 0f, 0f), new(1f, 0f, 1f), new(0f, 0f, 1f)],
            "pointed" => [new(0f, 0f, 0f), new(0f, 0f, 0f), new(1f, 0f, 1f), new(1f, 0f, -1f)],
            _ => [new(0f, 0f, 0f), new(0f, 0f, 0f), new(1f, 0f, -1f), new(1f, 0f, 1f)],
        };
        var b = new MeshBuilder();
        b.AddQuad(q[0], q[1], q[2], q[3], up, Grey);
        // Leaves out corner 1, which coincides with corner 0 in the pointed rows, so this triangle
        // has area in all four.
        b.AddTriangle(q[0], q[2], q[3], up, Grey);
        var mesh = b.ToMesh("faces");

        Assert.All(mesh.Normals, n => Assert.Equal(up, n));
        // The faces are level, so any point below them serves as the inside and demands that they
        // look up.
        AssertWoundAsLit(mesh, new Vector3(0.5f, -1f, 0f));
        // Turned round or not, the quad covers its area once.
        var area = 0f;
        // The first six indices are the quad, added before the triangle. Halved y components are
        // signed areas: 0.5 + 0.5 for the square, 0 + 1 for the pointed shape. One triangle turned
        // the wrong way would cancel the other.
        for (var t = 0; t < 6; t += 3)
        {
            var a = mesh.Vertices[mesh.Triangles[t]];
            area += Vector3.Cross(mesh.Vertices[mesh.Triangles[t + 1]] - a, mesh.Vertices[mesh.Triangles[t + 2]] - a).Y / 2f;
        }
        Assert.Equal(1f, area, 4);
    }

    /// <summary>
    /// The left matrix of a product is applied first. Mirroring has a negative determinant and so
    /// reverses the winding; uneven stretching tilts faces in a way that normals do not follow if
    /// they are moved like points. Volumes scale by 1, 1, 1.5 and 8.
    /// </summary>
    public static TheoryData<string, Matrix4x4> Placements => new()
    {
        { "turned and moved", Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.4f, 1.1f) * Matrix4x4.CreateTranslation(5f, -2f, 8f) },
        { "mirrored", Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(0f, 0f, 3f) },
        { "stretched", Matrix4x4.CreateFromYawPitchRoll(0f, 0f, 0.6f) * Matrix4x4.CreateScale(3f, 1f, 0.5f) },
        { "scaled evenly", Matrix4x4.CreateScale(2f) * Matrix4x4.CreateFromYawPitchRoll(1f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void An_appended_mesh_keeps_facing_out_lit_along_its_moved_faces_with_its_volume_scaled(string placement, Matrix4x4 pose)
    {
        _ = new HeadlessHost();
        // Sloped sides show whether normals turn with the faces; the open base of the cylinder does not matter here.
        var cone = Built(b => b.AddFrustum(Vector3.Zero, 0.5f, 0.2f, 1f, 10, Grey));
        var b = new MeshBuilder();
        // Puts three vertices and three indices ahead of the cones, so that indices copied without
        // an offset would point at the wrong vertices. The slices below start at 3 for the same
        // reason.
        b.AddTriangle(Vector3.Zero, Vector3.UnitY, Vector3.UnitX, Color.White);
        b.Append(cone, pose);
        b.Append(cone, Matrix4x4.CreateTranslation(10f, 0f, 0f), new Color(1f, 0f, 0f));
        var mesh = b.ToMesh(placement);

        // Null, because no single point lies inside both cones.
        AssertWoundAsLit(mesh, null);
        // Only the index list is cut to the first cone. The indices count from the start of the
        // whole mesh, so the vertices must stay complete.
        var first = new Mesh { Vertices = mesh.Vertices, Triangles = mesh.Triangles[3..(3 + cone.Triangles.Length)] };
        // The absolute value, because a mirrored copy must still come out with a positive volume,
        // wound outward again.
        var det = MathF.Abs(pose.GetDeterminant());
        Assert.Equal(SignedVolume(cone, Vector3.Zero) * det, SignedVolume(first, Vector3.Transform(Vector3.Zero, pose)), 3);
        // The tinted copy is all tint, the untinted one keeps the source's colours.
        Assert.All(mesh.Colors[(3 + cone.Vertices.Length)..], c => Assert.Equal(new Color(1f, 0f, 0f), c));
        Assert.All(mesh.Colors[3..(3 + cone.Vertices.Length)], c => Assert.Equal(Grey, c));
    }

    [Fact]
    public void Faces_with_no_area_still_get_a_usable_normal()
    {
        _ = new HeadlessHost();
        var p = new Vector3(1f, 2f, 3f);
        var b = new MeshBuilder();
        b.AddQuad(p, p, p, p, Grey, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        b.AddTriangle(p, p + Vector3.UnitX, p + (2f * Vector3.UnitX), Grey);
        b.AddPolygon([p, p + Vector3.UnitZ, p + (2f * Vector3.UnitZ)], -Vector3.UnitX, Grey);
        b.AddPolygon([p, p, p], Vector3.Zero, Grey);
        b.AddPolygon([p, p + Vector3.UnitY], Vector3.UnitY, Grey);
        var mesh = b.ToMesh("flat");

        // 4 for the quad, 3 for the triangle and 3 for each of the two polygons with three corners
        // make 13; the polygon with only two corners adds nothing.
        Assert.Equal(13, mesh.Vertices.Length);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 5));
        // Index 7 is the first corner of the first polygon, after 4 + 3 vertices. Its corners lie
        // on one line, so the normal passed in is kept.
        Assert.Equal(-Vector3.UnitX, mesh.Normals[7]);
    }
}
