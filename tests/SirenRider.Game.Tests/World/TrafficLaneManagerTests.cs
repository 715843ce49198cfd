/*
 * Checks how traffic cars drive, queue, change lanes, spawn and vanish, using lanes with round
 * lengths so that progress converts easily to units. Most tests lay roads, place cars at a
 * progress from 0 to 1, move the bike, advance the host and read the car records; others call one
 * decision of the manager directly, with the cached player position set by hand and no frame run.
 * A spacing of 15 units underlies the distances chosen. The manager's instance and the horn output
 * are static, so they outlive a single test.
 */
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Audio;
using SirenRider.Gameplay.World;
using static SirenRider.Gameplay.World.TrafficLaneManager;

namespace SirenRider.Gameplay.Tests.World;

public sealed class TrafficLaneManagerTests
{
    private const float Dt = HeadlessHost.DefaultFrameTime;

    /// <summary>
    /// Lanes run along x at a fixed z, so progress times length gives a car's x, and a bike's z
    /// offset is its distance from the centre line.
    /// </summary>
    private static LaneBezierHandler Straight(float x0, float x1, float z = 0f) =>
        TrafficFixture.MakeCurve(new Vector3(x0, 0f, z), new Vector3(x1, 0f, z));

    /// <summary>
    /// The car starts at 27 of 30 units. The bike stands near enough for full detail but 40 units
    /// aside, so only the lane's end can stop the car. The following 25 s outlast the wait of 9 to
    /// 10 s, which shows that a further check leaves the car where it is.
    /// </summary>
    [Fact]
    public void A_car_at_a_dead_end_stops_at_the_end_and_stays_there()
    {
        var f = new TrafficFixture();
        var road = f.AddRoad(-1, Straight(0f, 30f));
        var car = f.Place(road, 0, 0.9f);
        f.Bike.Position = new Vector3(15f, 0f, 40f);
        f.Host.AdvanceSeconds(1f);
        Assert.Equal(1f, car.VehicleProgress);
        Assert.Equal(0f, car.VehicleSpeed);
        Assert.InRange(car.TimeUntilNextProgressCheck, 9f, 10f);
        f.Host.AdvanceSeconds(25f);
        Assert.Same(car, Assert.Single(f.LaneAt(road).ActiveAIVehicles));
        Assert.Equal(1f, car.VehicleProgress);
        // The model glides after its record, so it stands a little short of the end line.
        Assert.InRange(f.CarOf(car).Transform.Position.X, 27f, 30f);
    }

    /// <summary>
    /// Follows the car frame by frame over its last 6 units, so that a single frame spent waiting
    /// at progress 1 would be caught. The car is matched by its id after the move. If it never
    /// leaves within 600 frames, the checks after the loop fail.
    /// </summary>
    [Fact]
    public void A_car_whose_next_lane_is_free_moves_on_the_frame_it_reaches_the_end_with_its_speed()
    {
        var f = new TrafficFixture();
        // The next lane's road comes first, so the moved car is not advanced again in the frame it moved.
        var second = f.AddRoad(-1, Straight(30f, 90f));
        var first = f.AddRoad(-1, Straight(0f, 30f));
        TrafficFixture.Join(f.LaneAt(first), (second, 0));
        var car = f.Place(first, 0, 0.8f);
        car.VehicleSpeed = 0.5f;
        var id = car.VehicleID;
        var frames = 0;
        while (f.LaneAt(first).TotalActiveAIVehicles > 0 && frames++ < 600)
        {
            Assert.True(car.VehicleProgress < 1f, "the car waited at the end of a free lane");
            // Worked out before the frame, because the frame changes the record: speed grows by
            // the frame time up to 1, and the move to the next lane must not reset it.
            var speed = Math.Min(1f, car.VehicleSpeed + Dt);
            f.Host.Frame();
            if (f.LaneAt(first).TotalActiveAIVehicles == 0)
            {
                var moved = Assert.Single(f.LaneAt(second).ActiveAIVehicles);
                Assert.Equal(id, moved.VehicleID);
                Assert.Equal(0f, moved.VehicleProgress);
                Assert.Equal(speed, moved.VehicleSpeed, 5);
                Assert.Equal(BlockageType.None, moved.LastBlockageReason);
                Assert.Equal(0, moved.CalculationMode);
            }
        }
        Assert.Equal(1, f.LaneAt(second).TotalActiveAIVehicles);
        Assert.Empty(f.LaneAt(first).ActiveAIVehicles);
    }

