using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;

namespace SirenRider.Content.City;

/// <summary>One escape loop: its waypoints in driving order and where the chase starts.</summary>
public sealed record ThiefLoop(Transform Path, IReadOnlyList<Vector3> Waypoints, Vector3 StartHeading);

/// <summary>
/// The thief's escape loops: each runs round a rectangle of inner city blocks in the inner lane, through
/// the crossings the traffic uses, so the chase stays in busy streets.
/// </summary>
public static class ThiefPathBuilder
{
    public const int LoopCount = 20;

    /// <summary>Metres between waypoints along a street.</summary>
    private const float Spacing = 16f;

    private const float WaypointHeight = 0.5f;

    public static List<ThiefLoop> Build(Transform parent, Random rng)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(rng);
        var candidates = new List<(int I0, int J0, int I1, int J1)>();
        for (var i0 = 1; i0 < CityLayout.Streets - 1; i0++)
        {
            for (var j0 = 1; j0 < CityLayout.Streets - 1; j0++)
            {
                for (var w = 2; w <= 4; w++)
                {
                    for (var h = 1; h <= 4; h++)
                    {
                        if (i0 + w <= CityLayout.Streets - 2 && j0 + h <= CityLayout.Streets - 2 && w + h >= 3)
                        {
                            candidates.Add((i0, j0, i0 + w, j0 + h));
                        }
                    }
                }
            }
        }
        // Fisher-Yates with the city's generator: the same seed picks the same loops.
        for (var k = candidates.Count - 1; k > 0; k--)
        {
            var r = rng.Next(k + 1);
            (candidates[k], candidates[r]) = (candidates[r], candidates[k]);
        }
        var loops = new List<ThiefLoop>();
        for (var n = 0; n < LoopCount; n++)
        {
            var (i0, j0, i1, j1) = candidates[n];
            var corners = new List<Vector3>
            {
                CityLayout.Node(i0, j0), CityLayout.Node(i1, j0), CityLayout.Node(i1, j1), CityLayout.Node(i0, j1),
            };
            if (n % 2 == 1)
            {
                corners.Reverse();
            }
            // Start the loop at a different corner each time so start points spread over the city.
            var shift = rng.Next(4);
            corners = [.. corners.Skip(shift), .. corners.Take(shift)];
            loops.Add(BuildLoop(parent, n + 1, corners));
        }
        return loops;
    }

    private static ThiefLoop BuildLoop(Transform parent, int number, List<Vector3> corners)
    {
        var path = new GameObject($"Path {number}");
        path.Transform.SetParent(parent);
        var points = new List<Vector3>();
        var offset = CityLayout.LaneOffsets[0];
        for (var c = 0; c < corners.Count; c++)
        {
            var from = corners[c];
            var to = corners[(c + 1) % corners.Count];
            var after = corners[(c + 2) % corners.Count];
            var d = Vector3.Normalize(to - from);
            var next = Vector3.Normalize(after - to);
            var right = CityLayout.RightOf(d) * offset;
            var length = Vector3.Distance(from, to);
            // Along the street, clear of both crossings.
            for (var s = CityLayout.HalfRoad + Spacing; s < length - CityLayout.HalfRoad - 4f; s += Spacing)
            {
                points.Add(from + (d * s) + right);
            }
            // The turn: where this lane's line meets the next street's lane line.
            points.Add(to + right + (CityLayout.RightOf(next) * offset));
        }
        for (var k = 0; k < points.Count; k++)
        {
            var waypoint = new GameObject($"Waypoint {k}");
            waypoint.Transform.SetParent(path.Transform);
            waypoint.Transform.Position = points[k] + (Vector3.UnitY * WaypointHeight);
            var toNext = points[(k + 1) % points.Count] - points[k];
            waypoint.Transform.Rotation = Rotation3D.LookRotation(toNext, Vector3.UnitY);
        }
        var heading = Vector3.Normalize(corners[1] - corners[0]);
        return new ThiefLoop(path.Transform, points, heading);
    }
}
