using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;

namespace SirenRider.Gameplay.World;

/// <summary>Quadratic and cubic Bézier evaluation for lane curves and paths.</summary>
public static class Bezier
{
    public static Vector3 GetPoint(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        t = GameMath.Clamp01(t);
        var u = 1f - t;
        return (u * u * p0) + (2f * u * t * p1) + (t * t * p2);
    }

    /// <summary>Quadratic derivative; t is used as given.</summary>
    public static Vector3 GetFirstDerivative(Vector3 p0, Vector3 p1, Vector3 p2, float t) =>
        (2f * (1f - t) * (p1 - p0)) + (2f * t * (p2 - p1));

    public static Vector3 GetPoint(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = GameMath.Clamp01(t);
        var u = 1f - t;
        return (u * u * u * p0) + (3f * u * u * t * p1) + (3f * u * t * t * p2) + (t * t * t * p3);
    }

    public static Vector3 GetFirstDerivative(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = GameMath.Clamp01(t);
        var u = 1f - t;
        return (3f * u * u * (p1 - p0)) + (6f * u * t * (p2 - p1)) + (3f * t * t * (p3 - p2));
    }

    /// <summary>Sums the chords between samples at t = i / accuracy for i below accuracy; t = 1 is not sampled.</summary>
    public static float GetLength(Vector3 p0, Vector3 p1, Vector3 p2, int Accuracy)
    {
        if (Accuracy < 2)
        {
            Log.Error("GetLength accuracy must be higher than 1!");
            return 0f;
        }
        var length = 0f;
        var previous = GetPoint(p0, p1, p2, 0f);
        for (var i = 1; i < Accuracy; i++)
        {
            var next = GetPoint(p0, p1, p2, (float)i / Accuracy);
            length += Vector3.Distance(previous, next);
            previous = next;
        }
        return length;
    }

    /// <summary>Sums the chords between samples at t = i / accuracy for i below accuracy; t = 1 is not sampled.</summary>
    public static float GetLength(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, int Accuracy)
    {
        if (Accuracy < 2)
        {
            Log.Error("GetLength accuracy must be higher than 1!");
            return 0f;
        }
        var length = 0f;
        var previous = GetPoint(p0, p1, p2, p3, 0f);
        for (var i = 1; i < Accuracy; i++)
        {
            var next = GetPoint(p0, p1, p2, p3, (float)i / Accuracy);
            length += Vector3.Distance(previous, next);
            previous = next;
        }
        return length;
    }
}
