/*
 * Starts the advert manager against broken, oversized, slow or untrusted answers and checks both
 * the report and the state left behind. A test sets a route on the loopback server, adds the
 * analytics and then the manager, because failures are read back as error hits; FirstReport then
 * runs the game until one arrives. ServeImage puts a bad image behind a valid catalogue, so that
 * the failure can only come from the image. The last tests check that text taken from a link
 * cannot lead a cached image out of the data folder.
 */
using System.Text;
using SirenRider.Ads.Tests.Support;
using SirenRider.Engine;
using SirenRider.Engine.Services;
using SirenRider.Gameplay.Ads;

namespace SirenRider.Ads.Tests;

/// <summary>Hostile catalogues, images and servers: each is refused or times out with a report, and the loop keeps running.</summary>
public sealed class BadInputTests : IDisposable
{
    private readonly AdsWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Runs the game until a report arrives. A report that a request timed out comes only after the
    /// loop ran frame after frame while the request waited: a loop that waited on the network would
    /// have run a frame or two.
    /// </summary>
    private string FirstReport()
    {
        // Counts how often the wait checks its condition, which stands for the frames run.
        var frames = 0;
        var arrived = world.RunUntil(() =>
        {
            frames++;
            return world.ErrorHits().Count > 0;
        }, 15);
        Assert.True(arrived, "no report");
        var report = world.ErrorHits()[0];
        // Only time-outs are held to the frame count, since other refusals can rightly arrive
        // within a few frames.
        if (report.Contains("timed out", StringComparison.Ordinal))
        {
            Assert.True(frames > 50, $"only {frames} frames ran while the request waited");
        }
        return report;
    }

    /// <summary>
    /// Serves a catalogue with the single advert 1a, whose image link leads to imgPath, and the
    /// given answer at that path. In the interpolated part the doubled braces stand for single ones
    /// in the JSON.
    /// </summary>
    private void ServeImage(Reply image, string imgPath = "/uploads/adverts/1a.png")
    {
        world.Server.Route("/ad/1.json", Reply.Text(
            "{\"slots\":[{\"slotid\":\"1a\",\"updatetime\":1,\"active\":true,\"adurl\":\"https://s.example/d?id=com.riverover.a\"," +
            $"\"imgurl\":\"{world.Server.Url(imgPath)}\"}}]}}"));
        world.Server.Route(imgPath, image);
    }

    /// <summary>
    /// Compares the direct parent folder, so a file in a subfolder of the data folder is listed
    /// too. The trailing separator is trimmed because GetDirectoryName returns its result without
    /// one.
    /// </summary>
    private string[] FilesOutsideDataFolder() =>
        [.. Directory.EnumerateFiles(world.DataRoot, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetDirectoryName(f) != world.DataDir.TrimEnd(Path.DirectorySeparatorChar))];

    /// <summary>
    /// The size limit is tried twice: once with a length that is only claimed over an empty body,
    /// once with bytes that really arrive. The nested objects close with 10001 braces, 10000 for
    /// the nesting and one for the outer object. The trickling answer holds valid JSON, so a steady
    /// flow of data must not extend the time limit. The reports are compared as prefixes.
    /// </summary>
    public static TheoryData<string, Reply, string> HostileCatalogues => new()
    {
        { "claimed 50 MB", new Reply { Body = [], ClaimedLength = 50L * 1024 * 1024 }, "JSON download error! Response too large" },
        { "streamed 50 MB", new Reply { StreamBytes = 50L * 1024 * 1024 }, "JSON download error! Response too large" },
        { "nested 10000 deep", Reply.Text(new string('[', 10000) + new string(']', 10000)), "JSON data invalid!" },
        { "objects nested 10000 deep", Reply.Text("{\"slots\":" + string.Concat(Enumerable.Repeat("{\"a\":", 10000)) + "1" + new string('}', 10001)), "JSON data invalid!" },
        { "never answers", new Reply { Silent = true }, "JSON download error! Request timed out" },
        { "trickles", new Reply { Body = Encoding.UTF8.GetBytes("{\"slots\":[]}"), Trickle = TimeSpan.FromMilliseconds(400) }, "JSON download error! Request timed out" },
    };

    [Theory]
    [MemberData(nameof(HostileCatalogues))]
    public void A_hostile_catalogue_is_refused_with_a_report(string what, Reply reply, string report)
    {
        // The parameter only gives the case a readable name in the test results.
        _ = what;
        world.Server.Route("/ad/1.json", reply);
        world.AddAnalytics();
        var zoro = world.AddZoro();

        Assert.StartsWith(report, FirstReport(), StringComparison.Ordinal);
        Assert.Empty(zoro.advertData);
    }

    /// <summary>
    /// The stranger serves a valid catalogue, so its certificate is the only reason to refuse it.
    /// That it recorded no request shows that the connection ended before one was sent. After the
    /// fixed prefix only "SSL" is looked for, in any case, because the rest of the wording belongs
    /// to the platform.
    /// </summary>
    [Fact]
    public void A_server_with_a_certificate_the_client_does_not_trust_is_refused()
    {
        using var stranger = new LoopbackHttpsServer();
        stranger.Route("/ad/1.json", Reply.Text(world.Catalogue(new Advert("1a", "com.riverover.a"))));
        world.AddAnalytics();
        var zoro = world.AddZoro(null, stranger.Url("/ad/1.json"));

        var report = FirstReport();

        Assert.StartsWith("JSON download error! ", report, StringComparison.Ordinal);
        Assert.Contains("SSL", report, StringComparison.OrdinalIgnoreCase);
        Assert.Empty(zoro.advertData);
        Assert.Empty(stranger.Requests);
    }

