using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using SirenRider.Content.Level;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Services;
using SirenRider.Game.Level;

namespace SirenRider.Benchmarks;

/// <summary>
/// The whole level scene: its start-up (city, thief and patrol cars, seven vehicles, interface, 300
/// traffic cars) and a full 180-second level ridden by the chase autopilot, headless at 60 frames a
/// second, its thief healed by the harness so it never ends early. Real-time factor = 184 s / the mean.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class LevelPlayBenchmarks
{
    /// <summary>The countdown and three minutes of play, at 60 frames a second.</summary>
    public const int LevelFrames = (184 * 60) + 1;

    private const int Seed = 1;

    private static LevelParts Load(bool autopilot)
    {
        _ = new HeadlessHost();
        GameData.ResetForTests();
        var data = GameData.Get();
        data.currentLvl = 1;
        data.currentBike = 0;
        // One traffic seed, so that every run rides the same chase.
        SharedRandom.InitState(Seed);
        LaunchOptions.Seed = Seed;
        LaunchOptions.Autopilot = autopilot;
        SceneManager.Register(2, LevelScene.Name, LevelScene.Build);
        SceneManager.LoadScene(2);
        LaunchOptions.Autopilot = false;
        LaunchOptions.Seed = null;
        return LevelScene.Last!;
    }

    [Benchmark]
    public int LevelSceneStartUp()
    {
        var parts = Load(autopilot: false);
        EngineLoop.RunFrame(HeadlessHost.DefaultFrameTime);
        return parts.City.Traffic.TotalAIVehicles;
    }

    [Benchmark]
    public float FullLevelWithAutopilot()
    {
        var parts = Load(autopilot: true);
        for (var i = 0; i < LevelFrames; i++)
        {
            EngineLoop.RunFrame(HeadlessHost.DefaultFrameTime);
            // The harness heals the thief after every hit (one hit can take half its health), so every run
            // plays the whole three minutes instead of ending at a win.
            var thief = parts.Game.chiefCar;
            if (thief is not null && thief.currentHealth < Game.World.CarAIChief.carHealth)
            {
                thief.currentHealth = Game.World.CarAIChief.carHealth;
            }
        }
        if (!parts.Game.levelFiledPopup!.ActiveSelf)
        {
            throw new InvalidOperationException("The level did not run to its end");
        }
        return parts.Game.remainingTime;
    }
}
