using System.Numerics;
using SirenRider.Engine;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Level;

/// <summary>The way to the thief: the street map, the route over the crossings, the line ridden and the speed planned along it.</summary>
public sealed partial class ChaseAutopilot
{
    /// <summary>Crossings a route may pass; more than any street grid of the city needs.</summary>
    private const int MaxRoute = 96;

    /// <summary>Seconds after which a route is searched again even if nothing else asked for it.</summary>
    private const float RouteRefresh = 2f;

    /// <summary>Metres to the thief, on its own street, within which the bike heads straight for it.</summary>
    private const float DirectDistance = 45f;

    /// <summary>Seconds it waits behind standing traffic before edging on round it.</summary>
    private const float Patience = 1.5f;

    /// <summary>Speed it edges on at, metres a second.</summary>
    private const float CreepSpeed = 2.5f;

    /// <summary>Metres the other way must save before the bike gives up the crossing it was heading for.</summary>
    private const float RouteLoyalty = 40f;

    /// <summary>Metres a jammed crossing counts extra in the route search: enough to go round a block or two.</summary>
    private const float JamDetour = 300f;

    /// <summary>Seconds a crossing the bike found jammed is kept out of the way.</summary>
    private const float JamMemory = 30f;

    /// <summary>Seconds of getting nowhere, away from the thief, after which the crossing ahead counts as jammed.</summary>
    private const float JamPatience = 10f;

    /// <summary>Metres the bike must get from where it was to count as getting somewhere.</summary>
    private const float ProgressDistance = 10f;

    private StreetMap? map;
    private MapTrafficData? mapSource;

    // Waiting in traffic, turning round, and crossings found jammed.
    private float blockedTime;
    private float turnSide;
    private int jammedNode = -1;
    private float jammedTime;
    private float waitTime;
    private Vector3 progressFrom;

    private readonly int[] route = new int[MaxRoute];
    private int routeCount;
    private bool routeValid;
    private float routeAge;
    private int routeFromSegment = -1;
    private int routeFromNode = -1;
    private int routeToSegment = -1;

    // The line ridden: the bike's point on its first leg, the corners, then the goal.
    private readonly Vector3[] line = new Vector3[MaxRoute + 2];
    private readonly Vector3[] legDirection = new Vector3[MaxRoute + 2];
    private int lineCount;

    // What the bike sees of the thief.
    private Vector3 thiefPosition;
    private Vector3 thiefVelocity;
    private bool thiefSeen;

    private StreetSpot bikeSpot;
    private StreetSpot thiefSpot;

    /// <summary>Heading of the leg being ridden, its right-hand side, and the half width of its street.</summary>
    private Vector3 legForward;
    private Vector3 legRight;
    private Vector3 legBase;
    private float legHalfWidth = 7f;

    /// <summary>Times it gave up waiting at a jammed crossing and looked for another way.</summary>
    internal int JamsAvoided { get; private set; }

    /// <summary>Where the bike steers for this frame (for tests and for looking at it).</summary>
    internal Vector3 AimPoint { get; private set; }

    /// <summary>Degrees from the bike's heading to the aim point this frame; negative is to the left.</summary>
    internal float AimError { get; private set; }

    /// <summary>The speed planned for this frame, metres a second.</summary>
    internal float PlannedSpeed { get; private set; }

    /// <summary>Crossings on the current route, in order.</summary>
    internal ReadOnlySpan<int> Route => route.AsSpan(0, Math.Max(0, routeCount));

    private void EnsureMap()
    {
        var traffic = TrafficLaneManager.Instance;
        var data = traffic is not null && Exists(traffic) && traffic.CachedActiveMap >= 0 && traffic.CachedActiveMap < traffic.TrafficData.Count
            ? traffic.TrafficData[traffic.CachedActiveMap]
            : null;
        if (data == mapSource)
        {
            return;
        }
        mapSource = data;
        map = StreetMap.Build(data);
        routeValid = false;
    }

