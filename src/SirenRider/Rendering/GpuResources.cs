using System.Numerics;
using Raylib_cs;
using EngineColor = SirenRider.Engine.Rendering.Color;
using EngineMesh = SirenRider.Engine.Rendering.Mesh;
using EngineTexture = SirenRider.Engine.Rendering.Texture2D;

namespace SirenRider.Rendering;

/// <summary>
/// Uploads engine meshes and textures to the graphics card on first use, again when they change,
/// and frees uploads that have gone unused for a while (scenes that were replaced).
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private readonly UploadCache<EngineMesh, Mesh> meshes = new(Upload, Raylib.UnloadMesh, static m => m.Version, static _ => false);
    private readonly UploadCache<EngineTexture, Texture2D> textures = new(Upload, Raylib.UnloadTexture, static t => t.Version, static t => t.IsReleased);
    private int frame;

    public Texture2D White { get; private set; }

    public int UploadedMeshes => meshes.Count;

    public void Init()
    {
        var img = Raylib.GenImageColor(4, 4, Color.White);
        White = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    public void BeginFrame()
    {
        frame++;
        if (frame % 300 != 0)
        {
            return;
        }
        // Uploads unused for 20 s (at 60 frames a second) belonged to a scene that is gone.
        meshes.Sweep(frame, 1200);
        textures.Sweep(frame, 1200);
    }

    public bool TryGetMesh(EngineMesh mesh, out Mesh gpu)
    {
        gpu = meshes.Get(mesh, frame);
        return gpu.VertexCount > 0;
    }

    /// <summary>Frees one mesh's upload now (merged static geometry that was rebuilt).</summary>
    public void Forget(EngineMesh mesh) => meshes.Forget(mesh);

    public Texture2D GetTexture(EngineTexture? texture) =>
        texture is null || texture.IsReleased ? White : textures.Get(texture, frame);

    private static Texture2D Upload(EngineTexture t)
    {
        Texture2D tex;
        fixed (byte* p = t.Pixels)
        {
            var img = new Image
            {
                Data = p,
                Width = t.Width,
                Height = t.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(img);
        }
        if (t.Smooth && t.Mipmaps && IsPowerOfTwo(t.Width) && IsPowerOfTwo(t.Height))
        {
            Raylib.GenTextureMipmaps(ref tex);
            // Mipmapped bilinear: nearly the look of trilinear at half the texture reads.
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        }
        else
        {
            Raylib.SetTextureFilter(tex, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        }
        Raylib.SetTextureWrap(tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    private static bool IsPowerOfTwo(int v) => v > 0 && (v & (v - 1)) == 0;

    /// <summary>
    /// Copies a mesh into raylib's layout. Indices are 16-bit there, so a mesh with more vertices than
    /// that is expanded to one vertex per triangle corner and drawn without indices.
    /// </summary>
    private static Mesh Upload(EngineMesh source)
    {
        var verts = source.Vertices;
        var tris = source.Triangles;
        if (verts.Length == 0)
        {
            return default;
        }
        var indexed = verts.Length <= ushort.MaxValue;
        var count = indexed ? verts.Length : tris.Length - (tris.Length % 3);
        if (count == 0)
        {
            return default;
        }
        var triCount = indexed ? tris.Length / 3 : count / 3;
        var mesh = new Mesh(count, triCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        var pos = mesh.VerticesAs<Vector3>();
        var nor = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var col = mesh.ColorsAs<Color>();
        var normals = source.Normals;
        var uvs = source.UV;
        var colors = source.Colors;
        for (var i = 0; i < count; i++)
        {
            // Unindexed: corners 1 and 2 of each triangle swap places, as the indices do below.
            var s = indexed ? i : tris[i % 3 == 1 ? i + 1 : i % 3 == 2 ? i - 1 : i];
            if ((uint)s >= (uint)verts.Length)
            {
                s = 0;
            }
            pos[i] = verts[s];
            nor[i] = s < normals.Length ? normals[s] : Vector3.UnitY;
            uv[i] = s < uvs.Length ? uvs[s] : Vector2.Zero;
            col[i] = s < colors.Length ? ToColor(colors[s]) : Color.White;
        }
        if (indexed && tris.Length >= 3)
        {
            mesh.AllocIndices();
            var idx = mesh.IndicesAs<ushort>();
            // The game winds front faces clockwise; OpenGL culls clockwise faces, so each triangle is reversed.
            for (var i = 0; i < triCount * 3; i += 3)
            {
                idx[i] = Index(tris[i], verts.Length);
                idx[i + 1] = Index(tris[i + 2], verts.Length);
                idx[i + 2] = Index(tris[i + 1], verts.Length);
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static ushort Index(int v, int count) => (ushort)((uint)v < (uint)count ? v : 0);

    public static Color ToColor(EngineColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        if (White.Id == 0)
        {
            return;
        }
        meshes.Clear();
        textures.Clear();
        Raylib.UnloadTexture(White);
        White = default;
    }
}