    /// <summary>
    /// The left lane is empty, yet the car must wait, since its turn may lead into either one.
    /// Joints link lanes by index and not by place, which lets the right lane lie 50 units aside.
    /// </summary>
    [Fact]
    public void A_car_waits_while_any_lane_it_could_turn_into_is_taken()
    {
        var f = new TrafficFixture();
        var first = f.AddRoad(-1, Straight(0f, 30f));
        var left = f.AddRoad(-1, Straight(30f, 90f, 0f));
        var right = f.AddRoad(-1, Straight(30f, 90f, 50f));
        TrafficFixture.Join(f.LaneAt(first), (left, 0), (right, 0));
        // A standing car 12 units into the right lane: past the look-ahead of the lane before, inside the join test.
        var blocker = f.Place(right, 0, 0.2f);
        blocker.VehicleSpeed = 0f;
        // Zero speed alone would not last, as a free car speeds up again; the long wait puts off
        // its next check beyond the 3 s of the test.
        blocker.TimeUntilNextProgressCheck = 1000f;
        var car = f.Place(first, 0, 0.9f);
        f.Host.AdvanceSeconds(3f);
        Assert.Same(car, Assert.Single(f.LaneAt(first).ActiveAIVehicles));
        Assert.Equal(1f, car.VehicleProgress);
        Assert.Equal(0f, car.VehicleSpeed);
    }

    /// <summary>
    /// The cars start at 99 and 90 units, 9 apart and so inside the 15 unit spacing. The front one
    /// still rolls its last unit to the dead end, while the rear one must already brake to zero.
    /// </summary>
    [Fact]
    public void A_rear_car_stops_within_a_third_of_a_second_behind_a_standing_car_and_reports_AI()
    {
        var f = new TrafficFixture();
        var road = f.AddRoad(-1, Straight(0f, 100f));
        var front = f.Place(road, 0, 0.99f);
        var rear = f.Place(road, 0, 0.9f);
        f.Host.AdvanceSeconds(0.35f);
        Assert.Equal(0f, rear.VehicleSpeed);
        Assert.Equal(BlockageType.AI, rear.LastBlockageReason);
        Assert.Equal(1f, front.VehicleProgress);
    }

    /// <summary>
    /// The cars start at 120 and 108 units and the bike stands at 128, 1.5 aside. That is 8 units
    /// ahead of the front car but 20 ahead of the rear one, more than a spacing, and still the rear
    /// car has to report the player: the reason travels back through the queue.
    /// </summary>
    [Fact]
    public void The_bike_in_the_lane_stops_the_queue_which_honks_and_moves_on_when_it_leaves()
    {
        var f = new TrafficFixture();
        var horns = new HornCounter();
        AudioSource.Output = horns;
        var road = f.AddRoad(-1, Straight(0f, 400f));
        var front = f.Place(road, 0, 0.3f);
        var rear = f.Place(road, 0, 0.27f);
        f.Bike.Position = new Vector3(128f, 0f, 1.5f);
        f.Host.AdvanceSeconds(10f);

        Assert.Equal(0f, front.VehicleSpeed);
        Assert.Equal(BlockageType.Player, front.LastBlockageReason);
        Assert.Equal(0f, rear.VehicleSpeed);
        Assert.Equal(BlockageType.Player, rear.LastBlockageReason);
        // Every car held up by the bike honks, each at most once per one to five seconds.
        foreach (var v in new[] { front, rear })
        {
            var horn = f.Manager.CarObjects[v.VehicleID].HornAudio!;
            var times = horns.TimesOf(horn);
            // In 10 s, gaps of 5 s give at least two honks; gaps of 1 s give at most ten after the
            // first, hence 11.
            Assert.InRange(times.Count, 2, 11);
            for (var i = 1; i < times.Count; i++)
            {
                // Honks fall on whole frames, so a gap may miss its limits by a frame or two.
                Assert.InRange(times[i] - times[i - 1], 1f - Dt, 5f + (2 * Dt));
            }
            Assert.InRange(horn.Pitch, 0.9f, 1.1f);
        }

        f.Bike.Position = new Vector3(128f, 0f, 60f);
        // Speed climbs by 1 a second, so a standing car needs one full second to reach 1; the
        // extra 0.05 s covers frame rounding.
        f.Host.AdvanceSeconds(1.05f);
        Assert.Equal(1f, front.VehicleSpeed);
        Assert.Equal(BlockageType.None, front.LastBlockageReason);
        // The rear car gets longer, because it can only pull away once the gap in front of it has
        // opened.
        f.Host.AdvanceSeconds(2.1f);
        Assert.Equal(1f, rear.VehicleSpeed);
    }

