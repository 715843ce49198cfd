/*
 * Presses keys and pad buttons on scripted devices and checks what the game does with them, from
 * the ride commands to the pause menu and the quit confirmation. Level and TestTrack each build a
 * host, plug in a Devices and load a scene; a test then holds, taps or clicks and reads the result
 * from the input manager, the camera, the popups or the time scale. The ride-key cases are
 * generated from InputBindings.Table, while the other keys are listed by hand. Screen, Time,
 * EventSystem and LevelScene.Last are static state, so a test must build its scene before reading
 * them.
 */
using SirenRider.Content.Level;
using SirenRider.Content.TestTrack;
using SirenRider.Engine;
using SirenRider.Engine.Input;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.Services;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.Level;

namespace SirenRider.Gameplay.Tests.Level;

/// <summary>
/// Every row of the README's key table, pressed on the scripted devices in the real level (and the
/// test track for the ride keys), as the desktop delivers keys and pad buttons to the scene.
/// </summary>
public sealed class KeyTableTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so a window size
    /// passed to Level does not carry over into the next case.
    /// </summary>
    public void Dispose()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
    }

    /// <summary>
    /// Throws with the path instead of returning null, so a renamed or inactive object is named in
    /// the failure.
    /// </summary>
    private static GameObject Find(string path) => GameObject.Find(path) ?? throw new InvalidOperationException("No active object " + path);

    /// <summary>The real level 1 in a window of this size, counted down and riding, with scripted devices plugged in.</summary>
    internal static (HeadlessHost Host, LevelParts Parts, Devices Keys) Level(int width = 1280, int height = 720)
    {
        // The size is set before the scene loads, so the level is built for this window.
        Screen.Width = width;
        Screen.Height = height;
        var host = LevelFixture.FreshLevelState(1, allowLvls: 1);
        // One traffic every run: on some, the lane cars round the start knock level 1's thief out before the ride begins.
        LaunchOptions.Seed = 1;
        var keys = new Devices(host);
        SceneManager.Register(2, LevelScene.Name, LevelScene.Build);
        SceneManager.LoadScene(2);
        host.Frame();
        // Long enough for the countdown to run out; the check on isTime below stops a test here,
        // with a clear cause, if the ride has not begun.
        host.AdvanceSeconds(4.5f);
        Assert.True(LevelScene.Last!.Game.isTime);
        return (host, LevelScene.Last!, keys);
    }

    /// <summary>
    /// The test track has no countdown to wait for, so a few frames after loading are enough before
    /// keys are pressed.
    /// </summary>
    private static (HeadlessHost Host, Devices Keys) TestTrack()
    {
        var host = new HeadlessHost();
        var keys = new Devices(host);
        TestTrackScene.Register();
        SceneManager.LoadScene(TestTrackScene.BuildIndex);
        host.AdvanceFrames(3);
        return (host, keys);
    }

    /// <summary>
    /// Maps an action name from InputBindings.Table to the command it drives and the value expected
    /// while its key is held. Opposite actions share one reading and differ by sign: throttle gives
    /// 1 and brake gives -1 from GetAcceleration. The names must match the table exactly, because
    /// RideKeys passes over a row it cannot find here; a new ride action needs an entry to be
    /// tested.
    /// </summary>
    private static readonly Dictionary<string, (Func<InputManager, float> Read, float Held)> Commands = new()
    {
        ["throttle"] = (i => i.GetAcceleration(), 1f),
        ["brake / reverse"] = (i => i.GetAcceleration(), -1f),
        ["steer left"] = (i => i.GetHorizontalTurn(), -1f),
        ["steer right"] = (i => i.GetHorizontalTurn(), 1f),
        ["nitro"] = (i => i.GetNitro(), 1f),
        ["hand brake"] = (i => i.GetHandbrake(), 1f),
        ["wheelie"] = (i => i.GetWheelie(), 1f),
        ["nose down in the air"] = (i => i.GetWheelie(), -1f),
    };

    /// <summary>
    /// Yields one level case for each key of a ride action, plus one test track case for its first
    /// key. An action with three keys thus gives four cases. A ride action must have at least one
    /// key, or keys[0] throws.
    /// </summary>
    public static TheoryData<string, string, KeyCode> RideKeys()
    {
        var data = new TheoryData<string, string, KeyCode>();
        foreach (var (action, keys) in InputBindings.Table)
        {
            if (!Commands.ContainsKey(action))
            {
                // Actions that are not held commands, such as the camera view, have no value to
                // read here and are covered by the tests below.
                continue;
            }
            foreach (var key in keys)
            {
                data.Add("level", action, key);
            }
            data.Add("test track", action, keys[0]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(RideKeys))]
    public void A_ride_key_holds_its_command_and_lets_go_of_it(string scene, string action, KeyCode key)
    {
        var (host, keys) = scene == "level" ? Split(Level()) : TestTrack();
        // Read after the scene is built, so that this is the input manager of the scene under
        // test.
        var input = InputManager.Instance!;
        var (read, held) = Commands[action];

        keys.Hold(key);
        // The key reaches the command within this single frame. The comparison is exact, so a
        // command that ramped up gradually would fail, and so would one that lingered after the
        // release below.
        host.Frame();
        Assert.Equal(held, read(input));
        keys.Let(key);
        host.Frame();
        Assert.Equal(0f, read(input));
    }

    /// <summary>
    /// Drops the level parts so that both branches of the scene choice have the same tuple type.
    /// </summary>
    private static (HeadlessHost, Devices) Split((HeadlessHost Host, LevelParts Parts, Devices Keys) level) => (level.Host, level.Keys);

    [Theory]
    [InlineData("level", "camera view", KeyCode.C)]
    [InlineData("level", "camera view", KeyCode.GamepadLeftShoulder)]
    [InlineData("level", "police lights", KeyCode.L)]
    [InlineData("level", "police lights", KeyCode.GamepadRightStick)]
    [InlineData("level", "push the bike upright", KeyCode.R)]
    [InlineData("level", "push the bike upright", KeyCode.GamepadRightShoulder)]
    [InlineData("test track", "camera view", KeyCode.C)]
    [InlineData("test track", "police lights", KeyCode.L)]
    [InlineData("test track", "push the bike upright", KeyCode.R)]
    public void A_bike_key_does_what_its_row_says(string scene, string action, KeyCode key)
    {
        var (host, keys) = scene == "level" ? Split(Level()) : TestTrack();
        var cam = LevelLinks.Vehicles!.Camera!;
        var view = cam.Switch;
        var lights = cam.PLValue;

        keys.Tap(key);

        // All three effects are checked for each key, so a key that also sets off a neighbour's
        // action fails. For L the view must stay as it was while PLValue flips, 1 - 0 = 1 or 1 - 1
        // = 0.
        Assert.Equal(action == "camera view" ? view + 1 : view, cam.Switch);
        Assert.Equal(action == "police lights" ? 1 - lights : lights, cam.PLValue);
        // The push starts its two-second cool-down; nothing else starts it.
        Assert.Equal(action == "push the bike upright", cam.restTime > 1.9f);
        // The scene test comes first because the pause menu is looked up through LevelScene.Last,
        // which the test track does not set up.
        Assert.False(scene == "level" && LevelScene.Last!.Game.optionsPopup!.ActiveSelf, "the key opened the pause menu");
    }

    [Theory]
    [InlineData(KeyCode.P)]
    [InlineData(KeyCode.GamepadStart)]
    public void The_pause_key_opens_the_pause_menu_and_closes_it_again(KeyCode key)
    {
        var (host, parts, keys) = Level();

        keys.Tap(key);
        Assert.True(parts.Game.optionsPopup!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        var left = parts.Game.remainingTime;
        host.AdvanceSeconds(1f);
        // A second of host time passes, yet the remaining time must agree to two decimals: the
        // level clock stands still under the menu.
        Assert.Equal(left, parts.Game.remainingTime, 2);

        keys.Tap(key);
        Assert.False(parts.Game.optionsPopup.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.GamepadBack)]
    [InlineData(KeyCode.GamepadB)]
    public void The_back_key_opens_the_quit_confirmation_and_closes_it_again(KeyCode key)
    {
        var (_, parts, keys) = Level();
        keys.Tap(key);
        Assert.True(parts.Game.isSHowed);
        Assert.Equal(0f, Time.TimeScale);
        keys.Tap(key);
        Assert.False(parts.Game.isSHowed);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(KeyCode.DownArrow, KeyCode.Return)]
    [InlineData(KeyCode.GamepadDpadDown, KeyCode.GamepadA)]
    [InlineData(KeyCode.GamepadLeftStickDown, KeyCode.GamepadA)]
    public void In_the_pause_menu_the_focus_keys_reach_its_buttons_and_the_press_key_presses_one(KeyCode move, KeyCode press)
    {
        var (host, parts, keys) = Level();
        keys.Tap(KeyCode.P);

        keys.Tap(move);
        // Nothing needs to be focused beforehand: one move after opening the menu lands on Resume.
        var resume = Find("Level Canvas/Options/Box/Resume");
        Assert.Same(resume, EventSystem.Focused);
        keys.Tap(press);

        Assert.False(parts.Game.optionsPopup!.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        _ = host;
    }

    [Fact]
    public void While_riding_the_arrow_keys_and_return_only_ride()
    {
        var (host, parts, keys) = Level();
        var input = InputManager.Instance!;
        foreach (var key in new[] { KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow })
        {
            keys.Hold(key);
            host.AdvanceFrames(5);
            Assert.Null(EventSystem.Focused);
            // Return is tapped while the arrow is still held, the moment at which a focused button
            // would be pressed.
            keys.Tap(KeyCode.Return);
            keys.Let(key);
            host.Frame();
        }
        keys.Hold(KeyCode.LeftArrow);
        host.Frame();
        // Proves that the arrow did arrive as steering, so the empty focus is not just a sign of
        // lost input.
        Assert.Equal(-1f, input.GetHorizontalTurn());
        Assert.Null(EventSystem.Focused);
        // Return pressed nothing: no popup opened, the ride goes on.
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(parts.Game.optionsPopup!.ActiveSelf);
        Assert.False(parts.Vehicles.resetPopup!.ActiveSelf);
        Assert.Equal(0, parts.Camera.Switch);
        Assert.False(parts.Vehicles.isSiren);
    }

    [Theory]
    [InlineData("loading ad")]
    [InlineData("won")]
    [InlineData("lost")]
    [InlineData("quit confirmation")]
    [InlineData("touch zone")]
    [InlineData("countdown")]
    public void The_pause_key_does_nothing_while_another_panel_is_up(string panel)
    {
        var f = LevelFixture.Build().StartAndCountDown();
        var keys = new Devices(f.Host);
        // Each case puts up its panel by the shortest route, such as health 0 for a win. A
        // misspelt name would put up nothing, and P would then open the menu and fail the test.
        switch (panel)
        {
            case "loading ad": f.Game.preIntersentialMessage!.Transform.Parent!.GameObject.SetActive(true); break;
            case "won": f.Game.SetHealthBar(0f); break;
            case "lost": f.Game.LoseGame(); break;
            case "quit confirmation": keys.Tap(KeyCode.Escape); break;
            case "touch zone": f.Game.OnTouchZone(); break;
            case "countdown": f.Game.blockScreen!.SetActive(true); break;
        }
        // Taken once the panel is up, since the panels need not share a time scale; P only has to
        // leave it unchanged.
        var scale = Time.TimeScale;

        keys.Tap(KeyCode.P);

        Assert.False(f.Game.optionsPopup!.ActiveSelf);
        Assert.Equal(scale, Time.TimeScale);
    }

    [Fact]
    public void The_pause_key_leaves_the_pause_menu_alone_under_the_quit_confirmation()
    {
        var f = LevelFixture.Build().StartAndCountDown();
        var keys = new Devices(f.Host);
        keys.Tap(KeyCode.P);
        keys.Tap(KeyCode.Escape);

        // With the confirmation on top, P must not close the menu beneath. Once Escape has taken
        // the confirmation away, the same key closes it again.
        keys.Tap(KeyCode.P);
        Assert.True(f.Game.optionsPopup!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);

        keys.Tap(KeyCode.Escape);
        keys.Tap(KeyCode.P);
        Assert.False(f.Game.optionsPopup.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData("Menu Canvas", KeyCode.Escape, KeyCode.RightArrow, KeyCode.Return)]
    [InlineData("Menu Canvas", KeyCode.GamepadB, KeyCode.GamepadDpadRight, KeyCode.GamepadA)]
    [InlineData("Shop Canvas", KeyCode.Escape, KeyCode.RightArrow, KeyCode.Return)]
    [InlineData("Shop Canvas", KeyCode.GamepadBack, KeyCode.GamepadLeftStickRight, KeyCode.GamepadA)]
    public void In_the_menus_and_the_shop_back_opens_the_quit_confirmation_and_the_focus_keys_answer_it(
        string canvas, KeyCode back, KeyCode move, KeyCode press)
    {
        var host = Fresh.Host();
        var keys = new Devices(host);
        Content.GameScenes.RegisterAll();
        SceneManager.LoadScene(Content.GameScenes.First);
        host.AdvanceFrames(3);
        // The shop is reached as a player would, by clicking its button in the menu, so the menu
        // scene is loaded in both cases.
        if (canvas == "Shop Canvas")
        {
            keys.Click(Find("Menu Canvas/Side Panel/Shop"));
            host.AdvanceFrames(3);
        }
        // Can be found before it is opened because it stays active and is only moved away. Open or
        // closed is therefore judged by comparing its position with HiddenPosition, not by
        // ActiveSelf.
        var confirmation = Find(canvas + "/Quit Confirmation");

        keys.Tap(back);
        Assert.Equal(0f, Time.TimeScale);
        Assert.NotEqual(SirenRider.Gameplay.Menus.MainMenu.HiddenPosition, confirmation.Transform.Position);
        // Everything else is covered: the first focus lands on the confirmation's first button (YES), the next on NO.
        keys.Tap(move);
        Assert.Same(Find(canvas + "/Quit Confirmation/Box/Yes"), EventSystem.Focused);
        keys.Tap(move);
        Assert.Same(Find(canvas + "/Quit Confirmation/Box/No"), EventSystem.Focused);
        keys.Tap(press);

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(SirenRider.Gameplay.Menus.MainMenu.HiddenPosition, confirmation.Transform.Position);
        // NO only closes the confirmation; the headless services must hold no request to quit.
        Assert.False(((Engine.Services.HeadlessApplicationServices)Engine.Services.Application.Services).QuitRequested);
    }

    [Fact]
    public void The_quit_confirmation_in_a_ride_says_that_yes_closes_the_game_and_yes_does()
    {
        var (_, _, keys) = Level();
        keys.Tap(KeyCode.Escape);
        var message = Find("Level Canvas/Quit Confirmation/Box/Message").GetComponent<Label>()!.Text;
        Assert.Contains("YES closes the game", message, StringComparison.Ordinal);

        keys.Click(Find("Level Canvas/Quit Confirmation/Box/Yes"));
        // The headless services record the request, so the test can read it after the click.
        Assert.True(((Engine.Services.HeadlessApplicationServices)Engine.Services.Application.Services).QuitRequested);
    }
}
