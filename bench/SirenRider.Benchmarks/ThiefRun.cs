using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;
using SirenRider.Gameplay.World;
using SirenRider.Gameplay.Level;

namespace SirenRider.Benchmarks;

/// <summary>What the player does in a thief run.</summary>
public enum ThiefRider
{
    /// <summary>The bike stands at its start point and nobody touches the controls.</summary>
    Standing,

    /// <summary>From "GO!" on, the traffic sees the bike 30 to 80 m behind the thief along its escape loop, as a good rider would be.</summary>
    Chasing,
}

/// <summary>How one level went for the thief.</summary>
/// <param name="Level">The level played.</param>
/// <param name="Seed">The seed of the run's random numbers.</param>
/// <param name="Rider">What the bike did.</param>
/// <param name="Won">The thief's health reached zero before the countdown did.</param>
/// <param name="PlayTime">Seconds of play (after "GO!") at the end: the time of death for a won level, else the whole run.</param>
/// <param name="Health">The thief's health at the end.</param>
/// <param name="CountdownHealth">Health left when the countdown ended.</param>
/// <param name="Hits">Damaging hits the thief took.</param>
/// <param name="ThiefPosition">Where the thief car was at the end.</param>
/// <param name="NearShare">Share of the play time the thief spent within 200 m of the bike, where the traffic runs.</param>
/// <param name="StuckSeconds">Seconds of play the thief moved at under 2 m/s.</param>
public sealed record ThiefRunResult(int Level, int Seed, ThiefRider Rider, bool Won, float PlayTime, float Health,
    float CountdownHealth, int Hits, Vector3 ThiefPosition, float NearShare, float StuckSeconds)
{
    /// <summary>Health left 30 s after "GO!" (0 or less if it had died by then).</summary>
    public float HealthAt30 { get; init; }

    /// <summary>What the thief touched last (besides the ground).</summary>
    public string LastContact { get; init; } = "";

    /// <summary>The waypoint the thief was heading for at the end.</summary>
    public Vector3 Target { get; init; }

    public const string Header = "level seed  thief  play_s  health  countdown  hits  near%  stuck_s  health30";

    /// <summary>One line of the table; a thief that stood still for long also says where and against what.</summary>
    public string Row()
    {
        var row = FormattableString.Invariant(
            $"{Level,5} {Seed,4}  {(Won ? "died" : "alive"),-5} {PlayTime,6:F1} {Health,7:F0} {CountdownHealth,9:F0} {Hits,4} {NearShare * 100f,6:F0} {StuckSeconds,7:F0} {HealthAt30,9:F0}");
        return StuckSeconds <= 20f ? row : row + FormattableString.Invariant(
            $"  at ({ThiefPosition.X:F0}, {ThiefPosition.Z:F0}) heading for ({Target.X:F0}, {Target.Z:F0}) last touched {LastContact}");
    }
}

/// <summary>
/// Plays one level of the real level scene headless at 60 frames a second with a seed of the shared
/// generator, for the thief balance measurements. Nothing here changes a rule: a chasing run only tells
/// the traffic where a rider would be.
/// </summary>
public static class ThiefRun
{
    public const float Dt = HeadlessHost.DefaultFrameTime;

    /// <summary>Seconds of play in a level.</summary>
    public const float LevelSeconds = 180f;

    /// <summary>The patrol cars' distances and contacts in the last <see cref="Drive"/>.</summary>
    public static string PatrolReport { get; private set; } = "";

    /// <summary>Runs frames until the countdown has ended ("GO!") or the level is over; false if it never ended.</summary>
    public static bool RunCountdown(HeadlessHost host, Game game) =>
        host.AdvanceUntil(() => game.isTime || Over(game), (int)(10f / Dt), Dt);

