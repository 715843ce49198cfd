/*
 * Builds a showcase scene entirely in code and then keeps it moving with four behaviours. Build
 * works in a fixed order: the sky comes first because BuildCamera finds the sky camera by name,
 * and the police car comes before the camera that follows it and the interface that wires up its
 * horn and siren. The builders pass references through public fields, and the behaviours skip
 * those left null. At run time traffic, police car and interface advance in Update, and the chase
 * camera follows in LateUpdate, when the car already has its new position.
 */
using System.Numerics;
using SirenRider.Content.Assets;
using SirenRider.Engine;
using SirenRider.Engine.Audio;
using SirenRider.Engine.Input;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.UI;
using Color = SirenRider.Engine.Rendering.Color;

namespace SirenRider.Content.Demo;

/// <summary>
/// A showcase of the host: a city of 12 × 12 blocks, 300 cars driving its streets, a police car with
/// flashing lights and a siren chased by the camera, a sky dome drawn by its own camera, street lamps,
/// smoke, and an interface with a label, buttons, a filling bar and an advert. Used by the smoke test
/// and the frame-rate benchmark.
/// </summary>
public static class DemoScene
{
    public const int BuildIndex = 100;
    public const string Name = "demo";
    public const int Blocks = 12;
    /// <summary>
    /// Metres from one road to the next. With 12 blocks, DemoTraffic takes the city to be 12 × 64 =
    /// 768 m along each side.
    /// </summary>
    public const float BlockPitch = 64f;
    public const float RoadWidth = 12f;
    public const int TrafficCars = 300;

    /// <summary>
    /// Only hands Build over as a delegate; nothing is created until the scene manager runs it for
    /// this index or name.
    /// </summary>
    public static void Register() => SceneManager.Register(BuildIndex, Name, Build);

