using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Physics;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Level;

/// <summary>
/// The way to the thief along the streets, as the rider is shown it on the map and on the road: the shortest way
/// over the street map (keeping to one-way streets) from the ridden vehicle to the thief car, searched again a few
/// times a second, laid as a line through the crossings' centres from the rider's foot on its street to the
/// thief's. Between searches the line's first point follows the rider along its first leg. Reads only; it changes
/// no rule of the chase.
/// </summary>
public sealed class RouteGuide : Behaviour
{
    /// <summary>Seconds between route searches.</summary>
    public float refreshInterval = 0.25f;

    /// <summary>The street map; read off the lane traffic's active map when the scene leaves it empty.</summary>
    public StreetMap? map;

    /// <summary>Who the route starts from and where it leads; the ridden vehicle and the level's thief when left empty.</summary>
    public Transform? rider;
    public Transform? target;

    // Sized for the map: a route passes each crossing at most once.
    private int[] crossings = [];
    private Vector3[] points = [];
    private int pointCount;
    private float sinceSearch = float.PositiveInfinity;
    private MapTrafficData? mapSource;
    private bool mapFromTraffic;
    private RouteSearch? search;

    /// <summary>The line from the rider to the thief (at least two points), or empty when there is no way.</summary>
    public ReadOnlySpan<Vector3> Points => points.AsSpan(0, pointCount);

    /// <summary>Route searches made so far.</summary>
    public int Searches { get; private set; }

    /// <summary>Metres along the line from the rider to the thief.</summary>
    public float Length
    {
        get
        {
            var length = 0f;
            for (var i = 1; i < pointCount; i++)
            {
                length += Flat(points[i] - points[i - 1]).Length();
            }
            return length;
        }
    }

    /// <summary>The rider's transform this frame: the scene's choice, else the ridden vehicle.</summary>
    public Transform? Rider
    {
        get
        {
            if (rider is not null)
            {
                return rider;
            }
            var vehicles = VehicleManager.instance;
            return vehicles is not null && Exists(vehicles) ? vehicles.GetActiveVehicle()?.Transform : null;
        }
    }

    /// <summary>The thief's transform this frame, while it is out.</summary>
    public Transform? Target
    {
        get
        {
            if (target is not null)
            {
                return target;
            }
            var thief = Game.instance?.chiefCar;
            return thief is not null && Exists(thief) && thief.GameObject.ActiveInHierarchy ? thief.Transform : null;
        }
    }

    protected override void LateUpdate() => Advance(Time.DeltaTime);

    /// <summary>Searches again when it is due (or now, with <paramref name="dt"/> of +infinity), else moves the line's start with the rider.</summary>
    internal void Advance(float dt)
    {
        var from = Rider;
        var to = Target;
        EnsureMap();
        if (from is null || to is null || map is null)
        {
            pointCount = 0;
            return;
        }
        if (search?.Map != map)
        {
            search = new RouteSearch(map);
            crossings = new int[map.NodeCount];
            points = new Vector3[search.MaxPoints];
            pointCount = 0;
        }
        sinceSearch += dt;
        if (sinceSearch >= refreshInterval)
        {
            sinceSearch = 0f;
            Search(search, from, to);
        }
        else
        {
            FollowRider(from.Position);
        }
    }

    private void EnsureMap()
    {
        if (map is not null && !mapFromTraffic)
        {
            return;
        }
        var data = StreetMap.ActiveData();
        if (data == mapSource && mapFromTraffic)
        {
            return;
        }
        mapSource = data;
        map = StreetMap.Build(data);
        mapFromTraffic = true;
        pointCount = 0;
    }

    private void Search(RouteSearch route, Transform from, Transform to)
    {
        Searches++;
        var m = route.Map;
        var forward = Flat(from.Forward);
        var speed = from.GameObject.GetComponent<Rigidbody>()?.Velocity.Length() ?? 0f;
        var bikeSpot = m.Locate(from.Position, forward);
        // The thief counts as on a street even in a crossing: the route ends on the arm it is taking.
        var thiefSpot = m.Locate(to.Position, Flat(to.Forward)) with { Node = -1 };
        // Turning round costs the way lost braking and getting going again.
        route.TurnBack = 15f + (speed * 2f);
        var count = route.Find(bikeSpot, forward, thiefSpot, crossings);
        if (count < 0)
        {
            pointCount = 0;
            return;
        }
        pointCount = 0;
        points[pointCount++] = bikeSpot.Node >= 0 ? from.Position with { Y = m.NodePosition(bikeSpot.Node).Y } : Foot(m, bikeSpot);
        for (var i = 0; i < count; i++)
        {
            points[pointCount++] = m.NodePosition(crossings[i]);
        }
        points[pointCount++] = Foot(m, thiefSpot);
    }

    /// <summary>The line's first point slides to the rider's foot on the first leg, short of the leg's end.</summary>
    private void FollowRider(Vector3 position)
    {
        if (pointCount < 2)
        {
            return;
        }
        var a = points[0];
        var b = points[1];
        var leg = Flat(b - a);
        var length = leg.Length();
        if (length < 0.5f)
        {
            return;
        }
        var along = Math.Clamp(Vector3.Dot(Flat(position - a), leg / length), 0f, length - 0.25f);
        points[0] = a + ((b - a) * (along / length));
    }

    /// <summary>A spot's foot on its street's centre line, kept between the street's two ends.</summary>
    private static Vector3 Foot(StreetMap m, StreetSpot spot) =>
        m.PointOn(spot.Segment, Math.Clamp(spot.Along, 0f, m.SegmentLength(spot.Segment)));

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
