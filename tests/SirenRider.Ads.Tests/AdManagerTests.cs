/*
 * Tests AdMob_Manager against a scripted ads client, so each test decides when an advert loads,
 * fails, opens or closes. A typical test builds a manager with Manager, calls it, raises the
 * advert's answers by hand, moves time on through the host, and then checks the manager's flags,
 * the adverts it created and the recorded log. The ads client, the analytics client and the time
 * scale are static state shared with the engine, so the constructor puts its own clients in place
 * before any manager exists.
 */
using SirenRider.Ads.Tests.Support;
using SirenRider.Engine;
using SirenRider.Engine.Services;
using SirenRider.Gameplay.Ads;

namespace SirenRider.Ads.Tests;

/// <summary>
/// xUnit makes a new instance for each test case and disposes it afterwards, so the fields,
/// constructor and Dispose run around every case.
/// </summary>
public sealed class AdManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ScriptedAdsClient ads = new();
    private readonly LogRecorder log = Log.Record();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the client from before the
    /// swap and Dispose can put it back.
    /// </summary>
    private readonly IAdsClient previous = AdService.Client;

    public AdManagerTests()
    {
        // A new client for each case, whose queue Events reads.
        AnalyticsClient.Shared = new AnalyticsClient();
        AdService.Client = ads;
        new GameObject("Analytics").AddComponent<GoogleAnalytics>();
    }

    public void Dispose()
    {
        AdService.Client = previous;
        log.Dispose();
    }

    /// <summary>
    /// Adds and configures the manager while its object is inactive, so that the settings are in
    /// place when activation starts it. Debug lines are on because many tests check them, and no
    /// banner loads at start, so a test's first banner is the one it asked for. The configure
    /// action runs last and can override these settings.
    /// </summary>
    private static AdMob_Manager Manager(Action<AdMob_Manager>? configure = null)
    {
        var go = new GameObject("Ads");
        go.SetActive(false);
        var m = go.AddComponent<AdMob_Manager>();
        m.DebugLogging = true;
        m.BannerLoadOnStart = false;
        configure?.Invoke(m);
        go.SetActive(true);
        return m;
    }

    /// <summary>
    /// Picks the queued hits whose action field "ea" equals the given action and returns their
    /// label field "el", in queue order.
    /// </summary>
    private List<string> Events(string action) =>
        [.. AnalyticsClient.Shared.PeekQueued().Where(p => AdsWorld.Field(p, "ea") == action).Select(p => AdsWorld.Field(p, "el"))];

    [Fact]
    public void Showing_with_nothing_loaded_requests_one_and_shows_it_on_arrival_without_a_wait_screen()
    {
        // The wait screen is set, yet nothing is loaded to show, so the time scale must still be 1
        // at the end.
        var m = Manager(x => x.InterstitialWaitScreen = new GameObject("Wait"));

        m.ShowInterstitial(true);
        // The second call comes while the first request is pending: it logs the refusal and
        // creates no second advert.
        m.ShowInterstitial(true);

        var ad = Assert.Single(ads.Interstitials);
        Assert.True(m.IntIsLoading);
        Assert.True(m.IntWantedVisible);
        Assert.Equal(["SIMULATOR"], ad.Request!.TestDevices);
        Assert.False(ad.Request.TagForChildDirectedTreatment);

        ad.Loaded();

        Assert.Equal(1, ad.Shows);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Contains("AdMobManager LoadInterstitial failed - Already loading!", log.Messages);
    }

    [Fact]
    public void Refused_actions_name_the_action_and_the_reason()
    {
        var m = Manager();
        // After this request is answered the interstitial is ready, so the next load is refused as
        // ready, not as loading.
        m.LoadInterstitial(false, false);
        ads.Interstitials[0].Loaded();
        m.LoadInterstitial(false, false);
        m.LoadBanner(AdSize.SmartBanner, AdPosition.Top, false);
        // The first banner never gets its answer, so both this repeat and the different size and
        // position after it are refused.
        m.LoadBanner(AdSize.SmartBanner, AdPosition.Top, false);
        m.LoadBanner(AdSize.Banner, AdPosition.Bottom, false);

        Assert.Contains("AdMobManager LoadInterstitial failed - Already ready!", log.Messages);
        Assert.Contains("AdMobManager LoadBanner called for SMART_BANNER - DisplayImmediately: False", log.Messages);
        Assert.Contains("AdMobManager LoadBanner failed - Already loading!", log.Messages);
        // One object of each kind shows that the refused calls never reached the ads client.
        Assert.Single(ads.Interstitials);
        Assert.Single(ads.Banners);
    }

    /// <summary>
    /// Each row holds a name for the case, a change to the manager's settings, and the one line
    /// that must be logged even with debug logging off.
    /// </summary>
    public static TheoryData<string, Action<AdMob_Manager>, string> ForcedLines() => new()
    {
        { "disabled", x => x.EnableAdMob = false, "AdMobManager AdMob is NOT enabled! No adverts will be triggered!" },
        { "test mode", x => x.EnableTestMode = true, "AdMobManager This build has admob set to debug mode! Remember to disable before release!" },
        { "wait screen without its object", x => x.IntLoadOnStart = true, "AdMobManager Wait screen was enabled but no gameobject was set! Interstitial will not be delayed.." },
    };

    [Theory]
    [MemberData(nameof(ForcedLines))]
    public void Debug_lines_are_silent_unless_asked_for_but_each_forced_one_always_shows(string what, Action<AdMob_Manager> configure, string forced)
    {
        // The name only tells the cases apart in the test results.
        _ = what;
        var m = Manager(x =>
        {
            x.DebugLogging = false;
            configure(x);
        });
        // A row that loads an interstitial at start has one waiting here; answering it lets the
        // show below meet a loaded advert. Rows without a request skip this.
        if (ads.Interstitials.Count > 0)
        {
            ads.Interstitials[0].Loaded();
        }
        m.ShowInterstitial(true);
        m.LoadBanner(AdSize.SmartBanner, AdPosition.Top, false);
        m.ShowBanner();

        // The calls above write their debug lines only when asked for; the forced line shows anyway.
        Assert.Equal([forced], log.Messages);
    }

    [Fact]
    public void Test_mode_asks_for_test_adverts()
    {
        // IntLoadOnStart makes the manager request an interstitial by itself, so the list has an
        // entry without a load call.
        Manager(x =>
        {
            x.EnableTestMode = true;
            x.IntLoadOnStart = true;
        });
        ads.Interstitials[0].Loaded();
        AdMob_Manager.Instance!.ShowInterstitial(false);

        Assert.Equal(["SIMULATOR"], ads.Interstitials[0].Request!.TestDevices);
        Assert.Equal(1, ads.Interstitials[0].Shows);
    }

    [Fact]
    public void A_disabled_manager_does_nothing()
    {
        var m = Manager(x => x.EnableAdMob = false);
        m.ShowInterstitial(true);
        m.ShowBanner();

        Assert.Empty(ads.Interstitials);
        Assert.Empty(ads.Banners);
        // Debug logging is on here, so the exact list also shows that the refused calls add no
        // lines of their own.
        Assert.Equal(["AdMobManager AdMob is NOT enabled! No adverts will be triggered!"], log.Messages);
    }

    [Fact]
    public void Nested_overlays_keep_the_banner_hidden_until_the_last_one_closes()
    {
        var m = Manager();
        // With no banner loaded, this requests one and remembers that it is wanted, so it is shown
        // on arrival.
        m.ShowBanner();
        var banner = ads.Banners.Single();
        banner.Loaded();
        Assert.Equal(1, banner.Shows);

        // Each hide with true adds an overlay and each show takes one away: the depth goes 2, then
        // 1 with the banner still hidden, then 0, where the wanted state from before the overlays
        // returns. The banner's show count therefore goes from 1 to 2 only at the last call.
        m.HideBanner(true);
        m.HideBanner(true);
        m.ShowBanner();
        Assert.False(m.BannerWantedVisible);
        Assert.Equal(1, banner.Shows);

        m.ShowBanner();
        Assert.True(m.BannerWantedVisible);
        Assert.Equal(2, banner.Shows);
        Assert.Contains("AdMobManager Banner wanted set to prev state: True", log.Messages);
    }

    [Fact]
    public void An_interstitial_hides_the_banner_while_open_and_its_close_restores_it()
    {
        var m = Manager(x => x.IntAutoReload = true);
        m.ShowBanner();
        ads.Banners[0].Loaded();
        m.LoadInterstitial(false, false);
        var ad = ads.Interstitials[0];
        ad.Loaded();
        // Opening counts as one overlay over the banner, and Closed takes it away again.
        ad.Opening();
        Assert.False(m.IntIsReady);
        Assert.True(m.IntIsVisible);
        Assert.Equal(1, m.BannerOverlayDepth);
        Assert.False(m.BannerWantedVisible);

        ad.Leaving();
        ad.Closed();

        Assert.True(m.BannerWantedVisible);
        Assert.Equal(0, m.BannerOverlayDepth);
        // The second interstitial is the one IntAutoReload requested.
        Assert.Equal(2, ads.Interstitials.Count);
        Assert.Equal(["CLIENT_ID"], Events("Interstitial Clicked"));
    }

    [Fact]
    public void The_wait_screen_freezes_the_game_and_restores_the_exact_time_scale_when_the_advert_never_opens()
    {
        var wait = new GameObject("Wait");
        wait.SetActive(false);
        var m = Manager(x =>
        {
            x.InterstitialWaitScreen = wait;
            x.InterstitialWaitTime = 1f;
        });
        m.LoadInterstitial(false, false);
        ads.Interstitials[0].Loaded();
        // An unusual scale shows that the earlier value is restored, and not simply 1.
        Time.TimeScale = 0.75f;

        m.ShowInterstitial(true);
        // A repeated show during the wait must neither show the advert twice nor remember the
        // frozen scale of 0 as the one to restore.
        m.ShowInterstitial(true);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(wait.ActiveSelf);
        // The wait has to run on real time, as game time stands still. The advert is shown by 1.1
        // seconds; as it never opens, the game is still frozen at 4.2 seconds and released by 4.5.
        host.AdvanceSeconds(1.1f);
        Assert.Equal(1, ads.Interstitials[0].Shows);
        host.AdvanceSeconds(3.1f);
        Assert.Equal(0f, Time.TimeScale);
        host.AdvanceSeconds(0.3f);

        Assert.Equal(0.75f, Time.TimeScale);
        Assert.False(wait.ActiveSelf);
        Assert.False(m.IntWantedVisible);
    }

    [Fact]
    public void The_wait_screen_ends_soon_after_the_advert_opens()
    {
        var wait = new GameObject("Wait");
        var m = Manager(x => x.InterstitialWaitScreen = wait);
        m.LoadInterstitial(false, false);
        ads.Interstitials[0].Loaded();

        m.ShowInterstitial(true);
        host.AdvanceSeconds(1.05f);
        ads.Interstitials[0].Opening();
        // Once the advert has opened, 0.4 seconds are enough to end the wait, against more than
        // three when it never opens.
        host.AdvanceSeconds(0.4f);

        Assert.Equal(1f, Time.TimeScale);
        Assert.False(wait.ActiveSelf);
    }

    [Fact]
    public void An_advert_closed_at_once_with_the_next_one_already_loaded_does_not_keep_the_game_frozen()
    {
        var wait = new GameObject("Wait");
        var m = Manager(x =>
        {
            x.InterstitialWaitScreen = wait;
            x.IntAutoReload = true;
        });
        m.LoadInterstitial(false, false);
        ads.Interstitials[0].Loaded();

        m.ShowInterstitial(true);
        host.AdvanceSeconds(1.05f);
        // Opened and closed within the short wait after the show; the next advert arrives straight away.
        ads.Interstitials[0].Opening();
        ads.Interstitials[0].Closed();
        // The last advert in the list is the automatically requested one. Its arrival makes the
        // manager ready again, so readiness alone must not be taken as a sign that the shown
        // advert has yet to open.
        ads.Interstitials[^1].Loaded();
        Assert.True(m.IntIsReady);
        host.AdvanceSeconds(0.4f);

        Assert.Equal(1f, Time.TimeScale);
        Assert.False(wait.ActiveSelf);
    }

    [Fact]
    public void A_failed_banner_is_reported_and_loaded_again_five_seconds_of_game_time_later()
    {
        var m = Manager();
        m.LoadBanner(AdSize.SmartBanner, AdPosition.Bottom, true);
        ads.Banners[0].Failed("no fill");
        // The manager still counts as loading between the failure and the retry.
        Assert.True(m.BannerIsLoading);
        Assert.Equal(["Error: no fill"], Events("Banner Load Failure"));

        // Six seconds with game time stopped must not trigger the retry; only the 5.1 seconds at
        // normal speed do.
        Time.TimeScale = 0f;
        host.AdvanceSeconds(6f);
        Assert.Single(ads.Banners);
        Time.TimeScale = 1f;
        host.AdvanceSeconds(5.1f);

        Assert.Contains("AdMobManager Retrying banner load!", log.Messages);
        Assert.Equal(2, ads.Banners.Count);
        Assert.True(ads.Banners[0].Destroyed);
        // The retry keeps the size and position, and also the wish to display at once, as the show
        // after loading proves.
        Assert.Equal((AdSize.SmartBanner, AdPosition.Bottom), (ads.Banners[1].Size, ads.Banners[1].Position));
        ads.Banners[1].Loaded();
        Assert.Equal(1, ads.Banners[1].Shows);
    }

    [Fact]
    public void Loading_the_remembered_size_at_a_new_position_replaces_the_banner_there()
    {
        var m = Manager();
        m.LoadBanner(AdSize.SmartBanner, AdPosition.Top, true);
        ads.Banners[0].Loaded();

        // The size is the same, so the new position alone must be enough to replace the loaded
        // banner.
        m.LoadBanner(AdSize.SmartBanner, AdPosition.Bottom, true);

        Assert.True(ads.Banners[0].Destroyed);
        Assert.Equal(AdPosition.Bottom, ads.Banners[1].Position);
        Assert.Equal(AdPosition.Bottom, m.BannerInMemoryLayout);
    }

    [Fact]
    public void A_duplicate_manager_removes_itself()
    {
        var first = Manager();
        var second = Manager();
        // Removal is checked after a frame has run, which gives it time to take effect.
        host.Frame();

        Assert.Same(first, AdMob_Manager.Instance);
        Assert.True(second.IsDestroyed);
        Assert.Contains("AdMobManager You have duplicate AdMob_Manager scripts in your scene! Admob might not work as expected!", log.Messages);
    }

    [Fact]
    public void Check_lists_of_another_length_are_applied_as_far_as_they_reach()
    {
        var items = new ActionStateItems([new(true, "x"), new(true, "y")]);
        // One value for two items: the first becomes false, the second keeps its true, and the
        // mismatch is logged instead of thrown.
        items.UpdateItems([false]);

        Assert.Equal([false, true], items.items.Select(i => i.State));
        Assert.Contains("Invalid inItem count!", log.Messages);
    }
}
