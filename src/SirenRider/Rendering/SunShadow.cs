using System.Numerics;
using Raylib_cs;
using SirenRider.Engine.Mathematics;

namespace SirenRider.Rendering;

/// <summary>
/// The sun's shadow map: a square of depth seen straight down the sunlight over a box of the streets
/// that follows the camera (most of it ahead of the camera, where the player looks). The box moves in
/// steps of whole texels (<see cref="Step"/> at a time), so shadow edges do not crawl as the camera
/// moves, and the depth of what never moves is drawn only when the box has stepped. That map is then
/// copied whole into the one the scene reads; in the frames between, only the rectangles the moving
/// things covered the frame before get the still depth back (see <see cref="Mark"/>), and the moving
/// things are drawn over it again.
/// </summary>
internal sealed class SunShadow : IDisposable
{
    /// <summary>Texels along each side of the map.</summary>
    public const int Size = 1024;

    /// <summary>Half the side of the shadowed square, in metres.</summary>
    public const float HalfSize = 65f;

    /// <summary>How far ahead of the camera the square's centre lies, in metres.</summary>
    public const float Ahead = 40f;

    /// <summary>Depth taken in along the sunlight either side of the square's centre, in metres.</summary>
    public const float DepthRange = 160f;

    /// <summary>Texels the box moves at a time (8 m): each step draws the still things' depth again.</summary>
    public const int Step = 64;

    /// <summary>Most rectangles kept of where moving things wrote depth; past it the whole map is put back.</summary>
    public const int MaxMarks = 512;

    /// <summary>The height of the tallest things that cast, in metres (the city's towers).</summary>
    public const float TallestCaster = 80f;

    private uint framebuffer;
    private uint depthTexture;
    private uint staticFramebuffer;
    private uint staticTexture;
    private bool failed;
    private readonly MapRect[] marks = new MapRect[MaxMarks];
    private int markCount;
    private bool marksLost = true;
    private (Vector3 Center, Vector3 Sun, int Mask, int Statics) staticFor;
    private Vector3 sun;

    /// <summary>World to light clip space (row vectors; x, y and depth in -1..1 inside the box).</summary>
    public Matrix4x4 View { get; private set; }

    public Matrix4x4 Projection { get; private set; }

    /// <summary>World to shadow-map coordinates (x, y and depth in 0..1), row vectors.</summary>
    public Matrix4x4 WorldToMap { get; private set; }

    /// <summary>Centre of the shadowed square on the ground and its reach about it (for choosing what casts and receives).</summary>
    public Vector3 Center { get; private set; }

    public uint DepthTexture => depthTexture;

    /// <summary>The map the scene reads: the still things' depth copied in, the moving things drawn over it.</summary>
    public uint Framebuffer => framebuffer;

    /// <summary>The depth of the things that never move, kept while the box stands.</summary>
    public uint StaticFramebuffer => staticFramebuffer;

    public uint StaticTexture => staticTexture;

    /// <summary>Makes the maps on first use; false when the driver cannot (then the renderer falls back to blob shadows).</summary>
    public bool Ensure()
    {
        if (framebuffer != 0)
        {
            return true;
        }
        if (failed)
        {
            return false;
        }
        (framebuffer, depthTexture) = Make(true);
        (staticFramebuffer, staticTexture) = Make(false);
        if (framebuffer == 0 || staticFramebuffer == 0)
        {
            Engine.Log.Warning("The OpenGL driver cannot make a shadow map; blob shadows are drawn instead");
            Release();
            failed = true;
            return false;
        }
        return true;
    }

    private static (uint Framebuffer, uint Texture) Make(bool sampled)
    {
        var fbo = Rlgl.LoadFramebuffer();
        var texture = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // The map the scene reads compares in the look-up and is filtered: one read gives the share of four texels in light.
        if (fbo == 0 || texture == 0 || !Rlgl.FramebufferComplete(fbo) || (sampled && !GlNative.SetDepthCompare(texture)))
        {
            if (fbo != 0)
            {
                Rlgl.UnloadFramebuffer(fbo);
            }
            else if (texture != 0)
            {
                Rlgl.UnloadTexture(texture);
            }
            return (0, 0);
        }
        return (fbo, texture);
    }

    /// <summary>
    /// True when the still things' map must be drawn again for the box as placed: it stepped, the sun
    /// turned, another set of layers is asked for or the still things changed (<paramref name="statics"/> counts rebuilds).
    /// </summary>
    public bool NeedsStatic(int mask, int statics)
    {
        var key = (Center, Sun: sun, mask, statics);
        if (key == staticFor)
        {
            return false;
        }
        staticFor = key;
        return true;
    }

