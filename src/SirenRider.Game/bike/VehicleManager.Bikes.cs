/*
 * Gathers the level's vehicles into one ordered list and keeps one of them ridden, chosen by the
 * saved index data.currentBike. Awake sets data, fuelVal and bikePositions before it calls
 * CollectVehicles, which parks and hides the vehicles and ends in setBikeProperties to bring the
 * ridden one to life. Changing vehicle follows the same path: hide the active one, move and save
 * the index, then call setBikeProperties again. The restart coroutine freezes the ridden body with
 * HoldActiveBike and later returns it with PutActiveBikeBack.
 */
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Physics;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Bike;

// The vehicles themselves: collection, start points, activation, bike change and the rider calls.
public sealed partial class VehicleManager : IBikePositionSource, IBikeSirenSource, IVehicleOwner
{
    public const string ExtraVehicleName = "Car Extra";
    public const string ExtraPositionName = "Position Extra";
    public const int BikeNumbers = 6;

    /// <summary>Where the vehicles are parked when the level unloads.</summary>
    public static readonly Vector3 ParkedPosition = new(999f, 999f, 999f);

    public BikeCamera? cam;
    /// <summary>
    /// Order matters, because data.currentBike is an index into this list. Numbers missing from the
    /// level leave no gap: without "Bike 3", "Bike 4" sits at index 2.
    /// </summary>
    public List<BikeControl> bikeContols = [];
    public ItemRotator? rotator;
    /// <summary>
    /// Kept even while the vehicle is not in bikeContols, so that SetAdditionalBike can add it
    /// later.
    /// </summary>
    public BikeControl? extrabike;

    public BikeCamera? Camera => cam;

    /// <summary>Collects the vehicles, parks them on the level's start point and rides the saved bike.</summary>
    private void CollectVehicles()
    {
        if (cam is not null)
        {
            cam.distance = cameraDistance;
            cam.height = cameraHeight;
            cam.Angle = cameraAngle;
        }
        bikeContols = [];
        var extra = GameObject.Find(ExtraVehicleName);
        extrabike = extra?.GetComponent<BikeControl>();
        if (extrabike is not null)
        {
            Park(extrabike, StartPoint(ExtraPositionName));
            extrabike.GameObject.SetActive(false);
        }
        var levelPoint = StartPoint(LevelPositionName);
        for (var n = 1; n <= BikeNumbers; n++)
        {
            var bike = GameObject.Find("Bike " + n)?.GetComponent<BikeControl>();
            if (bike is null)
            {
                continue;
            }
            foreach (var lamp in bike.sirenLights)
            {
                lamp?.GameObject.SetActive(false);
            }
            // Every numbered bike starts on a full default tank; setBikeProperties then overwrites
            // the ridden one's with the carried fuelVal.
            bike.fuelVal = BikeControl.StartFuel;
            bikeContols.Add(bike);
            Park(bike, levelPoint);
            bike.GameObject.SetActive(false);
        }
        // Appended after the numbered bikes and before setBikeProperties, so the extra vehicle is
        // last and a saved index pointing at it already resolves.
        if (data!.extraBike && extrabike is not null)
        {
            bikeContols.Add(extrabike);
        }
        Log.Debug("Vehicles: " + bikeContols.Count);
        setBikeProperties();
    }

    private string LevelPositionName => "Position " + (data?.currentLvl ?? 1);

    /// <summary>
    /// A missing point is logged and returned as null; Park then leaves the vehicle where it is but
    /// still brings it to rest.
    /// </summary>
    private Transform? StartPoint(string name)
    {
        var point = bikePositions?.Find(name);
        if (point is null)
        {
            Log.Error($"The level has no start point \"{name}\"");
        }
        return point;
    }

    /// <summary>At rest on the point, in gear 1 with no torque carried over.</summary>
    private static void Park(BikeControl bike, Transform? point)
    {
        var body = BodyOf(bike);
        if (point is not null)
        {
            // With a rigid body the pose goes through Teleport; the transform is set directly only
            // when there is none.
            if (body is not null)
            {
                body.Teleport(point.Position, point.Rotation);
            }
            else
            {
                bike.Transform.SetPositionAndRotation(point.Position, point.Rotation);
            }
        }
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        bike.CurrentGear = 1;
        bike.CurTorque = 0f;
        bike.ShiftDelay = 0f;
    }

    private static Rigidbody? BodyOf(BikeControl bike) => bike.SelfRigidbody ?? bike.GetComponent<Rigidbody>();

    /// <summary>The index of the ridden vehicle; a saved index the level does not have falls back to the first.</summary>
    private int ActiveIndex
    {
        // Only the result falls back, the saved value is not rewritten: with 6 vehicles a saved 7
        // reads as 0. An empty list also gives 0, so callers must check the count before indexing.
        get
        {
            var i = data?.currentBike ?? 0;
            return i >= 0 && i < bikeContols.Count ? i : 0;
        }
    }

    public BikeControl? GetActiveVehicle() => bikeContols.Count > 0 ? bikeContols[ActiveIndex] : null;

    public Vector3 GetCurrentBikePos() => GetActiveVehicle()?.Transform.Position ?? Transform.Position;

    private BikeControl? sirenBike;
    private PoliceLights? sirenLights;

