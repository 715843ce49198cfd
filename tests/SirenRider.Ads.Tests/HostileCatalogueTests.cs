/*
 * Drives the advert manager and image decoder with oversized catalogues, oversized stored lists,
 * odd things at cache paths and simultaneous decodes. Most tests prepare the server, preferences
 * or cache folder first, then add the manager and step the world until the adverts settle, since
 * loading happens across frames. Peaks such as loads in flight are sampled inside the polled
 * condition, because they are gone once loading ends. Results are read from the manager's advert
 * data, the log, the error hits and the files on disk.
 */
using System.Globalization;
using SirenRider.Ads.Tests.Support;
using SirenRider.Engine;
using SirenRider.Engine.Services;
using SirenRider.Gameplay.Ads;

namespace SirenRider.Ads.Tests;

/// <summary>
/// Catalogues and stored lists far larger than any the screens need, links planted in the image
/// cache, decodes on many threads: each costs a bounded amount, and nothing leaves the data folder.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class HostileCatalogueTests : IDisposable
{
    private readonly AdsWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// One advert per slot: Slots(3) gives slot ids 1a, 2a and 3a with packages game1, game2 and
    /// game3. The advert count therefore equals the slot count.
    /// </summary>
    private static Advert[] Slots(int count) =>
        [.. Enumerable.Range(1, count).Select(i => new Advert(i + "a", "com.riverover.game" + i))];

    /// <summary>
    /// Every advert gets the same bytes but its own path, so the number of image requests tells how
    /// many adverts were downloaded.
    /// </summary>
    private void ServeSlots(Advert[] adverts, byte[] image)
    {
        world.Server.Route("/ad/1.json", Reply.Text(world.Catalogue(adverts)));
        foreach (var a in adverts)
        {
            world.Server.Route("/uploads/adverts/" + a.SlotId + ".png", Reply.Bytes(image));
        }
    }

    private static void MakeFifo(string path)
    {
        // The path goes in as a single argument without a shell, so spaces in it need no quoting.
        // Waiting for exit guarantees that the pipe exists when the method returns.
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo") { ArgumentList = { path }, UseShellExecute = false })!;
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(10)) && p.ExitCode == 0, "mkfifo failed");
    }

    private static int AdvertCount(Zoro_Manager zoro) => zoro.advertData.Sum(f => f.slotInts.Sum(s => s.advert.Count));

    [Theory]
    [InlineData(65)]
    [InlineData(300)]
    [InlineData(5000)]
    public void A_catalogue_of_many_slots_is_cut_to_the_bound_loaded_four_at_a_time_and_the_cut_logged_once(int slots)
    {
        ServeSlots(Slots(slots), Png.Solid(8, 4, 200, 40, 40));
        world.AddAnalytics();
        // A roomier catalogue size, so that the 5000-slot case is stopped by the advert bound and
        // not by the download limit.
        var zoro = world.AddZoro(z => z.catalogueLimits = new WebRequestLimits(TimeSpan.FromSeconds(5), 2 * 1024 * 1024));
        var mostAtOnce = 0;

        var done = world.RunUntil(() =>
        {
            mostAtOnce = Math.Max(mostAtOnce, zoro.ImageLoadsInFlight);
            // The count is tested first because advertData may still be empty, and indexing it
            // would then throw.
            return AdvertCount(zoro) > 0 && zoro.advertData[0].slotInts.All(s => s.advert.All(a => a.isTextureFileCached && !a.isDownloading));
        }, 60);

        Assert.True(done, "the adverts were not all loaded");
        Assert.Equal(Zoro_Manager.MaxAdvertsPerFile, AdvertCount(zoro));
        Assert.Equal(Zoro_Manager.MaxAdvertsPerFile, world.ImageRequests());
        // The lower bound of 1 shows that the sampling did catch loads under way; without it a
        // peak of 0 would pass.
        Assert.InRange(mostAtOnce, 1, Zoro_Manager.MaxImageLoadsInFlight);
        // The warning must quote the served slot count, for example 300, and not the number kept.
        Assert.Single(world.Log.Lines, l => l.Level == LogLevelKind.Warning && l.Message.Contains(slots.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }

    [Fact]
    public void Images_not_on_screen_are_dropped_past_the_memory_bound_and_load_again_from_the_cache()
    {
        // 4 MB of pixels each: 64 of them would hold 256 MB.
        ServeSlots(Slots(64), Png.Solid(1024, 1024, 10, 200, 10));
        world.AddAnalytics();
        var zoro = world.AddZoro(z => z.imageLimits = new WebRequestLimits(TimeSpan.FromSeconds(5), 1024 * 1024));
        var most = 0L;

        var done = world.RunUntil(() =>
        {
            // Samples the decoded bytes at each poll, so a passing excess counts and not only the
            // final amount.
            most = Math.Max(most, zoro.DecodedImageBytes);
            return AdvertCount(zoro) == 64 && zoro.advertData[0].slotInts.All(s => s.advert.All(a => a.isTextureFileCached && !a.isDownloading));
        }, 90);

        Assert.True(done, "the adverts were not all loaded: " + string.Join("; ", world.ErrorHits()));
        Assert.InRange(most, 1, Zoro_Manager.MaxDecodedImageBytes);
        // What the screens show stays loaded.
        Assert.True(Zoro_Manager.IsAdReady(0, 1, 0));
        Assert.True(Zoro_Manager.IsAdReady(0, 2, 0));
        Assert.NotNull(Zoro_Manager.GetAdTexture(0, 1, 0));
        Assert.Equal(1024, Zoro_Manager.GetAdTexture(0, 2, 0)!.Width);
        // One warning in the whole run, however many images were dropped.
        Assert.Single(world.Log.Lines, l => l.Level == LogLevelKind.Warning);

        // A dropped image comes back from its cache file, not from the server.
        var slot = zoro.advertData[0].slotInts.First(s => s.advert[0] is { isTextureReady: false });
        // Taken before the refresh, so that an unchanged count afterwards proves the image came
        // from disk.
        var requests = world.ImageRequests();
        Zoro_Manager.RefreshBanners(0, slot.slotInt, false, null);
        Assert.True(world.RunUntil(() => slot.advert[0] is { isTextureReady: true, isDownloading: false }, 20));
        Assert.Equal(requests, world.ImageRequests());
        Assert.Equal(1024, zoro.advertTextures[slot.advert[0].adTextureId].Width);
        Assert.InRange(zoro.DecodedImageBytes, 1, Zoro_Manager.MaxDecodedImageBytes);
    }

    [Fact]
    public void A_stored_list_with_thirty_thousand_adverts_in_one_slot_is_cut_when_read()
    {
        var slot = new AdSlotData(1);
        for (var i = 0; i < 30_000; i++)
        {
            // Letters run far past z, but 'a' + 29,999 still fits in a char, so each advert keeps
            // a distinct letter.
            slot.advert.Add(new AdData((char)('a' + i)) { packageName = "com.riverover.p" + i, isActive = false });
        }
        // Brings the total to 30,001, the number the warning must name. The first slot alone uses
        // up the bound, so this slot, with the only active advert, is dropped.
        var other = new AdSlotData(2, [new AdData('a') { packageName = "com.riverover.other", isActive = true }]);
        // Must be stored before the manager is added, as the manager takes its starting list from
        // here.
        Preferences.SetString(Zoro_Manager.AdvertDataKey, Convert.ToBase64String(StoredAdvertFormat.Write([new AdJsonFileData([slot, other])])));
        world.AddAnalytics();

        // Points away from the test server, so the adverts come from the stored list and not from
        // a catalogue.
        var zoro = world.AddZoro(null, "https://127.0.0.1:1/ad/1.json");
        world.Host.Frame();

        Assert.Equal(Zoro_Manager.MaxAdvertsPerFile, AdvertCount(zoro));
        Assert.Single(zoro.advertData[0].slotInts);
        Assert.Single(world.Log.Lines, l => l.Level == LogLevelKind.Warning && l.Message.Contains("30001", StringComparison.Ordinal));
        // No advert is active: the search gives up after its skips and nothing is shown.
        world.Host.AdvanceSeconds(0.5f);
        Assert.False(Zoro_Manager.IsAdReady(0, 1, 0));
        // With no active advert the lookup still returns an entry, an inactive one, so callers
        // must check more than null.
        Assert.False(zoro.GetAdData(0, 1, 0)!.isActive);
    }

    public static TheoryData<bool> Orders() => [true, false];

    [Theory]
    [MemberData(nameof(Orders))]
    public void The_rotation_finds_the_same_advert_whether_the_list_is_in_letter_order_or_not(bool inOrder)
    {
        world.AddAnalytics();
        var zoro = world.AddZoro(null, "https://127.0.0.1:1/ad/1.json");
        // Only the adverts with letters h (7) and t (19) are active. Reversed, t sits at index 6
        // and h at index 18, so a search by list position from 3 would meet p19 first. Expecting
        // p7 and then p19 in both orders shows that the rotation follows letters.
        var adverts = Enumerable.Range(0, 26).Select(i => new AdData((char)('a' + i))
        {
            packageName = "com.riverover.p" + i,
            isActive = i is 7 or 19,
        }).ToList();
        if (!inOrder)
        {
            adverts.Reverse();
        }
        zoro.advertData = [new AdJsonFileData([new AdSlotData(1, adverts) { lastSlotId = 3 }])];

        Assert.Equal(["com.riverover.p7", "com.riverover.p19"], new[] { zoro.GetAdData(0, 1, 0)!.packageName, zoro.GetAdData(0, 1, 1)!.packageName });
    }

    public enum Planted
    {
        LinkToAFileOutside,
        LinkToAFolderOutside,
        DanglingLink,
        Pipe,
    }

    [Theory]
    [InlineData(Planted.LinkToAFileOutside)]
    [InlineData(Planted.LinkToAFolderOutside)]
    [InlineData(Planted.DanglingLink)]
    [InlineData(Planted.Pipe)]
    public void Something_planted_at_the_cache_name_is_replaced_and_nothing_outside_the_data_folder_is_written(Planted planted)
    {
        var outside = Path.Combine(world.DataRoot, "outside");
        Directory.CreateDirectory(outside);
        var victim = Path.Combine(outside, "victim.txt");
        File.WriteAllText(victim, "precious");
        // No manager has run yet, so the folder is made here; a link or pipe needs an existing
        // parent.
        Directory.CreateDirectory(world.DataDir);
        // Has to be the name the manager will use for slot 1a, or the download would never meet
        // the planted entry.
        var cacheFile = Zoro_Manager.CacheFilePath("1a.png")!;
        switch (planted)
        {
            case Planted.LinkToAFileOutside:
                File.CreateSymbolicLink(cacheFile, victim);
                break;
            case Planted.LinkToAFolderOutside:
                Directory.CreateSymbolicLink(cacheFile, outside);
                break;
            case Planted.DanglingLink:
                // The target does not exist. Writing through the link would create new.txt, which
                // the folder listing below would reveal.
                File.CreateSymbolicLink(cacheFile, Path.Combine(outside, "new.txt"));
                break;
            default:
                MakeFifo(cacheFile);
                break;
        }
        ServeSlots([new Advert("1a", "com.riverover.a")], Png.Solid(8, 4, 1, 2, 3));
        world.AddAnalytics();
        var zoro = world.AddZoro();

        // The pattern is false while the advert is still null, so polling can begin before the
        // catalogue arrives.
        var cached = world.RunUntil(() => zoro.GetAdDataByChar(0, 1, 'a') is { isTextureFileCached: true, isDownloading: false }, 10);

        Assert.True(cached, string.Join("; ", world.ErrorHits()));
        Assert.Equal("precious", File.ReadAllText(victim));
        // Catches a file created through the dangling link or inside the linked folder, which the
        // victim's unchanged text would not show.
        Assert.Equal(["victim.txt"], Directory.EnumerateFileSystemEntries(outside).Select(Path.GetFileName));
        // LinkTarget is null for anything that is not a link; together with the byte comparison
        // this shows that the entry was replaced and not followed.
        Assert.Null(new FileInfo(cacheFile).LinkTarget);
        Assert.Equal(Png.Solid(8, 4, 1, 2, 3), File.ReadAllBytes(cacheFile));
    }

    [Theory]
    [InlineData(Planted.LinkToAFileOutside)]
    [InlineData(Planted.Pipe)]
    public void A_cached_image_that_is_not_a_plain_file_is_not_read_and_is_downloaded_again(Planted planted)
    {
        // A first run caches the image; between runs something takes the cache file's place.
        ServeSlots([new Advert("1a", "com.riverover.a")], Png.Solid(8, 4, 1, 2, 3));
        world.AddAnalytics();
        var zoro = world.AddZoro();
        Assert.True(world.RunUntil(() => zoro.GetAdDataByChar(0, 1, 'a') is { isTextureFileCached: true, isDownloading: false }, 10));
        // Stores the list with the image marked as cached. Without it the restarted manager would
        // have no reason to open the cache file.
        zoro.SaveZoroData(true);
        var cacheFile = Zoro_Manager.CacheFilePath(zoro.GetAdDataByChar(0, 1, 'a')!.fileName)!;
        File.Delete(cacheFile);
        var outsideImage = Path.Combine(world.DataRoot, "elsewhere.png");
        // Pixels of 250 here against 1, 2, 3 from the server let the later checks tell which
        // picture was loaded.
        File.WriteAllBytes(outsideImage, Png.Solid(8, 4, 250, 250, 250));
        if (planted == Planted.Pipe)
        {
            MakeFifo(cacheFile);
        }
        else
        {
            File.CreateSymbolicLink(cacheFile, outsideImage);
        }
        world.Restart();
        // Analytics is added again after the restart, because the failure is observed through its
        // error hits.
        world.AddAnalytics();
        var again = world.AddZoro();

        var reported = world.RunUntil(() => world.ErrorHits().Any(h => h.StartsWith("Failed to load cached file!", StringComparison.Ordinal)), 10);

        Assert.True(reported, string.Join("; ", world.ErrorHits()));
        // The failed read must leave the advert not ready, so the outside picture was not taken as
        // its image.
        Assert.False(again.GetAdDataByChar(0, 1, 'a')!.isTextureReady);
        // The next refresh (a level's end, say) downloads it again and puts a plain file in the thing's place.
        Assert.True(world.RunUntil(() => again.GetAdDataByChar(0, 1, 'a') is { isDownloading: false }, 10));
        // The download flag must have cleared first. This refresh does not force a change of
        // advert; it makes the manager fetch the missing image.
        Zoro_Manager.RefreshBanners(0, 1, false, null);
        Assert.True(world.RunUntil(() => again.GetAdDataByChar(0, 1, 'a') is { isTextureReady: true, isTextureFileCached: true, isDownloading: false }, 10));
        // The first red byte is 1 in the served picture and 250 in the outside one.
        Assert.Equal(1, again.advertTextures[again.GetAdDataByChar(0, 1, 'a')!.adTextureId].Pixels[0]);
        Assert.Null(new FileInfo(cacheFile).LinkTarget);
        Assert.Equal(Png.Solid(8, 4, 1, 2, 3), File.ReadAllBytes(cacheFile));
        // In the link case this shows that the new download replaced the link and did not write
        // through it.
        Assert.Equal(Png.Solid(8, 4, 250, 250, 250), File.ReadAllBytes(outsideImage));
    }

    [Fact]
    public void Parallel_decodes_each_report_their_own_failure()
    {
        // Cut to 60 bytes, the picture still starts as a PNG but its data ends early. The GIF
        // stops after its screen descriptor, so the two fail in different decoders.
        var truncatedPng = Png.Solid(64, 64, 1, 2, 3)[..60];
        byte[] truncatedGif = [.. "GIF89a"u8, 64, 0, 64, 0, 0x80, 0, 0];
        // Decoding each input alone first gives the reasons that the parallel runs are compared
        // with.
        Assert.False(ImageDecoding.TryDecode(truncatedPng, ImageLimits.Advert, out _, out var pngReason));
        Assert.False(ImageDecoding.TryDecode(truncatedGif, ImageLimits.Advert, out _, out var gifReason));

        var reasons = new string[200];
        // Even indexes decode the PNG and odd ones the GIF, so different failures overlap in time.
        // Each pass writes only its own array element, so no lock is needed. A failure reason
        // shared between threads would show up as a mismatch at some index.
        Parallel.For(0, reasons.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            ImageDecoding.TryDecode(i % 2 == 0 ? truncatedPng : truncatedGif, ImageLimits.Advert, out _, out var reason);
            reasons[i] = reason;
        });

        Assert.All(reasons.Where((_, i) => i % 2 == 0), r => Assert.Equal(pngReason, r));
        Assert.All(reasons.Where((_, i) => i % 2 == 1), r => Assert.Equal(gifReason, r));
    }
}
