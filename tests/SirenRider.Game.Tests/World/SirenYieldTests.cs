using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Audio;
using SirenRider.Engine.Services;
using SirenRider.Gameplay.World;
using static SirenRider.Gameplay.World.TrafficLaneManager;

namespace SirenRider.Gameplay.Tests.World;

/// <summary>A bike that stands where the test puts it, facing +X, with a siren the test switches.</summary>
internal sealed class SirenBike : IBikePositionSource, IBikeSirenSource
{
    public Vector3 Position;
    public Vector3 Heading = Vector3.UnitX;
    public bool Siren = true;

    public Vector3 GetCurrentBikePos() => Position;

    public bool TryGetSiren(out Vector3 heading)
    {
        heading = Heading;
        return Siren;
    }
}

public sealed class SirenYieldTests
{
    private const float PullOver = 0.5f;

    /// <summary>A long straight road of one lane each way along X (eastbound at z = 0, westbound at z = 3.5).</summary>
    private static (TrafficFixture F, SirenBike Bike, Lane East, Lane West) Street(bool settingOn, bool siren = true)
    {
        var f = new TrafficFixture();
        Preferences.UseMemoryStore();
        Preferences.SetInt(YieldToSirenKey, settingOn ? 1 : 0);
        var bike = new SirenBike { Siren = siren, Position = new Vector3(0f, 0f, -5000f) };
        BikePosition.Source = bike;
        var road = f.AddRoad(-1,
            TrafficFixture.MakeCurve(new Vector3(0f, 0f, 0f), new Vector3(400f, 0f, 0f)),
            TrafficFixture.MakeCurve(new Vector3(400f, 0f, 3.5f), new Vector3(0f, 0f, 3.5f)));
        var east = f.LaneAt(road, 0);
        var west = f.LaneAt(road, 1);
        east.YieldOffset = PullOver;
        west.YieldOffset = PullOver;
        return (f, bike, east, west);
    }

    private static Vector3 RightOf(Lane lane, float progress) =>
        Vector3.Transform(Vector3.UnitX, lane.Bezier!.GetDirection(progress));

    [Fact]
    public void A_car_ahead_pulls_over_and_waits_then_returns_to_its_lane_when_the_bike_has_passed()
    {
        var (f, bike, east, _) = Street(settingOn: true);
        var car = f.Place(0, 0, 0.25f); // 100 m along
        bike.Position = new Vector3(70f, 0f, 0f);
        f.Host.AdvanceSeconds(3f);

        Assert.Equal(BlockageType.PlayerSiren, car.LastBlockageReason);
        Assert.Equal(0f, car.VehicleSpeed);
        Assert.Equal(PullOver, car.SideOffset, 4);
        var onLine = east.Bezier!.GetPosition(car.VehicleProgress, true);
        var side = Vector3.Dot(f.CarOf(car).Transform.Position - onLine, RightOf(east, car.VehicleProgress));
        Assert.InRange(side, PullOver - 0.05f, PullOver + 0.05f);
        var stoodAt = car.VehicleProgress;

        // The bike rides past in the next lane at 20 m/s, faster than the traffic: the car glides back to its
        // line and drives on behind it.
        var from = (stoodAt * 400f) - 30f;
        for (var frame = 1; frame <= 270; frame++)
        {
            bike.Position = new Vector3(from + (frame * 20f / 60f), 0f, 3.5f);
            f.Host.Frame();
        }
        Assert.Equal(0f, car.SideOffset);
        Assert.Equal(BlockageType.None, car.LastBlockageReason);
        Assert.True(car.VehicleSpeed > 0.5f, $"the car still crawls at {car.VehicleSpeed}");
        Assert.True(car.VehicleProgress > stoodAt, "the car did not drive on");
        onLine = east.Bezier.GetPosition(car.VehicleProgress, true);
        Assert.InRange(Vector3.Dot(f.CarOf(car).Transform.Position - onLine, RightOf(east, car.VehicleProgress)), -0.05f, 0.05f);
    }

    public static TheoryData<string, bool, float, float, bool> WhoPullsOver => new()
    {
        // case, car on the westbound (oncoming) lane, metres ahead of the bike, bike's side offset from the car's line, car forced to middle detail
        { "same lane, 25 m ahead", false, 25f, 0f, false },
        { "the next lane over, 25 m ahead", false, 25f, 3.5f, false },
        { "two lanes over", false, 25f, -8f, false },
        { "out of earshot, 45 m ahead", false, 45f, 0f, false },
        { "behind the bike", false, -20f, 0f, false },
        { "oncoming, 25 m ahead", true, 25f, 0f, false },
        { "middle detail, 25 m ahead", false, 25f, 0f, true },
    };

