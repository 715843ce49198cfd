using BenchmarkDotNet.Attributes;
using SirenRider.Content.Level;
using SirenRider.Engine;
using SirenRider.Gameplay.Level;

namespace SirenRider.Benchmarks;

/// <summary>
/// The way to the thief on screen in steady play with 300 traffic cars: one frame's share of the route guide
/// (a search every quarter second), the minimap's streets, route and marks, and the chevrons on the road; and one
/// route search on its own.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MinimapBenchmarks
{
    private RouteGuide guide = null!;
    private Minimap map = null!;
    private RouteChevrons chevrons = null!;

    [GlobalSetup]
    public void Setup()
    {
        var parts = LevelLoader.Load(1, 1, autopilot: true).Parts;
        // Past the countdown and into the chase.
        for (var i = 0; i < 900; i++)
        {
            EngineLoop.RunFrame(HeadlessHost.DefaultFrameTime);
        }
        map = GameObject.Find("Level Canvas/HUD/Minimap")!.GetComponent<Minimap>()!;
        guide = map.guide!;
        chevrons = EngineObject.FindFirstObjectByType<RouteChevrons>()!;
        if (guide.Points.Length < 2 || parts.Game.chiefCar is null)
        {
            throw new InvalidOperationException("The chase has no route to measure");
        }
    }

    [Benchmark]
    public void MinimapAndRouteFrame()
    {
        guide.Advance(HeadlessHost.DefaultFrameTime);
        map.Draw(northUp: false);
        chevrons.Lay(on: true);
    }

    [Benchmark]
    public void RouteSearch() => guide.Advance(float.PositiveInfinity);
}
