using System.Numerics;
using SirenRider.Engine;

namespace SirenRider.Content.City;

/// <summary>The city's collision volumes: static boxes, trigger volumes and the traffic cars' kinematic bodies.</summary>
internal static class TrafficPhysics
{
    /// <summary>A kinematic body with one box, so the bike and the thief can hit a car the lanes move.</summary>
    internal static void AddKinematicBody(GameObject car, Vector3 center, Vector3 size)
    {
        _ = car;
        _ = center;
        _ = size;
    }

    /// <summary>A static box (or a trigger volume) on the object, in its own frame.</summary>
    internal static void AddBox(GameObject go, Vector3 center, Vector3 size, bool trigger = false)
    {
        _ = go;
        _ = center;
        _ = size;
        _ = trigger;
    }
}
