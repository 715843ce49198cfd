/*
 * Creates the level's canvas and widgets in code, then hands references to the objects that drive
 * them: the game, the vehicle manager, the camera and the input manager. Build is the entry point
 * and calls one helper per group; helpers fill fields of those objects or return what they made.
 * Control comes back through handlers attached to the buttons. Order matters: later elements draw
 * over earlier ones, the thief marker's keep-clear list needs the controls to exist, and the
 * replay needs the won popup. The arrow texture is the one static value that changes, and it
 * outlives a build.
 */
using System.Globalization;
using System.Numerics;
using SirenRider.Content.Scenes;
using SirenRider.Content.Ui;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.Level;

namespace SirenRider.Content.Level;

/// <summary>
/// The level's interface, laid out on a 1280 × 720 canvas that scales with the window: timer,
/// countdown, thief health bar, thief marker, dashboard, riding controls for button and tilt mode,
/// the round action buttons and every popup, bound to the level controller and the vehicle manager.
/// </summary>
internal static class LevelHud
{
    /// <summary>
    /// Shared with LevelMinimap, so the thief has the same red on the health bar, the edge marker
    /// and the map.
    /// </summary>
    public static readonly Color ThiefRed = new(0.92f, 0.16f, 0.12f);
    /// <summary>
    /// Backing for the riding panels: 60% opaque, so the road still shows through.
    /// </summary>
    public static readonly Color Glass = new(0.03f, 0.05f, 0.1f, 0.6f);

    /// <summary>
    /// Runs once per level build, after the game, vehicles, camera and input components exist,
    /// because handlers are bound to those instances here. The level number is only printed under
    /// the timer.
    /// </summary>
    public static void Build(Game game, VehicleManager vehicles, BikeCamera cam, InputManager input, int level)
    {
        var canvas = MenuUi.Canvas("Level Canvas");
        // The riding display has its own root beside the popups, so the replay can hide it in one
        // step while its caption, a direct child of the canvas, stays visible.
        var hudRoot = MenuUi.Fill(canvas, "HUD");
        // The riding display's buttons are for the pointer: the arrow keys steer, they never walk a focus across them.
        hudRoot.AddComponent<CanvasGroup>().Navigable = false;

        HealthBar(hudRoot, game);
        Timer(hudRoot, game, level);
        cam.BikeUI = Dashboard(hudRoot);
        // Three groups, because steering has two alternatives while the pedals serve both. Only
        // the steering groups go into the input manager's panel arrays below.
        var (manual, tilt, pedals) = RidingControls(hudRoot, input);
        input.manualPanel = [manual];
        input.tiltControl = [tilt];
        var actions = ActionButtons(hudRoot, game, vehicles, cam);
        var fade = hudRoot.AddComponent<TouchControlsFade>();
        // Gives each object a CanvasGroup of its own and collects them: three riding groups plus
        // the eight action controls, eleven in all. The timer, health bar and dashboard are not in
        // the list, so a fade through it leaves them alone.
        fade.touchControls = [.. new[] { manual, tilt, pedals }.Concat(actions).Select(g => g.AddComponent<CanvasGroup>())];
        KeyHint(hudRoot, fade);
        // Drawn over the controls, but kept off them, the dashboard and the top panels.
        var indicator = ThiefMarker(hudRoot, cam);
        // A snapshot taken now: a control added to the HUD after this line is not avoided unless
        // it is appended to the list. The searches pass true to include inactive objects, and the
        // tilt hint is looked up while its group is still switched off. Popup buttons hang from
        // the canvas, not from hudRoot, so they stay out.
        indicator.keepClearOf = [
            .. hudRoot.GetComponentsInChildren<Button>(true).Select(b => b.GameObject),
            .. hudRoot.GetComponentsInChildren<Toggle>(true).Select(t => t.GameObject),
            Find(hudRoot, "Dashboard"), Find(hudRoot, "Thief Health"), Find(hudRoot, "Timer"), Find(hudRoot, "Tilt Controls/Tilt Hint"),
        ];

        var countdown = MenuUi.Text(hudRoot, "Countdown", "", MenuUi.Center, new Vector2(0f, 70f), new Vector2(1240f, 150f), 110f,
            MenuUi.Gold, bold: true, outline: true);
        countdown.GameObject.SetActive(false);
        game.ots4et = countdown;

        var pre = MenuUi.Box(hudRoot, "Pre Advert", MenuUi.Top, new Vector2(0f, -150f), new Vector2(440f, 80f), MenuUi.PanelColor, 18f);
        // The game receives only the text. The box switched off below is the text's parent, so
        // showing the message means activating that parent.
        game.preIntersentialMessage = MenuUi.Text(pre, "Message", "Loading ad in 3", MenuUi.Center, Vector2.Zero, new Vector2(420f, 60f), 34f,
            MenuUi.Pale, bold: true);
        pre.SetActive(false);

        // A full-screen layer that draws nothing but takes presses while active. It is created
        // after the HUD and before the popups, so it covers the riding controls and leaves the
        // popups reachable.
        var block = MenuUi.Fill(canvas, "Block Screen");
        MenuUi.Paint(block, Color.Clear);
        block.SetActive(false);
        game.blockScreen = block;

        // Comes before Replay, which puts its button inside the won popup and hides that popup
        // during playback.
        var won = Popups(canvas, game, vehicles);
        Replay(canvas, hudRoot, won, cam);
        game.preCloseMenu = MenuPanels.QuitConfirmation(canvas, "The thief is still out there.\nYES closes the game, NO rides on.");
        // Takes no canvas, unlike the quit question above, so the loading screen is not built as a
        // child of this one.
        game.loadingScreen = MenuPanels.Loading();
    }

