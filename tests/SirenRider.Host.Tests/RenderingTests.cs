using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using SirenRider.Rendering;

namespace SirenRider.Host.Tests;

public sealed class RenderingTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa X11 swrast", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Software_renderers_are_told_from_hardware_ones_by_their_name(string? renderer, bool software) =>
        Assert.Equal(software, GraphicsDefaults.IsSoftwareRenderer(renderer));

    [Theory]
    [InlineData(null, 100, 1f)]
    [InlineData(0.75f, 100, 0.75f)]
    [InlineData(1f, 60, 1f)]
    [InlineData(null, 75, 0.75f)]
    [InlineData(null, 30, 0.5f)]
    [InlineData(null, 250, 1f)]
    [InlineData(null, 0, 1f)]
    [InlineData(null, -40, 1f)]
    [InlineData(float.NaN, 80, 0.8f)]
    public void Render_scale_takes_the_flag_then_the_saved_percentage_within_range(float? flag, int saved, float expected) =>
        Assert.Equal(expected, GraphicsDefaults.RenderScale(flag, saved), 3);

    // Qualities as numbers (0 low, 1 high; -1 no flag): the enum is the host's own.
    [Theory]
    [InlineData(-1, -1, false, 1)]
    [InlineData(-1, -1, true, 0)]
    [InlineData(-1, 0, false, 0)]
    [InlineData(-1, 1, true, 1)]
    [InlineData(-1, 7, false, 1)]
    [InlineData(-1, 7, true, 0)]
    [InlineData(0, 1, false, 0)]
    [InlineData(1, 0, true, 1)]
    public void Quality_takes_the_flag_then_the_saved_setting_else_low_only_on_a_software_renderer(int flag, int saved, bool software, int expected) =>
        Assert.Equal((GraphicsQuality)expected, GraphicsDefaults.Quality(flag < 0 ? null : (GraphicsQuality)flag, saved, software));

    [Theory]
    [InlineData("low", 0)]
    [InlineData("HIGH", 1)]
    [InlineData("medium", -1)]
    [InlineData("", -1)]
    [InlineData("1", -1)]
    public void Quality_flag_reads_low_or_high_only(string text, int expected) =>
        Assert.Equal(expected < 0 ? null : (GraphicsQuality)expected, GraphicsDefaults.ParseQuality(text));

    [Theory]
    [InlineData(true, 750f, 900f, false, 750f)]
    [InlineData(true, 750f, 500f, false, 500f)]
    [InlineData(false, 750f, 900f, false, 900f)]
    [InlineData(true, 750f, 900f, true, 900f)]
    [InlineData(true, 0.1f, 900f, false, 900f)]
    public void The_fog_ends_the_view_but_not_a_backdrop_s(bool fog, float fogEnd, float cameraFar, bool backdrop, float expected)
    {
        try
        {
            RenderSettings.Fog = fog;
            RenderSettings.FogStart = 1f;
            RenderSettings.FogEnd = fogEnd;
            Assert.Equal(expected, SceneRenderer.FarPlane(cameraFar, 0.3f, backdrop));
        }
        finally
        {
            RenderSettings.Reset();
        }
    }

    [Fact]
    public void The_sun_s_box_lies_ahead_of_the_camera_holds_the_streets_there_and_moves_in_whole_texels()
    {
        var sun = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
        var camera = new Vector3(10f, 3f, -20f);
        var (view, projection, centre) = SunShadow.Fit(camera, Vector3.UnitZ, sun);
        // On the ground ahead of the camera, within a step of the box's grid.
        var step = 2f * SunShadow.HalfSize / SunShadow.Size * SunShadow.Step;
        Assert.Equal(0f, centre.Y, 3);
        Assert.InRange(Vector3.Distance(centre, new Vector3(10f, 0f, -20f + SunShadow.Ahead)), 0f, step * 1.5f);
        Vector3 Map(Matrix4x4 v, Matrix4x4 p, Vector3 w)
        {
            var c = Vector4.Transform(new Vector4(w, 1f), v * p);
            return new Vector3(c.X, c.Y, c.Z) / c.W;
        }
        // The bike just ahead of the camera, a rooftop 80 m up and the street 90 m ahead are in the map; a street 150 m to the side is not.
        foreach (var inside in new[] { camera + new Vector3(0f, -3f, 5f), centre + new Vector3(0f, 80f, 0f), camera + new Vector3(0f, -3f, 90f) })
        {
            var m = Map(view, projection, inside);
            Assert.True(MathF.Abs(m.X) < 1f && MathF.Abs(m.Y) < 1f && MathF.Abs(m.Z) < 1f, $"{inside} maps to {m}");
        }
        Assert.True(MathF.Abs(Map(view, projection, centre + new Vector3(150f, 0f, 0f)).X) > 1f);

        // Camera movement shifts a fixed point by nothing or by whole texels, never by a fraction.
        var texel = 2f / SunShadow.Size;
        var fixedPoint = centre + new Vector3(3.3f, 1f, -7.1f);
        var before = Map(view, projection, fixedPoint);
        for (var n = 1; n <= 12; n++)
        {
            var (v2, p2, _) = SunShadow.Fit(camera + new Vector3(n * 0.37f, 0f, n * 0.51f), Vector3.UnitZ, sun);
            var after = Map(v2, p2, fixedPoint);
            foreach (var shift in new[] { (after.X - before.X) / texel, (after.Y - before.Y) / texel })
            {
                Assert.True(MathF.Abs(shift - MathF.Round(shift)) < 0.02f, $"moved by {shift} texels");
            }
        }
    }

    [Fact]
    public void A_moving_thing_marks_the_texels_its_box_covers_in_the_map_and_too_many_marks_ask_for_the_whole_map()
    {
        var shadow = new SunShadow();
        // Nothing is known of a map just made: the whole of it must be put back first.
        Assert.False(shadow.TryGetMarks(out _));
        var sun = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
        var camera = new Vector3(10f, 3f, -20f);
        shadow.Place(camera, Vector3.UnitZ, sun);
        shadow.ClearMarks();

        // A car's box just ahead of the camera, and one far off to the side, outside the map.
        var car = camera + new Vector3(1f, -2.2f, 12f);
        var half = new Vector3(2.2f, 0.8f, 1f);
        shadow.Mark(car, half);
        shadow.Mark(camera + new Vector3(400f, 0f, 0f), half);
        Assert.True(shadow.TryGetMarks(out var rects));
        var r = Assert.Single(rects.ToArray());
        // Every corner of the box falls inside the rectangle, which is no more than two texels wider than it needs.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var k = 0; k < 8; k++)
        {
            var corner = car + (half * new Vector3((k & 1) == 0 ? -1f : 1f, (k & 2) == 0 ? -1f : 1f, (k & 4) == 0 ? -1f : 1f));
            var m = Vector3.Transform(corner, shadow.WorldToMap) * SunShadow.Size;
            (minX, minY, maxX, maxY) = (MathF.Min(minX, m.X), MathF.Min(minY, m.Y), MathF.Max(maxX, m.X), MathF.Max(maxY, m.Y));
        }
        Assert.InRange(minX - r.X, 0.5f, 2.5f);
        Assert.InRange(minY - r.Y, 0.5f, 2.5f);
        Assert.InRange(r.X + r.Width - maxX, 0.5f, 2.5f);
        Assert.InRange(r.Y + r.Height - maxY, 0.5f, 2.5f);

        // A box over the map's edge is cut to the map.
        shadow.ClearMarks();
        shadow.Mark(shadow.Center, new Vector3(500f, 1f, 500f));
        Assert.True(shadow.TryGetMarks(out rects));
        Assert.Equal(new SunShadow.MapRect(0, 0, SunShadow.Size, SunShadow.Size), Assert.Single(rects.ToArray()));

        // One mark more than are kept, and the list no longer says where everything was drawn.
        shadow.ClearMarks();
        for (var i = 0; i <= SunShadow.MaxMarks; i++)
        {
            shadow.Mark(car, half);
        }
        Assert.False(shadow.TryGetMarks(out _));
        shadow.ClearMarks();
        Assert.True(shadow.TryGetMarks(out rects));
        Assert.True(rects.IsEmpty);
    }

    [Fact]
    public void A_static_mesh_across_the_map_is_cut_into_squares_that_keep_every_triangle_in_world_space()
    {
        new HeadlessHost();
        var material = new Material("road");
        // A strip of quads 10 m apart along x across several squares, on an object moved 3 m up.
        var strip = new List<Vector3>();
        var tris = new List<int>();
        for (var i = 0; i < 32; i++)
        {
            var x = (i * 10f) + 1f;
            var b = strip.Count;
            strip.AddRange([new Vector3(x, 0f, 1f), new Vector3(x, 0f, 3f), new Vector3(x + 2f, 0f, 3f), new Vector3(x + 2f, 0f, 1f)]);
            tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        var road = Static("strip", material, [.. strip], [.. tris], new Vector3(0f, 3f, 0f), Vector3.One);
        // A mirrored quad: merged, it must keep facing the same way.
        Static("mirrored", material, [new(1f, 0f, 1f), new(1f, 0f, 3f), new(3f, 0f, 3f)], [0, 1, 2], new Vector3(0f, 0f, 10f), new Vector3(-1f, 1f, 1f));

        var batches = new StaticBatches();
        Assert.True(batches.Refresh([]));

        // The squares the strip (x 1..313 m) crosses, and one for the mirrored triangle (x -1..-3 m).
        var squares = Enumerable.Range(0, 32).Select(i => MathF.Floor(((i * 10f) + 2f) / StaticBatches.CellSize)).Distinct().Count();
        Assert.True(squares > 1);
        Assert.Equal(squares + 1, batches.Batches.Count);
        Assert.Equal((32 * 2) + 1, batches.Batches.Sum(b => b.Mesh.Triangles.Length / 3));
        foreach (var b in batches.Batches)
        {
            var m = b.Mesh;
            // Only the vertices the square's triangles use, once each.
            Assert.Equal(m.Triangles.Distinct().Count(), m.Vertices.Length);
            for (var i = 0; i < m.Triangles.Length; i += 3)
            {
                var a = m.Vertices[m.Triangles[i]];
                var c = m.Vertices[m.Triangles[i + 1]];
                var d = m.Vertices[m.Triangles[i + 2]];
                var centre = (a + c + d) / 3f;
                Assert.InRange(centre.X, b.Center.X - b.Extents.X, b.Center.X + b.Extents.X);
                var first = m.Vertices[m.Triangles[0]] + m.Vertices[m.Triangles[1]] + m.Vertices[m.Triangles[2]];
                Assert.Equal(MathF.Floor(first.X / 3f / StaticBatches.CellSize), MathF.Floor(centre.X / StaticBatches.CellSize));
                var facing = Vector3.Cross(c - a, d - a).Y;
                Assert.True(facing > 0f, $"triangle at {centre} turned over");
                Assert.Equal(centre.Z > 5f ? 0f : 3f, a.Y);
            }
        }

        // Moving the object rebuilds the squares.
        road.Transform.Position = new Vector3(0f, 5f, 0f);
        Assert.True(batches.Refresh([]));
        Assert.False(batches.Refresh([]));
    }

    [Fact]
    public void Triangles_wider_than_a_square_share_one_batch_and_leave_the_squares_they_fall_in_cullable()
    {
        new HeadlessHost();
        var asphalt = new Material("asphalt");
        // Two streets in one quad each, 500 m long, in different squares; and a small patch in the square of the first.
        Static("street a", asphalt, [new(0f, 0f, 0f), new(0f, 0f, 500f), new(14f, 0f, 500f), new(14f, 0f, 0f)], [0, 1, 2, 0, 2, 3], Vector3.Zero, Vector3.One);
        Static("street b", asphalt, [new(300f, 0f, 0f), new(300f, 0f, 500f), new(314f, 0f, 500f), new(314f, 0f, 0f)], [0, 1, 2, 0, 2, 3], Vector3.Zero, Vector3.One);
        Static("patch", asphalt, [new(1f, 0f, 170f), new(1f, 0f, 180f), new(10f, 0f, 180f)], [0, 1, 2], Vector3.Zero, Vector3.One);

        var batches = new StaticBatches();
        batches.Refresh([]);

        var wide = Assert.Single(batches.Batches, b => b.Cell == StaticBatches.Wide);
        Assert.Equal(4, wide.Mesh.Triangles.Length / 3);
        var patch = Assert.Single(batches.Batches, b => b.Cell != StaticBatches.Wide);
        Assert.Equal((0, (int)MathF.Floor(175f / StaticBatches.CellSize)), patch.Cell);
        Assert.True(patch.Extents.Z < 10f, "the patch's square still reaches along the streets");
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(169.9f)]
    [InlineData(170f)]
    [InlineData(170.1f)]
    [InlineData(400f)]
    public void A_near_and_a_far_form_in_one_square_swap_so_exactly_one_is_drawn(float metres)
    {
        new HeadlessHost();
        var material = new Material("facade");
        // A tall box in detail and the same box plain, both in the square (0, 0); the detailed one is larger.
        var near = Static("near", material, [new(1f, 0f, 1f), new(1f, 30f, 1f), new(62f, 30f, 62f)], [0, 1, 2], Vector3.Zero, Vector3.One);
        near.GetComponent<MeshRenderer>()!.MaxDrawDistance = 170f;
        var far = Static("far", material, [new(2f, 0f, 2f), new(2f, 29f, 2f), new(60f, 29f, 60f)], [0, 1, 2], Vector3.Zero, Vector3.One);
        far.GetComponent<MeshRenderer>()!.MinDrawDistance = 170f;
        var batches = new StaticBatches();
        batches.Refresh([]);
        Assert.Equal(2, batches.Batches.Count);
        // The camera out past the square on either side along x; the distance is measured to the square.
        foreach (var camera in new[] { new Vector3(StaticBatches.CellSize + metres, 2f, 30f), new Vector3(-metres, 50f, -0.0001f) })
        {
            Assert.Equal(1, batches.Batches.Count(b => b.InRange(camera)));
            var shown = batches.Batches.Single(b => b.InRange(camera));
            Assert.Equal(metres < 170f ? 30f : 29f, shown.Center.Y + shown.Extents.Y);
        }
    }

    private static GameObject Static(string name, Material material, Vector3[] vertices, int[] triangles, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var mesh = new Mesh { Vertices = vertices, Triangles = triangles };
        mesh.RecalculateNormals();
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.IsStatic = true;
        return go;
    }
}
