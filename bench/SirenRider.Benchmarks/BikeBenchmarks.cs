using System.Numerics;
using BenchmarkDotNet.Attributes;
using SirenRider.Content.TestTrack;
using SirenRider.Engine;
using SirenRider.Engine.Physics;
using SirenRider.Gameplay.Bike;

namespace SirenRider.Benchmarks;

/// <summary>
/// The bike's own cost (its physics step and frame update, without the physics engine) and a whole
/// headless frame of a scripted ride on the test track (bike, rider, camera, physics).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class BikeBenchmarks
{
    private const int RideFrames = 3600;

    private HeadlessHost host = null!;
    private BikeControl bike = null!;
    private Rigidbody body = null!;
    private InputManager input = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        TestTrackScene.Register();
        SceneManager.LoadScene(TestTrackScene.BuildIndex);
        host.Frame();
        bike = LevelLinks.Vehicles!.GetActiveVehicle()!;
        body = bike.GetComponent<Rigidbody>()!;
        input = InputManager.Instance!;
        input.Acceleration(1f);
        // Warm up: surface effects, skid-mark buffers and first-call costs are not steady state.
        for (var i = 0; i < 600; i++)
        {
            RideFrame();
        }
    }

    [Benchmark(Description = "bike: one physics step + one frame update")]
    public void StepAndFrame()
    {
        bike.PhysicsStep(Time.FixedStep);
        bike.FrameStep(HeadlessHost.DefaultFrameTime);
    }

    [Benchmark(Description = "ride: 60 s headless on the test track, per frame", OperationsPerInvoke = RideFrames)]
    public void Ride60Seconds()
    {
        for (var i = 0; i < RideFrames; i++)
        {
            RideFrame();
        }
    }

    /// <summary>A weaving ride with nitro bursts; back to the start line before the road ends.</summary>
    private void RideFrame()
    {
        frame++;
        var phase = frame % 600;
        input.HorizontalTurn(phase < 150 ? 0.3f : phase < 300 ? 0f : phase < 450 ? -0.3f : 0f);
        input.Nitro(phase is > 200 and < 320 ? 1f : 0f);
        if (bike.Crashed || bike.Transform.Position.Z > 900f || MathF.Abs(bike.Transform.Position.X) > 200f)
        {
            bike.SelfBikeAnimation?.ResetRiderImmediately();
            body.Teleport(TestTrackScene.Start, Quaternion.Identity);
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        host.Frame();
    }
}
