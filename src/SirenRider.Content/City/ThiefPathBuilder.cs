using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;

namespace SirenRider.Content.City;

/// <summary>One escape loop: its waypoints in driving order and where the chase starts.</summary>
public sealed record ThiefLoop(Transform Path, IReadOnlyList<Vector3> Waypoints, Vector3 StartHeading);

/// <summary>
/// The thief's escape loops. Each runs round a rectangle of streets that crosses the whole city one way,
/// down the middle of the road between the two directions of traffic: the thief meets the cross and
/// turning traffic at every crossing but never runs up behind the slower cars of its own lane. The chase
/// starts half-way along one of the two long streets, so most of the loop lies far from where it began;
/// the traffic is only switched on near the bike, and a thief left alone spends little of the level in it.
/// </summary>
public static class ThiefPathBuilder
{
    public const int LoopCount = 20;

    /// <summary>Metres between waypoints along a street.</summary>
    public const float Spacing = 16f;

    /// <summary>Fewest blocks between the two long streets of a loop (a quarter of the city).</summary>
    public const int MinSpan = 4;

    // The corner, as the thief's steering can take it at its cruising speed (about 22 m/s): the last
    // waypoints of a street just short of the crossing, on the middle and then edged towards the new street,
    // then three waypoints on the lanes nearest the corner's inside (back along the arriving street), then
    // the middle of the road.
    private const float ApproachBack = 4f;
    private const float ApproachIn = 1f;
    private static readonly (float Along, float Inside)[] CornerExit = [(8f, 4.5f), (20f, 4.5f), (40f, 2.25f)];

    /// <summary>
    /// Metres past a crossing where the chase starts: the bike waiting behind the thief stands clear of the
    /// crossing's kerbs and lamp posts, and the thief, driving off at the first count, is not yet at the next
    /// crossing when the countdown ends.
    /// </summary>
    public const float StartPastCrossing = 28f;

    /// <summary>The waypoints of the first street keep this many metres clear of the start.</summary>
    private const float MinStartGap = 6f;

    /// <summary>Metres past a corner where the waypoints are back on the middle of the road.</summary>
    private const float StraightFrom = 60f;

    private const float WaypointHeight = 0.5f;

    /// <summary>The way thief car number <paramref name="car"/> stands parked: along +x, +z, -x or -z in turn.</summary>
    public static Vector3 CarHeading(int car) => (((car % 4) + 4) % 4) switch
    {
        0 => Vector3.UnitX,
        1 => Vector3.UnitZ,
        2 => -Vector3.UnitX,
        _ => -Vector3.UnitZ,
    };

