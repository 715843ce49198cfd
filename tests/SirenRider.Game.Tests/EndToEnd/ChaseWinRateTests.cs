using System.Collections.Concurrent;
using SirenRider.Gameplay.World;
using Xunit.Abstractions;
using static SirenRider.Gameplay.Tests.EndToEnd.Playthrough;

namespace SirenRider.Gameplay.Tests.EndToEnd;

/// <summary>How one chase ridden by the autopilot from the main menu ended.</summary>
internal sealed record ChaseResult(int Level, int Seed, Outcome Outcome, float RemainingTime, float ThiefHealth)
{
    public override string ToString() => $"level {Level} seed {Seed}: {Outcome}, {RemainingTime:F0} s left, thief health {ThiefHealth:F0}";
}

/// <summary>Each chase of the fixed set played once, whichever test asks for it first.</summary>
public sealed class ChaseSet
{
    /// <summary>Four levels with their own escape loops, four traffic seeds each.</summary>
    public static readonly int[] Levels = [1, 2, 3, 5];

    public static readonly int[] Seeds = [1, 2, 3, 4];

    private readonly ConcurrentDictionary<(int Level, int Seed), ChaseResult> played = new();

    internal ChaseResult Play(int level, int seed) => played.GetOrAdd((level, seed), static key =>
    {
        var host = StartGame(autopilot: true, level: key.Level);
        var game = PressPlay(host, key.Seed);
        var outcome = PlayOut(host, game);
        return new ChaseResult(key.Level, key.Seed, outcome, game.remainingTime, game.chiefCar?.currentHealth ?? CarAIChief.carHealth);
    });
}

/// <summary>The autopilot, started from the main menu, against the fixed set of chases: each on its own, then the rate.</summary>
public sealed class ChaseWinRateTests(ChaseSet chases, ITestOutputHelper output) : IClassFixture<ChaseSet>
{
    public static TheoryData<int, int> Chases()
    {
        var data = new TheoryData<int, int>();
        foreach (var level in ChaseSet.Levels)
        {
            foreach (var seed in ChaseSet.Seeds)
            {
                data.Add(level, seed);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Chases))]
    public void A_chase_ends_inside_the_time_limit_and_a_win_leaves_time_on_the_clock(int level, int seed)
    {
        var result = chases.Play(level, seed);
        output.WriteLine(result.ToString());

        Assert.NotEqual(Outcome.StillRunning, result.Outcome);
        if (result.Outcome == Outcome.Won)
        {
            Assert.True(result.RemainingTime > 0f, result.ToString());
        }
    }

    [Fact]
    public void The_autopilot_wins_most_chases_of_the_set()
    {
        var results = ChaseSet.Levels.SelectMany(level => ChaseSet.Seeds.Select(seed => chases.Play(level, seed))).ToList();
        var wins = results.Count(r => r.Outcome == Outcome.Won);
        var summary = $"won {wins} of {results.Count}:\n" + string.Join("\n", results);
        output.WriteLine(summary);

        Assert.True(wins * 2 > results.Count, summary);
    }
}