    /// <summary>True while the ridden bike's police lights flash (its siren plays with them); the heading is the bike's.</summary>
    public bool TryGetSiren(out Vector3 heading)
    {
        heading = default;
        var bike = GetActiveVehicle();
        if (bike is null)
        {
            return false;
        }
        // The component lookup runs only when the ridden bike differs from the last one asked
        // about. A bike without PoliceLights is remembered as null and not searched again.
        if (!ReferenceEquals(bike, sirenBike))
        {
            sirenBike = bike;
            sirenLights = bike.GetComponent<PoliceLights>();
        }
        if (sirenLights is not { activeLight: true, IsActiveAndEnabled: true })
        {
            return false;
        }
        heading = bike.Transform.Forward;
        return true;
    }

    /// <summary>Rides the vehicle at the saved index: fuel, camera and drivers' target, body released.</summary>
    public void setBikeProperties()
    {
        if (bikeContols.Count == 0)
        {
            Log.Error("The level has no vehicles to ride");
            return;
        }
        if (data!.currentBike < 0 || data.currentBike >= bikeContols.Count)
        {
            Log.Warning($"Saved bike {data.currentBike} is not in this level; riding the first one");
        }
        var bike = bikeContols[ActiveIndex];
        // The manager's fuelVal is what passes from bike to bike: OnChangeBike stores the old tank
        // there before this line fills the new one.
        bike.fuelVal = fuelVal;
        if (cam is not null)
        {
            cam.target = bike.Transform;
        }
        // The drivers' targets are class-wide, so they must be set at each change or the cars
        // would go on reacting to the hidden bike.
        CarAI.motik = bike.Transform;
        CarAIChief.motik = bike.Transform;
        var body = BodyOf(bike);
        if (body is not null)
        {
            body.IsKinematic = false;
        }
        bike.GameObject.SetActive(true);
    }

    public void ResetRiderImmediately() => GetActiveVehicle()?.SelfBikeAnimation?.ResetRiderImmediately();

    public void Ytanyl(bool setup)
    {
        var rider = GetActiveVehicle()?.SelfBikeAnimation;
        if (rider is null)
        {
            return;
        }
        if (setup)
        {
            rider.MarkDrowned();
        }
        else
        {
            rider.ClearDrowned();
        }
    }

    public void OnChangeBike()
    {
        releaseAll();
        var active = GetActiveVehicle();
        if (active is null)
        {
            return;
        }
        active.GameObject.SetActive(false);
        fuelVal = active.fuelVal;
        // Steps to the next index and wraps at the end: with 6 vehicles, 4 becomes 5, and 5
        // becomes 0 because 5 + 1 >= 6.
        data!.currentBike = ActiveIndex + 1 >= bikeContols.Count ? 0 : ActiveIndex + 1;
        data.save();
        setBikeProperties();
        // The argument is ignored; the call reads the tilt toggle again and passes its state to
        // the input manager.
        OnTiltPress(false);
    }

    public void SetAdditionalBike()
    {
        if (extrabike is null)
        {
            Log.Warning("The level has no extra vehicle");
            return;
        }
        releaseAll();
        GetActiveVehicle()?.GameObject.SetActive(false);
        // The flag guards against adding the vehicle twice, since CollectVehicles has already
        // listed it when the flag was set at load.
        if (!data!.extraBike)
        {
            bikeContols.Add(extrabike);
            data.extraBike = true;
        }
        // Must follow the Add above, as the extra vehicle is found by being last in the list.
        data.currentBike = bikeContols.Count - 1;
        data.save();
        setBikeProperties();
    }

    public void ReloadFuel()
    {
        var bike = GetActiveVehicle();
        if (bike is not null)
        {
            bike.fuelVal = BikeControl.StartFuel;
        }
    }

    public void SaveFuelVal()
    {
        var bike = GetActiveVehicle();
        if (bike is null)
        {
            return;
        }
        // The cast drops the fraction, so 37.9 is saved as 37.
        data!.currentFuel = (int)bike.fuelVal;
        data.save();
    }

    public void SetRotator(ItemRotator? itm)
    {
        rotator = itm;
        if (rotator is not null)
        {
            rotator.target = GetActiveVehicle()?.Transform;
        }
    }

    /// <summary>The restart's start point: the extra vehicle's own when it is ridden, else the level's.</summary>
    private Transform? RestartPoint()
    {
        // Recognises the extra vehicle by its last place: with six numbered bikes plus the extra,
        // index 6 of 7 selects "Position Extra".
        var extraRidden = data!.extraBike && bikeContols.Count > 0 && ActiveIndex == bikeContols.Count - 1;
        return StartPoint(extraRidden ? ExtraPositionName : LevelPositionName);
    }

    /// <summary>
    /// A kinematic body is not moved by forces, which keeps the bike still while the restart screen
    /// is up.
    /// </summary>
    private void HoldActiveBike(bool kinematic)
    {
        var bike = GetActiveVehicle();
        var body = bike is null ? null : BodyOf(bike);
        if (body is not null)
        {
            body.IsKinematic = kinematic;
        }
    }

    private void PutActiveBikeBack()
    {
        var bike = GetActiveVehicle();
        if (bike is null)
        {
            return;
        }
        // Park comes before the release, so physics resumes from the start point.
        Park(bike, RestartPoint());
        HoldActiveBike(false);
    }

    private void SetSirenLamps(bool on)
    {
        var bike = GetActiveVehicle();
        if (bike is null)
        {
            return;
        }
        foreach (var lamp in bike.sirenLights)
        {
            lamp?.GameObject.SetActive(on);
        }
    }

    private void ParkEverything()
    {
        foreach (var bike in bikeContols)
        {
            // This runs from OnDestroy, when a vehicle may already be gone with the scene; such
            // entries are skipped.
            if (!Exists(bike))
            {
                continue;
            }
            bike.GameObject.SetActive(true);
            bike.Transform.Position = ParkedPosition;
        }
    }
}
