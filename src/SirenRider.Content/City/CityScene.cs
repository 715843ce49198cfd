using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Audio;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Rendering;
using SirenRider.Game.World;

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

/// <summary>Circles a focus point round the city centre and films it; the traffic treats the focus as the bike.</summary>
public sealed class CityViewCamera : Behaviour, IBikePositionSource
{
    public float orbitRadius = 110f;
    public float orbitSpeed = 4f;
    public float distance = 46f;
    public float height = 24f;
    public float angle = 35f;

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
        angle += orbitSpeed * Time.DeltaTime;
        Place();
    }

    private void Place()
    {
        var rad = angle * GameMath.Deg2Rad;
        focus = new Vector3(MathF.Sin(rad) * orbitRadius, 0f, MathF.Cos(rad) * orbitRadius);
        // Look along the orbit, from behind and above the focus.
        var along = new Vector3(MathF.Cos(rad), 0f, -MathF.Sin(rad));
        var eye = focus - (along * distance) + (Vector3.UnitY * height) + (CityLayout.RightOf(along) * 12f);
        Transform.Position = eye;
        Transform.LookAt(focus + (Vector3.UnitY * 2f));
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

    public static City Build(int seed)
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
