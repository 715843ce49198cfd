using System.Numerics;
using SirenRider.Gameplay.Bike;

namespace SirenRider.Gameplay.Level;

// Where a fallen rider is put back: on the level's streets, facing the way to the thief.
public sealed partial class Game
{
    private RoadRespawn? road;

    public RespawnSpot? PlaceRespawn(Vector3 position, Vector3 forward)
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
        Vector3? thief = chiefCar is not null && Exists(chiefCar) && chiefCar.GameObject.ActiveInHierarchy ? chiefCar.Transform.Position : null;
        return road?.Place(position, forward, thief);
    }
}