    /// <summary>
    /// The loops under <paramref name="parent"/>. Loop n is the level n + 1's, driven by thief car
    /// (n + 1) mod <paramref name="thiefCars"/>, and starts on the street that runs the way that car is parked
    /// (<see cref="CarHeading"/>): the level moves its car onto the start without turning it.
    /// </summary>
    public static List<ThiefLoop> Build(Transform parent, Random rng, int thiefCars)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(rng);
        var last = CityLayout.Streets - 1;
        var options = new List<(int A, int B, bool StartOnA)>();
        for (var a = 0; a < last; a++)
        {
            for (var b = a + MinSpan; b <= last; b++)
            {
                options.Add((a, b, true));
                options.Add((a, b, false));
            }
        }
        var used = new HashSet<(bool AlongX, int A, int B, bool StartOnA)>();
        var picks = new (int A, int B, bool StartOnA)[LoopCount];
        for (var n = 0; n < LoopCount; n++)
        {
            var alongX = MathF.Abs(CarHeading((n + 1) % Math.Max(1, thiefCars)).X) > 0.5f;
            // Drawn with the city's generator (the same seed, the same loops), no loop twice while others are left.
            var pick = options[rng.Next(options.Count)];
            for (var tries = 0; !used.Add((alongX, pick.A, pick.B, pick.StartOnA)) && tries < options.Count * 4; tries++)
            {
                pick = options[rng.Next(options.Count)];
            }
            picks[n] = pick;
        }
        var order = LevelOrder(thiefCars);
        var loops = new List<ThiefLoop>();
        for (var n = 0; n < LoopCount; n++)
        {
            var heading = CarHeading((n + 1) % Math.Max(1, thiefCars));
            var alongX = MathF.Abs(heading.X) > 0.5f;
            var pick = picks[order[n]];

            // The long streets run the way of the heading from one edge of the city to the other.
            Vector3 Node(int along, int across) => alongX ? CityLayout.Node(along, across) : CityLayout.Node(across, along);
            var first = pick.StartOnA ? pick.A : pick.B;
            var second = pick.StartOnA ? pick.B : pick.A;
            var forward = Vector3.Dot(alongX ? Vector3.UnitX : Vector3.UnitZ, heading) > 0f;
            var (from, to) = forward ? (0, last) : (last, 0);
            List<Vector3> corners = [Node(from, first), Node(to, first), Node(to, second), Node(from, second)];
            loops.Add(BuildLoop(parent, n + 1, corners));
        }
        return loops;
    }

    /// <summary>
    /// Which of the drawn loops each level takes, level 1 first: among the levels of one thief car (which all start
    /// the same way), the loops a chase at a keyboard most often wins go to the lower levels, and the ones it most
    /// often loses to the higher ones, as the chase runs measure them. Numbers are the drawn loops, 1 to 20.
    /// </summary>
    private static readonly int[] LoopOfLevel = [5, 18, 19, 16, 13, 14, 11, 20, 1, 6, 15, 8, 9, 10, 7, 4, 17, 2, 3, 12];

    /// <summary>The drawn loop (0-based) for each level; in drawing order when another count of cars would turn them.</summary>
    private static int[] LevelOrder(int thiefCars)
    {
        var cars = Math.Max(1, thiefCars);
        var order = new int[LoopCount];
        for (var n = 0; n < LoopCount; n++)
        {
            order[n] = LoopOfLevel[n] - 1;
            if (order[n] % cars != n % cars)
            {
                // The loop would start the wrong way for this level's car.
                return [.. Enumerable.Range(0, LoopCount)];
            }
        }
        return order;
    }

    private static ThiefLoop BuildLoop(Transform parent, int number, List<Vector3> corners)
    {
        var path = new GameObject($"Path {number}");
        path.Transform.SetParent(parent);
        var points = new List<Vector3>();
        var count = corners.Count;
        var startIndex = 0;
        for (var c = 0; c < count; c++)
        {
            var from = corners[c];
            var to = corners[(c + 1) % count];
            var d = Vector3.Normalize(to - from);
            var arrived = Vector3.Normalize(from - corners[(c + count - 1) % count]);
            var next = Vector3.Normalize(corners[(c + 2) % count] - to);
            var length = Vector3.Distance(from, to);
            foreach (var (past, inside) in CornerExit)
            {
                points.Add(from + (d * past) - (arrived * inside));
            }
            points.Add(from + (d * StraightFrom));
            var run = length - ApproachBack - StraightFrom;
            var steps = Math.Max(1, (int)MathF.Round(run / Spacing));
            var straight = new List<float>();
            for (var s = 1; s <= steps; s++)
            {
                straight.Add(StraightFrom + (run * s / steps));
            }
            var start = float.NaN;
            if (c == 0)
            {
                // The chase starts on the first street, a little past the crossing nearest its middle.
                start = (MathF.Round(length / CityLayout.Pitch * 0.5f) * CityLayout.Pitch) + StartPastCrossing;
                straight.RemoveAll(a => MathF.Abs(a - start) < MinStartGap);
                straight.Add(start);
                straight.Sort();
            }
            foreach (var a in straight)
            {
                if (a == start)
                {
                    startIndex = points.Count;
                }
                points.Add(from + (d * a));
            }
            points.Add(to - (d * ApproachBack) + (next * ApproachIn));
        }
        // The first waypoint is the start.
        var ordered = points.Skip(startIndex).Concat(points.Take(startIndex)).ToList();
        for (var k = 0; k < ordered.Count; k++)
        {
            var waypoint = new GameObject($"Waypoint {k}");
            waypoint.Transform.SetParent(path.Transform);
            waypoint.Transform.Position = ordered[k] + (Vector3.UnitY * WaypointHeight);
            var toNext = ordered[(k + 1) % ordered.Count] - ordered[k];
            waypoint.Transform.Rotation = Rotation3D.LookRotation(toNext, Vector3.UnitY);
        }
        var heading = Vector3.Normalize(ordered[1] - ordered[0]);
        return new ThiefLoop(path.Transform, ordered, heading);
    }
}