    /// <summary>Plays a level from its load to its end, or until <paramref name="playSeconds"/> of play have passed.</summary>
    public static ThiefRunResult Play(int level, int seed, ThiefRider rider, float playSeconds = LevelSeconds, TextWriter? trace = null,
        bool traffic = true)
    {
        var (host, parts) = LevelLoader.Load(level, seed);
        var game = parts.Game;
        if (!traffic)
        {
            game.maxTrafficSpawnAttempts = 0;
        }
        if (trace is not null)
        {
            foreach (var t in parts.Thieves)
            {
                t.GameObject.AddComponent<ThiefHitTrace>().output = trace;
            }
        }
        if (!RunCountdown(host, game) || game.chiefCar is null)
        {
            throw new InvalidOperationException($"Level {level} seed {seed}: the countdown did not start the thief");
        }
        var thief = game.chiefCar;
        var contacts = thief.GetComponent<ThiefContactCount>() ?? thief.GameObject.AddComponent<ThiefContactCount>();
        var countdownHealth = thief.currentHealth;
        var hits = countdownHealth < CarAIChief.carHealth ? 1 : 0;
        var last = thief.currentHealth;
        var rideAlong = rider == ThiefRider.Chasing ? ChaseStandIn.Follow(thief) : null;
        var played = 0f;
        var near = 0f;
        var stuck = 0f;
        var at30 = float.NaN;
        while (played < playSeconds - (Dt * 0.5f) && !Over(game))
        {
            rideAlong?.Advance(Dt);
            host.Frame(Dt);
            played += Dt;
            if (trace is not null && MathF.Abs(played - MathF.Round(played)) < Dt * 0.5f)
            {
                var p = thief.Transform.Position;
                var bike = BikePosition.TryGet(out var b) ? b : Vector3.Zero;
                trace.WriteLine(FormattableString.Invariant(
                    $"{played,6:F1} s thief ({p.X:F1}, {p.Y:F2}, {p.Z:F1}) yaw {thief.Transform.EulerAngles.Y:F0} vel {MathF.Atan2(thief.myRigidBody!.Velocity.X, thief.myRigidBody.Velocity.Z) * 57.3f:F0} roll {thief.Transform.EulerAngles.Z:F0} wp {thief.currentIndx}/{thief.points.Count} speed {thief.currentSpeed / CarDriving.SpeedFactor:F1} m/s health {thief.currentHealth:F0} bike {Vector3.Distance(p, bike):F0} m"));
            }
            if (thief.currentHealth < last)
            {
                hits++;
            }
            if (float.IsNaN(at30) && played >= 30f - (Dt * 0.5f))
            {
                at30 = thief.currentHealth;
            }
            if (thief.currentSpeed < 2f * CarDriving.SpeedFactor)
            {
                stuck += Dt;
            }
            if (BikePosition.TryGet(out var seen) && Vector3.Distance(seen, thief.Transform.Position) < 200f)
            {
                near += Dt;
            }
            last = thief.currentHealth;
        }
        return new ThiefRunResult(level, seed, rider, game.levelWonPopup!.ActiveSelf, played, thief.currentHealth,
            countdownHealth, hits, thief.Transform.Position, played > 0f ? near / played : 0f, stuck)
        {
            LastContact = contacts.lastContact,
            HealthAt30 = float.IsNaN(at30) ? thief.currentHealth : at30,
            Target = thief.target?.Position ?? Vector3.Zero,
        };
    }

