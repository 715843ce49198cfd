/*
 * Plays the main menu, the level table and the shop as a player would, with a scripted mouse and
 * keyboard feeding the real scenes. The open helpers walk from the first scene to the menu, and on
 * to the level table, while the click and tap helpers spread one action over several frames so
 * that layout, hit testing and focus take part. The tests then read the outcome from static game
 * state: the recorded scene name, the current level, the preferences and the showroom materials.
 * That state outlives a single test, so disposal resets the parts these tests change.
 */
using System.Numerics;
using SirenRider.Content;
using SirenRider.Content.Models;
using SirenRider.Engine;
using SirenRider.Engine.Input;
using SirenRider.Engine.Services;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Menus;
using SirenRider.Gameplay.Progress;

namespace SirenRider.Gameplay.Tests.Menus;

/// <summary>The main menu and its level selection as the player meets them: clicks and keys through the input layer.</summary>
public sealed class MainMenuScreenTests : IDisposable
{
    private readonly ScriptedInput input = new();

    public void Dispose()
    {
        // Showroom materials are shared statics, so a bike painted in one test would otherwise
        // still be painted in the next.
        ShowroomBikes.ForgetSharedMaterials();
        // The chosen paint is also kept in the preferences, so forgetting the materials alone
        // would let it come back from the store.
        Preferences.UseMemoryStore();
    }

    /// <summary>The game from its first scene to the main menu.</summary>
    private HeadlessHost OpenMenu(int allowLvls = 1, PlatformKind? platform = null)
    {
        // The callback runs after the level state is made fresh and before any scene is registered
        // or loaded, so the menu is built for the given platform. With null the platform stays as
        // the fresh state left it.
        return MenuFixture.ThroughFirstSceneToMainMenu(input, allowLvls, () =>
        {
            if (platform is { } p)
            {
                Application.Platform = p;
            }
        });
    }

    /// <summary>The main menu with the level selection open.</summary>
    private (HeadlessHost Host, LvlMenu Menu) OpenLevels(int allowLvls)
    {
        var host = OpenMenu(allowLvls);
        Click(host, GameObject.Find("Levels")!);
        var menu = EngineObject.FindFirstObjectByType<LvlMenu>()!;
        // Stops here if the click on Levels missed, so that a later "level did not start" cannot
        // pass merely because the table never opened.
        Assert.True(menu.GameObject.ActiveInHierarchy);
        return (host, menu);
    }

