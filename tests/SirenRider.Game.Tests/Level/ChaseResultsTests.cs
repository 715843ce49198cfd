/*
 * Plays tries to a win or a loss and reads the account the popups give of them: time, hits, top
 * speed, falls, best time and number of tries. Level builds a fixture with the two result labels
 * wired in; the tests then feed SetHealthBar and let the host run the clock. Best times and tries
 * live in LevelResults.Current, apart from the progress saved under GameData.StorageKey, and the
 * tests check both sides. The last two need no level: one feeds ChaseResults frame by frame, the
 * other formats times.
 */
using SirenRider.Engine;
using SirenRider.Engine.Services;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Progress;

namespace SirenRider.Gameplay.Tests.Level;

/// <summary>The won and lost popups' account of a try, and what the level's record keeps of it.</summary>
public sealed class ChaseResultsTests : IDisposable
{
    /// <summary>
    /// A win or a loss leaves the time scale at 0, and it is static, so it would stay frozen for
    /// whichever test runs next.
    /// </summary>
    public void Dispose() => Time.TimeScale = 1f;

    /// <summary>
    /// The labels are set in beforeStart, so the results have somewhere to write before the
    /// controller starts up.
    /// </summary>
    private static LevelFixture Level(int level, int allowLvls) => LevelFixture.Build(level: level, allowLvls: allowLvls, beforeStart: g =>
    {
        g.results.wonText = LevelFixture.Label("Won Results");
        g.results.lostText = LevelFixture.Label("Lost Results");
    });

    [Fact]
    public void A_win_shows_the_time_hits_and_best_and_records_the_try_and_time_but_leaves_the_saved_record_exact()
    {
        var f = Level(level: 3, allowLvls: 7);
        f.Host.Frame();
        var saved = Preferences.GetString(GameData.StorageKey, "");
        var keys = Preferences.Current.Count;
        f.StartAndCountDownAfterStartUp();

        // Only a drop counts as a hit: 0.8 is the first, the repeated 0.8 none, 0.5 the second and
        // the final 0 the third, hence HITS 3 below.
        f.Game.SetHealthBar(0.8f);
        f.Game.SetHealthBar(0.8f);
        f.Game.SetHealthBar(0.5f);
        f.Host.AdvanceSeconds(20f);
        f.Game.SetHealthBar(0f);

        // The clock runs down from 180 s, so the time taken is what is missing from it.
        var taken = 180f - f.Game.remainingTime;
        Assert.InRange(taken, 20f, 22f);
        Assert.Equal(taken, LevelResults.Current.BestTime(3)!.Value, 0.01f);
        Assert.Equal(1, LevelResults.Current.Tries(3));
        var lines = f.Game.results.wonText!.Text;
        Assert.StartsWith("TIME " + LevelResults.FormatTime(taken) + "   NEW BEST!\n", lines, StringComparison.Ordinal);
        Assert.Contains("HITS 3   TOP SPEED 0 MPH   FALLS 0", lines, StringComparison.Ordinal);
        Assert.EndsWith("TRY 1", lines, StringComparison.Ordinal);
        // A win below the highest unlocked level saves no progress, and the results go into a record of their own.
        Assert.Equal(saved, Preferences.GetString(GameData.StorageKey, ""));
        Assert.Equal(keys, Preferences.Current.Count);
    }

    [Fact]
    public void A_slower_win_shows_the_best_it_did_not_beat()
    {
        var f = Level(level: 2, allowLvls: 2);
        // An earlier try won in 12.34 s.
        LevelResults.Current.RecordWin(2, 12.34f);
        // The earlier try is counted by hand, so the win below reads TRY 2.
        LevelResults.Current.CountTry(2);
        f.StartAndCountDown();
        f.Host.AdvanceSeconds(15f);

        f.Game.SetHealthBar(0f);

        // Any time from 10.0 to 19.9 s fits this start; the exact time depends on how many frames
        // the countdown helper runs past GO.
        Assert.StartsWith("TIME 00:1", f.Game.results.wonText!.Text, StringComparison.Ordinal);
        Assert.Contains("BEST 00:12.3", f.Game.results.wonText.Text, StringComparison.Ordinal);
        Assert.EndsWith("TRY 2", f.Game.results.wonText.Text, StringComparison.Ordinal);
        Assert.Equal(12.34f, LevelResults.Current.BestTime(2));
    }

    [Fact]
    public void A_loss_shows_the_thiefs_health_left_and_no_best_and_a_win_after_the_time_ran_out_is_no_best_time()
    {
        var f = Level(level: 5, allowLvls: 5).StartAndCountDown();
        f.Game.SetHealthBar(0.42f);
        // Leaves less than a frame on the clock, so the next frame loses the level.
        f.Game.remainingTime = 0.01f;
        f.Host.Frame();

        Assert.True(f.Game.levelFiledPopup!.ActiveSelf);
        var lines = f.Game.results.lostText!.Text;
        Assert.StartsWith("THIEF HEALTH LEFT 42 %\nHITS 1", lines, StringComparison.Ordinal);
        Assert.EndsWith("BEST --:--.-   TRY 1", lines, StringComparison.Ordinal);

        // Back on the road with the clock stopped, the thief can still be caught: that is no time to beat.
        f.Game.RestartClick();
        f.Host.AdvanceSeconds(2f);
        f.Game.SetHealthBar(0f);
        // The win after the loss adds neither a best time nor a second try.
        Assert.Null(LevelResults.Current.BestTime(5));
        Assert.Equal(1, LevelResults.Current.Tries(5));
    }

    [Fact]
    public void A_fall_counts_once_however_long_the_rider_lies_and_the_top_speed_is_the_highest_seen()
    {
        var results = new ChaseResults();
        // The rider goes down twice, at the third and the last frame; the two frames lying still
        // after the first fall add nothing. The speed of 72.6 must survive the slower frames after
        // it.
        var bike = new GameObject("Bike").AddComponent<BikeControl>();
        (float Speed, bool Crashed)[] frames = [(30f, false), (72.6f, false), (40f, true), (0f, true), (0f, true), (10f, false), (5f, true)];

        foreach (var (speed, crashed) in frames)
        {
            bike.Speed = speed;
            bike.Crashed = crashed;
            results.Watch(bike);
        }

        Assert.Equal(2, results.Falls);
        Assert.Equal(72.6f, results.TopSpeed);
    }

    /// <summary>
    /// Tenths are cut: 59.99 reads 00:59.9, where rounding would give 01:00.0, and 83.45 is 1 min
    /// 23.45 s, shown as 01:23.4.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00.0")]
    [InlineData(59.99f, "00:59.9")]
    [InlineData(83.45f, "01:23.4")]
    [InlineData(600f, "10:00.0")]
    public void A_time_reads_as_minutes_seconds_and_tenths_cut_not_rounded(float seconds, string text) =>
        Assert.Equal(text, LevelResults.FormatTime(seconds));
}
