using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Physics;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Level;

/// <summary>
/// Puts a fallen rider back on the carriageway rather than where the bike came to rest: a bike lying on the
/// sidewalk, in a building or in a car is moved to the nearest lane, and it faces along the lane direction
/// nearest the way to the thief (along the streets, not through the blocks), with nothing within
/// <see cref="ClearAhead"/> metres of its nose. Read off the lane network once; a placement (once a fall) sorts in
/// place, and only the physics overlap tests of the spots it tries allocate.
/// </summary>
public sealed class RoadRespawn
{
    /// <summary>Metres in front of the bike's nose that must be free.</summary>
    public const float ClearAhead = 3f;

    /// <summary>Metres from the bike's middle to its nose.</summary>
    public const float NoseLength = 1.1f;

    /// <summary>Metres between the lane points a bike may be moved to.</summary>
    private const float SampleSpacing = 2f;

    /// <summary>
    /// Metres a lane point counts as farther for each unit its direction turns from the way to the thief: a lane
    /// running straight away costs 30 m more, one across the way 15 m, so the far side of the street wins over
    /// facing the wrong way.
    /// </summary>
    private const float WrongWayCost = 15f;

    /// <summary>Metres inside the carriageway's edge that still count as off it: a bike astride the kerb is moved.</summary>
    private const float KerbMargin = 0.6f;

    /// <summary>Places tried before the bike is left where the best of them is.</summary>
    private const int MaxTries = 96;

    /// <summary>Crossings a route may pass.</summary>
    private const int MaxRoute = 128;

    /// <summary>What a bike must not stand in or face: buildings, walls, trees, posts, props and cars.</summary>
    public static readonly int BlockingMask = (1 << Layers.Default) | (1 << Layers.Props) | (1 << Layers.Traffic);

    // The heights above the ground and the offsets across the bike at which its nose must be clear: the wheels
    // and the handlebars, each side and the middle.
    private static readonly float[] ProbeHeights = [0.35f, 0.9f];
    private static readonly float[] ProbeOffsets = [-0.45f, 0f, 0.45f];

    private readonly StreetMap? streets;
    private readonly Vector3[] samplePoint;
    private readonly Vector3[] sampleDirection;
    private readonly float[] score;
    private readonly int[] order;
    private readonly int[] route = new int[MaxRoute];

    private RoadRespawn(MapTrafficData source, List<Vector3> points, List<Vector3> directions)
    {
        Source = source;
        streets = StreetMap.Build(source);
        samplePoint = [.. points];
        sampleDirection = [.. directions];
        score = new float[samplePoint.Length];
        order = new int[samplePoint.Length];
    }

    /// <summary>The lane network this was read from.</summary>
    public MapTrafficData Source { get; }

    /// <summary>Lane points a bike may be moved to.</summary>
    public int SampleCount => samplePoint.Length;

    /// <summary>Reads the lanes of the streets (not the turning lanes of the crossings); null when there are none.</summary>
    public static RoadRespawn? Build(MapTrafficData? map)
    {
        if (map is null)
        {
            return null;
        }
        var points = new List<Vector3>();
        var directions = new List<Vector3>();
        foreach (var road in map.RoadData)
        {
            if (road.IntersectionID >= 0)
            {
                continue;
            }
            foreach (var lane in road.Lanes)
            {
                if (lane.Bezier is not { } curve)
                {
                    continue;
                }
                var length = curve.GetLength(10);
                var steps = Math.Max(1, (int)MathF.Ceiling(length / SampleSpacing));
                for (var k = 0; k <= steps; k++)
                {
                    var t = (float)k / steps;
                    var d = Flat(curve.GetVelocity(t));
                    if (d.LengthSquared() < 1e-8f)
                    {
                        continue;
                    }
                    points.Add(curve.GetPosition(t, true));
                    directions.Add(Vector3.Normalize(d));
                }
            }
        }
        return points.Count == 0 ? null : new RoadRespawn(map, points, directions);
    }

    /// <summary>
    /// Where to stand a bike up that lies at <paramref name="position"/>, facing <paramref name="forward"/>, with the
    /// thief at <paramref name="thief"/> (null when there is none yet).
    /// </summary>
    public RespawnSpot Place(Vector3 position, Vector3 forward, Vector3? thief)
    {
        var way = WayTo(position, forward, thief);
        var nearest = Rank(position, way);
        var ground = new Vector3(position.X, samplePoint[order[0]].Y, position.Z);
        var heading = sampleDirection[order[0]];
        if (OnCarriageway(position) && !Occupied(ground) && IsClearAhead(ground, heading))
        {
            return new RespawnSpot(ground, heading, Moved: false);
        }
        var tries = Math.Min(nearest, MaxTries);
        for (var i = 0; i < tries; i++)
        {
            var s = order[i];
            if (!Occupied(samplePoint[s]) && IsClearAhead(samplePoint[s], sampleDirection[s]))
            {
                return new RespawnSpot(samplePoint[s], sampleDirection[s], Moved: true);
            }
        }
        // Boxed in everywhere near: the nearest lane at least, facing the right way.
        return new RespawnSpot(samplePoint[order[0]], sampleDirection[order[0]], Moved: true);
    }

