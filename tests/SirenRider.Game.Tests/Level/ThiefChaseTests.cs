using System.Numerics;
using SirenRider.Content.City;
using SirenRider.Content.Level;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Services;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Progress;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Tests.Level;

/// <summary>
/// The real level played headless with the bike left at its start point: the thief's escape loops, its
/// start and the bike's, the thief's survival while nobody chases it, and the same game for the same seed.
/// </summary>
public sealed class ThiefChaseTests
{
    private const float Dt = HeadlessHost.DefaultFrameTime;

    /// <summary>
    /// A fresh engine and saved record, the shared generator seeded the way the command line's seed does,
    /// and the level scene loaded. Nothing class-wide is reset by hand: a fresh engine must be enough.
    /// </summary>
    private static (HeadlessHost Host, LevelParts Parts) Load(int level, int seed)
    {
        var host = new HeadlessHost();
        var data = GameData.Get();
        data.currentLvl = level;
        data.allowLvls = level;
        data.currentBike = 0;
        SharedRandom.InitState(seed);
        LaunchOptions.Seed = seed;
        SceneManager.Register(2, LevelScene.Name, LevelScene.Build);
        SceneManager.LoadScene(2);
        return (host, LevelScene.Last!);
    }

    private static void RunCountdown(HeadlessHost host, Game game) =>
        Assert.True(host.AdvanceUntil(() => game.isTime, (int)(10f / Dt), Dt), "the countdown did not end");

    [Fact]
    public void Every_loop_starts_on_the_middle_of_a_street_the_way_its_car_is_parked_with_the_bike_at_the_kerb_behind()
    {
        _ = new HeadlessHost();
        var city = CityBuilder.Build();
        var cars = city.CarsChief.ChildCount;
        Assert.Equal(GameSettings.LevelCount, city.ThiefLoops.Count);
        for (var level = 1; level <= GameSettings.LevelCount; level++)
        {
            var loop = city.ThiefLoops[level - 1];
            var start = loop.Waypoints[0];
            var car = city.CarsChief.GetChild(level % cars);
            // The level moves its car onto the start without turning it.
            Assert.True(Vector3.Dot(car.Forward, loop.StartHeading) > 0.99f, $"level {level}: the car faces away from its first waypoint");

            // The thief waits on the middle of the road, between the crossings, out of every lane.
            var (across, along) = StreetOffsets(start, loop.StartHeading);
            Assert.True(MathF.Abs(across) < 0.01f, $"level {level}: the start is {across:F2} m off the middle of the road");
            Assert.InRange(along, CityLayout.HalfRoad + 10f, CityLayout.Pitch - CityLayout.HalfRoad - 20f);

            // The bike stands up on the sidewalk, out of every lane's stopping corridor, clear of the crossing.
            var bike = city.Positions.Find("Position " + level)!.Position;
            var (bikeAcross, bikeAlong) = StreetOffsets(bike, loop.StartHeading);
            Assert.InRange(bikeAcross, CityLayout.HalfRoad, CityLayout.HalfRoad + CityLayout.SidewalkWidth - 1.5f);
            Assert.True(bikeAcross - CityLayout.LaneOffsets[1] > 2f, $"level {level}: the bike stands in the outer lane's corridor");
            Assert.InRange(bikeAlong, CityLayout.HalfRoad + 3f, CityLayout.Pitch - CityLayout.HalfRoad - 3f);
            Assert.InRange(Vector3.Dot(start - bike, loop.StartHeading), 10f, 25f);
        }
    }

    /// <summary>Sideways offset from the street's middle (positive to the right) and distance past the last crossing.</summary>
    private static (float Across, float Along) StreetOffsets(Vector3 p, Vector3 heading)
    {
        var right = CityLayout.RightOf(heading);
        var line = MathF.Abs(heading.X) > 0.5f ? p.Z : p.X;
        var street = MathF.Round((line + CityLayout.HalfExtent) / CityLayout.Pitch) * CityLayout.Pitch - CityLayout.HalfExtent;
        var across = Vector3.Dot(p - (MathF.Abs(heading.X) > 0.5f ? new Vector3(p.X, 0f, street) : new Vector3(street, 0f, p.Z)), right);
        var position = Vector3.Dot(p, heading) + CityLayout.HalfExtent;
        return (across, GameMath.Repeat(position, CityLayout.Pitch));
    }

