/*
 * Checks the main menu, its quit popups and the loading label as single components, on small
 * hand-made objects instead of the real scenes. Each test starts from a fresh host, adds what it
 * needs, and usually runs a frame so that start code has happened before it calls the component.
 * Results are read from shared state such as the time scale, the recorded scene name, the wanted
 * banner and the list of opened pages. Because scene loads finish in later frames, tests that
 * start a level advance the host before they look at the scene.
 */
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Input;
using SirenRider.Engine.Services;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Menus;
using SirenRider.Gameplay.Sound;

namespace SirenRider.Gameplay.Tests.Menus;

public class MainMenuTests
{
    /// <summary>
    /// A spot that differs from the hidden position, so a test can tell whether the quit menu was
    /// moved away and later put back.
    /// </summary>
    private static readonly Vector3 MenuSpot = new(640f, 360f, 0f);

    /// <summary>
    /// Builds a menu that has already started. The panels and the position must be set before the
    /// frame at the end, because on starting the menu remembers where the quit menu stood and then
    /// moves it away. The quit panel begins inactive so that a test can see the menu switch it on.
    /// </summary>
    private static MainMenu Menu(HeadlessHost host, out GameObject quitMenu, out GameObject loading)
    {
        quitMenu = MenuFixture.Panel("Quit", active: false);
        quitMenu.Transform.Position = MenuSpot;
        loading = MenuFixture.Panel("Loading");
        var menu = new GameObject("Main menu").AddComponent<MainMenu>();
        menu.preCloseMenu = quitMenu;
        menu.loadingScreen = loading;
        host.Frame();
        return menu;
    }

    [Fact]
    public void Start_hides_the_quit_menu_far_away_but_active_and_shows_the_banner()
    {
        var host = Fresh.Host();
        var ads = MenuFixture.Ads();
        var menu = Menu(host, out var quit, out _);

        Assert.Same(menu, MainMenu.Instance);
        Assert.False(menu.isSHowed);
        Assert.Equal(MenuSpot, menu.preClosescreenPos);
        Assert.Equal(MainMenu.HiddenPosition, quit.Transform.Position);
        // Hiding is done by position, not by deactivating: the panel was made inactive, so finding
        // it active shows that the menu turned it on while keeping it out of view.
        Assert.True(quit.ActiveSelf);
        Assert.True(ads.BannerWantedVisible);
    }

    [Fact]
    public void Back_key_twice_freezes_with_the_menu_shown_then_unfreezes_with_it_gone()
    {
        var host = Fresh.Host();
        var ads = MenuFixture.Ads();
        var input = new ScriptedInput();
        Input.Source = input;
        var menu = Menu(host, out var quit, out _);

        input.Press(KeyCode.Escape);
        host.Frame();
        // Escape is released for a frame so that the second press below counts as a new one and
        // not as the first still held.
        input.Release(KeyCode.Escape);
        host.Frame();
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(menu.isSHowed);
        Assert.Equal(MenuSpot, quit.Transform.Position);
        Assert.False(ads.BannerWantedVisible);

        // This press arrives while the time scale is 0, so it also shows that the menu still reads
        // keys when the game is frozen.
        input.Press(KeyCode.Escape);
        host.Frame();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(menu.isSHowed);
        Assert.Equal(MainMenu.HiddenPosition, quit.Transform.Position);
        Assert.True(ads.BannerWantedVisible);
    }

    /// <summary>
    /// With no interstitial ready, playing asks for one to be loaded without showing it at once;
    /// with one ready, it is shown. The level loads in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, "AdMobManager LoadInterstitial called - DisplayImmediately: False")]
    [InlineData(true, "AdMobManager ShowInterstitial called")]
    public void Play_counts_the_launch_and_shows_or_requests_an_interstitial(bool ready, string adLine)
    {
        var host = Fresh.Host();
        MenuFixture.PlainScenes();
        MenuFixture.Navigation();
        var ads = MenuFixture.Ads(ready);
        var menu = Menu(host, out _, out var loading);
        using var rec = Log.Record();

        menu.Play();
        // The loading panel and the launch count must change within the call itself, before a
        // frame runs, while the scene name appears only after the load.
        Assert.True(loading.ActiveSelf);
        Assert.Equal(1, ads.LaunchCOunt);
        host.AdvanceFrames(2);

        Assert.Contains(adLine, rec.Messages);
        Assert.Equal("game", GoTo.currentScene);
    }

