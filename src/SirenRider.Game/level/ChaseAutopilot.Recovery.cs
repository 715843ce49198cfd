using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Physics;
using SirenRider.Gameplay.Bike;

namespace SirenRider.Gameplay.Level;

/// <summary>Getting going again: noticing the bike is stuck or nosed into a wall, backing away, and the push-back button.</summary>
public sealed partial class ChaseAutopilot
{
    /// <summary>Below this the bike counts as hardly moving, metres a second.</summary>
    private const float CrawlSpeed = 1f;

    /// <summary>Seconds it backs away once stuck.</summary>
    private const float BackingSeconds = 2.5f;

    /// <summary>Seconds it pushes on forwards, car at the nose or not, when it could not back away.</summary>
    private const float SqueezeSeconds = 3f;

    /// <summary>Seconds a turn round may go on with the heading hardly changing before it counts as stuck.</summary>
    private const float TurnWatchSeconds = 2.5f;

    /// <summary>Metres of backing that are enough room to try again.</summary>
    private const float BackingDistance = 3f;

    /// <summary>Seconds within which a second stuck counts as the same trouble (then it pushes the bike too).</summary>
    private const float RepeatWindow = 8f;

    /// <summary>What a bike nosed into stops it: buildings, walls, props, cars.</summary>
    private static readonly int WallMask = (1 << Layers.Default) | (1 << Layers.Props) | (1 << Layers.Traffic);

    private float stuckTime;
    private float graceTime;
    private float backingTime;
    private float backingSteer;
    private Vector3 backingFrom;
    private float squeezeTime;
    private float turnWatch;
    private float turnWatchYaw;
    private float sinceRecovery = float.PositiveInfinity;

    /// <summary>Overrides the plan while the bike is stuck: back away with the bars turned, push it up if it is lying over or stuck again.</summary>
    private void Recover(BikeControl active, Vector3 position, Vector3 forward, float speed, float dt,
        ref float wantSteer, ref float wantThrottle, ref float wantBoost)
    {
        sinceRecovery += dt;
        if (State == Mode.BackingUp)
        {
            backingTime -= dt;
            if (backingTime > 0f && Vector3.Distance(Flat(position), Flat(backingFrom)) < BackingDistance)
            {
                wantSteer = backingSteer;
                wantThrottle = -1f;
                wantBoost = 0f;
                return;
            }
            State = Mode.Riding;
            stuckTime = 0f;
            graceTime = 1.5f;
            if (Vector3.Distance(Flat(position), Flat(backingFrom)) < 0.5f)
            {
                // Boxed in behind as well: squeeze on forwards past what is at the nose.
                squeezeTime = SqueezeSeconds;
            }
        }
        squeezeTime = MathF.Max(0f, squeezeTime - dt);
        if (graceTime > 0f)
        {
            graceTime -= dt;
            stuckTime = 0f;
            return;
        }
        // Only a bike that means to go somewhere can be stuck: waiting behind the thief or the traffic is not.
        var pushing = (throttle > 0f || wantThrottle > 0f) && PlannedSpeed > 2f;
        var crawling = speed < CrawlSpeed;
        if (crawling && noseBlocked && PlannedSpeed > 2f)
        {
            // Nosed up to a car that will not move off (it may be waiting for the bike itself).
            stuckTime += dt * 2f;
        }
        else if (pushing && crawling)
        {
            // Nosed into a wall counts for more than just standing still.
            stuckTime += FacingWall(position, forward) ? dt * 2f : dt;
        }
        else if (crawling)
        {
            // Held back a moment by the traffic: the stuck reckoning waits rather than starting over.
            stuckTime = MathF.Max(0f, stuckTime - (dt * 0.5f));
        }
        else
        {
            stuckTime = 0f;
        }
        // Turning round on full lock but hardly turning: the front wheel is up against a kerb or a car.
        if (turnSide != 0f)
        {
            var yaw = MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
            if (turnWatch <= 0f)
            {
                turnWatch = TurnWatchSeconds;
                turnWatchYaw = yaw;
            }
            turnWatch -= dt;
            if (turnWatch <= 0f && MathF.Abs(GameMath.DeltaAngle(turnWatchYaw, yaw)) < 20f)
            {
                stuckTime = stuckSeconds;
            }
        }
        else
        {
            turnWatch = 0f;
        }
        if (stuckTime < stuckSeconds)
        {
            return;
        }
        Recoveries++;
        stuckTime = 0f;
        turnWatch = 0f;
        var lyingOver = Vector3.Dot(active.Transform.Up, Vector3.UnitY) < 0.85f;
        if (lyingOver || sinceRecovery < RepeatWindow)
        {
            Push();
        }
        sinceRecovery = 0f;
        // Backing up with the bars turned one way swings the nose the other way: towards the way on (a turn
        // in three goes when there is no room to turn in one), or else away from what is in front of it.
        var side = turnSide != 0f ? turnSide : wantSteer != 0f ? MathF.Sign(wantSteer) : noseBlocked && noseSide != 0f ? -noseSide : 1f;
        StartBacking(position, -side, ref wantSteer, ref wantThrottle, ref wantBoost);
    }

    private void StartBacking(Vector3 position, float bars, ref float wantSteer, ref float wantThrottle, ref float wantBoost)
    {
        backingSteer = bars;
        backingFrom = position;
        backingTime = BackingSeconds;
        State = Mode.BackingUp;
        wantSteer = backingSteer;
        wantThrottle = -1f;
        wantBoost = 0f;
    }

    /// <summary>Presses the camera's push-back button, as a player would.</summary>
    private void Push()
    {
        var cam = LevelLinks.Vehicles?.Camera ?? VehicleManager.instance?.cam;
        if (cam is null || cam.restTime > 0f)
        {
            return;
        }
        cam.RestBike();
        if (cam.restTime > 0f)
        {
            Pushes++;
        }
    }

    private static bool FacingWall(Vector3 position, Vector3 forward) =>
        forward.LengthSquared() > 1e-4f && Physics.Raycast(position + new Vector3(0f, 0.6f, 0f), Vector3.Normalize(forward), 2.5f, WallMask);
}
