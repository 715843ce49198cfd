/*
 * Builds small traffic scenes in memory for the traffic tests. The constructor starts a headless
 * host, makes its bike the process-wide position source and gives a lane manager one map and one
 * car model. A test then lays roads from curves, joins their lanes, places cars and advances the
 * host, reading results from the manager, the map and the car records. The map is shared by
 * reference, so roads added later reach the manager. A newer fixture takes over the bike source,
 * so one scene should be in use at a time.
 */
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Audio;
using SirenRider.Engine.Rendering;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Tests.World;

/// <summary>A bike that stands wherever the test puts it.</summary>
internal sealed class StandInBike : IBikePositionSource
{
    public Vector3 Position;

    public Vector3 GetCurrentBikePos() => Position;
}

/// <summary>Counts horn starts with the scaled time they happened at.</summary>
internal sealed class HornCounter : IAudioOutput
{
    public readonly List<(AudioSource Source, float Time)> Starts = [];

    /// <summary>
    /// Scaled time is read as the horn starts, so gaps between entries are game seconds, not real
    /// ones.
    /// </summary>
    public void Started(AudioSource source) => Starts.Add((source, Time.ScaledTime));

    public List<float> TimesOf(AudioSource source) => [.. Starts.Where(s => s.Source == source).Select(s => s.Time)];

    public void Stopped(AudioSource source)
    {
    }

    public void Paused(AudioSource source)
    {
    }

    public void Resumed(AudioSource source)
    {
    }

    public void OneShot(AudioSource source, AudioClip clip, float volume)
    {
    }

    public void Update()
    {
    }
}

/// <summary>Small hand-built lane networks with a traffic manager and one car model.</summary>
internal sealed class TrafficFixture
{
    public readonly HeadlessHost Host;
    public readonly TrafficLaneManager Manager;
    public readonly MapTrafficData Map = new();
    /// <summary>
    /// Starts 5000 units from the lanes, beyond the 200 units at which cars are hidden, so the bike
    /// blocks nobody until a test moves it.
    /// </summary>
    public readonly StandInBike Bike = new() { Position = new Vector3(0f, 0f, -5000f) };

    public TrafficFixture()
    {
        Host = new HeadlessHost();
        BikePosition.Source = Bike;
        var go = new GameObject("Traffic");
        Manager = go.AddComponent<TrafficLaneManager>();
        Manager.TrafficData.Add(Map);
        Manager.CarTemplates.Add(new CarData(MakeCarModel()));
    }

    /// <summary>A lane from start to end; inner points, when given, are added and placed.</summary>
    public static LaneBezierHandler MakeCurve(Vector3 start, Vector3 end, params Vector3[] inner)
    {
        var startObj = new GameObject("Lane");
        startObj.Transform.Position = start;
        var handler = startObj.AddComponent<LaneBezierHandler>();
        var endObj = new GameObject("End");
        endObj.Transform.SetParent(startObj.Transform);
        endObj.Transform.Position = end;
        handler.EndPoint = endObj.Transform;
        handler.IsStartPoint = true;
        handler.UpdateCachedPoints();
        for (var i = 0; i < inner.Length; i++)
        {
            handler.AddBezierPoint();
            // Point 0 is the lane's start, so the inner points take indices from 1: two of them
            // fill 1 and 2.
            handler.SetPoint(i + 1, inner[i]);
        }
        return handler;
    }

    /// <summary>Adds a road of lanes; returns its index.</summary>
    public int AddRoad(int intersectionId, params LaneBezierHandler[] curves)
    {
        var road = new Road { IntersectionID = intersectionId };
        // Taken before the road is added, so it equals the road's coming index; the first road
        // gets 0. Lanes carry it as RoadID and joints refer to it.
        var id = Map.RoadData.Count;
        foreach (var c in curves)
        {
            road.Lanes.Add(new Lane { Bezier = c, RoadID = id });
        }
        road.LaneCount = road.Lanes.Count;
        Map.RoadData.Add(road);
        Map.RoadCount = Map.RoadData.Count;
        return id;
    }

    public Lane LaneAt(int road, int lane = 0) => Map.RoadData[road].Lanes[lane];

    public static void Join(Lane from, params (int Road, int Lane)[] to)
    {
        foreach (var (r, l) in to)
        {
            from.JointLanes.Add(new JointLaneData(r, l));
        }
        // The count is stored apart from the list and must match it; reading it from the list
        // keeps it right after repeated calls.
        from.JointLaneCount = from.JointLanes.Count;
    }

    /// <summary>
    /// Fails at once when the manager refuses the spot, so a test cannot carry on without its car.
    /// </summary>
    public AIVehicleLaneData Place(int road, int lane, float progress) =>
        Manager.PlaceVehicle(LaneAt(road, lane), progress) ?? throw new InvalidOperationException("no car placed");

    public GameObject CarOf(AIVehicleLaneData v) => Manager.CarObjects[v.VehicleID].VehicleObj!;

    /// <summary>A traffic car model under an inactive holder: body, four wheels, a horn and a label.</summary>
    public static GameObject MakeCarModel(string name = "Car Test")
    {
        var holder = new GameObject("Models");
        // The inactive holder keeps the template out of the running scene while the model's own
        // flag stays on; a spawned copy must not end up beneath it.
        holder.SetActive(false);
        var car = new GameObject(name);
        car.Transform.SetParent(holder.Transform);
        var refData = car.AddComponent<VehicleRefData>();
        for (var i = 0; i < 4; i++)
        {
            var wheel = new GameObject("Wheel " + i);
            wheel.Transform.SetParent(car.Transform);
            // Even wheels go left and odd ones right, the first two in front: wheel 2 sits at x
            // -0.8, z -1.3.
            wheel.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0.3f, i < 2 ? 1.3f : -1.3f);
            refData.Wheels.Add(wheel.Transform);
        }
        var horn = car.AddComponent<AudioSource>();
        // 4410 silent samples at 44100 a second make a horn of 0.1 s.
        horn.Clip = new AudioClip("horn", new float[4410], 1, 44100);
        refData.HornAudio = horn;
        var label = new GameObject("Label");
        label.Transform.SetParent(car.Transform);
        label.AddComponent<TextMesh>().Text = name;
        return car;
    }
}
