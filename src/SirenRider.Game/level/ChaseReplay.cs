using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Input;
using SirenRider.Engine.Mathematics;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Level;

/// <summary>
/// Keeps the last seconds of the chase at the fixed step (<see cref="ReplayBuffer"/>) and plays them back
/// when the won popup asks: only recorded poses are shown, nothing is simulated again, the deciding hit
/// runs at half speed, and the camera cuts from behind the bike to a low roadside view to a view from
/// above the hit. Any key or click ends it; every pose, the camera and the interface are put back as
/// they were, so the level and the saved record are as the win left them.
/// </summary>
public sealed class ChaseReplay : Behaviour
{
    /// <summary>Most objects whose poses are kept every step: the vehicles' and the thief's parts.</summary>
    public const int MaxTracks = 256;

    public float seconds = 10f;
    public int carSlots = 24;

    /// <summary>Lane cars within this many metres of the bike are kept, nearest first.</summary>
    public float carReach = 80f;

    /// <summary>The camera the replay moves, and the chase camera's behaviour it stands in for.</summary>
    public Transform? viewCamera;
    public Behaviour? chaseCamera;

    /// <summary>Hidden while the replay plays (the riding display, the won popup), shown again after.</summary>
    public GameObject[] hideWhilePlaying = [];

    /// <summary>Shown while the replay plays.</summary>
    public GameObject? replayLabel;

    // Seconds of the deciding hit's run-up played at half speed, and the roadside shot before it.
    private const float SlowSeconds = 1f;
    private const float RoadsideSeconds = 3f;
    private const float HoldSeconds = 0.8f;

    // A key or click in the first moments is the one that started the replay, not one that ends it.
    private const float DeafSeconds = 0.25f;

    private ReplayBuffer? buffer;
    private readonly Transform?[] tracks = new Transform?[MaxTracks];
    private int trackCount;
    private bool partsLeftOut;
    private int thiefTrack = -1;
    private int bikeTrack = -1;
    private bool bound;

    private readonly int[] nearIds;
    private readonly float[] nearDistanceSq;

    // What playback changed, to be put back.
    private readonly Vector3[] savedPositions = new Vector3[MaxTracks];
    private readonly Quaternion[] savedRotations = new Quaternion[MaxTracks];
    private (Vector3 Position, Quaternion Rotation, bool Active)[] savedCars = [];
    private readonly List<GameObject> hidden = [];
    private Vector3 savedCameraPosition;
    private Quaternion savedCameraRotation;
    private bool chaseCameraWasEnabled;

    private float clock;
    private int decidingStep;
    private Vector3 roadsideSpot;
    private bool roadsideChosen;

    public ChaseReplay()
    {
        nearIds = new int[64];
        nearDistanceSq = new float[64];
    }

    public ReplayBuffer? Buffer => buffer;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds of chase the buffer holds now.</summary>
    public float HeldSeconds => buffer is null ? 0f : buffer.Count * Time.FixedDeltaTime;

