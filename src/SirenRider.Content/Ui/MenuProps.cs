using System.Globalization;
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Progress;

namespace SirenRider.Content.Ui;

/// <summary>Turns an object slowly about the world's up axis (the bike on display behind the main menu).</summary>
public sealed class ShowroomSpin : Behaviour
{
    public float degreesPerSecond = 14f;

    protected override void Update() => Transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.UnscaledDeltaTime, Space.World);
}

/// <summary>Alternates two lights like a police bike's flashers, in real time.</summary>
public sealed class PoliceFlash : Behaviour
{
    public Light? red;
    public Light? blue;
    public float period = 0.9f;
    public float intensity = 2.2f;

    protected override void Update()
    {
        var phase = Time.RealTimeSinceStartup % period / period;
        var redOn = phase < 0.5f;
        var pulse = 0.55f + (0.45f * MathF.Abs(MathF.Sin(phase * MathF.Tau * 2f)));
        if (red is not null)
        {
            red.Intensity = redOn ? intensity * pulse : intensity * 0.08f;
        }
        if (blue is not null)
        {
            blue.Intensity = redOn ? intensity * 0.08f : intensity * pulse;
        }
    }
}

/// <summary>Shows the saved level to play ("LEVEL 3") on a label when the screen starts.</summary>
public sealed class NextLevelBadge : Behaviour
{
    public Label? label;

