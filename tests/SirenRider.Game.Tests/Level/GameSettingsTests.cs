/*
 * Pins the fixed tables and numbers of GameSettings: bike ratings, the three time tables by level,
 * and the values of the hard difficulty. The accessors are static and take a plain zero-based
 * index, so each test just calls them and compares.
 */
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Progress;

namespace SirenRider.Gameplay.Tests.Level;

public class GameSettingsTests
{
    [Theory]
    [InlineData(0, 0.45f, 0.5f, 0.5f, 0.45f)]
    [InlineData(4, 0.85f, 0.88f, 0.88f, 0.8f)]
    [InlineData(10, 0.95f, 0.9f, 0.95f, 0.9f)]
    public void Bike_ratings_come_from_the_catalogue(int bike, float top, float acc, float lean, float grip)
    {
        var s = GameSettings.getCurrentBikeStatistics(bike);
        Assert.Equal((top, acc, lean, grip), (s.topSpeed, s.acceleration, s.lean, s.grip));
    }

    /// <summary>
    /// Compares references, not ratings: each of the two bikes must get an object of its own, so
    /// that changing one cannot change the other.
    /// </summary>
    [Fact]
    public void Equal_ratings_are_separate_records()
    {
        Assert.NotSame(GameSettings.getCurrentBikeStatistics(5), GameSettings.getCurrentBikeStatistics(6));
    }

    /// <summary>
    /// Each table lies 15 s above the one before: index 4 gives 90, 105 and 120.
    /// </summary>
    [Theory]
    [InlineData(0, 30f, 45f, 60f)]
    [InlineData(4, 90f, 105f, 120f)]
    [InlineData(14, 180f, 195f, 210f)]
    public void Level_times_rise_from_table_3_to_table_1(int level, float t3, float t2, float t1)
    {
        Assert.Equal((t3, t2, t1), (GameSettings.getTime_3(level), GameSettings.getTime_2(level), GameSettings.getTime_1(level)));
    }

    [Fact]
    public void Hard_difficulty_accessors()
    {
        Assert.Equal([2f, 2f, 2f], GameSettings.GetParameters());
        Assert.Equal(1.75f, GameSettings.GetKMParameter());
        Assert.Equal(60f, GameSettings.GetNtime());
        Assert.Equal(300, GameSettings.GetPoints());
        Assert.Equal(1.5f, GameSettings.GetFactor());
        Assert.Equal(1.5f, GameSettings.GetStep());
        Assert.Equal(1, GameSettings.getLevelForUnlockBike(5));
    }

    /// <summary>
    /// The bikes run from 0 to 10 and the times from 0 to 14, so 11 and 15 are the first indexes
    /// past the end.
    /// </summary>
    [Fact]
    public void An_index_outside_a_table_is_not_turned_into_a_default()
    {
        Assert.Throws<IndexOutOfRangeException>(() => GameSettings.getCurrentBikeStatistics(11));
        Assert.Throws<IndexOutOfRangeException>(() => GameSettings.getTime_1(15));
    }
}
