/*
 * Checks the idle count that takes the main menu to an attract scene after 30 seconds without
 * input. xUnit makes a new instance for each test case, so the constructor builds the host, menu
 * and timer anew each time. Tests change the scripted input or open something over the menu,
 * advance the clock, and ask InAttract which scene is active. Two tables of actions feed the
 * theories: Touches for what restarts the count, Holds for what stops it.
 */
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Input;
using SirenRider.Gameplay.Menus;

namespace SirenRider.Gameplay.Tests.Menus;

public sealed class AttractModeTimerTests
{
    private const int AttractIndex = 110;

    private readonly HeadlessHost host;
    private readonly ScriptedInput input = new();
    private readonly MainMenu menu;
    private readonly GameObject levels;
    private readonly AttractModeTimer timer;

    /// <summary>A main menu with a level panel and the idle watch, over plain scenes and a plain attract scene.</summary>
    public AttractModeTimerTests()
    {
        host = Fresh.Host();
        MenuFixture.PlainScenes();
        SceneManager.Register(AttractIndex, "attract", _ => { });
        MenuFixture.Navigation();
        Input.Source = input;
        var quit = MenuFixture.Panel("Quit", active: false);
        levels = MenuFixture.Panel("Level Selection");
        var root = new GameObject("Main Menu");
        menu = root.AddComponent<MainMenu>();
        menu.preCloseMenu = quit;
        timer = root.AddComponent<AttractModeTimer>();
        timer.attractScene = AttractIndex;
        timer.menu = menu;
        timer.panels = [levels];
        host.Frame();
    }

    /// <summary>
    /// Each call runs one more frame, so it adds a little idle time as well as reading the scene.
    /// </summary>
    private bool InAttract()
    {
        // The load asked for in one frame is swapped in at the start of the next.
        host.Frame();
        return SceneManager.ActiveScene.BuildIndex == AttractIndex;
    }

    [Theory]
    [InlineData(29f, false)]
    [InlineData(30.1f, true)]
    public void Thirty_seconds_without_input_load_the_attract_scene(float idle, bool expected)
    {
        host.AdvanceSeconds(idle);
        Assert.Equal(expected, InAttract());
    }

    /// <summary>
    /// The actions set a lasting state, not a single event, so the test has to release the controls
    /// afterwards.
    /// </summary>
    public static TheoryData<string, Action<InputFrame>> Touches => new()
    {
        { "a key", f => f.SetKey(KeyCode.Space, true) },
        { "a pad button", f => f.SetKey(KeyCode.GamepadA, true) },
        { "a click", f => f.SetMouseButton(0, true) },
        { "a mouse move", f => f.MousePosition = new Vector2(200f, 100f) },
        { "a stick push", f => f.LeftStick = new Vector2(0.6f, 0f) },
        { "a trigger pull", f => f.RightTrigger = 0.8f },
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void Any_input_at_20_seconds_starts_the_count_again(string what, Action<InputFrame> touch)
    {
        host.AdvanceSeconds(20f);
        touch(input.State);
        host.AdvanceFrames(2);
        // All controls are released whichever one was used, since a held one could keep restarting
        // the count. The mouse stays where it was moved: only movement counts, so a still pointer
        // is idle.
        input.State.SetKey(KeyCode.Space, false);
        input.State.SetKey(KeyCode.GamepadA, false);
        input.State.SetMouseButton(0, false);
        input.State.LeftStick = Vector2.Zero;
        input.State.RightTrigger = 0f;

        // 20 + 11 seconds is past 30, so the scene would have loaded had the touch not restarted
        // the count. A further 20 seconds makes 31 since the touch, and then it must load.
        host.AdvanceSeconds(11f);
        Assert.False(InAttract(), what + " did not restart the count");
        host.AdvanceSeconds(20f);
        Assert.True(InAttract(), "the count did not run again after " + what);
    }

    [Fact]
    public void A_trigger_resting_half_pulled_does_not_keep_the_menu_awake()
    {
        // Some pads report their triggers half-way until first touched; the host turns that into a held key.
        input.State.RightTrigger = 0.5f;
        input.State.SetKey(KeyCode.GamepadRightTrigger, true);
        // Both values stay set for the whole wait, so neither the half pull nor its held key
        // counts as input, whereas the pull to 0.8 in Touches does.
        host.AdvanceSeconds(30.1f);
        Assert.True(InAttract());
    }

    /// <summary>
    /// The table is static while the menu and panels belong to one test, so each action is given
    /// the test instance. BackAction appears twice because it opens the quit panel on one call and
    /// closes it on the next.
    /// </summary>
    public static TheoryData<string, Action<AttractModeTimerTests>, Action<AttractModeTimerTests>> Holds => new()
    {
        { "level selection", t => t.levels.SetActive(true), t => t.levels.SetActive(false) },
        { "quit confirmation", t => t.menu.BackAction(), t => t.menu.BackAction() },
        { "interstitial", t => MenuFixture.Ads().IntIsVisible = true, _ => Gameplay.Ads.AdMob_Manager.Instance!.IntIsVisible = false },
        { "paused application", _ => EngineLoop.NotifyApplicationPause(true), _ => EngineLoop.NotifyApplicationPause(false) },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void An_open_panel_holds_the_count_until_it_closes(string what, Action<AttractModeTimerTests> open, Action<AttractModeTimerTests> close)
    {
        host.AdvanceSeconds(10f);
        open(this);
        host.AdvanceSeconds(60f);
        Assert.False(InAttract(), "the attract mode started over the " + what);

        close(this);
        // The 10 seconds before the panel opened are dropped too: 10 + 29 would pass 30, yet
        // nothing may load. Another 1.2 seconds brings the count since closing to just over 30.
        host.AdvanceSeconds(29f);
        Assert.False(InAttract(), "the time under the " + what + " counted as idle");
        host.AdvanceSeconds(1.2f);
        Assert.True(InAttract());
    }

    [Fact]
    public void Without_an_attract_scene_in_the_build_the_menu_stays_and_says_so_once()
    {
        // The fixture's own timer is switched off, or it would load its valid scene after 30
        // seconds and spoil the result for the second timer, whose index 999 is not registered.
        timer.Enabled = false;
        using var rec = Log.Record();
        var other = new GameObject("Other").AddComponent<AttractModeTimer>();
        other.attractScene = 999;
        host.AdvanceSeconds(40f);

        // The wait runs ten seconds past the limit, so a warning repeated on each frame would show
        // up as more than one line.
        Assert.Single(rec.Lines, l => l.Level == LogLevelKind.Warning && l.Message.Contains("attract scene 999", StringComparison.Ordinal));
        Assert.False(other.Launched);
        Assert.False(InAttract());
    }
}
