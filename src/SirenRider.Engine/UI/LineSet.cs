using System.Numerics;

namespace SirenRider.Engine.UI;

/// <summary>
/// Straight strokes drawn in one colour and width: the streets of a map, a route along them. Each stroke runs
/// between two points in the element's own space (canvas units from its pivot, y up), so the element's rotation
/// and scale turn and size the strokes with it. Refilled as often as wanted: the points live in one buffer that
/// grows only when a fill needs more strokes than any fill before it.
/// </summary>
public sealed class LineSet : Graphic
{
    private Vector2[] points = new Vector2[64];

    public LineSet()
    {
        RaycastTarget = false;
    }

    /// <summary>Stroke width in canvas units.</summary>
    public float Width { get; set; } = 3f;

    /// <summary>A disc at each stroke's ends, so strokes that meet at an angle join without a notch.</summary>
    public bool RoundJoins { get; set; }

    public int Count { get; private set; }

    public Vector2 Start(int stroke) => points[2 * stroke];

    public Vector2 End(int stroke) => points[(2 * stroke) + 1];

    public void Clear() => Count = 0;

    public void Add(Vector2 from, Vector2 to)
    {
        if ((2 * Count) + 2 > points.Length)
        {
            Array.Resize(ref points, points.Length * 2);
        }
        points[2 * Count] = from;
        points[(2 * Count) + 1] = to;
        Count++;
    }
}
