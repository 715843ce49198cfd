using SirenRider.Content.Level;
using SirenRider.Engine;
using SirenRider.Engine.Physics;
using Xunit.Abstractions;

namespace SirenRider.Gameplay.Tests.Level;

/// <summary>The levels' thieves as built: each cruises at its level's speed and weighs its level's mass.</summary>
public sealed class LevelDifficultyTests(ITestOutputHelper output)
{
    private const float Dt = HeadlessHost.DefaultFrameTime;

    /// <summary>Level 1's slow heavy thief, a middle one, and level 20's quick light one, on their loops without traffic.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(20)]
    public void A_levels_thief_cruises_on_the_straights_at_its_levels_speed_and_has_its_mass(int level)
    {
        var setup = LevelDifficulty.Thief(level);
        var (host, parts) = ThiefChaseTests.Load(level, seed: 1);
        parts.Game.maxTrafficSpawnAttempts = 0;
        ThiefChaseTests.RunCountdown(host, parts.Game);
        var thief = parts.Game.chiefCar!;
        var body = thief.GetComponent<Rigidbody>()!;
        Assert.Equal(setup.Mass, body.Mass);

        // The fastest it holds for a second at a time: on the straights, past the corners it slows for.
        host.AdvanceSeconds(5f, Dt);
        var speeds = new List<float>();
        for (var i = 0; i < (int)(40f / Dt); i++)
        {
            host.Frame(Dt);
            speeds.Add(body.Velocity.Length());
        }
        var window = (int)(1f / Dt);
        var held = Enumerable.Range(0, speeds.Count - window).Max(i => speeds.Skip(i).Take(window).Min());

        output.WriteLine($"level {level}: holds {held:F1} m/s, set {setup.CruiseSpeed:F1} m/s");
        Assert.InRange(held, setup.CruiseSpeed * 0.85f, setup.CruiseSpeed * 1.1f);
    }
}
