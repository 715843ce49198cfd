using System.Numerics;
using SirenRider.Gameplay.Bike;

namespace SirenRider.Gameplay.Level;

// Where a fallen rider is put back: on the level's streets, facing the way to the thief.
public sealed partial class Game
{
    private RoadRespawn? road;

    public RespawnSpot? PlaceRespawn(Vector3 position, Vector3 forward)
    {
        if (Road() is not { } r)
        {
            return null;
        }
        Vector3? thief = chiefCar is not null && Exists(chiefCar) && chiefCar.GameObject.ActiveInHierarchy ? chiefCar.Transform.Position : null;
        return r.Place(position, forward, thief);
    }

    /// <summary>
    /// The spots of the active lane network, read off it the first time they are needed for it. The level's
    /// start asks for them, so the first fall does not read a whole city's lanes in the middle of the ride.
    /// </summary>
    private RoadRespawn? Road()
    {
        var traffic = LiveTraffic;
        var map = traffic is not null && traffic.CachedActiveMap >= 0 && traffic.CachedActiveMap < traffic.TrafficData.Count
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
        return road;
    }
}
