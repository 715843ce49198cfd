/*
 * Follows the advert data of the manager through download, parsing, image caching, storage in the
 * preferences and the next start. A typical test serves a catalogue, starts the game, waits until
 * the images are ready, forces a save and calls Restart, after which the preferences, the cached
 * files and the server's request log are still there for the second start. Request counts show
 * what came from the network and what from the cache, and error hits show what was reported. Tests
 * of encoding and save timing use an idle manager instead, whose data they fill themselves.
 */
using SirenRider.Ads.Tests.Support;
using SirenRider.Engine.Services;
using SirenRider.Gameplay.Ads;

namespace SirenRider.Ads.Tests;

public sealed class CrossPromotionDataTests : IDisposable
{
    /// <summary>
    /// Slot 1 holds four adverts and slot 2 one, which makes the five images that the tests wait
    /// for.
    /// </summary>
    private static readonly Advert[] FourGames =
    [
        new("1a", "com.riverover.alpha"),
        new("1b", "com.riverover.bravo"),
        new("1c", "com.riverover.charlie"),
        new("1d", "com.riverover.delta"),
        new("2a", "com.riverover.echo"),
    ];

    private readonly AdsWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The analytics come first, because the manager's failures are read back as error hits.
    /// </summary>
    private Zoro_Manager StartGame()
    {
        world.AddAnalytics();
        return world.AddZoro();
    }

    /// <summary>
    /// Adds up the ready adverts over all files and slots, and gives false if the count is not
    /// reached in time.
    /// </summary>
    private bool AllImagesShown(Zoro_Manager zoro, int count) =>
        world.RunUntil(() => zoro.advertData.Sum(f => f.slotInts.Sum(s => s.advert.Count(a => a.isTextureReady))) >= count);

    [Fact]
    public void First_start_without_a_stored_copy_refreshes_every_slot_and_stores_the_result()
    {
        world.Serve(FourGames);
        var zoro = StartGame();

        // Slot 1 loads offsets 0..3, slot 2 only offset 0.
        Assert.True(AllImagesShown(zoro, 5));
        Assert.Equal(5, world.ImageRequests());
        var slot1 = zoro.GetAdSlotData(0, 1)!;
        Assert.Equal(['a', 'b', 'c', 'd'], slot1.advert.Select(a => a.slotChar));
        Assert.Equal("com.riverover.bravo", slot1.advert[1].packageName);
        // The file name is the slot id with the extension of the image link, and the cached file
        // puts "Zoro_" in front of it.
        Assert.Equal("1b.png", slot1.advert[1].fileName);
        Assert.True(File.Exists(Path.Combine(world.DataDir, "Zoro_1b.png")));
        // No save is forced here: the refreshed data has to be stored by itself, a little later,
        // so the key is waited for.
        Assert.True(world.RunUntil(() => Preferences.HasKey(Zoro_Manager.AdvertDataKey), 2));
        Assert.Empty(world.ErrorHits());
    }

    [Fact]
    public void A_second_start_with_unchanged_data_reads_images_from_the_cache_and_refreshes_once()
    {
        world.Serve(FourGames);
        var zoro = StartGame();
        Assert.True(AllImagesShown(zoro, 5));
        // An ordinary save waits some frames and would be lost in the restart, so it is forced.
        zoro.SaveZoroData(true);
        var lastAfterFirstRun = zoro.GetAdSlotData(0, 1)!.lastSlotId;

        world.Restart();
        var before = world.ImageRequests();
        zoro = StartGame();
        // The request log spans both starts, so the second request for the catalogue is the one
        // made by this start.
        Assert.True(world.RunUntil(() => world.Server.CountRequests(r => r.Path == "/ad/1.json") == 2));
        Assert.True(AllImagesShown(zoro, 5), string.Join("; ", zoro.advertData.SelectMany(f => f.slotInts).SelectMany(s => s.advert.Select(a =>
            $"{s.slotInt}{a.slotChar} ready={a.isTextureReady} loading={a.isDownloading} cached={a.isTextureFileCached}"))));
        // Leaves time for a late image request to show up before the counts are compared.
        world.RunFor(0.5);

        Assert.Equal(before, world.ImageRequests());
        // One refresh at start-up moved the rotation on; the unchanged download did not move it again.
        Assert.NotEqual(lastAfterFirstRun, zoro.GetAdSlotData(0, 1)!.lastSlotId);
        Assert.Empty(world.ErrorHits());
    }

