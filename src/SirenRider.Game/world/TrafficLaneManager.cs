using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;
using SirenRider.Gameplay.Bike;

namespace SirenRider.Gameplay.World;

/// <summary>
/// The city's mass traffic: kinematic cars on a network of one-way lanes. Spawns cars, advances them
/// along their curves every frame, keeps them apart, stops them for the bike, hands them over to the
/// next lane, waits at intersections and switches each car between three levels of detail.
/// </summary>
public sealed partial class TrafficLaneManager : Behaviour
{
    /// <summary>Every engine reset forgets this class's class-wide state.</summary>
    static TrafficLaneManager() => EngineLoop.OnReset(ResetForTests);

    public enum BlockageType
    {
        Player = 0,
        AI = 1,
        PlayerSiren = 2,
        None = 3,
    }

    /// <summary>Speed of a car at factor 1, in world units a second along its curve.</summary>
    private const float FullSpeed = 15f;

    private const int LengthAccuracy = 10;

    // A frame's move may stray from the lane's own travel by this share of it (plus a few centimetres) and
    // still count as driving; anything larger (placement, catch-up glide, level-of-detail snap) is a jump.
    private const float DriveTolerance = 0.5f;
    private const float DriveSlack = 0.05f;

    /// <summary>Largest turn in one frame, in radians, that still counts as driving.</summary>
    private const float DriveTurn = 0.1f;

    // Squared distances of the level-of-detail bands: 200 and 150 units.
    private const float FarDistanceSq = 40000f;
    private const float MiddleDistanceSq = 22500f;

    public static TrafficLaneManager? Instance;

    public int MapCount;
    public List<MapTrafficData> TrafficData = [];
    public List<CarData> CarTemplates = [];
    public List<CarData> CarObjects = [];
    public float DistanceBetweenVehicles = 15f;
    public Vector3 CachedPlayerPosition;
    public int RoadLayer;
    public int CachedActiveMap;

    /// <summary>Scaled seconds the traffic lights have run since the level began.</summary>
    public float SignalClock;

    /// <summary>Cars spawned since the last despawn.</summary>
    public int TotalAIVehicles { get; private set; }

    protected override void Awake()
    {
        // A manager left over from an unloaded level counts as no manager.
        if (!EngineObject.Exists(Instance))
        {
            Instance = this;
        }
    }

    /// <summary>Forgets the class-wide manager (tests start from a fresh engine).</summary>
    internal static void ResetForTests() => Instance = null;

    public void OnActiveMapChange() => CachedActiveMap = 0;

    private MapTrafficData? ActiveMap =>
        CachedActiveMap >= 0 && CachedActiveMap < TrafficData.Count ? TrafficData[CachedActiveMap] : null;

    // ---- spawning -----------------------------------------------------------------------------

    /// <summary>Tries once to put a new car on the network; a negative argument picks at random.</summary>
    public void SpawnRandomTrafficVehicle(int ForceRoad, int ForceLane)
    {
        var map = ActiveMap;
        if (map is null || map.RoadCount <= 0)
        {
            return;
        }
        var roadId = ForceRoad < 0 ? SharedRandom.Range(0, map.RoadCount) : ForceRoad;
        if (roadId >= map.RoadCount || roadId >= map.RoadData.Count)
        {
            Log.Warning($"Traffic has no road {roadId} to spawn on");
            return;
        }
        var road = map.RoadData[roadId];
        if (road.IntersectionID >= 0 || road.LaneCount <= 0)
        {
            return;
        }
        var laneId = ForceLane < 0 ? SharedRandom.Range(0, road.LaneCount) : ForceLane;
        if (laneId >= road.LaneCount || laneId >= road.Lanes.Count)
        {
            Log.Warning($"Traffic road {roadId} has no lane {laneId} to spawn on");
            return;
        }
        var lane = road.Lanes[laneId];
        var p = SharedRandom.Value;
        if (lane.Bezier is null)
        {
            return;
        }
        var length = LaneLength(lane);
        if (IsVehicleInProgress(lane, p - (DistanceBetweenVehicles / length), 0, 2f) != BlockageType.None)
        {
            return;
        }
        PlaceVehicle(lane, p);
    }