    // ---- top of the screen ---------------------------------------------------------------------

    private static void HealthBar(GameObject hud, Game game)
    {
        var panel = MenuUi.Box(hud, "Thief Health", MenuUi.TopLeft, new Vector2(22f, -18f), new Vector2(400f, 70f), Glass, 18f);
        MenuUi.Text(panel, "Title", "THIEF", MenuUi.TopLeft, new Vector2(16f, -4f), new Vector2(200f, 26f), 22f, MenuUi.Gold,
            TextAnchor.MiddleLeft, bold: true, outline: true);
        var back = MenuUi.Box(panel, "Bar Back", MenuUi.BottomLeft, new Vector2(14f, 12f), new Vector2(372f, 26f), new Color(0f, 0f, 0f, 0.55f), 10f);
        // Inset by 3 units: starting at 3 and 366 wide, it ends at 369 of the back's 372, and a
        // height of 20 within 26 leaves 3 above and below.
        var fillGo = MenuUi.Element(back, "Fill", new Vector2(0f, 0.5f), new Vector2(3f, 0f), new Vector2(366f, 20f));
        var fill = MenuUi.Paint(fillGo, ThiefRed, 8f, blocks: false);
        // A filled image is cut off by its fill amount, so the bar shortens without its element
        // being resized or its rounded end squashed.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        game.chiefHealthBar = fill;

        // Added after the fill so that it lies over it. It starts inactive and with zero alpha;
        // HealthBarHit gets the image to animate.
        var flashGo = MenuUi.Fill(back, "Hit Flash");
        var flash = MenuUi.Paint(flashGo, new Color(1f, 1f, 0.85f, 0f), 10f, blocks: false);
        flashGo.SetActive(false);
        // Below the panel, sinking away from it: above it the number would leave the top of the screen.
        var damage = MenuUi.Text(panel, "Damage", "", new Vector2(1f, 0.5f), new Vector2(-16f, -52f), new Vector2(160f, 34f), 30f,
            new Color(1f, 0.85f, 0.2f), TextAnchor.MiddleRight, bold: true, outline: true);
        damage.GameObject.SetActive(false);
        var hit = panel.AddComponent<HealthBarHit>();
        hit.flash = flash;
        hit.damageLabel = damage;
        // The whole panel is the shake target, so title, bar and damage number move together.
        hit.shakeTarget = panel.GetComponent<RectTransform>();
        // Repeats the y of the damage label's position above; change both together or the number
        // jumps when it first appears. The negative drift is what sends it downwards.
        hit.damageStartY = -52f;
        hit.damageDrift = -18f;
        game.healthBarHit = hit;
    }