    [Fact]
    public void Play_without_an_ad_manager_still_loads_the_level()
    {
        var host = Fresh.Host();
        MenuFixture.PlainScenes();
        MenuFixture.Navigation();
        var menu = Menu(host, out _, out _);

        menu.Play();
        host.AdvanceFrames(2);

        // Build index 2 is the game scene among the plain scenes.
        Assert.Equal(2, SceneManager.ActiveScene.BuildIndex);
    }

    /// <summary>
    /// The answer depends on the recorded scene name. With none recorded the click does nothing, on
    /// the main menu it closes that menu and unfreezes time, and in the game it calls the level's
    /// own back action and leaves the main menu alone.
    /// </summary>
    [Fact]
    public void No_on_the_quit_menu_closes_the_menu_of_the_screen_that_shows()
    {
        var host = Fresh.Host();
        var menu = Menu(host, out _, out _);
        var levelBacks = 0;
        BackMenu.LevelBackAction = () => levelBacks++;
        var no = new GameObject("No").AddComponent<BackMenu>();

        menu.BackAction();
        no.NoClick();
        Assert.True(menu.isSHowed);
        Assert.Equal(0f, Time.TimeScale);

        GoTo.currentScene = "mainMenu";
        no.NoClick();
        Assert.False(menu.isSHowed);
        Assert.Equal(1f, Time.TimeScale);

        GoTo.currentScene = "game";
        no.NoClick();
        Assert.Equal(1, levelBacks);
        Assert.False(menu.isSHowed);
    }

    [Theory]
    [InlineData(PlatformKind.Android, true)]
    [InlineData(PlatformKind.LinuxDesktop, false)]
    [InlineData(PlatformKind.WindowsDesktop, false)]
    public void Yes_quits_and_the_store_buttons_open_https_store_pages_where_the_phone_store_opens(PlatformKind platform, bool opens)
    {
        var host = Fresh.Host();
        Application.Platform = platform;
        // The headless services keep a list of the pages asked for and a quit flag, so the test
        // can read them without opening anything.
        var services = (HeadlessApplicationServices)Application.Services;
        var menu = Menu(host, out _, out _);
        var buttons = new GameObject("Buttons").AddComponent<BackMenu>();
        var popup = new GameObject("Popup").AddComponent<PreClosePopup>();
        using var rec = Log.Record();

        menu.MoreGames();
        buttons.RateClick();
        popup.rate();
        buttons.YesClick();

        // The pages are in the order of the calls: the developer page, the page of the running
        // application's identifier, then the fixed identifier used by the popup.
        string[] pages =
        [
            "https://play.google.com/store/apps/developer?id=Siren%20Rider%20Games",
            "https://play.google.com/store/apps/details?id=" + Application.Identifier,
            "https://play.google.com/store/apps/details?id=com.sirenrider.game",
        ];
        Assert.Equal(opens ? pages : [], services.OpenedUrls);
        // Where they cannot open, one line says why, however many buttons asked.
        Assert.Equal(opens ? 0 : 1, rec.Lines.Count(l => l.Message.Contains("cannot open", StringComparison.Ordinal)));
        // Quitting works on each platform in the table, whether or not the store can be opened.
        Assert.True(services.QuitRequested);
    }

    /// <summary>
    /// The setting has to be a bare host name. One that brings its own path and query, or contains
    /// spaces, must lead to no page at all and leave an error in the log.
    /// </summary>
    [Theory]
    [InlineData("evil.example/x?y=")]
    [InlineData("")]
    [InlineData("host with spaces")]
    public void A_bad_store_host_setting_opens_nothing(string host)
    {
        var h = Fresh.Host();
        var services = (HeadlessApplicationServices)Application.Services;
        // Android is a platform where store pages do open, so an empty list here comes from the
        // host setting and not from the platform.
        Application.Platform = PlatformKind.Android;
        var menu = Menu(h, out _, out _);
        StoreLinks.StoreHost = host;
        using var rec = Log.Record();

        menu.MoreGames();

        Assert.Empty(services.OpenedUrls);
        Assert.Contains(rec.Lines, l => l.Level == LogLevelKind.Error);
    }

