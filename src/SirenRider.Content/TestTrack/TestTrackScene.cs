/*
 * Builds the whole test track in code, from light and ground to ramp, wall, input, camera,
 * dashboard and bikes. Register hands Build to the scene manager, which runs it when the scene is
 * loaded. Ground, Slab and Solid make surfaces with colliders, while Decoration makes pieces that
 * are only drawn. At the end the parts are wired together: the chase camera gets the dashboard,
 * TestTrackVehicles gets the camera and the bikes, and TestTrackPilot gets TestTrackVehicles. The
 * positions are public because the autopilot aims at the wall through WallX and WallZ.
 */
using System.Numerics;
using SirenRider.Content.Bikes;
using SirenRider.Engine;
using SirenRider.Engine.Audio;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Physics;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Bike;

namespace SirenRider.Content.TestTrack;

/// <summary>
/// A small proving ground for the bikes: a long flat road between grass verges, a ramp, a wall,
/// a sand patch, all seven police vehicles lined up at the start, the chase camera and its dashboard.
/// </summary>
public static class TestTrackScene
{
    public const int BuildIndex = 101;
    public const string SceneName = "testtrack";

    /// <summary>Where the ridden vehicle starts, facing +z down the road.</summary>
    public static readonly Vector3 Start = new(0f, 0.45f, 0f);

    /// <summary>The wall across the right-hand lane: its near face.</summary>
    public const float WallZ = 420f;

    /// <summary>
    /// Middle of the wall, which is 8 m wide and so spans x 2 to 10. TestTrackPilot places the bike
    /// on this line for its final run.
    /// </summary>
    public const float WallX = 6f;

    /// <summary>
    /// A reference point within the ramp, neither its foot nor its lip: the lead-in starts 12.21 m
    /// before it and the lip is about 4.5 m beyond it.
    /// </summary>
    public const float RampZ = 160f;

    /// <summary>
    /// Middle of the 6 m wide ramp, which spans x -11 to -5. That keeps it on the road, whose edge
    /// is at -12, and clear of the lane line at -4.
    /// </summary>
    public const float RampX = -8f;

    /// <summary>
    /// Near edge of the sand, which runs 50 m on from here to z 300.
    /// </summary>
    public const float SandZ = 250f;

    public static void Register() => SceneManager.Register(BuildIndex, SceneName, Build);