    /// <summary>Registers a new car at <paramref name="progress"/> of the lane and creates its object at the lane's start.</summary>
    internal AIVehicleLaneData? PlaceVehicle(Lane lane, float progress)
    {
        if (CarTemplates.Count == 0 || lane.Bezier is null)
        {
            Log.Warning("Traffic has no car models to spawn");
            return null;
        }
        var template = CarTemplates[SharedRandom.Range(0, CarTemplates.Count)].VehicleObj;
        if (!EngineObject.Exists(template))
        {
            Log.Warning("Traffic car model is missing");
            return null;
        }
        var record = new AIVehicleLaneData(CarObjects.Count, progress, 1f);
        lane.ActiveAIVehicles.Add(record);
        lane.TotalActiveAIVehicles++;
        TotalAIVehicles++;

        var start = lane.Bezier.GetPosition(0f, true);
        var car = EngineObject.Instantiate(template!, start, lane.Bezier.GetDirection(0f));
        CarObjects.Add(CarData.FromRefData(car, car.GetComponent<VehicleRefData>()));
        AlignToRoad(car, lane, record, start, 1f);
        UpdateAICalculationMode(record, lane, start);
        return record;
    }

    /// <summary>Removes every spawned car; the next spawn starts the vehicle ids at 0 again.</summary>
    public void DespawnAllTraffic()
    {
        Log.Debug("ZAAZ");
        for (var i = 0; i < CarObjects.Count; i++)
        {
            EngineObject.Destroy(CarObjects[i].VehicleObj);
        }
        CarObjects.Clear();
        var map = ActiveMap;
        if (map is not null)
        {
            foreach (var road in map.RoadData)
            {
                foreach (var lane in road.Lanes)
                {
                    lane.ActiveAIVehicles.Clear();
                    lane.TotalActiveAIVehicles = 0;
                }
            }
        }
        TotalAIVehicles = 0;
    }

    // ---- per frame ----------------------------------------------------------------------------

    protected override void Update()
    {
        if (BikePosition.TryGet(out var bike))
        {
            CachedPlayerPosition = bike;
        }
        ListenForSiren();
        var map = ActiveMap;
        if (map is null)
        {
            return;
        }
        SignalClock += Time.DeltaTime;
        var roads = Math.Min(map.RoadCount, map.RoadData.Count);
        for (var i = 0; i < roads; i++)
        {
            UpdateAIMovement(map.RoadData[i]);
        }
    }

    internal void UpdateAIMovement(Road CurRoad)
    {
        var dt = Time.DeltaTime;
        var position = Vector3.Zero;
        var lanes = Math.Min(CurRoad.LaneCount, CurRoad.Lanes.Count);
        for (var l = 0; l < lanes; l++)
        {
            var lane = CurRoad.Lanes[l];
            if (lane.TotalActiveAIVehicles <= 0 || lane.Bezier is null)
            {
                continue;
            }
            var length = LaneLength(lane);
            var cars = lane.ActiveAIVehicles;
            for (var c = Math.Min(lane.TotalActiveAIVehicles, cars.Count) - 1; c >= 0; c--)
            {
                var v = cars[c];
                if (v.CalculationMode != 2 || v.TimeUntilNextDistanceCheck <= 0f)
                {
                    position = lane.Bezier.GetPosition(v.VehicleProgress, v.CalculationMode != 2);
                }
                var yields = YieldsToSiren(lane, v, position);
                var wanted = PulledOver(lane, v, position, yields, dt);
                if (v.TimeUntilNextDistanceCheck <= 0f)
                {
                    v.TimeUntilNextDistanceCheck = UpdateAICalculationMode(v, lane, wanted) + SharedRandom.Range(0f, 0.1f);
                }
                if (v.TimeUntilNextProgressCheck <= 0f)
                {
                    TestBlockage(lane, v, dt, yields);
                }
                v.VehicleProgress += dt * (v.VehicleSpeed * FullSpeed / length);
                if (v.CalculationMode != 2 && (v.VehicleSpeed > 0f || v.SideOffset != 0f))
                {
                    var car = CarObject(v.VehicleID);
                    if (car is not null)
                    {
                        AlignToRoad(car, lane, v, wanted, dt);
                    }
                }
                if (v.VehicleProgress >= 1f && EndOfLane(lane, c, v))
                {
                    // The record moved to the next lane and starts there with fresh timers.
                    continue;
                }
                v.TimeUntilNextProgressCheck -= dt;
                v.TimeUntilNextDistanceCheck -= dt;
                v.TimeUntilHornCanBeUsedAgain -= dt;
            }
        }
    }