    [Fact]
    public void A_raised_update_time_fetches_that_image_again()
    {
        world.Serve(FourGames);
        var zoro = StartGame();
        Assert.True(AllImagesShown(zoro, 5));
        zoro.SaveZoroData(true);

        world.Restart();
        // Only 2a gets a newer update time; the other four keep theirs and must come from the
        // cache.
        var changed = FourGames.Select(a => a.SlotId == "2a" ? a with { UpdateTime = 200 } : a).ToArray();
        world.Serve(changed);
        var before = world.Server.CountRequests(r => r.Path == "/uploads/adverts/2a.png");
        // Requests for every image except 2a, so that the expected extra fetch does not hide an
        // unwanted one.
        var others = world.ImageRequests() - before;
        zoro = StartGame();
        Assert.True(world.RunUntil(() => world.Server.CountRequests(r => r.Path == "/uploads/adverts/2a.png") == before + 1));
        world.RunFor(0.5);

        Assert.Equal(others, world.ImageRequests() - world.Server.CountRequests(r => r.Path == "/uploads/adverts/2a.png"));
        Assert.Equal(200, zoro.GetAdDataByChar(0, 2, 'a')!.newUpdateTime);
    }

    /// <summary>
    /// Each answer fails at a different stage: the HTTP status, the error text, an empty body, a
    /// null document, missing slots, then the slot id. An id is a number followed by one letter, so
    /// "xa" lacks the number, "1ab" has a letter too many and "12" has no letter.
    /// </summary>
    public static TheoryData<Reply, string> FailedDownloads => new()
    {
        { Reply.Text("gone", 404), "JSON download error! HTTP/1.1 404 Error" },
        { Reply.Text("<html>There was an error</html>"), "JSON download error! Serverside system error!" },
        { Reply.Text(""), "JSON download error! Empty JSON!" },
        { Reply.Text("null"), "Temp advert data was null!" },
        { Reply.Text("{\"slots\":[]}"), "Temp advert data has no slots!" },
        { Reply.Text("{\"containers\":[]}"), "Temp advert data has no slots!" },
        { Reply.Text("{\"slots\":[{\"slotid\":\"xa\",\"adurl\":\"u\",\"imgurl\":\"i\"}]}"), "Failed to parse slot int from 'xa'" },
        { Reply.Text("{\"slots\":[{\"slotid\":\"1ab\",\"adurl\":\"u\",\"imgurl\":\"i\"}]}"), "Failed to parse slot char from '1ab'" },
        { Reply.Text("{\"slots\":[{\"slotid\":\"12\",\"adurl\":\"u\",\"imgurl\":\"i\"}]}"), "Failed to parse slot char from '12'" },
    };

    [Theory]
    [MemberData(nameof(FailedDownloads))]
    public void A_failed_download_is_reported_once_and_changes_nothing(Reply reply, string message)
    {
        world.Server.Route("/ad/1.json", reply);
        var zoro = StartGame();

        Assert.True(world.RunUntil(() => world.ErrorHits().Count > 0));
        // The game runs on after the first report so that a second one would be caught by the
        // comparison below.
        world.RunFor(0.3);

        Assert.Equal([message], world.ErrorHits());
        Assert.Empty(zoro.advertData);
        // A failed download must not trigger a save, or an empty list could replace good data
        // stored earlier.
        Assert.False(Preferences.HasKey(Zoro_Manager.AdvertDataKey));
        Assert.Equal(0, world.ImageRequests());
    }

    [Fact]
    public void A_file_that_is_not_json_is_reported_with_the_parser_message()
    {
        world.Server.Route("/ad/1.json", Reply.Text("slots: none"));
        StartGame();

        Assert.True(world.RunUntil(() => world.ErrorHits().Count > 0));
        Assert.StartsWith("JSON data invalid!", world.ErrorHits().Single(), StringComparison.Ordinal);
        // The report must carry the parser's own message after the prefix, without the test fixing
        // its wording.
        Assert.True(world.ErrorHits().Single().Length > "JSON data invalid!".Length);
    }

