using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Physics;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Level;

/// <summary>The riding keys a player holds: throttle, brake, left, right and nitro, each down or up.</summary>
internal readonly record struct RidingKeys(bool Throttle, bool Brake, bool Left, bool Right, bool Nitro)
{
    public static readonly RidingKeys None = default;

    /// <summary>What the keys make of the throttle command, as the keyboard controls write it.</summary>
    public float Acceleration => (Throttle ? 1f : 0f) - (Brake ? 1f : 0f);

    /// <summary>What the keys make of the steering command: full lock or nothing.</summary>
    public float Steer => (Right ? 1f : 0f) - (Left ? 1f : 0f);
}

/// <summary>
/// Rides the bike after the thief as a person at the keyboard does (<c>--autopilot novice</c>). It knows only what
/// the screen shows: the route line to the thief, the thief's marker, the speedometer, and the road ahead (a few
/// rays forward stand in for the rider's eyes). It acts on what it saw a reaction time ago, and it presses keys:
/// full lock or none, throttle, brake or neither, nitro. It takes the police car only when the thief's marker has
/// stood still a while, and presses the push-back button when the bike is stuck.
/// </summary>
public sealed class NovicePilot : Behaviour
{
    private const float Mph = BikeControl.MphPerMetrePerSecond;

    /// <summary>Seconds between seeing something and acting on it.</summary>
    public float reactionTime = 0.25f;

    /// <summary>Miles per hour it rides at on a clear street.</summary>
    public float cruiseSpeed = 62f;

    /// <summary>Miles per hour it takes a right-angle turn at.</summary>
    public float cornerSpeed = 20f;

    /// <summary>Deceleration it reckons to brake at, metres a second squared.</summary>
    public float brakingDeceleration = 6f;

    /// <summary>Metres it keeps behind the thief once caught up.</summary>
    public float followGap = 24f;

    /// <summary>Degrees off the route line at which it presses a steering key.</summary>
    public float steerOn = 4f;

    /// <summary>Degrees off the route line below which it lets the steering key go.</summary>
    public float steerOff = 1f;

    /// <summary>Take the police car after a thief that stood still on screen for <see cref="ramAfterSeconds"/>.</summary>
    public bool useCar = true;

    public float ramAfterSeconds = 8f;

    /// <summary>What to chase; when unset, the level's thief car.</summary>
    public Transform? target;

    /// <summary>Seconds past the reaction time a rider looks ahead when he judges how the bike swings.</summary>
    private const float AnticipationTime = 0.15f;

    /// <summary>Seconds between looks at the route line (the map redraws it a few times a second).</summary>
    private const float RouteRefresh = 0.25f;

    /// <summary>Metres the rays reach ahead, and to the sides.</summary>
    private const float EyeRange = 45f;

    private const float SideRange = 14f;

    /// <summary>Degrees to either side of straight ahead the side rays look.</summary>
    private const float SideAngle = 14f;


    /// <summary>Metres a second of the thief's marker below which it stands still.</summary>
    private const float StandingSpeed = 1f;

    private const float TeleportDistance = 8f;

    private readonly ViewDelay seen = new(256);
    private readonly Vector3[] routeLine = new Vector3[160];
    private int routeCount;
    private float routeAge = float.PositiveInfinity;
    private RouteSearch? search;
    private MapTrafficData? searchSource;

    private BikeControl? bike;
    private Vector3 lastPosition;
    private float clock;

    // The thief as its marker shows it.
    private Vector3 thiefAt;
    private float thiefSpeed;
    private float thiefStill;
    private bool thiefKnown;

    // The rider's own reckoning, from what was seen.
    private float lastError;
    private float lastErrorTime = float.NegativeInfinity;
    private float errorRate;
    private float stuckTime;
    private float backingTime;
    private bool backingRight;
    private float sinceStuck = float.PositiveInfinity;
    private bool wasDown;

    /// <summary>The keys held now.</summary>
    internal RidingKeys Keys { get; private set; }

    /// <summary>The view last acted on.</summary>
    internal NoviceView Acted { get; private set; }

    /// <summary>Times the rider came off.</summary>
    internal int Crashes { get; private set; }

    /// <summary>Times it pressed the push-back button and the push went off.</summary>
    internal int Pushes { get; private set; }

    /// <summary>Times it took the police car.</summary>
    internal int CarTaken { get; private set; }

    /// <summary>The route line as last drawn, the bike's end first.</summary>
    internal ReadOnlySpan<Vector3> RouteLine => routeLine.AsSpan(0, routeCount);

