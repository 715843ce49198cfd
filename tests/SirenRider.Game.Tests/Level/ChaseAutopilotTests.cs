using System.Numerics;
using SirenRider.Content.City;
using SirenRider.Engine;
using SirenRider.Engine.Physics;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Progress;
using SirenRider.Gameplay.World;
using Xunit.Abstractions;

namespace SirenRider.Gameplay.Tests.Level;

/// <summary>The chase autopilot riding the real level, headless: along the streets, round corners, through a crash and out of a jam.</summary>
public sealed class ChaseAutopilotTests(ITestOutputHelper output)
{
    /// <summary>Level, traffic seed, and how many blocks east and north of the bike's start the target lies.</summary>
    public static readonly TheoryData<int, int, int, int> Journeys = new()
    {
        { 1, 1, 3, 2 },
        { 3, 2, -2, 3 },
        { 5, 4, 2, -3 },
        { 2, 5, -3, -2 },
    };

    [Theory]
    [MemberData(nameof(Journeys))]
    public void It_rides_the_streets_round_corners_to_a_target_blocks_away_without_more_than_a_fall(int level, int seed, int east, int north)
    {
        var ride = AutopilotRide.Load(level, seed);
        var (i, j) = AutopilotRide.NearestNode(ride.BikeAt);
        var ti = Math.Clamp(i + east, 1, CityLayout.Streets - 3);
        var tj = Math.Clamp(j + north, 1, CityLayout.Streets - 2);
        // Half way along the block east of that crossing, in the eastbound inner lane.
        var goal = CityLayout.Node(ti, tj) + new Vector3(CityLayout.Pitch * 0.5f, 0.5f, -CityLayout.LaneOffsets[0]);
        ride.ChaseMarker(goal);
        ride.WaitForGo();

        var seconds = ride.SecondsUntil(() => Vector3.Distance(ride.BikeAt, AutopilotRide.Flat(goal)) < ride.Pilot.followGap + 8f, 90f);

        var onRoad = ride.Track.Count(AutopilotRide.OnCarriageway) / (float)ride.Track.Count;
        var inBlocks = ride.Track.Count(AutopilotRide.InBlock);
        output.WriteLine($"from ({i},{j}) to ({ti},{tj}): {seconds:F1} s, {ride.Pilot.Crashes} falls, {ride.Pilot.Recoveries} recoveries, {onRoad:P0} on the carriageway, {inBlocks} of {ride.Track.Count} samples in blocks, {ride.Pilot.RouteSearches} route searches");
        Assert.InRange(seconds, 0f, 60f);
        Assert.True(ride.Pilot.Crashes <= 1, $"{ride.Pilot.Crashes} falls");
        Assert.True(onRoad >= 0.9f, $"only {onRoad:P0} of the ride on the carriageway");
        Assert.True(inBlocks <= ride.Track.Count / 50, $"{inBlocks} of {ride.Track.Count} samples among the buildings");
    }

    /// <summary>The chases the keeping-up ride is measured on: one traffic seed on each of four levels.</summary>
    public static readonly (int Level, int Seed)[] ReachRides = [(1, 1), (2, 1), (3, 1), (5, 1)];

    /// <summary>
    /// Within this many metres the lane traffic around the thief is shown and solid, so it can knock the thief;
    /// beyond it the cars are hidden and the thief drives through them.
    /// </summary>
    private const float Reach = 150f;

    [Fact]
    public void It_keeps_within_reach_of_the_thief_for_a_minute_and_a_half_without_riding_into_it()
    {
        var distances = new List<float>();
        var falls = new List<int>();
        foreach (var (level, seed) in ReachRides)
        {
            var ride = AutopilotRide.Load(level, seed);
            // On the bike throughout: the police car, taken after a thief that stands still, starts far off.
            ride.Pilot.useCar = false;
            ride.WaitForGo();
            var sample = 0;
            ride.RideUntil(() => false, 90f, () =>
            {
                if (ride.Parts.Game.chiefCar is not { } thief)
                {
                    return;
                }
                // Kept alive, so that a quick win cannot end the ride early.
                thief.currentHealth = CarAIChief.carHealth;
                if (++sample % 15 == 0)
                {
                    distances.Add(Vector3.Distance(ride.BikeAt, AutopilotRide.Flat(thief.Transform.Position)));
                }
            });
            falls.Add(ride.Pilot.Crashes);
        }

        distances.Sort();
        var median = distances[distances.Count / 2];
        var near = distances.Count(d => d <= Reach) / (float)distances.Count;
        var touching = distances.Count(d => d < 3f) / (float)distances.Count;
        output.WriteLine($"median {median:F0} m, within {Reach} m {near:P0}, closer than 3 m {touching:P0}, falls {string.Join(", ", falls)}");
        Assert.InRange(median, 5f, 100f);
        Assert.True(near >= 0.75f, $"within {Reach} m of the thief only {near:P0} of the time");
        Assert.True(touching <= 0.05f, $"up against the thief {touching:P0} of the time");
        Assert.True(falls.Sum() <= 2 * ReachRides.Length, $"falls {string.Join(", ", falls)}");
    }

