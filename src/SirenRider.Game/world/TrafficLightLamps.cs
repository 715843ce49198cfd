using SirenRider.Engine;
using SirenRider.Engine.Rendering;

namespace SirenRider.Gameplay.World;

/// <summary>The lamps of every traffic light that shows one group of approaches of crossings run on one timing.</summary>
public sealed class TrafficLightHeads
{
    /// <summary>A signal of that timing, read for the aspect.</summary>
    public int Signal;

    public int Group;

    /// <summary>The vertices of the lamps' mesh that are these lights' red, amber and green lamps.</summary>
    public (int Start, int Count) Red;
    public (int Start, int Count) Amber;
    public (int Start, int Count) Green;

    /// <summary>What the lamps were last lit for; null before the first time.</summary>
    public SignalAspect? Shown;
}

/// <summary>
/// Lights the traffic lights' lamps from the traffic's signal clock. All the lamps of the city are one mesh, lit
/// through its vertex colours: lamps that always show the same (one timing, one street) lie side by side in it,
/// and the mesh changes only when one of a handful of timings changes its aspect.
/// </summary>
public sealed class TrafficLightLamps : Behaviour
{
    public TrafficLaneManager? traffic;
    public List<TrafficLightHeads> heads = [];

    /// <summary>Every lamp of the city, white until lit.</summary>
    public Mesh? mesh;

    /// <summary>Lit lamp colours; a lamp that is off shows a dark glass of its colour.</summary>
    public static readonly Color RedLamp = new(1f, 0.12f, 0.08f);
    public static readonly Color AmberLamp = new(1f, 0.68f, 0.08f);
    public static readonly Color GreenLamp = new(0.2f, 1f, 0.4f);
    private const float Off = 0.14f;

    protected override void LateUpdate()
    {
        if (traffic is null || mesh is null)
        {
            return;
        }
        var colours = mesh.Colors;
        var changed = false;
        foreach (var h in heads)
        {
            var aspect = traffic.SignalAspectOf(h.Signal, h.Group);
            if (h.Shown == aspect)
            {
                continue;
            }
            h.Shown = aspect;
            changed = true;
            Show(colours, h.Red, RedLamp, aspect == SignalAspect.Red);
            Show(colours, h.Amber, AmberLamp, aspect == SignalAspect.Amber);
            Show(colours, h.Green, GreenLamp, aspect == SignalAspect.Green);
        }
        if (changed)
        {
            mesh.MarkChanged();
        }
    }

    private static void Show(Color[] colours, (int Start, int Count) lamps, Color lit, bool on)
    {
        var colour = on ? lit : new Color(lit.R * Off, lit.G * Off, lit.B * Off);
        var end = Math.Min(colours.Length, lamps.Start + lamps.Count);
        for (var i = Math.Max(0, lamps.Start); i < end; i++)
        {
            colours[i] = colour;
        }
    }
}