    private void TrackThief(Transform chased, float dt)
    {
        var p = Flat(chased.Position);
        if (thiefSeen && dt > 0f)
        {
            var v = (p - thiefPosition) / dt;
            // A jump (the thief put back on its path) is no speed.
            if (v.LengthSquared() < 80f * 80f)
            {
                thiefVelocity = Vector3.Lerp(thiefVelocity, v, 0.2f);
            }
        }
        else
        {
            thiefVelocity = Vector3.Zero;
        }
        thiefPosition = p;
        thiefSeen = true;
        var speed = thiefVelocity.Length();
        thiefStill = speed < StandingSpeed ? thiefStill + dt : speed > 3f * StandingSpeed ? 0f : thiefStill;
    }

    /// <summary>This frame's steering, throttle and nitro from the route, the corners ahead and the traffic.</summary>
    private void Plan(Vector3 position, Vector3 forward, float speed, bool backwards, Transform chased, float dt,
        out float wantSteer, out float wantThrottle, out float wantBoost)
    {
        var bikeAt = Flat(position);
        var toThief = thiefPosition - bikeAt;
        var thiefDistance = toThief.Length();
        var heading = forward;
        if (map is null)
        {
            // No streets to follow: straight at the target, as well as it can.
            BuildDirectLine(bikeAt, thiefPosition, legHalfWidth);
        }
        else
        {
            var moving = speed > 2f ? forward : Vector3.Zero;
            bikeSpot = map.Locate(position, moving);
            var thiefHeading = thiefVelocity.LengthSquared() > 4f ? thiefVelocity : Flat(chased.Forward);
            var spot = map.Locate(chased.Position, thiefHeading);
            // The thief counts as on a street even in a crossing: the route ends on the arm it is taking.
            thiefSpot = spot with { Node = -1 };
            UpdateRoute(heading, speed, dt);
            BuildLine(bikeAt, thiefDistance);
        }

        // Steering: pursue a point ahead on the line, nearer the slower the bike goes.
        var look = Math.Clamp(4f + (0.55f * speed), 6f, 22f);
        AimPoint = PointAlongLine(look);
        var error = HeadingError(forward, AimPoint - bikeAt);
        AimError = error;
        // Past walking pace more lock only slides the front: the tightest line comes from about half lock.
        var lockLimit = Math.Clamp(1f - ((speed - 5f) * 0.1f), 0.45f, 1f);
        var s = MathF.Abs(error) < deadZone ? 0f : Math.Clamp(error / SteerFullAngle(speed), -lockLimit, lockLimit);
        wantSteer = MathF.Round(s * 20f) / 20f;
        var limit = MaxPlannedSpeed;
        var absError = MathF.Abs(error);
        if (absError < brakeAngle * 0.6f)
        {
            turnSide = 0f;
        }
        if (absError > brakeAngle || turnSide != 0f)
        {
            // Pointing well away from where it must go: turn round slowly, on full lock, the way with more room,
            // and keep to that way until round (the shorter way flips from side to side near a half turn).
            if (turnSide == 0f)
            {
                turnSide = TurnRoundSide(forward, error);
            }
            wantSteer = turnSide;
            limit = TurnRoundSpeed;
        }
        else if (absError > 12f)
        {
            // The bend to the aim point needs grip: curvature 2 sin(error) / look, at no more than the grip allows.
            var needed = 2f * MathF.Sin(absError * (MathF.PI / 180f)) / look;
            limit = MathF.Max(TurnRoundSpeed, MathF.Sqrt(SideGrip / needed));
        }

        var corner = CornerAhead(out var cornerDistance, out var cornerAngle, out var secondDistance, out var secondAngle);
        if (corner)
        {
            limit = MathF.Min(limit, SpeedBefore(cornerDistance, CornerSpeedFor(cornerAngle)));
            if (secondAngle > 0f)
            {
                limit = MathF.Min(limit, SpeedBefore(secondDistance, CornerSpeedFor(secondAngle)));
            }
        }

        // Traffic: choose the clearest corridor on this leg and keep to a speed that can stop short of what is in it.
        var scan = MathF.Min(TrafficRange(speed), corner ? cornerDistance + 12f : float.PositiveInfinity);
        ScanTraffic(bikeAt, forward, wantSteer, speed, scan, dt);
        var clear = ChooseCorridor(scan, speed);
        if (clear.Gap < float.PositiveInfinity)
        {
            var trafficLimit = MathF.Max(0f, MathF.Sqrt(2f * brakingDeceleration * MathF.Max(0f, clear.Gap - 2.5f)) + clear.Speed);
            // Cars standing still may be waiting for the bike itself: after a while it edges on round them.
            blockedTime = trafficLimit < 1f && speed < 1f ? blockedTime + dt : trafficLimit > 3f ? 0f : blockedTime;
            if (blockedTime > Patience && MathF.Abs(clear.Speed) < 0.5f)
            {
                trafficLimit = MathF.Max(trafficLimit, CreepSpeed);
            }
            limit = MathF.Min(limit, trafficLimit);
        }
        else
        {
            blockedTime = 0f;
        }

        // Catching up: arrive behind the thief at its own speed and keep a gap instead of running into it.
        var goalDistance = LineLength() + Vector3.Distance(bikeAt, line[0]);
        var thiefSpeed = MathF.Max(0f, Vector3.Dot(thiefVelocity, legDirection[lineCount - 1]));
        var room = goalDistance - (Ramming ? -RamOverrun : followGap);
        limit = MathF.Min(limit, room >= 0f
            ? MathF.Sqrt((thiefSpeed * thiefSpeed) + (2f * brakingDeceleration * room))
            : MathF.Max(0f, thiefSpeed + (0.5f * room)));

        // Getting nowhere a long while (standing in traffic, shuffling to and fro), away from the thief: the
        // crossing ahead is jammed; find another way.
        if (Vector3.DistanceSquared(bikeAt, progressFrom) > ProgressDistance * ProgressDistance || goalDistance < (Ramming ? 6f : followGap + 6f))
        {
            progressFrom = bikeAt;
            waitTime = 0f;
        }
        waitTime += dt;
        if (waitTime > JamPatience && map is not null && routeCount > 0)
        {
            waitTime = 0f;
            // Inside a crossing already, the jam is on the way out of it: the next crossing is kept out of the way.
            jammedNode = bikeSpot.Node == route[0] && routeCount > 1 ? route[1] : route[0];
            jammedTime = JamMemory;
            routeValid = false;
            JamsAvoided++;
        }

        PlannedSpeed = limit;
        wantThrottle = speed < limit - 0.5f ? 1f : speed > limit + 1.5f ? -1f : 0f;
        if (wantThrottle < 0f && wantSteer != 0f && speed * Mph >= 35f)
        {
            // Braking with the bars turned at speed locks only the back wheel and slides it out: brake upright when
            // the bike points about the right way, else coast (the engine holds it back) and keep turning.
            if (absError < 20f && turnSide == 0f)
            {
                wantSteer = 0f;
            }
            else
            {
                wantThrottle = 0f;
            }
        }
        if (backwards && wantThrottle != 0f)
        {
            // Still rolling back in reverse: the throttle is what brakes it, and then it pulls away forwards.
            wantThrottle = 1f;
        }
        if (noseBlocked && speed < 3f && squeezeTime <= 0f)
        {
            // A car in the way of the nose: pushing on would only shove it; the stuck watch backs away.
            wantThrottle = MathF.Min(wantThrottle, 0f);
        }

        var straightAhead = !corner || cornerDistance > 90f;
        wantBoost = wantThrottle > 0f && straightAhead && thiefDistance > nitroDistance && MathF.Abs(wantSteer) <= 0.2f
            && clear.Gap > 70f && speed * Mph > 50f && limit - speed > 6f ? 1f : 0f;
    }

