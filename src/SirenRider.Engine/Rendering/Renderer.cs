using System.Numerics;

namespace SirenRider.Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

/// <summary>Base of everything the renderer draws in the world.</summary>
public abstract class Renderer : Behaviour
{
    private static readonly List<Renderer> all = [];
    private Material? material;
    private bool ownsMaterial;
    private bool isStatic;
    private int index = -1;

    /// <summary>Enabled renderers on active objects.</summary>
    public static IReadOnlyList<Renderer> AllRenderers => all;

    /// <summary>Changes whenever a static renderer is enabled, disabled or made static or dynamic.</summary>
    public static int StaticSetVersion { get; private set; }

    /// <summary>The material shared with copies of this object.</summary>
    public Material? SharedMaterial
    {
        get => material;
        set
        {
            material = value;
            ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: the shared one is copied the first time it is read.</summary>
    public Material? Material
    {
        get
        {
            if (material is not null && !ownsMaterial)
            {
                material = new Material(material);
                ownsMaterial = true;
            }
            return material;
        }
        set
        {
            material = value;
            ownsMaterial = value is not null;
        }
    }

    /// <summary>Not drawn farther than this many metres from the camera (small details of distant cars).</summary>
    public float MaxDrawDistance { get; set; } = float.PositiveInfinity;

    /// <summary>Casts a soft shadow blob on the ground under it.</summary>
    public bool CastShadows { get; set; }

    /// <summary>The object never moves: the renderer may merge it with other static geometry.</summary>
    public bool IsStatic
    {
        get => isStatic;
        set
        {
            if (isStatic != value)
            {
                isStatic = value;
                if (index >= 0)
                {
                    StaticSetVersion++;
                }
            }
        }
    }

    protected internal override void OnEnable()
    {
        if (index >= 0)
        {
            return;
        }
        index = all.Count;
        all.Add(this);
        if (isStatic)
        {
            StaticSetVersion++;
        }
    }

    protected internal override void OnDisable()
    {
        if (index < 0)
        {
            return;
        }
        // Swap with the last entry: scenes unload thousands of renderers at once.
        var last = all[^1];
        all[index] = last;
        last.index = index;
        all.RemoveAt(all.Count - 1);
        index = -1;
        if (isStatic)
        {
            StaticSetVersion++;
        }
    }

    protected internal override void OnCloned(Component original)
    {
        // A copy starts sharing its template's material, as an instantiated model does.
        ownsMaterial = false;
        index = -1;
    }

    internal static void ResetAll()
    {
        foreach (var r in all)
        {
            r.index = -1;
        }
        all.Clear();
        StaticSetVersion++;
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh => GameObject.GetComponent<MeshFilter>()?.Mesh;
}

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

public enum LightKind
{
    Directional,
    Point,
    Spot,
}

/// <summary>A light: the sun (directional), lamps and sirens (point, spot).</summary>
public sealed class Light : Behaviour
{
    private static readonly List<Light> all = [];

    public LightKind Kind { get; set; } = LightKind.Point;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of a point or spot light in metres.</summary>
    public float Range { get; set; } = 10f;

    public float SpotAngle { get; set; } = 30f;

    public static IReadOnlyList<Light> AllLights => all;

    protected internal override void OnEnable() => all.Add(this);

    protected internal override void OnDisable() => all.Remove(this);

    internal static void ResetAll() => all.Clear();
}

/// <summary>Scene-wide look: fog, ambient and hemisphere light, the sun.</summary>
public static class RenderSettings
{
    public static bool Fog { get; set; }

    public static Color FogColor { get; set; } = new(0.7f, 0.75f, 0.8f);

    public static float FogStart { get; set; } = 80f;

    public static float FogEnd { get; set; } = 400f;

    public static Color AmbientLight { get; set; } = new(0.35f, 0.35f, 0.4f);

    /// <summary>Hemisphere light: colour from above and from below.</summary>
    public static Color SkyColor { get; set; } = new(0.55f, 0.65f, 0.8f);

    public static Color GroundColor { get; set; } = new(0.3f, 0.27f, 0.22f);

    /// <summary>Direction the sunlight travels (from the sun toward the ground).</summary>
    public static Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));

    public static Color SunColor { get; set; } = new(1f, 0.96f, 0.88f);

    public static void Reset()
    {
        Fog = false;
        FogColor = new Color(0.7f, 0.75f, 0.8f);
        FogStart = 80f;
        FogEnd = 400f;
        AmbientLight = new Color(0.35f, 0.35f, 0.4f);
        SkyColor = new Color(0.55f, 0.65f, 0.8f);
        GroundColor = new Color(0.3f, 0.27f, 0.22f);
        SunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
        SunColor = new Color(1f, 0.96f, 0.88f);
    }
}

/// <summary>The window's size in pixels, set by the host.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;

    public static int Height { get; set; } = 720;

    public static bool FullScreen { get; set; }
}
