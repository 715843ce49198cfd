using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Audio;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Rendering;
using SirenRider.Gameplay.World;

namespace SirenRider.Content.City;

/// <summary>Fills the lane network with traffic, with a bound on the tries so a full map cannot hang start-up.</summary>
public static class CityTraffic
{
    public const int TargetCars = 300;

    /// <summary>Spawn tries per wanted car before giving up.</summary>
    public const int TriesPerCar = 40;

    /// <summary>Spawns until <paramref name="target"/> cars exist or the tries run out; returns the number of cars.</summary>
    public static int Fill(TrafficLaneManager manager, int target = TargetCars)
    {
        ArgumentNullException.ThrowIfNull(manager);
        manager.OnActiveMapChange();
        var tries = target * TriesPerCar;
        while (manager.TotalAIVehicles < target && tries-- > 0)
        {
            manager.SpawnRandomTrafficVehicle(-1, -1);
        }
        if (manager.TotalAIVehicles < target)
        {
            Log.Warning($"Traffic could place only {manager.TotalAIVehicles} of {target} cars");
        }
        return manager.TotalAIVehicles;
    }
}

/// <summary>
/// Drives a focus point round a loop of streets and films it from behind and above, staying over the
/// streets; the traffic treats the focus as the bike.
/// </summary>
public sealed class CityViewCamera : Behaviour, IBikePositionSource
{
    public float speed = 12f;
    public float distance = 34f;
    public float height = 16f;
    public float travelled = 40f;

    private static readonly Vector3[] Loop =
    [
        CityLayout.Node(2, 2), CityLayout.Node(6, 2), CityLayout.Node(6, 6), CityLayout.Node(2, 6),
    ];

    private Vector3 focus;

    public Vector3 GetCurrentBikePos() => focus;

    protected override void Awake()
    {
        BikePosition.Source = this;
        Place();
    }

    protected override void OnDestroy()
    {
        if (BikePosition.Source == this)
        {
            BikePosition.Source = null;
        }
    }

    protected override void LateUpdate()
    {
        travelled += speed * Time.DeltaTime;
        Place();
    }

    private void Place()
    {
        focus = PointAt(travelled);
        var eye = PointAt(travelled - distance) + (Vector3.UnitY * height);
        Transform.Position = eye;
        Transform.LookAt(focus + (Vector3.UnitY * 2f));
    }

    /// <summary>The point <paramref name="s"/> metres round the loop, in the right-hand lanes' middle.</summary>
    private static Vector3 PointAt(float s)
    {
        var side = CityLayout.Pitch * 4f;
        s = GameMath.Repeat(s, side * Loop.Length);
        var k = Math.Min((int)(s / side), Loop.Length - 1);
        var a = Loop[k];
        var b = Loop[(k + 1) % Loop.Length];
        var d = Vector3.Normalize(b - a);
        return a + (d * (s - (k * side))) + (CityLayout.RightOf(d) * CityLayout.LaneWidth);
    }
}

/// <summary>Fills the traffic once everything in the scene exists.</summary>
public sealed class CityTrafficStarter : Behaviour
{
    public TrafficLaneManager? traffic;

    protected override void Start()
    {
        if (traffic is not null)
        {
            CityTraffic.Fill(traffic);
        }
    }
}

/// <summary>A scene that shows the city with its traffic from an orbiting camera.</summary>
public static class CityScene
{
    public const int BuildIndex = 102;
    public const string Name = "city";

    public static void Register(int seed = CityBuilder.DefaultSeed) =>
        SceneManager.Register(BuildIndex, Name, _ => Build(seed));

    public static CityParts Build(int seed)
    {
        var city = CityBuilder.Build(seed);
        var camObj = new GameObject("City Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 900f;
        cam.CullingMask = Layers.All & ~(1 << Layers.Sky);
        camObj.AddComponent<AudioListener>();
        camObj.AddComponent<CityViewCamera>();
        CityBuilder.AddSky(city, [cam]);
        var starter = new GameObject("Traffic Starter").AddComponent<CityTrafficStarter>();
        starter.traffic = city.Traffic;
        return city;
    }
}
