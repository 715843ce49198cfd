/*
 * Builds small canvases in code and checks where UiLayout places their elements and how pointer,
 * keys and focus reach buttons and toggles. Layout tests call UiLayout.Build directly. The others
 * write into a ScriptedInput and step a HeadlessHost, with one frame run after building and before
 * the first input. Listeners write to a journal, so the order of events is compared as well as
 * their number. Screen size and the input source are static, so the tests set them anew after
 * making a host.
 */
using System.Numerics;
using SirenRider.Engine.Input;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.UI;

namespace SirenRider.Engine.Tests.UI;

public sealed class InterfaceTests
{
    /// <summary>
    /// The default match of 0.5 weighs window width and height equally when the scale is worked
    /// out.
    /// </summary>
    private static GameObject CanvasRoot(Vector2 reference, float match = 0.5f)
    {
        var go = new GameObject("Canvas");
        var c = go.AddComponent<Canvas>();
        c.ReferenceResolution = reference;
        c.MatchWidthOrHeight = match;
        go.AddComponent<RectTransform>();
        return go;
    }

    private static GameObject Element(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return go;
    }

    private static Button MakeButton(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, List<string> journal)
    {
        // Both anchors are the same point, so size is the button's full size and position is the
        // offset of its centre from that point.
        var go = Element(parent, name, anchor, anchor, new Vector2(0.5f, 0.5f), size, position);
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        b.OnPress.AddListener(() => journal.Add(name + " press"));
        b.OnRelease.AddListener(() => journal.Add(name + " release"));
        b.OnClick.AddListener(() => journal.Add(name + " click"));
        return b;
    }

    // Window size, then the expected bounds (canvas units) of a 200 x 100 box anchored to the top-right
    // corner 20 units in, and of a bar stretched across the bottom with 10-unit insets.
    [Theory]
    [InlineData(1280, 720, 1.0f, 1060f, 600f, 10f, 1270f)]
    [InlineData(2560, 1440, 2.0f, 1060f, 600f, 10f, 1270f)]
    [InlineData(960, 720, 0.866f, 888.7f, 711.4f, 10f, 1098.7f)]
    public void Canvas_scales_to_the_window_and_anchors_follow_the_edges(int w, int h, float scale, float boxX, float boxY, float barX, float barXMax)
    {
        // The host is made only for what its constructor sets up, so no reference to it is kept.
        new HeadlessHost();
        Screen.Width = w;
        Screen.Height = h;
        var canvas = CanvasRoot(new Vector2(1280f, 720f));
        // Anchors and pivot are all the top-right corner, so the box's right edge lies 20 units
        // inside the canvas. At 1280 x 720 its left edge is 1280 - 20 - 200 = 1060 and its bottom
        // 720 - 20 - 100 = 600.
        var box = Element(canvas, "Box", Vector2.One, Vector2.One, Vector2.One, new Vector2(200f, 100f), new Vector2(-20f, -20f));
        box.AddComponent<Image>();
        // The anchors span the full width, so the x size of -20 means 20 units narrower than the
        // canvas; with the pivot in the middle that leaves 10 at each side, from 10 to 1270.
        var bar = Element(canvas, "Bar", Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(-20f, 40f), new Vector2(0f, 10f));
        bar.AddComponent<Image>();

        UiLayout.Build(w, h);

        // At match 0.5 the scale is the geometric mean of the two ratios. For 960 x 720 that is
        // the root of 0.75 x 1, about 0.866, which makes the canvas about 1108.5 x 831.4 units.
        Assert.Equal(scale, UiLayout.ScaleFactor(canvas.GetComponent<Canvas>()!, w, h), 2);
        var b = UiLayout.Elements[UiLayout.IndexOf(box)].Bounds;
        Assert.Equal(boxX, b.X, 0);
        Assert.Equal(boxY, b.Y, 0);
        Assert.Equal(200f, b.Width, 2);
        var s = UiLayout.Elements[UiLayout.IndexOf(bar)].Bounds;
        Assert.Equal(barX, s.X, 0);
        Assert.Equal(barXMax, s.XMax, 0);
        Assert.Equal(10f, s.Y, 2);
        Assert.Equal(40f, s.Height, 2);
    }

