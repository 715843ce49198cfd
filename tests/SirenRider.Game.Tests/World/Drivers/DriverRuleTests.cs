/*
 * Checks the drivers' rules as plain calculations: torque by speed, roll limit, who counts as a
 * rammer, damage, waypoint order and steering. The first group feeds tables of values into static
 * methods and needs no engine. The second group places real game objects, so it builds a
 * HeadlessHost first, but it never steps a frame and passes positions and time steps in by hand.
 * Most rows sit on or right beside a limit, so changing a comparison from inclusive to exclusive
 * shows up here.
 */
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Tests.World.Drivers;

public sealed class DriverRuleTests
{
    /// <summary>
    /// Below the band the car gets 10000 of motor torque, inside it 2000, above it no motor and the
    /// brake torque given as the last argument. Exactly 5 and exactly 30 both count as inside.
    /// </summary>
    [Theory]
    [InlineData(4.99f, 10000f, 0f)]
    [InlineData(5f, 2000f, 0f)]
    [InlineData(30f, 2000f, 0f)]
    [InlineData(30.01f, 0f, 150f)]
    public void Traffic_car_speed_band_includes_both_ends(float speed, float motor, float brake) =>
        Assert.Equal(new WheelTorque(motor, brake), CarDriving.Band(speed, 5f, 30f, CarAI.TrafficBrakeTorque));

    [Theory]
    [InlineData(59.9f, 10000f, 0f)]
    [InlineData(60f, 2000f, 0f)]
    [InlineData(100f, 2000f, 0f)]
    [InlineData(100.1f, 0f, 1000f)]
    public void Thief_car_speed_band_includes_both_ends(float speed, float motor, float brake) =>
        Assert.Equal(new WheelTorque(motor, brake), CarDriving.Band(speed, 60f, 100f, CarAIChief.ChiefBrakeTorque));

    /// <summary>
    /// Angles over 180 are leans to the other side: 300 means -60 and is held at -32, written 328,
    /// while 350 means -10 and passes unchanged. Exactly 180 goes to the 328 side.
    /// </summary>
    [Theory]
    [InlineData(40f, 32f)]
    [InlineData(300f, 328f)]
    [InlineData(10f, 10f)]
    [InlineData(350f, 350f)]
    [InlineData(180f, 328f)]
    [InlineData(32f, 32f)]
    public void Thief_roll_stays_within_32_degrees(float roll, float limited) =>
        Assert.Equal(limited, CarDriving.LimitRoll(roll));

    /// <summary>
    /// The match is case-sensitive, starts at the first character and needs something after the
    /// word, so "Car" alone fails; null and empty names are simply no rammers.
    /// </summary>
    [Theory]
    [InlineData("Car Extra", true)]
    [InlineData("Car Sedan (12)", true)]
    [InlineData("Bike 3", false)]
    [InlineData("Chief X", false)]
    [InlineData("Car", false)]
    [InlineData("car Extra", false)]
    [InlineData(" Car", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_a_name_whose_first_word_is_Car_rams_the_thief(string? name, bool rams) =>
        Assert.Equal(rams, CarAIChief.IsRammer(name));

    /// <summary>
    /// The horizontal impulse is |x| + |z|, not the vector's length: -3000 and 2000 give 5000, and
    /// y is ignored. 100 + 200 = 300 is raised to the floor of 30000 / 70, about 428.57; 20000 is
    /// cut to 15000. NaN also ends at the floor.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 200f, 428.57144f)]
    [InlineData(20000f, 0f, 0f, 15000f)]
    [InlineData(-3000f, 99999f, 2000f, 5000f)]
    [InlineData(float.NaN, 0f, 0f, 428.57144f)]
    public void Damage_is_the_horizontal_impulse_clamped_to_a_70th_and_a_half_of_full_health(float x, float y, float z, float damage) =>
        Assert.Equal(damage, CarAIChief.DamageOf(new Vector3(x, y, z)));

    private static (GameObject Path, List<Transform> Points) Loop(params Vector3[] at)
    {
        var path = new GameObject("Path");
        foreach (var p in at)
        {
            var w = new GameObject("Waypoint");
            w.Transform.SetParent(path.Transform);
            w.Transform.Position = p;
        }
        return (path, CarDriving.Waypoints(path));
    }

    [Fact]
    public void The_last_waypoint_within_reach_hands_over_to_waypoint_0()
    {
        _ = new HeadlessHost();
        var (_, points) = Loop(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 50f), new Vector3(50f, 0f, 50f));
        // From (50, 0, 50) the first position is 4 away and counts as reached, so index 2 wraps to
        // 0; the second is 5 away and does not count.
        Assert.Equal(0, CarDriving.NextWaypoint(points, 2, new Vector3(50f, 0f, 46f), CarAI.WaypointRadius));
        Assert.Equal(2, CarDriving.NextWaypoint(points, 2, new Vector3(50f, 0f, 45f), CarAI.WaypointRadius));
    }

    [Fact]
    public void A_single_waypoint_keeps_the_index_at_0()
    {
        _ = new HeadlessHost();
        var (_, points) = Loop(new Vector3(10f, 0f, 0f));
        // The waypoint is reached at distance 1, and the step after the last index leads back to
        // the same one.
        Assert.Equal(0, CarDriving.NextWaypoint(points, 0, new Vector3(10f, 0f, 1f), CarAI.WaypointRadius));
    }

    [Fact]
    public void A_waypoint_is_passed_by_horizontal_distance_whatever_the_height()
    {
        _ = new HeadlessHost();
        var (_, points) = Loop(new Vector3(0f, 80f, 0f), new Vector3(0f, 0f, 100f));
        // The waypoint hangs 80 up, so the true distance is over 80, yet 9.9 across is enough to
        // pass it. Exactly 10 is not: the radius itself is outside.
        Assert.Equal(1, CarDriving.NextWaypoint(points, 0, new Vector3(9.9f, 0f, 0f), CarAIChief.WaypointRadius));
        Assert.Equal(0, CarDriving.NextWaypoint(points, 0, new Vector3(10f, 0f, 0f), CarAIChief.WaypointRadius));
    }

    [Fact]
    public void Steering_turns_the_yaw_towards_the_target_and_keeps_the_pitch()
    {
        _ = new HeadlessHost();
        var car = new GameObject("Car Test");
        car.Transform.EulerAngles = new Vector3(10f, 0f, 0f);
        // The angles are read back before steering, so that the pitch is compared with what the
        // transform really reports for 10.
        var before = car.Transform.EulerAngles;
        for (var i = 0; i < 200; i++)
        {
            CarDriving.SteerTowards(car.Transform, new Vector3(100f, 0f, 0f), 0.02f);
        }
        var after = car.Transform.EulerAngles;
        Assert.Equal(before.X, after.X, 0.01f);
        // Yaw 90 faces the target on +x. After 200 steps of 0.02, four seconds in all, the turn
        // must be nearly done and must not have overshot.
        Assert.InRange(after.Y, 80f, 90.01f);
    }
}
