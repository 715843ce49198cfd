using BenchmarkDotNet.Attributes;
using SirenRider.Content;
using SirenRider.Engine;
using SirenRider.Game.Menus;

namespace SirenRider.Benchmarks;

/// <summary>Cost of one steady frame on the main menu (spinning bike, flashers, switches) and in the shop (turntable with eleven bikes).</summary>
[MemoryDiagnoser]
[MedianColumn]
public class MenuFrameBenchmarks
{
    private HeadlessHost host = null!;

    [Params(GameScenes.MainMenu, GameScenes.Shop)]
    public int Scene { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.First);
        host.AdvanceFrames(5);
        if (Scene == GameScenes.Shop)
        {
            GoTo.LoadShop();
        }
        // Warm up: starts, list growth and first-call costs are not steady state.
        host.AdvanceFrames(120);
    }

    [Benchmark(Description = "menu frame")]
    public void Frame() => host.Frame();
}