    public static void Build(Scene scene)
    {
        RenderSettings.Fog = true;
        RenderSettings.FogStart = 150f;
        RenderSettings.FogEnd = 700f;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Kind = LightKind.Directional;
        sun.Transform.Rotation = Rotation3D.LookRotation(RenderSettings.SunDirection);

        var road = new Material("road") { Color = new Color(0.23f, 0.23f, 0.25f) };
        var line = new Material("lane line") { Color = new Color(0.95f, 0.95f, 0.9f), Shading = ShadingMode.Unlit };
        var grass = new Material("grass") { Color = new Color(0.28f, 0.5f, 0.22f) };
        var sand = new Material("sand") { Color = new Color(0.86f, 0.76f, 0.52f) };
        var concrete = new Material("concrete") { Color = new Color(0.62f, 0.6f, 0.58f) };
        var stripe = new Material("hazard") { Color = new Color(0.95f, 0.75f, 0.1f) };

        // Each slab is 1 m thick and centred at y -0.5, which puts its top at y 0. The road spans
        // x -12 to 12 and z -100 to 1100; the verges are centred at 312 with a half width of 300,
        // so they meet its edges without a gap.
        Ground("Road", BikeModels.StreetTag, road, new Vector3(0f, -0.5f, 500f), new Vector3(24f, 1f, 1200f));
        Ground("Grass Left", BikeModels.GrassTag, grass, new Vector3(-312f, -0.5f, 500f), new Vector3(600f, 1f, 1200f));
        Ground("Grass Right", BikeModels.GrassTag, grass, new Vector3(312f, -0.5f, 500f), new Vector3(600f, 1f, 1200f));
        // Centred 1 cm higher than the road it lies in, so its top at y 0.01 is the surface that
        // is seen and touched.
        Ground("Sand", BikeModels.SandTag, sand, new Vector3(0f, -0.49f, SandZ + 25f), new Vector3(10f, 1f, 50f));
        // Dashes are 5 m long and start every 12 m, leaving gaps of 7 m. The lines at x -4 and 4
        // divide the 24 m road into three strips of 8 m.
        for (var z = -90f; z < 1100f; z += 12f)
        {
            Decoration("Lane Line", line, new Vector3(-4f, 0.005f, z), new Vector3(0.15f, 0.01f, 5f));
            Decoration("Lane Line", line, new Vector3(4f, 0.005f, z), new Vector3(0.15f, 0.01f, 5f));
        }

        // A ramp up to a 3 m lip: a gentle 6-degree lead-in meets the road flush, then 12 degrees to the top.
        Slab("Ramp Lead-in", concrete, RampX, RampZ - 12.21f, 0f, 6f, 5f);
        // Starts exactly where the lead-in ends: 5 m at 6 degrees goes 4.97 m forward and 0.52 m
        // up, from RampZ - 12.21 to RampZ - 7.24. A further 12 m at 12 degrees rises 2.49 m, to a
        // lip at about 3.01 m. Changing either angle or length means working these offsets out
        // again, or a step appears at the joint.
        Slab("Ramp", concrete, RampX, RampZ - 7.24f, 0.52f, 12f, 12.0f);
        // The top at 2.5 m ends inside the sloping slab. At the support's near face the slab
        // reaches from about 2.17 m to 2.58 m, so the box touches it without breaking through the
        // riding surface.
        Solid("Ramp Support", concrete, new Vector3(RampX, 1.25f, RampZ + 3.2f), new Vector3(6f, 2.5f, 1.5f), Layers.Road, null, BikeModels.StreetTag);

        // The wall across the right-hand lane.
        Solid("Wall", concrete, new Vector3(WallX, 1.5f, WallZ + 0.5f), new Vector3(8f, 3f, 1f), Layers.Default, null, null);
        // The wall's near face is at WallZ and the stripe is 0.02 m thick, so centring it 0.01 m
        // in front lays it against the face without sharing its plane.
        Decoration("Wall Stripe", stripe, new Vector3(WallX, 1.5f, WallZ - 0.01f), new Vector3(8f, 0.4f, 0.02f));

        new GameObject("Skidmarks").AddComponent<Skidmarks>();
        // The pilot and TestTrackVehicles find this component through InputManager.Instance.
        // Without it the pilot returns early each frame and key T does nothing.
        var inputObject = new GameObject("Input");
        inputObject.AddComponent<InputManager>();
        inputObject.AddComponent<KeyboardRiding>();

        var camObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = Start + new Vector3(0f, 2.5f, -6f);
        var camera = camObject.AddComponent<Camera>();
        // Well beyond the fog's end at 700, so distant ground has faded out before it is cut off.
        camera.FarClipPlane = 1500f;
        camera.BackgroundColor = new Color(0.55f, 0.7f, 0.9f);
        camObject.AddComponent<AudioListener>();
        var chase = camObject.AddComponent<BikeCamera>();
        chase.distance = 4.4f;
        chase.height = 1.4f;
        chase.Angle = 15f;
        // The wall is made on the default layer and counts as an obstacle to the view, whereas the
        // ground and the ramp are on Layers.Road and are left out.
        chase.lineOfSightMask = Layers.GetMask("Default");
        chase.BikeUI = Dashboard();

        var vehicles = new GameObject("Vehicles");
        var owner = vehicles.AddComponent<TestTrackVehicles>();
        owner.cam = chase;
        vehicles.AddComponent<TestTrackPilot>().Vehicles = owner;
        var designs = BikeCatalog.Bikes.Append(BikeCatalog.Extra).ToArray();
        // Every bike is built at the same start pose. TestTrackVehicles.Start then switches them
        // all off and activates just the current one, so they do not stand inside each other
        // during the ride.
        for (var i = 0; i < designs.Length; i++)
        {
            // Parked in a row; each is ridden from the start line when chosen.
            var bike = BikeModels.Build(designs[i], Start, Quaternion.Identity);
            // The list order is the order key B steps through, wrapping after the last. The design
            // needs a BikeControl: a missing one would put null in the list and make
            // TestTrackVehicles.Start throw.
            owner.Bikes.Add(bike.GetComponent<BikeControl>()!);
        }
    }

