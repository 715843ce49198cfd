/*
 * Drives house interstitials and banners in a headless engine and checks the order of their
 * events, the objects on screen and the game time scale. A test makes an ad with Client, lets
 * Watch record its events in notices, calls LoadAd, and runs a frame because the result arrives on
 * a later one. It then calls Show and finds the created objects by name. Tests that need pictures
 * first start analytics and a Zoro_Manager fed by the loopback server. The last test puts
 * AdMob_Manager on top, through the static AdService.Client.
 */
using SirenRider.Engine;
using SirenRider.Engine.Services;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Ads;
using SirenRider.Services;

namespace SirenRider.Ads.Tests;

public sealed class HouseAdsTests : IDisposable
{
    private readonly AdsWorld world = new();
    /// <summary>
    /// Filled in the order the events fire. xUnit makes a new instance of the class for each test,
    /// so it starts empty.
    /// </summary>
    private readonly List<string> notices = [];

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Has to wrap the ad before LoadAd, or early events would be missed. It returns the same ad
    /// with its own type, so the call can be chained and Show or IsLoaded stay available.
    /// </summary>
    private T Watch<T>(T ad) where T : IAdView
    {
        ad.OnAdLoaded += () => notices.Add("loaded");
        ad.OnAdFailedToLoad += m => notices.Add("failed: " + m);
        ad.OnAdOpening += () => notices.Add("opening");
        ad.OnAdClosed += () => notices.Add("closed");
        ad.OnAdLeavingApplication += () => notices.Add("leaving");
        return ad;
    }

    /// <summary>
    /// The default link gives an ad something to show without any catalogue; an empty link takes
    /// that away. The default watchdog of 30 seconds is longer than the time these tests advance
    /// with an ad open.
    /// </summary>
    private static HouseAdsClient Client(string link = "https://makers.example/games", float watchdog = 30f) =>
        new(new HouseAdsOptions { FallbackLink = link, InterstitialWatchdogSeconds = watchdog });

    private static GameObject? Find(string name) => GameObject.Find(name);

    /// <summary>
    /// The cast holds only while the headless services are installed; with others it throws.
    /// </summary>
    private static List<string> Opened => ((HeadlessApplicationServices)Application.Services).OpenedUrls;

    [Fact]
    public void Without_an_image_or_a_fallback_link_loading_fails_with_a_message_on_a_later_frame()
    {
        var ad = Watch(Client(link: "").CreateInterstitial("unit"));
        ad.LoadAd(new AdRequest.Builder().Build());
        // LoadAd must not raise an event inside the call itself, even when it already has nothing
        // to show.
        Assert.Empty(notices);

        world.Host.Frame();

        Assert.Equal(["failed: " + HouseAdsClient.NothingToShow], notices);
        Assert.False(ad.IsLoaded());
    }

    [Fact]
    public void An_interstitial_covers_the_screen_once_holds_game_time_and_closes_with_its_button()
    {
        var ad = Watch(Client().CreateInterstitial("unit"));
        ad.LoadAd(new AdRequest.Builder().Build());
        world.Host.Frame();
        Assert.True(ad.IsLoaded());

        // The second call must do nothing: the list below holds a single "opening".
        ad.Show();
        ad.Show();
        world.Host.AdvanceFrames(3);

        var root = Find("House Interstitial")!;
        Assert.NotNull(root.GetComponent<Canvas>());
        Assert.NotNull(root.Transform.Find("Creative")!.GameObject.GetComponent<Image>()!.Sprite);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(["loaded", "opening"], notices);

        // Stands for game code that changes the speed while the ad is open. After closing, 0.5 has
        // to remain rather than the 1 from before the ad.
        Time.TimeScale = 0.5f;
        world.Host.Frame();
        root.Transform.Find("Close")!.GameObject.GetComponent<Button>()!.Click();
        world.Host.Frame();

        Assert.Equal(["loaded", "opening", "closed"], notices);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Null(Find("House Interstitial"));
        // One load allows one showing, so another Show without a new LoadAd adds no notice and the
        // count stays at three.
        ad.Show();
        Assert.Equal(3, notices.Count);
    }