    [Fact]
    public void An_identifier_with_query_characters_is_escaped()
    {
        Fresh.Host();
        StoreLinks.DeveloperName = "A&B=C#D";
        // "&" becomes %26, "=" becomes %3D and "#" becomes %23. Left as they are, "&" would begin
        // a second parameter and "#" would cut the rest off as a fragment, so the store would get
        // only "A" as the name.
        Assert.Equal("https://play.google.com/store/apps/developer?id=A%26B%3DC%23D", StoreLinks.DeveloperPage());
    }

    [Fact]
    public void Resuming_from_the_exit_popup_unfreezes_closes_it_and_restores_the_effects_switch()
    {
        var host = Fresh.Host();
        var sw = new GameObject("switch").AddComponent<MusicSfx>();
        var popup = new GameObject("Popup").AddComponent<PreClosePopup>();
        popup.musicOBJ = sw;
        host.Frame();
        // Puts the effects into the temporary mute that the popup has to undo through its switch.
        // Together with the frozen time this is the state resuming starts from.
        sw.muteTMP();
        Time.TimeScale = 0f;

        popup.resumeGame();

        Assert.Equal(1f, Time.TimeScale);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.False(AppSoundManager.MuteSfx);
    }
}

/// <summary>
/// Follows the text of the loading label over game time, where the host's small steps stand for the
/// passing frames.
/// </summary>
public class LoadingLabelTests
{
    /// <summary>
    /// The object stays inactive while it is put together, so the label is already assigned when
    /// activation starts the countdown.
    /// </summary>
    private static (IntersentialLoadingScrean Screen, Label Label) Panel()
    {
        var go = new GameObject("Loading");
        go.SetActive(false);
        var label = go.AddComponent<Label>();
        var screen = go.AddComponent<IntersentialLoadingScrean>();
        screen.m_loadingMessage = label;
        go.SetActive(true);
        return (screen, label);
    }

    /// <summary>
    /// The countdown starts at 3 and shows the remaining time rounded up: after 0.5 s there are 2.5
    /// left, shown as 3. From 3 s on, one dot is added each second, so 4.2 s shows one and 6.2 s
    /// three, and at 7.2 s the cycle starts again with none.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "Loading ad in 3")]
    [InlineData(1.5f, "Loading ad in 2")]
    [InlineData(2.5f, "Loading ad in 1")]
    [InlineData(3.2f, "Loading ")]
    [InlineData(4.2f, "Loading .")]
    [InlineData(5.2f, "Loading ..")]
    [InlineData(6.2f, "Loading ...")]
    [InlineData(7.2f, "Loading ")]
    public void The_label_counts_down_then_cycles_its_dots(float seconds, string expected)
    {
        var host = Fresh.Host();
        var (_, label) = Panel();
        host.AdvanceSeconds(seconds, 0.05f);
        Assert.Equal(expected, label.Text);
    }

    [Fact]
    public void The_label_stands_still_while_time_is_frozen_and_restarts_when_shown_again()
    {
        var host = Fresh.Host();
        var (screen, label) = Panel();
        host.AdvanceSeconds(1.5f, 0.05f);
        Time.TimeScale = 0f;
        // Five more seconds would be well into the dots if the label counted real time; with a
        // time scale of 0 it must still show 2.
        host.AdvanceSeconds(5f, 0.05f);
        Assert.Equal("Loading ad in 2", label.Text);

        Time.TimeScale = 1f;
        screen.GameObject.SetActive(false);
        screen.GameObject.SetActive(true);
        // Showing the panel again puts the full 3 seconds back at once, with no frame in between.
        Assert.Equal(3f, screen.m_time);
    }
}
