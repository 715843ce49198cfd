using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
    // Entries are values in their tables: a first upload (a square of the city coming into view) allocates nothing.
    private struct MeshEntry
    {
        public Mesh Mesh;
        public int Version;
        public int LastUsed;
    }

    private struct TextureEntry
    {
        public Texture2D Texture;
        public int Version;
        public int LastUsed;
    }

    private readonly Dictionary<EngineMesh, MeshEntry> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, TextureEntry> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> stale = [];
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
        stale.Clear();
        foreach (var (m, e) in meshes)
        {
            if (frame - e.LastUsed > 1200)
            {
                stale.Add(m);
            }
        }
        foreach (var (t, e) in textures)
        {
            if (frame - e.LastUsed > 1200 || t.IsReleased)
            {
                stale.Add(t);
            }
        }
        foreach (var o in stale)
        {
            if (o is EngineMesh m && meshes.Remove(m, out var me))
            {
                Raylib.UnloadMesh(me.Mesh);
            }
            else if (o is EngineTexture t && textures.Remove(t, out var te))
            {
                Raylib.UnloadTexture(te.Texture);
            }
        }
    }

    public bool TryGetMesh(EngineMesh mesh, out Mesh gpu)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrNullRef(meshes, mesh);
        if (Unsafe.IsNullRef(ref e))
        {
            meshes[mesh] = new MeshEntry { Mesh = Upload(mesh), Version = mesh.Version };
            e = ref CollectionsMarshal.GetValueRefOrNullRef(meshes, mesh);
        }
        else if (e.Version != mesh.Version)
        {
            Raylib.UnloadMesh(e.Mesh);
            e.Mesh = Upload(mesh);
            e.Version = mesh.Version;
        }
        e.LastUsed = frame;
        gpu = e.Mesh;
        return gpu.VertexCount > 0;
    }

    /// <summary>Frees one mesh's upload now (merged static geometry that was rebuilt).</summary>
    public void Forget(EngineMesh mesh)
    {
        if (meshes.Remove(mesh, out var e))
        {
            Raylib.UnloadMesh(e.Mesh);
        }
    }

    public Texture2D GetTexture(EngineTexture? texture)
    {
        if (texture is null || texture.IsReleased)
        {
            return White;
        }
        ref var e = ref CollectionsMarshal.GetValueRefOrNullRef(textures, texture);
        if (Unsafe.IsNullRef(ref e))
        {
            textures[texture] = new TextureEntry { Texture = Upload(texture), Version = texture.Version };
            e = ref CollectionsMarshal.GetValueRefOrNullRef(textures, texture);
        }
        else if (e.Version != texture.Version)
        {
            Raylib.UnloadTexture(e.Texture);
            e.Texture = Upload(texture);
            e.Version = texture.Version;
        }
        e.LastUsed = frame;
        return e.Texture;
    }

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
        if (t.Smooth && IsPowerOfTwo(t.Width) && IsPowerOfTwo(t.Height))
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
        foreach (var e in meshes.Values)
        {
            Raylib.UnloadMesh(e.Mesh);
        }
        foreach (var e in textures.Values)
        {
            Raylib.UnloadTexture(e.Texture);
        }
        meshes.Clear();
        textures.Clear();
        Raylib.UnloadTexture(White);
        White = default;
    }
}