    /// <summary>
    /// The car stands at 150 of 300 units, so the bike's x is 150 plus the distance ahead. The rows
    /// sit close to each limit: 1.9 against 2.1 units aside, on both sides, 1 unit behind the car,
    /// and 16 ahead, just past the spacing of 15.
    /// </summary>
    [Theory]
    [InlineData(5f, 1.9f, true)]
    [InlineData(5f, -1.9f, true)]
    [InlineData(5f, 2.1f, false)]
    [InlineData(5f, -2.5f, false)]
    [InlineData(-1f, 0f, false)]
    [InlineData(16f, 0f, false)]
    public void Only_a_bike_within_two_units_of_the_centre_line_and_one_spacing_ahead_stops_a_near_car(
        float ahead, float aside, bool stops)
    {
        var f = new TrafficFixture();
        var road = f.AddRoad(-1, Straight(0f, 300f));
        var car = f.Place(road, 0, 0.5f);
        f.Bike.Position = new Vector3(150f + ahead, 0f, aside);
        f.Host.Frame();
        Assert.Equal(stops ? BlockageType.Player : BlockageType.None, car.LastBlockageReason);
    }

    /// <summary>
    /// Both limits belong to the farther mode: exactly 150 gives mode 1 and exactly 200 gives mode
    /// 2. The returned value is the time to the next check, 5 s near, 0.1 s in the middle band and
    /// 0.5 s far away, and only mode 2 switches the model off.
    /// </summary>
    [Theory]
    [InlineData(149.9f, 0, 5f)]
    [InlineData(150f, 1, 0.1f)]
    [InlineData(199.9f, 1, 0.1f)]
    [InlineData(200f, 2, 0.5f)]
    [InlineData(500f, 2, 0.5f)]
    public void Level_of_detail_changes_at_150_and_200_units(float distance, int mode, float interval)
    {
        var f = new TrafficFixture();
        var road = f.AddRoad(-1, Straight(0f, 1000f));
        var car = f.Place(road, 0, 0.5f);
        // The player is set straight beside the car's position at x 500, so the z value is the
        // whole distance.
        f.Manager.CachedPlayerPosition = new Vector3(500f, 0f, distance);
        var next = f.Manager.UpdateAICalculationMode(car, f.LaneAt(road), new Vector3(500f, 0f, 0f));
        Assert.Equal(mode, car.CalculationMode);
        Assert.Equal(interval, next);
        Assert.Equal(mode != 2, f.CarOf(car).ActiveSelf);
    }

    /// <summary>
    /// Takes one car through the three detail modes by moving the bike: 210 units away is mode 2,
    /// 175 is mode 1 and 60 is mode 0. The bike stays behind the car, where it does not block. The
    /// inner points bend the lane towards z 30, so z tells whether the model is on the straight
    /// line, at 0, or on the curve.
    /// </summary>
    [Fact]
    public void A_far_car_hides_and_freezes_then_comes_back_on_the_straight_line_glides_onto_the_curve_and_spins_its_wheels()
    {
        var f = new TrafficFixture();
        var curve = TrafficFixture.MakeCurve(Vector3.Zero, new Vector3(1000f, 0f, 0f),
            new Vector3(333f, 0f, 30f), new Vector3(666f, 0f, 30f));
        var road = f.AddRoad(-1, curve);
        var car = f.Place(road, 0, 0.3f);
        var obj = f.CarOf(car);
        f.Bike.Position = curve.GetPosition(0.3f, true) - new Vector3(210f, 0f, 0f);
        f.Host.Frame();
        Assert.Equal(2, car.CalculationMode);
        Assert.False(obj.ActiveSelf);
        var parked = obj.Transform.Position;
        var progress = car.VehicleProgress;
        f.Host.AdvanceSeconds(2f);
        // Only the model freezes. The record goes on by more than 0.02 of a 1000 unit lane, about
        // 20 units, in the 2 s.
        Assert.True(car.VehicleProgress > progress + 0.02f);
        Assert.Equal(parked, obj.Transform.Position);

        // The 0.006 leads the car by some 6 units, since it drives on until its next check notices
        // the bike; 175 lies between the limits of 150 and 200.
        f.Bike.Position = curve.GetPosition(car.VehicleProgress + 0.006f, false) - new Vector3(175f, 0f, 0f);
        Assert.True(f.Host.AdvanceUntil(() => obj.ActiveSelf, 60));
        Assert.Equal(1, car.CalculationMode);
        Assert.Equal(0f, obj.Transform.Position.Z, 3);
        var forward = obj.Transform.Forward;
        Assert.True(forward.X > 0.9f);
        f.Host.AdvanceSeconds(0.5f);
        var onCurve = curve.GetPosition(car.VehicleProgress, true);
        Assert.True(obj.Transform.Position.Z > 15f);
        // The model follows its record with a lag, so it is held to 2 units of the curve and not
        // to the exact point.
        Assert.True(Vector3.Distance(onCurve, obj.Transform.Position) < 2f);

        var wheel = f.Manager.CarObjects[car.VehicleID].Wheels[0];
        var before = wheel.LocalRotation;
        f.Bike.Position = onCurve + new Vector3(-60f, 0f, 0f);
        f.Host.AdvanceSeconds(0.3f);
        Assert.Equal(0, car.CalculationMode);
        Assert.NotEqual(before, wheel.LocalRotation);
    }