    /// <summary>
    /// The first image is refused for the size it states, 10,000,000,000 pixels. The truncated one
    /// keeps 60 bytes: the PNG signature and header chunk take 33, so its size can still be read
    /// and the failure comes from the cut image data. The server error page is told apart from
    /// other non-images by its text.
    /// </summary>
    public static TheoryData<string, Reply, string> HostileImages => new()
    {
        { "claims 100000 x 100000", Reply.Bytes(Png.Claiming(100000, 100000)), "Image download error! Image of 100000 x 100000 pixels is over the limit" },
        { "no image", Reply.Bytes(Encoding.UTF8.GetBytes("<html>hello</html>")), "Image download error! Not an image" },
        { "empty", Reply.Bytes([]), "Image download error! Empty result!" },
        { "server error page", Reply.Text("There was an error"), "Image download error! Serverside system error!" },
        { "too large", new Reply { StreamBytes = 1024 * 1024 }, "Image download error! Response too large" },
        { "truncated", Reply.Bytes(Png.Solid(64, 64, 1, 2, 3)[..60]), "Image download error! " },
    };

    [Theory]
    [MemberData(nameof(HostileImages))]
    public void A_hostile_image_is_refused_and_nothing_is_cached(string what, Reply image, string report)
    {
        _ = what;
        ServeImage(image);
        world.AddAnalytics();
        var zoro = world.AddZoro();

        Assert.StartsWith(report, FirstReport(), StringComparison.Ordinal);
        var ad = zoro.GetAdDataByChar(0, 1, 'a')!;
        // The failed load is over: the advert may be loaded again at the next refresh.
        Assert.True(world.RunUntil(() => !ad.isDownloading, 5), "the advert stayed loading after its download failed");
        // The count of running loads has to fall back along with the flag, or a failed image would
        // go on occupying a place.
        Assert.Equal(0, zoro.ImageLoadsInFlight);
        Assert.False(ad.isTextureReady);
        Assert.False(ad.isTextureFileCached);
        Assert.Empty(zoro.advertTextures);
        Assert.Empty(Directory.EnumerateFiles(world.DataDir));
    }

    [Theory]
    [InlineData("/uploads/adverts/x.p/../../../evil")]
    [InlineData("/uploads/adverts/x.png/..%2F..%2Fevil")]
    [InlineData("/uploads/adverts/x.\\..\\..\\evil")]
    [InlineData("/uploads/adverts/x.a/b/c/d.png")]
    public void An_image_link_whose_extension_carries_separators_is_cached_inside_the_data_folder(string path)
    {
        // The image answers at the link as written and as the client sends it (dots and backslashes resolved).
        var url = world.Server.Url(path);
        world.Server.Route(path.Replace('\\', '/'), Reply.Bytes(Png.Solid(4, 4, 9, 9, 9)));
        world.Server.Route(new Uri(url).AbsolutePath, Reply.Bytes(Png.Solid(4, 4, 9, 9, 9)));
        // Backslashes in the link are doubled because a single one would start an escape in JSON.
        world.Server.Route("/ad/1.json", Reply.Text(
            "{\"slots\":[{\"slotid\":\"1a\",\"updatetime\":1,\"active\":true,\"adurl\":\"https://s.example/d?id=com.riverover.a\"," +
            $"\"imgurl\":\"{url.Replace("\\", "\\\\", StringComparison.Ordinal)}\"}}]}}"));
        world.AddAnalytics();
        var zoro = world.AddZoro();

        var cached = world.RunUntil(() => zoro.GetAdDataByChar(0, 1, 'a') is { isDownloading: false, isTextureFileCached: true });

        Assert.True(cached, "the image was not cached: " + string.Join("; ", world.ErrorHits()));
        Assert.Empty(FilesOutsideDataFolder());
        var cachePath = Zoro_Manager.CacheFilePath(zoro.GetAdDataByChar(0, 1, 'a')!.fileName)!;
        Assert.Equal(world.DataDir.TrimEnd(Path.DirectorySeparatorChar), Path.GetDirectoryName(cachePath));
        Assert.StartsWith("Zoro_1a", Path.GetFileName(cachePath), StringComparison.Ordinal);
        // Entries are listed and not just files, so a folder created from the separators in the
        // link would fail the test as well.
        Assert.Equal([cachePath], Directory.EnumerateFileSystemEntries(world.DataDir));
        Assert.Equal(Png.Solid(4, 4, 9, 9, 9), File.ReadAllBytes(cachePath));
    }

    /// <summary>
    /// Separators become underscores while dots stay: "1a../../x" turns into "1a.._.._x", which is
    /// a single name. The "Zoro_" prefix also turns a bare ".." into an ordinary file name.
    /// </summary>
    [Theory]
    [InlineData("1a../../x", "Zoro_1a.._.._x")]
    [InlineData("1a.p/", "Zoro_1a.p_")]
    [InlineData("1a.\\x", "Zoro_1a._x")]
    [InlineData("..", "Zoro_..")]
    public void Cache_file_names_keep_only_safe_characters(string fileName, string expected) =>
        Assert.Equal(Path.Combine(DataFolders.DataDir, expected), Zoro_Manager.CacheFilePath(fileName));
}