    private void TestBlockage(Lane lane, AIVehicleLaneData v, float dt, bool yields)
    {
        var b = IsVehicleInProgress(lane, v.VehicleProgress, v.CalculationMode, 1f);
        if (b == BlockageType.None && yields)
        {
            b = BlockageType.PlayerSiren;
        }
        if (b == BlockageType.None && v.VehicleProgress < 1f)
        {
            v.VehicleSpeed = GameMath.MoveTowards(v.VehicleSpeed, 1f, dt);
        }
        else if (b == BlockageType.PlayerSiren)
        {
            v.VehicleSpeed = GameMath.MoveTowards(v.VehicleSpeed, YieldSpeed(lane, v), 3f * dt);
        }
        else
        {
            if (v.CalculationMode == 0 && b == BlockageType.Player && v.TimeUntilHornCanBeUsedAgain <= 0f)
            {
                // A driver who hears the siren knows who is in the way and leans on the horn less often.
                v.TimeUntilHornCanBeUsedAgain = sirenHeard ? SharedRandom.Range(4f, 10f) : SharedRandom.Range(1f, 5f);
                Honk(v.VehicleID);
            }
            if (v.VehicleProgress < 1f)
            {
                v.VehicleSpeed = GameMath.MoveTowards(v.VehicleSpeed, 0f, 3f * dt);
            }
            else if (v.VehicleSpeed <= 0f)
            {
                HoldProgressCheck(v);
            }
        }
        v.LastBlockageReason = b;
    }

    /// <summary>The car reached its lane's end; true when it moved on to a joint lane.</summary>
    private bool EndOfLane(Lane lane, int index, AIVehicleLaneData v)
    {
        v.VehicleProgress = 1f;
        if (lane.JointLaneCount < 1)
        {
            v.TimeUntilNextProgressCheck = 10f;
            v.VehicleSpeed = 0f;
            return false;
        }
        // A light that is not green closes the lane's end as a refusing lane ahead does.
        if (SignalAspect(lane) != World.SignalAspect.Green)
        {
            v.VehicleSpeed = 0f;
            HoldProgressCheck(v);
            return false;
        }
        var joints = Math.Min(lane.JointLaneCount, lane.JointLanes.Count);
        for (var j = 0; j < joints; j++)
        {
            var next = GetLane(lane.JointLanes[j]);
            if (next is null || next.Bezier is null ||
                !CanJoinLane(next, v, DistanceBetweenVehicles / LaneLength(next), true))
            {
                v.VehicleSpeed = 0f;
                HoldProgressCheck(v);
                return false;
            }
        }
        var target = GetLane(lane.JointLanes[SharedRandom.Range(0, lane.JointLaneCount)])!;
        lane.ActiveAIVehicles.RemoveAt(index);
        lane.TotalActiveAIVehicles--;
        // Reusing the record keeps lane changes free of allocations; it carries the car's id and speed.
        v.RestartOnNewLane();
        target.ActiveAIVehicles.Add(v);
        target.TotalActiveAIVehicles++;
        return true;
    }

    /// <summary>Lane cars standing still now (speed factor 0), for reports.</summary>
    public int StoppedCars()
    {
        var stopped = 0;
        if (ActiveMap is { } map)
        {
            foreach (var road in map.RoadData)
            {
                foreach (var lane in road.Lanes)
                {
                    foreach (var v in lane.ActiveAIVehicles)
                    {
                        stopped += v.VehicleSpeed <= 0f ? 1 : 0;
                    }
                }
            }
        }
        return stopped;
    }

    /// <summary>What the light at the lane's end shows now; green where the lane has none.</summary>
    public SignalAspect SignalAspect(Lane lane) => SignalAspectOf(lane.SignalID, lane.SignalGroup);

    /// <summary>What signal <paramref name="signal"/> of the active map shows <paramref name="group"/> now; green for no signal.</summary>
    public SignalAspect SignalAspectOf(int signal, int group)
    {
        var signals = ActiveMap?.Signals;
        return signals is not null && signal >= 0 && signal < signals.Count
            ? signals[signal].AspectAt(SignalClock, group)
            : World.SignalAspect.Green;
    }

    private static void HoldProgressCheck(AIVehicleLaneData v)
    {
        if (v.CalculationMode == 2)
        {
            v.TimeUntilNextProgressCheck = 1f;
        }
        else if (v.CalculationMode == 1)
        {
            v.TimeUntilNextProgressCheck = 0.5f;
        }
    }