    /// <summary>
    /// No frame runs after the spawn, so the position can be compared exactly. The parent checks
    /// prove that wheels, horn and label belong to the new car: references still pointing into the
    /// template would turn the template's wheels and sound its horn.
    /// </summary>
    [Fact]
    public void Spawning_puts_the_model_at_the_lane_start_with_its_wheels_horn_and_label()
    {
        var f = new TrafficFixture();
        var road = f.AddRoad(-1, TrafficFixture.MakeCurve(new Vector3(10f, 0f, 0f), new Vector3(10f, 0f, 100f)));
        f.Bike.Position = new Vector3(10f, 0f, 50f);
        f.Manager.SpawnRandomTrafficVehicle(road, 0);
        var data = Assert.Single(f.Manager.CarObjects);
        Assert.Equal(1, f.Manager.TotalAIVehicles);
        var obj = data.VehicleObj!;
        Assert.Equal("Car Test", obj.Name);
        Assert.NotSame(f.Manager.CarTemplates[0].VehicleObj, obj);
        Assert.True(obj.ActiveInHierarchy);
        Assert.Equal(new Vector3(10f, 0f, 0f), obj.Transform.Position);
        Assert.Equal(4, data.Wheels.Count);
        Assert.All(data.Wheels, w => Assert.Equal(obj.Transform, w.Parent));
        Assert.Same(obj, data.HornAudio!.GameObject);
        Assert.Equal("Car Test", data.DebugText!.Text);
        Assert.Same(obj, data.DebugText.GameObject.Transform.Parent!.GameObject);
        Assert.Equal(1f, f.LaneAt(road).ActiveAIVehicles[0].VehicleSpeed);
    }

    /// <summary>
    /// Spawning picks its spot at random, hence the 20 tries. On the 20 unit road the placed car
    /// stands at 10, so no spot is more than 10 units away and each try must fail the 15 unit
    /// spacing. The crossing is refused for its intersection id of 0, though it is empty.
    /// </summary>
    [Fact]
    public void Spawning_on_an_intersection_or_an_occupied_spot_leaves_no_trace()
    {
        var f = new TrafficFixture();
        var crossing = f.AddRoad(0, Straight(0f, 20f));
        var shortRoad = f.AddRoad(-1, Straight(0f, 20f, 40f));
        for (var i = 0; i < 20; i++)
        {
            f.Manager.SpawnRandomTrafficVehicle(crossing, 0);
        }
        Assert.Equal(0, f.Manager.TotalAIVehicles);
        f.Place(shortRoad, 0, 0.5f);
        for (var i = 0; i < 20; i++)
        {
            f.Manager.SpawnRandomTrafficVehicle(shortRoad, 0);
        }
        Assert.Equal(1, f.Manager.TotalAIVehicles);
        Assert.Single(f.Manager.CarObjects);
    }

