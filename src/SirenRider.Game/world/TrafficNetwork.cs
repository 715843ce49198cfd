using SirenRider.Engine;
using SirenRider.Engine.Audio;
using SirenRider.Engine.Physics;
using SirenRider.Engine.Rendering;
using SirenRider.Gameplay.Bike;

namespace SirenRider.Gameplay.World;

/// <summary>One map's lane network. The count fields are the loop bounds and match their lists.</summary>
public sealed class MapTrafficData
{
    public int RoadCount;
    public List<Road> RoadData = [];

    /// <summary>The crossings' traffic lights; lanes name theirs by index.</summary>
    public List<TrafficSignal> Signals = [];
}

/// <summary>A road: a group of lanes; an intersection road holds the crossing lanes of one intersection.</summary>
public sealed class Road
{
    /// <summary>Authoring reference; not read while driving.</summary>
    public GameObject? RoadObj;

    public int LaneCount;

    /// <summary>-1 for an ordinary road; 0 or more for the crossing lanes of an intersection.</summary>
    public int IntersectionID = -1;

    public List<Lane> Lanes = [];
}

/// <summary>One one-way lane and the cars on it now.</summary>
public sealed class Lane
{
    public Transform? StartLane;
    public Transform? EndLane;
    public LaneBezierHandler? Bezier;
    public int JointLaneCount;
    public int RoadID;
    public bool WaitForClearIntersection;
    public bool DontWaitForThisLane;
    public List<JointLaneData> JointLanes = [];

    /// <summary>The traffic light at this lane's end (an index into the map's signals), or -1 for none.</summary>
    public int SignalID = -1;

    /// <summary>Which of its crossing's two groups of approaches this lane belongs to.</summary>
    public int SignalGroup;

    /// <summary>
    /// Where a car on this lane pulls over to for the siren: metres to the lane's right (negative: to its
    /// left), kept inside the lane; 0 for a lane whose cars hold their line (crossings).
    /// </summary>
    public float YieldOffset;

    public int TotalActiveAIVehicles;
    public List<AIVehicleLaneData> ActiveAIVehicles = [];
}

/// <summary>A reference to lane <see cref="LaneID"/> of road <see cref="RoadID"/> in the active map.</summary>
public sealed class JointLaneData
{
    public int RoadID;
    public int LaneID;

    public JointLaneData()
    {
    }

    public JointLaneData(int InRoadID, int InLaneID)
    {
        RoadID = InRoadID;
        LaneID = InLaneID;
    }
}

/// <summary>One car's state on its current lane.</summary>
public sealed class AIVehicleLaneData
{
    public int VehicleID;

    /// <summary>0 at the lane's start to 1 at its end.</summary>
    public float VehicleProgress;

    /// <summary>0..1; 1 is 15 world units a second along the curve.</summary>
    public float VehicleSpeed;

    /// <summary>Level of detail: 0 near, 1 middle, 2 far (hidden).</summary>
    public int CalculationMode;

    public float TimeUntilNextProgressCheck;
    public float TimeUntilNextDistanceCheck;
    public float TimeUntilHornCanBeUsedAgain;
    public TrafficLaneManager.BlockageType LastBlockageReason = TrafficLaneManager.BlockageType.None;

    /// <summary>How far the car stands off its lane's centre line to its right, in metres (pulled over for the siren).</summary>
    public float SideOffset;

    public AIVehicleLaneData(int InVehicleID, float InVehicleProgress, float InSpeed)
    {
        VehicleID = InVehicleID;
        VehicleProgress = InVehicleProgress;
        VehicleSpeed = InSpeed;
    }

    /// <summary>Starts this record over on a new lane, as a fresh record with the same car and speed would.</summary>
    internal void RestartOnNewLane()
    {
        VehicleProgress = 0f;
        CalculationMode = 0;
        TimeUntilNextProgressCheck = 0f;
        TimeUntilNextDistanceCheck = 0f;
        TimeUntilHornCanBeUsedAgain = 0f;
        LastBlockageReason = TrafficLaneManager.BlockageType.None;
    }
}

/// <summary>A spawned car, or a car model to spawn (then only <see cref="VehicleObj"/> is needed).</summary>
public sealed class CarData
{
    public GameObject? VehicleObj;
    public List<Transform> Wheels = [];
    public AudioSource? HornAudio;
    public TextMesh? DebugText;

    /// <summary>The car's kinematic body, looked up once when the car is spawned.</summary>
    internal Rigidbody? Body;

    public CarData()
    {
    }

    public CarData(GameObject InObj)
    {
        VehicleObj = InObj;
    }

    public CarData(GameObject InObj, List<Transform>? InWheels, AudioSource? InHornAudio, TextMesh? InDebugText)
    {
        VehicleObj = InObj;
        Wheels = InWheels ?? [];
        HornAudio = InHornAudio;
        if (InDebugText is not null)
        {
            DebugText = InDebugText;
        }
    }

    internal static CarData FromRefData(GameObject obj, VehicleRefData? refData)
    {
        var data = refData is null ? new CarData(obj, null, null, null) : new CarData(obj, refData.Wheels, refData.HornAudio, refData.DebugText);
        data.Body = obj.GetComponent<Rigidbody>();
        return data;
    }
}