    /// <summary>
    /// Sorts the lane points by distance plus the cost of facing away from <paramref name="way"/>, best first;
    /// returns how many were sorted (all of them).
    /// </summary>
    private int Rank(Vector3 position, Vector3 way)
    {
        var p = Flat(position);
        for (var i = 0; i < samplePoint.Length; i++)
        {
            var turn = 1f - Vector3.Dot(sampleDirection[i], way);
            score[i] = Vector3.Distance(Flat(samplePoint[i]), p) + (WrongWayCost * turn);
            order[i] = i;
        }
        Array.Sort(score, order);
        return samplePoint.Length;
    }

    /// <summary>
    /// The way to go from <paramref name="position"/> toward <paramref name="thief"/>: toward the first crossing of the
    /// shortest way along the streets that the bike is not already standing in, or straight at the thief on its street.
    /// Without a thief, the way the bike faced.
    /// </summary>
    public Vector3 WayTo(Vector3 position, Vector3 forward, Vector3? thief)
    {
        var fallback = Flat(forward);
        fallback = fallback.LengthSquared() > 1e-6f ? Vector3.Normalize(fallback) : Vector3.UnitZ;
        if (thief is not { } target)
        {
            return fallback;
        }
        var goal = Flat(target);
        if (streets is not null)
        {
            var count = streets.FindRoute(streets.Locate(position, Vector3.Zero), Vector3.Zero, 0f, streets.Locate(target, Vector3.Zero), route);
            for (var i = 0; i < count; i++)
            {
                var node = streets.NodePosition(route[i]);
                if (Vector3.Distance(Flat(node), Flat(position)) > streets.NodeRadius(route[i]))
                {
                    goal = Flat(node);
                    break;
                }
            }
        }
        var d = goal - Flat(position);
        return d.LengthSquared() > 1e-4f ? Vector3.Normalize(d) : fallback;
    }

    /// <summary>
    /// Whether a point lies on the carriageway of a street or a crossing (not on a sidewalk, in a block or past
    /// the street ends), with <see cref="KerbMargin"/> to spare.
    /// </summary>
    public bool OnCarriageway(Vector3 position)
    {
        if (streets is null)
        {
            return true;
        }
        var p = Flat(position);
        for (var s = 0; s < streets.SegmentCount; s++)
        {
            var a = streets.SegmentStart(s);
            var b = streets.SegmentEnd(s);
            var d = streets.SegmentDirection(s);
            var rel = p - Flat(streets.NodePosition(a));
            var along = Vector3.Dot(rel, d);
            // A street's carriageway runs on into the crossings at its ends, so a crossing is inside both of its streets.
            if (along < -streets.NodeRadius(a) || along > streets.SegmentLength(s) + streets.NodeRadius(b))
            {
                continue;
            }
            var across = MathF.Abs((rel.X * d.Z) - (rel.Z * d.X));
            if (across <= streets.SegmentHalfWidth(s) - KerbMargin)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether something solid (a car, a wall, a tree) stands where a bike on the ground at <paramref name="ground"/> would be.</summary>
    public static bool Occupied(Vector3 ground) =>
        Physics.CheckSphere(ground + new Vector3(0f, 0.8f, 0f), 0.5f, BlockingMask);

    /// <summary>Whether the <see cref="ClearAhead"/> metres in front of a bike's nose are free, at wheel and handlebar height.</summary>
    public static bool IsClearAhead(Vector3 ground, Vector3 heading) => IsClear(ground, heading, NoseLength + ClearAhead);

    /// <summary>Whether nothing solid stands within <paramref name="distance"/> metres of <paramref name="ground"/> along <paramref name="heading"/>.</summary>
    public static bool IsClear(Vector3 ground, Vector3 heading, float distance)
    {
        var h = Flat(heading);
        if (h.LengthSquared() < 1e-6f)
        {
            return false;
        }
        h = Vector3.Normalize(h);
        var right = new Vector3(h.Z, 0f, -h.X);
        foreach (var height in ProbeHeights)
        {
            foreach (var offset in ProbeOffsets)
            {
                if (Physics.Raycast(ground + (right * offset) + new Vector3(0f, height, 0f), h, distance, BlockingMask))
                {
                    return false;
                }
            }
        }
        return true;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
