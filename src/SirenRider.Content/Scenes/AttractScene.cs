using System.Numerics;
using SirenRider.Content.Bikes;
using SirenRider.Content.City;
using SirenRider.Content.Level;
using SirenRider.Content.Ui;
using SirenRider.Engine;
using SirenRider.Engine.Audio;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Menus;
using SirenRider.Gameplay.World;

namespace SirenRider.Content.Scenes;

/// <summary>What the attract scene is made of, for tests and benchmarks that build it headless.</summary>
public sealed record AttractParts(CityParts City, AttractMode Mode, VehicleManager Vehicles, ChaseAutopilot Autopilot,
    IReadOnlyList<CarAIChief> Thieves, Label Prompt);

/// <summary>
/// The attract scene the main menu falls back to when nobody plays: the level's city with its lane
/// traffic, one thief car on an escape loop, the player's chosen bike ridden by the chase autopilot
/// under the chase camera, and the title with a blinking "press any key" over it. No level
/// controller, timer, interface or advert.
/// </summary>
public static class AttractScene
{
    /// <summary>Every engine reset forgets this class's class-wide state.</summary>
    static AttractScene() => EngineLoop.OnReset(static () => Last = null);

    public const int BuildIndex = 110;
    public const string Name = "attract";

    /// <summary>The most recent build (null before the first).</summary>
    public static AttractParts? Last { get; private set; }

    public static void Register(int seed = CityBuilder.DefaultSeed) =>
        SceneManager.Register(BuildIndex, Name, _ => Last = Create(seed));

    public static AttractParts Create(int seed)
    {
        if (!AudioClips.Exists(LevelSounds.ThiefHit))
        {
            LevelSounds.RegisterAll();
        }
        var city = CityBuilder.Build(seed);
        // The level plays without fog; so does its demo.
        RenderSettings.Fog = false;
        var thieves = LevelCars.MakeThieves(city.CarsChief);

        // All seven vehicles, so the vehicle manager picks the saved bike by the level's own rule.
        var start = city.Positions.Find("Position 1") ?? city.Positions;
        LevelScene.AddVehicles(start);
        new GameObject("Input").AddComponent<InputManager>();
        var (vehicles, _) = LevelScene.AddChase(city, start);

        new GameObject("Traffic Starter").AddComponent<CityTrafficStarter>().traffic = city.Traffic;
        var autopilot = new GameObject("Autopilot").AddComponent<ChaseAutopilot>();

        var mode = new GameObject("Attract Mode").AddComponent<AttractMode>();
        mode.carsChief = city.CarsChief;
        mode.pathsThief = city.PathsThief;
        mode.startPoints = city.Positions;
        mode.autopilot = autopilot;
        mode.prompt = Overlay();
        return new AttractParts(city, mode, vehicles, autopilot, thieves, mode.prompt);
    }

    /// <summary>The title over the chase and the blinking prompt under it; nothing on it takes a press.</summary>
    private static Label Overlay()
    {
        var canvas = MenuUi.Canvas("Attract Canvas");
        var title = MenuUi.Element(canvas, "Title", MenuUi.Top, new Vector2(0f, -28f), new Vector2(760f, 150f));
        MenuUi.Text(title, "Siren", "SIREN", MenuUi.Top, new Vector2(-150f, 0f), new Vector2(300f, 96f), 88f, Color.White, TextAnchor.MiddleRight, bold: true, outline: true);
        MenuUi.Text(title, "Rider", "RIDER", MenuUi.Top, new Vector2(170f, 0f), new Vector2(320f, 96f), 88f, MenuUi.Gold, TextAnchor.MiddleLeft, bold: true, outline: true);
        var red = MenuUi.Element(title, "Stripe", MenuUi.Top, new Vector2(-95f, -104f), new Vector2(190f, 8f));
        MenuUi.Paint(red, MenuUi.PoliceRed, 4f, blocks: false);
        var blue = MenuUi.Element(title, "Stripe 2", MenuUi.Top, new Vector2(95f, -104f), new Vector2(190f, 8f));
        MenuUi.Paint(blue, MenuUi.PoliceBlue, 4f, blocks: false);
        MenuUi.Text(title, "Tagline", "CITY PURSUIT", MenuUi.Top, new Vector2(0f, -118f), new Vector2(400f, 30f), 24f, MenuUi.Pale, bold: true, outline: true);

        return MenuUi.Text(canvas, "Prompt", "PRESS ANY KEY", MenuUi.Bottom, new Vector2(0f, 64f), new Vector2(640f, 64f), 44f, MenuUi.Gold, bold: true, outline: true);
    }
}