    /// <summary>A 0.4 m slab sloping up at <paramref name="degrees"/> from (x, <paramref name="y0"/>, <paramref name="z0"/>) for <paramref name="length"/> metres.</summary>
    private static void Slab(string name, Material material, float x, float z0, float y0, float degrees, float length)
    {
        // The point (y0, z0) is the lower edge of the top surface, not the middle of the box. The
        // centre is found by going half the length uphill and then half the 0.4 m thickness down
        // along the slab's normal.
        var a = degrees * GameMath.Deg2Rad;
        var along = new Vector3(0f, MathF.Sin(a), MathF.Cos(a));
        var up = new Vector3(0f, MathF.Cos(a), -MathF.Sin(a));
        var centre = new Vector3(x, y0, z0) + (along * (length * 0.5f)) - (up * 0.2f);
        // The pitch is negated so that the box's z axis points uphill, the same way as the vector
        // along.
        Solid(name, material, centre, new Vector3(6f, 0.4f, length), Layers.Road, Rotation3D.Euler(-degrees, 0f, 0f), BikeModels.StreetTag);
    }

    /// <summary>
    /// A flat surface: one collider, drawn as 40 m tiles (no wider than 240 m), because fog is worked out at the
    /// corners of what is drawn and a single huge slab would fog over right under the camera.
    /// </summary>
    private static void Ground(string name, string tag, Material material, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(name) { Layer = Layers.Road, Tag = tag };
        go.Transform.Position = centre;
        // The object is left unscaled, so the collider takes the full size directly, including any
        // part of a verge too far out to be drawn.
        go.AddComponent<BoxCollider>().Size = size;
        const float tile = 40f;
        var drawnWidth = MathF.Min(size.X, 240f);
        // Rounding up keeps tiles at 40 m or less, and dividing by the count makes them fill the
        // area exactly. The road gets 1 by 30 tiles of 24 by 40 m, a verge 6 by 30 of 40 by 40,
        // and the sand 1 by 2 of 10 by 25. The minimum of 1 avoids a division by zero for an empty
        // size.
        var nx = Math.Max(1, (int)MathF.Ceiling(drawnWidth / tile));
        var nz = Math.Max(1, (int)MathF.Ceiling(size.Z / tile));
        var width = drawnWidth / nx;
        var length = size.Z / nz;
        // Drawn tiles hug the road side of a wide verge.
        var x0 = centre.X - (size.X * 0.5f) + (centre.X < 0f ? size.X - drawnWidth : 0f);
        // For the left verge x0 is -612 + 360 = -252, so its tiles cover -252 to -12; the right
        // verge starts at 12 and ends at 252.
        for (var i = 0; i < nx; i++)
        {
            for (var k = 0; k < nz; k++)
            {
                var at = new Vector3(x0 + ((i + 0.5f) * width), centre.Y, centre.Z - (size.Z * 0.5f) + ((k + 0.5f) * length));
                Decoration(name + " Tile", material, at, new Vector3(width, size.Y, length));
            }
        }
    }

    /// <summary>
    /// Makes a box that is both drawn and solid. A null rotation means upright, and a null tag
    /// leaves the object's default tag in place.
    /// </summary>
    private static GameObject Solid(string name, Material material, Vector3 centre, Vector3 size, int layer, Quaternion? rotation, string? tag)
    {
        var go = new GameObject(name) { Layer = layer };
        if (tag is not null)
        {
            go.Tag = tag;
        }
        go.Transform.SetPositionAndRotation(centre, rotation ?? Quaternion.Identity);
        go.Transform.LocalScale = size;
        go.AddComponent<MeshFilter>().Mesh = BikeShapes.UnitBox;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.IsStatic = true;
        // The transform's scale already carries the size, so the collider stays at one unit;
        // passing the size here would apply it twice.
        go.AddComponent<BoxCollider>().Size = Vector3.One;
        return go;
    }

