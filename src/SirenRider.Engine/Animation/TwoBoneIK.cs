using System.Numerics;
using SirenRider.Engine.Mathematics;

namespace SirenRider.Engine.Animation;

/// <summary>
/// Bends a chain of two bones (upper arm and forearm, thigh and shin) so that its end reaches a
/// target, keeping the plane in which the chain bends now (the elbow or knee keeps its side).
/// </summary>
public static class TwoBoneIK
{
    public static void Solve(Transform upper, Transform mid, Transform end, Vector3 target)
    {
        ArgumentNullException.ThrowIfNull(upper);
        ArgumentNullException.ThrowIfNull(mid);
        ArgumentNullException.ThrowIfNull(end);
        var a = upper.Position;
        var b = mid.Position;
        var c = end.Position;
        var upperLength = Vector3.Distance(a, b);
        var lowerLength = Vector3.Distance(b, c);
        if (upperLength < 1e-5f || lowerLength < 1e-5f || !float.IsFinite(target.X + target.Y + target.Z))
        {
            return;
        }
        var toTarget = target - a;
        var distance = toTarget.Length();
        if (distance < 1e-5f)
        {
            return;
        }
        var along = toTarget / distance;
        // Out of reach the chain stretches straight toward the target; too near, it folds.
        distance = GameMath.Clamp(distance, MathF.Abs(upperLength - lowerLength) + 1e-4f, upperLength + lowerLength - 1e-4f);

        var bend = VectorMath.ProjectOnPlane(b - a, along);
        if (bend.LengthSquared() < 1e-10f)
        {
            // A straight chain has no bend plane of its own: bend toward the end bone's forward.
            bend = VectorMath.ProjectOnPlane(end.Forward, along);
            if (bend.LengthSquared() < 1e-10f)
            {
                bend = VectorMath.ProjectOnPlane(Vector3.UnitY, along);
            }
        }
        bend = Vector3.Normalize(bend);

        var alongUpper = ((upperLength * upperLength) - (lowerLength * lowerLength) + (distance * distance)) / (2f * distance);
        var height = MathF.Sqrt(MathF.Max(0f, (upperLength * upperLength) - (alongUpper * alongUpper)));
        var wantedMid = a + (along * alongUpper) + (bend * height);

        upper.Rotation = Rotation3D.FromToRotation(b - a, wantedMid - a) * upper.Rotation;
        var newMid = mid.Position;
        var newEnd = end.Position;
        mid.Rotation = Rotation3D.FromToRotation(newEnd - newMid, target - newMid) * mid.Rotation;
    }
}