    [Fact]
    public void It_lets_go_of_the_controls_while_the_rider_is_down_and_rides_on_after_the_respawn()
    {
        var ride = AutopilotRide.Load(3, 3);
        // Three blocks on down the street the bike starts on, so it gets going straight away.
        var heading = AutopilotRide.Flat(ride.Bike.Transform.Forward);
        ride.ChaseMarker(ride.BikeAt + (Vector3.Normalize(heading) * CityLayout.Pitch * 3f));
        ride.WaitForGo();
        Assert.True(ride.RideUntil(() => ride.Bike.Speed > 25f, 10f), "the autopilot never got going");

        ride.Bike.SelfBikeAnimation!.DoCrash();
        var heldWhileDown = 0;
        Assert.True(ride.RideUntil(() => !ride.Bike.Crashed, 8f, () =>
        {
            if (ride.Bike.Crashed && (ride.Input.GetAcceleration() != 0f || ride.Input.GetNitro() != 0f || ride.Input.GetHorizontalTurn() != 0f))
            {
                heldWhileDown++;
            }
        }), "the rider was never put back on the bike");
        Assert.Equal(0, heldWhileDown);
        Assert.Equal(1, ride.Pilot.Crashes);

        var respawnedAt = ride.BikeAt;
        var away = ride.SecondsUntil(() => Vector3.Distance(ride.BikeAt, respawnedAt) > 25f, 10f);
        output.WriteLine($"rode 25 m from the respawn in {away:F1} s");
        Assert.InRange(away, 0f, 10f);
        Assert.Equal(ChaseAutopilot.Mode.Riding, ride.Pilot.State);
    }

    [Fact]
    public void A_thief_standing_still_gets_the_police_car_taken_after_it_and_rammed()
    {
        var ride = AutopilotRide.Load(1, 1);
        ride.WaitForGo();
        ride.RideUntil(() => false, 5f);
        var thief = ride.Parts.Game.chiefCar!;
        var vehicles = ride.Parts.Vehicles;
        // Held where it is, as a thief wedged against a wall off the road stands.
        var body = thief.GetComponent<Rigidbody>()!;
        body.Velocity = Vector3.Zero;
        body.IsKinematic = true;
        Assert.False(GameData.Get().extraBike);

        var taken = ride.SecondsUntil(() => vehicles.GetActiveVehicle() == vehicles.extrabike, 20f);

        output.WriteLine($"police car taken after {taken:F1} s");
        Assert.InRange(taken, ride.Pilot.ramAfterSeconds - 0.5f, ride.Pilot.ramAfterSeconds + 2f);
        Assert.True(GameData.Get().extraBike, "taking the police car is saved like a press of its button");
        var rams = 0;
        var damage = 0f;
        ride.RideUntil(() => rams >= 2, 60f, () =>
        {
            // The ride tops the health up after every frame: what is missing now is this frame's hits.
            if (thief.currentHealth < CarAIChief.carHealth)
            {
                rams++;
                damage += CarAIChief.carHealth - thief.currentHealth;
            }
        });
        output.WriteLine($"{rams} rams, {damage:F0} health, {ride.Pilot.Recoveries} recoveries");
        Assert.True(rams >= 2, $"the police car rammed the standing thief {rams} times in a minute");
    }

    [Fact]
    public void A_bike_nosed_into_a_building_backs_away_and_rides_on()
    {
        var ride = AutopilotRide.Load(1, 2);
        var street = CityLayout.StreetCoordinate(4);
        // The first building of block (4, 4) starts 11.1 m from the street's centre line; the bike faces it from the sidewalk.
        var nose = new Vector3(street + 9.6f, 0.45f, street + 30f);
        ride.ChaseMarker(new Vector3(street - CityLayout.LaneOffsets[0], 0.5f, street + (CityLayout.Pitch * 2.5f)));
        ride.WaitForGo();
        ride.PlaceBike(nose, 90f);

        var free = ride.SecondsUntil(() => Vector3.Distance(ride.BikeAt, AutopilotRide.Flat(nose)) > 15f && AutopilotRide.OnCarriageway(ride.BikeAt), 20f);

        output.WriteLine($"free in {free:F1} s: {ride.Pilot.Recoveries} recoveries, {ride.Pilot.Pushes} pushes, {ride.Pilot.Crashes} falls");
        Assert.InRange(free, 0f, 20f);
        Assert.True(ride.Pilot.Recoveries >= 1, "the bike nosed into the wall never set about backing away");
        Assert.True(ride.RideUntil(() => ride.Bike.Speed > 20f, 10f), "it did not ride on");
    }

    [Fact]
    public void A_bike_beached_on_a_block_gets_the_push_back_button_pressed_once_backing_away_has_failed()
    {
        var ride = AutopilotRide.Load(1, 2);
        var street = CityLayout.StreetCoordinate(4);
        var at = new Vector3(street + CityLayout.LaneOffsets[0], 0f, street + 30f);
        ride.ChaseMarker(new Vector3(street + CityLayout.LaneOffsets[0], 0.5f, street + (CityLayout.Pitch * 2.5f)));
        ride.WaitForGo();
        // A block under the bike's belly lifts both wheels off the road: neither throttle nor reverse can move it.
        var block = new GameObject("Block");
        block.Transform.Position = at + new Vector3(0f, 0.3f, 0f);
        block.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 0.6f, 0.5f);
        ride.PlaceBike(at + new Vector3(0f, 0.95f, 0f), 0f);

        var pressed = ride.SecondsUntil(() => ride.Pilot.Pushes >= 1, 15f);

        output.WriteLine($"pushed after {pressed:F1} s: {ride.Pilot.Recoveries} recoveries, {ride.Pilot.Pushes} pushes");
        Assert.InRange(pressed, 0f, 15f);
        // First it tries to back away; the button comes only with a second try.
        Assert.True(ride.Pilot.Recoveries >= 2, $"pushed after {ride.Pilot.Recoveries} recoveries");
        Assert.True(ride.Pilot.Pushes < ride.Pilot.Recoveries);
    }
}