    /// <summary>
    /// Has no collider, so wheels pass over lane lines without a bump and the tiles drawn by Ground
    /// do not duplicate its single collider.
    /// </summary>
    private static void Decoration(string name, Material material, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = centre;
        go.Transform.LocalScale = size;
        go.AddComponent<MeshFilter>().Mesh = BikeShapes.UnitBox;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.IsStatic = true;
    }

    /// <summary>Speed, gear, rev needle and nitro bar in the bottom-right corner, and the key help.</summary>
    private static BikeUIClass Dashboard()
    {
        var canvasObject = new GameObject("Dashboard");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<RectTransform>();
        var dial = Element(canvasObject.Transform, "Dial", new Vector2(1, 0), new Vector2(-150f, 150f), new Vector2(220f, 220f));
        var dialImage = dial.AddComponent<Image>();
        dialImage.Color = new Color(0f, 0f, 0f, 0.55f);
        // Half of the 220 side, which turns the square image into a circle.
        dialImage.CornerRadius = 110f;
        var needle = Element(dial.Transform, "Needle", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(6f, 95f));
        // The pivot is at the foot of the needle and sits on the dial's centre, so a rotation
        // swings the tip. At 95 long it stays within the dial's radius of 110.
        needle.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0f);
        var needleImage = needle.AddComponent<Image>();
        needleImage.Color = new Color(1f, 0.3f, 0.2f);
        // Speed and unit share the same x offset, width and right alignment, so they end on one
        // line and longer numbers grow to the left.
        var speed = Element(dial.Transform, "Speed", new Vector2(0f, 0.5f), new Vector2(-90f, -10f), new Vector2(160f, 64f)).AddComponent<Label>();
        speed.FontSize = 56f;
        speed.Alignment = TextAnchor.MiddleRight;
        speed.Bold = true;
        speed.Outline = true;
        var mph = Element(dial.Transform, "Unit", new Vector2(0f, 0.5f), new Vector2(-90f, -55f), new Vector2(160f, 24f)).AddComponent<Label>();
        mph.Text = "MPH";
        mph.FontSize = 20f;
        mph.Alignment = TextAnchor.MiddleRight;
        mph.Outline = true;
        var gear = Element(dial.Transform, "Gear", new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(60f, 44f)).AddComponent<Label>();
        gear.FontSize = 40f;
        gear.Bold = true;
        gear.Outline = true;
        var barBack = Element(canvasObject.Transform, "Nitro Back", new Vector2(1, 0), new Vector2(-150f, 20f), new Vector2(220f, 18f)).AddComponent<Image>();
        barBack.Color = new Color(0f, 0f, 0f, 0.55f);
        var bar = Element(barBack.Transform, "Nitro Bar", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(220f, 18f));
        // With the pivot on the left edge the bar shrinks towards the left, and at full size it
        // covers its background exactly.
        bar.GetComponent<RectTransform>()!.Pivot = new Vector2(0f, 0.5f);
        var barImage = bar.AddComponent<Image>();
        barImage.Color = new Color(0.2f, 0.6f, 1f);
        var help = Element(canvasObject.Transform, "Help", new Vector2(0, 1), new Vector2(250f, -70f), new Vector2(480f, 120f)).AddComponent<Label>();
        help.Alignment = TextAnchor.UpperLeft;
        help.FontSize = 18f;
        help.Outline = true;
        help.Text = "Up/Down throttle, brake, reverse   Left/Right steer\nShift nitro   E wheelie   Space hand brake\nC camera   L police lights   R push upright   B next bike   T tilt";
        // Only the parts that change during the ride are handed over; the unit and the key help
        // keep the text set here.
        return new BikeUIClass { tachometerNeedle = needleImage, barShiftGUI = barImage, speedText = speed, GearText = gear };
    }

    /// <summary>
    /// Both anchors are the same point, so SizeDelta is the element's actual size and the position
    /// is an offset from that point of the parent.
    /// </summary>
    private static GameObject Element(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return go;
    }
}