    /// <summary>Sideways acceleration it asks of the tyres in a bend, metres a second squared.</summary>
    private const float SideGrip = 7f;

    /// <summary>Speed to turn round at, metres a second: slow enough to swing round inside a street.</summary>
    private const float TurnRoundSpeed = 3.5f;

    /// <summary>Right (1) or left (-1): the shorter way round, unless it is the more cramped one.</summary>
    private float TurnRoundSide(Vector3 forward, float error)
    {
        var shorter = error >= 0f ? 1f : -1f;
        if (MathF.Abs(error) < 135f)
        {
            return shorter;
        }
        // Nearly behind: either way is as long, so the room decides: the kerbs of the street and the cars close by.
        var roomRight = 2f * legHalfWidth;
        var roomLeft = 2f * legHalfWidth;
        var alongStreet = map is not null && bikeSpot.OnMap ? Vector3.Dot(forward, map.SegmentDirection(bikeSpot.Segment)) : 0f;
        // The kerbs only bound the room to either side when the bike points along the street.
        if (map is not null && bikeSpot.OnMap && bikeSpot.Node < 0 && MathF.Abs(alongStreet) > 0.7f)
        {
            var along = alongStreet >= 0f ? 1f : -1f;
            var half = map.SegmentHalfWidth(bikeSpot.Segment);
            roomRight = half - (along * bikeSpot.Across);
            roomLeft = half + (along * bikeSpot.Across);
        }
        roomRight -= crowdRight;
        roomLeft -= crowdLeft;
        return MathF.Abs(roomRight - roomLeft) < 1f ? shorter : roomRight > roomLeft ? 1f : -1f;
    }