    private bool Ramming => bike is not null && VehicleManager.instance?.extrabike == bike;

    protected override void Update()
    {
        var input = InputManager.Instance;
        var vehicles = VehicleManager.instance;
        var active = vehicles?.GetActiveVehicle() ?? LevelLinks.Vehicles?.GetActiveVehicle();
        var game = Game.instance;
        var chased = target ?? game?.chiefCar?.Transform;
        if (input is null || active is null || chased is null || chased.IsDestroyed || !chased.GameObject.ActiveInHierarchy)
        {
            return;
        }
        if (game is not null && game.IsPaused())
        {
            return;
        }
        var dt = Time.DeltaTime;
        clock += dt;
        var at = active.Transform.Position;
        if (active != bike || Vector3.DistanceSquared(at, lastPosition) > TeleportDistance * TeleportDistance)
        {
            // Another vehicle, or this one put down elsewhere: the route on screen is redrawn from here.
            bike = active;
            routeAge = float.PositiveInfinity;
            stuckTime = 0f;
            backingTime = 0f;
        }
        lastPosition = at;
        Look(active, chased, game, dt);
        if (!seen.TryGet(clock - reactionTime, out var view))
        {
            Press(input, RidingKeys.None);
            return;
        }
        Acted = view;
        if (view.Down && !wasDown)
        {
            Crashes++;
        }
        wasDown = view.Down;
        if (TakeCar(view, vehicles, game))
        {
            Press(input, RidingKeys.None);
            return;
        }
        Press(input, Decide(view, dt));
    }

    /// <summary>What the screen shows this frame.</summary>
    private void Look(BikeControl active, Transform chased, Game? game, float dt)
    {
        var position = Flat(active.Transform.Position);
        var forward = Flat(active.Transform.Forward);
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var speed = active.Speed / Mph;

        // The thief's marker, and whether it moves.
        var thief = Flat(chased.Position);
        if (thiefKnown && dt > 0f)
        {
            var v = Vector3.Distance(thief, thiefAt) / dt;
            if (v < 80f)
            {
                thiefSpeed = GameMath.Lerp(thiefSpeed, v, 0.2f);
            }
        }
        thiefAt = thief;
        thiefKnown = true;
        thiefStill = thiefSpeed < StandingSpeed ? thiefStill + dt : thiefSpeed > 3f * StandingSpeed ? 0f : thiefStill;

        routeAge += dt;
        if (routeAge >= RouteRefresh)
        {
            DrawRoute(position, forward, thief);
        }

        var along = NearestAlong(position);
        var look = Math.Clamp(6f + (0.8f * speed), 8f, 28f);
        var aim = PointAt(along + look);
        var error = HeadingError(forward, aim - position);
        var (cornerDistance, cornerAngle) = NextTurn(along);
        var thiefDistance = MathF.Max(0f, LineLength() - along);

        var eye = active.Transform.Position + new Vector3(0f, 0.7f, 0f);
        var range = EyeRange;
        var ahead = Probe(eye, forward, range);
        var left = Probe(eye, Rotate(forward, -SideAngle), SideRange);
        var right = Probe(eye, Rotate(forward, SideAngle), SideRange);

        var velocity = active.SelfRigidbody?.Velocity ?? Vector3.Zero;
        var backwards = Vector3.Dot(Flat(velocity), forward) < -0.5f;
        var blocked = game?.blockScreen is { ActiveInHierarchy: true };
        seen.Add(new NoviceView(clock, blocked, active.Crashed, speed, backwards, error, cornerDistance, cornerAngle,
            thiefDistance, thiefSpeed, thiefStill, ahead, left, right, position));
    }