    private static void Timer(GameObject hud, Game game, int level)
    {
        var box = MenuUi.Box(hud, "Timer", MenuUi.Top, new Vector2(0f, -16f), new Vector2(210f, 70f), Glass, 20f);
        game.timeText = MenuUi.Text(box, "Time", "03:00", MenuUi.Center, new Vector2(0f, 2f), new Vector2(200f, 60f), 48f,
            Color.White, bold: true, outline: true);
        // Parented to the HUD, not to the timer box, so it is not part of the "Timer" area the
        // thief marker avoids. The box ends at 16 + 70 = 86 below the top, and this line starts at
        // 92.
        MenuUi.Text(hud, "Level", "LEVEL " + level.ToString(CultureInfo.InvariantCulture), MenuUi.Top, new Vector2(0f, -92f),
            new Vector2(240f, 30f), 24f, MenuUi.Pale, bold: true, outline: true);
    }

    /// <summary>
    /// Looks up a child by a slash-separated path of names. A missing name throws while the level
    /// is being built, so renaming an element used in the keep-clear list shows up at once instead
    /// of leaving a null in it.
    /// </summary>
    private static GameObject Find(GameObject root, string path) =>
        root.Transform.Find(path)?.GameObject ?? throw new InvalidOperationException("The HUD has no " + path);

    /// <summary>
    /// Builds the marker pointing to the thief and returns its component; Build fills in
    /// keepClearOf afterwards.
    /// </summary>
    private static ThiefIndicator ThiefMarker(GameObject hud, BikeCamera cam)
    {
        // The component sits on this full-size layer and not on the marker, so hiding the marker
        // does not deactivate the object that has to show it again.
        var layer = MenuUi.Fill(hud, "Thief Indicator");
        var marker = MenuUi.Element(layer, "Marker", MenuUi.Center, Vector2.Zero, new Vector2(96f, 96f), new Vector2(0.5f, 0.5f));
        var ring = MenuUi.Element(marker, "Ring", MenuUi.Center, Vector2.Zero, new Vector2(34f, 34f));
        MenuUi.Paint(ring, ThiefRed.WithAlpha(0.9f), 17f, blocks: false);
        MenuUi.Text(ring, "Tag", "!", MenuUi.Center, Vector2.Zero, new Vector2(34f, 34f), 26f, Color.White, bold: true);
        // Shares its centre with the ring, so turning it carries the chevron around the ring. At
        // 96 units for 64 pixels a pixel is 1.5 units: the chevron's 18 rows cover 21 to 48 units
        // above the centre, outside the ring's radius of 17.
        var arrowGo = MenuUi.Element(marker, "Arrow", MenuUi.Center, Vector2.Zero, new Vector2(96f, 96f));
        var arrowImage = arrowGo.AddComponent<Image>();
        // The texture is drawn on the first build only; later builds wrap the same one in a new
        // sprite.
        arrowImage.Sprite = Sprite.Create(arrow ??= ArrowTexture());
        arrowImage.Color = ThiefRed;
        // This image is added directly and not through MenuUi.Paint, so it has to be told by hand
        // to let presses through.
        arrowImage.RaycastTarget = false;
        var distance = MenuUi.Text(marker, "Distance", "", MenuUi.Bottom, new Vector2(0f, -20f), new Vector2(150f, 30f), 24f,
            Color.White, bold: true, outline: true);
        var indicator = layer.AddComponent<ThiefIndicator>();
        indicator.marker = marker.GetComponent<RectTransform>();
        indicator.arrow = arrowGo.GetComponent<RectTransform>();
        indicator.distanceLabel = distance;
        // Needs the Camera on the same object as the BikeCamera, which is how LevelScene.AddChase
        // sets them up.
        indicator.viewCamera = cam.GetComponent<Camera>();
        marker.SetActive(false);
        return indicator;
    }

    // Drawn once and shared by every load of the level: a texture made per load was never released.
    private static Texture2D? arrow;