    /// <summary>The thief alone in a city without traffic for <paramref name="seconds"/> of play: does its loop drive cleanly?</summary>
    public static ThiefDriveResult Drive(int level, float seconds = 60f)
    {
        var (host, parts) = LevelLoader.Load(level, 1);
        var game = parts.Game;
        game.maxTrafficSpawnAttempts = 0;
        foreach (var t in parts.Thieves)
        {
            t.GameObject.AddComponent<ThiefContactCount>();
        }
        var patrolCounters = parts.PatrolCars.Select(t => t.GameObject.AddComponent<ThiefContactCount>()).ToList();
        var patrolLast = parts.PatrolCars.Select(t => t.Transform.Position).ToArray();
        var patrolRun = new float[patrolLast.Length];
        if (!RunCountdown(host, game) || game.chiefCar is null)
        {
            throw new InvalidOperationException($"Level {level}: the countdown did not start the thief");
        }
        var thief = game.chiefCar;
        var counter = thief.GetComponent<ThiefContactCount>()!;
        var line = ChaseStandIn.Follow(thief);
        BikePosition.Source = null;
        var laps = 0;
        var lastIndex = thief.currentIndx;
        var stuck = 0f;
        var stray = 0f;
        for (var played = 0f; played < seconds; played += Dt)
        {
            host.Frame(Dt);
            if (thief.currentIndx < lastIndex)
            {
                laps++;
            }
            lastIndex = thief.currentIndx;
            if (thief.currentSpeed / CarDriving.SpeedFactor < 3f)
            {
                stuck += Dt;
            }
            stray = MathF.Max(stray, line.DistanceFromLoop(thief.Transform.Position));
            for (var k = 0; k < patrolLast.Length; k++)
            {
                var p = parts.PatrolCars[k].Transform.Position;
                patrolRun[k] += Vector3.Distance(p, patrolLast[k]);
                patrolLast[k] = p;
            }
        }
        PatrolReport = string.Join("; ", parts.PatrolCars.Select((c, k) => FormattableString.Invariant(
            $"{c.Name}: {patrolRun[k]:F0} m, {patrolCounters[k].curbs} curbs, {patrolCounters[k].walls} walls {patrolCounters[k].firstWall}")));
        return new ThiefDriveResult(level, seconds, laps, counter.curbs, counter.walls, stuck, stray, counter.firstWall);
    }

    private static bool Over(Game game) => game.levelWonPopup!.ActiveSelf || game.levelFiledPopup!.ActiveSelf;
}

/// <summary>
/// Where the traffic believes the bike is during a chasing run: beside the thief's escape loop at the kerb,
/// kept 30 to 80 m behind the thief and closing to 50 m at up to 45 m/s, the way a rider who keeps up would ride.
/// </summary>
public sealed class ChaseStandIn : IBikePositionSource
{
    private const float MinGap = 30f;
    private const float MaxGap = 80f;
    private const float WantedGap = 50f;
    private const float MaxSpeed = 45f;

    private readonly CarAIChief thief;
    private readonly Vector3[] points;
    private readonly float[] arc;
    private readonly float length;
    private float along = float.NaN;
    private Vector3 position;

    private ChaseStandIn(CarAIChief thief)
    {
        this.thief = thief;
        points = [.. thief.points.Select(p => p.Position)];
        arc = new float[points.Length + 1];
        for (var i = 0; i < points.Length; i++)
        {
            arc[i + 1] = arc[i] + Vector3.Distance(points[i], points[(i + 1) % points.Length]);
        }
        length = arc[points.Length];
    }

    /// <summary>Makes the traffic follow a stand-in rider behind <paramref name="thief"/> from now on.</summary>
    public static ChaseStandIn Follow(CarAIChief thief)
    {
        var standIn = new ChaseStandIn(thief);
        standIn.Advance(0f);
        BikePosition.Source = standIn;
        return standIn;
    }

    public Vector3 GetCurrentBikePos() => position;

    public void Advance(float dt)
    {
        var thiefAlong = Project(thief.Transform.Position);
        if (float.IsNaN(along))
        {
            along = thiefAlong - WantedGap;
        }
        var gap = Repeat(thiefAlong - along);
        if (gap > MaxGap)
        {
            along = thiefAlong - MaxGap;
        }
        else if (gap < MinGap || gap > length - MinGap)
        {
            along = thiefAlong - MinGap;
        }
        else if (gap > WantedGap)
        {
            along += MathF.Min(MaxSpeed * dt, gap - WantedGap);
        }
        along = Repeat(along);
        // Along the kerb on the right, like the bike waiting at its start point: the traffic is switched on
        // round the rider as it would be, but no lane is held up behind a rider who has stopped.
        var ahead = PointAt(Repeat(along + 2f)) - PointAt(along);
        var right = ahead.LengthSquared() > 1e-6f ? Vector3.Normalize(new Vector3(ahead.Z, 0f, -ahead.X)) : Vector3.Zero;
        position = PointAt(along) + (right * Content.City.StartPoints.BikeKerbOffset) + new Vector3(0f, 0.4f, 0f);
    }

