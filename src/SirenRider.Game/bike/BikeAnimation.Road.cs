using System.Numerics;
using SirenRider.Engine;
using SirenRider.Game.World;

namespace SirenRider.Game.Bike;

// Where the bike is stood up after a fall, when the scene has a lane network to put it on.
public sealed partial class BikeAnimation
{
    /// <summary>Metres above the road that a bike moved onto a lane is set down at (as on a start point).</summary>
    public const float RespawnLift = 0.3f;

    /// <summary>Put back on the carriageway, facing the way to the thief; off, the bike is stood up where it lies.</summary>
    public bool RespawnOnRoad = true;

    private RoadRespawn? road;

    /// <summary>The spot to stand the bike up on, or null where there are no lanes (the test track) or it is switched off.</summary>
    private RespawnSpot? PlaceOnRoad()
    {
        if (!RespawnOnRoad || BikeScript is null)
        {
            return null;
        }
        var traffic = TrafficLaneManager.Instance;
        var map = traffic is not null && Exists(traffic) && traffic.CachedActiveMap >= 0 && traffic.CachedActiveMap < traffic.TrafficData.Count
            ? traffic.TrafficData[traffic.CachedActiveMap]
            : null;
        if (map is null)
        {
            return null;
        }
        if (road is null || road.Source != map)
        {
            road = RoadRespawn.Build(map);
        }
        if (road is null)
        {
            return null;
        }
        var thief = CarAI.chief;
        Vector3? target = thief is not null && Exists(thief) && thief.GameObject.ActiveInHierarchy ? thief.Position : null;
        var bike = BikeScript.Transform;
        return road.Place(bike.Position, Transform.Forward, target);
    }

    /// <summary>Sets the bike down at rest on <paramref name="position"/>.</summary>
    private void MoveBike(Vector3 position, Quaternion rotation)
    {
        if (BikeRigidbody is not null)
        {
            BikeRigidbody.Teleport(position, rotation);
            BikeRigidbody.Velocity = Vector3.Zero;
            BikeRigidbody.AngularVelocity = Vector3.Zero;
        }
        else if (BikeScript is not null)
        {
            BikeScript.Transform.SetPositionAndRotation(position, rotation);
        }
    }
}