    /// <summary>A chevron pointing up, with a clear middle, drawn into a 64 × 64 texture.</summary>
    private static Texture2D ArrowTexture()
    {
        const int size = 64;
        // No repeat, because the tip touches the top row: a wrapping texture could bleed it into
        // the bottom edge when filtered.
        var t = new Texture2D(size, size, "thief arrow") { Repeat = false };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Rows run from the top; the tip sits at the top edge.
                var half = MathF.Abs(x - 31.5f);
                // Two limits that widen by 0.9 pixel a row, 8 pixels apart. Row 0 keeps half < 1,
                // the two middle pixels; row 8 runs from the middle out to 7.5 and is still solid;
                // from row 9 the inner limit passes 0.5 and the middle opens; row 17, the last,
                // keeps 8.5 to 15.5 on each side.
                var inTip = y < 18 && half < (y * 0.9f) + 1f && half > (y * 0.9f) - 7f;
                // White, so that the image's colour alone decides the tint. Pixels outside the
                // shape are written too, leaving none undefined.
                t.SetPixel(x, y, inTip ? Color.White : Color.Clear);
            }
        }
        // Pixels set above reach the drawn texture only with this call.
        t.Apply();
        return t;
    }

    // ---- dashboard and riding controls ----------------------------------------------------------

    private static BikeUIClass Dashboard(GameObject hud)
    {
        // Above the left steering button, clear of the rider in the middle of the view and of the left column of buttons.
        var dial = MenuUi.Box(hud, "Dashboard", MenuUi.BottomLeft, new Vector2(118f, 192f), new Vector2(170f, 170f), Glass, 85f);
        // The pivot is at the needle's lower end and sits on the dial's centre, so it turns about
        // the hub. Its length of 72 stays within the dial's radius of 85.
        var needle = MenuUi.Element(dial, "Needle", MenuUi.Center, Vector2.Zero, new Vector2(5f, 72f), new Vector2(0.5f, 0f));
        var needleImage = MenuUi.Paint(needle, new Color(1f, 0.3f, 0.2f), 3f, blocks: false);
        var speed = MenuUi.Text(dial, "Speed", "0", MenuUi.Center, new Vector2(0f, -27f), new Vector2(130f, 44f), 38f, Color.White,
            bold: true, outline: true);
        MenuUi.Text(dial, "Unit", "MPH", MenuUi.Center, new Vector2(0f, -57f), new Vector2(130f, 20f), 16f, MenuUi.Pale);
        var gear = MenuUi.Text(dial, "Gear", "1", MenuUi.Center, new Vector2(0f, 30f), new Vector2(56f, 36f), 32f, Color.White,
            bold: true, outline: true);
        // A strip of its own under the dial: it ends at 180 + 8 = 188, 4 units below the dial's
        // edge at 192.
        var barBack = MenuUi.Box(hud, "Nitro Back", MenuUi.BottomLeft, new Vector2(118f, 180f), new Vector2(170f, 8f), new Color(0f, 0f, 0f, 0.55f), 4f);
        // The left pivot keeps the left end in place when the bar is shortened or scaled.
        var bar = MenuUi.Element(barBack, "Nitro Bar", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(170f, 8f), new Vector2(0f, 0.5f));
        var barImage = MenuUi.Paint(bar, new Color(0.2f, 0.6f, 1f), 4f, blocks: false);
        // Only the parts that change while riding are passed on; Build stores them in the camera's
        // BikeUI.
        return new BikeUIClass { tachometerNeedle = needleImage, barShiftGUI = barImage, speedText = speed, GearText = gear };
    }

    /// <summary>The ride keys in two short lines, shown for a few seconds when the keyboard or a gamepad takes over.</summary>
    private static void KeyHint(GameObject hud, TouchControlsFade fade)
    {
        // Bottom-left, where the steering buttons were, and short of the rider in the middle of the view.
        var box = MenuUi.Box(hud, "Key Hint", MenuUi.BottomLeft, new Vector2(30f, 30f), new Vector2(420f, 96f), Glass, 18f);
        fade.hintText = MenuUi.Text(box, "Text", "", MenuUi.Center, Vector2.Zero, new Vector2(400f, 88f), 19f, MenuUi.Pale, bold: true, outline: true);
        // Display text only: a changed key binding must be edited here as well. Both hints are
        // three lines, which is what the 400 × 88 text area has to hold.
        fade.keyboardHint = "ARROWS or WASD ride   SHIFT nitro\nSPACE hand brake   E wheelie   R push up\nC camera   P pause   ESC quit";
        fade.gamepadHint = "TRIGGERS gas, brake   STICK steer\nA nitro   X hand brake   Y wheelie\nRB push up   LB camera   START pause";
        fade.keyHint = box.AddComponent<CanvasGroup>();
        // A hint, not a control: presses go through it.
        fade.keyHint.BlocksRaycasts = false;
        box.SetActive(false);
    }

    /// <summary>
    /// Each control sends a fixed value on press and 0 on release, so the input manager gets axis
    /// values and never sees the buttons. The groups are returned separately so that they can be
    /// shown and faded on their own.
    /// </summary>
    private static (GameObject Manual, GameObject Tilt, GameObject Pedals) RidingControls(GameObject hud, InputManager input)
    {
        var manual = MenuUi.Fill(hud, "Steering Buttons");
        Pedal(manual, "Left", "<", MenuUi.BottomLeft, new Vector2(30f, 30f), new Vector2(140f, 140f), MenuUi.Steel,
            () => input.HorizontalTurn(-1f), () => input.HorizontalTurn(0f), 72f);
        Pedal(manual, "Right", ">", MenuUi.BottomLeft, new Vector2(190f, 30f), new Vector2(140f, 140f), MenuUi.Steel,
            () => input.HorizontalTurn(1f), () => input.HorizontalTurn(0f), 72f);

        var tilt = MenuUi.Fill(hud, "Tilt Controls");
        var hint = MenuUi.Box(tilt, "Tilt Hint", MenuUi.BottomLeft, new Vector2(30f, 40f), new Vector2(300f, 90f), Glass, 24f);
        MenuUi.Text(hint, "Text", "TILT TO STEER", MenuUi.Center, Vector2.Zero, new Vector2(280f, 60f), 30f, MenuUi.Pale, bold: true, outline: true);
        // Riding starts with the steering buttons shown, in step with the tilt toggle, which
        // starts off in ActionButtons.
        tilt.SetActive(false);

        var pedals = MenuUi.Fill(hud, "Pedals");
        Pedal(pedals, "Gas", "GAS", MenuUi.BottomRight, new Vector2(-30f, 30f), new Vector2(150f, 150f), MenuUi.Green,
            () => input.Acceleration(1f), () => input.Acceleration(0f), 34f);
        // Gas and brake drive the same axis with opposite signs, and releasing either one sets it
        // to 0.
        Pedal(pedals, "Brake", "BRAKE", MenuUi.BottomRight, new Vector2(-200f, 30f), new Vector2(130f, 130f), MenuUi.PoliceRed,
            () => input.Acceleration(-1f), () => input.Acceleration(0f), 28f);
        Pedal(pedals, "Nitro", "NITRO", MenuUi.BottomRight, new Vector2(-40f, 200f), new Vector2(120f, 96f), MenuUi.PoliceBlue,
            () => input.Nitro(1f), () => input.Nitro(0f), 26f);
        Pedal(pedals, "Wheelie", "LIFT", MenuUi.BottomRight, new Vector2(-200f, 180f), new Vector2(110f, 86f), MenuUi.Steel,
            () => input.VerticalTurn(1f), () => input.VerticalTurn(0f), 26f);
        Pedal(pedals, "Hand Brake", "STOP", MenuUi.BottomRight, new Vector2(-340f, 30f), new Vector2(100f, 86f), MenuUi.Steel,
            () => input.HandBrake(1f), () => input.HandBrake(0f), 24f);
        return (manual, tilt, pedals);
    }

    /// <summary>A round control that holds its command while pressed.</summary>
    private static Button Pedal(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        Action press, Action release, float fontSize)
    {
        // The click handler is null because the command follows press and release. A corner radius
        // of half the shorter side makes a circle of a square control and a pill of the others:
        // NITRO, 120 × 96, gets 48.
        var button = MenuUi.Button(parent, name, caption, anchor, position, size, color.WithAlpha(0.82f), null, fontSize);
        ((Image)button.TargetGraphic!).CornerRadius = MathF.Min(size.X, size.Y) * 0.5f;
        button.OnPress.AddListener(press);
        // Without this the last value sent by the press would stay in force after the finger
        // lifts.
        button.OnRelease.AddListener(release);
        return button;
    }

    /// <summary>The round buttons along the top and the left edge; returns their objects.</summary>
    private static List<GameObject> ActionButtons(GameObject hud, Game game, VehicleManager vehicles, BikeCamera cam)
    {
        // The top row steps by 90 units for buttons 78 wide, leaving gaps of 12. The returned list
        // is what Build fades, so a new button has to be added to it.
        var all = new List<GameObject>
        {
            Round(hud, "Pause", "II", MenuUi.TopRight, new Vector2(-22f, -18f), MenuUi.Steel, game.PauseGame, 34f).GameObject,
            Round(hud, "Reset", "RESET", MenuUi.TopRight, new Vector2(-112f, -18f), MenuUi.Steel, vehicles.OnResetClick).GameObject,
        };
        // Kept in the game as well as in the list, so the game can reach this button on its own.
        game.sirenBtn = Round(hud, "Siren", "SIREN", MenuUi.TopRight, new Vector2(-202f, -18f), MenuUi.PoliceRed, vehicles.SirenCLick).GameObject;
        all.Add(game.sirenBtn);
        all.Add(Round(hud, "Camera", "CAM", MenuUi.TopRight, new Vector2(-292f, -18f), MenuUi.Steel, cam.CameraSwitch).GameObject);

        // The left column steps by 86 from -110: BIKE, CAR, the tilt toggle at -282, then PUSH at
        // -368. The toggle is created last but fills the third place. The column's right edge is
        // at 100, left of the dashboard at 118.
        all.Add(Round(hud, "Change Bike", "BIKE", MenuUi.TopLeft, new Vector2(22f, -110f), MenuUi.PoliceBlue, vehicles.OnChangeBike).GameObject);
        all.Add(Round(hud, "Extra Vehicle", "CAR", MenuUi.TopLeft, new Vector2(22f, -196f), MenuUi.PoliceBlue, vehicles.SetAdditionalBike).GameObject);
        // No click handler, since the hold component added below issues the command; giving it
        // both would push twice.
        var push = Round(hud, "Push Back", "PUSH", MenuUi.TopLeft, new Vector2(22f, -368f), MenuUi.Steel, null);
        all.Add(push.GameObject);
        // Holding the push repeats it; the camera's own cool-down spaces the pushes out.
        push.GameObject.AddComponent<HoldButtonScript>().OnHold.AddListener(cam.RestBike);

        var toggleGo = MenuUi.Element(hud, "Tilt Toggle", MenuUi.TopLeft, new Vector2(22f, -282f), new Vector2(78f, 78f));
        MenuUi.Paint(toggleGo, MenuUi.Steel.WithAlpha(0.85f), 39f);
        // The gold disc is the toggle's Graphic, so it shows only while tilt is on. The caption is
        // added after it and stays readable on top.
        var check = MenuUi.Element(toggleGo, "On", MenuUi.Center, Vector2.Zero, new Vector2(64f, 64f));
        var checkImage = MenuUi.Paint(check, MenuUi.Gold, 32f, blocks: false);
        MenuUi.Text(toggleGo, "Text", "TILT", MenuUi.Center, Vector2.Zero, new Vector2(78f, 78f), 22f, Color.White, bold: true, outline: true);
        var toggle = toggleGo.AddComponent<Toggle>();
        toggle.Graphic = checkImage;
        // Set without notifying, and before the listener is attached, so building the HUD does not
        // count as the player switching tilt.
        toggle.SetIsOnWithoutNotify(false);
        toggle.OnValueChanged.AddListener(vehicles.OnTiltPress);
        // Lets the vehicle manager reach the toggle itself, besides receiving its changes.
        vehicles.tiltToggle = toggle;
        all.Add(toggleGo);
        return all;
    }

    /// <summary>
    /// Makes a 78-unit button whose corner radius of 39 turns it into a circle. A null onClick is
    /// allowed for a button driven by another component.
    /// </summary>
    private static Button Round(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Color color,
        Action? onClick, float fontSize = 20f)
    {
        var button = MenuUi.Button(parent, name, caption, anchor, position, new Vector2(78f, 78f), color.WithAlpha(0.88f), onClick, fontSize);
        ((Image)button.TargetGraphic!).CornerRadius = 39f;
        return button;
    }

    // ---- popups ----------------------------------------------------------------------------------

    /// <summary>The replay of the catch, offered by the won popup, and its caption while it plays.</summary>
    private static void Replay(GameObject canvas, GameObject hudRoot, GameObject won, BikeCamera cam)
    {
        // The replay lives on a scene object outside the canvas, so hiding the HUD and the won
        // popup does not switch it off as well.
        var replay = new GameObject("Replay").AddComponent<ChaseReplay>();
        replay.viewCamera = cam.Transform;
        replay.chaseCamera = cam;
        // The caption must stay out of this list, as it is what tells the player how to return.
        replay.hideWhilePlaying = [hudRoot, won];
        var caption = MenuUi.Box(canvas, "Replay Caption", MenuUi.Top, new Vector2(0f, -40f), new Vector2(560f, 64f), MenuUi.PanelColor, 16f);
        MenuUi.Text(caption, "Text", "REPLAY  -  any key or click to return", MenuUi.Center, Vector2.Zero, new Vector2(540f, 50f), 26f,
            MenuUi.Pale, bold: true);
        caption.SetActive(false);
        replay.replayLabel = caption;
        // The button belongs in the popup's inner box; if no child has that name, it goes on the
        // popup root.
        var box = won.Transform.Find("Box")?.GameObject ?? won;
        MenuUi.Button(box, "Watch Replay", "WATCH REPLAY", MenuUi.Center, new Vector2(0f, -122f), new Vector2(250f, 46f), MenuUi.Steel,
            () => replay.Play(), 22f);
    }

    /// <summary>
    /// Builds the popups and the restart screen, gives each to the object that opens or closes it,
    /// and returns the won popup for Replay.
    /// </summary>
    private static GameObject Popups(GameObject canvas, Game game, VehicleManager vehicles)
    {
        // Popup returns two objects: the outer one is stored for showing and hiding, the inner box
        // takes the buttons.
        var (won, wonBox) = MenuUi.Popup(canvas, "Level Won", "THIEF CAUGHT!", "Great riding, officer.\nThe streets are safe again.", new Vector2(640f, 420f));
        LevelButtons(wonBox, game, won: true);
        game.levelWonPopup = won;

        var (lost, lostBox) = MenuUi.Popup(canvas, "Level Failed", "TIME'S UP", "The thief got away this time.", new Vector2(640f, 420f));
        LevelButtons(lostBox, game, won: false);
        game.levelFiledPopup = lost;

        var (options, optionsBox) = MenuUi.Popup(canvas, "Options", "PAUSED", "", new Vector2(560f, 420f));
        MenuUi.Button(optionsBox, "Resume", "RESUME", MenuUi.Center, new Vector2(0f, 60f), new Vector2(320f, 70f), MenuUi.Green, game.ResumeGame, 32f);
        // Back to the start point with the clock running on, as the restart of a ride does.
        game.reloadBtn = MenuUi.Button(optionsBox, "Restart", "BACK TO START", MenuUi.Center, new Vector2(0f, -22f), new Vector2(320f, 64f),
            MenuUi.PoliceBlue, game.RestartClick, 28f);
        // Blue, not grey: a grey button reads as disabled.
        MenuUi.Button(optionsBox, "Shop", "BIKE SHOP", MenuUi.Bottom, new Vector2(-120f, 36f), new Vector2(220f, 64f), MenuUi.PoliceBlue, game.GoShop, 26f);
        MenuUi.Button(optionsBox, "Menu", "MAIN MENU", MenuUi.Bottom, new Vector2(120f, 36f), new Vector2(220f, 64f), MenuUi.PoliceBlue, game.GoMainMenu, 26f);
        game.optionsPopup = options;

        // The reset question belongs to the vehicle manager, not the game: both answers and the
        // popup reference go there.
        var (reset, resetBox) = MenuUi.Popup(canvas, "Reset Popup", "RESET BIKE?", "Back to the start point of the level.", new Vector2(560f, 320f));
        MenuUi.Button(resetBox, "Yes", "YES", MenuUi.Bottom, new Vector2(-110f, 34f), new Vector2(180f, 64f), MenuUi.PoliceBlue, vehicles.OnReset);
        MenuUi.Button(resetBox, "No", "NO", MenuUi.Bottom, new Vector2(110f, 34f), new Vector2(180f, 64f), MenuUi.Steel, vehicles.NoReset);
        vehicles.resetPopup = reset;

        // Covers the canvas with an 85% opaque sheet while the bike is put back, over the popups
        // made before it.
        var restart = MenuUi.Fill(canvas, "Restart Screen");
        MenuUi.Paint(restart, new Color(0.02f, 0.03f, 0.07f, 0.85f));
        MenuUi.Text(restart, "Text", "BACK TO THE START...", MenuUi.Center, Vector2.Zero, new Vector2(900f, 80f), 48f, MenuUi.Gold, bold: true, outline: true);
        restart.SetActive(false);
        vehicles.restartScreen = restart;

        var (touch, touchBox) = MenuUi.Popup(canvas, "Touch Zone", "YOU LEFT THE CHASE", "You left the streets of the chase.", new Vector2(620f, 330f));
        // These two use RestartReset and MainMenuReset, not the RestartClick and GoMainMenu of the
        // pause popup; the handlers are not interchangeable just because the captions match.
        MenuUi.Button(touchBox, "Restart", "BACK TO START", MenuUi.Bottom, new Vector2(-130f, 34f), new Vector2(240f, 64f), MenuUi.PoliceBlue, game.RestartReset, 24f);
        MenuUi.Button(touchBox, "Menu", "MAIN MENU", MenuUi.Bottom, new Vector2(130f, 34f), new Vector2(220f, 64f), MenuUi.PoliceBlue, game.MainMenuReset, 26f);
        game.touchZoneLbl = touch;
        return won;
    }

    /// <summary>
    /// The end-of-level buttons: the way on first (the next level after a win, the same level afresh
    /// after a loss), then the shop and the main menu. Every button here acts; none looks disabled.
    /// </summary>
    private static void LevelButtons(GameObject box, Game game, bool won)
    {
        // After a win two buttons share the row: centres at ±140 and 250 wide, so their inner
        // edges are at ±15. After a loss the single button is centred. Green marks the way on,
        // which is why TryAgain is blue in one case and green in the other.
        if (won)
        {
            MenuUi.Button(box, "Next Level", "NEXT LEVEL", MenuUi.Center, new Vector2(-140f, -55f), new Vector2(250f, 70f), MenuUi.Green, game.NextLevel, 28f);
            MenuUi.Button(box, "Try Again", "PLAY AGAIN", MenuUi.Center, new Vector2(140f, -55f), new Vector2(250f, 70f), MenuUi.PoliceBlue, game.TryAgain, 28f);
        }
        else
        {
            MenuUi.Button(box, "Try Again", "TRY AGAIN", MenuUi.Center, new Vector2(0f, -55f), new Vector2(320f, 70f), MenuUi.Green, game.TryAgain, 30f);
        }
        MenuUi.Button(box, "Shop", "BIKE SHOP", MenuUi.Bottom, new Vector2(-140f, 30f), new Vector2(250f, 60f), MenuUi.PoliceBlue, game.GoShop, 24f);
        MenuUi.Button(box, "Menu", "MAIN MENU", MenuUi.Bottom, new Vector2(140f, 30f), new Vector2(250f, 60f), MenuUi.PoliceBlue, game.GoMainMenu, 24f);
    }
}
