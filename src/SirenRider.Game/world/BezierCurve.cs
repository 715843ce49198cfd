/*
 * Evaluates position, length, velocity and facing along a chain of cubic segments kept in one flat
 * point list. The caller names a segment and a t within it; HasSegment checks the segment, then
 * four consecutive points starting at three times its number go to Bezier, which clamps t to 0..1.
 * A segment that is not there logs an error and yields a zero result instead of throwing.
 */
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;

namespace SirenRider.Gameplay.World;

/// <summary>
/// A multi-segment cubic path: segment s runs through Points[3s] .. Points[3s + 3], neighbouring
/// segments sharing their end point. Points are relative to this object.
/// </summary>
public sealed class BezierCurve : Behaviour
{
    public List<Vector3> Points = [];
    public bool ScriptDisabled;
    public bool IsPlayerPath;
    public float DisplayMargin = 5f;
    public float DisplayCenter = 5f;
    public bool DrawLinkLines;
    public float OpacityOfHidden = 0.25f;

    public Vector3 GetPointPos(int i)
    {
        if (Points is null || i < 0 || i >= Points.Count)
        {
            Log.Error("Invalid wanted point, there isn't enough points available!");
            return Vector3.Zero;
        }
        return Points[i];
    }

    public Vector3 GetPoint(float t, int StartingPoint, bool InWorldSpace)
    {
        if (!HasSegment(StartingPoint))
        {
            return Vector3.Zero;
        }
        var i = StartingPoint * 3;
        var p = Bezier.GetPoint(Points[i], Points[i + 1], Points[i + 2], Points[i + 3], t);
        // World space adds only this object's position; its rotation and scale do not affect the
        // path.
        return InWorldSpace ? p + Transform.Position : p;
    }

    public float GetLength(int StartingPoint, int Accuracy)
    {
        if (!HasSegment(StartingPoint))
        {
            return 0f;
        }
        var i = StartingPoint * 3;
        return Bezier.GetLength(Points[i], Points[i + 1], Points[i + 2], Points[i + 3], Accuracy);
    }

    public Vector3 GetVelocity(float t, int StartingPoint)
    {
        if (!HasSegment(StartingPoint))
        {
            return Vector3.Zero;
        }
        var i = StartingPoint * 3;
        return Bezier.GetFirstDerivative(Points[i], Points[i + 1], Points[i + 2], Points[i + 3], t);
    }

    public Quaternion GetDirection(float t, int StartingPoint)
    {
        var v = GetVelocity(t, StartingPoint);
        // Normalizing a zero vector gives NaN, so a speed below about 1e-6, or a missing segment,
        // yields identity.
        return v.LengthSquared() < 1e-12f ? Quaternion.Identity : Rotation3D.LookRotation(Vector3.Normalize(v), Vector3.UnitY);
    }

    /// <summary>A segment after the first whose two inner points are both exactly zero jumps instead of curving.</summary>
    public bool IsTeleportPoint(int StartingPoint)
    {
        // Out-of-range segments answer false without logging, unlike HasSegment.
        if (StartingPoint < 1 || Points is null || (StartingPoint * 3) + 2 >= Points.Count)
        {
            return false;
        }
        var i = StartingPoint * 3;
        return Points[i + 1] == Vector3.Zero && Points[i + 2] == Vector3.Zero;
    }

    private bool HasSegment(int StartingPoint)
    {
        // The segment's last point, 3s + 3, must exist: with 7 points segments 0 and 1 pass, while
        // 2 needs index 9 and fails.
        if (Points is null || StartingPoint < 0 || (StartingPoint * 3) + 3 >= Points.Count)
        {
            Log.Error("Invalid wanted point, there isn't enough points available!");
            return false;
        }
        return true;
    }
}