    public static void Build(Scene scene)
    {
        // These settings are static, and the fog button flips this same flag, so each build sets
        // it again instead of relying on its last value.
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.68f, 0.76f, 0.86f);
        RenderSettings.FogStart = 120f;
        RenderSettings.FogEnd = 520f;
        RenderSettings.AmbientLight = new Color(0.32f, 0.33f, 0.36f);
        RenderSettings.SunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.8f, 0.35f));

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().Kind = LightKind.Directional;

        BuildSky();
        var city = new DemoCityBuilder(seed: 7);
        city.Build();
        // The fixed seed repeats the same traffic on each run, which keeps benchmark figures
        // comparable. Lane choice and speed draw from this one generator in turn, so one extra
        // draw changes the cars that follow it.
        var rng = new Random(11);
        var traffic = new GameObject("Traffic");
        var mover = traffic.AddComponent<DemoTraffic>();
        for (var i = 0; i < TrafficCars; i++)
        {
            var car = city.SpawnCarOnRandomLane(rng, "Car " + i);
            // Keeps the world pose the lane gave the car; DemoTraffic then moves it by world
            // position and forward direction.
            car.Transform.SetParent(traffic.Transform, true);
            // Speeds run from 7 up to just under 16 m/s.
            mover.Add(car.Transform, 7f + ((float)rng.NextDouble() * 9f));
            // Every fifteenth car smokes: 0, 15, 30 and so on to 285, which makes 20 particle
            // systems among 300 cars.
            if (i % 15 == 0)
            {
                AddExhaust(car);
            }
        }
        var police = BuildPoliceCar();
        BuildCamera(police.Transform);
        BuildInterface(police.GetComponent<DemoPoliceCar>()!);
    }

    /// <summary>
    /// Must run before BuildCamera, which looks up "SkyboxCamera" by that exact name and does not
    /// expect null.
    /// </summary>
    private static void BuildSky()
    {
        var skyCam = new GameObject("SkyboxCamera") { Layer = Layers.Sky };
        var c = skyCam.AddComponent<Camera>();
        // Depth -1 draws this camera before the main one at depth 0. The main camera then clears
        // depth only, so the sky colours stay behind the city.
        c.Depth = -1;
        // Draws the sky layer alone; the main camera's mask is the exact complement, so no object
        // is drawn by both.
        c.CullingMask = 1 << Layers.Sky;
        c.ClearFlags = CameraClearFlags.SolidColor;
        c.BackgroundColor = new Color(0.6f, 0.7f, 0.85f);
        c.NearClipPlane = 1f;
        c.FarClipPlane = 2000f;
        // Dome and sky camera both keep their default position and DemoChaseCamera only turns the
        // camera, so the dome never comes nearer however far the car drives. The view is from
        // within, hence the double-sided material.
        var dome = new GameObject("Sky") { Layer = Layers.Sky };
        dome.Transform.LocalScale = new Vector3(900f, 900f, 900f);
        dome.AddComponent<MeshFilter>().Mesh = GameAssets.SkyDome;
        dome.AddComponent<MeshRenderer>().SharedMaterial = new Material("sky")
        {
            MainTexture = GameAssets.Sky,
            Shading = ShadingMode.Unlit,
            DoubleSided = true,
        };
    }

    private static void AddExhaust(GameObject car)
    {
        var fx = new GameObject("Exhaust") { Layer = car.Layer };
        fx.Transform.SetParent(car.Transform, false);
        fx.Transform.LocalPosition = new Vector3(0.5f, 0.3f, -2.3f);
        // Half a turn about Y points the emitter backwards, away from the car's tail.
        fx.Transform.LocalRotation = Rotation3D.Euler(new Vector3(0f, 180f, 0f));
        var ps = fx.AddComponent<ParticleSystem>();
        ps.RateOverTime = 14f;
        ps.StartColor = new Color(0.55f, 0.55f, 0.58f, 0.5f);
        ps.EndColor = new Color(0.7f, 0.7f, 0.72f, 0f);
        ps.StartSize = 0.25f;
        ps.EndSize = 1.2f;
        ps.StartSpeed = 1.5f;
        // At 14 particles a second living 1.4 s, each smoking car has about 20 alive at once. They
        // fade out through the end colour's zero alpha.
        ps.StartLifetime = 1.4f;
        // A positive Y makes the smoke rise instead of fall.
        ps.Gravity = new Vector3(0f, 0.6f, 0f);
    }

    private static GameObject BuildPoliceCar()
    {
        var model = GameAssets.Car;
        // The lane point holds only until the first Update, when DemoPoliceCar places the car on
        // its lap.
        var car = model.Spawn("Police", new Color(0.95f, 0.95f, 0.97f), DemoCityBuilder.LanePoint(1, 1, 0), Quaternion.Identity, Layers.Player);
        // Each bar half gets its own material, because DemoPoliceCar lights them in turn through
        // the emission colour.
        var red = new Material("siren-red") { Color = new Color(0.5f, 0.05f, 0.05f), Shading = ShadingMode.Unlit };
        var blue = new Material("siren-blue") { Color = new Color(0.05f, 0.1f, 0.5f), Shading = ShadingMode.Unlit };
        var left = CarModel.AddPart(car, "Bar Red", model.LightBarLeft, red, Layers.Player, false);
        var right = CarModel.AddPart(car, "Bar Blue", model.LightBarRight, blue, Layers.Player, false);
        var lightRed = new GameObject("Light Red");
        lightRed.Transform.SetParent(car.Transform, false);
        lightRed.Transform.LocalPosition = new Vector3(-0.5f, 1.8f, 0f);
        var lr = lightRed.AddComponent<Light>();
        lr.Color = new Color(1f, 0.1f, 0.08f);
        lr.Range = 14f;
        lr.Intensity = 2.5f;
        var lightBlue = new GameObject("Light Blue");
        lightBlue.Transform.SetParent(car.Transform, false);
        lightBlue.Transform.LocalPosition = new Vector3(0.5f, 1.8f, 0f);
        var lb = lightBlue.AddComponent<Light>();
        lb.Color = new Color(0.1f, 0.3f, 1f);
        lb.Range = 14f;
        lb.Intensity = 2.5f;
        var police = car.AddComponent<DemoPoliceCar>();
        police.RedBar = left.Material;
        police.BlueBar = right.Material;
        police.RedLight = lr;
        police.BlueLight = lb;
        // ToggleSiren fetches an AudioSource from this object without saying which, so the siren
        // has to be the first one added; BuildInterface adds the horn to the same object later.
        var siren = car.AddComponent<AudioSource>();
        siren.Clip = AudioClips.Load(GameAssets.Clips.PoliceSiren);
        siren.Loop = true;
        siren.Volume = 0.5f;
        siren.SpatialBlend = 1f;
        siren.MinDistance = 8f;
        siren.PlayOnAwake = true;
        // The engine sound sits on a child object, which keeps it out of the lookup ToggleSiren
        // makes on the car itself.
        var engineGo = new GameObject("Engine");
        engineGo.Transform.SetParent(car.Transform, false);
        var engine = engineGo.AddComponent<AudioSource>();
        engine.Clip = AudioClips.Load(GameAssets.Clips.EngineLow);
        engine.Loop = true;
        engine.Volume = 0.35f;
        engine.SpatialBlend = 1f;
        engine.MinDistance = 6f;
        engine.PlayOnAwake = true;
        police.Engine = engine;
        return car;
    }

    private static void BuildCamera(Transform target)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = go.AddComponent<Camera>();
        cam.Depth = 0;
        cam.ClearFlags = CameraClearFlags.Depth;
        cam.CullingMask = Layers.All & ~(1 << Layers.Sky);
        cam.FieldOfView = 62f;
        cam.NearClipPlane = 0.3f;
        // Lies beyond FogEnd (520 m), so with fog on, buildings have faded into the fog colour
        // before the clip plane cuts them off.
        cam.FarClipPlane = 650f;
        go.AddComponent<AudioListener>();
        var follow = go.AddComponent<DemoChaseCamera>();
        follow.Target = target;
        // Gives the chase camera the sky camera's transform, so the sky turns with the view.
        follow.Sky = GameObject.Find("SkyboxCamera")!.Transform;
    }

    private static void BuildInterface(DemoPoliceCar police)
    {
        var canvasGo = new GameObject("Canvas") { Layer = Layers.UI };
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvasGo.AddComponent<RectTransform>();

        var title = Element(canvasGo, "Title", new Vector2(0f, 1f), new Vector2(24f, -20f), new Vector2(380f, 48f), new Vector2(0f, 1f));
        var titleLabel = title.AddComponent<Label>();
        titleLabel.Text = "SIREN RIDER  ·  demo";
        titleLabel.FontSize = 30f;
        titleLabel.Bold = true;
        titleLabel.Outline = true;
        titleLabel.Alignment = TextAnchor.MiddleLeft;

        var barBack = Element(canvasGo, "Health Back", new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(420f, 30f), new Vector2(0.5f, 1f));
        var back = barBack.AddComponent<Image>();
        back.Color = new Color(0f, 0f, 0f, 0.55f);
        back.CornerRadius = 8f;
        // The fill is 10 units smaller than its backing each way, leaving a border of 5 all round.
        // DemoHud drains it through FillAmount, which needs the Filled type.
        var barFill = Element(barBack, "Health Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(410f, 20f), new Vector2(0.5f, 0.5f));
        var fill = barFill.AddComponent<Image>();
        fill.Color = new Color(0.92f, 0.2f, 0.15f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        var barText = Element(barBack, "Health Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(410f, 26f), new Vector2(0.5f, 0.5f));
        // No text is set here or on the timer; DemoHud writes both on its first Update.
        var healthLabel = barText.AddComponent<Label>();
        healthLabel.FontSize = 20f;
        healthLabel.Outline = true;

        var timer = Element(canvasGo, "Timer", new Vector2(1f, 1f), new Vector2(-24f, -20f), new Vector2(220f, 48f), new Vector2(1f, 1f));
        var timerLabel = timer.AddComponent<Label>();
        timerLabel.FontSize = 40f;
        timerLabel.Bold = true;
        timerLabel.Outline = true;
        timerLabel.Alignment = TextAnchor.MiddleRight;
        timerLabel.Color = new Color(1f, 0.9f, 0.3f);

        // The three buttons stack upwards from the lower right corner at heights 24, 100 and 176.
        // Each is 60 high, so the step of 76 leaves a gap of 16.
        var fogButton = MakeButton(canvasGo, "Fog Button", new Vector2(1f, 0f), new Vector2(-24f, 24f), "FOG  [F]");
        fogButton.OnClick.AddListener(() => RenderSettings.Fog = !RenderSettings.Fog);
        KeyBinding.Bind(fogButton.GameObject, KeyCode.F, KeyCode.GamepadY);

        var hornButton = MakeButton(canvasGo, "Horn Button", new Vector2(1f, 0f), new Vector2(-24f, 100f), "HORN  [H]");
        var horn = police.Horn = police.GameObject.AddComponent<AudioSource>();
        horn.Clip = AudioClips.Load(GameAssets.Clips.Horn);
        horn.Loop = true;
        horn.Volume = 0.8f;
        // A looping clip started on press and stopped on release sounds for as long as the button
        // is held, unlike the other two buttons, which act once per click.
        hornButton.OnPress.AddListener(horn.Play);
        hornButton.OnRelease.AddListener(horn.Stop);
        KeyBinding.Bind(hornButton.GameObject, KeyCode.H, KeyCode.GamepadX);

        var sirenButton = MakeButton(canvasGo, "Siren Button", new Vector2(1f, 0f), new Vector2(-24f, 176f), "SIREN  [S]");
        sirenButton.OnClick.AddListener(police.ToggleSiren);
        KeyBinding.Bind(sirenButton.GameObject, KeyCode.S, KeyCode.GamepadRightShoulder);

        var advert = Element(canvasGo, "Advert", new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(480f, 120f), new Vector2(0.5f, 0f));
        advert.AddComponent<RawImage>().Texture = GameAssets.AdvertPlaceholder;

        // The centred pivot makes the badge spin about its own middle. At 110 units wide and
        // centred on (90, 90), it spans 35 to 145 both ways.
        var badge = Element(canvasGo, "Badge", new Vector2(0f, 0f), new Vector2(90f, 90f), new Vector2(110f, 110f), new Vector2(0.5f, 0.5f));
        var badgeImage = badge.AddComponent<Image>();
        badgeImage.Sprite = new Sprite(GameAssets.AdvertPlaceholder, 29f, 16f, 96f, 96f);
        badgeImage.PreserveAspect = true;
        badgeImage.RaycastTarget = false;

        var hud = canvasGo.AddComponent<DemoHud>();
        hud.Fill = fill;
        hud.HealthLabel = healthLabel;
        hud.TimerLabel = timerLabel;
        hud.Badge = badge.Transform;
    }

    /// <summary>
    /// Both anchors take the same point, so the size is absolute rather than stretched with the
    /// parent, and the position is the offset of the pivot from that point. The timer, with anchor
    /// and pivot (1, 1) and position (-24, -20), has its top right corner 24 left of and 20 below
    /// the canvas corner.
    /// </summary>
    private static GameObject Element(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        var go = new GameObject(name) { Layer = Layers.UI };
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return go;
    }

    /// <summary>
    /// The pivot is the lower right corner, so the position given says where that corner goes.
    /// Callers attach their own actions to the returned button.
    /// </summary>
    private static Button MakeButton(GameObject parent, string name, Vector2 anchor, Vector2 position, string text)
    {
        var go = Element(parent, name, anchor, position, new Vector2(200f, 60f), new Vector2(1f, 0f));
        var image = go.AddComponent<Image>();
        image.Color = new Color(0.1f, 0.32f, 0.75f, 0.9f);
        image.CornerRadius = 12f;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = Element(go, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(190f, 50f), new Vector2(0.5f, 0.5f));
        var l = label.AddComponent<Label>();
        l.Text = text;
        l.FontSize = 24f;
        l.Bold = true;
        return button;
    }
}

/// <summary>Drives the demo's traffic along their lanes, wrapping round at the edge of the city.</summary>
public sealed class DemoTraffic : Behaviour
{
    /// <summary>
    /// Parallel lists: speeds[i] belongs to cars[i], so entries must be added or removed in both
    /// together.
    /// </summary>
    private readonly List<Transform> cars = [];
    private readonly List<float> speeds = [];

    public void Add(Transform car, float speed)
    {
        cars.Add(car);
        speeds.Add(speed);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var extent = DemoScene.Blocks * DemoScene.BlockPitch;
        for (var i = 0; i < cars.Count; i++)
        {
            var t = cars[i];
            // Cars go straight along their own forward direction and never turn, so the rotation
            // given at spawn decides the lane for good.
            var p = t.Position + (t.Forward * (speeds[i] * dt));
            // A car leaves 10 m past one edge and returns 10 m outside the opposite one, a shift
            // of 768 + 20 = 788 m. For example, X = 778.5 becomes -9.5, which is within bounds and
            // does not wrap straight back.
            p.X = p.X < -10f ? p.X + extent + 20f : p.X > extent + 10f ? p.X - extent - 20f : p.X;
            p.Z = p.Z < -10f ? p.Z + extent + 20f : p.Z > extent + 10f ? p.Z - extent - 20f : p.Z;
            t.Position = p;
        }
    }
}

/// <summary>The demo's police car: laps a ring of blocks with its light bar flashing and siren wailing.</summary>
public sealed class DemoPoliceCar : Behaviour
{
    public Material? RedBar;
    public Material? BlueBar;
    public Light? RedLight;
    public Light? BlueLight;
    public AudioSource? Engine;
    public AudioSource? Horn;
    public float Speed = 16f;

    /// <summary>
    /// Metres driven since the start; it keeps growing, and Lap wraps it.
    /// </summary>
    private float distance;
    /// <summary>
    /// Starts true to agree with the siren's PlayOnAwake. It governs the sound alone: the flashing
    /// in Update does not read it.
    /// </summary>
    private bool sirenOn = true;

    public void ToggleSiren()
    {
        sirenOn = !sirenOn;
        var s = GetComponent<AudioSource>();
        if (s is null)
        {
            return;
        }
        if (sirenOn)
        {
            s.Play();
        }
        else
        {
            s.Stop();
        }
    }

    /// <summary>A point on the lap (metres along it) and the heading there.</summary>
    public static (Vector3 Position, Vector3 Heading) Lap(float d)
    {
        // The ring is a square between roads 2 and 9 on both axes. It runs +Z, +X, -Z, -X, turning
        // right at each corner, so a lane right of the centre line lies inside the square on all
        // four legs.
        var a = DemoCityBuilder.RoadCentre(2);
        var b = DemoCityBuilder.RoadCentre(9);
        var side = b - a;
        var length = side * 4f;
        d = GameMath.Repeat(d, length);
        // Whole sides driven give the leg, and the rest is the distance along it. With a side of
        // 100 m, d = 250 gives leg 2 and along = 50: halfway down the far side, heading -Z.
        var leg = (int)(d / side);
        var along = d - (leg * side);
        // Right-hand traffic: the lane is 3 m to the right of the road's centre line.
        return leg switch
        {
            0 => (new Vector3(a + 3f, 0f, a + along), Vector3.UnitZ),
            1 => (new Vector3(a + along, 0f, b - 3f), Vector3.UnitX),
            2 => (new Vector3(b - 3f, 0f, b - along), -Vector3.UnitZ),
            _ => (new Vector3(b - along, 0f, a + 3f), -Vector3.UnitX),
        };
    }

    protected override void Update()
    {
        distance += Speed * Time.DeltaTime;
        var (p, _) = Lap(distance);
        // Facing a point 6 m further on, rather than using Lap's own heading, starts the turn
        // before the car reaches the corner.
        var (ahead, _) = Lap(distance + 6f);
        Transform.Position = p;
        var dir = ahead - p;
        // Normalising a vector of almost no length would give an unusable direction, so under 1 cm
        // the car keeps its rotation.
        if (dir.LengthSquared() > 1e-4f)
        {
            // Covers a fifth of the remaining turn each frame, so the heading swings round instead
            // of snapping.
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, Rotation3D.LookRotation(Vector3.Normalize(dir), Vector3.UnitY), 0.2f);
        }
        // Alternating double flashes, four a second.
        var phase = GameMath.Repeat(Time.TimeSinceStartup * 2f, 1f);
        // One cycle lasts half a second: red has the first half, blue the second. Multiplying by 4
        // splits each half into two flashes, lit for 60% of their time. Phase 0.1 gives 0.4, lit;
        // 0.2 gives 0.8, dark; 0.3 gives 0.2, lit again.
        var redOn = phase < 0.5f && GameMath.Repeat(phase * 4f, 1f) < 0.6f;
        var blueOn = phase >= 0.5f && GameMath.Repeat(phase * 4f, 1f) < 0.6f;
        if (RedBar is not null)
        {
            RedBar.EmissionColor = redOn ? new Color(1f, 0.15f, 0.1f) : Color.Black;
        }
        if (BlueBar is not null)
        {
            BlueBar.EmissionColor = blueOn ? new Color(0.2f, 0.4f, 1f) : Color.Black;
        }
        if (RedLight is not null)
        {
            RedLight.Enabled = redOn;
        }
        if (BlueLight is not null)
        {
            BlueLight.Enabled = blueOn;
        }
        if (Engine is not null)
        {
            // Swings the pitch between 0.75 and 1.05 about every 9 seconds, so the loop does not
            // drone at constant speed.
            Engine.Pitch = 0.9f + (0.15f * MathF.Sin(Time.TimeSinceStartup * 0.7f));
        }
    }
}

/// <summary>Follows the target from behind and above with a little lag; turns the sky camera with it.</summary>
public sealed class DemoChaseCamera : Behaviour
{
    public Transform? Target;
    public Transform? Sky;
    public float Distance = 11f;
    public float Height = 4.5f;

    /// <summary>
    /// Runs after the Update calls, so it reads where the car is in this frame, not the last.
    /// </summary>
    protected override void LateUpdate()
    {
        if (Target is null)
        {
            return;
        }
        var want = Target.Position - (Target.Forward * Distance) + (Vector3.UnitY * Height);
        // The exponential makes the lag independent of frame rate: one 30 fps step closes about
        // 12.5% of the gap, the same as two 60 fps steps of 6.5%. Behind a car at 16 m/s the
        // camera trails its wanted place by nearly 4 m.
        var t = 1f - MathF.Exp(-4f * Time.DeltaTime);
        // Jumps into place on the first frame instead of gliding in from where it was created.
        Transform.Position = Time.FrameCount <= 1 ? want : Vector3.Lerp(Transform.Position, want, t);
        // Aims 4 m ahead of the car and 1.2 m up, which shows more of the road in front.
        Transform.LookAt(Target.Position + (Vector3.UnitY * 1.2f) + (Target.Forward * 4f));
        if (Sky is not null)
        {
            Sky.Rotation = Transform.Rotation;
        }
    }
}

/// <summary>Animates the demo interface: a draining bar, a countdown, a spinning badge.</summary>
public sealed class DemoHud : Behaviour
{
    public Image? Fill;
    public Label? HealthLabel;
    public Label? TimerLabel;
    public Transform? Badge;

    /// <summary>
    /// The last values shown, so that texts are rebuilt only on a change. -1 can be neither a
    /// percentage nor a time left, so the first Update writes both.
    /// </summary>
    private int lastSecond = -1;
    private int lastPercent = -1;

    protected override void Update()
    {
        var t = Time.TimeSinceLevelLoad;
        // Falls from 1 towards 0 over 20 seconds, then jumps back to full. At t = 5 it is 0.75,
        // shown as "THIEF 75%".
        var fraction = 1f - GameMath.Repeat(t / 20f, 1f);
        if (Fill is not null)
        {
            Fill.FillAmount = fraction;
        }
        var percent = (int)(fraction * 100f);
        if (HealthLabel is not null && percent != lastPercent)
        {
            lastPercent = percent;
            HealthLabel.Text = "THIEF " + percent + "%";
        }
        // Counts down from three minutes and stays at 00:00 afterwards. At t = 65.4, 180 - 65 =
        // 115 seconds shows as 01:55.
        var left = Math.Max(0, 180 - (int)t);
        if (TimerLabel is not null && left != lastSecond)
        {
            lastSecond = left;
            TimerLabel.Text = (left / 60).ToString("00") + ":" + (left % 60).ToString("00");
        }
        if (Badge is not null)
        {
            // The angle comes from the time itself, 40 degrees a second, so a turn takes 9 seconds
            // and no error builds up.
            Badge.LocalRotation = Rotation3D.Euler(new Vector3(0f, 0f, t * 40f));
        }
    }
}