    [Fact]
    public void Child_rectangles_turn_and_scale_with_their_parent_about_its_pivot()
    {
        new HeadlessHost();
        Screen.Width = 1280;
        Screen.Height = 720;
        var canvas = CanvasRoot(new Vector2(1280f, 720f));
        var panel = Element(canvas, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(400f, 100f), Vector2.Zero);
        // A positive quarter turn about Z carries the panel's right edge to the top.
        panel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        // Anchor and pivot are both the middle of the right edge, so the child lies inside the
        // panel against that edge and shows where the edge ends up.
        var child = Element(panel, "Child", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(50f, 50f), Vector2.Zero);

        UiLayout.Build(1280, 720);

        var p = UiLayout.Elements[UiLayout.IndexOf(panel)].Bounds;
        Assert.Equal(50f, p.Width, 1); // 100 tall, halved, now lying across
        // The width of 400, halved and now standing upright.
        Assert.Equal(200f, p.Height, 1);
        var c = UiLayout.Elements[UiLayout.IndexOf(child)].Bounds;
        // The panel's right edge turned to the top: the child sits at the top end, centred.
        Assert.Equal(640f, c.Center.X, 1);
        // The panel's centre is at 360 and half its turned height is 100, so its top is at 460.
        // The child's 50 units are halved to 25, which puts its centre 12.5 below that, at 447.5.
        Assert.Equal(360f + 100f - 12.5f, c.Center.Y, 1);
    }

    private static (ScriptedInput Input, HeadlessHost Host) Pointer()
    {
        var host = new HeadlessHost();
        Screen.Width = 1280;
        Screen.Height = 720;
        var input = new ScriptedInput();
        // Within this namespace the bare name Input means the namespace SirenRider.Engine.Input,
        // so the class has to be written Input.Input.
        Input.Input.Source = input;
        return (input, host);
    }

    // Window pixels are y down; a button at canvas (640, 360) is at window (640, 360).
    private static void Tap(ScriptedInput input, HeadlessHost host, Vector2 down, Vector2 up)
    {
        // The tap takes three frames: press at the first point, move with the button still held,
        // then release. The move has a frame of its own so that the pointer has already left or
        // stayed when the button goes up.
        input.State.MousePosition = down;
        input.State.SetMouseButton(0, true);
        host.Frame();
        input.State.MousePosition = up;
        host.Frame();
        input.State.SetMouseButton(0, false);
        host.Frame();
    }

    [Fact]
    public void Button_gets_press_release_and_click_when_released_over_it()
    {
        var (input, host) = Pointer();
        var journal = new List<string>();
        MakeButton(CanvasRoot(new Vector2(1280f, 720f)), "Play", new Vector2(0.5f, 0.5f), new Vector2(200f, 80f), Vector2.Zero, journal);
        host.Frame();

        // The button covers 540 to 740 across and 320 to 400 in height, so the small slip to (650,
        // 370) is still on it.
        Tap(input, host, new Vector2(640f, 360f), new Vector2(650f, 370f));

        Assert.Equal(["Play press", "Play release", "Play click"], journal);
    }

    [Fact]
    public void Dragging_off_the_button_before_release_releases_it_without_a_click()
    {
        var (input, host) = Pointer();
        var journal = new List<string>();
        MakeButton(CanvasRoot(new Vector2(1280f, 720f)), "Play", new Vector2(0.5f, 0.5f), new Vector2(200f, 80f), Vector2.Zero, journal);
        host.Frame();

        // The release at (100, 100) is far outside the button. The release event still has to
        // come, or a held control would stay pressed.
        Tap(input, host, new Vector2(640f, 360f), new Vector2(100f, 100f));

        Assert.Equal(["Play press", "Play release"], journal);
    }

    [Fact]
    public void Unresponsive_button_ignores_the_pointer_and_still_blocks_what_is_under_it()
    {
        var (input, host) = Pointer();
        var journal = new List<string>();
        var canvas = CanvasRoot(new Vector2(1280f, 720f));
        MakeButton(canvas, "Under", new Vector2(0.5f, 0.5f), new Vector2(300f, 120f), Vector2.Zero, journal);
        // Added after its sibling, so it lies on top; the larger button beneath reaches out on
        // every side and also covers the tapped point.
        var over = MakeButton(canvas, "Over", new Vector2(0.5f, 0.5f), new Vector2(200f, 80f), Vector2.Zero, journal);
        over.Interactable = false;
        host.Frame();

        Tap(input, host, new Vector2(640f, 360f), new Vector2(640f, 360f));
        // An empty journal proves two things: the disabled button did not react, and the press did
        // not fall through to the one below.
        Assert.Empty(journal);

        over.Interactable = true;
        Tap(input, host, new Vector2(640f, 360f), new Vector2(640f, 360f));
        Assert.Equal(["Over press", "Over release", "Over click"], journal);
    }

