/*
 * Checks what the rider sees: the camera's position, pitch and field of view, and the dashboard
 * fed from the followed bike. Fixture builds a headless host, a bike with viewpoints and a camera
 * whose target is that bike. A test then sets public values on the bike or camera, runs at least
 * one host frame so that the camera picks them up, and reads the result. GearDisplay is static and
 * is tested without a scene, and the police light switch acts at once, before any further frame.
 */
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Bike;

namespace SirenRider.Gameplay.Tests.Bike;

public sealed class CameraTests
{
    /// <summary>
    /// Builds the scene for each test; views sets how many viewpoints the bike offers. The camera
    /// reads speed, revs, gear and nitro from the BikeControl it finds through its target, so no
    /// other link to the bike is set here.
    /// </summary>
    private static (HeadlessHost Host, BikeCamera Camera, BikeControl Bike) Fixture(int views = 2)
    {
        var host = new HeadlessHost();
        var bikeObject = new GameObject("Bike 1");
        var bike = bikeObject.AddComponent<BikeControl>();
        for (var i = 0; i < views; i++)
        {
            var view = new GameObject($"View {i}");
            view.Transform.SetParent(bikeObject.Transform, false);
            // Each viewpoint gets its own x offset, so a camera placed at the wrong one fails the
            // position check.
            view.Transform.LocalPosition = new Vector3(i, 2f, 0f);
            bike.CameraSwitchView.Add(view.Transform);
        }
        var camObject = new GameObject("Main Camera");
        camObject.AddComponent<Camera>();
        var cam = camObject.AddComponent<BikeCamera>();
        cam.target = bikeObject.Transform;
        cam.BikeUI = new BikeUIClass
        {
            speedText = new GameObject("Speed").AddComponent<Label>(),
            GearText = new GameObject("Gear").AddComponent<Label>(),
            tachometerNeedle = new GameObject("Needle").AddComponent<Image>(),
            barShiftGUI = new GameObject("Nitro").AddComponent<Image>(),
        };
        // One frame runs before the test starts, so the camera has already updated once with its
        // target and dashboard in place.
        host.Frame();
        return (host, cam, bike);
    }

    /// <summary>
    /// The rows fit 60 plus a tenth of the speed, capped at 90: 150 mph gives 75, while 400 mph
    /// would give 100.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(150f, 75f)]
    [InlineData(400f, 90f)]
    public void Field_of_view_widens_with_speed(float speed, float fov)
    {
        var (host, cam, bike) = Fixture();
        bike.Speed = speed;
        host.Frame();
        Assert.Equal(fov, cam.GetComponent<Camera>()!.FieldOfView, 3);
    }

    /// <summary>
    /// Switch 0 is the chase view and a value n above it selects CameraSwitchView[n - 1]. The cycle
    /// is thus one longer than the list, and the fourth press lands on element 0.
    /// </summary>
    [Fact]
    public void With_two_viewpoints_three_presses_return_to_the_chase_view()
    {
        var (host, cam, bike) = Fixture(views: 2);
        var seen = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            cam.CameraSwitch();
            host.Frame();
            seen.Add(cam.Switch);
        }
        Assert.Equal([1, 2, 0], seen);
        cam.CameraSwitch();
        host.Frame();
        Assert.Equal(bike.CameraSwitchView[0].Position, cam.Transform.Position);
    }

    [Fact]
    public void The_chase_view_sits_distance_behind_at_height_with_nothing_in_the_way()
    {
        var (host, cam, bike) = Fixture();
        cam.distance = 4.4f;
        cam.height = 1.4f;
        cam.Angle = 15f;
        // The camera is measured only after two simulated seconds, not on its way there. The
        // distance counts from a point 1.4 above the bike, not from the bike's own position.
        host.AdvanceSeconds(2f);
        var from = bike.Transform.Position + new Vector3(0f, 1.4f, 0f);
        Assert.Equal(4.4f, Vector3.Distance(from, cam.Transform.Position), 3);
        Assert.Equal(15f, cam.Transform.EulerAngles.X, 2);
    }

    /// <summary>
    /// With the automatic gearbox, first gear shows N when the bike is almost standing. With the
    /// manual one the neutral flag alone decides: N appears even at 20 mph, and second gear shows 2
    /// at a standstill.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1, 0.5f, "N", "white")]
    [InlineData(true, false, 0, 5f, "R", "red")]
    [InlineData(true, false, 3, 40f, "3", "green")]
    [InlineData(false, true, 0, 20f, "N", "white")]
    [InlineData(false, false, 0, 5f, "R", "red")]
    [InlineData(false, false, 2, 0f, "2", "green")]
    public void Gear_display_shows_the_letter_or_number_in_its_colour(bool automatic, bool neutral, int gear, float speed, string text, string colour)
    {
        var (shown, color) = BikeCamera.GearDisplay(automatic, neutral, gear, speed);
        Assert.Equal(text, shown);
        var expected = colour switch
        {
            "white" => new Color(1f, 1f, 1f, 1f),
            "green" => new Color(0f, 1f, 0f, 1f),
            _ => new Color(1f, 0f, 0f, 1f),
        };
        Assert.Equal(expected, color);
    }

    /// <summary>
    /// The needle turns one degree per 20 revolutions from -175: 5200 / 20 - 175 = 85. At 20000 the
    /// sum would be 825, so the stop at 90 applies.
    /// </summary>
    [Theory]
    [InlineData(0f, -175f)]
    [InlineData(5200f, 85f)]
    [InlineData(20000f, 90f)]
    public void Rev_needle_follows_the_engine_and_never_passes_90(float rpm, float angle)
    {
        var (host, cam, bike) = Fixture();
        bike.MotorRPM = rpm;
        host.Frame();
        Assert.Equal(angle, cam.thisAngle, 3);
    }

    [Fact]
    public void Dashboard_shows_the_whole_speed_and_the_nitro_reserve()
    {
        var (host, cam, bike) = Fixture();
        bike.Speed = 63.8f;
        bike.PowerShift = 40f;
        host.Frame();
        // The fraction is cut off, not rounded, so 63.8 reads 63. The nitro bar's X scale is the
        // reserve divided by 100.
        Assert.Equal("63", cam.BikeUI.speedText!.Text);
        Assert.Equal(0.4f, cam.BikeUI.barShiftGUI!.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void After_a_change_of_bike_the_dashboard_follows_the_new_bike_but_not_the_riders_pelvis()
    {
        var (host, cam, bike) = Fixture();
        var other = new GameObject("Bike 2").AddComponent<BikeControl>();
        other.Speed = 42f;
        bike.Speed = 10f;
        cam.target = other.Transform;
        host.Frame();
        Assert.Same(other, cam.bikeScript);
        Assert.Equal("42", cam.BikeUI.speedText!.Text);

        // This target has no BikeControl, so the camera keeps the last bike it found and the
        // dashboard still has a source.
        cam.target = new GameObject("Pelvis").Transform;
        host.Frame();
        Assert.Same(other, cam.bikeScript);
    }

    [Fact]
    public void Police_light_switch_toggles_the_target_bikes_lights()
    {
        var (host, cam, bike) = Fixture();
        var lights = bike.GameObject.AddComponent<PoliceLights>();
        cam.PoliceLightSwitch();
        Assert.Equal(1, cam.PLValue);
        Assert.True(lights.activeLight);
        cam.PoliceLightSwitch();
        Assert.Equal(0, cam.PLValue);
        Assert.False(lights.activeLight);
        host.Frame();
    }
}
