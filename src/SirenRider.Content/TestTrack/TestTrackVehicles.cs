using SirenRider.Engine;
using SirenRider.Engine.Input;
using SirenRider.Engine.Physics;
using SirenRider.Gameplay.Bike;

namespace SirenRider.Content.TestTrack;

/// <summary>
/// Owns the test track's vehicles in place of the level's vehicle manager: parks them, rides one
/// at a time, hands it to the camera and switches to the next one (key B); key T toggles tilt steering.
/// </summary>
public sealed class TestTrackVehicles : Behaviour, IVehicleOwner
{
    public List<BikeControl> Bikes = [];
    public BikeCamera? cam;
    public int current;

    public BikeCamera? Camera => cam;

    public BikeControl? GetActiveVehicle() => current >= 0 && current < Bikes.Count ? Bikes[current] : null;

    protected override void Awake() => LevelLinks.Vehicles = this;

    protected override void Start()
    {
        for (var i = 0; i < Bikes.Count; i++)
        {
            Bikes[i].CurrentGear = 1;
            Bikes[i].CurTorque = 0f;
            Bikes[i].ShiftDelay = 0f;
            Bikes[i].GameObject.SetActive(false);
        }
        Activate();
    }

    protected override void OnDestroy()
    {
        if (LevelLinks.Vehicles == this)
        {
            LevelLinks.Vehicles = null;
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.B))
        {
            ChangeBike();
        }
        if (Input.GetKeyDown(KeyCode.T) && InputManager.Instance is { } input)
        {
            // Tilt steering on or off, from a clean slate as the level's toggle does.
            ReleaseAll();
            input.IsTilt(!input.isTilt);
        }
    }

    /// <summary>The next vehicle, where it was parked; the commands are cleared first.</summary>
    public void ChangeBike()
    {
        if (Bikes.Count == 0)
        {
            return;
        }
        ReleaseAll();
        GetActiveVehicle()?.GameObject.SetActive(false);
        current = (current + 1) % Bikes.Count;
        Activate();
    }

    private void Activate()
    {
        var bike = GetActiveVehicle();
        if (bike is null)
        {
            return;
        }
        if (cam is not null)
        {
            cam.target = bike.Transform;
        }
        var body = bike.GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.IsKinematic = false;
        }
        bike.GameObject.SetActive(true);
    }

    private static void ReleaseAll()
    {
        var input = InputManager.Instance;
        input?.Acceleration(0f);
        input?.HandBrake(0f);
        input?.HorizontalTurn(0f);
        input?.VerticalTurn(0f);
        input?.Nitro(0f);
    }
}
