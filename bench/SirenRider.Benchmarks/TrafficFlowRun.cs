using System.Globalization;
using SirenRider.Gameplay.World;

namespace SirenRider.Benchmarks;

/// <summary>
/// How the lane traffic flows over a long level: <c>dotnet run -c Release --project bench/SirenRider.Benchmarks --
/// traffic [--levels 1,2,3,7,13] [--seeds 1] [--minutes 30] [--autopilot]</c>. The level clock is stretched to
/// the run and the thief kept alive; the bike stands at its start unless the autopilot rides. Prints, per
/// simulated minute, the share of lane cars standing still at its end, the longest any car had stood without the
/// bike being the reason, and how many crossings passed no car in that minute. "standing" is the share over the
/// minute (cars times frames), "for_bike" the part of it held up by the bike (or the police car), in the queue
/// behind it too; "at_its_end" the share in the minute's last frame, which swings with the lights.
/// </summary>
public static class TrafficFlowRun
{
    public static int Run(string[] args)
    {
        var levels = RunArgs.Numbers(args, "--levels", [1, 2, 3, 7, 13]);
        var seeds = RunArgs.Numbers(args, "--seeds", [1]);
        var minutes = RunArgs.Int(args, "--minutes", 30);
        var autopilot = args.Contains("--autopilot");
        Console.WriteLine("level  seed  minute  cars  standing  for_bike  at_its_end  longest_stand_s  idle_crossings");
        var worst = new List<string>();
        foreach (var level in levels)
        {
            foreach (var seed in seeds)
            {
                var r = Play(level, seed, minutes, autopilot, row => Console.WriteLine(row));
                worst.Add(FormattableString.Invariant(
                    $"level {level,2} seed {seed}: worst minute {r.WorstStoppedShare,4:P0} of the cars standing, longest stand {r.LongestStand:F0} s, {r.IdleCrossingMinutes} crossing-minutes without a car"));
            }
        }
        Console.WriteLine();
        worst.ForEach(Console.WriteLine);
        return 0;
    }

    /// <summary>The worst of a run's minutes.</summary>
    public sealed record Summary(float WorstStoppedShare, float LongestStand, int IdleCrossingMinutes);

    public static Summary Play(int level, int seed, int minutes, bool autopilot, Action<string>? minuteRow = null)
    {
        const float dt = ThiefRun.Dt;
        var (host, parts) = LevelLoader.Load(level, seed, autopilot);
        var game = parts.Game;
        game.lvlTimes[level - 1] = (minutes * 60f) + 30f;
        if (!ThiefRun.RunCountdown(host, game) || TrafficLaneManager.Instance is not { } traffic)
        {
            throw new InvalidOperationException($"Level {level} seed {seed}: the countdown did not end");
        }
        var map = traffic.TrafficData[traffic.CachedActiveMap];
        var crossings = 0;
        foreach (var road in map.RoadData)
        {
            crossings = Math.Max(crossings, road.IntersectionID + 1);
        }
        var meter = new TrafficStanding();
        var standing = new Dictionary<int, float>();
        var roadOf = new Dictionary<int, int>();
        var held = new HashSet<int>();
        var passed = new bool[crossings];
        float worstShare = 0f, longest = 0f;
        var idleMinutes = 0;
        var framesPerMinute = (int)MathF.Round(60f / dt);
        for (var minute = 1; minute <= minutes; minute++)
        {
            Array.Clear(passed);
            var longestThisMinute = 0f;
            double heldByBike = 0, carFrames = 0;
            for (var f = 0; f < framesPerMinute; f++)
            {
                host.Frame(dt);
                meter.Sample(dt);
                if (game.chiefCar is { } thief && thief.currentHealth < CarAIChief.carHealth)
                {
                    thief.currentHealth = CarAIChief.carHealth;
                }
                FindHeldByBike(traffic, map, held);
                for (var r = 0; r < map.RoadCount; r++)
                {
                    var road = map.RoadData[r];
                    foreach (var lane in road.Lanes)
                    {
                        foreach (var v in lane.ActiveAIVehicles)
                        {
                            if (roadOf.TryGetValue(v.VehicleID, out var was) && was != r && road.IntersectionID >= 0)
                            {
                                passed[road.IntersectionID] = true;
                            }
                            roadOf[v.VehicleID] = r;
                            var forBike = held.Contains(v.VehicleID);
                            var stood = v.VehicleSpeed <= 0f && !forBike ? standing.GetValueOrDefault(v.VehicleID) + dt : 0f;
                            standing[v.VehicleID] = stood;
                            carFrames++;
                            heldByBike += forBike ? 1 : 0;
                            longestThisMinute = MathF.Max(longestThisMinute, stood);
                        }
                    }
                }
            }
            var cars = traffic.TotalAIVehicles;
            var atEnd = cars == 0 ? 0f : (float)traffic.StoppedCars() / cars;
            var share = meter.Minutes[^1];
            var idle = passed.Count(p => !p);
            worstShare = MathF.Max(worstShare, share);
            longest = MathF.Max(longest, longestThisMinute);
            idleMinutes += idle;
            minuteRow?.Invoke(FormattableString.Invariant(
                $"{level,5}  {seed,4}  {minute,6}  {cars,4}  {share,9:P0}  {heldByBike / Math.Max(1, carFrames),8:P0}  {atEnd,12:P0}  {longestThisMinute,15:F0}  {idle,14}"));
        }
        return new Summary(worstShare, longest, idleMinutes);
    }