    [Fact]
    public void A_run_that_fails_half_way_keeps_the_previous_adverts()
    {
        world.Serve(FourGames);
        var zoro = StartGame();
        Assert.True(AllImagesShown(zoro, 5));
        zoro.SaveZoroData(true);
        var stored = Preferences.GetString(Zoro_Manager.AdvertDataKey);

        world.Restart();
        // The first entry is valid and changes 1a, the second has a bad id. Since 1a still shows
        // its old package afterwards, a file takes effect only once all of it has been read.
        world.Server.Route("/ad/1.json", Reply.Text(world.Catalogue(new Advert("1a", "com.riverover.new"), new Advert("1zz", "x"))));
        zoro = StartGame();
        Assert.True(world.RunUntil(() => world.ErrorHits().Count > 0));
        world.RunFor(0.5);

        Assert.Equal("com.riverover.alpha", zoro.GetAdDataByChar(0, 1, 'a')!.packageName);
        Assert.Equal(4, zoro.GetAdSlotData(0, 1)!.advert.Count);
        Assert.Equal("Failed to parse slot char from '1zz'", world.ErrorHits().Single());
        zoro.SaveZoroData(true);
        // Compares the number of files in both stored copies, so the failed run must not have
        // emptied or lengthened the list.
        Assert.Equal(zoro.DecodeZoroData(stored)!.Count, zoro.DecodeZoroData(Preferences.GetString(Zoro_Manager.AdvertDataKey))!.Count);
    }

    /// <summary>
    /// The entry without links keeps its place as an inactive advert with an empty address, so 1b
    /// stays at index 1. The query is not part of the extension, so "b.jpg?v=2" gives "1b.jpg", and
    /// the package is taken from the id parameter of the advert link.
    /// </summary>
    [Fact]
    public void An_entry_without_links_is_skipped_and_the_rest_of_the_file_is_kept()
    {
        world.Server.Route("/ad/1.json", Reply.Text(
            "{\"slots\":[{\"slotid\":\"1a\",\"active\":true},{\"slotid\":\"1b\",\"active\":true,\"updatetime\":5," +
            "\"adurl\":\"https://s.example/d?id=com.riverover.b\",\"imgurl\":\"https://s.example/uploads/adverts/b.jpg?v=2\"}]}"));
        var zoro = StartGame();

        Assert.True(world.RunUntil(() => zoro.GetAdSlotData(0, 1) is not null));
        var slot = zoro.GetAdSlotData(0, 1)!;
        Assert.False(slot.advert[0].isActive);
        Assert.Equal("", slot.advert[0].adUrl);
        Assert.Equal("1b.jpg", slot.advert[1].fileName);
        Assert.Equal("com.riverover.b", slot.advert[1].packageName);
    }

    [Fact]
    public void A_stored_copy_round_trips_every_field_with_the_image_state_reset()
    {
        // The idle manager has no files to download, so nothing else writes to the data set here.
        var zoro = new AdsFixtures(world).IdleManager();
        var ad = new AdData('c')
        {
            fileName = "3c.png", isTextureFileCached = true, isTextureReady = true, isInstalled = true, isSelf = true,
            isActive = true, isDownloading = true, lastUpdated = 77, newUpdateTime = 99,
            imgUrl = "http://img.example/uploads/adverts/3c.png", adUrl = "http://s.example/?id=com.x", packageName = "com.x",
            adTextureId = 4,
        };
        // The second file has no slots and is there to show that an empty one survives and keeps
        // its position.
        zoro.advertData = [new AdJsonFileData([new AdSlotData(3, [ad]) { lastSlotId = 2 }]), new AdJsonFileData()];

        var back = zoro.DecodeZoroData(zoro.EncodeZoroData()!)!;

        Assert.Equal(2, back.Count);
        var slot = back[0].slotInts.Single();
        Assert.Equal((3, 2), (slot.slotInt, slot.lastSlotId));
        var copy = slot.advert.Single();
        // What belongs to one run is reset: texture ready, downloading, last update and texture id
        // come back as false, false, 0 and -1. The mark for a cached file stays, as the file
        // outlives the run, and both http links come back as https.
        Assert.Equal(
            ('c', "3c.png", true, false, true, true, true, false, 0L, 99L, "https://img.example/uploads/adverts/3c.png", "https://s.example/?id=com.x", "com.x", -1),
            (copy.slotChar, copy.fileName, copy.isTextureFileCached, copy.isTextureReady, copy.isInstalled, copy.isSelf, copy.isActive,
             copy.isDownloading, copy.lastUpdated, copy.newUpdateTime, copy.imgUrl, copy.adUrl, copy.packageName, copy.adTextureId));
        // The live records keep their run-time state.
        Assert.True(ad.isTextureReady);
        Assert.Equal(4, ad.adTextureId);
    }