    protected override void Start()
    {
        if (label is not null)
        {
            label.Text = "LEVEL " + GameData.Get().currentLvl.ToString(CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>Names the shop's shown bike ("BIKE 05  CRUISER") above its name or price.</summary>
public sealed class ShopBikeCaption : Behaviour
{
    public Gameplay.Menus.Shop? shop;
    public Label? label;

    private string[] captions = [];
    private int shown = -1;

    protected override void Awake()
    {
        captions = new string[Models.ShowroomBikes.Count];
        for (var i = 0; i < captions.Length; i++)
        {
            captions[i] = "BIKE " + (i + 1).ToString("00", CultureInfo.InvariantCulture) + "   " + Models.ShowroomBikes.Title(i).ToUpperInvariant();
        }
    }

    protected override void LateUpdate()
    {
        if (shop is null || label is null || shop.curBike == shown)
        {
            return;
        }
        shown = shop.curBike;
        label.Text = shown >= 0 && shown < captions.Length ? captions[shown] : "";
    }
}

/// <summary>
/// Shows a "more games" card's frame and captions only while its picture shows a catalogue advert:
/// with no catalogue server and nothing cached the card stays out of sight instead of waiting.
/// </summary>
public sealed class AdvertCardLook : Behaviour
{
    public Gameplay.Ads.Zoro_Handler? handler;
    public Graphic?[] parts = [];

    private bool? shown;

    protected override void LateUpdate()
    {
        var show = handler is not null && !handler.IsDestroyed && handler.isTextureAssigned;
        if (shown == show)
        {
            return;
        }
        shown = show;
        foreach (var part in parts)
        {
            if (part is not null)
            {
                part.Enabled = show;
            }
        }
    }
}

/// <summary>The 3D surroundings the menus share: a showroom floor, lights and a camera.</summary>
internal static class Showroom
{
    public static Camera Build(Vector3 cameraAt, Vector3 lookAt, Color background)
    {
        RenderSettings.Fog = false;
        RenderSettings.AmbientLight = new Color(0.28f, 0.3f, 0.38f);
        RenderSettings.SkyColor = new Color(0.45f, 0.5f, 0.65f);
        RenderSettings.GroundColor = new Color(0.12f, 0.12f, 0.15f);
        RenderSettings.SunDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
        RenderSettings.SunColor = new Color(1f, 0.95f, 0.88f);

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 38f;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 200f;
        cam.BackgroundColor = background;
        cam.CullingMask = Layers.All & ~(1 << Layers.UI);
        camGo.Transform.Position = cameraAt;
        camGo.Transform.LookAt(lookAt);
        camGo.AddComponent<Engine.Audio.AudioListener>();

        var sun = new GameObject("Key Light").AddComponent<Light>();
        sun.Kind = LightKind.Directional;
        sun.Intensity = 1.1f;
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.9f, 0f);

        var floor = new Models.PartMesh();
        // The floor sits a little below the plinths so their tops never fight it for depth.
        floor.Box(new Vector3(0f, -0.09f, 0f), new Vector3(40f, 0.1f, 40f));
        var floorGo = new GameObject("Showroom Floor");
        floorGo.AddComponent<MeshFilter>().Mesh = floor.ToMesh("showroom floor");
        floorGo.AddComponent<MeshRenderer>().SharedMaterial = new Material("showroom floor") { Color = new Color(0.14f, 0.15f, 0.19f) };

        var wall = new Models.PartMesh();
        wall.Box(new Vector3(0f, 4f, -9f), new Vector3(40f, 8f, 0.2f));
        var wallGo = new GameObject("Showroom Wall");
        wallGo.AddComponent<MeshFilter>().Mesh = wall.ToMesh("showroom wall");
        wallGo.AddComponent<MeshRenderer>().SharedMaterial = new Material("showroom wall") { Color = new Color(0.1f, 0.12f, 0.2f) };

        var red = PointLight("Flasher Red", new Vector3(-2.6f, 2.2f, -1.5f), new Color(1f, 0.15f, 0.12f));
        var blue = PointLight("Flasher Blue", new Vector3(2.6f, 2.2f, -1.5f), new Color(0.15f, 0.35f, 1f));
        var flash = new GameObject("Flashers").AddComponent<PoliceFlash>();
        flash.red = red;
        flash.blue = blue;
        PointLight("Fill Light", new Vector3(0f, 3.5f, 3f), new Color(1f, 0.96f, 0.9f)).Intensity = 1.4f;
        return cam;
    }

    public static Light PointLight(string name, Vector3 at, Color color)
    {
        var light = new GameObject(name).AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = color;
        light.Range = 9f;
        light.Intensity = 1.8f;
        light.Transform.Position = at;
        return light;
    }

    /// <summary>
    /// A bike model put on show: no ground blob under it (sized for the street, it lies across the
    /// plinth as a large dark patch); the plinth's own shaded centre stands in for it.
    /// </summary>
    public static void OnDisplay(GameObject bike)
    {
        foreach (var r in bike.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            r.CastShadows = false;
        }
    }

    /// <summary>A round plinth (a many-sided disc) with a softly darker centre for a bike to stand on.</summary>
    public static GameObject Turntable(string name, float radius)
    {
        var top = new Models.PartMesh();
        top.Wheel(new Vector3(0f, 0f, 0f), radius, 0.12f, 40);
        var go = new GameObject(name);
        var disc = new GameObject("Disc");
        disc.Transform.SetParent(go.Transform, false);
        // The wheel prism lies along x: stand it on its side so the disc is flat.
        disc.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        disc.Transform.LocalPosition = new Vector3(0f, -0.06f, 0f);
        disc.AddComponent<MeshFilter>().Mesh = top.ToMesh(name + " disc");
        disc.AddComponent<MeshRenderer>().SharedMaterial = new Material(name + " disc") { Color = new Color(0.32f, 0.34f, 0.4f) };
        // The centre a shade darker, where the bike's shadow would fall.
        var centre = new Models.PartMesh();
        centre.Wheel(Vector3.Zero, radius * 0.62f, 0.01f, 40);
        var centreGo = new GameObject("Centre");
        centreGo.Transform.SetParent(go.Transform, false);
        centreGo.Transform.LocalRotation = disc.Transform.LocalRotation;
        centreGo.Transform.LocalPosition = new Vector3(0f, 0.004f, 0f);
        centreGo.AddComponent<MeshFilter>().Mesh = centre.ToMesh(name + " centre");
        centreGo.AddComponent<MeshRenderer>().SharedMaterial = new Material(name + " centre") { Color = new Color(0.25f, 0.265f, 0.31f) };
        var rim = new Models.PartMesh();
        rim.Wheel(Vector3.Zero, radius + 0.06f, 0.06f, 40);
        var rimGo = new GameObject("Rim");
        rimGo.Transform.SetParent(go.Transform, false);
        rimGo.Transform.LocalRotation = disc.Transform.LocalRotation;
        rimGo.Transform.LocalPosition = new Vector3(0f, -0.07f, 0f);
        rimGo.AddComponent<MeshFilter>().Mesh = rim.ToMesh(name + " rim");
        rimGo.AddComponent<MeshRenderer>().SharedMaterial = new Material(name + " rim")
        {
            Color = new Color(0.3f, 0.55f, 1f),
            EmissionColor = new Color(0.2f, 0.45f, 1f),
            Shading = ShadingMode.Unlit,
        };
        return go;
    }
}

/// <summary>
/// "Loading" with zero to three dots on the advert wait screen. It steps in real time: game time
/// stands still while the wait screen is up.
/// </summary>
public sealed class AdvertWaitLabel : Behaviour
{
    private static readonly string[] Steps = ["Loading", "Loading.", "Loading..", "Loading..."];

    public Label? label;
    public float stepSeconds = 0.3f;

    private float shownFor;

    protected override void OnEnable()
    {
        shownFor = 0f;
        Show(0);
    }

    protected override void Update()
    {
        shownFor += Time.UnscaledDeltaTime;
        Show(stepSeconds > 0f ? (int)(shownFor / stepSeconds) % Steps.Length : 0);
    }

    private void Show(int step)
    {
        if (label is not null && !ReferenceEquals(label.Text, Steps[step]))
        {
            label.Text = Steps[step];
        }
    }
}
