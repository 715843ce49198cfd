/*
 * Builds the scene that the vehicle manager tests drive, all in one constructor whose order
 * matters. The saved data is written first, then come the ground, start points, input, camera and
 * bikes, and the manager is switched on last, when there is something for it to find. Tests then
 * reach the start points by name through Positions and the ridden bike through Active.
 */
using System.Numerics;
using SirenRider.Content.Bikes;
using SirenRider.Engine;
using SirenRider.Engine.Physics;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Progress;

namespace SirenRider.Gameplay.Tests.Level;

/// <summary>
/// The player's side of a level: a ground slab, start points, real bike models with the chosen
/// numbers (and the police car if asked), the chase camera, the input and the vehicle manager.
/// </summary>
internal sealed class VehicleFixture
{
    public readonly HeadlessHost Host;
    public readonly VehicleManager Manager;
    public readonly InputManager Input;
    public readonly BikeCamera Camera;
    public readonly Transform Positions;

    public VehicleFixture(int[] bikeNumbers, bool withExtra = false, int level = 1, int currentBike = 0,
        bool extraBikeSaved = false, int fuel = 120, LevelFixture? level_ = null)
    {
        // A level passed in lends its host, so level and vehicles step in one loop; fresh state is
        // made here only when there is none.
        Host = level_?.Host ?? LevelFixture.FreshLevelState(level, bike: currentBike);
        var data = GameData.Get();
        data.currentLvl = level;
        data.currentBike = currentBike;
        data.extraBike = extraBikeSaved;
        data.currentFuel = fuel;
        Fresh.CatalogueClips();

        var ground = new GameObject("Ground") { Layer = Layers.Road, Tag = BikeModels.StreetTag };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // One unit thick and centred at -0.5, the slab has its top face at height 0, just under
        // the start points at 0.45.
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);

        Positions = new GameObject("Positions").Transform;
        for (var n = 1; n <= GameSettings.LevelCount; n++)
        {
            // The points are 10 units apart along x, so level 7 starts at x = 70 and a bike on the
            // wrong point is easy to tell.
            Point("Position " + n, new Vector3(10f * n, 0.45f, 5f), 90f);
        }
        Point(VehicleManager.ExtraPositionName, new Vector3(-30f, 0.45f, -20f), 180f);

        Input = new GameObject("Input").AddComponent<InputManager>();
        var camObj = new GameObject("Main Camera");
        camObj.AddComponent<SirenRider.Engine.Rendering.Camera>();
        Camera = camObj.AddComponent<BikeCamera>();

        foreach (var n in bikeNumbers)
        {
            // Bike numbers count from 1 and the catalogue from 0. Bike 4 is entry 3 and is first
            // placed at z = -48, away from the start points.
            BikeModels.Build(BikeCatalog.Bikes[n - 1], new Vector3(0f, 0.45f, -60f + (3f * n)), Quaternion.Identity);
        }
        if (withExtra)
        {
            BikeModels.Build(BikeCatalog.Extra, new Vector3(0f, 0.45f, -80f), Quaternion.Identity);
        }

        var vmObj = new GameObject("Vehicle Manager");
        // The object stays inactive until the manager's fields are filled, so its start-up code
        // does not run against empty references.
        vmObj.SetActive(false);
        Manager = vmObj.AddComponent<VehicleManager>();
        Manager.positionsWrapers = [Positions];
        Manager.cam = Camera;
        Manager.restartScreen = LevelFixture.Panel("Restart Screen", false);
        Manager.resetPopup = LevelFixture.Panel("Reset Popup", false);
        Manager.tiltToggle = new GameObject("Tilt Toggle").AddComponent<Toggle>();
        Manager.tiltToggle.SetIsOnWithoutNotify(false);
        vmObj.SetActive(true);
    }

    public Transform Point(string name, Vector3 at, float yaw)
    {
        var p = new GameObject(name).Transform;
        p.SetParent(Positions);
        p.SetPositionAndRotation(at, SirenRider.Engine.Mathematics.Rotation3D.Euler(0f, yaw, 0f));
        return p;
    }

    /// <summary>
    /// Looked up anew on each read, so it follows a change of bike; a test that needs the earlier
    /// bike must keep its own reference.
    /// </summary>
    public BikeControl Active => Manager.GetActiveVehicle()!;
}
