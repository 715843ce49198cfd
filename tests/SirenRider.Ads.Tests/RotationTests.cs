/*
 * Checks how the cross-promotion manager picks an advert letter for a slot and an offset, moves
 * the slot on, and reports installed games. The rotation tests avoid the network: Manager takes an
 * idle manager from the fixtures and fills slot 1 with adverts in list order. GetSlotChar then
 * searches from the position after the slot's lastSlotId, which IncSlotChar and RandomizeAdSlots
 * change. The installed-games test runs the full load from the loopback server instead, with
 * PackageLister answering for the Java side.
 */
using SirenRider.Engine.Services;
using SirenRider.Gameplay.Ads;
using static SirenRider.Ads.Tests.AdsFixtures;

namespace SirenRider.Ads.Tests;

public sealed class RotationTests : IDisposable
{
    private readonly AdsWorld world = new();

    public void Dispose() => world.Dispose();

    private Zoro_Manager Manager(params AdData[] adverts) => WithSlot(new AdsFixtures(world).IdleManager(), adverts);

    [Fact]
    public void Offsets_skip_this_game_and_installed_games_and_a_refresh_moves_on_one()
    {
        // lastSlotId starts at 0, so the search begins at position 1: 'b' is offset 0, 'c' is
        // passed over as installed, and 'd' is offset 1. After the step it begins at position 2
        // and meets 'd' first.
        var zoro = Manager(Ad('a', "com.self", self: true), Ad('b', "com.b"), Ad('c', "com.c", installed: true), Ad('d', "com.d"));

        Assert.Equal('b', zoro.GetSlotChar(0, 1, 0, null));
        Assert.Equal('d', zoro.GetSlotChar(0, 1, 1, null));

        zoro.IncSlotChar(0, 1);

        Assert.Equal(1, zoro.GetAdSlotData(0, 1)!.lastSlotId);
        Assert.Equal('d', zoro.GetSlotChar(0, 1, 0, null));
    }

    [Fact]
    public void Adverts_of_one_game_fill_only_the_first_offset_and_the_next_falls_back_to_position_order()
    {
        // A game counts once per search, so after 'b' the other two are repeats and offset 1 finds
        // nothing. The fallback gives 8 mod 3 = 2, the position of 'c'.
        var zoro = Manager(Ad('a', "com.same"), Ad('b', "com.same"), Ad('c', "com.same"));

        Assert.Equal('b', zoro.GetSlotChar(0, 1, 0, null));
        // 2N skips pass: slot id = (1 + 6 + 0 + 1) mod 3.
        Assert.Equal('c', zoro.GetSlotChar(0, 1, 1, null));
    }

    [Fact]
    public void Installed_games_are_shown_once_more_than_N_adverts_were_skipped()
    {
        // With N = 2 the search skips 'b', 'a' and 'b' again. Three skips are more than N, so the
        // next advert, 'a', is accepted although it is installed.
        var zoro = Manager(Ad('a', "com.a", installed: true), Ad('b', "com.b", installed: true));

        Assert.Equal('a', zoro.GetSlotChar(0, 1, 0, null));
        Assert.Equal(2, zoro.GetUniqueUsableAdCount(0, 1));
    }

    /// <summary>
    /// Slot 5 does not exist and gives the null character. Offset -1 from lastSlotId 0 gives
    /// position -1 + 0 + 1 = 0, which is 'a'.
    /// </summary>
    [Theory]
    [InlineData(5, 0, '\0')]
    [InlineData(1, -1, 'a')]
    public void Missing_slots_give_no_letter_and_custom_data_skips_the_search(int slot, int offset, char expected)
    {
        var zoro = Manager(Ad('a', "com.a"), Ad('b', "com.b"));

        Assert.Equal(expected, zoro.GetSlotChar(0, slot, offset, null));
        Assert.Equal('b', zoro.GetSlotChar(0, 1, 0, zoro.advertData));
    }

    [Fact]
    public void A_blacklisted_slot_does_not_rotate_or_load_but_still_asks_displays_to_change()
    {
        var zoro = Manager(Ad('a', "com.a"), Ad('b', "com.b"));
        zoro.blacklistedSlots.Add(1);
        var forced = 0;
        Zoro_Manager.OnForceChangeWanted += () => forced++;

        Zoro_Manager.RefreshBanners(0, 1, true, null);
        // Gives a download that was wrongly started 0.3 seconds to show up as an image request.
        world.RunFor(0.3);

        Assert.Equal(0, zoro.GetAdSlotData(0, 1)!.lastSlotId);
        Assert.Equal(1, forced);
        Assert.Equal(0, world.ImageRequests());
        Assert.Empty(zoro.advertTextures);
    }

