using System.Collections;
using SirenRider.Engine;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Ads;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Progress;
using SirenRider.Gameplay.Sound;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Bike;

/// <summary>
/// The level scene's owner of the player's vehicles: collects "Bike 1".."Bike 6" and "Car Extra",
/// parks them on the level's start point and rides the saved one, restarts the ride after a failure
/// or a reset (with an interstitial opportunity), changes bike, switches the control mode, turns the
/// police siren on and off and keeps the fuel carried between bikes.
/// </summary>
public sealed partial class VehicleManager : Behaviour
{
    /// <summary>Every engine reset forgets this class's class-wide state.</summary>
    static VehicleManager() => EngineLoop.OnReset(ResetForTests);

    private static VehicleManager? _instance;

    // Scene references (level data).
    public Transform?[] positionsWrapers = [];
    public Toggle? tiltToggle;
    public GameObject? restartScreen;
    public GameObject? resetPopup;

    // Run-time state.
    public Transform? bikePositions;
    public GameData? data;
    public float cameraDistance = 4.4f;
    public float cameraHeight = 1.4f;
    public float cameraAngle = 15f;
    public float fuelVal;
    public bool tiltEnabled;
    public bool isSiren;

    /// <summary>The manager of the running level; none once its scene is gone.</summary>
    public static VehicleManager? instance
    {
        get => Exists(_instance) ? _instance : null;
        private set => _instance = value;
    }

    internal static void ResetForTests() => _instance = null;

    protected override void Awake()
    {
        instance = this;
        data = GameData.Get();
        fuelVal = data.currentFuel;
        bikePositions = positionsWrapers.Length > 0 ? positionsWrapers[0] : null;
        if (bikePositions is null)
        {
            Log.Error("The vehicle manager has no parent of start points");
        }
        BikePosition.Source = this;
        LevelLinks.Vehicles = this;
        CollectVehicles();
    }

    // ---- restart ----------------------------------------------------------------------------------

    public void OnReset()
    {
        Log.Debug("OnReset()");
        BeginRestart();
    }

    public void OnResetTouchZone()
    {
        Log.Debug("OnResetTouchZone()");
        BeginRestart();
    }

    private void BeginRestart()
    {
        Time.TimeScale = 1f;
        StartRoutine(restartRoutine());
    }

    private IEnumerator restartRoutine()
    {
        yield return WaitForEndOfFrame.Instance;
        restartScreen?.SetActive(true);
        HoldActiveBike(true);
        yield return new WaitForSeconds(1f);
        resetPopup?.SetActive(false);
        PutActiveBikeBack();

        var ads = Exists(AdMob_Manager.Instance) ? AdMob_Manager.Instance : null;
        if (ads is not null)
        {
            if (ads.IntIsReady)
            {
                ads.ShowInterstitial(true);
            }
            else
            {
                ads.LoadInterstitial(false, false);
            }
        }
        LevelLinks.Level?.RestartGame();
        restartScreen?.SetActive(false);
        yield return null;
    }

    public void OnResetClick()
    {
        ResetRiderImmediately();
        Time.TimeScale = 0f;
        resetPopup?.SetActive(true);
        LevelLinks.Level?.HideOptions();
        Zoro_Manager.RefreshBanners(0, 1, true, null);
    }

    public void NoReset()
    {
        Time.TimeScale = 1f;
        resetPopup?.SetActive(false);
    }

    // ---- controls ---------------------------------------------------------------------------------

    /// <summary>Applies the tilt toggle's state (the argument is not used).</summary>
    public void OnTiltPress(bool value)
    {
        releaseAll();
        tiltEnabled = tiltToggle?.IsOn ?? false;
        InputManager.Instance?.IsTilt(tiltEnabled);
    }

    public void releaseAll()
    {
        var input = InputManager.Instance;
        if (input is null)
        {
            return;
        }
        input.Acceleration(0f);
        input.HandBrake(0f);
        input.HorizontalTurn(0f);
        input.VerticalTurn(0f);
        input.Nitro(0f);
    }

    // Arrow controls are offered by the interface but steer nothing.
    public void OnArrowPress(bool forUI)
    {
    }

    public void ControlTypeArrow()
    {
    }

    public void ToggleControlTypeBtn()
    {
    }

    /// <summary>Police siren on or off: it plays on the music channel and replaces the music.</summary>
    public void SirenCLick()
    {
        cam?.PoliceLightSwitch();
        var wasOn = isSiren;
        isSiren = !isSiren;
        if (wasOn)
        {
            AppSoundManager.Get().StopMusic();
        }
        else
        {
            AppSoundManager.Get().PlayMusic(Music.Type.PoliceSiren);
        }
        SetSirenLamps(isSiren);
    }

    protected override void OnDestroy()
    {
        Log.Debug("Resetting VM");
        ParkEverything();
        releaseAll();
        if (BikePosition.Source == this)
        {
            BikePosition.Source = null;
        }
        if (LevelLinks.Vehicles == this)
        {
            LevelLinks.Vehicles = null;
        }
    }
}
