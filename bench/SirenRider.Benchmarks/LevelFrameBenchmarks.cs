using BenchmarkDotNet.Attributes;
using SirenRider.Content.Level;
using SirenRider.Engine;

namespace SirenRider.Benchmarks;

/// <summary>One frame of the whole level in steady play: the autopilot chasing, the thief, patrol cars, 300 traffic cars, the interface.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class LevelFrameBenchmarks
{
    private const int Seed = 1;

    private LevelParts parts = null!;

    [GlobalSetup]
    public void Setup()
    {
        // One traffic seed, so that every run measures the same stretch of the same chase.
        parts = LevelLoader.Load(1, Seed, autopilot: true).Parts;
        // Past the countdown and into steady play.
        for (var i = 0; i < 900; i++)
        {
            Frame();
        }
    }

    [Benchmark]
    public void LevelFrame() => Frame();

    private void Frame()
    {
        EngineLoop.RunFrame(HeadlessHost.DefaultFrameTime);
        // The harness heals the thief, and lets the clock run on, so the level never ends under the benchmark.
        var thief = parts.Game.chiefCar;
        if (thief is not null && thief.currentHealth < 10000f)
        {
            thief.currentHealth = Gameplay.World.CarAIChief.carHealth;
        }
        if (parts.Game.remainingTime < 30f)
        {
            parts.Game.remainingTime = 170f;
        }
    }
}
