/*
 * Builds the city once, switches off the thief cars, then checks each level's start point against
 * the carriageway, whatever occupies the road and the first waypoint of that level's thief loop.
 */
using System.Numerics;
using SirenRider.Content.City;

using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Progress;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Tests.Level;

/// <summary>The start points of the twenty levels in the real city.</summary>
public sealed class StartPointTests
{
    [Fact]
    public void Every_level_starts_on_the_carriageway_with_40_m_of_clear_road_toward_the_thiefs_first_waypoint()
    {
        var host = Fresh.Host();
        TrafficLaneManager.ResetForTests();
        var city = CityBuilder.Build();
        // The thief cars drive off at the first count: what must be clear is the road they leave behind.
        city.CarsChief.GameObject.SetActive(false);
        // Runs after the cars are switched off and before the occupancy checks, which are meant to
        // see the road without them.
        host.Frame();
        var road = RoadRespawn.Build(city.Network)!;

        for (var level = 1; level <= GameSettings.LevelCount; level++)
        {
            var point = city.Positions.Find("Position " + level)!;
            // Height is dropped here and in the direction below, so the probes run level at y = 0.
            var ground = new Vector3(point.Position.X, 0f, point.Position.Z);
            // Levels count from 1 but the loops from 0: level 1 reads loop 0.
            var first = city.ThiefLoops[level - 1].Waypoints[0];
            var toThief = Vector3.Normalize(new Vector3(first.X - ground.X, 0f, first.Z - ground.Z));

            // Samples every 5 m, beginning with the start point itself at d = 0.
            for (var d = 0f; d <= StartPoints.ClearRoadAhead; d += 5f)
            {
                Assert.True(road.OnCarriageway(ground + (toThief * d)), $"level {level}: {d} m ahead is off the carriageway");
            }
            Assert.False(RoadRespawn.Occupied(ground), $"level {level}: the bike starts inside something");
            Assert.True(RoadRespawn.IsClear(ground, toThief, StartPoints.ClearRoadAhead), $"level {level}: something stands on the road ahead");
            // For unit vectors, a dot product above 0.99 allows about 8 degrees of error.
            Assert.True(Vector3.Dot(point.Forward, toThief) > 0.99f, $"level {level}: the bike does not face the thief's first waypoint");
        }
    }
}
