using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using SirenRider.Content.Level;
using SirenRider.Engine;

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

    // One traffic seed, so that every run rides the same chase.
    private static LevelParts Load(bool autopilot) => LevelLoader.Load(1, Seed, autopilot).Parts;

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
            if (thief is not null && thief.currentHealth < Gameplay.World.CarAIChief.carHealth)
            {
                thief.currentHealth = Gameplay.World.CarAIChief.carHealth;
            }
        }
        if (!parts.Game.levelFiledPopup!.ActiveSelf)
        {
            throw new InvalidOperationException("The level did not run to its end");
        }
        return parts.Game.remainingTime;
    }
}
