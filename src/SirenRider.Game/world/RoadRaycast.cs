using System.Numerics;
using SirenRider.Engine.Physics;

namespace SirenRider.Gameplay.World;

/// <summary>The one place the lanes ask the physics world for the road below a point.</summary>
internal static class RoadRaycast
{
    /// <summary>Casts straight down from <paramref name="origin"/> against the layers of <paramref name="layerMask"/>.</summary>
    internal static bool Cast(Vector3 origin, float maxDistance, int layerMask, out Vector3 point, out Vector3 normal)
    {
        if (Physics.Raycast(origin, -Vector3.UnitY, out var hit, maxDistance, layerMask))
        {
            point = hit.Point;
            normal = hit.Normal;
            return true;
        }
        point = origin;
        normal = Vector3.UnitY;
        return false;
    }
}