    /// <summary>The keys for what was seen: steer along the route line, the speed the road ahead allows.</summary>
    private RidingKeys Decide(in NoviceView view, float dt)
    {
        if (view.Blocked || view.Down)
        {
            stuckTime = 0f;
            backingTime = 0f;
            return RidingKeys.None;
        }
        sinceStuck += dt;
        if (backingTime > 0f)
        {
            backingTime -= dt;
            return new RidingKeys(false, true, !backingRight, backingRight, false);
        }

        // How fast the error changes, from one view to the next: the rider sees the bike swing and eases off early.
        var error = view.AimError;
        if (view.Time > lastErrorTime && view.Time - lastErrorTime < 0.5f)
        {
            var rate = GameMath.DeltaAngle(lastError, error) / (view.Time - lastErrorTime);
            errorRate = GameMath.Lerp(errorRate, rate, 0.3f);
        }
        lastError = error;
        lastErrorTime = view.Time;
        var expected = error + (errorRate * (reactionTime + AnticipationTime));

        // What the eyes see close ahead to one side pushes the line to the other.
        if (view.Left < SideRange * 0.6f && view.Right >= SideRange)
        {
            expected += 6f;
        }
        else if (view.Right < SideRange * 0.6f && view.Left >= SideRange)
        {
            expected -= 6f;
        }

        // Faster, a tap turns the bike more: the rider waits for a bigger error before pressing.
        var fast = Math.Clamp(view.Speed / 20f, 0f, 1.5f);
        var on = steerOn * (1f + fast);
        var off = steerOff * (1f + fast);
        var held = Keys.Steer;
        float steer;
        if (held != 0f && expected * held > off)
        {
            steer = held;
        }
        else
        {
            steer = MathF.Abs(expected) > on ? MathF.Sign(expected) : 0f;
        }

        // Speed: the street ahead, the next turn of the line, what stands in the road, the thief's gap.
        var limit = cruiseSpeed / Mph;
        var absError = MathF.Abs(error);
        if (absError > 100f)
        {
            // Facing the wrong way: round on full lock at walking pace.
            limit = 3.5f;
            steer = MathF.Sign(error);
        }
        else if (absError > 35f)
        {
            limit = MathF.Min(limit, 6f);
        }
        if (float.IsFinite(view.CornerDistance))
        {
            var turnSpeed = cornerSpeed / Mph * MathF.Sqrt(90f / Math.Clamp(view.CornerAngle, 20f, 170f));
            limit = MathF.Min(limit, MathF.Sqrt((turnSpeed * turnSpeed) + (2f * brakingDeceleration * MathF.Max(0f, view.CornerDistance - 6f))));
        }
        if (float.IsFinite(view.Ahead))
        {
            limit = MathF.Min(limit, MathF.Max(1.5f, MathF.Sqrt(2f * brakingDeceleration * MathF.Max(0f, view.Ahead - 5f))));
        }
        var room = view.ThiefDistance - (Ramming ? -5f : followGap);
        limit = MathF.Min(limit, room >= 0f
            ? MathF.Sqrt((view.ThiefSpeed * view.ThiefSpeed) + (2f * brakingDeceleration * room))
            : MathF.Max(0f, view.ThiefSpeed + (0.5f * room)));

        var throttle = view.Speed < limit - 1f;
        var brake = view.Speed > limit + 2f;
        if (view.Backwards && (throttle || brake))
        {
            // Rolling back: the throttle stops it and pulls away.
            throttle = true;
            brake = false;
        }
        if (brake && steer != 0f && view.Speed * Mph > 35f)
        {
            // Braking hard leaned over slides the back out: straighten up first when it points about right.
            if (absError < 20f)
            {
                steer = 0f;
            }
            else
            {
                brake = false;
            }
        }

        // Stuck: the throttle held, the bike going nowhere.
        if (throttle && view.Speed < 1f && !view.Backwards)
        {
            stuckTime += dt;
        }
        else if (view.Speed > 2f)
        {
            stuckTime = 0f;
        }
        if (stuckTime > 2.5f)
        {
            stuckTime = 0f;
            if (sinceStuck < 8f)
            {
                Push();
            }
            sinceStuck = 0f;
            // Back off with the bars turned away from the way on: the nose swings towards it.
            backingRight = error < 0f;
            backingTime = 1.8f;
            return new RidingKeys(false, true, !backingRight, backingRight, false);
        }

        var nitro = throttle && steer == 0f && absError < 5f && !float.IsFinite(view.Ahead) && view.Speed > 18f
            && view.CornerDistance > 110f && room > 60f;
        return new RidingKeys(throttle, brake, steer < 0f, steer > 0f, nitro);
    }

    /// <summary>The CAR button, pressed once the thief's marker has stood still long enough; true when pressed.</summary>
    private bool TakeCar(in NoviceView view, VehicleManager? vehicles, Game? game)
    {
        if (!useCar || target is not null || game is null || vehicles?.extrabike is null || Ramming || view.Down || view.Blocked
            || view.ThiefStill < ramAfterSeconds)
        {
            return false;
        }
        Log.Info($"Novice pilot: the thief's marker has stood still for {view.ThiefStill:F0} s; taking the police car");
        vehicles.SetAdditionalBike();
        CarTaken++;
        return true;
    }

