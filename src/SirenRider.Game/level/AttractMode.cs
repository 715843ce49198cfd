using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Input;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Physics;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Ads;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Menus;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Level;

/// <summary>
/// The game playing itself behind the main menu: a thief car loops one of the escape paths from the
/// start, the autopilot rides the player's bike after it, and the screen blinks "press any key". A
/// caught thief, a bike lost in the water or beyond the edge, or <see cref="runSeconds"/> of play start
/// the next loop; any key, click or pad button, or the window being put aside, goes back to the main
/// menu. It keeps no score, shows no advert and never touches the saved record.
/// </summary>
public sealed class AttractMode : Behaviour
{
    /// <summary>Every engine reset forgets this class's class-wide state.</summary>
    static AttractMode() => EngineLoop.OnReset(ResetForTests);

    public const float RunSeconds = 90f;

    /// <summary>The game's first scene: without a navigation object it builds one and goes on to the menu.</summary>
    public const int FirstSceneIndex = 0;

    /// <summary>Seconds the bike may spend in the water or beyond the edge before the run is given up.</summary>
    public const float LostSeconds = 2f;

    /// <summary>The escape loop the next run takes; class-wide, so the next visit goes on where this one stopped.</summary>
    public static int nextLoop;

    // Scene references (level data).
    public Transform? carsChief;
    public Transform? pathsThief;
    public Transform? startPoints;
    public ChaseAutopilot? autopilot;

    /// <summary>The blinking "press any key" line.</summary>
    public Label? prompt;

    public float runSeconds = RunSeconds;

    /// <summary>Seconds of one blink: shown for the first 60 %, hidden for the rest.</summary>
    public float blinkPeriod = 1.2f;

    // Run-time state.
    public CarAIChief? thief;

    /// <summary>Index of the escape loop being played (0-based), -1 before the first run.</summary>
    public int loop = -1;

    public float runTime;

    /// <summary>Runs begun since the scene started.</summary>
    public int runs;

    private bool leaving;
    private bool broken;
    private float blinkTime;
    private float lostTime;
    private WaterCheker? water;
    private OutOfZone? edge;

    /// <summary>True once the demo has sent the game back to the main menu.</summary>
    public bool IsLeaving => leaving;

    internal static void ResetForTests() => nextLoop = 0;

    protected override void Start()
    {
        // The menu's banner would sit over the demo; the menu shows it again when it starts.
        var ads = AdMob_Manager.Instance;
        if (Exists(ads))
        {
            ads!.HideBanner(false);
        }
        BeginRun(nextLoop);
    }

    protected override void Update()
    {
        if (leaving)
        {
            return;
        }
        if (Input.AnyKeyDown)
        {
            Leave("a key or button was pressed");
            return;
        }
        Blink();
        if (broken)
        {
            return;
        }
        runTime += Time.DeltaTime;
        var end = thief is null || thief.isDead ? "the thief is caught"
            : runTime >= runSeconds ? "time is up"
            : BikeLost() ? "the bike is lost"
            : null;
        if (end is not null)
        {
            Log.Info($"Attract run {runs} ends after {runTime:0} s: {end}");
            BeginRun(loop + 1);
        }
    }

