using SirenRider.Engine;
using SirenRider.Engine.Rendering;

namespace SirenRider.Gameplay.World;

/// <summary>The lamps of every traffic light that shows one group of approaches of crossings run on one timing.</summary>
public sealed class TrafficLightHeads
{
    /// <summary>A signal of that timing, read for the aspect.</summary>
    public int Signal;

    public int Group;

    public Material? Red;
    public Material? Amber;
    public Material? Green;
}

/// <summary>
/// Lights the traffic lights' lamps from the traffic's signal clock. Lamps that always show the same (one timing,
/// one street) share their materials, so a frame sets a handful of colours whatever the number of crossings.
/// </summary>
public sealed class TrafficLightLamps : Behaviour
{
    public TrafficLaneManager? traffic;
    public List<TrafficLightHeads> heads = [];

    /// <summary>Lit lamp colours; a lamp that is off shows a dark glass of its colour.</summary>
    public static readonly Color RedLamp = new(1f, 0.12f, 0.08f);
    public static readonly Color AmberLamp = new(1f, 0.68f, 0.08f);
    public static readonly Color GreenLamp = new(0.2f, 1f, 0.4f);
    private const float Off = 0.14f;

    protected override void LateUpdate()
    {
        if (traffic is null)
        {
            return;
        }
        foreach (var h in heads)
        {
            var aspect = traffic.SignalAspectOf(h.Signal, h.Group);
            Show(h.Red, RedLamp, aspect == SignalAspect.Red);
            Show(h.Amber, AmberLamp, aspect == SignalAspect.Amber);
            Show(h.Green, GreenLamp, aspect == SignalAspect.Green);
        }
    }

    private static void Show(Material? lamp, Color lit, bool on)
    {
        if (lamp is not null)
        {
            lamp.Color = on ? lit : new Color(lit.R * Off, lit.G * Off, lit.B * Off);
        }
    }
}
