using BenchmarkDotNet.Attributes;
using SirenRider.Content;
using SirenRider.Content.Scenes;
using SirenRider.Engine;
using SirenRider.Gameplay.Menus;

namespace SirenRider.Benchmarks;

/// <summary>
/// Cost of one steady frame on the main menu (spinning bike, flashers, switches), in the shop (turntable
/// with eleven bikes) and in the attract mode the idle menu hands over to (city, 300 cars, thief, autopilot).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MenuFrameBenchmarks
{
    private HeadlessHost host = null!;

    [Params(GameScenes.MainMenu, GameScenes.Shop, AttractScene.BuildIndex)]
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
        else if (Scene == AttractScene.BuildIndex)
        {
            SceneManager.LoadSceneAsync(AttractScene.BuildIndex);
        }
        else
        {
            // Left alone the menu hands over to its attract mode after 30 s: the watch runs, but never fires.
            GameObject.Find("Main Menu")!.GetComponent<AttractModeTimer>()!.idleSeconds = float.PositiveInfinity;
        }
        // Warm up: starts, list growth and first-call costs are not steady state.
        host.AdvanceFrames(120);
    }

    [Benchmark(Description = "menu frame")]
    public void Frame() => host.Frame();
}
