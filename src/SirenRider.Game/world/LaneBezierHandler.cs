using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;

namespace SirenRider.Gameplay.World;

/// <summary>
/// One lane's curve, on the object at the lane's start: point 0 is this object, points 1 and 2 the
/// inner control points (children named "Bezier n"), point 3 the end. Curve queries read the cached
/// world positions, so a moved point counts only after <see cref="UpdateCachedPoints"/>.
/// </summary>
public sealed class LaneBezierHandler : Behaviour
{
    public Transform? EndPoint;
    public bool IsStartPoint;
    public Transform[] BezierPoints = [];

    /// <summary>Authoring data: the lanes this one feeds into. Not read while driving.</summary>
    public List<Transform> JointLanes = [];

    public bool IsIntersection;
    public bool WaitForClearIntersection;
    public bool DontWaitForThisLane;

    /// <summary>Authoring data: the traffic light at this lane's end and its group, copied into the lane record.</summary>
    public int SignalID = -1;

    public int SignalGroup;

    /// <summary>Curve length, computed once; 0 until then.</summary>
    public float CachedLength;

    public Vector3[] CachedPoints = new Vector3[4];

    private int InnerCount => BezierPoints?.Length ?? 0;

    protected override void Awake() => UpdateCachedPoints();

    public Vector3 GetPoint(int i) => CachedPoints[i];

    /// <summary>Moves point i's object (0 start, 1 and 2 inner, 3 end) and refreshes the cache.</summary>
    public void SetPoint(int i, Vector3 NewPos)
    {
        switch (i)
        {
            case 0:
                Transform.Position = NewPos;
                break;
            case 1 or 2:
                var inner = InnerPoint(i - 1);
                if (inner is not null)
                {
                    inner.Position = NewPos;
                }
                break;
            case 3:
                if (EngineObject.Exists(EndPoint))
                {
                    EndPoint!.Position = NewPos;
                }
                break;
        }
        UpdateCachedPoints();
    }

    public void UpdateCachedPoints()
    {
        if (!IsStartPoint || !EngineObject.Exists(EndPoint))
        {
            return;
        }
        CachedPoints ??= new Vector3[4];
        CachedPoints[0] = Transform.Position;
        CachedPoints[1] = InnerPoint(0)?.Position ?? Vector3.Zero;
        CachedPoints[2] = InnerPoint(1)?.Position ?? Vector3.Zero;
        CachedPoints[3] = EndPoint!.Position;
    }

    /// <summary>World position at t; t exactly 0 or 1 gives the end points in both modes.</summary>
    public Vector3 GetPosition(float t, bool UseBezierCurve)
    {
        var p = CachedPoints;
        if (t == 0f)
        {
            return p[0];
        }
        if (t == 1f)
        {
            return p[3];
        }
        var m = InnerCount;
        if (UseBezierCurve && m >= 2)
        {
            return Bezier.GetPoint(p[0], p[1], p[2], p[3], t);
        }
        if (UseBezierCurve && m == 1)
        {
            return Bezier.GetPoint(p[0], p[1], p[3], t);
        }
        return p[0] + ((p[3] - p[0]) * t);
    }

    public float GetLength(int Accuracy)
    {
        if (CachedLength > 0f)
        {
            return CachedLength;
        }
        var p = CachedPoints;
        CachedLength = InnerCount switch
        {
            >= 2 => Bezier.GetLength(p[0], p[1], p[2], p[3], Accuracy),
            1 => Bezier.GetLength(p[0], p[1], p[3], Accuracy),
            _ => Vector3.Distance(p[0], p[3]),
        };
        return CachedLength;
    }

    public Vector3 GetVelocity(float t)
    {
        var p = CachedPoints;
        return InnerCount switch
        {
            >= 2 => Bezier.GetFirstDerivative(p[0], p[1], p[2], p[3], t),
            1 => Bezier.GetFirstDerivative(p[0], p[1], p[3], t),
            _ => p[3] - p[0],
        };
    }

    /// <summary>The rotation looking along the curve with the world's up; identity where the curve stalls.</summary>
    public Quaternion GetDirection(float t)
    {
        var v = GetVelocity(t);
        return v.LengthSquared() < 1e-12f ? Quaternion.Identity : Rotation3D.LookRotation(Vector3.Normalize(v), Vector3.UnitY);
    }

    // ---- authoring ----------------------------------------------------------------------------

    /// <summary>Adds an inner point where the current curve is at t = (new count) × 0.333.</summary>
    public void AddBezierPoint()
    {
        UpdateCachedPoints();
        var count = InnerCount + 1;
        var position = GetPosition(count * 0.333f, true);
        var point = new GameObject("Bezier " + (count - 1));
        point.Transform.SetParent(Transform);
        point.Transform.Position = position;
        var grown = new Transform[count];
        if (BezierPoints is not null)
        {
            Array.Copy(BezierPoints, grown, count - 1);
        }
        grown[count - 1] = point.Transform;
        BezierPoints = grown;
        UpdateCachedPoints();
    }

    /// <summary>Destroys one inner point at once; the others keep their order.</summary>
    public void RemoveBezierPoint(int PointID)
    {
        if (BezierPoints is null || PointID < 0 || PointID >= BezierPoints.Length)
        {
            Log.Warning($"{Name} has no bezier point {PointID} to remove");
            return;
        }
        var point = BezierPoints[PointID];
        if (point is not null)
        {
            EngineObject.DestroyImmediate(point.GameObject);
        }
        var list = new List<Transform>(BezierPoints);
        list.RemoveAt(PointID);
        BezierPoints = [.. list];
        UpdateCachedPoints();
    }

    /// <summary>Drops the start, end and inner points onto the "Road" layer below them.</summary>
    public void SnapPointsToRoadSurface()
    {
        var mask = Layers.GetMask("Road");
        SnapToRoad(Transform, mask);
        if (EngineObject.Exists(EndPoint))
        {
            SnapToRoad(EndPoint!, mask);
        }
        var second = InnerPoint(1);
        if (second is not null)
        {
            SnapToRoad(second, mask);
        }
        var first = InnerPoint(0);
        if (first is not null)
        {
            SnapToRoad(first, mask);
        }
        UpdateCachedPoints();
    }

    /// <summary>Exchanges the start and end positions; inner points keep their positions and order.</summary>
    public void SwapStartAndEndPositions()
    {
        if (!EngineObject.Exists(EndPoint))
        {
            Log.Warning($"{Name} has no end point to swap with");
            return;
        }
        var end = EndPoint!;
        var inner = BezierPoints ?? [];
        end.SetParent(null);
        foreach (var p in inner)
        {
            p?.SetParent(null);
        }
        var start = Transform.Position;
        Transform.Position = end.Position;
        end.Position = start;
        end.SetParent(Transform);
        foreach (var p in inner)
        {
            p?.SetParent(Transform);
        }
        UpdateCachedPoints();
    }

    private static void SnapToRoad(Transform point, int mask)
    {
        if (RoadRaycast.Cast(point.Position + (Vector3.UnitY * 10f), 1000f, mask, out var hitPoint, out _))
        {
            point.Position = hitPoint;
            Log.Debug(point.GameObject.Name + " snapped to road surface!");
        }
        else
        {
            Log.Warning("Could not find any valid surfaces below " + point.GameObject.Name + " to snap to!");
        }
    }

    private Transform? InnerPoint(int index)
    {
        if (BezierPoints is null || index >= BezierPoints.Length)
        {
            return null;
        }
        var t = BezierPoints[index];
        return EngineObject.Exists(t) ? t : null;
    }
}
