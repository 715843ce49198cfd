/*
 * Checks traffic signals at three levels: the timing rule alone, a car that obeys it, and the lamp
 * mesh that shows it. The timing tests pass a clock value directly, while the other two put a
 * signal in the fixture's map and advance the host, so that the manager's own clock decides the
 * aspect. Lanes and lamp heads refer to a signal by its index in the map and by a group, 0 or 1,
 * where group 1 runs half a cycle behind.
 */
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Tests.World;

public sealed class TrafficSignalTests
{
    // A 10 s cycle: green 3 s, amber 1 s, then red to the half; the other group runs half a cycle behind.
    [Theory]
    [InlineData(0f, 0, SignalAspect.Green)]
    [InlineData(2.99f, 0, SignalAspect.Green)]
    [InlineData(3.5f, 0, SignalAspect.Amber)]
    [InlineData(4.5f, 0, SignalAspect.Red)]
    [InlineData(9.9f, 0, SignalAspect.Red)]
    [InlineData(10.5f, 0, SignalAspect.Green)]
    [InlineData(0f, 1, SignalAspect.Red)]
    [InlineData(4.9f, 1, SignalAspect.Red)]
    [InlineData(5f, 1, SignalAspect.Green)]
    [InlineData(8.5f, 1, SignalAspect.Amber)]
    [InlineData(9.5f, 1, SignalAspect.Red)]
    public void The_two_groups_take_turns_green_amber_red_with_red_both_ways_between(float clock, int group, SignalAspect expected)
    {
        // Group 1 at 8.5 s is 3.5 s into its own turn and so amber; group 0 at 10.5 s has wrapped
        // round to 0.5 s and is green again.
        var signal = new TrafficSignal { Cycle = 10f, Green = 3f, Amber = 1f };
        Assert.Equal(expected, signal.AspectAt(clock, group));
    }

    [Fact]
    public void No_moment_of_the_cycle_is_green_for_both_groups()
    {
        // Green and amber fill 4.3 s of the 4.35 s half, leaving 0.05 s of red both ways. Steps of
        // 0.01 s are fine enough to land in that gap, and 20 s cover two full cycles.
        var signal = new TrafficSignal { Cycle = 8.7f, Green = 3.9f, Amber = 0.4f, Offset = 4.35f };
        for (var t = 0f; t < 20f; t += 0.01f)
        {
            // Amber counts as open too, so this is stricter than comparing greens.
            Assert.False(signal.AspectAt(t, 0) != SignalAspect.Red && signal.AspectAt(t, 1) != SignalAspect.Red, $"both open at {t}");
        }
    }

    /// <summary>
    /// The car has 3 units to go and reaches the line well before 5 s, when group 1 turns green. It
    /// is checked at 4.5 s, still held, and at 5.5 s, already on the next lane.
    /// </summary>
    [Fact]
    public void A_car_stops_at_its_red_light_and_goes_on_at_the_next_green_and_an_unlit_lane_never_waits()
    {
        var f = new TrafficFixture();
        f.Map.Signals.Add(new TrafficSignal { Cycle = 10f, Green = 3f, Amber = 1f });
        var next = f.AddRoad(-1, TrafficFixture.MakeCurve(new Vector3(30f, 0f, 0f), new Vector3(90f, 0f, 0f)));
        var lit = f.AddRoad(-1, TrafficFixture.MakeCurve(new Vector3(0f, 0f, 0f), new Vector3(30f, 0f, 0f)));
        TrafficFixture.Join(f.LaneAt(lit), (next, 0));
        f.LaneAt(lit).SignalID = 0;
        f.LaneAt(lit).SignalGroup = 1;
        var car = f.Place(lit, 0, 0.9f);

        // Group 1 is red for the first half of the cycle: the car waits at the line.
        f.Host.AdvanceSeconds(4.5f);
        Assert.Same(car, Assert.Single(f.LaneAt(lit).ActiveAIVehicles));
        Assert.Equal(1f, car.VehicleProgress);
        Assert.Equal(0f, car.VehicleSpeed);
        Assert.Equal(SignalAspect.Red, f.Manager.SignalAspect(f.LaneAt(lit)));
        f.Host.AdvanceSeconds(1f);
        Assert.Empty(f.LaneAt(lit).ActiveAIVehicles);
        Assert.Single(f.LaneAt(next).ActiveAIVehicles);
        // The next lane was given no signal, and such a lane reads as green.
        Assert.Equal(SignalAspect.Green, f.Manager.SignalAspect(f.LaneAt(next)));
    }

    [Fact]
    public void The_lamps_mesh_lights_each_timings_lamp_of_its_aspect_and_changes_only_when_an_aspect_does()
    {
        var f = new TrafficFixture();
        f.Map.Signals.Add(new TrafficSignal { Cycle = 10f, Green = 3f, Amber = 1f });
        // Two heads on one signal, one for each group, four vertices a lamp, red, amber and green one after another.
        var mesh = new Mesh { Vertices = new Vector3[24], Colors = new Color[24] };
        var lamps = new GameObject("Lamps").AddComponent<TrafficLightLamps>();
        lamps.traffic = f.Manager;
        lamps.mesh = mesh;
        // Each pair is a first vertex and a count, so this head's red covers vertices 0 to 3,
        // amber 4 to 7 and green 8 to 11.
        lamps.heads.Add(new TrafficLightHeads { Signal = 0, Group = 0, Red = (0, 4), Amber = (4, 4), Green = (8, 4) });
        lamps.heads.Add(new TrafficLightHeads { Signal = 0, Group = 1, Red = (12, 4), Amber = (16, 4), Green = (20, 4) });

        f.Host.AdvanceSeconds(1f);
        // Group 0 green, group 1 red; the rest dark glass of its colour.
        Assert.Equal(TrafficLightLamps.GreenLamp, mesh.Colors[8]);
        Assert.Equal(TrafficLightLamps.RedLamp, mesh.Colors[15]);
        Assert.True(mesh.Colors[0].R < 0.2f && mesh.Colors[19].R < 0.2f);
        var version = mesh.Version;
        f.Host.AdvanceSeconds(1f);
        // At 2 s both aspects are what they were at 1 s, so the mesh must not have been written
        // again.
        Assert.Equal(version, mesh.Version);
        // At 3.5 s group 0 turns amber.
        f.Host.AdvanceSeconds(1.6f);
        Assert.NotEqual(version, mesh.Version);
        Assert.Equal(TrafficLightLamps.AmberLamp, mesh.Colors[5]);
        Assert.True(mesh.Colors[9].G < 0.2f, "green still lit beside amber");
    }
}
