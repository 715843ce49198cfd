/*
 * Plays levels headless with the autopilot at the handlebars and turns each ride into a console
 * row and then a summary. Run stores the trace and tuning choices in static fields, then either
 * hands over to Journeys or calls RunOne for each level and seed, with Summary for each level and
 * for the whole set. Both kinds of ride start in Load, which builds a fresh level and applies
 * Tune, so the static fields must be set before the first ride. The ride loops step the engine by
 * Dt, count events frame by frame and sample the position about four times a second, with
 * OffStreet telling road from block. NaN stands for a figure a ride could not give, and Median
 * leaves it out.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using SirenRider.Content.City;
using SirenRider.Content.Level;
using SirenRider.Engine;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.World;

namespace SirenRider.Benchmarks;

/// <summary>
/// How well the chase autopilot plays: every level and seed asked for is loaded fresh and ridden to its
/// end, and each run prints whether it was won, when, how far the bike kept from the thief, how much of the
/// ride was on the carriageway, and how often the rider came off or the bike had to be pushed up.
/// The summary gives the win rate, the median time to a win and the median of the runs' median distances.
/// </summary>
/// <remarks>
/// <c>dotnet run -c Release --project bench/SirenRider.Benchmarks -- chase [--levels 1,2,3,5] [--seeds 1-8] [--heal]</c>;
/// <c>--journeys [--offset 0,1,2,3]</c> rides to targets instead, <c>--trace</c> prints every ride, <c>--set field=value,...</c>
/// tries other tuning.
/// </remarks>
public static class ChaseRun
{
    /// <summary>
    /// Both ride loops advance the engine by this step and add the same step to their clocks, so
    /// their times are simulated seconds and do not depend on how fast the machine runs.
    /// </summary>
    private const float Dt = HeadlessHost.DefaultFrameTime;

    /// <summary>Seconds between samples of the bike's position.</summary>
    private const float SampleEvery = 0.25f;

    /// <summary>Countdown, the 180-second limit and a margin.</summary>
    private const float MaxSeconds = 190f;

    /// <summary>
    /// WinSeconds holds the seconds of play for every outcome, so it is a time to win only where
    /// Outcome is "won". OnCarriageway, InBlocks and Within100 are shares from 0 up, printed as per
    /// cent, while ThiefStill is in seconds. MedianDistance is NaN when no distance was sampled,
    /// and ThiefHealth is NaN when there is no thief at the end.
    /// </summary>
    public sealed record Result(int Level, int Seed, string Outcome, float WinSeconds, float MedianDistance,
        float OnCarriageway, float InBlocks, int Crashes, int Pushes, float ThiefHealth, int Hits, float Within100, float ThiefStill, int CarTaken)
    {
        /// <summary>The share of lane cars standing in each minute of the ride, "12/14/13" per cent.</summary>
        public string TrafficStanding { get; init; } = "-";
    }

    public static int Run(string[] args)
    {
        // Set before either mode starts, because the ride loops and Tune read these static fields
        // instead of taking parameters.
        trace = args.Contains("--trace");
        var at = Array.IndexOf(args, "--set");
        // With no --set, or with --set as the last argument and nothing after it, tuning is null
        // and the autopilot keeps its own values.
        tuning = at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        if (args.Contains("--journeys"))
        {
            return Journeys(args);
        }
        var levels = RunArgs.Numbers(args, "--levels", [1, 2, 3, 5]);
        var seeds = RunArgs.Numbers(args, "--seeds", [1, 2, 3, 4, 5, 6, 7, 8]);
        // Healed, the thief never goes down: the whole three minutes show how well the bike keeps up.
        var heal = args.Contains("--heal");
        var watch = Stopwatch.StartNew();
        var results = new List<Result>();
        Console.WriteLine("level  seed  outcome  win_s  median_dist_m  within_100m  on_road  in_blocks  crashes  pushes  thief_hits  thief_health  thief_still_s  car  standing_%_per_min");
        foreach (var level in levels)
        {
            foreach (var seed in seeds)
            {
                var r = RunOne(level, seed, heal);
                // Results are kept as well as printed, since the summaries after the loops regroup
                // them by level.
                results.Add(r);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{r.Level,5}  {r.Seed,4}  {r.Outcome,-7}  {(r.Outcome == "won" ? r.WinSeconds.ToString("F0", CultureInfo.InvariantCulture) : "-"),5}  {r.MedianDistance,13:F0}  {r.Within100,11:P0}  {r.OnCarriageway,7:P0}  {r.InBlocks,9:P1}  {r.Crashes,7}  {r.Pushes,6}  {r.Hits,10}  {r.ThiefHealth,12:F0}  {r.ThiefStill,13:F0}  {(r.CarTaken > 0 ? "yes" : "-"),3}  {r.TrafficStanding}"));
            }
        }
        Console.WriteLine();
        foreach (var level in levels)
        {
            Summary($"level {level}", results.Where(r => r.Level == level).ToList());
        }
        Summary("all", results);
        Console.WriteLine($"{results.Count} runs in {watch.Elapsed.TotalSeconds:F0} s of wall time");
        return 0;
    }

    /// <summary>
    /// Expects at least one row: Average throws on an empty sequence. Each run weighs the same in
    /// the averages, however long it lasted.
    /// </summary>
    private static void Summary(string name, List<Result> rows)
    {
        // Only won runs have a meaningful time to win; a lost run's seconds would pull the median
        // towards the time limit.
        var wins = rows.Where(r => r.Outcome == "won").Select(r => r.WinSeconds).ToList();
        var medianWin = wins.Count > 0 ? Median(wins).ToString("F0", CultureInfo.InvariantCulture) + " s" : "-";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-8} won {wins.Count}/{rows.Count} ({(double)wins.Count / rows.Count:P0}), median time to win {medianWin}, median distance {Median(rows.Select(r => r.MedianDistance).ToList()):F0} m, within 100 m {rows.Average(r => r.Within100):P0}, thief hits {rows.Average(r => r.Hits):F1} a run, on the carriageway {rows.Average(r => r.OnCarriageway):P0}, in blocks {rows.Average(r => r.InBlocks):P1}, crashes {rows.Average(r => r.Crashes):F1} a run, pushes {rows.Average(r => r.Pushes):F1} a run, police car taken in {rows.Count(r => r.CarTaken > 0)}"));
    }

    /// <summary>
    /// Rides from each level's start to targets a few blocks away (several corners), the thief healed so the level
    /// goes on: how often the bike arrives within a minute, how long it takes, how often it falls or gets stuck.
    /// </summary>
    private static int Journeys(string[] args)
    {
        var levels = RunArgs.Numbers(args, "--levels", [1, 2, 3, 4, 5]);
        var seeds = RunArgs.Numbers(args, "--seeds", [1, 2, 3, 4]);
        (int East, int North)[] all = [(3, 2), (-2, 3), (2, -3), (-3, -2)];
        var only = RunArgs.Numbers(args, "--offset", [0, 1, 2, 3]);
        // The numbers are indexes into the table above, so --offset 1,3 rides to (-2, 3) and (-3,
        // -2). Indexes outside the table are dropped without a message.
        var offsets = only.Where(k => k >= 0 && k < all.Length).Select(k => all[k]).ToArray();
        var rows = new List<(bool Arrived, float Seconds, int Falls, int Recoveries, float OnRoad)>();
        Console.WriteLine("level  seed  east  north  arrived  seconds  falls  recoveries  pushes  on_road");
        foreach (var level in levels)
        {
            foreach (var seed in seeds)
            {
                foreach (var (east, north) in offsets)
                {
                    var (parts, pilot, host) = Load(level, seed);
                    var bike = parts.Vehicles.GetActiveVehicle()!;
                    var start = bike.Transform.Position;
                    // Turns a coordinate into the index of the nearest street: -HalfExtent gives 0
                    // and one Pitch further gives 1. The clamp keeps a start beyond the grid on
                    // the edge street.
                    static int Index(float v) => Math.Clamp((int)MathF.Round((v + CityLayout.HalfExtent) / CityLayout.Pitch), 0, CityLayout.Streets - 1);
                    // The upper limit is one lower for x than for z because the goal lies half a
                    // block east of this node, between streets ti and ti + 1. With ti at most
                    // Streets - 3, even the far end of that block is short of the last street.
                    var ti = Math.Clamp(Index(start.X) + east, 1, CityLayout.Streets - 3);
                    var tj = Math.Clamp(Index(start.Z) + north, 1, CityLayout.Streets - 2);
                    // Half a pitch along x puts the goal in the middle of a block's length, away
                    // from the crossings, and the z offset moves it off the centre line by the
                    // first lane's offset.
                    var goal = CityLayout.Node(ti, tj) + new Vector3(CityLayout.Pitch * 0.5f, 0.5f, -CityLayout.LaneOffsets[0]);
                    var marker = new GameObject("Autopilot Target");
                    marker.Transform.Position = goal;
                    pilot.target = marker.Transform;
                    var game = parts.Game;
                    var t = 0f;
                    // The clock reading when play began; negative means it has not begun yet.
                    var go = -1f;
                    var arrived = false;
                    var samples = 0;
                    var onRoad = 0;
                    var since = 0f;
                    // This limit counts from loading and so includes the countdown. If play began
                    // later than 10 s in, it would cut the ride before the 60 s limit below does.
                    while (t < 70f)
                    {
                        host.Frame(Dt);
                        t += Dt;
                        // Healed on every frame, also before play begins, so that damage to the
                        // thief does not build up and end the level during the ride.
                        if (game.chiefCar is { } thief && thief.currentHealth < CarAIChief.carHealth)
                        {
                            thief.currentHealth = CarAIChief.carHealth;
                        }
                        if (go < 0f)
                        {
                            if (game.isTime && !game.blockScreen!.ActiveSelf)
                            {
                                go = t;
                            }
                            // Frames before play begins are neither sampled nor tested for
                            // arrival, so the countdown does not count against the ride.
                            continue;
                        }
                        var p = parts.Vehicles.GetActiveVehicle()!.Transform.Position;
                        since += Dt;
                        if (since >= 0.25f)
                        {
                            since = 0f;
                            samples++;
                            if (trace)
                            {
                                var b = parts.Vehicles.GetActiveVehicle()!;
                                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  t {t - go:F1} bike {p.X:F1},{p.Z:F1} yaw {b.Transform.EulerAngles.Y:F0} v {b.Speed:F0} plan {pilot.PlannedSpeed * 2.237f:F0} {pilot.State} route {pilot.Route.Length} aim {pilot.AimPoint.X:F1},{pilot.AimPoint.Z:F1} steer {InputManager.Instance?.GetHorizontalTurn():F2} gas {InputManager.Instance?.GetAcceleration():F0} nitro {InputManager.Instance?.GetNitro():F0} lane {pilot.Corridor} gaps {Gaps(pilot)} falls {pilot.Crashes} rec {pilot.Recoveries} push {pilot.Pushes}"));
                            }
                            if (OffStreet(p) <= CityLayout.HalfRoad + 0.5f)
                            {
                                onRoad++;
                            }
                        }
                        var d = p - goal;
                        // Height is ignored. The radius grows with the autopilot's followGap, so a
                        // ride tuned with followGap=12 arrives at less than 20 m from the goal.
                        if (new Vector2(d.X, d.Z).Length() < pilot.followGap + 8f)
                        {
                            arrived = true;
                            break;
                        }
                        if (t - go > 60f)
                        {
                            break;
                        }
                    }
                    // NaN when play never began; otherwise the time from the start of play to
                    // arrival or to giving up.
                    var seconds = go < 0f ? float.NaN : t - go;
                    rows.Add((arrived, seconds, pilot.Crashes, pilot.Recoveries, samples == 0 ? 0f : (float)onRoad / samples));
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{level,5}  {seed,4}  {east,4}  {north,5}  {(arrived ? "yes" : "NO"),7}  {seconds,7:F1}  {pilot.Crashes,5}  {pilot.Recoveries,10}  {pilot.Pushes,6}  {rows[^1].OnRoad,7:P0}"));
                }
            }
        }
        // The median time covers only rides that arrived, since the others merely ran into a time
        // limit. Falls, recoveries and road share are averaged over all the rides.
        var made = rows.Where(r => r.Arrived).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"arrived {made.Count}/{rows.Count}, median {(made.Count > 0 ? Median(made.Select(r => r.Seconds).ToList()) : float.NaN):F1} s, falls {rows.Average(r => r.Falls):F2} a ride, recoveries {rows.Average(r => r.Recoveries):F2} a ride, on the carriageway {rows.Average(r => r.OnRoad):P0}"));
        return 0;
    }

    /// <summary>
    /// Runs one frame before looking up the autopilot, so that first frame is ridden with the
    /// default tuning and all later ones with the values from --set.
    /// </summary>
    private static (LevelParts Parts, ChaseAutopilot Pilot, HeadlessHost Host) Load(int level, int seed)
    {
        var (host, parts) = LevelLoader.Load(level, seed, autopilot: true);
        host.Frame(Dt);
        var pilot = GameObject.Find("Autopilot")!.GetComponent<ChaseAutopilot>()!;
        Tune(pilot);
        return (LevelScene.Last!, pilot, host);
    }

    /// <summary>
    /// Rides one level until a popup reports its end or MaxSeconds run out. When heal is set, the
    /// thief's health is restored after each hit has been counted.
    /// </summary>
    public static Result RunOne(int level, int seed, bool heal)
    {
        var (parts, pilot, host) = Load(level, seed);
        var game = parts.Game;
        var distances = new List<float>();
        var onRoad = 0;
        var inBlocks = 0;
        var crashes = 0;
        var pushes = 0;
        var wasCrashed = false;
        var lastRest = 0f;
        var hits = 0;
        var near = 0;
        var lastHealth = CarAIChief.carHealth;
        var thiefStill = 0f;
        // Starts at the origin, so the first comparison does not measure the thief's speed; from
        // the second frame on it does.
        var thiefLast = Vector3.Zero;
        var playing = 0f;
        var sinceSample = 0f;
        var standing = new TrafficStanding();
        for (var t = 0f; t < MaxSeconds; t += Dt)
        {
            host.Frame(Dt);
            // Sampled ahead of the checks below, so the traffic figures also cover the countdown
            // and the frame on which the level ends.
            standing.Sample(Dt);
            if (game.levelWonPopup!.ActiveSelf || game.levelFiledPopup!.ActiveSelf)
            {
                break;
            }
            var bike = parts.Vehicles.GetActiveVehicle();
            // Frames outside play, or without an active bike, add nothing to the play time, the
            // event counts or the samples.
            if (!game.isTime || bike is null)
            {
                continue;
            }
            playing += Dt;
            if (game.chiefCar is { } hurt)
            {
                var tp = hurt.Transform.Position;
                // Moving less than Dt times 1 m in a frame means slower than 1 m/s, which counts
                // as standing still.
                if (Vector3.Distance(tp, thiefLast) < Dt * 1f)
                {
                    thiefStill += Dt;
                }
                thiefLast = tp;
                // Any drop since the last frame is one hit, so several blows within the same frame
                // count once.
                if (hurt.currentHealth < lastHealth)
                {
                    hits++;
                }
                if (heal && hurt.currentHealth < CarAIChief.carHealth)
                {
                    hurt.currentHealth = CarAIChief.carHealth;
                }
                // Read after the healing, so the next hit is compared with the restored health.
                // Were it read before, a later hit that left more health than the earlier one had
                // would go uncounted.
                lastHealth = hurt.currentHealth;
            }
            // Counts only the change from riding to crashed; a rider who stays down for many
            // frames adds one crash.
            if (bike.Crashed && !wasCrashed)
            {
                crashes++;
            }
            wasCrashed = bike.Crashed;
            var rest = parts.Camera.restTime;
            // Only a jump of more than 1 within a single frame counts as a push. A rest time going
            // from 0 to 3 at once adds one; staying at 3 or falling back adds none.
            if (rest > lastRest + 1f)
            {
                pushes++;
            }
            lastRest = rest;
            sinceSample += Dt;
            if (sinceSample < SampleEvery)
            {
                continue;
            }
            // Reset to zero instead of reduced by SampleEvery, so any overshoot is dropped and
            // samples are never closer together than that interval.
            sinceSample = 0f;
            var p = bike.Transform.Position;
            if (game.chiefCar is { } thief)
            {
                var d = thief.Transform.Position - p;
                distances.Add(new Vector2(d.X, d.Z).Length());
                if (distances[^1] <= 100f)
                {
                    near++;
                }
            }
            var off = OffStreet(p);
            if (trace)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  t {playing:F1} bike {p.X:F1},{p.Z:F1} off {off:F1} speed {bike.Speed:F0} vf {Vector3.Dot(bike.SelfRigidbody?.Velocity ?? Vector3.Zero, bike.Transform.Forward):F1} gear {bike.CurrentGear} yaw {bike.Transform.EulerAngles.Y:F0} plan {(pilot?.PlannedSpeed ?? 0f) * 2.237f:F0} {pilot?.State} route {pilot?.Route.Length} aim {pilot?.AimPoint.X:F1},{pilot?.AimPoint.Z:F1} steer {InputManager.Instance?.GetHorizontalTurn():F2} gas {InputManager.Instance?.GetAcceleration():F0} nitro {InputManager.Instance?.GetNitro():F0} lane {pilot?.Corridor} gaps {Gaps(pilot)} thief {game.chiefCar?.Transform.Position.X:F1},{game.chiefCar?.Transform.Position.Z:F1} crashed {bike.Crashed} cars {Near(p)}"));
            }
            // The half metre is tolerance at the road's edge. A bike between this limit and the
            // far side of the sidewalk counts neither as on the road nor as in a block.
            if (off <= CityLayout.HalfRoad + 0.5f)
            {
                onRoad++;
            }
            else if (off > CityLayout.HalfRoad + CityLayout.SidewalkWidth + 0.5f && Inside(p))
            {
                inBlocks++;
            }
        }
        // The win is tested first, so it prevails if both popups are showing. "running" means the
        // time ran out with neither of them up.
        var outcome = game.levelWonPopup!.ActiveSelf ? "won" : game.levelFiledPopup!.ActiveSelf ? "lost" : "running";
        // At least 1, so that a ride with no distance samples does not divide by zero.
        var samples = Math.Max(1, distances.Count);
        return new Result(level, seed, outcome, playing, distances.Count > 0 ? Median(distances) : float.NaN,
            (float)onRoad / samples, (float)inBlocks / samples, crashes, pushes, game.chiefCar?.currentHealth ?? float.NaN, hits, (float)near / samples, thiefStill, pilot?.CarTaken ?? 0)
        {
            TrafficStanding = standing.ToString(),
        };
    }

    /// <summary>Metres from the nearest street's centre line, along x or z, clamped to the grid.</summary>
    public static float OffStreet(Vector3 p)
    {
        static float Nearest(float v)
        {
            // Rounds to the closest street index. Past the edge of the grid the clamp holds on to
            // the outermost street, so the distance keeps growing as the bike leaves the city.
            var k = MathF.Round((v + CityLayout.HalfExtent) / CityLayout.Pitch);
            k = Math.Clamp(k, 0, CityLayout.Streets - 1);
            return MathF.Abs(v - CityLayout.StreetCoordinate((int)k));
        }
        // Streets run both ways, so the smaller distance decides: 3 m from one line and 40 m from
        // the other gives 3.
        return MathF.Min(Nearest(p.X), Nearest(p.Z));
    }

    /// <summary>Prints the ride every quarter of a second (<c>--trace</c>).</summary>
    private static bool trace;

    /// <summary>Tuning to try without a rebuild: <c>--set cornerSpeed=25,followGap=12</c> sets the autopilot's fields.</summary>
    private static string? tuning;

    /// <summary>
    /// Sets public fields of the autopilot by name through reflection. Pairs are split at commas
    /// and numbers are read with the invariant culture, so a decimal needs a point, as in 25.5.
    /// </summary>
    private static void Tune(ChaseAutopilot pilot)
    {
        var set = tuning;
        if (string.IsNullOrEmpty(set))
        {
            return;
        }
        foreach (var pair in set.Split(','))
        {
            var kv = pair.Split('=');
            var field = typeof(ChaseAutopilot).GetField(kv[0]);
            // An unknown name, a missing or extra equals sign or an unreadable number skips that
            // pair silently, and the rest still apply. The value is passed as a float, so the
            // named field must be able to take one.
            if (kv.Length == 2 && field is not null && float.TryParse(kv[1], CultureInfo.InvariantCulture, out var value))
            {
                field.SetValue(pilot, value);
            }
        }
    }

    /// <summary>
    /// Lists the active traffic cars within 8 m, height ignored, for the trace: name, x, z and
    /// heading. The first four characters of each name are cut off, so names must be at least that
    /// long.
    /// </summary>
    private static string Near(Vector3 at)
    {
        var near = new List<string>();
        foreach (var c in TrafficLaneManager.Instance!.CarObjects)
        {
            if (c.VehicleObj is { ActiveInHierarchy: true } o && Vector3.Distance(o.Transform.Position with { Y = 0f }, at with { Y = 0f }) < 8f)
            {
                near.Add(string.Create(CultureInfo.InvariantCulture, $"{o.Name[4..]}@{o.Transform.Position.X:F1},{o.Transform.Position.Z:F1}y{o.Transform.EulerAngles.Y:F0}"));
            }
        }
        return string.Join(" ", near);
    }

    /// <summary>
    /// Writes the corridor gaps in whole numbers with "-" for an infinite one, for example 12/-/30;
    /// without an autopilot the text is empty.
    /// </summary>
    private static string Gaps(ChaseAutopilot? pilot)
    {
        if (pilot is null)
        {
            return "";
        }
        var g = pilot.CorridorGaps;
        var parts = new string[g.Length];
        for (var i = 0; i < g.Length; i++)
        {
            parts[i] = float.IsPositiveInfinity(g[i]) ? "-" : g[i].ToString("F0", CultureInfo.InvariantCulture);
        }
        return string.Join("/", parts);
    }

    /// <summary>
    /// Keeps rides beyond the outer streets from counting as in blocks, since OffStreet is large
    /// out there too.
    /// </summary>
    private static bool Inside(Vector3 p) =>
        MathF.Abs(p.X) < CityLayout.HalfExtent && MathF.Abs(p.Z) < CityLayout.HalfExtent;

    /// <summary>
    /// Drops NaN and infinities, then sorts a copy, so the caller's list keeps its order. For 4,
    /// NaN, 10, 6, 20 the sorted values are 4, 6, 10, 20, m is 2 and the result is (6 + 10) / 2 =
    /// 8. With no finite value left it returns NaN.
    /// </summary>
    private static float Median(List<float> values)
    {
        var sorted = values.Where(float.IsFinite).OrderBy(v => v).ToList();
        if (sorted.Count == 0)
        {
            return float.NaN;
        }
        var m = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[m] : (sorted[m - 1] + sorted[m]) * 0.5f;
    }
}
