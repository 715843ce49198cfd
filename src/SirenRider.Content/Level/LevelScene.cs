using SirenRider.Content.Bikes;
using SirenRider.Content.City;
using SirenRider.Engine;
using SirenRider.Engine.Audio;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.Services;
using SirenRider.Gameplay.Ads;
using SirenRider.Gameplay.Menus;
using SirenRider.Gameplay.Progress;
using SirenRider.Gameplay.Sound;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.World;

namespace SirenRider.Content.Level;

/// <summary>What the level scene is made of, for tests and benchmarks that build it headless.</summary>
public sealed record LevelParts(CityParts City, Game Game, VehicleManager Vehicles, BikeCamera Camera,
    IReadOnlyList<CarAIChief> Thieves, IReadOnlyList<CarAI> PatrolCars);

/// <summary>
/// The level scene: the city with its traffic, the thief cars and patrol cars, the six police bikes and
/// the police car, the chase camera under the sky dome, the vehicle manager, the level controller with
/// its interface, and the component that starts the countdown once the start-up has run.
/// </summary>
public static class LevelScene
{
    /// <summary>Every engine reset forgets this class's class-wide state.</summary>
    static LevelScene() => EngineLoop.OnReset(static () => Last = null);

    public const string Name = "game";

    /// <summary>The most recent build (null before the first).</summary>
    public static LevelParts? Last { get; private set; }

    public static void Build(Scene scene)
    {
        _ = scene;
        Last = Create(CityBuilder.DefaultSeed);
    }

    public static LevelParts Create(int seed)
    {
        if (!AudioClips.Exists(LevelSounds.ThiefHit))
        {
            LevelSounds.RegisterAll();
        }
        var data = GameData.Get();
        // A level asked for on the command line is played once; the saved record keeps its own.
        if (LaunchOptions.Level is { } asked)
        {
            data.currentLvl = Math.Clamp(asked, 1, GameSettings.LevelCount);
            LaunchOptions.Level = null;
        }
        EnsurePersistentObjects();
        var level = Math.Clamp(data.currentLvl, 1, GameSettings.LevelCount);

        var city = CityBuilder.Build(seed);
        var thieves = LevelCars.MakeThieves(city.CarsChief);
        var patrols = LevelCars.MakePatrolCars(city.CarTemplates);

        var start = city.Positions.Find("Position " + level) ?? city.Positions;
        AddVehicles(start);
        var inputObject = new GameObject("Input");
        var input = inputObject.AddComponent<InputManager>();
        inputObject.AddComponent<KeyboardRiding>();

        var (vehicles, chase) = AddChase(city, start);

        var game = new GameObject("Game").AddComponent<Game>();
        LevelHud.Build(game, vehicles, chase, input, level);
        new GameObject("Countdown Starter").AddComponent<CountdownStarter>().game = game;
        if (LaunchOptions.Autopilot)
        {
            new GameObject("Autopilot").AddComponent<ChaseAutopilot>();
        }

        return new LevelParts(city, game, vehicles, chase, thieves, patrols);
    }

    /// <summary>All seven vehicles parked at <paramref name="start"/> (the vehicle manager picks the saved one) and their skid marks.</summary>
    internal static void AddVehicles(Transform start)
    {
        foreach (var design in BikeCatalog.Bikes.Append(BikeCatalog.Extra))
        {
            var vehicle = BikeModels.Build(design, start.Position, start.Rotation);
            vehicle.AddComponent<OutOfZone>();
            vehicle.AddComponent<WaterCheker>();
        }
        new GameObject("Skidmarks").AddComponent<Skidmarks>();
    }

    /// <summary>The chase camera over <paramref name="start"/> under the city's sky, and the vehicle manager that hands it the active vehicle.</summary>
    internal static (VehicleManager Vehicles, BikeCamera Chase) AddChase(CityParts city, Transform start)
    {
        var camObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObject.Transform.SetPositionAndRotation(start.Position + new System.Numerics.Vector3(0f, 2.5f, 0f), start.Rotation);
        var camera = camObject.AddComponent<Camera>();
        camera.FarClipPlane = 900f;
        camera.CullingMask = Layers.All & ~(1 << Layers.Sky);
        camObject.AddComponent<AudioListener>();
        var chase = camObject.AddComponent<BikeCamera>();
        chase.lineOfSightMask = Layers.GetMask("Default");
        CityBuilder.AddSky(city, [camera]);

        var vehicles = new GameObject("Vehicle Manager").AddComponent<VehicleManager>();
        vehicles.positionsWrapers = [city.Positions];
        vehicles.cam = chase;
        return (vehicles, chase);
    }

    /// <summary>
    /// A level started straight from the command line has not passed the first scene: give it the
    /// navigation and advert objects that scene would have left, so its buttons lead somewhere.
    /// </summary>
    private static void EnsurePersistentObjects()
    {
        if (EngineObject.Exists(GoTo.Instance))
        {
            return;
        }
        var navigation = new GameObject("Navigation");
        navigation.AddComponent<NotDestroy>();
        navigation.AddComponent<GoTo>();
        navigation.AddComponent<AudioChecker>();
        if (!EngineObject.Exists(AdMob_Manager.Instance))
        {
            var adverts = new GameObject("Adverts");
            adverts.AddComponent<NotDestroy>();
            adverts.AddComponent<GoogleAnalytics>().ZoroPropertyID = Zoro_Manager.ExpectedZoroPropertyId;
            adverts.AddComponent<AdMob_Manager>();
            adverts.AddComponent<Zoro_Manager>();
        }
        GoTo.currentScene = GoTo.game;
    }
}
