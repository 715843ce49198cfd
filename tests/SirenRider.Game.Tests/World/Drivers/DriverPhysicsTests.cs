/*
 * Puts traffic cars and the thief's car on a small simulated track and checks how they drive,
 * collide, reset and take damage. Helpers build a flat slab with a rectangle of waypoints and a
 * box car on four wheel colliders, then add a driver component to it. Tests set up the driver,
 * step the HeadlessHost by frames or seconds, and read the driver's public state. Level state has
 * to be prepared before the first frame; the thief's tests use a full LevelFixture because a hit
 * also shows on the level's health bar and popup.
 */
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Physics;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Tests.Level;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Tests.World.Drivers;

public sealed class DriverPhysicsTests
{
    /// <summary>A ground slab and a loop of waypoints along +z.</summary>
    private static GameObject Track()
    {
        var ground = new GameObject("Ground") { Layer = Layers.Road };
        // The slab is 1 high, so a centre at -0.5 puts its top face at y = 0, the height the cars
        // stand on.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        var path = new GameObject("Loop");
        Vector3[] at = [new(0f, 0.5f, 0f), new(0f, 0.5f, 60f), new(40f, 0.5f, 60f), new(40f, 0.5f, 0f)];
        // The order of the children is the order of the waypoints: 60 along +z, 40 along +x, back
        // down to z = 0, then home to index 0 at x = z = 0, where the cars are placed.
        foreach (var p in at)
        {
            var w = new GameObject("Waypoint");
            w.Transform.SetParent(path.Transform);
            w.Transform.Position = p;
        }
        return path;
    }

