using System.Numerics;
using SirenRider.Engine;

namespace SirenRider.Gameplay.World;

/// <summary>
/// Drives one hand-placed traffic car round a closed loop of waypoints: the body turns towards the
/// next waypoint and the speed is kept inside a band with motor and brake torque.
/// </summary>
public sealed partial class CarAI : Behaviour
{
    /// <summary>Every engine reset forgets this class's class-wide state.</summary>
    static CarAI() => EngineLoop.OnReset(ResetForTests);

    /// <summary>The player's active bike; set by the vehicle manager.</summary>
    public static Transform? motik;

    /// <summary>The level's thief car; set by the level controller when the chase starts.</summary>
    public static Transform? chief;

    /// <summary>A waypoint closer than this (on the ground plane) is passed.</summary>
    public const float WaypointRadius = 4.5f;

    /// <summary>The body collider is on only this close to the bike or the thief car.</summary>
    public const float CollisionRange = 30f;

    public const float TrafficBrakeTorque = 150f;

    public GameObject? buttons;
    public GameObject? spline;
    public Transform? target;
    public float rotateSpeed = 2f;
    public float movementSpeed = 10000f;
    public float maxVelocity = 12f;
    public List<Transform> points = [];
    public int currentIndx;
    public int currentIndxLocal;
    public bool isRide;
    public Vector3 additionalForce;
    public float minSpeed = 5f;
    public float maxSpeed = 30f;
    public float currentSpeed;
    public Vector3 shiftCentre = Vector3.Zero;
    public Transform?[] fakeWheels = [];

    private bool started;

    internal static void ResetForTests()
    {
        motik = null;
        chief = null;
    }

    protected override void Start() => EnsureStarted();

    // The level controller resets the cars in its own start-up, which may run before ours.
    private void EnsureStarted()
    {
        if (started)
        {
            return;
        }
        started = true;
        currentIndxLocal = currentIndx;
        points = CarDriving.Waypoints(spline);
        additionalForce = new Vector3(0f, -1f, 0f);
        FindBody();
    }

    /// <summary>Back on the start waypoint; rotation and velocity stay as they are.</summary>
    public void ResetCar()
    {
        EnsureStarted();
        currentIndxLocal = currentIndx;
        if (currentIndx < 0 || currentIndx >= points.Count)
        {
            Log.Warning($"Traffic car \"{Name}\" has no waypoint {currentIndx}");
            return;
        }
        Transform.Position = points[currentIndx].Position;
    }

    public void setTarget()
    {
        if (points.Count == 0)
        {
            target = null;
            return;
        }
        currentIndxLocal = CarDriving.NextWaypoint(points, currentIndxLocal, Transform.Position, WaypointRadius);
        target = points[currentIndxLocal];
    }

    /// <summary>Whether the body should collide: near the bike or near the thief car (each only if set).</summary>
    public bool NearChase()
    {
        var p = Transform.Position;
        // A reference left over from a level that is gone counts as unset.
        return (Exists(motik) && Vector3.Distance(p, motik!.Position) < CollisionRange)
            || (Exists(chief) && Vector3.Distance(p, chief!.Position) < CollisionRange);
    }

    protected override void FixedUpdate()
    {
        currentSpeed = BodySpeed() * CarDriving.SpeedFactor;
        if (buttons is not null && !isRide)
        {
            isRide = buttons.ActiveInHierarchy;
            return;
        }
        SetBodyCollision(NearChase());
        setTarget();
        if (target is null)
        {
            return;
        }
        CarDriving.SteerTowards(Transform, target.Position, Time.DeltaTime);
        CarDriving.ApplyWheels(wheelColliders, myRigidBody, CarDriving.Band(currentSpeed, minSpeed, maxSpeed, TrafficBrakeTorque));
    }
}
