using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;
using SirenRider.Gameplay.Menus;

namespace SirenRider.Gameplay.Level;

/// <summary>
/// The route to the thief painted on the road ahead of the rider: a row of chevrons laid along the route line,
/// each pointing the way its stretch of the line runs, so they bend round the next corner before the rider
/// reaches it. Shown with the minimap and switched off with it. Reads only; it changes no rule of the chase.
/// </summary>
public sealed class RouteChevrons : Behaviour
{
    public RouteGuide? guide;

    /// <summary>The chevron objects, nearest first; those past the route's end are hidden.</summary>
    public Transform[] chevrons = [];

    /// <summary>Metres along the route from the rider to the first chevron, and between chevrons.</summary>
    public float firstAt = 9f;
    public float spacing = 7f;

    /// <summary>Metres above the street's centre line, clear of the road surface.</summary>
    public float lift = 0.06f;

    /// <summary>Metres right of the centre line: on the side of the street the traffic the rider rides with keeps to.</summary>
    public float keepRight = 1.75f;

    /// <summary>Chevrons shown this frame.</summary>
    public int Shown { get; private set; }

    protected override void LateUpdate() => Lay(PlayerSettings.MinimapShown);

    internal void Lay(bool on)
    {
        Shown = 0;
        var points = guide is not null && on ? guide.Points : [];
        var leg = 1;
        var legStart = 0f;
        for (var k = 0; k < chevrons.Length; k++)
        {
            var c = chevrons[k];
            if (c is null)
            {
                continue;
            }
            var at = firstAt + (k * spacing);
            // Walk the line to the leg that holds this distance.
            while (leg < points.Length && legStart + LegLength(points, leg) < at)
            {
                legStart += LegLength(points, leg);
                leg++;
            }
            if (leg >= points.Length)
            {
                c.GameObject.SetActive(false);
                continue;
            }
            var a = points[leg - 1];
            var b = points[leg];
            var length = LegLength(points, leg);
            var direction = Flat(b - a) / length;
            var p = a + ((b - a) * ((at - legStart) / length)) + (new Vector3(direction.Z, 0f, -direction.X) * keepRight);
            c.SetPositionAndRotation(p + new Vector3(0f, lift, 0f), Rotation3D.LookRotation(direction));
            c.GameObject.SetActive(true);
            Shown++;
        }
    }

    private static float LegLength(ReadOnlySpan<Vector3> points, int leg) => MathF.Max(1e-3f, Flat(points[leg] - points[leg - 1]).Length());

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
