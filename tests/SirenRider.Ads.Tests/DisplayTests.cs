/*
 * Checks what the player sees and what is reported when advert handlers show, change and open
 * adverts. Tests build handlers first and then call Running, which serves three adverts and steps
 * the engine until their textures are loaded and the handlers have had frames to react. The
 * manager, its settings and the opened links are reached through static or shared state, so each
 * test works in its own AdsWorld, disposed afterwards.
 */
using SirenRider.Content.Scenes;
using SirenRider.Content.Ui;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.Services;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Ads;

namespace SirenRider.Ads.Tests;

public sealed class DisplayTests : IDisposable
{
    private static readonly Advert[] Games =
    [
        new("1a", "com.riverover.alpha"),
        new("1b", "com.riverover.bravo"),
        new("1c", "com.riverover.charlie"),
    ];

    private readonly AdsWorld world = new();

    public void Dispose() => world.Dispose();

    private Zoro_Handler Handler(int offset)
    {
        var go = new GameObject("Advert " + offset);
        // The object stays inactive while it is put together, so adOffset is set before activation
        // lets the handler start. Activating first would let it start with the default offset.
        go.SetActive(false);
        go.AddComponent<Image>();
        var handler = go.AddComponent<Zoro_Handler>();
        handler.adOffset = offset;
        go.SetActive(true);
        return handler;
    }

    private Zoro_Manager Running()
    {
        world.AddAnalytics();
        world.Serve(Games);
        var zoro = world.AddZoro();
        Assert.True(world.RunUntil(() => zoro.advertTextures.Count == 3));
        // Loaded textures alone do not mean a handler has switched to them; these frames let
        // handlers pick up their adverts before a test looks.
        world.Host.AdvanceFrames(2);
        return zoro;
    }

    /// <summary>
    /// Filters event hits by their "ec" field and joins "ea" and "el" with a bar, so one string
    /// comparison covers both fields.
    /// </summary>
    private List<string> Reports(string category) =>
        [.. world.Hits("event").Where(h => AdsWorld.Field(h, "ec") == category)
            .Select(h => AdsWorld.Field(h, "ea") + " | " + AdsWorld.Field(h, "el"))];

    [Fact]
    public void A_handler_is_transparent_until_its_advert_is_ready_then_shows_it_and_reports_one_view()
    {
        var main = Handler(0);
        var back = Handler(1);
        Assert.Equal(0f, main.selfImage!.Color.A);
        Assert.NotNull(main.selfButton);

        Running();

        Assert.True(main.isTextureAssigned);
        Assert.Equal(Color.White, main.selfImage.Color);
        Assert.NotNull(main.selfImage.Sprite);
        Assert.NotEqual(main.activePackageName, back.activePackageName);
        var views = Reports("Zoro Views");
        // Three adverts are loaded but only two handlers exist, so two views shows that loading an
        // advert does not count as viewing it.
        Assert.Equal(2, views.Count);
        Assert.Contains(Application.Identifier + " (main) | " + main.activePackageName, views);
        Assert.Contains(Application.Identifier + " (backscreen) | " + back.activePackageName, views);
    }

    [Fact]
    public void A_more_games_card_stays_out_of_sight_until_its_catalogue_advert_shows()
    {
        var canvas = MenuUi.Canvas("Canvas");
        var handler = MenuPanels.MoreGamesCard(canvas, "Card", MenuUi.TopRight, System.Numerics.Vector2.Zero, 336f, 0);
        var card = handler.Transform.Parent!.GameObject;
        world.Host.AdvanceFrames(3);
        // Checked before any catalogue is served. The whole card is searched, not just the
        // handler's image, so a visible frame or label would fail here too.
        Assert.DoesNotContain(card.GetComponentsInChildren<Graphic>(), g => g.Enabled);

        Running();

        Assert.True(handler.isTextureAssigned);
        Assert.All(card.GetComponentsInChildren<Graphic>(), g => Assert.True(g.Enabled));
        Assert.NotNull(handler.selfImage!.Sprite);
    }

    [Fact]
    public void An_image_notice_keeps_the_shown_advert_and_a_forced_change_takes_the_next()
    {
        var main = Handler(0);
        Running();
        var first = main.activePackageName;

        // Tells handlers that images changed without asking for a new advert; after ten frames the
        // package name must be the same.
        Zoro_Manager.Instance!.RefreshActiveAdSlots();
        world.Host.AdvanceFrames(10);
        Assert.Equal(first, main.activePackageName);

        Zoro_Manager.RefreshBanners(0, 1, true, null);
        world.Host.AdvanceFrames(10);
        Assert.NotEqual(first, main.activePackageName);
        // One view for the first advert and one for the forced change. A third would mean the
        // image notice had been counted as a view.
        Assert.Equal(2, Reports("Zoro Views").Count);
    }

    [Fact]
    public void A_click_reports_and_opens_the_link_and_switched_off_reports_change_nothing_else()
    {
        var main = Handler(0);
        var zoro = Running();
        // The first click happens with reporting off and the second with it on: two opened links
        // but a single click report, so the switch affects only the report.
        zoro.logAdClicks = false;
        main.selfButton!.Click();
        zoro.logAdClicks = true;
        main.selfButton.Click();

        var opened = ((HeadlessApplicationServices)Application.Services).OpenedUrls;
        Assert.Equal(2, opened.Count);
        // Only the start is compared, so whatever follows the package name in the link does not
        // matter to this test.
        Assert.StartsWith("https://store.example/details?id=" + main.activePackageName, opened[0], StringComparison.Ordinal);
        Assert.Single(Reports("Zoro Clicks"));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/details?id=com.riverover.x")]
    [InlineData("store.example/details?id=com.riverover.x")]
    public void Click_links_that_are_not_absolute_web_links_are_never_opened(string link)
    {
        var main = Handler(0);
        Running();
        // Overwrites the link after the advert is showing, so the click meets the link under test
        // and not the catalogue's own.
        main.activeUrl = link;

        main.selfButton!.Click();

        Assert.Empty(((HeadlessApplicationServices)Application.Services).OpenedUrls);
        // The refusal must leave a warning that quotes the link; a click silently ignored would
        // fail.
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevelKind.Warning && l.Message.Contains(link, StringComparison.Ordinal));
    }

    [Fact]
    public void A_tap_before_any_advert_does_nothing()
    {
        var main = Handler(0);
        // Running is not called, so the handler has no advert, and the click must pass without an
        // exception.
        main.selfButton!.Click();

        Assert.Empty(((HeadlessApplicationServices)Application.Services).OpenedUrls);
        Assert.Empty(Reports("Zoro Clicks"));
    }
}
