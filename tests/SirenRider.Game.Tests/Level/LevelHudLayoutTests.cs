/*
 * Loads the real level at a given window size and checks its riding display through the laid-out
 * elements, not through pixels. Level supplies the host, the level's parts and simulated input
 * devices; a test changes the input or moves the thief, advances frames, then reads alpha and
 * bounds through Element. Two kinds of hiding matter here: a faded button stays active with alpha
 * 0 and can still be found, while a hint that is switched off makes GameObject.Find return null.
 * The screen size is class-wide, so Dispose puts it back after each test.
 */
using System.Numerics;
using SirenRider.Content.Level;
using SirenRider.Engine;
using SirenRider.Engine.Input;
using SirenRider.Engine.Physics;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Level;

namespace SirenRider.Gameplay.Tests.Level;

/// <summary>The real level's riding display on desktop windows: pointer and key layouts, and what must stay clear.</summary>
public sealed class LevelHudLayoutTests : IDisposable
{
    /// <summary>
    /// The theories run at up to 1920 x 1080; without this the next test would inherit their window
    /// size.
    /// </summary>
    public void Dispose()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    private static GameObject Find(string path) => GameObject.Find(path) ?? throw new InvalidOperationException("No active object " + path);

    private static (HeadlessHost Host, LevelParts Parts, Devices Devices) Level(int width = 1280, int height = 720) =>
        KeyTableTests.Level(width, height);

    private static TouchControlsFade Fade => Find("Level Canvas/HUD").GetComponent<TouchControlsFade>()!;

    /// <summary>
    /// Rebuilds the whole layout on each call, so the element shows the state at that moment. Fetch
    /// it again after advancing frames; one kept from before holds old alpha and bounds.
    /// </summary>
    private static UiElement Element(GameObject go)
    {
        UiLayout.Build(Screen.Width, Screen.Height);
        var i = UiLayout.IndexOf(go);
        Assert.True(i >= 0, go.Name + " is not laid out");
        return UiLayout.Elements[i];
    }

    [Theory]
    [InlineData(KeyCode.UpArrow, false)]
    [InlineData(KeyCode.GamepadRightTrigger, true)]
    public void Riding_on_the_keys_fades_the_buttons_out_shows_the_key_hint_for_a_while_and_the_mouse_brings_the_buttons_back(KeyCode key, bool pad)
    {
        var (host, parts, devices) = Level();
        var pause = Find("Level Canvas/HUD/Pause");
        Assert.Equal(1f, Element(pause).Alpha);

        devices.Hold(key);
        // Half a second is long enough for the fade to finish, so alpha can be compared with
        // exactly 0 or 1.
        host.AdvanceSeconds(0.5f);
        Assert.True(Fade.KeysInUse);
        Assert.Equal(0f, Element(pause).Alpha);
        Assert.Equal(0f, Element(Find("Level Canvas/HUD/Pedals/Gas")).Alpha);
        var hint = Find("Level Canvas/HUD/Key Hint/Text").GetComponent<Label>()!.Text;
        Assert.Contains(pad ? "START pause" : "P pause", hint, StringComparison.Ordinal);
        Assert.Equal(1f, Element(Find("Level Canvas/HUD/Key Hint")).Alpha);
        devices.Let(key);

        // A click where the faded pause button sits only brings the buttons back; it presses nothing unseen.
        devices.Source.State.SetMouseButton(0, true);
        // Press and release each get a frame of their own; set and cleared within one frame, the
        // button would never be seen down.
        host.Frame();
        devices.Source.State.SetMouseButton(0, false);
        host.Frame();
        Assert.False(parts.Game.optionsPopup!.ActiveSelf);
        Assert.False(Fade.KeysInUse);
        host.AdvanceSeconds(0.5f);
        Assert.Equal(1f, Element(pause).Alpha);
        Assert.Null(GameObject.Find("Level Canvas/HUD/Key Hint"));

        // The hint goes by itself after a few seconds of riding on the keys.
        devices.Hold(key);
        host.AdvanceSeconds(TouchControlsFade.HintSeconds + 0.5f);
        Assert.Null(GameObject.Find("Level Canvas/HUD/Key Hint"));
        // The hint's time is separate from the fade: the hint has gone, yet the keys still count
        // as in use and the buttons stay hidden.
        Assert.True(Fade.KeysInUse);

        // A mouse move alone brings the buttons back, and a click then presses one.
        devices.MoveTo(pause);
        host.AdvanceSeconds(0.5f);
        Assert.Equal(1f, Element(pause).Alpha);
        devices.Click(pause);
        Assert.True(parts.Game.optionsPopup!.ActiveSelf);
    }

    [Fact]
    public void Tilt_mode_still_swaps_the_steering_buttons_for_the_tilt_hint_under_the_fade()
    {
        var (host, parts, devices) = Level();
        devices.Click(Find("Level Canvas/HUD/Tilt Toggle"));
        Assert.True(Gameplay.Bike.InputManager.Instance!.isTilt);
        Assert.Null(GameObject.Find("Level Canvas/HUD/Steering Buttons"));
        // A key tap is enough to start the fade, and it must reach the tilt controls as well,
        // which have taken the place of the steering buttons.
        devices.Tap(KeyCode.W);
        host.AdvanceSeconds(0.5f);
        Assert.Equal(0f, Element(Find("Level Canvas/HUD/Tilt Controls/Tilt Hint")).Alpha);
        _ = parts;
    }