    /// <summary>Places the box for a camera at <paramref name="camera"/> looking along <paramref name="forward"/>, lit along <paramref name="sunDirection"/>.</summary>
    public void Place(Vector3 camera, Vector3 forward, Vector3 sunDirection)
    {
        sun = sunDirection;
        (View, Projection, Center) = Fit(camera, forward, sunDirection);
        // Clip space -1..1 to map coordinates 0..1.
        WorldToMap = View * Projection * new Matrix4x4(
            0.5f, 0f, 0f, 0f,
            0f, 0.5f, 0f, 0f,
            0f, 0f, 0.5f, 0f,
            0.5f, 0.5f, 0.5f, 1f);
    }

    /// <summary>
    /// The light's view (right-handed eye space looking down -z, as the cameras' views are) and its
    /// orthographic projection for the box ahead of a camera; the box's centre snapped to whole texels.
    /// </summary>
    public static (Matrix4x4 View, Matrix4x4 Projection, Vector3 Center) Fit(Vector3 camera, Vector3 forward, Vector3 sunDirection)
    {
        var sun = sunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(sunDirection) : -Vector3.UnitY;
        var flat = forward with { Y = 0f };
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var centre = (camera with { Y = 0f }) + (flat * Ahead);
        var up = MathF.Abs(sun.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rotation = Rotation3D.LookRotation(sun, up);
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rotation), out var view);
        view *= Matrix4x4.CreateScale(1f, 1f, -1f);
        var c = Vector3.Transform(centre, view);
        var step = 2f * HalfSize / Size * Step;
        var x = MathF.Round(c.X / step) * step;
        var y = MathF.Round(c.Y / step) * step;
        var d = MathF.Round(-c.Z / step) * step;
        var projection = Orthographic(x - HalfSize, x + HalfSize, y - HalfSize, y + HalfSize, d - DepthRange, d + DepthRange);
        // The centre as placed: the middle of the snapped square, on the ground.
        Matrix4x4.Invert(view, out var back);
        var placed = Vector3.Transform(new Vector3(x, y, -d), back);
        var along = MathF.Abs(sun.Y) > 1e-3f ? placed.Y / sun.Y : 0f;
        return (view, projection, placed - (sun * along));
    }

    /// <summary>A rectangle of the map in whole texels.</summary>
    public readonly record struct MapRect(int X, int Y, int Width, int Height);

    /// <summary>
    /// The rectangles marked since <see cref="ClearMarks"/>; false when some were not kept (too many,
    /// or the map's content is not known since it was made), and then the whole map must be put back.
    /// </summary>
    public bool TryGetMarks(out ReadOnlySpan<MapRect> rects)
    {
        rects = marks.AsSpan(0, markCount);
        return !marksLost;
    }

    /// <summary>Starts a new list of marks: the map now holds exactly the still depth.</summary>
    public void ClearMarks()
    {
        markCount = 0;
        marksLost = false;
    }

    /// <summary>
    /// Notes the texels a moving thing inside the world box (<paramref name="center"/> ± <paramref name="extents"/>)
    /// can write depth to, a texel wider all round; boxes wholly outside the map leave no mark.
    /// </summary>
    public void Mark(Vector3 center, Vector3 extents)
    {
        var (c, e) = Frustum.Transform(center, extents, WorldToMap);
        var x0 = Math.Max(0, (int)MathF.Floor((c.X - e.X) * Size) - 1);
        var y0 = Math.Max(0, (int)MathF.Floor((c.Y - e.Y) * Size) - 1);
        var x1 = Math.Min(Size, (int)MathF.Ceiling((c.X + e.X) * Size) + 1);
        var y1 = Math.Min(Size, (int)MathF.Ceiling((c.Y + e.Y) * Size) + 1);
        if (x1 <= x0 || y1 <= y0)
        {
            return;
        }
        if (markCount == MaxMarks)
        {
            marksLost = true;
            return;
        }
        marks[markCount++] = new MapRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>OpenGL's orthographic projection (depth -1..1) written for row vectors.</summary>
    private static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far) => new(
        2f / (right - left), 0f, 0f, 0f,
        0f, 2f / (top - bottom), 0f, 0f,
        0f, 0f, -2f / (far - near), 0f,
        -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1f);

    private void Release()
    {
        // Unloading a framebuffer deletes its depth texture with it.
        if (framebuffer != 0)
        {
            Rlgl.UnloadFramebuffer(framebuffer);
        }
        if (staticFramebuffer != 0)
        {
            Rlgl.UnloadFramebuffer(staticFramebuffer);
        }
        framebuffer = 0;
        depthTexture = 0;
        staticFramebuffer = 0;
        staticTexture = 0;
        staticFor = default;
        marksLost = true;
    }

    public void Dispose() => Release();
}
