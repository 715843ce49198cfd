using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Level;

/// <summary>
/// Rides the active vehicle after the thief car for demonstrations, headless runs and benchmarks, the way a
/// player would: it follows the streets of the lane network to where the thief is (the on-screen indicator
/// shows that much), slows for corners and for the traffic ahead and steers round it, keeps near the thief
/// without ramming it, waits out a crash and gets itself going again when stuck. It only writes the riding
/// commands a player's controls would write, and presses the camera's push-back button like a player.
/// Adding it to any object is enough: it finds the input manager, the active vehicle and the thief itself.
/// </summary>
public sealed partial class ChaseAutopilot : Behaviour
{
    /// <summary>Miles per hour in a metre a second.</summary>
    private const float Mph = BikeControl.MphPerMetrePerSecond;

    /// <summary>Degrees off the heading below which the autopilot rides straight.</summary>
    public float deadZone = 1.5f;

    /// <summary>Degrees off the way on above which it turns round: walking pace, full lock, the roomier way.</summary>
    public float brakeAngle = 70f;

    /// <summary>Miles per hour it takes a right-angle corner at; gentler bends allow more.</summary>
    public float cornerSpeed = 22f;

    /// <summary>Deceleration it plans its braking with, metres a second squared.</summary>
    public float brakingDeceleration = 7f;

    /// <summary>
    /// Metres it keeps behind the thief when it has caught up: more than the traffic's spacing, so the cars
    /// that a knocked thief is pinned against are not also held up by the bike and can move it on.
    /// </summary>
    public float followGap = 24f;

    /// <summary>Metres behind the thief beyond which it burns nitro on a clear straight.</summary>
    public float nitroDistance = 45f;

    /// <summary>Seconds of hardly moving under throttle before it counts as stuck.</summary>
    public float stuckSeconds = 2.5f;

    /// <summary>What to chase; when unset, the level's thief car.</summary>
    public Transform? target;

    /// <summary>
    /// Take the level's police car (the CAR button) when the thief has stood still for <see cref="ramAfterSeconds"/>:
    /// a thief wedged off the road, out of the traffic's way, only loses health to a car that rams it.
    /// </summary>
    public bool useCar = true;

    /// <summary>Seconds the thief must stand still before the autopilot takes the police car after it.</summary>
    public float ramAfterSeconds = 8f;

    /// <summary>Metres past the thief the police car aims to stop at: it arrives at speed and rams.</summary>
    private const float RamOverrun = 5f;

    /// <summary>Metres a second of the thief's motion below which it counts as standing still.</summary>
    private const float StandingSpeed = 1f;

    /// <summary>Metres in one frame beyond which the vehicle was put down rather than ridden there.</summary>
    private const float TeleportDistance = 8f;

    private BikeControl? bike;
    private Vector3 lastPosition;

    // Last commands written, so only changes are written (as a held control would).
    private float steer;
    private float throttle;

    /// <summary>What the autopilot is doing.</summary>
    internal enum Mode
    {
        /// <summary>Nothing to ride or nothing to chase.</summary>
        Idle,

        /// <summary>The controls are blocked (the start countdown) or the game is paused.</summary>
        Waiting,

        Riding,

        /// <summary>The rider is down; controls released until he is back on the bike.</summary>
        Down,

        /// <summary>Stuck: backing away from what holds it.</summary>
        BackingUp,
    }

    internal Mode State { get; private set; }

    /// <summary>Times the rider came off since this autopilot started.</summary>
    internal int Crashes { get; private set; }

    /// <summary>Times it pressed the camera's push-back button and the push went off.</summary>
    internal int Pushes { get; private set; }

    /// <summary>Times it found itself stuck and set about freeing the bike.</summary>
    internal int Recoveries { get; private set; }

    /// <summary>Times it took the police car after a thief that stood still.</summary>
    internal int CarTaken { get; private set; }

    /// <summary>Seconds the thief has stood still, as the rider sees its marker.</summary>
    private float thiefStill;

    /// <summary>The vehicle ridden is the level's police car: it rams the thief instead of keeping a gap.</summary>
    private bool Ramming => bike is not null && VehicleManager.instance?.extrabike == bike;

    /// <summary>Times the way to the thief was worked out afresh.</summary>
    internal int RouteSearches { get; private set; }

    /// <summary>The street map in use (null off the lane network: it then heads straight for the target).</summary>
    internal StreetMap? Map => map;

