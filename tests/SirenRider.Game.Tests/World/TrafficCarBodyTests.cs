using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Physics;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Tests.World;

/// <summary>The kinematic bodies under the lane cars: what a car the lanes move does to what it hits.</summary>
public sealed class TrafficCarBodyTests
{
    /// <summary>Lane speed at speed factor 1, metres a second.</summary>
    private const float LaneSpeed = 15f;

    /// <summary>Light enough that a hit at lane speed stays well under the damage cap, so the damage shows the speed.</summary>
    private const float ThiefMass = 400f;

    private static LaneBezierHandler Lane(Vector3 start, Vector3 end) => TrafficFixture.MakeCurve(start, end);

    /// <summary>A traffic fixture whose car model carries a car-sized kinematic box, as the city's cars do.</summary>
    private static TrafficFixture WithCarBodies()
    {
        var f = new TrafficFixture();
        var model = f.Manager.CarTemplates[0].VehicleObj!;
        var body = model.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.Mass = 1400f;
        var box = model.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.7f, 0f);
        box.Size = new Vector3(1.8f, 1.4f, 4.4f);
        return f;
    }

    /// <summary>Runs frames and returns the fastest the car's body moved in any physics step.</summary>
    private static float FastestBodySpeed(TrafficFixture f, Rigidbody body, float seconds, Action? everyFrame = null)
    {
        var fastest = 0f;
        var probe = body.GameObject.AddComponent<StepSpeedProbe>();
        probe.Body = body;
        for (var t = 0f; t < seconds; t += HeadlessHost.DefaultFrameTime)
        {
            everyFrame?.Invoke();
            f.Host.Frame();
            fastest = MathF.Max(fastest, probe.Fastest);
        }
        return fastest;
    }

    public static TheoryData<string> Relocations => ["spawn far from the lane start", "hand-over onto a lane beside it", "middle range snaps", "shown again after hiding"];

    [Theory]
    [MemberData(nameof(Relocations))]
    public void A_lane_car_relocated_by_the_lanes_never_moves_its_body_faster_than_its_lane_speed(string relocation)
    {
        var f = WithCarBodies();
        var first = f.AddRoad(-1, Lane(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 200f)));
        var beside = f.AddRoad(-1, Lane(new Vector3(4f, 0f, 200f), new Vector3(4f, 0f, 400f)));
        TrafficFixture.Join(f.LaneAt(first), (beside, 0));
        Action? everyFrame = null;
        AIVehicleLaneData car;
        switch (relocation)
        {
            case "spawn far from the lane start":
                // Made at the lane's start, the near car glides 100 m to its progress point.
                f.Bike.Position = new Vector3(10f, 0f, 60f);
                car = f.Place(first, 0, 0.5f);
                break;
            case "hand-over onto a lane beside it":
                f.Bike.Position = new Vector3(10f, 0f, 200f);
                car = f.Place(first, 0, 0.9f);
                f.Host.AdvanceSeconds(1f);
                // Past its spawn glide, the car now drives on and swerves 4 m onto the next lane.
                break;
            case "middle range snaps":
                // 150 to 200 m away the car is put on its lane at once every tenth of a second.
                car = f.Place(first, 0, 0f);
                everyFrame = () => f.Bike.Position = f.CarOf(car).Transform.Position + new Vector3(170f, 0f, 0f);
                break;
            default:
                car = f.Place(first, 0, 0f);
                f.Bike.Position = new Vector3(0f, 0f, 600f);
                f.Host.AdvanceSeconds(1f);
                Assert.False(f.CarOf(car).ActiveSelf);
                f.Bike.Position = new Vector3(10f, 0f, 60f);
                break;
        }
        var body = f.CarOf(car).GetComponent<Rigidbody>()!;

        var fastest = FastestBodySpeed(f, body, 4f, everyFrame);

        Assert.InRange(fastest, 0f, LaneSpeed * 1.01f);
        Assert.True(f.CarOf(car).ActiveSelf);
    }

    [Theory]
    [InlineData(40f, 61f)]
    [InlineData(170f, 60f)]
    [InlineData(170f, 61f)]
    [InlineData(170f, 63f)]
    public void A_lane_car_hits_a_standing_thief_at_its_lane_speed(float bikeToTheSide, float thiefAt)
    {
        // 40 m from the bike the car glides along its lane; 170 m away it is also put back on it every 0.1 s.
        var f = WithCarBodies();
        var road = f.AddRoad(-1, Lane(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 200f)));
        var car = f.Place(road, 0, 0f);
        var thief = Thief(new Vector3(0f, 0f, thiefAt));
        var thiefBody = thief.GetComponent<Rigidbody>()!;
        var fastest = 0f;

        for (var t = 0f; t < 6f; t += HeadlessHost.DefaultFrameTime)
        {
            f.Bike.Position = f.CarOf(car).Transform.Position + new Vector3(bikeToTheSide, 0f, 0f);
            f.Host.Frame();
            fastest = MathF.Max(fastest, thiefBody.Velocity.Length());
        }

        // Struck by a body at lane speed, the thief is pushed to about that speed and loses about mass × speed.
        Assert.InRange(fastest, LaneSpeed * 0.8f, LaneSpeed * 1.1f);
        Assert.InRange(CarAIChief.carHealth - thief.currentHealth, CarAIChief.MinDamage, ThiefMass * LaneSpeed * 1.1f);
    }

    /// <summary>A waiting thief car (no escape path yet) standing on the lane.</summary>
    private static CarAIChief Thief(Vector3 at)
    {
        var go = new GameObject("Chief Thief");
        go.Transform.Position = at;
        var body = go.AddComponent<Rigidbody>();
        body.Mass = ThiefMass;
        body.UseGravity = false;
        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.7f, 0f);
        box.Size = new Vector3(1.8f, 1.4f, 4.4f);
        var chief = go.AddComponent<CarAIChief>();
        chief.currentHealth = CarAIChief.carHealth;
        return chief;
    }
}

/// <summary>Keeps the fastest speed a body had at the start of any fixed step.</summary>
internal sealed class StepSpeedProbe : Behaviour
{
    public Rigidbody? Body;
    public float Fastest;

    protected override void FixedUpdate()
    {
        if (Body is not null)
        {
            Fastest = MathF.Max(Fastest, Body.Velocity.Length());
        }
    }
}