    /// <summary>Writes the keys' commands where they changed, as the keyboard controls do.</summary>
    private void Press(InputManager input, RidingKeys keys)
    {
        var was = Keys;
        if (keys.Acceleration != was.Acceleration || keys.Acceleration != input.GetAcceleration())
        {
            input.Acceleration(keys.Acceleration);
        }
        if (keys.Steer != was.Steer || (!input.isTilt && keys.Steer != input.GetHorizontalTurn()))
        {
            input.HorizontalTurn(keys.Steer);
        }
        var boost = keys.Nitro ? 1f : 0f;
        if (boost != input.GetNitro())
        {
            input.Nitro(boost);
        }
        Keys = keys;
    }

    /// <summary>Presses the camera's push-back button.</summary>
    private void Push()
    {
        if (ChaseAutopilot.PressPushBack())
        {
            Pushes++;
        }
    }

    private void DrawRoute(Vector3 position, Vector3 forward, Vector3 thief)
    {
        routeAge = 0f;
        var data = StreetMap.ActiveData();
        if (data != searchSource)
        {
            searchSource = data;
            var map = StreetMap.Build(data);
            search = map is null ? null : new RouteSearch(map) { TurnBack = 20f };
        }
        routeCount = search?.Find(position, forward, thief, routeLine) ?? -1;
        if (routeCount < 2)
        {
            // No streets to follow: the marker shows the way as the crow flies.
            routeLine[0] = position;
            routeLine[1] = thief;
            routeCount = 2;
        }
        // The line ends where the thief is, and runs from where the bike stands.
        routeLine[0] = position;
        routeLine[routeCount - 1] = thief;
        // A rider keeps to the right of the line's middle of the road.
        for (var i = 1; i < routeCount - 1; i++)
        {
            var dIn = Direction(routeLine[i - 1], routeLine[i]);
            var dOut = Direction(routeLine[i], routeLine[i + 1]);
            var side = RightOf(Vector3.Normalize(dIn + dOut + (dIn.LengthSquared() < 0.5f ? dOut : Vector3.Zero)));
            routeLine[i] = Flat(routeLine[i]) + (side * 2f);
        }
    }

    /// <summary>Metres along the route line to the point on it nearest <paramref name="p"/>.</summary>
    private float NearestAlong(Vector3 p)
    {
        var best = float.MaxValue;
        var bestAlong = 0f;
        var along = 0f;
        for (var i = 1; i < routeCount; i++)
        {
            var a = routeLine[i - 1];
            var b = routeLine[i];
            var d = b - a;
            var length = d.Length();
            var t = length > 1e-3f ? Math.Clamp(Vector3.Dot(p - a, d) / (length * length), 0f, 1f) : 0f;
            var distance = Vector3.DistanceSquared(p, a + (d * t));
            if (distance < best)
            {
                best = distance;
                bestAlong = along + (t * length);
            }
            along += length;
        }
        return bestAlong;
    }

    private Vector3 PointAt(float distance) =>
        Polyline.PointAt(RouteLine, distance, Direction(routeLine[Math.Max(0, routeCount - 2)], routeLine[routeCount - 1]));

    /// <summary>Metres along the line from <paramref name="from"/> to its next turn of more than 25 degrees, and the turn.</summary>
    private (float Distance, float Angle) NextTurn(float from)
    {
        var along = 0f;
        for (var i = 1; i < routeCount - 1; i++)
        {
            along += Vector3.Distance(routeLine[i - 1], routeLine[i]);
            if (along < from)
            {
                continue;
            }
            var turn = MathF.Abs(HeadingError(routeLine[i] - routeLine[i - 1], routeLine[i + 1] - routeLine[i]));
            if (turn > 25f)
            {
                return (along - from, turn);
            }
        }
        return (float.PositiveInfinity, 0f);
    }

    private float LineLength() => Polyline.Length(RouteLine);

    /// <summary>Metres to the first thing a ray meets, infinite when it meets nothing in range.</summary>
    private static float Probe(Vector3 eye, Vector3 direction, float range) =>
        Physics.Raycast(eye, direction, out var hit, range, ChaseAutopilot.WallMask) ? hit.Distance : float.PositiveInfinity;

    private static Vector3 Rotate(Vector3 v, float degrees) => Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180f)));

    private static Vector3 Direction(Vector3 a, Vector3 b)
    {
        var d = Flat(b - a);
        return d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static Vector3 RightOf(Vector3 heading) => new(heading.Z, 0f, -heading.X);

    private static float HeadingError(Vector3 forward, Vector3 to) =>
        to.LengthSquared() < 1e-6f || forward.LengthSquared() < 1e-6f ? 0f : VectorMath.SignedAngle(Flat(forward), Flat(to), Vector3.UnitY);
}