    // ---- recording ------------------------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        var game = Game.instance;
        if (IsPlaying || game is null)
        {
            return;
        }
        // Bound during the countdown, so the ring is made before the chase (and its frames) begin.
        if (!bound)
        {
            Bind(game);
        }
        if (buffer is null || !game.isTime)
        {
            return;
        }
        var thief = game.chiefCar;
        if (thiefTrack < 0 && Exists(thief))
        {
            thiefTrack = trackCount;
            AddHierarchy(thief!.Transform, buffer.FixedTracks);
        }
        buffer.BeginStep(Exists(thief) ? thief!.currentHealth : 0f);
        for (var i = 0; i < trackCount; i++)
        {
            var t = tracks[i];
            if (Exists(t))
            {
                buffer.SetTrack(i, t!.Position, t.Rotation);
            }
        }
        RecordNearCars();
    }

    /// <summary>
    /// Chooses what to keep: every part of the player's vehicles now, and room for every part of the thief
    /// car, which the level picks when the chase starts (the largest of its thief cars sets the room).
    /// </summary>
    private void Bind(Game game)
    {
        var manager = Exists(VehicleManager.instance) ? VehicleManager.instance : null;
        if (manager?.GetActiveVehicle() is not { } bike)
        {
            return;
        }
        bound = true;
        trackCount = 0;
        // The ridden bike and the police car the rider may take; the parked bikes stay out of sight.
        bikeTrack = trackCount;
        AddHierarchy(bike.Transform, MaxTracks);
        if (manager.extrabike is { IsDestroyed: false } police)
        {
            AddHierarchy(police.Transform, MaxTracks);
        }
        var thiefRoom = Exists(game.chiefCar) ? PartsOf(game.chiefCar!.Transform) : 0;
        if (GameObject.Find(Game.CarsChiefName) is { } chiefs)
        {
            for (var i = 0; i < chiefs.Transform.ChildCount; i++)
            {
                thiefRoom = Math.Max(thiefRoom, PartsOf(chiefs.Transform.GetChild(i)));
            }
        }
        // Sized once for what is kept; recording never allocates after this.
        var steps = Math.Max(2, (int)MathF.Round(seconds / Time.FixedDeltaTime));
        buffer = new ReplayBuffer(steps, Math.Min(MaxTracks, trackCount + thiefRoom), Math.Clamp(carSlots, 0, nearIds.Length));
        Log.Debug($"The replay keeps {seconds:F0} s of {buffer.FixedTracks} moving parts and {buffer.CarSlots} lane cars in {buffer.Bytes / 1024} KB");
    }

    private static int PartsOf(Transform root)
    {
        var n = 1;
        for (var i = 0; i < root.ChildCount; i++)
        {
            n += PartsOf(root.GetChild(i));
        }
        return n;
    }

    private void AddHierarchy(Transform root, int capacity)
    {
        if (trackCount >= capacity)
        {
            // Once, not once per leftover child.
            if (!partsLeftOut)
            {
                Log.Warning($"The replay keeps only {capacity} moving parts; \"{root.Name}\" and what follows are left out");
                partsLeftOut = true;
            }
            return;
        }
        tracks[trackCount++] = root;
        for (var i = 0; i < root.ChildCount; i++)
        {
            AddHierarchy(root.GetChild(i), capacity);
        }
    }

    private void RecordNearCars()
    {
        var traffic = TrafficLaneManager.Instance;
        if (!Exists(traffic) || buffer!.CarSlots == 0)
        {
            return;
        }
        var bike = traffic!.CachedPlayerPosition;
        var reachSq = carReach * carReach;
        var kept = 0;
        var cars = traffic.CarObjects;
        for (var id = 0; id < cars.Count; id++)
        {
            var car = cars[id].VehicleObj;
            if (car is null || car.IsDestroyed || !car.ActiveInHierarchy)
            {
                continue;
            }
            var d = Vector3.DistanceSquared(car.Transform.Position, bike);
            if (d > reachSq || (kept == buffer.CarSlots && d >= nearDistanceSq[kept - 1]))
            {
                continue;
            }
            // Insertion into the short list, nearest first.
            var at = Math.Min(kept, buffer.CarSlots - 1);
            while (at > 0 && nearDistanceSq[at - 1] > d)
            {
                nearDistanceSq[at] = nearDistanceSq[at - 1];
                nearIds[at] = nearIds[at - 1];
                at--;
            }
            nearDistanceSq[at] = d;
            nearIds[at] = id;
            kept = Math.Min(kept + 1, buffer.CarSlots);
        }
        for (var s = 0; s < kept; s++)
        {
            var t = cars[nearIds[s]].VehicleObj!.Transform;
            buffer.SetCar(s, nearIds[s], t.Position, t.Rotation);
        }
    }

    // ---- playback --------------------------------------------------------------------------------------

    /// <summary>Starts the replay; false when less than a second of chase is held or it already plays.</summary>
    public bool Play()
    {
        if (IsPlaying || buffer is null || buffer.Count < (int)(1f / Time.FixedDeltaTime) || bikeTrack < 0)
        {
            return false;
        }
        Save();
        decidingStep = buffer.DecidingStep();
        roadsideChosen = false;
        clock = 0f;
        IsPlaying = true;
        if (chaseCamera is not null)
        {
            chaseCameraWasEnabled = chaseCamera.Enabled;
            chaseCamera.Enabled = false;
        }
        hidden.Clear();
        foreach (var g in hideWhilePlaying)
        {
            if (Exists(g) && g.ActiveSelf)
            {
                hidden.Add(g);
                g.SetActive(false);
            }
        }
        replayLabel?.SetActive(true);
        Show(0f);
        return true;
    }

    /// <summary>Ends the replay and puts back everything it moved.</summary>
    public void Stop()
    {
        if (!IsPlaying)
        {
            return;
        }
        IsPlaying = false;
        Restore();
        if (chaseCamera is not null)
        {
            chaseCamera.Enabled = chaseCameraWasEnabled;
        }
        replayLabel?.SetActive(false);
        foreach (var g in hidden)
        {
            if (Exists(g))
            {
                g.SetActive(true);
            }
        }
        hidden.Clear();
    }

    protected override void LateUpdate()
    {
        if (!IsPlaying)
        {
            return;
        }
        clock += Time.UnscaledDeltaTime;
        if (clock > DeafSeconds && Input.AnyKeyDown)
        {
            Stop();
            return;
        }
        var step = StepAt(clock);
        if (step >= buffer!.Count - 1 && clock > EndClock + HoldSeconds)
        {
            Stop();
            return;
        }
        Show(Math.Min(step, buffer.Count - 1));
    }

    // Real seconds at which the slow part starts, and at which the newest step is reached.
    private float SlowFrom => Math.Max(0, decidingStep - (SlowSeconds / Time.FixedDeltaTime)) * Time.FixedDeltaTime;

    private float EndClock => SlowFrom + ((buffer!.Count - 1 - (SlowFrom / Time.FixedDeltaTime)) * Time.FixedDeltaTime * 2f);

    /// <summary>The step (with its fraction) shown <paramref name="realSeconds"/> into the replay.</summary>
    public float StepAt(float realSeconds)
    {
        var step = Time.FixedDeltaTime;
        return realSeconds <= SlowFrom
            ? realSeconds / step
            : (SlowFrom / step) + ((realSeconds - SlowFrom) / (2f * step));
    }

    /// <summary>Puts every kept object at its pose of (fractional) step <paramref name="at"/> and frames it.</summary>
    private void Show(float at)
    {
        var b = buffer!;
        var i0 = Math.Clamp((int)MathF.Floor(at), 0, b.Count - 1);
        var i1 = Math.Min(i0 + 1, b.Count - 1);
        var f = Math.Clamp(at - i0, 0f, 1f);
        for (var t = 0; t < trackCount; t++)
        {
            var tr = tracks[t];
            if (!Exists(tr))
            {
                continue;
            }
            var a = b.Track(i0, t);
            var c = b.Track(i1, t);
            tr!.SetPositionAndRotation(Vector3.Lerp(a.Position, c.Position, f), Quaternion.Slerp(a.Rotation, c.Rotation, f));
        }
        ShowCars(i0);
        Frame(at);
    }

    private void ShowCars(int step)
    {
        var traffic = TrafficLaneManager.Instance;
        if (!Exists(traffic))
        {
            return;
        }
        var cars = traffic!.CarObjects;
        Array.Clear(inStep);
        for (var s = 0; s < buffer!.CarSlots; s++)
        {
            var id = buffer.Car(step, s).CarId;
            if (id >= 0 && id < inStep.Length)
            {
                inStep[id] = true;
            }
        }
        // A car kept at this step stands where it was then; the replay's other cars keep out of the picture.
        for (var id = 0; id < recordedCars.Length && id < cars.Count; id++)
        {
            if (recordedCars[id] && cars[id].VehicleObj is { IsDestroyed: false } car && car.ActiveSelf != inStep[id])
            {
                car.SetActive(inStep[id]);
            }
        }
        for (var s = 0; s < buffer.CarSlots; s++)
        {
            var (id, pose) = buffer.Car(step, s);
            if (id >= 0 && id < cars.Count && cars[id].VehicleObj is { IsDestroyed: false } car)
            {
                car.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
            }
        }
    }

    private bool[] recordedCars = [];
    private bool[] inStep = [];

    private void Frame(float at)
    {
        if (viewCamera is null)
        {
            return;
        }
        var b = buffer!;
        var step = Math.Clamp((int)at, 0, b.Count - 1);
        var bike = b.Track(step, bikeTrack);
        var bikeAt = bike.Position;
        var heading = Flat(Vector3.Transform(Vector3.UnitZ, bike.Rotation));
        var slowFromStep = SlowFrom / Time.FixedDeltaTime;
        var roadsideFromStep = slowFromStep - (RoadsideSeconds / Time.FixedDeltaTime);
        Vector3 eye;
        Vector3 target;
        if (at >= slowFromStep && thiefTrack >= 0)
        {
            // From above the hit, looking down on the two of them.
            var thiefAt = b.Track(decidingStep, thiefTrack).Position;
            var now = b.Track(step, thiefTrack).Position;
            eye = thiefAt + new Vector3(0f, 16f, 0f) - (heading * 5f);
            target = Vector3.Lerp(now, bikeAt, 0.5f);
        }
        else if (at >= roadsideFromStep)
        {
            if (!roadsideChosen)
            {
                // Low at the kerb, beside where the bike will be half-way through the shot.
                var mid = b.Track(Math.Clamp((int)(roadsideFromStep + (slowFromStep - roadsideFromStep) * 0.5f), 0, b.Count - 1), bikeTrack);
                var midHeading = Flat(Vector3.Transform(Vector3.UnitZ, mid.Rotation));
                var right = new Vector3(midHeading.Z, 0f, -midHeading.X);
                roadsideSpot = mid.Position + (right * 6f) + new Vector3(0f, 0.7f, 0f);
                roadsideChosen = true;
            }
            eye = roadsideSpot;
            target = bikeAt + new Vector3(0f, 0.8f, 0f);
        }
        else
        {
            // Behind the bike, as the chase camera rides.
            eye = bikeAt - (heading * 5.5f) + new Vector3(0f, 2.2f, 0f);
            target = bikeAt + new Vector3(0f, 0.8f, 0f);
        }
        var look = target - eye;
        if (look.LengthSquared() > 1e-6f)
        {
            viewCamera.SetPositionAndRotation(eye, Rotation3D.LookRotation(Vector3.Normalize(look)));
        }
    }

    private static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0f, v.Z);
        return f.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(f);
    }

    private void Save()
    {
        for (var i = 0; i < trackCount; i++)
        {
            if (Exists(tracks[i]))
            {
                savedPositions[i] = tracks[i]!.Position;
                savedRotations[i] = tracks[i]!.Rotation;
            }
        }
        if (viewCamera is not null)
        {
            savedCameraPosition = viewCamera.Position;
            savedCameraRotation = viewCamera.Rotation;
        }
        var traffic = TrafficLaneManager.Instance;
        var cars = Exists(traffic) ? traffic!.CarObjects : [];
        savedCars = new (Vector3, Quaternion, bool)[cars.Count];
        recordedCars = new bool[cars.Count];
        inStep = new bool[cars.Count];
        for (var id = 0; id < cars.Count; id++)
        {
            if (cars[id].VehicleObj is { IsDestroyed: false } car)
            {
                savedCars[id] = (car.Transform.Position, car.Transform.Rotation, car.ActiveSelf);
            }
        }
        for (var step = 0; step < buffer!.Count; step++)
        {
            for (var s = 0; s < buffer.CarSlots; s++)
            {
                var id = buffer.Car(step, s).CarId;
                if (id >= 0 && id < recordedCars.Length)
                {
                    recordedCars[id] = true;
                }
            }
        }
    }

    private void Restore()
    {
        for (var i = 0; i < trackCount; i++)
        {
            if (Exists(tracks[i]))
            {
                tracks[i]!.SetPositionAndRotation(savedPositions[i], savedRotations[i]);
            }
        }
        viewCamera?.SetPositionAndRotation(savedCameraPosition, savedCameraRotation);
        var traffic = TrafficLaneManager.Instance;
        if (!Exists(traffic))
        {
            return;
        }
        var cars = traffic!.CarObjects;
        for (var id = 0; id < savedCars.Length && id < cars.Count; id++)
        {
            if (cars[id].VehicleObj is { IsDestroyed: false } car && (recordedCars[id] || savedCars[id].Active))
            {
                car.Transform.SetPositionAndRotation(savedCars[id].Position, savedCars[id].Rotation);
                car.SetActive(savedCars[id].Active);
            }
        }
    }
}