    /// <summary>
    /// The first text fails as base64 and is reported as corrupt; the other two pass that step and
    /// fail while their content is decoded.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!", "Corrupt Zoro Data! ")]
    [InlineData("AAECAwQFBgcICQ==", "Decode Fail! ")]
    [InlineData("UlpBRAEAAAD///9/", "Decode Fail! ")]
    public void An_unreadable_stored_copy_is_reported_and_nothing_is_downloaded(string stored, string report)
    {
        // A working catalogue is served so that the missing requests can only be due to the stored
        // copy.
        world.Serve(FourGames);
        Preferences.SetString(Zoro_Manager.AdvertDataKey, stored);
        var zoro = StartGame();
        world.RunFor(0.5);

        Assert.StartsWith(report, world.ErrorHits().Single(), StringComparison.Ordinal);
        Assert.Empty(world.Server.Requests);
        Assert.Empty(zoro.advertData);

        // The next pause stores the empty list over the bad copy.
        SirenRider.Engine.EngineLoop.NotifyApplicationPause(true);
        Assert.Empty(zoro.DecodeZoroData(Preferences.GetString(Zoro_Manager.AdvertDataKey))!);
    }

    [Fact]
    public void A_deleted_cache_file_is_reported_once_and_downloaded_again()
    {
        world.Serve(FourGames);
        var zoro = StartGame();
        Assert.True(AllImagesShown(zoro, 5));
        zoro.SaveZoroData(true);
        // Deleted after the save, so the stored copy still says that the image is cached when the
        // next start looks for it.
        File.Delete(Path.Combine(world.DataDir, "Zoro_2a.png"));

        world.Restart();
        var before = world.Server.CountRequests(r => r.Path == "/uploads/adverts/2a.png");
        zoro = StartGame();
        // The advert has to recover within the same run: the missing file is reported, then the
        // image is fetched, shown and cached again.
        Assert.True(world.RunUntil(() => zoro.GetAdDataByChar(0, 2, 'a') is { isTextureReady: true }));
        world.RunFor(0.5);

        Assert.Equal(["Saved cached image was missing!"], world.ErrorHits());
        Assert.Equal(before + 1, world.Server.CountRequests(r => r.Path == "/uploads/adverts/2a.png"));
        Assert.True(File.Exists(Path.Combine(world.DataDir, "Zoro_2a.png")));
    }

    [Fact]
    public void Saves_wait_fifteen_frames_unless_forced_and_pause_and_quit_save_once()
    {
        var zoro = new AdsFixtures(world).IdleManager();
        zoro.advertData = [new AdJsonFileData([new AdSlotData(1, [new AdData('a')])])];

        zoro.SaveZoroData(false);
        // The countdown starts at 15, so nothing is stored after 14 frames; the next one writes
        // the data and sets the counter back to -1, meaning that no save is pending.
        world.Host.AdvanceFrames(14);
        Assert.False(Preferences.HasKey(Zoro_Manager.AdvertDataKey));
        world.Host.AdvanceFrames(1);
        Assert.True(Preferences.HasKey(Zoro_Manager.AdvertDataKey));
        Assert.Equal(-1, zoro.framesUntilZoroSave);

        // The key is deleted before each step so that its return proves a new save. A pause saves
        // and the quit right after it does not, since the data is already stored. Resuming lifts
        // that block, so the next quit saves again.
        Preferences.DeleteKey(Zoro_Manager.AdvertDataKey);
        SirenRider.Engine.EngineLoop.NotifyApplicationPause(true);
        Assert.True(Preferences.HasKey(Zoro_Manager.AdvertDataKey));
        Preferences.DeleteKey(Zoro_Manager.AdvertDataKey);
        SirenRider.Engine.EngineLoop.NotifyApplicationQuit();
        Assert.False(Preferences.HasKey(Zoro_Manager.AdvertDataKey));
        SirenRider.Engine.EngineLoop.NotifyApplicationPause(false);
        SirenRider.Engine.EngineLoop.NotifyApplicationQuit();
        Assert.True(Preferences.HasKey(Zoro_Manager.AdvertDataKey));
    }

    [Fact]
    public void Without_a_server_address_the_download_fails_with_its_report_and_the_game_plays_on()
    {
        // StartGame is not used here, because the manager has to run with the addresses it has by
        // itself and not with those of the test server.
        world.AddAnalytics();
        var go = new SirenRider.Engine.GameObject("Zoro");
        go.AddComponent<Zoro_Manager>();
        world.RunFor(0.3);

        Assert.StartsWith("JSON download error! Refused link", world.ErrorHits().Single(), StringComparison.Ordinal);
    }
}
