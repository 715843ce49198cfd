/*
 * Checks how the player's saved record is read, repaired, shared and written back. Each test
 * starts from Fresh.Host, puts text into Preferences where it needs some, and calls GameData.Get,
 * which reads the store on the first call and hands out the same object afterwards. Stored text
 * must therefore be in place before that first Get, and ResetForTests is needed to force a second
 * read. Unreadable text is replaced in the store by the defaults, while readable text with
 * out-of-range numbers is corrected only in memory until the next save.
 */
using SirenRider.Engine;
using SirenRider.Engine.Services;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Progress;
using SirenRider.Gameplay.Sound;

namespace SirenRider.Gameplay.Tests.Level;

public class GameDataTests
{
    /// <summary>
    /// The exact text of a new record, key order included: the tests compare it character by
    /// character with what is stored and logged.
    /// </summary>
    private const string ResetText =
        "{\"sfx\":true,\"music\":true,\"extraBike\":false,\"cash\":0,\"currentBike\":0,\"currentLvl\":1," +
        "\"allowLvls\":1,\"currentFuel\":120,\"allowBikes\":[0,1,2,3,4,5,6,7,8,9],\"collectedItems\":[[],[],[],[],[],[],[]]}";

    [Fact]
    public void First_run_stores_the_reset_text_and_clears_both_mute_flags()
    {
        Fresh.Host();
        // Both flags start out set, so the test can see that the first Get clears them.
        AppSoundManager.MuteSfx = true;
        AppSoundManager.MuteMusic = true;
        using var rec = Log.Record();

        var d = GameData.Get();

        Assert.Equal(ResetText, Preferences.GetString("save_0000119"));
        Assert.Equal((1, 1, 120, 0), (d.currentLvl, d.allowLvls, d.currentFuel, d.cash));
        Assert.False(AppSoundManager.MuteSfx);
        Assert.False(AppSoundManager.MuteMusic);
        Assert.Contains("Load game data:", rec.Messages);
        Assert.Contains("Save gamedata as:" + ResetText, rec.Messages);
    }

    /// <summary>
    /// Besides broken JSON, the rows hold valid JSON of the wrong shape: an array for the record,
    /// text for a bool, a fraction or a number beyond 2147483647 for an int, null or bare numbers
    /// for lists, and text after the closing brace. One bad field is enough to drop the whole
    /// record.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   \t\n ")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"sfx\":\"yes\"}")]
    [InlineData("{\"cash\":12.5}")]
    [InlineData("{\"cash\":99999999999}")]
    [InlineData("{\"allowBikes\":null}")]
    [InlineData("{\"collectedItems\":[1,2]}")]
    [InlineData("{\"sfx\":true} trailing")]
    public void Unreadable_stored_text_is_replaced_by_the_defaults(string stored)
    {
        Fresh.Host();
        Preferences.SetString("save_0000119", stored);

        var d = GameData.Get();

        Assert.Equal(ResetText, Preferences.GetString("save_0000119"));
        Assert.True(d.bikeIsUnlock(9));
    }

    [Fact]
    public void Keys_are_read_by_name_and_absent_keys_stay_at_zero_values()
    {
        Fresh.Host();
        Preferences.SetString("save_0000119", "  {\"unknown\":{\"x\":[1]},\"allowLvls\":12,\"cash\":5000,\"sfx\":true}  ");

        var d = GameData.Get();

        // An absent level reads as level 0, which no screen can start: it is taken as level 1.
        Assert.Equal((12, 5000, 1, 0), (d.allowLvls, d.cash, d.currentLvl, d.currentFuel));
        // The correction to level 1 belongs to Get; FromJson alone leaves the absent level at 0.
        Assert.Equal(0, GameData.FromJson("{\"allowLvls\":12}")!.currentLvl);
        Assert.True(d.sfx);
        Assert.False(d.music);
        Assert.Empty(d.allowBikes);
        Assert.Empty(d.collectedItems);
        // With no slots in collectedItems, both counts must give 0 rather than fail on the index.
        Assert.Equal(0, d.GetFoundItemsCount());
        Assert.Equal(0, d.ItemCount(1));
    }