    [Theory]
    [MemberData(nameof(WhoPullsOver))]
    public void Only_near_cars_ahead_going_the_bikes_way_in_its_lane_or_the_next_pull_over(
        string name, bool oncoming, float ahead, float side, bool middleDetail)
    {
        var (f, bike, east, west) = Street(settingOn: true);
        var lane = oncoming ? west : east;
        var carX = 200f;
        var car = f.Manager.PlaceVehicle(lane, oncoming ? 1f - (carX / 400f) : carX / 400f)!;
        var laneZ = oncoming ? 3.5f : 0f;
        bike.Position = new Vector3(carX - ahead, 0f, laneZ + side);
        if (middleDetail)
        {
            car.CalculationMode = 1;
            car.TimeUntilNextDistanceCheck = 1000f;
        }
        var expected = name is "same lane, 25 m ahead" or "the next lane over, 25 m ahead";
        var yielded = false;
        for (var i = 0; i < 60; i++)
        {
            f.Host.Frame();
            yielded |= car.LastBlockageReason == BlockageType.PlayerSiren || car.SideOffset != 0f;
        }
        Assert.True(expected == yielded, $"{name}: pulled over {yielded}, expected {expected}");
    }

    /// <summary>Every car's pose and lane record after each frame of a busy stretch the bike rides through.</summary>
    private static List<string> Ride(bool settingOn, bool siren, bool sirenSource)
    {
        var (f, bike, _, _) = Street(settingOn, siren);
        if (!sirenSource)
        {
            BikePosition.Source = f.Bike;
        }
        for (var i = 0; i < 5; i++)
        {
            f.Place(0, 0, 0.1f + (i * 0.12f));
            f.Place(0, 1, 0.1f + (i * 0.12f));
        }
        var trace = new List<string>();
        for (var frame = 0; frame < 600; frame++)
        {
            // 20 m/s along the eastbound lane, the way the eastbound cars go.
            bike.Position = f.Bike.Position = new Vector3(frame * (20f / 60f), 0f, 0.4f);
            f.Host.Frame();
            foreach (var c in f.Manager.CarObjects)
            {
                var p = c.VehicleObj!.Transform.Position;
                trace.Add($"{frame} {p.X:F5} {p.Y:F5} {p.Z:F5}");
            }
            foreach (var lane in f.Map.RoadData[0].Lanes)
            {
                foreach (var v in lane.ActiveAIVehicles)
                {
                    trace.Add($"{v.VehicleID} {v.VehicleProgress:F6} {v.VehicleSpeed:F6} {v.LastBlockageReason} {v.SideOffset}");
                }
            }
        }
        return trace;
    }

    [Fact]
    public void With_the_setting_off_the_siren_changes_nothing_the_traffic_does()
    {
        var plain = Ride(settingOn: false, siren: false, sirenSource: false);
        Assert.Equal(plain, Ride(settingOn: false, siren: true, sirenSource: true));
        Assert.Equal(plain, Ride(settingOn: true, siren: false, sirenSource: true));
        // And the same ride with the setting on is a different ride, so the comparison can tell.
        Assert.NotEqual(plain, Ride(settingOn: true, siren: true, sirenSource: true));
    }

    [Fact]
    public void A_driver_held_up_by_the_bike_honks_less_when_the_siren_sounds()
    {
        int Honks(bool siren)
        {
            var (f, bike, _, _) = Street(settingOn: true, siren);
            var horns = new HornCounter();
            AudioSource.Output = horns;
            var car = f.Place(0, 0, 0.3f);
            // The bike stands in the lane just ahead of the car: it blocks it, siren or not.
            bike.Position = new Vector3(128f, 0f, 0f);
            f.Host.AdvanceSeconds(30f);
            Assert.Equal(BlockageType.Player, car.LastBlockageReason);
            return horns.Starts.Count;
        }
        var quiet = Honks(siren: true);
        var loud = Honks(siren: false);
        Assert.True(quiet < loud, $"{quiet} honks with the siren against {loud} without");
        Assert.True(quiet > 0, "the driver never honked at all");
    }
}
