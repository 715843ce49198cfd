using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using SirenRider.Game.Ads;
using SirenRider.Game.Menus;
using SirenRider.Game.Sound;

namespace SirenRider.Content.Scenes;

/// <summary>
/// The first scene: the persistent objects (navigation, audio pause watcher, adverts and analytics)
/// and the starter that sends the game to the main menu at once.
/// </summary>
public static class FirstScene
{
    public const string Name = "first";

    public static void Build(Scene scene)
    {
        var navigation = new GameObject("Navigation");
        navigation.AddComponent<NotDestroy>();
        navigation.AddComponent<GoTo>();
        navigation.AddComponent<AudioChecker>();

        var adverts = new GameObject("Adverts");
        adverts.AddComponent<NotDestroy>();
        adverts.AddComponent<GoogleAnalytics>();
        adverts.AddComponent<AdMob_Manager>();
        adverts.AddComponent<Zoro_Manager>();

        var cam = new GameObject("Splash Camera").AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.02f, 0.03f, 0.07f);
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        var canvas = MenuUi.Canvas("Splash Canvas");
        MenuUi.Text(canvas, "Title", "SIREN RIDER", MenuUi.Center, Vector2.Zero, new Vector2(900f, 100f), 80f, MenuUi.Gold, bold: true, outline: true);

        new GameObject("Intro").AddComponent<Intro>();
        _ = scene;
    }
}