    private void Honk(int vehicleId)
    {
        if (vehicleId < 0 || vehicleId >= CarObjects.Count)
        {
            return;
        }
        var horn = CarObjects[vehicleId].HornAudio;
        if (!EngineObject.Exists(horn))
        {
            return;
        }
        horn!.Pitch = SharedRandom.Range(0.9f, 1.1f);
        horn.Play();
    }

    // ---- tests --------------------------------------------------------------------------------

    /// <summary>What stands in the stretch of one spacing ahead of <paramref name="MinProgress"/>.</summary>
    internal BlockageType IsVehicleInProgress(Lane SelectedLane, float MinProgress, int CalculationMode, float DistanceMultiplier)
    {
        var gap = DistanceBetweenVehicles / LaneLength(SelectedLane) * DistanceMultiplier;
        var from = MinProgress + 0.001f;
        var to = from + gap;
        var cars = SelectedLane.ActiveAIVehicles;
        var count = Math.Min(SelectedLane.TotalActiveAIVehicles, cars.Count);
        for (var i = 0; i < count; i++)
        {
            var other = cars[i];
            if (other.VehicleProgress >= from && other.VehicleProgress <= to)
            {
                return other.LastBlockageReason == BlockageType.Player ? BlockageType.Player : BlockageType.AI;
            }
        }
        if (from >= 1f - gap)
        {
            var joints = Math.Min(SelectedLane.JointLaneCount, SelectedLane.JointLanes.Count);
            for (var j = 0; j < joints; j++)
            {
                var next = GetLane(SelectedLane.JointLanes[j]);
                if (next?.Bezier is null)
                {
                    continue;
                }
                var gap2 = DistanceBetweenVehicles / LaneLength(next);
                var nextCars = next.ActiveAIVehicles;
                var nextCount = Math.Min(next.TotalActiveAIVehicles, nextCars.Count);
                for (var i = 0; i < nextCount; i++)
                {
                    if (nextCars[i].VehicleProgress <= gap2 * 0.5f)
                    {
                        return nextCars[i].LastBlockageReason == BlockageType.Player ? BlockageType.Player : BlockageType.AI;
                    }
                }
            }
        }
        if (CalculationMode == 0 && SelectedLane.Bezier is not null)
        {
            var curve = SelectedLane.Bezier;
            var bike = GetVector2NoY(CachedPlayerPosition);
            var a = GetVector2NoY(curve.GetPosition(from, true));
            var b = GetVector2NoY(curve.GetPosition(to, true));
            var startDirection = curve.GetDirection(from);
            var endDirection = curve.GetDirection(to);
            var fa = GetVector2NoY(Vector3.Transform(Vector3.UnitZ, startDirection));
            var fb = GetVector2NoY(Vector3.Transform(Vector3.UnitZ, endDirection));
            if (Vector2.Dot(fa, bike - a) >= 0f && Vector2.Dot(-fb, bike - b) >= 0f &&
                IsWithinLeftRight(startDirection, endDirection, 2f, bike, a, b))
            {
                return BlockageType.Player;
            }
        }
        return BlockageType.None;
    }

    /// <summary>Whether the point lies inside the corridor of ±<paramref name="LaneWidth"/> around the two centres.</summary>
    internal static bool IsWithinLeftRight(Quaternion StartDirection, Quaternion EndDirection, float LaneWidth,
        Vector2 FlatPlayerPosition, Vector2 StartCenter, Vector2 EndCenter)
    {
        var ra = FlatRight(StartDirection);
        var rb = FlatRight(EndDirection);
        var startLeft = StartCenter - (ra * LaneWidth);
        var startRight = StartCenter + (ra * LaneWidth);
        var endLeft = EndCenter - (rb * LaneWidth);
        var endRight = EndCenter + (rb * LaneWidth);
        return Vector2.Dot(ra, FlatPlayerPosition - startLeft) >= 0f &&
               Vector2.Dot(-ra, FlatPlayerPosition - startRight) >= 0f &&
               Vector2.Dot(rb, FlatPlayerPosition - endLeft) >= 0f &&
               Vector2.Dot(-rb, FlatPlayerPosition - endRight) >= 0f;
    }