    /// <summary>
    /// Buttons are matched by name, which is the level number in invariant digits, among the direct
    /// children of the container. A missing button throws, so it can't be mistaken for a locked
    /// one.
    /// </summary>
    private static GameObject LevelButton(LvlMenu menu, int level)
    {
        var t = menu.itemsContainer!.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).GameObject.Name == level.ToString(System.Globalization.CultureInfo.InvariantCulture))
            {
                return t.GetChild(i).GameObject;
            }
        }
        throw new InvalidOperationException("no button for level " + level);
    }

    /// <summary>Window pixels of a point of an element's rectangle (0..1 across and up).</summary>
    private static Vector2 ScreenPoint(GameObject go, Vector2 at)
    {
        // The index comes from the last layout build, so the element must have been laid out by
        // then; a negative index means it was not.
        var i = UiLayout.IndexOf(go);
        Assert.True(i >= 0, go.Name + " is not laid out");
        var e = UiLayout.Elements[i];
        var scale = UiLayout.ScaleOf(e.CanvasIndex);
        var p = new Vector2(e.Bounds.X + (e.Bounds.Width * at.X), e.Bounds.Y + (e.Bounds.Height * at.Y));
        // Bounds are in canvas units with y going up, while the mouse uses window pixels with y
        // going down. With a scale of 2 and a screen 720 high, a canvas point (100, 50) becomes
        // (200, 720 - 100) = (200, 620).
        return new Vector2(p.X * scale, UiLayout.ScreenHeight - (p.Y * scale));
    }

    /// <summary>
    /// Clicks the given point of the element, or its centre when none is given. The layout is
    /// rebuilt first so that the point is worked out from where the element is now, not where it
    /// was before the last change.
    /// </summary>
    private void Click(HeadlessHost host, GameObject go, Vector2? at = null)
    {
        UiLayout.Build(Engine.Rendering.Screen.Width, Engine.Rendering.Screen.Height);
        input.State.MousePosition = ScreenPoint(go, at ?? new Vector2(0.5f, 0.5f));
        // The pointer rests on the target for a frame before the button goes down, and press and
        // release each get their own frame, so the input layer sees two separate changes. The
        // frames after the release let the reaction run.
        host.Frame();
        input.State.SetMouseButton(0, true);
        host.Frame();
        input.State.SetMouseButton(0, false);
        host.AdvanceFrames(4);
    }

    /// <summary>
    /// Key down and key up each get a frame. Without the frame after the release, two taps of the
    /// same key in a row could look like one long press.
    /// </summary>
    private void Tap(HeadlessHost host, KeyCode key)
    {
        input.Press(key);
        host.Frame();
        input.Release(key);
        host.Frame();
    }

    /// <summary>
    /// Each row gives the level clicked, the highest level unlocked, the point on the button and
    /// whether the level should start. Level 2 is locked with 1 unlocked and open with 2, and 10
    /// with 10 checks the limit itself counts as open.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0.5f, 0.5f, true)]
    [InlineData(2, 1, 0.5f, 0.5f, false)]
    // The padlock itself, in the button's top right corner.
    [InlineData(2, 1, 0.9f, 0.9f, false)]
    [InlineData(10, 1, 0.5f, 0.5f, false)]
    [InlineData(2, 2, 0.5f, 0.5f, true)]
    [InlineData(10, 10, 0.5f, 0.5f, true)]
    public void A_click_on_a_level_starts_it_only_when_it_is_unlocked(int level, int allowLvls, float x, float y, bool starts)
    {
        var (host, menu) = OpenLevels(allowLvls);

        Click(host, LevelButton(menu, level), new Vector2(x, y));
        // A scene name is recorded only once the scene has loaded, so the check needs a few more
        // frames after the click.
        host.AdvanceFrames(3);

        Assert.Equal(starts, GoTo.currentScene == GoTo.game);
        // A refused click must also leave the current level alone: level 10 with only 1 unlocked
        // still reads 1, while level 2 with 2 unlocked reads 2.
        Assert.Equal(starts ? level : 1, GameData.Get().currentLvl);
    }

    [Fact]
    public void The_keyboard_focus_passes_locked_levels_by_and_Return_starts_only_an_open_one()
    {
        var (host, menu) = OpenLevels(allowLvls: 3);
        var reached = new HashSet<string>();
        // The walk presses right four times with only three levels open, then goes back left and
        // up, so a locked button that could take the focus has many chances to be caught.
        foreach (var key in new[] { KeyCode.DownArrow, KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.RightArrow,
            KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.LeftArrow, KeyCode.LeftArrow, KeyCode.LeftArrow, KeyCode.UpArrow, KeyCode.RightArrow })
        {
            Tap(host, key);
            if (EventSystem.Focused is { } f)
            {
                reached.Add(f.Name);
            }
        }
        for (var level = 4; level <= 20; level++)
        {
            Assert.DoesNotContain(level.ToString(System.Globalization.CultureInfo.InvariantCulture), reached);
        }
        // Guards the loop above, which would also pass if the focus had never entered the level
        // table at all.
        Assert.Contains(reached, n => n is "1" or "2" or "3");

        // Even a focus put on a locked level by hand is dropped, and Return does nothing.
        EventSystem.SetFocus(LevelButton(menu, 5));
        Tap(host, KeyCode.Return);
        host.AdvanceFrames(3);
        Assert.NotEqual(GoTo.game, GoTo.currentScene);

        // Focus on an open level: Return plays it.
        EventSystem.SetFocus(LevelButton(menu, 3));
        Tap(host, KeyCode.Return);
        host.AdvanceFrames(3);
        Assert.Equal(GoTo.game, GoTo.currentScene);
        Assert.Equal(3, GameData.Get().currentLvl);
    }

    [Theory]
    [InlineData(PlatformKind.LinuxDesktop, false)]
    [InlineData(PlatformKind.Android, true)]
    public void The_phone_store_buttons_are_offered_only_where_the_store_opens(PlatformKind platform, bool offered)
    {
        // Recording starts before the menu opens because the line about the store is written while
        // the scenes are being built.
        using var rec = Log.Record();
        OpenMenu(platform: platform);

        Assert.Equal(offered, GameObject.Find("Menu Canvas/Side Panel/More Games") is not null);
        Assert.Equal(offered, GameObject.Find("Menu Canvas/Quit Confirmation/Box/Rate") is not null);
        // The Bikes button is there on both platforms, which shows that the side panel itself was
        // built and only the store buttons were left out.
        Assert.NotNull(GameObject.Find("Menu Canvas/Side Panel/Bikes"));
        // Two buttons are left out on the desktop, yet the reason is logged once.
        Assert.Equal(offered ? 0 : 1, rec.Lines.Count(l => l.Message.Contains("cannot open", StringComparison.Ordinal)));
    }

    [Fact]
    public void With_no_catalogue_the_more_games_card_is_out_of_sight_and_nothing_waits_on_screen()
    {
        var host = OpenMenu();
        host.AdvanceSeconds(2f);

        var card = GameObject.Find("Menu Canvas/More Games Card")!;
        // A graphic counts as hidden when it is disabled or fully transparent, so the card may
        // stay in the scene as long as nothing in it is drawn.
        Assert.DoesNotContain(card.GetComponentsInChildren<Graphic>(), g => g.Enabled && g.Color.A > 0f);
        Assert.DoesNotContain(EngineObject.FindObjectsByType<Label>(), l => l.Enabled && l.Text.Trim() == "...");
        // Nothing drawn takes a click there either.
        var hit = UiLayout.Raycast(ScreenPoint(card, new Vector2(0.5f, 0.5f)));
        // A negative hit means nothing lies under the point; any other hit must belong to
        // something outside the card.
        Assert.True(hit < 0 || !UiLayout.Elements[hit].GameObject.Transform.IsChildOf(card.Transform));
    }

    [Fact]
    public void Paint_chosen_in_the_shop_comes_back_in_the_next_run_and_the_saved_record_never_carries_it()
    {
        ShowroomBikes.ForgetSharedMaterials();
        var host = OpenMenu();
        Click(host, GameObject.Find("Menu Canvas/Side Panel/Shop")!);
        host.AdvanceFrames(3);
        Assert.Equal(GoTo.shop, GoTo.currentScene);
        // The record is read after the shop has opened, so whatever changes on the way in is
        // already part of it and only the painting is measured.
        var record = Preferences.GetString("save_0000119");
        // The shop starts at bike 0, so four clicks to the right reach bike 4.
        for (var i = 0; i < 4; i++)
        {
            Click(host, GameObject.Find("Shop Canvas/Right")!);
        }
        Assert.Equal(4, Shop.instance!.curBike);
        var swatch = GameObject.Find("Shop Canvas/Paint Picker/Indicator")!.GetComponent<Image>()!;
        Assert.Equal(ShowroomBikes.Materials(4)[0].Color, swatch.Color);

        // A press a third of the way up the hue strip: green, at the body's own saturation and brightness.
        Click(host, GameObject.Find("Shop Canvas/Paint Picker/Hue")!, new Vector2(0.5f, 1f / 3f));
        var painted = ShowroomBikes.Materials(4)[0].Color;
        // One third of the hue circle is 120 degrees, which is green. Two decimals are compared
        // because the pointer position and the colour conversion both round.
        Assert.Equal(1f / 3f, painted.ToHsv().H, 2);
        Assert.Equal(painted, swatch.Color);
        Assert.Equal(BikePaint.Format(painted), Preferences.GetString(BikePaint.KeyOf(4)));
        Assert.Equal(record, Preferences.GetString("save_0000119"));

        // The next run makes the bike's materials afresh from the stored paint.
        ShowroomBikes.ForgetSharedMaterials();
        SceneManager.LoadScene(GameScenes.Shop);
        host.AdvanceFrames(3);
        for (var i = 0; i < 4; i++)
        {
            Click(host, GameObject.Find("Shop Canvas/Right")!);
        }
        var again = ShowroomBikes.Materials(4)[0].Color;
        Assert.Equal(BikePaint.Format(painted), BikePaint.Format(again));
        Assert.Equal(again, GameObject.Find("Shop Canvas/Paint Picker/Indicator")!.GetComponent<Image>()!.Color);
        // Shows that the comparisons above are not met simply because different materials all
        // carry one colour.
        Assert.NotEqual(BikePaint.Format(again), BikePaint.Format(ShowroomBikes.Materials(5)[2].Color));
    }

    [Theory]
    [InlineData("#00FF00", true)]
    [InlineData("#00ff7f", true)]
    [InlineData("green", false)]
    [InlineData("#12345", false)]
    [InlineData("#1234567", false)]
    [InlineData("#GG0000", false)]
    [InlineData("", false)]
    public void A_stored_paint_that_is_not_a_colour_leaves_the_bike_its_own_with_a_log_line(string stored, bool used)
    {
        Fresh.Host();
        // The bike's own colour, made afresh (another test may have repainted the shared one).
        ShowroomBikes.ForgetSharedMaterials();
        // The bike's own colour has to be read while no paint is stored. The materials are then
        // forgotten again, since cached ones would hide the paint stored next.
        var own = ShowroomBikes.Materials(4)[0].Color;
        ShowroomBikes.ForgetSharedMaterials();
        Preferences.SetString(BikePaint.KeyOf(4), stored);
        using var rec = Log.Record();

        var body = ShowroomBikes.Materials(4)[0].Color;

        // Valid paint is read without regard to case and written back in capitals, so "#00ff7f"
        // comes out as "#00FF7F". Anything else gives the colour read before the paint was stored.
        Assert.Equal(used ? stored.ToUpperInvariant() : BikePaint.Format(own), BikePaint.Format(body));
        Assert.Equal(used ? 0 : 1, rec.Lines.Count(l => l.Level == LogLevelKind.Warning));
    }
}
