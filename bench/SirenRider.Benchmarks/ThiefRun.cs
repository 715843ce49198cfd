using System.Numerics;
using SirenRider.Content.Level;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Services;
using SirenRider.Game.Level;
using SirenRider.Game.World;
using LevelGame = SirenRider.Game.Level.Game;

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
/// <param name="PlayTime">Seconds of play (after "GO!") at the end: the time of death for a won level, else the whole run.</param>
/// <param name="CountdownHealth">Health left when the countdown ended.</param>
/// <param name="Hits">Damaging hits the thief took.</param>
public sealed record ThiefRunResult(int Level, int Seed, ThiefRider Rider, bool Won, float PlayTime, float Health,
    float CountdownHealth, int Hits, Vector3 ThiefPosition)
{
    public string Row() =>
        $"{Level,5} {Seed,4}  {(Won ? "died" : "alive"),-5} {PlayTime,6:F1} {Health,7:F0} {CountdownHealth,9:F0} {Hits,4}";

    public const string Header = "level seed  thief  play_s  health  countdown  hits";
}

/// <summary>
/// Plays one level of the real level scene headless at 60 frames a second with a seed of the shared
/// generator, for the thief balance measurements and their guard tests. Nothing here changes a rule:
/// a chasing run only tells the traffic where a rider would be.
/// </summary>
public static class ThiefRun
{
    public const float Dt = HeadlessHost.DefaultFrameTime;

    /// <summary>Seconds of play in a level.</summary>
    public const float LevelSeconds = 180f;

    /// <summary>A fresh engine and saved record with <paramref name="level"/> chosen, the shared generator seeded, the level scene loaded.</summary>
    public static (HeadlessHost Host, LevelParts Parts) Load(int level, int seed)
    {
        var host = new HeadlessHost();
        GameData.ResetForTests();
        var data = GameData.Get();
        data.currentLvl = level;
        data.allowLvls = level;
        data.currentBike = 0;
        SharedRandom.InitState(seed);
        // The level started on its own makes the analytics object, which keeps a seed given at launch
        // and draws a new one from the clock otherwise.
        var launchSeed = LaunchOptions.Seed;
        LaunchOptions.Seed = seed;
        try
        {
            SceneManager.Register(2, LevelScene.Name, LevelScene.Build);
            SceneManager.LoadScene(2);
        }
        finally
        {
            LaunchOptions.Seed = launchSeed;
        }
        return (host, LevelScene.Last!);
    }

    /// <summary>Runs frames until the countdown has ended ("GO!") or the level is over; false if it never ended.</summary>
    public static bool RunCountdown(HeadlessHost host, LevelGame game) =>
        host.AdvanceUntil(() => game.isTime || Over(game), (int)(10f / Dt), Dt);

    /// <summary>Plays a level from its load to its end, or until <paramref name="playSeconds"/> of play have passed.</summary>
    public static ThiefRunResult Play(int level, int seed, ThiefRider rider, float playSeconds = LevelSeconds, TextWriter? trace = null)
    {
        var (host, parts) = Load(level, seed);
        var game = parts.Game;
        if (trace is not null)
        {
            foreach (var t in parts.Thieves)
            {
                var tracer = t.GameObject.AddComponent<ThiefHitTrace>();
                tracer.output = trace;
                tracer.since = 0f;
            }
        }
        if (!RunCountdown(host, game) || game.chiefCar is null)
        {
            throw new InvalidOperationException($"Level {level} seed {seed}: the countdown did not start the thief");
        }
        var thief = game.chiefCar;
        var countdownHealth = thief.currentHealth;
        var hits = countdownHealth < CarAIChief.carHealth ? 1 : 0;
        var last = thief.currentHealth;
        var rideAlong = rider == ThiefRider.Chasing ? ChaseStandIn.Follow(thief) : null;
        var played = 0f;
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
                    $"{played,6:F0} s thief ({p.X:F1}, {p.Y:F2}, {p.Z:F1}) yaw {thief.Transform.EulerAngles.Y:F0} wp {thief.currentIndx}/{thief.points.Count} speed {thief.currentSpeed / CarDriving.SpeedFactor:F1} m/s health {thief.currentHealth:F0} bike {Vector3.Distance(p, bike):F0} m"));
            }
            if (thief.currentHealth < last)
            {
                hits++;
            }
            last = thief.currentHealth;
        }
        return new ThiefRunResult(level, seed, rider, game.levelWonPopup!.ActiveSelf, played, thief.currentHealth,
            countdownHealth, hits, thief.Transform.Position);
    }

    private static bool Over(LevelGame game) => game.levelWonPopup!.ActiveSelf || game.levelFiledPopup!.ActiveSelf;
}

/// <summary>
/// Where the traffic believes the bike is during a chasing run: on the thief's escape loop, kept 30 to
/// 80 m behind the thief and closing to 50 m at up to 45 m/s, the way a rider who keeps up would ride.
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
        position = PointAt(along) + new Vector3(0f, 0.4f, 0f);
    }

    private float Repeat(float s) => GameMath.Repeat(s, length);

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

/// <summary>Writes every collision of the thief car (with the time, what it hit, the impulse and where the thief was on its loop).</summary>
public sealed class ThiefHitTrace : Behaviour, Engine.Physics.ICollisionHandler
{
    public TextWriter output = Console.Out;
    public float since;

    public void OnCollisionEnter(Engine.Physics.Collision collision)
    {
        ArgumentNullException.ThrowIfNull(collision);
        var thief = GetComponent<CarAIChief>();
        var name = collision.GameObject.Name;
        var ram = CarAIChief.IsRammer(name);
        var p = Transform.Position;
        output.WriteLine(System.FormattableString.Invariant(
            $"  {Time.TimeSinceStartup - since,6:F2} s  {(ram ? "RAM " : "    ")}{name,-22} impulse {collision.Impulse.Length(),7:F0} rel {collision.RelativeVelocity.Length(),5:F1} m/s  thief at ({p.X:F1}, {p.Z:F1}) wp {thief?.currentIndx} speed {thief?.currentSpeed / CarDriving.SpeedFactor:F1} m/s health {thief?.currentHealth:F0}"));
    }
}
