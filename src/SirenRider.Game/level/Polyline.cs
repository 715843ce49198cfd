using System.Numerics;

namespace SirenRider.Gameplay.Level;

/// <summary>Measures along a line of points: a route drawn through the crossings, the line a pilot rides.</summary>
internal static class Polyline
{
    /// <summary>Metres from the first point to the last, point to point.</summary>
    public static float Length(ReadOnlySpan<Vector3> points)
    {
        var length = 0f;
        for (var i = 1; i < points.Length; i++)
        {
            length += Vector3.Distance(points[i - 1], points[i]);
        }
        return length;
    }

    /// <summary>The point <paramref name="distance"/> metres along the line, carried on along <paramref name="beyond"/> past its end.</summary>
    public static Vector3 PointAt(ReadOnlySpan<Vector3> points, float distance, Vector3 beyond)
    {
        var left = distance;
        for (var i = 1; i < points.Length; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            var length = Vector3.Distance(a, b);
            if (length >= left && length > 1e-4f)
            {
                return a + ((b - a) * (left / length));
            }
            left -= length;
        }
        return points[^1] + (beyond * MathF.Max(0f, left));
    }
}
