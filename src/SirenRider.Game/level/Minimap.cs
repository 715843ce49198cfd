using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.Menus;

namespace SirenRider.Gameplay.Level;

/// <summary>
/// The round map in a corner of the level's display: the streets within reach of the ridden vehicle, the route
/// to the thief along them, the rider in the middle, the thief (held on the rim when it is further off) and the
/// police car when it is out. The map turns with the rider's heading, or keeps north up when the settings say so,
/// and hides when the settings switch it off. Reads only; it changes no rule of the chase.
/// </summary>
public sealed class Minimap : Behaviour
{
    public RouteGuide? guide;

    /// <summary>The map's face (its background and everything on it): shown while the map is switched on.</summary>
    public GameObject? face;

    /// <summary>Strokes for the streets and for the route; their points are canvas units from the map's centre.</summary>
    public LineSet? streets;
    public LineSet? routeLine;

    /// <summary>The rider's mark, at the centre; turned to the rider's heading when north is up.</summary>
    public RectTransform? riderMarker;
    public RectTransform? thiefMarker;
    public RectTransform? policeMarker;

    /// <summary>An "N" held on the rim where north lies.</summary>
    public RectTransform? northMarker;

    /// <summary>Canvas units from the map's centre to its rim.</summary>
    public float radius = 100f;

    /// <summary>Metres of the city from the map's centre to its rim.</summary>
    public float range = 150f;

    /// <summary>Canvas units a mark on the rim keeps inside it.</summary>
    public float rimInset = 8f;

    /// <summary>True while the map keeps north up (the settings' choice unless a scene fixes it).</summary>
    public bool NorthUp { get; private set; }

    /// <summary>Where the thief's mark sits on the map, canvas units from its centre.</summary>
    public Vector2 ThiefOnMap { get; private set; }

    /// <summary>True while the thief is beyond the rim and its mark held on it.</summary>
    public bool ThiefOnRim { get; private set; }

    // The map's axes in the city this frame: a ground offset (x, z) becomes (dot(right), dot(up)) times the scale.
    private Vector2 axisRight = Vector2.UnitX;
    private Vector2 axisUp = Vector2.UnitY;
    private Vector2 centre;
    private float scale = 1f;

    protected override void LateUpdate()
    {
        var shown = PlayerSettings.MinimapShown;
        if (face is not null && face.ActiveSelf != shown)
        {
            face.SetActive(shown);
        }
        if (shown)
        {
            Draw(PlayerSettings.MinimapNorthUp);
        }
    }

    /// <summary>Lays out everything on the map for this frame.</summary>
    internal void Draw(bool northUp)
    {
        NorthUp = northUp;
        streets?.Clear();
        routeLine?.Clear();
        var rider = guide?.Rider;
        if (rider is null)
        {
            SetMark(thiefMarker, null);
            SetMark(policeMarker, null);
            return;
        }
        var position = rider.Position;
        centre = new Vector2(position.X, position.Z);
        scale = radius / MathF.Max(1f, range);
        var f = new Vector2(rider.Forward.X, rider.Forward.Z);
        if (northUp || f.LengthSquared() < 1e-6f)
        {
            axisRight = Vector2.UnitX;
            axisUp = Vector2.UnitY;
        }
        else
        {
            axisUp = Vector2.Normalize(f);
            // Right of the heading on the ground: x right, z forward.
            axisRight = new Vector2(axisUp.Y, -axisUp.X);
        }
        if (riderMarker is not null)
        {
            // Heading up, the mark always points up; north up, it turns with the rider (clockwise is positive yaw).
            var yaw = northUp ? MathF.Atan2(f.X, f.Y) * GameMath.Rad2Deg : 0f;
            riderMarker.Transform.LocalRotation = Rotation3D.AngleAxis(-yaw, Vector3.UnitZ);
        }
        if (northMarker is not null)
        {
            northMarker.AnchoredPosition = new Vector2(axisRight.Y, axisUp.Y) * (radius - (2f * rimInset));
        }
        DrawStreets();
        DrawRoute();
        var thief = guide!.Target;
        SetMark(thiefMarker, thief?.Position);
        ThiefOnMap = thiefMarker?.AnchoredPosition ?? Vector2.Zero;
        ThiefOnRim = thief is not null && ToMap(thief.Position).Length() > radius - rimInset;
        var vehicles = VehicleManager.instance;
        var car = vehicles is not null && Exists(vehicles) ? vehicles.extrabike : null;
        var carOut = car is not null && Exists(car) && car.GameObject.ActiveInHierarchy;
        var riding = carOut && car!.Transform == rider;
        SetMark(policeMarker, carOut ? car!.Transform.Position : null);
        riderMarker?.GameObject.SetActive(!riding);
    }