    protected override void Update()
    {
        var input = InputManager.Instance;
        var active = VehicleManager.instance?.GetActiveVehicle() ?? LevelLinks.Vehicles?.GetActiveVehicle();
        var game = Game.instance;
        var chased = target ?? game?.chiefCar?.Transform;
        if (input is null || active is null || chased is null || chased.IsDestroyed || !chased.GameObject.ActiveInHierarchy)
        {
            State = Mode.Idle;
            return;
        }
        if (game is not null && game.IsPaused())
        {
            // A frozen game takes no input; the commands stay as they are for when it goes on.
            State = Mode.Waiting;
            return;
        }
        var dt = Time.DeltaTime;
        var at = active.Transform.Position;
        if (active != bike || Vector3.DistanceSquared(at, lastPosition) > TeleportDistance * TeleportDistance)
        {
            // Another vehicle, or this one put down elsewhere (a restart): nothing about the last ride holds.
            bike = active;
            ForgetRide();
        }
        lastPosition = at;
        // The street map and the traffic's slots are made while the start countdown still covers the screen, not in the first frame of the ride.
        EnsureMap();
        if (TrafficLaneManager.Instance is { } traffic && Exists(traffic))
        {
            EnsureCarSlots(traffic.CarObjects.Count);
        }
        if (game?.blockScreen is { ActiveInHierarchy: true })
        {
            // The screen is covered (start countdown, back-to-start notice): the controls cannot be touched.
            State = Mode.Waiting;
            Write(input, 0f, 0f, 0f);
            return;
        }
        if (active.Crashed)
        {
            if (State != Mode.Down)
            {
                Crashes++;
                State = Mode.Down;
            }
            Write(input, 0f, 0f, 0f);
            return;
        }
        if (State is Mode.Down or Mode.Idle or Mode.Waiting)
        {
            // Back on the bike (or just started): give it a moment to get going before judging it stuck.
            State = Mode.Riding;
            stuckTime = 0f;
            graceTime = 1f;
            turnSide = 0f;
        }
        var position = active.Transform.Position;
        var forward = Flat(active.Transform.Forward);
        var speed = active.Speed / Mph;
        TrackThief(chased, dt);
        if (TakeCar(game))
        {
            return;
        }
        // Which way it rolls, as the rider sees it go.
        var velocity = active.SelfRigidbody?.Velocity ?? Vector3.Zero;
        var backwards = Vector3.Dot(Flat(velocity), forward) < -0.5f;
        Plan(position, forward, speed, backwards, chased, dt, out var wantSteer, out var wantThrottle, out var wantBoost);
        Recover(active, position, forward, speed, dt, ref wantSteer, ref wantThrottle, ref wantBoost);
        Write(input, wantSteer, wantThrottle, wantBoost);
    }

    /// <summary>
    /// Presses the CAR button once the thief has stood still long enough and the level has a police car;
    /// true when it did, and the ride goes on in the car from the next frame.
    /// </summary>
    private bool TakeCar(Game? game)
    {
        var vehicles = VehicleManager.instance;
        if (!useCar || game is null || Ramming || thiefStill < ramAfterSeconds || vehicles?.extrabike is null || target is not null)
        {
            return false;
        }
        Log.Info($"Autopilot: the thief has stood still for {thiefStill:F0} s; taking the police car to ram it ({Time.TimeSinceLevelLoad:F1} s into the level)");
        vehicles.SetAdditionalBike();
        CarTaken++;
        return true;
    }

    /// <summary>Writes the commands that differ from what the controls hold now.</summary>
    private void Write(InputManager input, float wantSteer, float wantThrottle, float wantBoost)
    {
        // In tilt mode the getter reads the accelerometer, so only the autopilot's own last value is compared.
        var heldSteer = input.isTilt ? steer : input.GetHorizontalTurn();
        if (wantSteer != heldSteer)
        {
            input.HorizontalTurn(wantSteer);
        }
        steer = wantSteer;
        if (wantThrottle != input.GetAcceleration())
        {
            input.Acceleration(wantThrottle);
        }
        throttle = wantThrottle;
        if (wantBoost != input.GetNitro())
        {
            input.Nitro(wantBoost);
        }
    }

    /// <summary>A new vehicle: nothing learnt about the last one's ride carries over.</summary>
    private void ForgetRide()
    {
        State = Mode.Riding;
        stuckTime = 0f;
        graceTime = 1f;
        backingTime = 0f;
        squeezeTime = 0f;
        turnWatch = 0f;
        turnSide = 0f;
        blockedTime = 0f;
        waitTime = 0f;
        jammedTime = 0f;
        sinceRecovery = float.PositiveInfinity;
        routeValid = false;
        corridor = 0;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static Vector3 RightOf(Vector3 heading) => new(heading.Z, 0f, -heading.X);

    private static float Cross(Vector3 a, Vector3 b) => (a.X * b.Z) - (a.Z * b.X);

    private static float HeadingError(Vector3 forward, Vector3 to) =>
        to.LengthSquared() < 1e-6f || forward.LengthSquared() < 1e-6f ? 0f : VectorMath.SignedAngle(forward, to, Vector3.UnitY);
}
