using System.Numerics;
using Raylib_cs;
using SirenRider.Engine.Mathematics;

namespace SirenRider.Rendering;

/// <summary>
/// The sun's shadow map: a square of depth seen straight down the sunlight over a box of the streets
/// that follows the camera (most of it ahead of the camera, where the player looks). The box moves in
/// whole texels, so shadow edges do not crawl as the camera moves.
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

    /// <summary>The height of the tallest things that cast, in metres (the city's towers).</summary>
    public const float TallestCaster = 80f;

    private uint framebuffer;
    private uint depthTexture;
    private bool failed;

    /// <summary>World to light clip space (row vectors; x, y and depth in -1..1 inside the box).</summary>
    public Matrix4x4 View { get; private set; }

    public Matrix4x4 Projection { get; private set; }

    /// <summary>World to shadow-map coordinates (x, y and depth in 0..1), row vectors.</summary>
    public Matrix4x4 WorldToMap { get; private set; }

    /// <summary>Centre of the shadowed square on the ground and its reach about it (for choosing what casts and receives).</summary>
    public Vector3 Center { get; private set; }

    public uint DepthTexture => depthTexture;

    public uint Framebuffer => framebuffer;

    /// <summary>Makes the map on first use; false when the driver cannot (then the renderer falls back to blob shadows).</summary>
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
        framebuffer = Rlgl.LoadFramebuffer();
        depthTexture = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(framebuffer, depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // Compared in the look-up and filtered: one read gives the share of four texels in light.
        if (framebuffer == 0 || depthTexture == 0 || !Rlgl.FramebufferComplete(framebuffer) || !GlNative.SetDepthCompare(depthTexture))
        {
            Engine.Log.Warning("The OpenGL driver cannot make a shadow map; blob shadows are drawn instead");
            Release();
            failed = true;
            return false;
        }
        return true;
    }

    /// <summary>Places the box for a camera at <paramref name="camera"/> looking along <paramref name="forward"/>, lit along <paramref name="sunDirection"/>.</summary>
    public void Place(Vector3 camera, Vector3 forward, Vector3 sunDirection)
    {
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
        var texel = 2f * HalfSize / Size;
        var x = MathF.Round(c.X / texel) * texel;
        var y = MathF.Round(c.Y / texel) * texel;
        var d = -c.Z;
        var projection = Orthographic(x - HalfSize, x + HalfSize, y - HalfSize, y + HalfSize, d - DepthRange, d + DepthRange);
        return (view, projection, centre);
    }

    /// <summary>OpenGL's orthographic projection (depth -1..1) written for row vectors.</summary>
    private static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far) => new(
        2f / (right - left), 0f, 0f, 0f,
        0f, 2f / (top - bottom), 0f, 0f,
        0f, 0f, -2f / (far - near), 0f,
        -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1f);

    private void Release()
    {
        if (framebuffer != 0)
        {
            // Deletes the attached depth texture with it.
            Rlgl.UnloadFramebuffer(framebuffer);
        }
        else if (depthTexture != 0)
        {
            Rlgl.UnloadTexture(depthTexture);
        }
        framebuffer = 0;
        depthTexture = 0;
    }

    public void Dispose() => Release();
}
