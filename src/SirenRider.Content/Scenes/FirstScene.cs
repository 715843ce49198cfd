using System.Numerics;
using SirenRider.Content.Ui;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.Services;
using SirenRider.Gameplay.Ads;
using SirenRider.Gameplay.Menus;
using SirenRider.Gameplay.Sound;

namespace SirenRider.Content.Scenes;

/// <summary>
/// The first scene: the persistent objects (navigation, audio pause watcher, analytics, the ad
/// manager with its wait screen, the cross-promotion manager) and the starter that sends the game
/// to the main menu at once.
/// </summary>
public static class FirstScene
{
    public const string Name = "first";
    public const string NavigationName = "Navigation";
    public const string AnalyticsName = "Analytics";
    public const string AdManagerName = "Ad Manager";
    public const string CrossPromotionName = "Cross Promotion";
    public const string WaitCanvasName = "Advert Wait Canvas";

    /// <summary>Above every screen and the banner strip, under the interstitial itself.</summary>
    public const int WaitScreenOrder = 950;

    public static void Build(Scene scene)
    {
        // Loaded again (nothing does so today), the first scene must not add a second set of managers.
        if (GameObject.Find(NavigationName) is null)
        {
            BuildPersistentObjects();
        }

        var cam = new GameObject("Splash Camera").AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.02f, 0.03f, 0.07f);
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        var canvas = MenuUi.Canvas("Splash Canvas");
        MenuUi.Text(canvas, "Title", "SIREN RIDER", MenuUi.Center, Vector2.Zero, new Vector2(900f, 100f), 80f, MenuUi.Gold, bold: true, outline: true);

        new GameObject("Intro").AddComponent<Intro>();
        _ = scene;
    }

    private static void BuildPersistentObjects()
    {
        var navigation = new GameObject(NavigationName);
        navigation.AddComponent<NotDestroy>();
        navigation.AddComponent<GoTo>();
        navigation.AddComponent<AudioChecker>();

        var analyticsObject = new GameObject(AnalyticsName);
        analyticsObject.AddComponent<NotDestroy>();
        var analytics = analyticsObject.AddComponent<GoogleAnalytics>();
        analytics.AppName = Application.ProductName;
        analytics.ZoroPropertyID = Zoro_Manager.ExpectedZoroPropertyId;

        var adsObject = new GameObject(AdManagerName);
        adsObject.AddComponent<NotDestroy>();
        var ads = adsObject.AddComponent<AdMob_Manager>();
        // The strip sits under the menus' bottom controls, which leave it room on every screen.
        ads.BannerLoadOnStartPos = AdPosition.Bottom;
        // Each closed interstitial asks for the next, so later level starts find one ready.
        ads.IntAutoReload = true;
        ads.InterstitialWaitScreen = WaitScreen();

        var crossPromotion = new GameObject(CrossPromotionName);
        crossPromotion.AddComponent<NotDestroy>();
        crossPromotion.AddComponent<Zoro_Manager>();
    }

    /// <summary>The full-screen panel shown, with the game frozen, just before an interstitial; built switched off.</summary>
    private static GameObject WaitScreen()
    {
        var canvas = MenuUi.Canvas(WaitCanvasName, WaitScreenOrder);
        canvas.AddComponent<NotDestroy>();
        var panel = MenuUi.Fill(canvas, "Advert Wait Screen");
        MenuUi.Paint(panel, new Color(0.02f, 0.03f, 0.07f, 0.98f));
        MenuUi.Text(panel, "Title", "SIREN RIDER", MenuUi.Center, new Vector2(0f, 90f), new Vector2(900f, 90f), 64f, MenuUi.Gold, bold: true, outline: true);
        var stripe = MenuUi.Element(panel, "Stripe", MenuUi.Center, new Vector2(-85f, 34f), new Vector2(170f, 8f));
        MenuUi.Paint(stripe, MenuUi.PoliceRed, 4f, blocks: false);
        var stripe2 = MenuUi.Element(panel, "Stripe 2", MenuUi.Center, new Vector2(85f, 34f), new Vector2(170f, 8f));
        MenuUi.Paint(stripe2, MenuUi.PoliceBlue, 4f, blocks: false);
        var label = MenuUi.Text(panel, "Loading", "Loading", MenuUi.Center, new Vector2(0f, -20f), new Vector2(600f, 50f), 36f, MenuUi.Pale, bold: true);
        panel.AddComponent<AdvertWaitLabel>().label = label;
        MenuUi.Text(panel, "Hint", "A word from our sponsors", MenuUi.Center, new Vector2(0f, -70f), new Vector2(600f, 30f), 22f, new Color(0.6f, 0.65f, 0.75f));
        return MenuUi.Hidden(panel);
    }
}