    private static Vector2 FlatRight(Quaternion rotation)
    {
        var right = GetVector2NoY(Vector3.Transform(Vector3.UnitX, rotation));
        var sq = right.LengthSquared();
        return sq < 1e-12f ? Vector2.Zero : right / MathF.Sqrt(sq);
    }

    /// <summary>Whether a car may enter <paramref name="NewLane"/>; at intersections the lane flags decide.</summary>
    internal bool CanJoinLane(Lane NewLane, AIVehicleLaneData CurVehicleLaneData, float CarDistance, bool IsRoadChange)
    {
        if (!IsRoadChange)
        {
            return IsVehicleInProgress(NewLane, CurVehicleLaneData.VehicleProgress - (2f * CarDistance),
                CurVehicleLaneData.CalculationMode, 1f) == BlockageType.None;
        }
        var map = ActiveMap;
        if (map is null || NewLane.RoadID < 0 || NewLane.RoadID >= map.RoadData.Count)
        {
            return false;
        }
        var road = map.RoadData[NewLane.RoadID];
        if (road.IntersectionID < 0)
        {
            return IsVehicleInProgress(NewLane, 0f, 0, 1f) == BlockageType.None;
        }
        var lanes = Math.Min(road.LaneCount, road.Lanes.Count);
        if (NewLane.WaitForClearIntersection)
        {
            for (var i = 0; i < lanes; i++)
            {
                var other = road.Lanes[i];
                if (other != NewLane && !other.DontWaitForThisLane && other.TotalActiveAIVehicles > 0)
                {
                    return false;
                }
            }
            return true;
        }
        if (NewLane.DontWaitForThisLane)
        {
            return true;
        }
        for (var i = 0; i < lanes; i++)
        {
            var other = road.Lanes[i];
            if (other.WaitForClearIntersection && other.TotalActiveAIVehicles > 0)
            {
                return false;
            }
        }
        return true;
    }

    // ---- level of detail and pose -------------------------------------------------------------

    /// <summary>Picks the car's level of detail from its distance to the bike; returns seconds to the next test.</summary>
    internal float UpdateAICalculationMode(AIVehicleLaneData LaneData, Lane CurLane, Vector3 Position)
    {
        var car = CarObject(LaneData.VehicleID);
        var d2 = Vector3.DistanceSquared(CachedPlayerPosition, Position);
        var oldMode = LaneData.CalculationMode;
        if (d2 >= FarDistanceSq)
        {
            if (oldMode != 2)
            {
                LaneData.CalculationMode = 2;
                car?.SetActive(false);
            }
            return 0.5f;
        }
        if (d2 >= MiddleDistanceSq)
        {
            if (car is not null)
            {
                AlignToRoad(car, CurLane, LaneData, Position, 1f);
                if (oldMode == 2)
                {
                    car.SetActive(true);
                }
            }
            LaneData.CalculationMode = 1;
            return 0.1f;
        }
        if (car is not null)
        {
            AlignToRoad(car, CurLane, LaneData, Position, oldMode == 2 ? 1f : Time.DeltaTime);
            if (oldMode == 2)
            {
                car.SetActive(true);
            }
        }
        LaneData.CalculationMode = 0;
        return 5f;
    }

    /// <summary>Sets the car's pose on its lane; a <paramref name="DeltaTime"/> below 1 glides it there.</summary>
    internal void AlignToRoad(GameObject CurCarObject, Lane CurLane, AIVehicleLaneData CurVehicleLaneData,
        Vector3 WantedVehiclePosition, float DeltaTime)
    {
        var t = CurCarObject.Transform;
        var fromPosition = t.Position;
        var fromRotation = t.Rotation;
        var target = WantedVehiclePosition;
        if (DeltaTime < 1f)
        {
            target = VectorMath.Lerp(t.Position, WantedVehiclePosition, DeltaTime * 10f);
        }
        var curve = CurLane.Bezier;
        var direction = curve is null ? t.Rotation : curve.GetDirection(CurVehicleLaneData.VehicleProgress);
        switch (CurVehicleLaneData.CalculationMode)
        {
            case 0:
                if (RoadRaycast.Cast(target + (Vector3.UnitY * 10f), 100f, RoadLayer, out var hit, out var normal))
                {
                    t.Rotation = Rotation3D.FromToRotation(Vector3.UnitY, normal);
                    target.Y = hit.Y;
                }
                var yaw = GameMath.DeltaAngle(t.EulerAngles.Y, Rotation3D.ToEuler(direction).Y);
                t.Rotate(Vector3.UnitY, yaw, Space.Self);
                SpinWheels(CurVehicleLaneData, DeltaTime * 360f * CurVehicleLaneData.VehicleSpeed);
                break;
            case 1:
                t.Rotation = direction;
                break;
        }
        t.Position = target;
        CarryBody(CurVehicleLaneData, t, fromPosition, fromRotation, direction, DeltaTime);
    }

