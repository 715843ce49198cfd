using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Physics;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Level;

/// <summary>The traffic ahead, as a rider sees it: which cars are in the way on the leg being ridden, how fast they go, and the clearest corridor past them.</summary>
public sealed partial class ChaseAutopilot
{
    /// <summary>Corridors across the street: own inner lane, own outer lane, the line between them, the centre line, the oncoming inner lane.</summary>
    private static readonly float[] CorridorShares = [0.25f, 0.75f, 0.5f, 0f, -0.25f];

    /// <summary>Extra cost in metres of free road for riding each corridor instead of the own inner lane.</summary>
    private static readonly float[] CorridorCost = [0f, 4f, 5f, 9f, 25f];

    /// <summary>Half the bike's width with room to spare, metres.</summary>
    private const float BikeHalfWidth = 0.9f;

    /// <summary>Speed a waiting car is reckoned to pull out at, metres a second.</summary>
    private const float PullOutSpeed = 6f;

    /// <summary>Cars farther than this are not watched, metres.</summary>
    private const float WatchRange = 100f;

    /// <summary>Metres to the side within which a car crowds the room to turn round.</summary>
    private const float Crowding = 7f;

    /// <summary>Metres ahead of the bike's nose within which a car counts as right in front of it.</summary>
    private const float NoseRange = 2.5f;

    private int corridor;

    // The nose's path for the next few metres, and the heading it starts from.
    private readonly Vector3[] probe = new Vector3[5];
    private Vector3 probeForward = Vector3.UnitZ;

    // Something right in front of the bike's own nose (whatever the leg's heading), and on which side of it.
    private bool noseBlocked;
    private float noseSide;
    private float noseDistance;

    // How crowded each side of the bike is close by (metres of closeness summed over the cars there).
    private float crowdLeft;
    private float crowdRight;

    // What it has seen of each traffic car: last position and the speed worked out from it.
    private Vector3[] carLast = [];
    private Vector3[] carVelocity = [];
    private Vector2[] carHalfSize = [];
    private bool[] carSeen = [];
    private bool[] carSized = [];

    // Nearest obstruction in each corridor this frame: its distance and its speed along the leg.
    private readonly float[] corridorGap = new float[CorridorShares.Length];
    private readonly float[] corridorSpeed = new float[CorridorShares.Length];

    /// <summary>Room ahead in each corridor this frame, metres (for tests and for looking at it).</summary>
    internal ReadOnlySpan<float> CorridorGaps => corridorGap;

    /// <summary>The corridor ridden: 0 own inner lane, 1 own outer lane, 2 between them, 3 centre line, 4 oncoming inner lane.</summary>
    internal int Corridor => corridor;

    /// <summary>The corridor chosen this frame: the room ahead in it and the speed of what closes it.</summary>
    private readonly record struct Clearance(float Gap, float Speed);

    /// <summary>Offset right of the leg's centre line of the corridor ridden.</summary>
    private float CorridorOffset(float halfWidth)
    {
        var o = CorridorShares[corridor] * halfWidth;
        return Math.Clamp(o, -(halfWidth - 1f), halfWidth - 1f);
    }

