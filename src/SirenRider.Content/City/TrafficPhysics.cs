using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Physics;

namespace SirenRider.Content.City;

/// <summary>The city's collision volumes: static boxes, trigger volumes and the traffic cars' kinematic bodies.</summary>
internal static class TrafficPhysics
{
    /// <summary>Heavy enough that a car the lanes carry shrugs off a bike.</summary>
    private const float CarMass = 1400f;

    /// <summary>A kinematic body with one box, so the bike and the thief can hit a car the lanes move.</summary>
    internal static void AddKinematicBody(GameObject car, Vector3 center, Vector3 size)
    {
        var body = car.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.Mass = CarMass;
        AddBox(car, center, size);
    }

    /// <summary>A static box (or a trigger volume) on the object, in its own frame.</summary>
    internal static void AddBox(GameObject go, Vector3 center, Vector3 size, bool trigger = false)
    {
        var box = go.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        box.IsTrigger = trigger;
    }
}