    /// <summary>
    /// Levels whose thief, left alone, took a typical knock or two by 30 s into the level in the balance
    /// runs (25,700 to 28,700 health left then; the median of the 48 runs of levels 1, 2, 3, 5, 8 and 13
    /// with seeds 1 to 8 is 28,700), one for each thief car: seeds where the traffic did reach the thief,
    /// not ones where no car came near it.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 7)]
    [InlineData(3, 5)]
    [InlineData(8, 6)]
    public void A_thief_left_alone_is_unhurt_by_the_end_of_the_countdown_and_still_running_30_s_later(int level, int seed)
    {
        var (host, parts) = Load(level, seed);
        var game = parts.Game;

        RunCountdown(host, game);
        var thief = game.chiefCar!;
        Assert.Equal(CarAIChief.carHealth, thief.currentHealth);
        var start = thief.Transform.Position;
        host.AdvanceSeconds(30f, Dt);

        Assert.False(game.levelWonPopup!.ActiveSelf);
        Assert.True(thief.currentHealth > 0f);
        Assert.True(game.isTime);
        // It got away: far out of the traffic round the bike, and the right way up.
        Assert.True(Vector3.Distance(thief.Transform.Position, start) > 200f, $"the thief is only {Vector3.Distance(thief.Transform.Position, start):F0} m from where it started");
        Assert.True(thief.Transform.Up.Y > 0.8f);
    }

    /// <summary>Names what the thief car touches besides the road, the ground and the kerbs.</summary>
    private sealed class Obstacles : Behaviour, Engine.Physics.ICollisionHandler
    {
        public readonly List<string> touched = [];

        public void OnCollisionEnter(Engine.Physics.Collision collision)
        {
            var name = collision.GameObject.Name;
            if (name is not ("Ground" or "Sidewalks") && !CarAIChief.IsRammer(name))
            {
                touched.Add($"{name} at {Transform.Position}");
            }
        }
    }

    /// <summary>
    /// One level for each thief car, so for each way a loop can start and turn; level 5's corner from the
    /// northern edge street is the tightest of the twenty.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Without_traffic_the_thief_laps_its_loop_without_touching_a_building_or_a_street_prop(int level)
    {
        var (host, parts) = Load(level, seed: 1);
        parts.Game.maxTrafficSpawnAttempts = 0;
        foreach (var candidate in parts.Thieves)
        {
            candidate.GameObject.AddComponent<Obstacles>();
        }
        RunCountdown(host, parts.Game);
        var thief = parts.Game.chiefCar!;
        var obstacles = thief.GetComponent<Obstacles>()!;

        // Round the loop and through its first waypoint again.
        var lapped = false;
        var last = thief.currentIndx;
        host.AdvanceUntil(() =>
        {
            lapped |= thief.currentIndx < last;
            last = thief.currentIndx;
            return lapped && thief.currentIndx > 0;
        }, (int)(120f / Dt), Dt);

        Assert.True(lapped, $"the thief is at waypoint {thief.currentIndx} of {thief.points.Count} after 120 s");
        Assert.Empty(obstacles.touched);
        Assert.Equal(CarAIChief.carHealth, thief.currentHealth);
        Assert.True(thief.Transform.Up.Y > 0.9f);
    }

    /// <summary>What the game looks like after a number of frames: the thief, the patrol cars and the traffic.</summary>
    private static string Snapshot(int level, int seed, float seconds)
    {
        var (host, parts) = Load(level, seed);
        RunCountdown(host, parts.Game);
        host.AdvanceSeconds(seconds, Dt);
        var thief = parts.Game.chiefCar!;
        var cars = parts.City.Traffic.CarObjects.Take(40).Select(c => c.VehicleObj!.Transform.Position);
        var patrols = parts.PatrolCars.Select(c => c.Transform.Position);
        return $"health {thief.currentHealth:R} thief {thief.Transform.Position} {thief.Transform.Rotation} " +
            $"patrols {string.Join(" ", patrols)} traffic {string.Join(" ", cars)} frames {Time.FrameCount}";
    }

    [Fact]
    public void The_same_level_and_seed_played_twice_in_one_process_give_the_same_game()
    {
        var first = Snapshot(level: 3, seed: 5, seconds: 15f);
        // Another level in between leaves its objects, managers and generator state behind.
        var other = Snapshot(level: 8, seed: 2, seconds: 5f);
        var again = Snapshot(level: 3, seed: 5, seconds: 15f);

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }
}