    /// <summary>Looks at every car near enough to matter and notes, per corridor, the nearest that is or will be in the way.</summary>
    private void ScanTraffic(Vector3 bikeAt, Vector3 forward, float steering, float speed, float range, float dt)
    {
        LayProbe(bikeAt, forward, steering, speed);
        noseBlocked = false;
        noseSide = 0f;
        noseDistance = float.PositiveInfinity;
        crowdLeft = 0f;
        crowdRight = 0f;
        for (var k = 0; k < corridorGap.Length; k++)
        {
            corridorGap[k] = float.PositiveInfinity;
            corridorSpeed[k] = 0f;
        }
        var traffic = TrafficLaneManager.Instance;
        if (traffic is not null && Exists(traffic))
        {
            var cars = traffic.CarObjects;
            EnsureCarSlots(cars.Count);
            for (var i = 0; i < cars.Count; i++)
            {
                var obj = cars[i].VehicleObj;
                if (obj is null || !obj.ActiveInHierarchy)
                {
                    carSeen[i] = false;
                    continue;
                }
                var t = obj.Transform;
                var p = Flat(t.Position);
                if ((p - bikeAt).LengthSquared() > WatchRange * WatchRange)
                {
                    carSeen[i] = false;
                    continue;
                }
                if (carSeen[i] && dt > 0f)
                {
                    var v = (p - carLast[i]) / dt;
                    // A car put down elsewhere (a new lane, a level-of-detail snap) did not drive there.
                    carVelocity[i] = v.LengthSquared() < 40f * 40f ? Vector3.Lerp(carVelocity[i], v, 0.3f) : Vector3.Zero;
                }
                else
                {
                    carVelocity[i] = Vector3.Zero;
                }
                carLast[i] = p;
                carSeen[i] = true;
                if (!carSized[i])
                {
                    carHalfSize[i] = HalfSize(obj, new Vector2(1f, 2.5f));
                    carSized[i] = true;
                }
                Obstacle(bikeAt, speed, range, p, Flat(t.Forward), carVelocity[i], carHalfSize[i]);
                Nose(bikeAt, p, Flat(t.Forward), carHalfSize[i]);
            }
        }
        var game = Game.instance;
        if (game is not null)
        {
            // The patrol cars drive themselves; what they do next is judged from where they head.
            var patrols = game.cars;
            for (var i = 0; i < patrols.Count; i++)
            {
                var car = patrols[i];
                if (car is null || car.IsDestroyed || !car.ActiveInHierarchy)
                {
                    continue;
                }
                var t = car.Transform;
                var p = Flat(t.Position);
                if ((p - bikeAt).LengthSquared() > WatchRange * WatchRange)
                {
                    continue;
                }
                var body = car.GetComponent<Rigidbody>();
                var v = body is null ? Vector3.Zero : Flat(body.Velocity);
                Obstacle(bikeAt, speed, range, p, Flat(t.Forward), v, new Vector2(1f, 2.5f));
                Nose(bikeAt, p, Flat(t.Forward), new Vector2(1f, 2.5f));
            }
        }
    }

    /// <summary>Notes a car in every corridor it blocks, now or by the time the bike gets there.</summary>
    private void Obstacle(Vector3 bikeAt, float speed, float range, Vector3 p, Vector3 carForward, Vector3 velocity, Vector2 half)
    {
        var rel = p - legBase;
        var along = Vector3.Dot(rel, legForward) - Vector3.Dot(bikeAt - legBase, legForward);
        if (along < -4f || along > range)
        {
            return;
        }
        var carRight = RightOf(carForward);
        var acrossHalf = (MathF.Abs(Vector3.Dot(carForward, legRight)) * half.Y) + (MathF.Abs(Vector3.Dot(carRight, legRight)) * half.X);
        var alongHalf = (MathF.Abs(Vector3.Dot(carForward, legForward)) * half.Y) + (MathF.Abs(Vector3.Dot(carRight, legForward)) * half.X);
        var gap = along - alongHalf - 1.2f;
        if (gap < -alongHalf - 2.5f)
        {
            // Already beside or behind the bike's front.
            return;
        }
        var across = Vector3.Dot(rel, legRight);
        // Where it will be across the street when the bike reaches it (cross traffic moves into the way).
        var reach = Math.Clamp(MathF.Max(0f, gap) / MathF.Max(speed, 4f), 0f, 2.5f);
        var moving = velocity;
        if (moving.LengthSquared() < 4f && MathF.Abs(Vector3.Dot(carForward, legForward)) < 0.5f
            && Vector3.Dot(carForward, legRight) * across < 0f)
        {
            // A car waiting across the way, nose towards the bike's path, may pull out at any moment.
            moving = carForward * PullOutSpeed;
        }
        var acrossLater = across + (Vector3.Dot(moving, legRight) * reach);
        var low = MathF.Min(across, acrossLater) - acrossHalf - BikeHalfWidth;
        var high = MathF.Max(across, acrossLater) + acrossHalf + BikeHalfWidth;
        var alongSpeed = Vector3.Dot(velocity, legForward);
        for (var k = 0; k < CorridorShares.Length; k++)
        {
            var o = Math.Clamp(CorridorShares[k] * legHalfWidth, -(legHalfWidth - 1f), legHalfWidth - 1f);
            if (o < low || o > high)
            {
                continue;
            }
            var g = MathF.Max(0f, gap);
            if (g < corridorGap[k])
            {
                corridorGap[k] = g;
                corridorSpeed[k] = alongSpeed;
            }
        }
    }