    [Fact]
    public void Despawning_removes_every_car_and_the_next_spawn_starts_at_id_zero()
    {
        var f = new TrafficFixture();
        var road = f.AddRoad(-1, Straight(0f, 1000f));
        f.Place(road, 0, 0.1f);
        f.Place(road, 0, 0.5f);
        // Copied into a list first, because despawning empties CarObjects and a lazy query would
        // then find nothing to check.
        var objects = f.Manager.CarObjects.Select(c => c.VehicleObj!).ToList();
        using var rec = Log.Record();
        f.Manager.DespawnAllTraffic();
        Assert.True(rec.Contains("ZAAZ"));
        Assert.Equal(0, f.Manager.TotalAIVehicles);
        Assert.Empty(f.Manager.CarObjects);
        Assert.Empty(f.LaneAt(road).ActiveAIVehicles);
        Assert.Equal(0, f.LaneAt(road).TotalActiveAIVehicles);
        // Destroyed objects are checked after a frame, which gives the engine the chance to carry
        // the destruction out.
        f.Host.Frame();
        Assert.All(objects, o => Assert.True(o.IsDestroyed));
        Assert.Equal(0, f.Place(road, 0, 0.3f).VehicleID);
    }

    /// <summary>
    /// Passing -1 leaves the choice of road and lane to the manager. At 15 units a car, 300 units
    /// hold 20 spacings, so two lanes give the upper bound of 40.
    /// </summary>
    [Fact]
    public void Many_random_spawns_keep_one_spacing_between_cars()
    {
        var f = new TrafficFixture();
        f.AddRoad(-1, Straight(0f, 300f), Straight(0f, 300f, 10f));
        for (var i = 0; i < 500; i++)
        {
            f.Manager.SpawnRandomTrafficVehicle(-1, -1);
        }
        Assert.InRange(f.Manager.TotalAIVehicles, 12, 40);
        foreach (var lane in f.Map.RoadData[0].Lanes)
        {
            // Progress becomes units and is sorted, so that neighbours on the road are compared
            // whatever their order in the list. The limit of 14.7 allows 0.3 units of error on the
            // spacing.
            var p = lane.ActiveAIVehicles.Select(v => v.VehicleProgress * 300f).Order().ToList();
            for (var i = 1; i < p.Count; i++)
            {
                Assert.True(p[i] - p[i - 1] >= 14.7f, $"cars {p[i - 1]} and {p[i]} are too close");
            }
        }
    }

    // Intersection lanes: 0 plain (major straight), 1 wait for clear (minor straight), 2 don't wait (right turn),
    // 3 wait for clear (left turn), 4 plain.
    [Theory]
    [InlineData(-1, 0, true)]
    [InlineData(-1, 1, true)]
    [InlineData(-1, 3, true)]
    [InlineData(0, 1, false)]
    [InlineData(0, 2, true)]
    [InlineData(0, 4, true)]
    [InlineData(2, 1, true)]
    [InlineData(2, 4, true)]
    [InlineData(3, 4, false)]
    [InlineData(3, 2, true)]
    [InlineData(3, 1, false)]
    [InlineData(1, 1, true)]
    [InlineData(1, 0, false)]
    public void Intersection_lanes_are_joined_by_their_flags(int occupied, int join, bool expected)
    {
        // The rows give these rules. A lane flagged not to wait is open, and its cars hold nobody
        // up. A plain lane is closed by cars in a wait-for-clear lane. A wait-for-clear lane is
        // closed by cars in the other lanes, except the one that need not wait. Cars already in
        // the lane itself do not close it, as the row with lane 1 twice shows.
        var f = new TrafficFixture();
        var crossing = f.AddRoad(0, Straight(0f, 14f), Straight(0f, 14f, 3f), Straight(0f, 14f, 6f),
            Straight(0f, 14f, 9f), Straight(0f, 14f, 12f));
        var lanes = f.Map.RoadData[crossing].Lanes;
        lanes[1].WaitForClearIntersection = true;
        lanes[2].DontWaitForThisLane = true;
        lanes[3].WaitForClearIntersection = true;
        if (occupied >= 0)
        {
            f.Place(crossing, occupied, 0.5f);
        }
        // A bike and cars right at the lane start do not matter at intersections.
        f.Manager.CachedPlayerPosition = lanes[join].Bezier!.GetPosition(0.05f, true);
        var joining = new AIVehicleLaneData(99, 1f, 1f);
        // The spacing is passed as a share of the lane: 15 units on 14 exceed 1, so it covers the
        // whole lane.
        Assert.Equal(expected, f.Manager.CanJoinLane(lanes[join], joining, 15f / 14f, true));
    }