    /// <summary>
    /// The standing cars the bike holds up: those whose own test says so, those waiting at their lane's end for the
    /// bike standing in the first stretch of a lane they would go on to (which their own test does not look at),
    /// and the queues behind either, as far back as they reach.
    /// </summary>
    private static void FindHeldByBike(TrafficLaneManager traffic, MapTrafficData map, HashSet<int> held)
    {
        held.Clear();
        foreach (var road in map.RoadData)
        {
            foreach (var lane in road.Lanes)
            {
                foreach (var v in lane.ActiveAIVehicles)
                {
                    if (v.VehicleSpeed <= 0f && (v.LastBlockageReason == TrafficLaneManager.BlockageType.Player ||
                        (v.VehicleProgress >= 1f && BikeAhead(traffic, map, lane))))
                    {
                        held.Add(v.VehicleID);
                    }
                }
            }
        }
        // A queue passes the hold back one car a pass; a queue is at most a few dozen cars long.
        for (var pass = 0; pass < 64; pass++)
        {
            var grew = false;
            foreach (var road in map.RoadData)
            {
                foreach (var lane in road.Lanes)
                {
                    foreach (var v in lane.ActiveAIVehicles)
                    {
                        if (v.VehicleSpeed <= 0f && !held.Contains(v.VehicleID) && BlockerHeld(traffic, map, lane, v, held))
                        {
                            held.Add(v.VehicleID);
                            grew = true;
                        }
                    }
                }
            }
            if (!grew)
            {
                break;
            }
        }
    }

    private static bool BikeAhead(TrafficLaneManager traffic, MapTrafficData map, Lane lane)
    {
        foreach (var joint in lane.JointLanes)
        {
            if (map.RoadData[joint.RoadID].IntersectionID < 0 &&
                traffic.IsVehicleInProgress(map.RoadData[joint.RoadID].Lanes[joint.LaneID], 0f, 0, 1f) == TrafficLaneManager.BlockageType.Player)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether the car that stops <paramref name="v"/> (the one its own test finds ahead) is held by the bike.</summary>
    private static bool BlockerHeld(TrafficLaneManager traffic, MapTrafficData map, Lane lane, AIVehicleLaneData v, HashSet<int> held)
    {
        var length = MathF.Max(lane.Bezier?.CachedLength ?? 0f, 0.01f);
        var gap = traffic.DistanceBetweenVehicles / length;
        var from = v.VehicleProgress + 0.001f;
        foreach (var other in lane.ActiveAIVehicles)
        {
            if (other.VehicleProgress >= from && other.VehicleProgress <= from + gap)
            {
                return held.Contains(other.VehicleID);
            }
        }
        // At its lane's end a car waits for a red light, or for the lanes it would go on to.
        if ((from < 1f - gap && v.VehicleProgress < 1f) || (v.VehicleProgress >= 1f && traffic.SignalAspect(lane) != SignalAspect.Green))
        {
            return false;
        }
        foreach (var joint in lane.JointLanes)
        {
            var next = map.RoadData[joint.RoadID].Lanes[joint.LaneID];
            var gap2 = traffic.DistanceBetweenVehicles / MathF.Max(next.Bezier?.CachedLength ?? 0f, 0.01f);
            foreach (var other in next.ActiveAIVehicles)
            {
                if (other.VehicleProgress <= gap2 * 0.5f || v.VehicleProgress >= 1f)
                {
                    if (held.Contains(other.VehicleID))
                    {
                        return true;
                    }
                }
            }
        }
        return false;
    }
}