    /// <summary>Points along the arc the bike's nose will sweep over the next few metres with the bars where they are going.</summary>
    private void LayProbe(Vector3 bikeAt, Vector3 forward, float steering, float speed)
    {
        var f = forward.LengthSquared() > 1e-4f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        // Tightest circle at walking pace is about three metres; faster it widens with the grip.
        var radius = MathF.Max(3f, speed * speed / 7f);
        var p = bikeAt + (f * 0.6f);
        var yaw = MathF.Atan2(f.X, f.Z);
        var step = (NoseRange + 1f) / probe.Length;
        for (var k = 0; k < probe.Length; k++)
        {
            yaw += steering * step / radius;
            p += new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)) * step;
            probe[k] = p;
        }
        probeForward = f;
    }

    /// <summary>Notes a car the nose would run into on its way (whatever the leg's heading), and on which side of the bike it stands.</summary>
    private void Nose(Vector3 bikeAt, Vector3 p, Vector3 carForward, Vector2 half)
    {
        var carRight = RightOf(carForward);
        for (var k = 0; k < probe.Length; k++)
        {
            var rel = probe[k] - p;
            var x = MathF.Abs(Vector3.Dot(rel, carRight)) - half.X;
            var z = MathF.Abs(Vector3.Dot(rel, carForward)) - half.Y;
            if (x < BikeHalfWidth - 0.3f && z < 0.3f)
            {
                var distance = (k + 1) * (NoseRange + 1f) / probe.Length;
                if (distance < noseDistance)
                {
                    noseBlocked = true;
                    noseDistance = distance;
                    noseSide = MathF.Sign(Vector3.Dot(p - bikeAt, RightOf(probeForward)));
                }
                break;
            }
        }
        var relBike = p - bikeAt;
        var along = Vector3.Dot(relBike, probeForward);
        var across = Vector3.Dot(relBike, RightOf(probeForward));
        var acrossHalf = (MathF.Abs(Vector3.Dot(carForward, RightOf(probeForward))) * half.Y) + (MathF.Abs(Vector3.Dot(carRight, RightOf(probeForward))) * half.X);
        var close = Crowding - (MathF.Abs(across) - acrossHalf);
        if (close > 0f && along > -3f && along < Crowding + half.Y)
        {
            if (across > 0f)
            {
                crowdRight += close;
            }
            else
            {
                crowdLeft += close;
            }
        }
    }

    /// <summary>The corridor with the most room (up to what the speed needs), keeping to the own lane when it is as good.</summary>
    private Clearance ChooseCorridor(float range, float speed)
    {
        var best = corridor;
        var bestScore = Score(corridor, range) + 6f;
        for (var k = 0; k < CorridorShares.Length; k++)
        {
            // A long sidestep at speed throws the bike about: the farther across and the faster, the more it must gain.
            var step = MathF.Abs(CorridorShares[k] - CorridorShares[corridor]) * legHalfWidth;
            var score = Score(k, range) - (step * (0.5f + (speed * 0.1f)));
            if (score > bestScore)
            {
                bestScore = score;
                best = k;
            }
        }
        corridor = best;
        return new Clearance(corridorGap[best], corridorSpeed[best]);
    }

    private float Score(int k, float range)
    {
        var room = MathF.Min(corridorGap[k], range);
        // A car going the same way at speed leaves more room than its distance says.
        room += MathF.Max(0f, corridorSpeed[k]) * 1.5f;
        return MathF.Min(room, range) - CorridorCost[k];
    }

    private void EnsureCarSlots(int count)
    {
        if (carLast.Length >= count)
        {
            return;
        }
        // Grows only while the level fills its traffic, never in steady play.
        var size = Math.Max(count, carLast.Length * 2);
        Array.Resize(ref carLast, size);
        Array.Resize(ref carVelocity, size);
        Array.Resize(ref carHalfSize, size);
        Array.Resize(ref carSeen, size);
        Array.Resize(ref carSized, size);
    }

    /// <summary>Half the car's footprint (across, along) from its box, or the fallback when it has none.</summary>
    private static Vector2 HalfSize(GameObject car, Vector2 fallback)
    {
        var box = car.GetComponent<BoxCollider>();
        return box is null ? fallback : new Vector2(box.Size.X * 0.5f, box.Size.Z * 0.5f);
    }
}