    [Fact]
    public void Press_on_a_label_inside_a_button_reaches_the_button_and_later_siblings_are_on_top()
    {
        var (input, host) = Pointer();
        var journal = new List<string>();
        var canvas = CanvasRoot(new Vector2(1280f, 720f));
        var button = MakeButton(canvas, "Shop", new Vector2(0.5f, 0.5f), new Vector2(200f, 80f), Vector2.Zero, journal);
        // Anchors at opposite corners with a size of zero make the text cover the whole button, so
        // a tap in the middle meets the text first.
        var text = Element(button.GameObject, "Text", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The label has to be a raycast target, or the press would meet the button directly and
        // the passing on to the parent would go untested.
        text.AddComponent<Label>().RaycastTarget = true;
        host.Frame();

        Tap(input, host, new Vector2(640f, 360f), new Vector2(640f, 360f));

        Assert.Equal(["Shop press", "Shop release", "Shop click"], journal);
        // Hovered names the topmost element hit, the label, even though the button received the
        // events.
        Assert.Equal(text, EventSystem.Hovered);
    }

    [Fact]
    public void Hold_button_bound_to_a_key_gets_press_while_held_and_release_when_let_go()
    {
        var (input, host) = Pointer();
        var journal = new List<string>();
        var gas = MakeButton(CanvasRoot(new Vector2(1280f, 720f)), "Gas", new Vector2(1f, 0f), new Vector2(120f, 120f), new Vector2(-80f, 80f), journal);
        KeyBinding.Bind(gas.GameObject, InputBindings.Throttle);
        host.Frame();

        input.Press(KeyCode.GamepadRightTrigger);
        // Five frames with the key down must give a single press, not one for each frame.
        host.AdvanceFrames(5);
        Assert.Equal(["Gas press"], journal);
        Assert.True(gas.IsPressed);

        // The second key goes down and the first comes up before the same frame, so the next frame
        // still finds one bound key held.
        input.Press(KeyCode.W);
        input.Release(KeyCode.GamepadRightTrigger);
        host.Frame();
        Assert.True(gas.IsPressed); // still held by the other bound key

        input.Release(KeyCode.W);
        host.Frame();
        // Changing keys added no second press, and letting go of the last key gives a click as
        // well as a release, without any pointer involved.
        Assert.Equal(["Gas press", "Gas release", "Gas click"], journal);
    }

    [Fact]
    public void Bound_key_does_nothing_while_its_panel_is_moved_off_screen()
    {
        var (input, host) = Pointer();
        var journal = new List<string>();
        var canvas = CanvasRoot(new Vector2(1280f, 720f));
        var popup = Element(canvas, "Quit Popup", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(500f, 300f), Vector2.Zero);
        var yes = MakeButton(popup, "Yes", new Vector2(0.5f, 0.5f), new Vector2(120f, 60f), Vector2.Zero, journal);
        KeyBinding.Bind(yes.GameObject, KeyCode.Return);
        // The popup stays active and is only moved far outside the 1280 x 720 canvas, so the bound
        // key has to be held back by position, not by the active state.
        popup.Transform.LocalPosition = new Vector3(9999f, 9999f, 9999f);
        host.Frame();

        input.Press(KeyCode.Return);
        host.Frame();
        input.Release(KeyCode.Return);
        host.Frame();
        Assert.Empty(journal);

        // Back in place, the same binding works again without being made anew.
        popup.Transform.LocalPosition = Vector3.Zero;
        input.Press(KeyCode.Return);
        host.Frame();
        input.Release(KeyCode.Return);
        host.Frame();
        Assert.Equal(["Yes press", "Yes release", "Yes click"], journal);
    }

    [Fact]
    public void Arrow_keys_move_the_focus_between_buttons_and_return_clicks_the_focused_one()
    {
        var (input, host) = Pointer();
        var journal = new List<string>();
        var canvas = CanvasRoot(new Vector2(1280f, 720f));
        MakeButton(canvas, "Level 1", new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), new Vector2(-200f, 0f), journal);
        var second = MakeButton(canvas, "Level 2", new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), Vector2.Zero, journal);
        var locked = MakeButton(canvas, "Level 3", new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), new Vector2(200f, 0f), journal);
        // Disabled, so that there is a control to the right of the second button which the focus
        // must not enter.
        locked.Interactable = false;
        host.Frame();

        // One frame with the key down and one with it up, so that each call counts as a separate
        // press.
        void Key(KeyCode k)
        {
            input.Press(k);
            host.Frame();
            input.Release(k);
            host.Frame();
        }
        Key(KeyCode.RightArrow); // first press picks the top-left control
        Key(KeyCode.GamepadDpadRight);
        Assert.Equal(second.GameObject, EventSystem.Focused);
        Key(KeyCode.RightArrow); // the locked level is skipped
        Assert.Equal(second.GameObject, EventSystem.Focused);
        Key(KeyCode.GamepadA);

        // The journal holds only the final click, so moving the focus sends no button events.
        Assert.Equal(["Level 2 press", "Level 2 release", "Level 2 click"], journal);
    }

    [Fact]
    public void A_group_passes_its_opacity_down_and_can_stop_presses_and_the_keyboard_focus()
    {
        var (input, host) = Pointer();
        var journal = new List<string>();
        var canvas = CanvasRoot(new Vector2(1280f, 720f));
        var outer = Element(canvas, "Outer", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var outerGroup = outer.AddComponent<CanvasGroup>();
        outerGroup.Alpha = 0.5f;
        var inner = Element(outer, "Inner", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var innerGroup = inner.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        var pad = MakeButton(inner, "Pad", new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), Vector2.Zero, journal);
        // The button sits outside both groups and 300 units right of the centre, so it keeps full
        // opacity and the clicks at the centre miss it.
        var menu = MakeButton(canvas, "Menu", new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), new Vector2(300f, 0f), journal);
        host.Frame();
        // Opacities multiply on the way down: 0.5 x 0.5 = 0.25.
        Assert.Equal(0.25f, UiLayout.Elements[UiLayout.IndexOf(pad.GameObject)].Alpha, 4);
        Assert.Equal(1f, UiLayout.Elements[UiLayout.IndexOf(menu.GameObject)].Alpha);

        void Key(KeyCode k)
        {
            input.Press(k);
            host.Frame();
            input.Release(k);
            host.Frame();
        }
        void ClickAt(Vector2 p)
        {
            input.State.MousePosition = p;
            input.State.SetMouseButton(0, true);
            host.Frame();
            input.State.SetMouseButton(0, false);
            host.Frame();
        }

        // Out of the keyboard's reach: the focus goes to the menu's button only, however the arrows go.
        innerGroup.Navigable = false;
        // The pad lies to the left of the menu button, so repeated left arrows would reach it if
        // its group were still navigable.
        Key(KeyCode.LeftArrow);
        Assert.Equal(menu.GameObject, EventSystem.Focused);
        Key(KeyCode.LeftArrow);
        Assert.Equal(menu.GameObject, EventSystem.Focused);

        // Not taking presses: a click there reaches nothing; with presses back it reaches the button.
        outerGroup.BlocksRaycasts = false;
        // The window's centre, where the pad lies. The flag is set on the outer group, so this
        // also shows that it reaches buttons in a nested group.
        ClickAt(new Vector2(640f, 360f));
        Assert.Empty(journal);
        outerGroup.BlocksRaycasts = true;
        ClickAt(new Vector2(640f, 360f));
        Assert.Equal(["Pad press", "Pad release", "Pad click"], journal);
    }

    [Fact]
    public void Toggle_flips_on_click_and_a_radial_fill_is_clamped()
    {
        var (input, host) = Pointer();
        var canvas = CanvasRoot(new Vector2(1280f, 720f));
        var go = Element(canvas, "Sound", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(80f, 80f), Vector2.Zero);
        go.AddComponent<Image>();
        var toggle = go.AddComponent<Toggle>();
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        host.Frame();

        Tap(input, host, new Vector2(640f, 360f), new Vector2(640f, 360f));
        Tap(input, host, new Vector2(640f, 360f), new Vector2(640f, 360f));

        // The first click reports false, so a new toggle starts switched on.
        Assert.Equal([false, true], seen);
        var img = go.GetComponent<Image>()!;
        img.FillAmount = 3f;
        Assert.Equal(1f, img.FillAmount);
        // NaN passes through ordinary comparisons unnoticed, so it has its own check: it must
        // become 0.
        img.FillAmount = float.NaN;
        Assert.Equal(0f, img.FillAmount);
    }
}
