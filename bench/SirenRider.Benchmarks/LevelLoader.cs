using SirenRider.Content.Level;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Services;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Progress;

namespace SirenRider.Benchmarks;

/// <summary>The level scene loaded headless the same way for every run and benchmark.</summary>
internal static class LevelLoader
{
    /// <summary>
    /// A fresh engine and saved record with <paramref name="level"/> chosen and the first bike, the shared
    /// generator seeded with <paramref name="seed"/>, the level scene loaded (ridden by the autopilot when
    /// <paramref name="autopilot"/> is set). Nothing class-wide is reset by hand: a fresh engine is enough.
    /// </summary>
    public static (HeadlessHost Host, LevelParts Parts) Load(int level, int seed, bool autopilot = false)
    {
        var host = new HeadlessHost();
        var data = GameData.Get();
        data.currentLvl = level;
        data.allowLvls = level;
        data.currentBike = 0;
        SharedRandom.InitState(seed);
        // The level started on its own makes the analytics object, which keeps a seed given at launch
        // and draws a new one from the clock otherwise.
        var launchSeed = LaunchOptions.Seed;
        LaunchOptions.Seed = seed;
        LaunchOptions.Autopilot = autopilot;
        try
        {
            SceneManager.Register(2, LevelScene.Name, LevelScene.Build);
            SceneManager.LoadScene(2);
        }
        finally
        {
            LaunchOptions.Seed = launchSeed;
            LaunchOptions.Autopilot = false;
        }
        return (host, LevelScene.Last!);
    }
}