    /// <summary>
    /// Tells the car's kinematic body how it got to its new pose: a move the lane's own travel explains
    /// carries the lane velocity, so a hit feels the car's real speed; any other jump is a teleport, so
    /// the body neither sweeps through what lies between nor rams it at the jump's pace.
    /// </summary>
    private void CarryBody(AIVehicleLaneData v, Transform t, Vector3 fromPosition, Quaternion fromRotation,
        Quaternion laneDirection, float deltaTime)
    {
        var body = v.VehicleID >= 0 && v.VehicleID < CarObjects.Count ? CarObjects[v.VehicleID].Body : null;
        if (body is null || body.IsDestroyed || !body.IsKinematic)
        {
            return;
        }
        var position = t.Position;
        var rotation = t.Rotation;
        if (position == fromPosition && rotation == fromRotation)
        {
            // A paused frame: nothing moved, so the body stays as it is.
            return;
        }
        if (deltaTime >= 1f || deltaTime <= 0f)
        {
            body.Teleport(position, rotation);
            return;
        }
        var velocity = Vector3.Transform(Vector3.UnitZ, laneDirection) * (v.VehicleSpeed * FullSpeed);
        var laneTravel = velocity * deltaTime;
        var stray = Vector3.Distance(position - fromPosition, laneTravel);
        var turn = TurnBetween(fromRotation, rotation, out var axis);
        if (stray > (laneTravel.Length() * DriveTolerance) + DriveSlack || turn > DriveTurn)
        {
            body.Teleport(position, rotation);
            return;
        }
        body.SetCarriedMotion(velocity, axis * (turn / deltaTime));
    }

    /// <summary>Angle in radians, and its world axis, of the turn from one rotation to another.</summary>
    private static float TurnBetween(Quaternion from, Quaternion to, out Vector3 axis)
    {
        var dq = to * Quaternion.Conjugate(from);
        if (dq.W < 0f)
        {
            dq = -dq;
        }
        var xyz = new Vector3(dq.X, dq.Y, dq.Z);
        var sinHalf = xyz.Length();
        axis = sinHalf > 1e-7f ? xyz / sinHalf : Vector3.Zero;
        return 2f * MathF.Atan2(sinHalf, dq.W);
    }

    private void SpinWheels(AIVehicleLaneData v, float degrees)
    {
        if (v.VehicleID < 0 || v.VehicleID >= CarObjects.Count)
        {
            return;
        }
        var wheels = CarObjects[v.VehicleID].Wheels;
        for (var i = 0; i < wheels.Count; i++)
        {
            wheels[i]?.Rotate(Vector3.UnitX, degrees, Space.Self);
        }
    }

    // ---- helpers ------------------------------------------------------------------------------

    internal Lane? GetLane(JointLaneData LaneData)
    {
        var map = ActiveMap;
        if (map is null || LaneData.RoadID < 0 || LaneData.RoadID >= map.RoadData.Count)
        {
            return null;
        }
        var lanes = map.RoadData[LaneData.RoadID].Lanes;
        return LaneData.LaneID >= 0 && LaneData.LaneID < lanes.Count ? lanes[LaneData.LaneID] : null;
    }

    internal static Vector2 GetVector2NoY(Vector3 v) => new(v.X, v.Z);

    internal static Vector3 GetVector3CustomY(Vector2 p, float y) => new(p.X, y, p.Y);

    // A lane of zero length would turn every spacing into an infinity; treat it as a very short lane.
    private static float LaneLength(Lane lane) => MathF.Max(lane.Bezier!.GetLength(LengthAccuracy), 0.001f);

    private GameObject? CarObject(int vehicleId)
    {
        if (vehicleId < 0 || vehicleId >= CarObjects.Count)
        {
            return null;
        }
        var obj = CarObjects[vehicleId].VehicleObj;
        return obj is not null && !obj.IsDestroyed ? obj : null;
    }
}