    public static TheoryData<int, int> Windows() => new() { { 1280, 720 }, { 1920, 1080 }, { 1024, 768 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_dial_keeps_off_the_rider_and_the_hit_number_stays_on_screen(int width, int height)
    {
        var (host, parts, _) = Level(width, height);
        var canvas = Element(Find("Level Canvas"));
        // The dial must lie wholly to one side, at least 100 units from the middle. On a canvas
        // 1280 wide the middle is 640, so the dial has to end before 540 or begin after 740.
        var middle = canvas.Bounds.Width * 0.5f;
        var dial = Element(Find("Level Canvas/HUD/Dashboard")).Bounds;
        // The rider sits in the middle of the lower half of the view.
        Assert.True(dial.XMax < middle - 100f || dial.X > middle + 100f, $"the dial {dial} covers the rider");

        // A hit of 429 health, the smallest there is, as the thief car reports it.
        parts.Game.SetHealthBar(parts.Game.chiefHealthBar!.FillAmount - (429f / Gameplay.World.CarAIChief.carHealth));
        // SetHealthBar receives only the new fill, a fraction of carHealth, so the label's 429 has
        // to be worked back from the drop in that fraction.
        Assert.Equal("-429", Find("Level Canvas/HUD/Thief Health/Damage").GetComponent<Label>()!.Text);
        // The number is checked before each frame, its first position included, for up to 45
        // frames. The loop ends as soon as the label is gone, since Find would throw on the next
        // round.
        for (var i = 0; i < 45; i++)
        {
            var label = Element(Find("Level Canvas/HUD/Thief Health/Damage")).Bounds;
            Assert.True(label.X >= 0f && label.Y >= 0f && label.XMax <= canvas.Bounds.Width && label.YMax <= canvas.Bounds.Height,
                $"the hit number {label} leaves the {canvas.Bounds.Width} x {canvas.Bounds.Height} screen");
            host.Frame();
            if (GameObject.Find("Level Canvas/HUD/Thief Health/Damage") is null)
            {
                break;
            }
        }
    }

    /// <summary>
    /// Gives 84 rows: for each of three windows, nine places across times three heights, plus one
    /// place behind the camera.
    /// </summary>
    public static TheoryData<int, int, float, float> MarkerPlaces()
    {
        var data = new TheoryData<int, int, float, float>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (1024, 768) })
        {
            // Across the view 25 m ahead, low and high, and off to both sides and behind.
            foreach (var x in new[] { -14f, -9f, -4f, 0f, 4f, 9f, 14f, -60f, 60f })
            {
                foreach (var y in new[] { -4f, 2f, 8f })
                {
                    data.Add(w, h, x, y);
                }
            }
            // A height of -100 is no real height but the signal for "behind", which the test
            // recognises by up < -50.
            data.Add(w, h, 0f, -100f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(MarkerPlaces))]
    public void The_thief_marker_never_sits_under_a_button_or_the_dial(int width, int height, float across, float up)
    {
        var (host, parts, _) = Level(width, height);
        var thief = parts.Game.chiefCar!;
        var body = thief.GetComponent<Rigidbody>();
        if (body is not null)
        {
            // Keeps physics from moving the thief off the chosen spot during the frame that places
            // the marker.
            body.IsKinematic = true;
        }
        var cam = parts.Camera.Transform;
        var ahead = up < -50f ? -25f : 25f;
        // Sideways and ahead follow the camera, height follows the world's vertical. The row (0,
        // -100) thus becomes 25 m behind the camera and 4 m below it, as Max lifts -100 to -4.
        thief.Transform.Position = cam.Position + (cam.Right * across) + (Vector3.UnitY * MathF.Max(up, -4f)) + (cam.Forward * ahead);
        host.Frame();

        var marker = Find("Level Canvas/HUD/Thief Indicator/Marker");
        var ring = Element(marker.Transform.Find("Ring")!.GameObject).Bounds;
        foreach (var go in Clear())
        {
            var e = Element(go);
            // An element faded this far cannot be seen, so the marker may cover it.
            if (e.Alpha < 0.05f)
            {
                continue;
            }
            Assert.False(e.Bounds.Overlaps(ring), $"the marker {ring} sits on {go.Name} {e.Bounds}");
        }
    }

    /// <summary>
    /// Collects what the marker must not cover. The dial is added by its path because the search
    /// gathers only buttons and toggles.
    /// </summary>
    private static IEnumerable<GameObject> Clear()
    {
        var hud = Find("Level Canvas/HUD");
        return hud.GetComponentsInChildren<Button>().Select(b => b.GameObject)
            .Concat(hud.GetComponentsInChildren<Toggle>().Select(t => t.GameObject))
            .Append(Find("Level Canvas/HUD/Dashboard"));
    }
}