    /// <summary>Planned top speed with nothing in the way, metres a second.</summary>
    private const float MaxPlannedSpeed = 90f;

    /// <summary>Heading error that takes the bars to full lock: small at speed, where a little steer turns a lot.</summary>
    private static float SteerFullAngle(float speed) => Math.Clamp(10f + (speed * 0.6f), 12f, 30f);

    /// <summary>The speed for a bend of <paramref name="angle"/> degrees, metres a second.</summary>
    private float CornerSpeedFor(float angle)
    {
        if (angle < 15f)
        {
            return MaxPlannedSpeed;
        }
        return cornerSpeed / Mph * MathF.Sqrt(90f / MathF.Min(angle, 170f));
    }

    /// <summary>The fastest the bike may go now and still slow to <paramref name="cornerSpeedValue"/> in <paramref name="distance"/> metres.</summary>
    private float SpeedBefore(float distance, float cornerSpeedValue) =>
        MathF.Sqrt((cornerSpeedValue * cornerSpeedValue) + (2f * brakingDeceleration * MathF.Max(0f, distance - 4f)));

    private static float TrafficRange(float speed) => Math.Clamp(25f + (speed * 2.2f), 30f, 90f);

    private void UpdateRoute(Vector3 heading, float speed, float dt)
    {
        routeAge += dt;
        if (map is null)
        {
            return;
        }
        if (jammedTime > 0f)
        {
            jammedTime -= dt;
            if (jammedTime <= 0f)
            {
                // The jam may have cleared: the shortest way is worth another look.
                routeValid = false;
            }
        }
        var fromChanged = bikeSpot.Segment != routeFromSegment || bikeSpot.Node != routeFromNode;
        if (routeValid && !fromChanged && thiefSpot.Segment == routeToSegment && routeAge < RouteRefresh)
        {
            return;
        }
        if (routeValid && !fromChanged && thiefSpot.Segment == routeToSegment)
        {
            // Nothing moved on the map: the route stands, only its age is reset.
            routeAge = 0f;
            return;
        }
        // Turning round costs the way lost braking and getting going again.
        var turnBack = 15f + (speed * 2f);
        // Keep heading for the crossing already headed for unless the other way is clearly shorter.
        var keep = routeValid && routeCount > 0 && bikeSpot.Node < 0 ? route[0] : -1;
        var bias = new RouteBias(jammedTime > 0f ? jammedNode : -1, JamDetour, keep, RouteLoyalty);
        var count = map.FindRoute(bikeSpot, heading, turnBack, thiefSpot, route, bias);
        routeCount = Math.Max(0, count);
        routeValid = count >= 0;
        routeAge = 0f;
        routeFromSegment = bikeSpot.Segment;
        routeFromNode = bikeSpot.Node;
        routeToSegment = thiefSpot.Segment;
        RouteSearches++;
    }

