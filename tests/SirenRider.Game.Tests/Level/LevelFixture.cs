/*
 * Assembles a small level by hand, so that tests of Game need not load the real scene. Build
 * resets the engine through FreshLevelState, creates the ad manager, thief cars and paths, then
 * the Game component with its labels and panels assigned, and hands them back together. No frame
 * has run by then, so fields can still be changed before start-up. StartAndCountDown runs the
 * first frame, starts the countdown and returns once the level clock is running; both steps
 * assert, so a broken start fails there and not later in the test.
 */
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Ads;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Progress;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Tests.Level;

/// <summary>
/// A level without a city: the controller with its labels and panels, thief cars under "Cars Chief",
/// twenty short escape paths under "Paths Thief" and a stand-in ad manager.
/// </summary>
internal sealed class LevelFixture
{
    public readonly HeadlessHost Host;
    public readonly Game Game;
    public readonly AdMob_Manager Ads;
    public readonly GameObject CarsChief;
    public readonly GameObject PathsThief;
    /// <summary>
    /// Equals the position Build gives preCloseMenu, so a test can tell whether the menu is in its
    /// place or has been moved away; change both together.
    /// </summary>
    public readonly Vector3 MenuPosition = new(640f, 360f, 0f);

    private LevelFixture(HeadlessHost host, Game game, AdMob_Manager ads, GameObject carsChief, GameObject paths)
    {
        Host = host;
        Game = game;
        Ads = ads;
        CarsChief = carsChief;
        PathsThief = paths;
    }

    /// <summary>A fresh engine (which resets every class-wide value), the saved record set to <paramref name="level"/>.</summary>
    public static HeadlessHost FreshLevelState(int level = 1, int allowLvls = 1, int bike = 0)
    {
        // The reset comes first, because it would wipe record values written before it.
        var host = Fresh.Host();
        var data = GameData.Get();
        data.currentLvl = level;
        data.allowLvls = allowLvls;
        data.currentBike = bike;
        return host;
    }

    /// <summary>Builds the level objects; nothing has started until the first frame.</summary>
    public static LevelFixture Build(int level = 1, int allowLvls = 1, int bike = 0, int thiefCars = 4,
        Action<Game>? beforeStart = null)
    {
        var host = FreshLevelState(level, allowLvls, bike);
        var adsObj = new GameObject("Ads");
        var ads = adsObj.AddComponent<AdMob_Manager>();
        ads.DebugLogging = true;

        // The parents take their names from Game's own constants, so the fixture follows if those
        // names change.
        var carsChief = new GameObject(Game.CarsChiefName);
        for (var i = 0; i < thiefCars; i++)
        {
            var car = new GameObject("Chief " + i);
            car.Transform.SetParent(carsChief.Transform);
            car.AddComponent<CarAIChief>();
        }
        var paths = new GameObject(Game.PathsThiefName);
        for (var i = 0; i < GameSettings.LevelCount; i++)
        {
            var path = new GameObject("Path " + (i + 1));
            path.Transform.SetParent(paths.Transform);
            for (var w = 0; w < 3; w++)
            {
                var point = new GameObject("Waypoint " + w);
                point.Transform.SetParent(path.Transform);
                // Paths lie 100 m apart along X, each with points at Z 0, 40 and 80; Path 3 (i =
                // 2) runs from (200, 0, 0) to (200, 0, 80).
                point.Transform.Position = new Vector3(100f * i, 0f, 40f * w);
            }
        }

        var game = new GameObject("Game").AddComponent<Game>();
        game.timeText = Label("Timer");
        game.ots4et = Label("Countdown");
        var preAdvertPanel = Panel("PreAdvert", false);
        game.preIntersentialMessage = Label("PreAdvertText");
        game.preIntersentialMessage.Transform.SetParent(preAdvertPanel.Transform);
        game.chiefHealthBar = new GameObject("HealthBar").AddComponent<Image>();
        game.blockScreen = Panel("Block", false);
        game.touchZoneLbl = Panel("TouchZone", false);
        game.levelWonPopup = Panel("Won", false);
        game.levelFiledPopup = Panel("Lost", false);
        game.optionsPopup = Panel("Options", false);
        game.preCloseMenu = Panel("PreClose", false);
        game.preCloseMenu.Transform.Position = new Vector3(640f, 360f, 0f);
        game.loadingScreen = Panel("Loading", false);
        game.reloadBtn = new GameObject("Reload").AddComponent<Button>();
        game.sirenBtn = Panel("Siren", true);
        // The last chance to alter the controller before its start-up code runs: its references
        // are assigned, but no frame has passed.
        beforeStart?.Invoke(game);
        return new LevelFixture(host, game, ads, carsChief, paths);
    }

    /// <summary>Runs the start-up frame and the whole countdown, with the level timer started.</summary>
    public LevelFixture StartAndCountDown()
    {
        Host.Frame();
        // Must return true, which shows that this call started the countdown and that none had
        // been started before it.
        Assert.True(Game.BeginCountdownOnce());
        Host.AdvanceSeconds(4.2f);
        Assert.True(Game.isTime);
        return this;
    }

    /// <summary>The countdown when the start-up frame has already run.</summary>
    public void StartAndCountDownAfterStartUp()
    {
        // Runs no frame of its own. The caller must have run one already, or the countdown would
        // begin on a controller that has not started.
        Assert.True(Game.BeginCountdownOnce());
        Host.AdvanceSeconds(4.2f);
        Assert.True(Game.isTime);
    }

    public static Label Label(string name) => new GameObject(name).AddComponent<Label>();

    public static GameObject Panel(string name, bool active)
    {
        var go = new GameObject(name);
        go.SetActive(active);
        return go;
    }
}
