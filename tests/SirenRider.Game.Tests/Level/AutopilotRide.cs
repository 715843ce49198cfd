using System.Numerics;
using SirenRider.Content.City;
using SirenRider.Content.Level;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Physics;
using SirenRider.Engine.Services;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Tests.Level;

/// <summary>
/// The real level scene, headless, ridden by the chase autopilot. The thief is healed after every hit and the
/// clock kept from running out, so the level never ends under a test that is about the riding.
/// </summary>
internal sealed class AutopilotRide
{
    public const float Dt = HeadlessHost.DefaultFrameTime;

    public readonly HeadlessHost Host;
    public readonly LevelParts Parts;
    public readonly ChaseAutopilot Pilot;

    /// <summary>Ground positions of the bike, every quarter of a second of riding.</summary>
    public readonly List<Vector3> Track = [];

    private float sinceSample;

    private AutopilotRide(HeadlessHost host, LevelParts parts, ChaseAutopilot pilot)
    {
        Host = host;
        Parts = parts;
        Pilot = pilot;
    }

    public BikeControl Bike => Parts.Vehicles.GetActiveVehicle()!;

    public Rigidbody Body => Bike.GetComponent<Rigidbody>()!;

    public InputManager Input => InputManager.Instance!;

    public Vector3 BikeAt => Flat(Bike.Transform.Position);

    /// <summary>Loads level <paramref name="level"/> with the autopilot and the traffic seeded by <paramref name="seed"/>, and runs its start frame.</summary>
    public static AutopilotRide Load(int level, int seed)
    {
        var host = LevelFixture.FreshLevelState(level, allowLvls: level);
        SharedRandom.InitState(seed);
        // The analytics object the scene makes would reseed the generator from the clock.
        LaunchOptions.Seed = seed;
        LaunchOptions.Autopilot = true;
        SceneManager.Register(2, LevelScene.Name, LevelScene.Build);
        SceneManager.LoadScene(2);
        LaunchOptions.Autopilot = false;
        host.Frame();
        var pilot = GameObject.Find("Autopilot")?.GetComponent<ChaseAutopilot>()
            ?? throw new InvalidOperationException("The level scene has no autopilot");
        return new AutopilotRide(host, LevelScene.Last!, pilot);
    }

    /// <summary>A marker on a street the autopilot is to ride to instead of chasing the thief.</summary>
    public Transform ChaseMarker(Vector3 at)
    {
        var marker = new GameObject("Autopilot Target");
        marker.Transform.Position = at;
        Pilot.target = marker.Transform;
        return marker.Transform;
    }

    /// <summary>Runs through the start countdown until the controls are free.</summary>
    public void WaitForGo()
    {
        Assert.True(RideUntil(() => Parts.Game.isTime && !Parts.Game.blockScreen!.ActiveSelf, 8f), "the countdown did not end");
        Track.Clear();
    }

    /// <summary>Frames until <paramref name="done"/> holds or <paramref name="seconds"/> pass; true if it held.</summary>
    public bool RideUntil(Func<bool> done, float seconds, Action? everyFrame = null)
    {
        var frames = (int)(seconds / Dt);
        for (var i = 0; i < frames; i++)
        {
            if (done())
            {
                return true;
            }
            Host.Frame(Dt);
            everyFrame?.Invoke();
            KeepLevelGoing();
            sinceSample += Dt;
            if (sinceSample >= 0.25f)
            {
                sinceSample = 0f;
                Track.Add(BikeAt);
            }
        }
        return done();
    }

    /// <summary>Seconds until <paramref name="done"/> holds, or -1.</summary>
    public float SecondsUntil(Func<bool> done, float seconds)
    {
        var start = Host.Frames;
        return RideUntil(done, seconds) ? (Host.Frames - start) * Dt : -1f;
    }

    private void KeepLevelGoing()
    {
        if (Parts.Game.chiefCar is { } thief && thief.currentHealth < CarAIChief.carHealth)
        {
            thief.currentHealth = CarAIChief.carHealth;
        }
        if (Parts.Game.remainingTime < 30f)
        {
            Parts.Game.remainingTime = 170f;
        }
    }

    /// <summary>Puts the active bike down at rest with the given heading and roll, in degrees.</summary>
    public void PlaceBike(Vector3 at, float yaw, float roll = 0f)
    {
        var rotation = Rotation3D.Euler(0f, yaw, roll);
        Body.Teleport(at, rotation);
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
        Bike.Transform.SetPositionAndRotation(at, rotation);
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Metres from the nearest street's centre line, along x or z.</summary>
    public static float OffStreet(Vector3 p)
    {
        static float Nearest(float v)
        {
            var k = Math.Clamp((int)MathF.Round((v + CityLayout.HalfExtent) / CityLayout.Pitch), 0, CityLayout.Streets - 1);
            return MathF.Abs(v - CityLayout.StreetCoordinate(k));
        }
        return MathF.Min(Nearest(p.X), Nearest(p.Z));
    }

    /// <summary>On the carriageway (with half a metre of slack for the kerb line).</summary>
    public static bool OnCarriageway(Vector3 p) => OffStreet(p) <= CityLayout.HalfRoad + 0.5f;

    /// <summary>Past the sidewalk, in among a block's buildings.</summary>
    public static bool InBlock(Vector3 p) =>
        OffStreet(p) > CityLayout.HalfRoad + CityLayout.SidewalkWidth + 0.5f
        && MathF.Abs(p.X) < CityLayout.HalfExtent && MathF.Abs(p.Z) < CityLayout.HalfExtent;

    /// <summary>The crossing nearest a point, as grid indices.</summary>
    public static (int I, int J) NearestNode(Vector3 p)
    {
        static int Index(float v) => Math.Clamp((int)MathF.Round((v + CityLayout.HalfExtent) / CityLayout.Pitch), 0, CityLayout.Streets - 1);
        return (Index(p.X), Index(p.Z));
    }
}
