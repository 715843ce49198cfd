using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Physics;
using SirenRider.Engine.Services;
using SirenRider.Gameplay.Bike;

namespace SirenRider.Content.TestTrack;

/// <summary>
/// The test track's autopilot (<c>--autopilot</c>): a scripted showcase ride that accelerates
/// through the gears, leans into a turn, fires the nitro, pulls a wheelie, brakes to a skid,
/// switches the police lights and the camera views, then rides into the wall.
/// </summary>
public sealed class TestTrackPilot : Behaviour
{
    public TestTrackVehicles? Vehicles;

    /// <summary>Seconds since the ride began.</summary>
    public float Clock;

    /// <summary>Steers back to the middle of the road and along it.</summary>
    private static float HoldLane(BikeControl bike)
    {
        var x = bike.Transform.Position.X;
        var heading = BikeControl.FixDegrees(bike.Transform.EulerAngles.Y);
        return Math.Clamp((-x * 0.04f) - (heading * 0.05f), -0.3f, 0.3f);
    }

    private static readonly (float At, bool Lights)[] Presses =
    [
        (11.2f, false), (11.3f, false), (13.6f, false), (16.5f, true), (18f, false), (19.5f, false), (21f, false),
    ];

    private bool wallRun;
    private int step;

    protected override void Update()
    {
        if (!LaunchOptions.Autopilot || Vehicles is null)
        {
            return;
        }
        var input = InputManager.Instance;
        var bike = Vehicles.GetActiveVehicle();
        var cam = Vehicles.cam;
        if (input is null || bike is null || cam is null)
        {
            return;
        }
        Clock += Time.DeltaTime;
        var t = Clock;
        input.Acceleration(t < 1f ? 0f : t < 14f ? 1f : t < 16f ? -1f : t < 22f ? 0.5f : 1f);
        // No steering while braking: braking while steering at speed would keep the throttle open and slide.
        input.HorizontalTurn(t is > 5.5f and < 6.25f ? 0.4f : t is > 6.25f and < 7.75f ? -0.4f : t is > 7.75f and < 8.5f ? 0.4f : t is > 14f and < 16f ? 0f : HoldLane(bike));
        input.Nitro(t is > 8.5f and < 11f ? 1f : 0f);
        input.VerticalTurn(t is > 11.6f and < 13.4f ? 1f : 0f);
        input.HandBrake(t is > 14f and < 16f ? 1f : 0f);
        // Presses at fixed times: side view for the wheelie and back, police lights, cockpit and side views, chase.
        if (step < Presses.Length && t >= Presses[step].At)
        {
            if (Presses[step].Lights)
            {
                cam.PoliceLightSwitch();
            }
            else
            {
                cam.CameraSwitch();
            }
            step++;
        }
        if (!wallRun && t >= 22f)
        {
            // Line up in the wall's lane 50 m out at 60 mph and ride straight into it.
            wallRun = true;
            var body = bike.GetComponent<Rigidbody>();
            body?.Teleport(new Vector3(TestTrackScene.WallX, 0.45f, TestTrackScene.WallZ - 50f), Quaternion.Identity);
            if (body is not null)
            {
                body.Velocity = new Vector3(0f, 0f, 60f / BikeControl.MphPerMetrePerSecond);
            }
        }
    }
}