    /// <summary>Lays the line: the bike's point on its leg, each crossing's corner, then the goal by the thief.</summary>
    private void BuildLine(Vector3 bikeAt, float thiefDistance)
    {
        var m = map!;
        if (!routeValid || !bikeSpot.OnMap || !thiefSpot.OnMap)
        {
            BuildDirectLine(bikeAt, thiefPosition, legHalfWidth);
            return;
        }
        var first = 0;
        Vector3 d0;
        int segment0;
        if (routeCount > 0 && bikeSpot.Node == route[0])
        {
            // In the first crossing already: ride the way out of it.
            first = 1;
            segment0 = routeCount > 1 ? m.SegmentBetween(route[0], route[1]) : thiefSpot.Segment;
            d0 = LeaveDirection(m, segment0, route[0]);
        }
        else if (routeCount > 0)
        {
            segment0 = bikeSpot.Segment;
            d0 = ArriveDirection(m, segment0, route[0]);
        }
        else
        {
            segment0 = bikeSpot.Segment;
            var sign = thiefSpot.Along >= bikeSpot.Along ? 1f : -1f;
            d0 = m.SegmentDirection(segment0) * sign;
        }
        if (segment0 < 0)
        {
            BuildDirectLine(bikeAt, thiefPosition, legHalfWidth);
            return;
        }
        var half0 = m.SegmentHalfWidth(segment0);
        var offset0 = CorridorOffset(half0);
        var centre0 = m.PointOn(segment0, 0f);
        var r0 = RightOf(d0);
        legForward = d0;
        legRight = r0;
        legHalfWidth = half0;
        // The bike's foot on its leg's centre line.
        legBase = centre0 + (d0 * Vector3.Dot(bikeAt - centre0, d0));
        line[0] = legBase + (r0 * offset0);
        legDirection[0] = d0;
        lineCount = 1;
        if (first == 1)
        {
            // Inside the crossing the way out is a fixed point at its edge: a point that slid along with the bike
            // could stay inside its turning circle for ever.
            var node = route[0];
            var exit = Flat(m.NodePosition(node)) + (d0 * MathF.Max(m.NodeRadius(node), 6f)) + (r0 * offset0);
            var toExit = exit - bikeAt;
            if (Vector3.Dot(toExit, d0) > 1f)
            {
                line[0] = bikeAt;
                legDirection[0] = Vector3.Normalize(toExit);
                line[1] = exit;
                legDirection[1] = d0;
                lineCount = 2;
            }
        }
        var dIn = d0;
        var offIn = offset0;
        for (var i = first; i < routeCount; i++)
        {
            var node = route[i];
            Vector3 dOut;
            float halfOut;
            if (i + 1 < routeCount)
            {
                var s = m.SegmentBetween(node, route[i + 1]);
                dOut = s >= 0 ? LeaveDirection(m, s, node) : dIn;
                halfOut = s >= 0 ? m.SegmentHalfWidth(s) : half0;
            }
            else
            {
                dOut = LeaveDirection(m, thiefSpot.Segment, node);
                halfOut = m.SegmentHalfWidth(thiefSpot.Segment);
            }
            var offOut = NominalOffset(halfOut);
            line[lineCount] = Corner(m.NodePosition(node), dIn, offIn, dOut, offOut);
            legDirection[lineCount] = dOut;
            lineCount++;
            dIn = dOut;
            offIn = offOut;
        }
        // The goal: the thief's place on its street, in the bike's lane, or the thief itself when close on the same street.
        Vector3 goal;
        if (routeCount == 0 && thiefDistance < DirectDistance && Ramming)
        {
            // The police car goes for the thief wherever it stands, up on the sidewalk too.
            goal = thiefPosition;
        }
        else if (routeCount == 0 && thiefDistance < DirectDistance)
        {
            // Straight for it, but not off the carriageway after it: it may have run up on the sidewalk.
            var across = Math.Clamp(Vector3.Dot(thiefPosition - legBase, r0), -(half0 - 1.5f), half0 - 1.5f);
            goal = legBase + (d0 * Vector3.Dot(thiefPosition - legBase, d0)) + (r0 * across);
        }
        else
        {
            var ts = thiefSpot.Segment;
            goal = Flat(m.PointOn(ts, thiefSpot.Along)) + (RightOf(dIn) * (routeCount == 0 ? offIn : NominalOffset(m.SegmentHalfWidth(ts))));
        }
        line[lineCount] = goal;
        legDirection[lineCount] = dIn;
        lineCount++;
    }

