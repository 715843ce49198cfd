/*
 * Runs the real level scene, with its city, traffic and interface, as a whole. Load resets the
 * engine, sets the saved level, then registers and loads the scene and returns its parts; the test
 * then advances frames on its own host. One test checks that the city holds what the controller
 * needs and that ten seconds of play log no error. The other works the on-screen buttons by their
 * paths and checks the effect on the controller, the input manager and the vehicle manager.
 */
using System.Numerics;
using SirenRider.Content.Level;
using SirenRider.Engine;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.Progress;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Tests.Level;

public sealed class RealLevelTests
{
    /// <summary>
    /// Registration follows the reset, which clears class-wide values. LevelScene.Last is read
    /// straight after LoadScene, so the scene has to be built by the time that call returns.
    /// </summary>
    private static LevelParts Load(int level)
    {
        LevelFixture.FreshLevelState(level, allowLvls: level);
        SceneManager.Register(2, LevelScene.Name, LevelScene.Build);
        SceneManager.LoadScene(2);
        return LevelScene.Last!;
    }

    [Fact]
    public void The_real_level_starts_with_300_cars_every_start_point_and_path_and_plays_ten_seconds_cleanly()
    {
        // Leaves the reset to Load, which makes a fresh engine of its own; this host only drives
        // the frames.
        var host = new HeadlessHost(resetEngine: false);
        using var rec = Log.Record();
        var parts = Load(1);
        host.Frame();
        Assert.True(TrafficLaneManager.Instance!.TotalAIVehicles >= Game.TrafficTarget);
        for (var n = 1; n <= GameSettings.LevelCount; n++)
        {
            Assert.NotNull(parts.City.Positions.Find("Position " + n));
        }
        Assert.NotNull(parts.City.Positions.Find("Position Extra"));
        Assert.True(parts.City.PathsThief.ChildCount >= GameSettings.LevelCount);
        Assert.True(parts.City.CarsChief.ChildCount >= 4);
        Assert.Equal(6, parts.Vehicles.bikeContols.Count);
        Assert.NotNull(parts.Vehicles.extrabike);

        InputManager.Instance!.Acceleration(1f);
        host.AdvanceSeconds(10f);
        // The thief may already have crashed its way to defeat in the traffic; otherwise the clock runs.
        Assert.True(parts.Game.isTime || parts.Game.levelWonPopup!.ActiveSelf);
        Assert.NotNull(parts.Game.chiefCar);
        Assert.True(parts.Game.chiefCar!.GameObject.ActiveInHierarchy);
        // The ten seconds include the start countdown. With about 4.2 seconds allowed for that,
        // some 5.8 are left to run off the 180, hence a margin of five.
        Assert.True(parts.Game.levelWonPopup!.ActiveSelf || parts.Game.remainingTime < 180f - 5f);
        // On failure the message lists the logged errors, so the cause shows in the test output.
        Assert.True(rec.Lines.All(l => l.Level != LogLevelKind.Error), string.Join("\n", rec.Lines.Where(l => l.Level == LogLevelKind.Error).Select(l => l.Message)));
    }

    /// <summary>
    /// Finds active objects only. A click on a popup's button thus also proves that the popup is
    /// open.
    /// </summary>
    private static GameObject Find(string path) => GameObject.Find(path) ?? throw new InvalidOperationException("No active object " + path);

    private static void Click(string path) => Find(path).GetComponent<Engine.UI.Button>()!.Click();

    [Fact]
    public void The_interface_buttons_reach_the_level_controller_and_the_vehicle_manager()
    {
        var host = new HeadlessHost(resetEngine: false);
        var parts = Load(3);
        // The level's objects start on this frame; the level label and the parked menu position
        // checked next depend on it.
        host.Frame();
        Assert.Equal("LEVEL 3", Find("Level Canvas/HUD/Level").GetComponent<Engine.UI.Label>()!.Text);
        Assert.Equal(Game.HiddenMenuPosition, parts.Game.preCloseMenu!.Transform.Position);

        Click("Level Canvas/HUD/Siren");
        Assert.True(parts.Vehicles.isSiren);
        Find("Level Canvas/HUD/Tilt Toggle").GetComponent<Engine.UI.Toggle>()!.OnPointerClick(new Engine.UI.PointerEventData());
        Assert.True(InputManager.Instance!.isTilt);
        Assert.False(Find("Level Canvas/HUD/Tilt Controls") is null);
        Assert.Null(GameObject.Find("Level Canvas/HUD/Steering Buttons"));

        var gas = Find("Level Canvas/HUD/Pedals/Gas").GetComponent<Engine.UI.Button>()!;
        // The pedal acts while held, so press and release are sent separately: 1 after the press,
        // 0 after the release.
        gas.OnPointerDown(new Engine.UI.PointerEventData());
        Assert.Equal(1f, InputManager.Instance.GetAcceleration());
        gas.OnPointerUp(new Engine.UI.PointerEventData());
        Assert.Equal(0f, InputManager.Instance.GetAcceleration());

        var first = parts.Vehicles.GetActiveVehicle();
        Click("Level Canvas/HUD/Change Bike");
        Assert.NotSame(first, parts.Vehicles.GetActiveVehicle());
        Click("Level Canvas/HUD/Extra Vehicle");
        Assert.Equal("Car Extra", parts.Vehicles.GetActiveVehicle()!.Name);

        Click("Level Canvas/HUD/Pause");
        Assert.Equal(0f, Time.TimeScale);
        // Resume can be found only while the options are open, so this has to follow the click on
        // Pause.
        Click("Level Canvas/Options/Box/Resume");
        Assert.Equal(1f, Time.TimeScale);
        Click("Level Canvas/HUD/Reset");
        Assert.True(Find("Level Canvas/Reset Popup").ActiveSelf);
        Click("Level Canvas/Reset Popup/Box/No");
        Assert.Equal(1f, Time.TimeScale);
    }
}