    // The silent menu waits for a player coming back; the demo would go on roaring behind their back.
    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Leave("the application was paused");
        }
    }

    /// <summary>Back to the main menu, through the first scene when this one was started on its own.</summary>
    public void Leave(string why)
    {
        if (leaving)
        {
            return;
        }
        leaving = true;
        Log.Info($"Attract mode: {why}, back to the main menu");
        if (Exists(GoTo.Instance))
        {
            GoTo.LoadMainMenu();
        }
        else
        {
            SceneManager.LoadSceneAsync(FirstSceneIndex);
        }
    }

    /// <summary>Starts the chase on escape loop <paramref name="k"/> (wrapped to the loops there are).</summary>
    public void BeginRun(int k)
    {
        if (pathsThief is null || pathsThief.ChildCount == 0 || carsChief is null || carsChief.ChildCount == 0)
        {
            Log.Error("The attract scene has no thief cars or no escape paths; nothing is chased");
            broken = true;
            return;
        }
        var count = pathsThief.ChildCount;
        loop = ((k % count) + count) % count;
        nextLoop = (loop + 1) % count;
        var level = loop + 1;
        // The same car the level of this number sends off.
        var index = level % carsChief.ChildCount;
        for (var i = 0; i < carsChief.ChildCount; i++)
        {
            carsChief.GetChild(i).GameObject.SetActive(i == index);
        }
        thief = carsChief.GetChild(index).GameObject.GetComponent<CarAIChief>();
        if (thief is null)
        {
            Log.Error($"Thief car \"{carsChief.GetChild(index).Name}\" has no driver; nothing is chased");
            broken = true;
            return;
        }
        thief.spline = pathsThief.GetChild(loop).GameObject;
        thief.StartRoad();
        FaceAlongPath(thief);
        PutBike(level);
        if (autopilot is not null)
        {
            autopilot.target = thief.Transform;
        }
        runTime = 0f;
        lostTime = 0f;
        runs++;
        Log.Info($"Attract run {runs}: escape loop {level}");
    }

    /// <summary>A restarted car keeps its old heading and spin: point it along its path, at rest.</summary>
    private static void FaceAlongPath(CarAIChief car)
    {
        if (car.points.Count < 2)
        {
            return;
        }
        var from = car.points[0].Position;
        var rotation = Rotation3D.LookRotation(car.points[1].Position - from, Vector3.UnitY);
        var body = car.myRigidBody;
        if (body is null)
        {
            car.Transform.SetPositionAndRotation(from, rotation);
            return;
        }
        body.Teleport(from, rotation);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>The ridden bike, rider on the seat and siren lamps on, at rest on the start point behind the thief.</summary>
    private void PutBike(int level)
    {
        var vehicles = VehicleManager.instance;
        var bike = vehicles?.GetActiveVehicle();
        if (vehicles is null || bike is null)
        {
            Log.Warning("The attract scene has no bike to ride");
            return;
        }
        vehicles.ResetRiderImmediately();
        var point = startPoints?.Find("Position " + level);
        if (point is not null)
        {
            var body = bike.SelfRigidbody ?? bike.GetComponent<Rigidbody>();
            if (body is not null)
            {
                body.Teleport(point.Position, point.Rotation);
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
            else
            {
                bike.Transform.SetPositionAndRotation(point.Position, point.Rotation);
            }
        }
        else
        {
            Log.Warning($"The attract scene has no start point \"Position {level}\"; the bike rides on from where it is");
        }
        bike.CurrentGear = 1;
        bike.CurTorque = 0f;
        bike.ShiftDelay = 0f;
        foreach (var lamp in bike.sirenLights)
        {
            lamp?.GameObject.SetActive(true);
        }
        var lights = bike.GetComponent<PoliceLights>();
        if (lights is not null)
        {
            lights.activeLight = true;
        }
        water = bike.GetComponent<WaterCheker>();
        edge = bike.GetComponent<OutOfZone>();
    }

    private bool BikeLost()
    {
        var lost = (water is not null && water.IsCounting) || (edge is not null && edge.IsCounting);
        lostTime = lost ? lostTime + Time.DeltaTime : 0f;
        return lostTime >= LostSeconds;
    }

    private void Blink()
    {
        if (prompt is null || blinkPeriod <= 0f)
        {
            return;
        }
        blinkTime = GameMath.Repeat(blinkTime + Time.UnscaledDeltaTime, blinkPeriod);
        var shown = blinkTime < blinkPeriod * 0.6f;
        if (prompt.Enabled != shown)
        {
            prompt.Enabled = shown;
        }
    }
}