    private void BuildDirectLine(Vector3 bikeAt, Vector3 goal, float halfWidth)
    {
        var d = goal - bikeAt;
        var dir = d.LengthSquared() > 1e-4f ? Vector3.Normalize(d) : legForward;
        legForward = dir;
        legRight = RightOf(dir);
        legBase = bikeAt;
        legHalfWidth = halfWidth;
        line[0] = bikeAt;
        legDirection[0] = dir;
        line[1] = goal;
        legDirection[1] = dir;
        lineCount = 2;
    }

    /// <summary>Direction along a segment into <paramref name="node"/>.</summary>
    private static Vector3 ArriveDirection(StreetMap m, int segment, int node) =>
        m.SegmentEnd(segment) == node ? m.SegmentDirection(segment) : -m.SegmentDirection(segment);

    /// <summary>Direction along a segment away from <paramref name="node"/>.</summary>
    private static Vector3 LeaveDirection(StreetMap m, int segment, int node) => -ArriveDirection(m, segment, node);

    /// <summary>The lane it keeps to: the inner lane of its own side.</summary>
    private static float NominalOffset(float halfWidth) => halfWidth * 0.25f;

    /// <summary>Where the line ridden at <paramref name="offIn"/> into a crossing meets the line out at <paramref name="offOut"/>.</summary>
    private static Vector3 Corner(Vector3 node, Vector3 dIn, float offIn, Vector3 dOut, float offOut)
    {
        var centre = Flat(node);
        var pIn = centre + (RightOf(dIn) * offIn);
        var pOut = centre + (RightOf(dOut) * offOut);
        var denominator = Cross(dIn, dOut);
        if (MathF.Abs(denominator) < 0.3f)
        {
            return pIn;
        }
        var t = Cross(pOut - pIn, dOut) / denominator;
        return pIn + (dIn * t);
    }

    /// <summary>The next corner (and the one after) along the line: distances in metres and turn angles in degrees.</summary>
    private bool CornerAhead(out float distance, out float angle, out float secondDistance, out float secondAngle)
    {
        distance = 0f;
        angle = 0f;
        secondDistance = 0f;
        secondAngle = 0f;
        var found = 0;
        var along = 0f;
        for (var i = 1; i < lineCount - 1 && found < 2; i++)
        {
            along += Vector3.Distance(line[i - 1], line[i]);
            var turn = MathF.Abs(HeadingError(legDirection[i - 1], legDirection[i]));
            if (turn < 15f)
            {
                continue;
            }
            if (found == 0)
            {
                distance = along;
                angle = turn;
            }
            else
            {
                secondDistance = along;
                secondAngle = turn;
            }
            found++;
        }
        return found > 0;
    }

    /// <summary>Length of the line from the bike's point to the goal, metres.</summary>
    private float LineLength()
    {
        var length = 0f;
        for (var i = 1; i < lineCount; i++)
        {
            length += Vector3.Distance(line[i - 1], line[i]);
        }
        return length;
    }

    /// <summary>The point <paramref name="distance"/> metres along the line from its start, carried on past its end.</summary>
    private Vector3 PointAlongLine(float distance)
    {
        var left = distance;
        for (var i = 1; i < lineCount; i++)
        {
            var a = line[i - 1];
            var b = line[i];
            var length = Vector3.Distance(a, b);
            if (length >= left && length > 1e-4f)
            {
                return a + ((b - a) * (left / length));
            }
            left -= length;
        }
        return line[lineCount - 1] + (legDirection[lineCount - 1] * MathF.Max(0f, left));
    }
}