    [Fact]
    public void A_click_opens_the_link_leaves_and_closes()
    {
        var ad = Watch(Client().CreateInterstitial("unit"));
        ad.LoadAd(new AdRequest.Builder().Build());
        world.Host.Frame();
        ad.Show();

        // No frame is run after the click, so opening the link, both events and the restored time
        // scale must all happen within it.
        Find("House Interstitial")!.Transform.Find("Creative")!.GameObject.GetComponent<Button>()!.Click();

        Assert.Equal(["https://makers.example/games"], Opened);
        Assert.Equal(["loaded", "opening", "leaving", "closed"], notices);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_watchdog_closes_an_interstitial_whose_close_never_comes()
    {
        var ad = Watch(Client(watchdog: 2f).CreateInterstitial("unit"));
        ad.LoadAd(new AdRequest.Builder().Build());
        world.Host.Frame();
        ad.Show();

        // The ad is still open at 1.9 seconds and must be closed by 2.1. Game time is held at zero
        // meanwhile, so the watchdog cannot count scaled time.
        world.Host.AdvanceSeconds(1.9f);
        Assert.DoesNotContain("closed", notices);
        world.Host.AdvanceSeconds(0.2f);

        Assert.Contains("closed", notices);
        Assert.Equal(1f, Time.TimeScale);
        // The forced close leaves exactly one warning in the log; no other warning is allowed in
        // this run.
        Assert.Single(world.Log.Lines, l => l.Level == LogLevelKind.Warning);
    }

    [Fact]
    public void Cross_promotion_images_are_used_when_ready_and_links_that_are_not_web_links_are_passed_over()
    {
        world.AddAnalytics();
        world.Serve(new Advert("1a", "com.riverover.alpha"), new Advert("1b", "com.riverover.bravo"));
        var zoro = world.AddZoro();
        // The pictures download in the background, and the ad can only use those that have arrived
        // by the time it loads.
        Assert.True(world.RunUntil(() => zoro.advertTextures.Count == 2));
        // Spoils the link of the first advert in turn. There is no fallback link either, so the ad
        // has to move on to an advert whose link is a web address.
        zoro.GetAdData(0, 1, 0)!.adUrl = "javascript:alert(1)";

        var ad = Watch(Client(link: "").CreateInterstitial("unit"));
        ad.LoadAd(new AdRequest.Builder().Build());
        world.Host.Frame();
        ad.Show();
        var creative = Find("House Interstitial")!.Transform.Find("Creative")!;
        Assert.Null(creative.Find("Caption"));
        creative.GameObject.GetComponent<Button>()!.Click();

        var opened = Assert.Single(Opened);
        // The expected text stops before the game's name, so either package passes; what counts is
        // that a single store link was opened.
        Assert.StartsWith("https://store.example/details?id=com.riverover.", opened, StringComparison.Ordinal);
    }

    [Fact]
    public void A_banner_is_a_strip_at_its_position_that_shows_and_hides()
    {
        var banner = Watch(Client().CreateBanner("unit", AdSize.SmartBanner, AdPosition.Top));
        banner.LoadAd(new AdRequest.Builder().Build());
        world.Host.Frame();

        banner.Show();
        var strip = Find("House Banner")!.Transform.Find("Strip")!.GameObject.GetComponent<RectTransform>()!;
        // Both anchors have y = 1 and x runs from 0 to 1, so the strip spans the full width along
        // the top edge.
        Assert.Equal((0f, 1f, 1f, 1f), (strip.AnchorMin.X, strip.AnchorMin.Y, strip.AnchorMax.X, strip.AnchorMax.Y));
        // Unlike an interstitial, a hidden banner can be shown again without another LoadAd, and
        // each change raises its event.
        banner.Hide();
        Assert.Null(Find("House Banner"));
        banner.Show();

        Assert.Equal(["loaded", "opening", "closed", "opening"], notices);
    }

    [Fact]
    public void A_banner_on_screen_takes_the_advert_in_turn_when_the_screen_changes()
    {
        world.AddAnalytics();
        world.Serve(new Advert("1a", "com.riverover.alpha"), new Advert("1b", "com.riverover.bravo"), new Advert("1c", "com.riverover.charlie"));
        var zoro = world.AddZoro();
        Assert.True(world.RunUntil(() => zoro.advertTextures.Count == 3));
        var banner = Watch(Client(link: "").CreateBanner("unit", AdSize.SmartBanner, AdPosition.Bottom));
        banner.LoadAd(new AdRequest.Builder().Build());
        world.Host.Frame();
        banner.Show();
        // The component is kept across the refresh, so the later checks prove that the picture
        // changed in place and the banner was not rebuilt.
        var picture = Find("House Banner")!.Transform.Find("Strip")!.Find("Creative")!.GameObject.GetComponent<Image>()!;
        var before = picture.Sprite!.Texture;
        // The banner shows the advert at offset 1, so the comparison after the refresh must ask
        // for the same offset.
        Assert.Same(Zoro_Manager.GetAdTexture(0, 1, 1), before);

        // Rotates the slot by one. With three different adverts, the next picture is sure to be
        // another texture.
        Zoro_Manager.RefreshBanners(0, 1, true, null);

        Assert.NotSame(before, picture.Sprite!.Texture);
        Assert.Same(Zoro_Manager.GetAdTexture(0, 1, 1), picture.Sprite!.Texture);
        Assert.Equal(["loaded", "opening"], notices);

        // A destroyed banner no longer follows the rotation.
        banner.Destroy();
        Zoro_Manager.RefreshBanners(0, 1, true, null);
        world.Host.Frame();
        Assert.Null(Find("House Banner"));
    }

    [Fact]
    public void With_the_ad_manager_the_wait_screen_and_the_interstitial_leave_the_game_running_afterwards()
    {
        // The client is static and would leak into other tests, so it is put back in the finally
        // block even when an assertion fails.
        var previous = AdService.Client;
        AdService.Client = Client();
        try
        {
            var wait = new GameObject("Wait");
            wait.SetActive(false);
            var go = new GameObject("Ads");
            // The object stays inactive while the component is added and its fields are set, so
            // the component starts only after IntLoadOnStart and the wait screen are in place.
            go.SetActive(false);
            var m = go.AddComponent<AdMob_Manager>();
            m.InterstitialWaitScreen = wait;
            m.IntLoadOnStart = true;
            go.SetActive(true);
            world.Host.Frame();
            Assert.True(m.IntIsReady);
            Assert.True(m.BannerIsVisible);

            m.ShowInterstitial(true);
            // Leaves time for the wait screen to pass before the interstitial is expected; the
            // banner must give way while it is up.
            world.Host.AdvanceSeconds(1.5f);
            Assert.True(m.IntIsVisible);
            Assert.False(m.BannerIsVisible);
            Assert.Equal(0f, Time.TimeScale);
            Find("House Interstitial")!.Transform.Find("Close")!.GameObject.GetComponent<Button>()!.Click();
            world.Host.Frame();

            // The wait screen and the interstitial both come before this point, so a pause left
            // over from either would show here as a scale other than 1.
            Assert.Equal(1f, Time.TimeScale);
            Assert.False(m.IntIsVisible);
            Assert.True(m.BannerIsVisible);
            Assert.False(wait.ActiveSelf);
        }
        finally
        {
            AdService.Client = previous;
        }
    }
}