    /// <summary>
    /// The value taken is not the closest bound: level 21 becomes 1, not 20, and bike 11 becomes 0,
    /// not 10. A level or bike number outside its range goes to the first one from either side;
    /// negative fuel becomes 0.
    /// </summary>
    [Theory]
    [InlineData("\"currentLvl\":-3", "currentLvl -3 as 1")]
    [InlineData("\"currentLvl\":2147483647", "currentLvl 2147483647 as 1")]
    [InlineData("\"currentLvl\":21", "currentLvl 21 as 1")]
    [InlineData("\"allowLvls\":-7", "allowLvls -7 as 1")]
    [InlineData("\"allowLvls\":0", "allowLvls 0 as 1")]
    [InlineData("\"currentBike\":-1", "currentBike -1 as 0")]
    [InlineData("\"currentBike\":11", "currentBike 11 as 0")]
    [InlineData("\"currentFuel\":-2147483648", "currentFuel -2147483648 as 0")]
    public void Out_of_range_progress_is_taken_as_the_nearest_sound_value_and_the_stored_text_is_kept(string field, string logged)
    {
        Fresh.Host();
        // The tested field is added after a sound value for the same key, and the later one wins:
        // currentLvl stands as 4 and then as -3, and -3 is what gets read.
        var stored = "{\"sfx\":true,\"cash\":7,\"currentBike\":3,\"currentLvl\":4,\"allowLvls\":5,\"currentFuel\":80," + field +
                     ",\"allowBikes\":[0,1,2,3],\"collectedItems\":[[],[],[],[],[],[],[]]}";
        Preferences.SetString("save_0000119", stored);
        using var rec = Log.Record();

        var d = GameData.Get();

        Assert.InRange(d.currentLvl, 1, 20);
        Assert.True(d.allowLvls >= 1);
        Assert.InRange(d.currentBike, 0, 10);
        Assert.True(d.currentFuel >= 0);
        Assert.Equal(7, d.cash);
        // Exactly one warning: the sound fields beside the bad one must not be reported.
        var line = Assert.Single(rec.Lines, l => l.Level == LogLevelKind.Warning);
        Assert.Equal("Saved progress out of range: took " + logged, line.Message);
        // Reading changes nothing in the store; the game's own next save writes what it then holds.
        Assert.Equal(stored, Preferences.GetString("save_0000119"));
        d.save();
        Assert.Equal(d.ToJson(), Preferences.GetString("save_0000119"));
        Assert.NotNull(GameData.FromJson(Preferences.GetString("save_0000119")));
    }

    [Fact]
    public void Progress_in_range_is_used_as_stored_without_a_warning()
    {
        Fresh.Host();
        // Values on the edge of what is accepted: level 20, bike 10, fuel 0. allowLvls has no
        // upper limit at 20, so 99 stays.
        const string stored = "{\"sfx\":true,\"music\":true,\"extraBike\":false,\"cash\":0,\"currentBike\":10,\"currentLvl\":20," +
                              "\"allowLvls\":99,\"currentFuel\":0,\"allowBikes\":[0],\"collectedItems\":[]}";
        Preferences.SetString("save_0000119", stored);
        using var rec = Log.Record();

        var d = GameData.Get();

        Assert.Equal((20, 99, 10, 0), (d.currentLvl, d.allowLvls, d.currentBike, d.currentFuel));
        Assert.DoesNotContain(rec.Lines, l => l.Level == LogLevelKind.Warning);
        Assert.Equal(stored, d.ToJson());
    }

    [Fact]
    public void Stored_sfx_off_mutes_effects_once_on_the_first_Get()
    {
        Fresh.Host();
        Preferences.SetString("save_0000119", ResetText.Replace("\"sfx\":true", "\"sfx\":false", StringComparison.Ordinal));

        GameData.Get();
        Assert.True(AppSoundManager.MuteSfx);
        Assert.False(AppSoundManager.MuteMusic);

        // The flag is changed by hand after the first Get. A second Get must not apply the stored
        // setting again, or it would undo a change made during play.
        AppSoundManager.MuteSfx = false;
        GameData.Get();
        Assert.False(AppSoundManager.MuteSfx);
    }

    [Fact]
    public void A_fresh_record_unlocks_bikes_0_to_9()
    {
        Fresh.Host();
        var d = GameData.Get();
        Assert.True(d.bikeIsUnlock(9));
        Assert.False(d.bikeIsUnlock(10));
    }

    [Fact]
    public void Every_holder_shares_one_record_and_the_store_is_read_once()
    {
        Fresh.Host();
        var a = GameData.Get();
        var b = GameData.Get();
        Assert.Same(a, b);

        a.cash = 700;
        a.save();
        // Spoils the store behind the record's back; still getting 700 shows that Get does not
        // read it again.
        Preferences.SetString("save_0000119", "garbage");
        Assert.Equal(700, GameData.Get().cash);
    }

    [Fact]
    public void Saved_record_round_trips_through_the_store()
    {
        Fresh.Host();
        var d = GameData.Get();
        d.allowBikes.Add(10);
        d.currentBike = 10;
        d.addFoundItem(42);
        d.save();

        // Drops the shared record, so the next Get has to build one from the stored text.
        GameData.ResetForTests();
        var again = GameData.Get();

        Assert.NotSame(d, again);
        Assert.Equal(d.ToJson(), again.ToJson());
        Assert.True(again.bikeIsUnlock(10));
        Assert.Equal(1, again.GetFoundItemsCount());
    }

    /// <summary>
    /// A new record has seven slots, 0 to 6. The level number is the index, so level 12 needs slot
    /// 12 and the list grows to 13.
    /// </summary>
    [Fact]
    public void An_item_for_a_level_without_a_slot_adds_the_slot_instead_of_failing()
    {
        Fresh.Host();
        var d = GameData.Get();
        d.currentLvl = 12;

        d.addFoundItem(3);

        Assert.Equal(13, d.collectedItems.Count);
        Assert.Equal(1, d.GetFoundItemsCount());
    }
}