    [Fact]
    public void Random_start_positions_stay_below_the_last_advert()
    {
        var zoro = Manager(Ad('a', "com.a"), Ad('b', "com.b"), Ad('c', "com.c"));
        // Slot 2 has one advert and a start position beyond its end, so randomising must bring it
        // back to 0.
        zoro.advertData[0].slotInts.Add(new AdSlotData(2, [Ad('a', "com.z")]) { lastSlotId = 7 });
        var seen = new HashSet<int>();
        for (var i = 0; i < 200; i++)
        {
            zoro.RandomizeAdSlots(0);
            seen.Add(zoro.GetAdSlotData(0, 1)!.lastSlotId);
            Assert.Equal(0, zoro.GetAdSlotData(0, 2)!.lastSlotId);
        }
        // With three adverts only 0 and 1 may come up, never the last position, 2. The 200 rounds
        // make it practically certain that both appear, and sorting is needed because a set has no
        // order.
        Assert.Equal([0, 1], seen.Order());
    }

    /// <summary>
    /// Returns fixed comma-separated lists. The second argument is the package prefix asked for,
    /// and it decides which list comes back.
    /// </summary>
    private sealed class PackageLister(string riverover, string other) : IJavaPackageLister
    {
        public bool AttachCurrentThread() => true;

        public object? CurrentActivity() => "activity";

        public object? FindClass(string className) => className;

        public string? CallStaticString(object javaClass, string method, params object?[] args) =>
            (string?)args[1] == "com.riverover." ? riverover : other;

        public int CallStaticInt(object javaClass, string method, params object?[] args) => 0;

        public void CallStatic(object javaClass, string method, params object?[] args)
        {
        }
    }

    [Fact]
    public void Installed_games_are_filtered_and_their_counts_reported_once_per_installation()
    {
        world.AddAnalytics();
        // The catalogue spells one package with "Two" and the device list with "two", so the match
        // has to ignore case.
        world.Serve(new Advert("1a", "com.riverover.one"), new Advert("1b", "com.vedodureruze.Two"), new Advert("1c", "com.riverover.three"));
        for (var run = 0; run < 2; run++)
        {
            if (run > 0)
            {
                // The restart keeps the preferences, so the second run sees that the counts were
                // already reported.
                world.Restart();
                world.AddAnalytics();
            }
            JarLoader.Bridge = new PackageLister("com.riverover.one, com.riverover.extra,", "com.vedodureruze.two,");
            var zoro = world.AddZoro();
            Assert.True(world.RunUntil(() => zoro.GetAdSlotData(0, 1) is { advert.Count: 3 }));

            // The trailing commas must not produce empty names, and a game that is missing from
            // the catalogue stays in the list.
            Assert.Equal(["com.riverover.one", "com.riverover.extra", "com.vedodureruze.two"], zoro.installedApps);
            Assert.True(zoro.GetAdDataByChar(0, 1, 'b')!.isInstalled);
            Assert.False(zoro.GetAdDataByChar(0, 1, 'c')!.isInstalled);
            // 'b' is installed, which leaves 'a' and 'c'. They are sorted because the test does
            // not fix the start position.
            Assert.Equal(['a', 'c'], new[] { zoro.GetSlotChar(0, 1, 0, null), zoro.GetSlotChar(0, 1, 1, null) }.Order());
        }

        var counts = world.Hits("event").Where(h => AdsWorld.Field(h, "ec").StartsWith("Total ", StringComparison.Ordinal)).ToList();
        // Two hits after two runs means one per publisher and none from the second run. The "2"
        // below includes the game that is not in the catalogue.
        Assert.Equal(2, counts.Count);
        Assert.Equal(("Total Riverover games installed", "2"), (AdsWorld.Field(counts[0], "ec"), AdsWorld.Field(counts[0], "ea")));
        Assert.Equal(("Total Rururoz games installed", "1"), (AdsWorld.Field(counts[1], "ec"), AdsWorld.Field(counts[1], "ea")));
        Assert.Equal(1, Preferences.GetInt(Zoro_Manager.TotalGamesLoggedKey));
    }

    [Fact]
    public void On_the_desktop_the_package_list_is_empty_with_its_log_lines()
    {
        // Set before the first call because creating the loader already writes log lines, which
        // the expected list includes.
        JarLoader.LoggingEnabled = true;

        Assert.Equal("", JarLoader.GetPackageList("com.riverover."));

        Assert.Equal(
        [
            "Running GetInstance..", "JarLoader was created", "Failed to attach current thread to Java (Dalvik) VM",
            "Getting package list..", "The Java class or ActivityContext wasn't ready when getting package list!",
            "Getting package list..", "Output was null or empty!",
        ], world.Log.Messages);
        Assert.Equal(96, JarLoader.GetDensity());
    }
}