    /// <summary>A ground point as canvas units from the map's centre.</summary>
    internal Vector2 ToMap(Vector3 world)
    {
        var d = new Vector2(world.X, world.Z) - centre;
        return new Vector2(Vector2.Dot(d, axisRight), Vector2.Dot(d, axisUp)) * scale;
    }

    private void DrawStreets()
    {
        var map = guide!.map;
        if (streets is null || map is null)
        {
            return;
        }
        var reach = range + 1f;
        for (var s = 0; s < map.SegmentCount; s++)
        {
            var a = map.NodePosition(map.SegmentStart(s));
            var b = map.NodePosition(map.SegmentEnd(s));
            // Cheap test first: a street whose box misses the circle's box is off the map.
            if (MathF.Max(a.X, b.X) < centre.X - reach || MathF.Min(a.X, b.X) > centre.X + reach
                || MathF.Max(a.Z, b.Z) < centre.Y - reach || MathF.Min(a.Z, b.Z) > centre.Y + reach)
            {
                continue;
            }
            // Each end carried half a stroke on, so the streets meeting at a crossing fill its square without a notch.
            var pa = ToMap(a);
            var pb = ToMap(b);
            var along = pb - pa;
            var length = along.Length();
            if (length > 1e-3f)
            {
                along *= streets.Width * 0.5f / length;
                AddClipped(streets, pa - along, pb + along);
            }
        }
    }

    private void DrawRoute()
    {
        if (routeLine is null)
        {
            return;
        }
        var points = guide!.Points;
        for (var i = 1; i < points.Length; i++)
        {
            AddClipped(routeLine, ToMap(points[i - 1]), ToMap(points[i]));
        }
    }

    /// <summary>The part of a stroke inside the rim, if any: its ends stop half its width short, so its width stays inside too.</summary>
    private void AddClipped(LineSet lines, Vector2 a, Vector2 b)
    {
        if (ClipToCircle(ref a, ref b, radius - (lines.Width * 0.5f)))
        {
            lines.Add(a, b);
        }
    }

    /// <summary>Cuts the segment a-b to the circle of <paramref name="r"/> about the origin; false when none of it is inside.</summary>
    internal static bool ClipToCircle(ref Vector2 a, ref Vector2 b, float r)
    {
        var d = b - a;
        var dd = Vector2.Dot(d, d);
        var r2 = r * r;
        if (dd < 1e-8f)
        {
            return Vector2.Dot(a, a) <= r2;
        }
        // |a + t d|^2 = r^2: t^2 dd + 2 t (a.d) + a.a - r^2 = 0.
        var ad = Vector2.Dot(a, d);
        var disc = (ad * ad) - (dd * (Vector2.Dot(a, a) - r2));
        if (disc <= 0f)
        {
            return false;
        }
        var root = MathF.Sqrt(disc);
        var t0 = MathF.Max(0f, (-ad - root) / dd);
        var t1 = MathF.Min(1f, (-ad + root) / dd);
        if (t0 >= t1)
        {
            return false;
        }
        var start = a + (d * t0);
        b = a + (d * t1);
        a = start;
        return true;
    }

    /// <summary>Puts a mark on the map at a ground point (held on the rim when beyond it), or hides it.</summary>
    private void SetMark(RectTransform? mark, Vector3? world)
    {
        if (mark is null)
        {
            return;
        }
        if (world is not { } w)
        {
            mark.GameObject.SetActive(false);
            return;
        }
        var p = ToMap(w);
        var limit = radius - rimInset;
        if (p.LengthSquared() > limit * limit)
        {
            p = Vector2.Normalize(p) * limit;
        }
        mark.AnchoredPosition = p;
        mark.GameObject.SetActive(true);
    }
}