    /// <summary>
    /// On 100 units the share 0.15 is the first 15. A car at 2 or the bike at 3 closes the lane,
    /// while a car at 20 leaves it open. A carAt of -1 means no car, and a bikeAt of 500 keeps the
    /// bike out of the way.
    /// </summary>
    [Theory]
    [InlineData(-1f, 500f, true)]
    [InlineData(0.02f, 500f, false)]
    [InlineData(0.2f, 500f, true)]
    [InlineData(-1f, 3f, false)]
    public void An_ordinary_lane_is_joined_when_its_first_spacing_is_free_of_cars_and_the_bike(
        float carAt, float bikeAt, bool expected)
    {
        var f = new TrafficFixture();
        var road = f.AddRoad(-1, Straight(0f, 100f));
        if (carAt >= 0f)
        {
            f.Place(road, 0, carAt);
        }
        f.Manager.CachedPlayerPosition = new Vector3(bikeAt, 0f, 0f);
        Assert.Equal(expected, f.Manager.CanJoinLane(f.LaneAt(road), new AIVehicleLaneData(99, 1f, 1f), 0.15f, true));
    }

    /// <summary>
    /// A car at 0.95 of the first lane is 2.5 units from its end, and the front car stands 5 units
    /// into the second, so they are 7.5 apart and the spacing reaches across the joint. From 0.5
    /// the gap is 30 units and nothing blocks. The front car's reason is set by hand and no frame
    /// runs, so it is not worked out anew.
    /// </summary>
    [Fact]
    public void A_car_stopped_by_the_bike_passes_the_bike_reason_to_a_car_about_to_join_behind_it()
    {
        var f = new TrafficFixture();
        var first = f.AddRoad(-1, Straight(0f, 50f));
        var second = f.AddRoad(-1, Straight(50f, 150f));
        TrafficFixture.Join(f.LaneAt(first), (second, 0));
        var front = f.Place(second, 0, 0.05f);
        front.LastBlockageReason = BlockageType.Player;
        Assert.Equal(BlockageType.Player, f.Manager.IsVehicleInProgress(f.LaneAt(first), 0.95f, 1, 1f));
        front.LastBlockageReason = BlockageType.None;
        Assert.Equal(BlockageType.AI, f.Manager.IsVehicleInProgress(f.LaneAt(first), 0.95f, 1, 1f));
        Assert.Equal(BlockageType.None, f.Manager.IsVehicleInProgress(f.LaneAt(first), 0.5f, 1, 1f));
    }

    /// <summary>
    /// The second manager starts while the first lives and must not replace it. Once the first is
    /// destroyed and a frame has passed, the next one created becomes the instance, not the second
    /// that was already there.
    /// </summary>
    [Fact]
    public void The_first_manager_stays_the_instance_until_its_level_is_gone()
    {
        var f = new TrafficFixture();
        var second = new GameObject("Second").AddComponent<TrafficLaneManager>();
        Assert.Same(f.Manager, Instance);
        EngineObject.Destroy(f.Manager.GameObject);
        f.Host.Frame();
        var third = new GameObject("Third").AddComponent<TrafficLaneManager>();
        Assert.Same(third, Instance);
        Assert.NotSame(second, Instance);
    }

    /// <summary>
    /// With no car models even a valid road and lane must be refused; the other calls also name
    /// road 7 and lane 3, which do not exist. Each refusal logs one warning, three in all.
    /// </summary>
    [Fact]
    public void A_manager_without_a_network_or_car_models_does_nothing_and_says_why()
    {
        var f = new TrafficFixture();
        f.Manager.CarTemplates.Clear();
        var road = f.AddRoad(-1, Straight(0f, 100f));
        using var rec = Log.Record();
        f.Manager.SpawnRandomTrafficVehicle(road, 0);
        f.Manager.SpawnRandomTrafficVehicle(7, 0);
        f.Manager.SpawnRandomTrafficVehicle(road, 3);
        Assert.Equal(0, f.Manager.TotalAIVehicles);
        Assert.Equal(3, rec.Lines.Count(l => l.Level == LogLevelKind.Warning));
        // Only map 0 exists, so index 4 is out of range: frames must run without throwing, and the
        // map change must bring the index back to 0.
        f.Manager.CachedActiveMap = 4;
        f.Host.AdvanceFrames(3);
        f.Manager.OnActiveMapChange();
        Assert.Equal(0, f.Manager.CachedActiveMap);
    }
}
