using SirenRider.Engine;
using SirenRider.Engine.Services;
using SirenRider.Game.Level;
using SirenRider.Game.Sound;

namespace SirenRider.Game.Tests.Level;

public class GameDataTests
{
    private const string ResetText =
        "{\"sfx\":true,\"music\":true,\"extraBike\":false,\"cash\":0,\"currentBike\":0,\"currentLvl\":1," +
        "\"allowLvls\":1,\"currentFuel\":120,\"allowBikes\":[0,1,2,3,4,5,6,7,8,9],\"collectedItems\":[[],[],[],[],[],[],[]]}";

    [Fact]
    public void First_run_stores_the_reset_text_and_clears_both_mute_flags()
    {
        Fresh.Host();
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

        Assert.Equal((12, 5000, 0, 0), (d.allowLvls, d.cash, d.currentLvl, d.currentFuel));
        Assert.True(d.sfx);
        Assert.False(d.music);
        Assert.Empty(d.allowBikes);
        Assert.Empty(d.collectedItems);
        Assert.Equal(0, d.GetFoundItemsCount());
        Assert.Equal(0, d.ItemCount(1));
    }

    [Fact]
    public void Stored_sfx_off_mutes_effects_once_on_the_first_Get()
    {
        Fresh.Host();
        Preferences.SetString("save_0000119", ResetText.Replace("\"sfx\":true", "\"sfx\":false", StringComparison.Ordinal));

        GameData.Get();
        Assert.True(AppSoundManager.MuteSfx);
        Assert.False(AppSoundManager.MuteMusic);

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

        GameData.ResetForTests();
        var again = GameData.Get();

        Assert.NotSame(d, again);
        Assert.Equal(d.ToJson(), again.ToJson());
        Assert.True(again.bikeIsUnlock(10));
        Assert.Equal(1, again.GetFoundItemsCount());
    }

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
