using System.Numerics;

namespace SirenRider.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>Fill with the background colour.</summary>
    SolidColor,

    /// <summary>Keep the colour drawn so far, clear only depth (a camera drawn over a sky camera).</summary>
    Depth,

    /// <summary>Clear nothing.</summary>
    Nothing,
}

/// <summary>A view into the world. Cameras draw in ascending <see cref="Depth"/>.</summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> all = [];

    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public float Depth { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Layers this camera draws.</summary>
    public int CullingMask { get; set; } = Layers.All;

    /// <summary>Enabled cameras on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => all;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in all)
            {
                if (c.CompareTag(MainCameraTag))
                {
                    return c;
                }
            }
            return all.Count > 0 ? all[0] : null;
        }
    }

    public float Aspect => Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 16f / 9f;

    /// <summary>World point to screen pixels (x right, y down) and depth along the view (z, negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        var scale = Transform.LossyScale;
        local *= scale;
        var tan = MathF.Tan(FieldOfView * 0.5f * Mathematics.GameMath.Deg2Rad);
        var z = local.Z;
        var safe = MathF.Abs(z) < 1e-5f ? 1e-5f : MathF.Abs(z);
        var nx = local.X / (safe * tan * Aspect);
        var ny = local.Y / (safe * tan);
        return new Vector3((nx + 1f) * 0.5f * Screen.Width, (1f - ny) * 0.5f * Screen.Height, z);
    }

    protected internal override void OnEnable() => all.Add(this);

    protected internal override void OnDisable() => all.Remove(this);

    internal static void ResetAll()
    {
        all.Clear();
        Renderer.ResetAll();
        ParticleSystem.ResetAll();
    }
}