    private float Repeat(float s) => GameMath.Repeat(s, length);

    /// <summary>Distance on the ground plane from <paramref name="p"/> to the nearest point of the loop.</summary>
    public float DistanceFromLoop(Vector3 p)
    {
        var along = Project(p);
        var q = PointAt(along);
        return Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z));
    }

    /// <summary>Distance along the loop of the loop's point nearest to <paramref name="p"/> (on the ground plane).</summary>
    private float Project(Vector3 p)
    {
        var best = float.MaxValue;
        var bestAlong = 0f;
        var flat = new Vector2(p.X, p.Z);
        for (var i = 0; i < points.Length; i++)
        {
            var a = new Vector2(points[i].X, points[i].Z);
            var b = new Vector2(points[(i + 1) % points.Length].X, points[(i + 1) % points.Length].Z);
            var ab = b - a;
            var t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(flat - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            var d = Vector2.DistanceSquared(flat, a + (ab * t));
            if (d < best)
            {
                best = d;
                bestAlong = arc[i] + (t * (arc[i + 1] - arc[i]));
            }
        }
        return bestAlong;
    }

    private Vector3 PointAt(float s)
    {
        for (var i = 0; i < points.Length; i++)
        {
            if (s <= arc[i + 1])
            {
                var span = arc[i + 1] - arc[i];
                var t = span > 0f ? (s - arc[i]) / span : 0f;
                return Vector3.Lerp(points[i], points[(i + 1) % points.Length], t);
            }
        }
        return points[0];
    }
}

/// <summary>Writes every collision of the thief car: the time since start-up, what it hit, the impulse, where the thief was.</summary>
public sealed class ThiefHitTrace : Behaviour, Engine.Physics.ICollisionHandler
{
    public TextWriter output = Console.Out;

    public void OnCollisionEnter(Engine.Physics.Collision collision)
    {
        ArgumentNullException.ThrowIfNull(collision);
        var thief = GetComponent<CarAIChief>();
        var name = collision.GameObject.Name;
        var ram = CarAIChief.IsRammer(name);
        var p = Transform.Position;
        output.WriteLine(System.FormattableString.Invariant(
            $"  {Time.TimeSinceStartup,6:F2} s  {(ram ? "RAM " : "    ")}{name,-22} impulse {collision.Impulse.Length(),7:F0} rel {collision.RelativeVelocity.Length(),5:F1} m/s  thief at ({p.X:F1}, {p.Z:F1}) wp {thief?.currentIndx} speed {thief?.currentSpeed / CarDriving.SpeedFactor:F1} m/s health {thief?.currentHealth:F0}"));
    }
}

/// <summary>How cleanly the thief drove its loop: what it touched besides the road, how long it stood, how far it strayed.</summary>
public sealed record ThiefDriveResult(int Level, float Seconds, int Laps, int CurbContacts, int WallContacts, float StuckSeconds,
    float MaxStray, string FirstWall)
{
    public string Row() => FormattableString.Invariant(
        $"{Level,5}  {Laps,4}  {CurbContacts,5}  {WallContacts,5}  {StuckSeconds,6:F1}  {MaxStray,6:F1}  {FirstWall}");

    public const string Header = "level  laps  curbs  walls  stuck_s  stray_m  first wall";
}

/// <summary>Counts the thief's contacts by kind while it drives.</summary>
public sealed class ThiefContactCount : Behaviour, Engine.Physics.ICollisionHandler
{
    public int curbs;
    public int walls;
    public string firstWall = "";
    public string lastContact = "";

    public void OnCollisionEnter(Engine.Physics.Collision collision)
    {
        ArgumentNullException.ThrowIfNull(collision);
        var name = collision.GameObject.Name;
        if (name == "Ground")
        {
            return;
        }
        lastContact = name;
        if (name == "Sidewalks")
        {
            curbs++;
            return;
        }
        walls++;
        if (firstWall.Length == 0)
        {
            var p = Transform.Position;
            firstWall = FormattableString.Invariant($"{name} at ({p.X:F0}, {p.Z:F0}) after {Time.TimeSinceStartup:F1} s");
        }
    }
}
