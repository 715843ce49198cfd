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

    [Fact]
    public void A_static_mesh_across_the_map_is_cut_into_squares_that_keep_every_triangle_in_world_space()
    {
        new HeadlessHost();
        var material = new Material("road");
        // A strip of quads 10 m apart along x across five squares, on an object moved 3 m up.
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

        // Five squares for the strip (x 1..313 m), one for the mirrored triangle (x -1..-3 m).
        Assert.Equal(6, batches.Batches.Count);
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
