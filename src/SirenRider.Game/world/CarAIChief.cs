using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;

namespace SirenRider.Gameplay.World;

/// <summary>
/// The thief car: once the level starts it, it loops its escape path at high speed, keeps itself
/// upright and loses health whenever a car rams it; no health left wins the level.
/// </summary>
public sealed partial class CarAIChief : Behaviour
{
    /// <summary>Every engine reset forgets this class's class-wide state.</summary>
    static CarAIChief() => EngineLoop.OnReset(ResetForTests);

    /// <summary>Full health.</summary>
    public const float carHealth = 30000f;

    /// <summary>A single hit costs at least 1/70 and at most half of the full health.</summary>
    public const float MinDamage = 428.57144f;
    public const float MaxDamage = 15000f;

    public const float WaypointRadius = 10f;
    public const float ChiefBrakeTorque = 1000f;

    /// <summary>The only first word of a name whose body damages the thief car.</summary>
    public const string RammerWord = "Car";

    /// <summary>The player's bike; set by the vehicle manager.</summary>
    public static Transform? motik;

    public GameObject? buttons;
    public GameObject? spline;
    public Transform? target;
    public float movementSpeed = 400f;
    public Vector3 shiftCentre = new(0f, -1.8f, 0f);
    public float currentHealth;
    public float maxVelocity = 30f;
    public List<Transform> points = [];
    public int currentIndx;
    public bool isDead;
    public Transform?[] fakeWheels = [];
    public bool isRide;
    public float minSpeed = 60f;
    public float maxSpeed = 100f;
    public float currentSpeed;

    /// <summary>Optional sparks and crash sound of a damaging hit; it never changes a rule.</summary>
    public ChiefHitEffect? hitEffect;

    internal static void ResetForTests() => motik = null;

    protected override void Start()
    {
        FindBody();
        hitEffect ??= GetComponent<ChiefHitEffect>();
    }

    /// <summary>(Re)starts the chase with full health from the first waypoint of <see cref="spline"/>.</summary>
    public void StartRoad()
    {
        currentHealth = carHealth;
        ChaseLevel.SetHealthBar(1f);
        currentIndx = 0;
        isDead = false;
        points = CarDriving.Waypoints(spline);
        ReleaseBody();
        if (points.Count == 0)
        {
            Log.Error($"Thief car \"{Name}\" has an escape path without waypoints");
            return;
        }
        Transform.Position = points[0].Position;
    }

    public void setTarget()
    {
        if (points.Count == 0)
        {
            target = null;
            return;
        }
        currentIndx = CarDriving.NextWaypoint(points, currentIndx, Transform.Position, WaypointRadius);
        target = points[currentIndx];
    }

    protected override void FixedUpdate()
    {
        currentSpeed = BodySpeed() * CarDriving.SpeedFactor;
        SetCentreOfMass(shiftCentre);
        if (spline is null)
        {
            return;
        }
        if (buttons is not null && !isRide)
        {
            isRide = buttons.ActiveInHierarchy;
            return;
        }
        setTarget();
        if (target is null)
        {
            return;
        }
        CarDriving.SteerTowards(Transform, target.Position, Time.DeltaTime);
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X, e.Y, CarDriving.LimitRoll(e.Z));
        CarDriving.ApplyWheels(wheelColliders, myRigidBody, CarDriving.Band(currentSpeed, minSpeed, maxSpeed, ChiefBrakeTorque));
    }

    /// <summary>Whether a body of this name rams: its first word (before the first space) is "Car".</summary>
    public static bool IsRammer(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }
        var space = name.IndexOf(' ', StringComparison.Ordinal);
        return space > 0 && name.AsSpan(0, space).SequenceEqual(RammerWord);
    }

    /// <summary>Health a hit of this total impulse costs.</summary>
    public static float DamageOf(Vector3 impulse)
    {
        var sum = MathF.Abs(impulse.X) + MathF.Abs(impulse.Z);
        // A broken contact report must not turn the health into NaN (the level could never be won).
        return float.IsNaN(sum) ? MinDamage : GameMath.Clamp(sum, MinDamage, MaxDamage);
    }

    /// <summary>
    /// A collision with the object named <paramref name="otherName"/>: a rammer damps the car and costs
    /// it health, which the level controller shows; the damage dealt, or 0 when the body does not ram.
    /// </summary>
    public float TakeHit(string? otherName, Vector3 impulse, Vector3 contactPoint)
    {
        if (!IsRammer(otherName))
        {
            return 0f;
        }
        DampAfterHit();
        var damage = DamageOf(impulse);
        currentHealth -= damage;
        hitEffect?.Play(contactPoint, damage);
        if (currentHealth <= 0f)
        {
            isDead = true;
            ChaseLevel.SetHealthBar(0f);
        }
        else
        {
            ChaseLevel.SetHealthBar(currentHealth / carHealth);
        }
        return damage;
    }
}