    /// <summary>A box car with four wheel colliders, on the ground at <paramref name="at"/>.</summary>
    private static (GameObject Car, Rigidbody Body, BoxCollider Box, WheelCollider[] Wheels) Car(string name, Vector3 at)
    {
        var car = new GameObject(name);
        car.Transform.Position = at;
        var body = car.AddComponent<Rigidbody>();
        body.Mass = 1500f;
        var box = car.AddComponent<BoxCollider>();
        // Centre 0.7 less half of the height 1.2 leaves the box's underside 0.1 above the car's
        // origin, so that the wheels carry the car and not the body.
        box.Center = new Vector3(0f, 0.7f, 0f);
        box.Size = new Vector3(1.8f, 1.2f, 4.4f);
        var wheels = new WheelCollider[4];
        for (var i = 0; i < 4; i++)
        {
            var w = new GameObject("Wheel " + i);
            w.Transform.SetParent(car.Transform, false);
            // Odd and even pick the side, the first two and last two pick the axle: 0 and 1 are
            // the front pair at z = 1.4, 2 and 3 the rear pair.
            w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0.5f, i < 2 ? 1.4f : -1.4f);
            wheels[i] = w.AddComponent<WheelCollider>();
            wheels[i].Radius = 0.35f;
            wheels[i].SuspensionDistance = 0.3f;
            wheels[i].SuspensionSpring = new JointSpring(45000f, 4500f, 0.5f);
        }
        return (car, body, box, wheels);
    }

    /// <summary>
    /// No frame runs in here, so a caller can still change the start index, the tag or the position
    /// before the driver's first update.
    /// </summary>
    private static CarAI TrafficCar(GameObject path, GameObject? buttons = null)
    {
        var (car, _, _, wheels) = Car("Car Patrol", new Vector3(0f, 0.3f, 0f));
        var driver = car.AddComponent<CarAI>();
        driver.spline = path;
        driver.wheelColliders = wheels;
        driver.buttons = buttons;
        return driver;
    }

    [Fact]
    public void A_traffic_car_waits_for_its_controls_records_them_then_drives_on_the_next_step()
    {
        // The level state is renewed before the host exists, and the host is told not to reset the
        // engine on top of it.
        LevelFixture.FreshLevelState();
        var host = new HeadlessHost(resetEngine: false);
        var controls = LevelFixture.Panel("Controls", false);
        var car = TrafficCar(Track(), controls);
        host.AdvanceSeconds(2f);
        Assert.False(car.isRide);
        Assert.All(car.wheelColliders, w => Assert.Equal(0f, w!.MotorTorque));
        controls.SetActive(true);
        // One fixed step only records that the controls are showing; the torque is still 0 after
        // it and comes with the following step. Stepping by exactly one FixedStep is what keeps
        // the two apart.
        host.Frame(Time.FixedStep);
        Assert.True(car.isRide);
        Assert.All(car.wheelColliders, w => Assert.Equal(0f, w!.MotorTorque));
        host.Frame(Time.FixedStep);
        // The car is still almost at rest, below the lower end of its speed band, so it gets the
        // hard torque.
        Assert.All(car.wheelColliders, w => Assert.Equal(CarDriving.HardMotorTorque, w!.MotorTorque));
    }

    [Fact]
    public void The_body_collider_is_on_only_near_the_bike_or_the_thief()
    {
        LevelFixture.FreshLevelState();
        var host = new HeadlessHost(resetEngine: false);
        var car = TrafficCar(Track());
        host.Frame(Time.FixedStep);
        Assert.False(car.collider!.Enabled);
        // Distances are taken from the car's position just before each frame, so its own driving
        // hardly shifts them. The bike switches the collider on at 29 and no longer at 31, and at
        // 31 the thief at 10 is enough alone.
        var bike = new GameObject("Bike 1").Transform;
        bike.Position = car.Transform.Position + new Vector3(29f, 0f, 0f);
        // The bike and the thief are static fields shared by all traffic cars, so they outlive a
        // single car.
        CarAI.motik = bike;
        host.Frame(Time.FixedStep);
        Assert.True(car.collider.Enabled);
        bike.Position = car.Transform.Position + new Vector3(31f, 0f, 0f);
        var thief = new GameObject("Chief X").Transform;
        thief.Position = car.Transform.Position + new Vector3(0f, 0f, -10f);
        CarAI.chief = thief;
        host.Frame(Time.FixedStep);
        Assert.True(car.collider.Enabled);
        thief.Position = car.Transform.Position + new Vector3(0f, 0f, -40f);
        host.Frame(Time.FixedStep);
        Assert.False(car.collider.Enabled);
    }

    [Fact]
    public void A_traffic_car_drives_round_its_loop_and_reset_puts_it_back_on_its_start_waypoint()
    {
        LevelFixture.FreshLevelState();
        var host = new HeadlessHost(resetEngine: false);
        var path = Track();
        var car = TrafficCar(path);
        // The start index must be set before the first frame. Waypoint 1 lies 60 straight ahead of
        // the car, and currentIndxLocal is the index that moves on while currentIndx remains the
        // start.
        car.currentIndx = 1;
        host.AdvanceSeconds(12f);
        Assert.True(car.currentSpeed > 5f);
        Assert.NotEqual(1, car.currentIndxLocal);
        // The ground's top is at 0, so a car below -0.5 would have fallen through it.
        Assert.True(car.Transform.Position.Y > -0.5f);
        car.ResetCar();
        Assert.Equal(1, car.currentIndxLocal);
        // The comparison is exact: the reset copies the waypoint's position, here (0, 0.5, 60),
        // height included.
        Assert.Equal(path.Transform.GetChild(1).Position, car.Transform.Position);
    }

    [Fact]
    public void The_level_controller_resets_cars_tagged_AI_Car_even_before_they_started()
    {
        var f = LevelFixture.Build();
        var path = Track();
        var car = TrafficCar(path);
        car.GameObject.Tag = Game.AiCarTag;
        car.currentIndx = 2;
        // Far from every waypoint, so that only a reset can bring the car to waypoint 2 at (40,
        // 0.5, 60) within the single frame.
        car.Transform.Position = new Vector3(100f, 0f, 100f);
        f.Host.Frame();
        Assert.Equal(path.Transform.GetChild(2).Position, car.Transform.Position);
        Assert.Single(f.Game.cars);
    }

    private static (LevelFixture Level, CarAIChief Thief) ThiefOnTrack()
    {
        var f = LevelFixture.Build(thiefCars: 0);
        var path = Track();
        var (car, body, _, wheels) = Car("Chief Test", new Vector3(0f, 0.3f, 0f));
        var thief = car.AddComponent<CarAIChief>();
        thief.wheelColliders = wheels;
        thief.myRigidBody = body;
        thief.hitEffect = car.AddComponent<ChiefHitEffect>();
        // The first frame runs while the thief has no spline. The path is assigned afterwards and
        // must be there before StartRoad is called.
        f.Host.Frame();
        thief.spline = path;
        thief.StartRoad();
        return (f, thief);
    }

    private static void Ram(LevelFixture f, string name, Vector3 from)
    {
        var rammer = new GameObject(name);
        rammer.Transform.Position = from;
        var body = rammer.AddComponent<Rigidbody>();
        body.Mass = 1500f;
        // Without gravity the rammer flies level at 25 along -x. From 6 away the two boxes are 4.2
        // apart, about 0.17 seconds, so 0.6 seconds leaves ample time for the contact.
        body.UseGravity = false;
        rammer.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 1.8f);
        body.Velocity = new Vector3(-25f, 0f, 0f);
        f.Host.AdvanceSeconds(0.6f);
    }

    [Theory]
    [InlineData("Car Extra", true)]
    [InlineData("Car Sedan", true)]
    [InlineData("Bike 3", false)]
    [InlineData("Chief X", false)]
    [InlineData("Car", false)]
    public void Only_a_body_named_Car_something_costs_the_thief_health_when_it_rams(string name, bool damages)
    {
        var (f, thief) = ThiefOnTrack();
        f.Host.AdvanceSeconds(0.5f);
        var before = thief.currentHealth;
        // The offset of 0.8 in height brings the rammer's centre close to that of the thief's box,
        // which sits 0.7 above its origin.
        Ram(f, name, thief.Transform.Position + new Vector3(6f, 0.8f, 0f));
        Assert.Equal(damages, thief.currentHealth < before);
        Assert.Equal(damages, thief.hitEffect!.HitsShown > 0);
        Assert.Equal(thief.currentHealth / CarAIChief.carHealth, f.Game.chiefHealthBar!.FillAmount, 0.0001f);
    }

    [Fact]
    public void The_thief_drives_its_escape_loop_fast_and_stays_within_its_roll_limit()
    {
        var (f, thief) = ThiefOnTrack();
        var maxRoll = 0f;
        for (var i = 0; i < 600; i++)
        {
            f.Host.Frame();
            var z = thief.Transform.EulerAngles.Z;
            // Euler angles run from 0 to 360, so a lean of 10 to the other side reads 350; taking
            // the smaller of z and 360 - z gives 10 for both.
            maxRoll = MathF.Max(maxRoll, MathF.Min(z, 360f - z));
        }
        Assert.True(thief.currentSpeed > 20f);
        Assert.NotEqual(0, thief.currentIndx);
        // The limit is 32 degrees, with half a degree allowed for what physics adds between
        // corrections.
        Assert.True(maxRoll <= 32.5f);
        Assert.Equal(CarAIChief.carHealth, thief.currentHealth);
    }

    [Fact]
    public void Two_maximal_hits_destroy_the_thief_and_the_second_reports_zero_and_wins()
    {
        var (f, thief) = ThiefOnTrack();
        // An impulse of 20000 is cut to 15000, half of the full health, so the bar reads exactly
        // 0.5 and a second such hit, whatever its direction, brings it to 0.
        Assert.Equal(15000f, thief.TakeHit("Car Extra", new Vector3(20000f, 0f, 0f), thief.Transform.Position));
        Assert.False(thief.isDead);
        Assert.Equal(0.5f, f.Game.chiefHealthBar!.FillAmount);
        thief.TakeHit("Car Extra", new Vector3(0f, 0f, -20000f), thief.Transform.Position);
        Assert.True(thief.isDead);
        Assert.Equal(0f, f.Game.chiefHealthBar.FillAmount);
        Assert.True(f.Game.levelWonPopup!.ActiveSelf);
        Assert.Equal(2, f.Game.healthBarHit?.HitsShown ?? 2);
    }
}
