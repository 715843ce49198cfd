/*
 * Each test prepares a data folder, puts something awkward in it, runs the game as a child process
 * and then checks its log, report and files. Start-up cases use runs of fixed length. Download
 * cases start an endless run against a local HTTPS server, poll with WaitFor until the files show
 * the expected effect, and then interrupt the game. In those cases the routes must be served
 * before the game starts, since it fetches the catalogue by itself.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using SirenRider.Ads.Tests.Support;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Progress;

namespace SirenRider.Host.Tests.Faults;

/// <summary>
/// Things put in the place of the files the real executable reads and writes: pipes, links, a store
/// that is not whole text, a catalogue far larger than the screens need. The game starts, plays,
/// quits cleanly, and writes nothing outside its data folder.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
[Collection(nameof(PlantedFileTests))]
public sealed class PlantedFileTests
{
    /// <summary>
    /// So high that the download runs end by Interrupt, not by running out of frames.
    /// </summary>
    private const int Endless = 50_000_000;
    /// <summary>
    /// Limits the wait for an interrupted game to exit, and is the default limit of WaitFor.
    /// </summary>
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Opening a named pipe for reading normally blocks until a writer opens it, and no writer ever
    /// comes here. That makes it a good probe for a start that could hang.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        var (code, _, err) = Tools.Run("mkfifo", [path], TimeSpan.FromSeconds(10));
        Assert.True(code == 0, "mkfifo failed: " + err);
    }

    public enum Pipe
    {
        Store,
        AnalyticsQueue,
        TrustedCertificate,
    }

    /// <summary>
    /// Runs the game twice on the same folder: the first start must log the problem and still
    /// finish its 120 frames, and the second must finish them as well.
    /// </summary>
    [Theory]
    [InlineData(Pipe.Store, "could not be read")]
    [InlineData(Pipe.AnalyticsQueue, "Analytics queue")]
    [InlineData(Pipe.TrustedCertificate, "Could not read the certificate")]
    public void A_pipe_in_place_of_a_file_the_game_reads_never_blocks_the_start(Pipe where, string logged)
    {
        var dir = SaveFiles.WithProgress();
        var env = new Dictionary<string, string>();
        switch (where)
        {
            case Pipe.Store:
                // mkfifo fails if the path already exists, so the saved store has to go first.
                File.Delete(SaveFiles.StorePath(dir));
                MakeFifo(SaveFiles.StorePath(dir));
                break;
            case Pipe.AnalyticsQueue:
                Directory.CreateDirectory(Path.Combine(dir, "state"));
                MakeFifo(Path.Combine(dir, "state", "analytics-queue.json"));
                break;
            default:
                MakeFifo(Path.Combine(dir, "trusted.cer"));
                env["SIREN_TRUST_CERT"] = Path.Combine(dir, "trusted.cer");
                break;
        }

        // The hang guard turns a start blocked on the pipe into a failure.
        var run = GameProcess.Run(SaveFiles.Args(dir), env);

        Assert.Equal(120, run.AssertReachedMainMenu());
        Assert.Contains(logged, run.Err, StringComparison.Ordinal);
        var next = GameProcess.Run(SaveFiles.Args(dir), env);
        Assert.Equal(120, next.AssertReachedMainMenu());
        if (where == Pipe.Store)
        {
            // The pipe was set aside like any damaged store; the run wrote a whole new one.
            Assert.Single(SaveFiles.KeptAside(dir));
            Assert.Equal(1, SaveFiles.ReadRecord(dir).allowLvls);
        }
        else
        {
            // Both sides go through ToJson, so differences in formatting between the saved text
            // and the game's own output do not matter.
            Assert.Equal(GameData.FromJson(SaveFiles.Progress)!.ToJson(), SaveFiles.ReadRecord(dir).ToJson());
        }
        SaveFiles.Remove(dir);
    }

    public static TheoryData<string, byte[]> BrokenText() => new()
    {
        { "a lone surrogate escape", "{\"save_0000119\":\"{\\\"cash\\\":5}\",\"DeviceID\":\"x\\ud800y\"}"u8.ToArray() },
        { "invalid UTF-8 inside a text", [.. "{\"save_0000119\":\"{}\",\"DeviceID\":\"12"u8, 0xC3, 0x28, 0xFF, .. "\"}"u8] },
    };

    [Theory]
    [MemberData(nameof(BrokenText))]
    public void A_store_that_is_not_whole_text_is_set_aside_and_every_start_works(string what, byte[] bytes)
    {
        var dir = SaveFiles.WithProgress();
        File.WriteAllBytes(SaveFiles.StorePath(dir), bytes);

        var first = GameProcess.Run(SaveFiles.Args(dir));
        var second = GameProcess.Run(SaveFiles.Args(dir));

        Assert.Equal(120, first.AssertReachedMainMenu());
        Assert.Contains("could not be read", first.Err, StringComparison.Ordinal);
        Assert.Equal(120, second.AssertReachedMainMenu());
        Assert.DoesNotContain("could not be read", second.Err, StringComparison.Ordinal);
        // Exactly one file after two starts shows that the second start accepted the store the
        // first one left.
        var aside = Assert.Single(SaveFiles.KeptAside(dir));
        // The damaged bytes must survive unchanged, so nothing of the player's data is lost by
        // setting it aside.
        Assert.True(bytes.SequenceEqual(File.ReadAllBytes(aside)), what);
        SaveFiles.Remove(dir);
    }

    [Theory]
    [InlineData(-3)]
    [InlineData(int.MaxValue)]
    public void A_saved_level_out_of_range_starts_level_one_and_the_countdown_ends(int level)
    {
        var dir = SaveFiles.WithProgress();
        // If the progress text stopped containing "currentLvl":4, Replace would change nothing and
        // the log check below would fail.
        var record = SaveFiles.Progress.Replace("\"currentLvl\":4", "\"currentLvl\":" + level.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        // The record is stored as a string inside the store's JSON object, so its quotes are
        // escaped a second time here.
        File.WriteAllText(SaveFiles.StorePath(dir), JsonSerializer.Serialize(new Dictionary<string, string> { [GameData.StorageKey] = record }));

        // Starts directly in the game scene, with enough frames for the countdown to finish and
        // the state to become "playing".
        var run = GameProcess.Run(["--headless", "--frames", "900", "--data-dir", dir, "--report", "--scene", "game"]);

        Assert.True(run.Code == 0, run.Err);
        Assert.Equal(1, run.Report.GetProperty("level").GetInt32());
        Assert.Equal("playing", run.Report.GetProperty("levelState").GetString());
        Assert.Contains($"Saved progress out of range: took currentLvl {level} as 1", run.Err, StringComparison.Ordinal);
        Assert.DoesNotContain("has no start point", run.Err, StringComparison.Ordinal);
        SaveFiles.Remove(dir);
    }

    [Fact]
    public void A_link_planted_at_a_cache_name_is_replaced_and_its_target_left_alone()
    {
        var dir = Tools.TempDir();
        var victim = Path.Combine(dir, "victim.txt");
        File.WriteAllText(victim, "precious");
        var cacheFile = Path.Combine(dir, "data", "Zoro_1a.png");
        Directory.CreateDirectory(Path.GetDirectoryName(cacheFile)!);
        // A game that wrote through the link would overwrite victim.txt instead of the cache file.
        File.CreateSymbolicLink(cacheFile, victim);
        using var https = new LoopbackHttpsServer();
        var image = Png.Solid(16, 8, 200, 30, 30);
        ServeCatalogue(https, 1, image);

        using (var game = new GameProcess(SaveFiles.Args(dir, Endless), Environment(https, dir)))
        {
            // While the link is in place LinkTarget holds the victim's path, so this turns true
            // only once a regular file has taken the name. A new FileInfo is needed at each poll
            // because it caches what it read.
            var replaced = WaitFor(() => new FileInfo(cacheFile) is { Exists: true, LinkTarget: null }, game);
            Assert.True(replaced, "the cache file was never written\n" + game.ErrSoFar);
            game.Interrupt();
            game.WaitForExit(Guard).AssertReachedMainMenu(orItsAttractMode: true);
        }

        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.Equal(image, File.ReadAllBytes(cacheFile));
        SaveFiles.Remove(dir);
    }

    /// <summary>
    /// The catalogue of the review: 300 slots of 2048 x 2048 pictures. The run loads what it takes of
    /// it and its peak working set stays far below what the whole catalogue would decode to (4.8 GB).
    /// </summary>
    [Fact]
    public void A_catalogue_of_300_large_pictures_keeps_the_working_set_under_300_megabytes()
    {
        var dir = Tools.TempDir();
        using var https = new LoopbackHttpsServer();
        ServeCatalogue(https, 300, Png.Solid(2048, 2048, 20, 90, 200));

        long peak;
        using (var game = new GameProcess(SaveFiles.Args(dir, Endless), Environment(https, dir)))
        {
            // Every advert taken from the catalogue is in the cache once its 64 downloads are done.
            var loaded = WaitFor(() => CachedImages(dir) >= 64 && ImageRequests(https) == 64, game, TimeSpan.FromSeconds(120));
            Assert.True(loaded, $"{CachedImages(dir)} images cached, {ImageRequests(https)} requested\n{game.ErrSoFar}");
            // Must be read while the game still runs, as its /proc entry goes away with the
            // process.
            peak = PeakWorkingSetBytes(game.Id);
            game.Interrupt();
            var run = game.WaitForExit(Guard);
            Assert.Contains("took the first 64", run.Err, StringComparison.Ordinal);
            Assert.Contains("Shut down", run.Err, StringComparison.Ordinal);
        }

        Console.WriteLine($"peak working set with the 300-slot catalogue: {peak / (1024.0 * 1024.0):0.0} MB");
        // The lower bound of 1 rejects a reading of zero, which would otherwise pass as a small
        // peak.
        Assert.InRange(peak, 1, 300L * 1024 * 1024);
        SaveFiles.Remove(dir);
    }

    /// <summary>
    /// The folder may not exist early in the run, and GetFiles would throw then, so that counts as
    /// zero.
    /// </summary>
    private static int CachedImages(string dir) =>
        Directory.Exists(Path.Combine(dir, "data")) ? Directory.GetFiles(Path.Combine(dir, "data"), "Zoro_*.png").Length : 0;

    /// <summary>
    /// Repeated requests count too, so the test's == 64 also rules out a picture being fetched
    /// twice.
    /// </summary>
    private static int ImageRequests(LoopbackHttpsServer https) =>
        https.CountRequests(r => r.Path.StartsWith("/uploads/", StringComparison.Ordinal));

    // The kernel's record of the most resident memory the process ever had.
    private static long PeakWorkingSetBytes(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                // The line looks like "VmHWM:  123456 kB"; field 1 is the number, and 123456 *
                // 1024 = 126418944 bytes.
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
            }
        }
        // Reached only when the status file has no VmHWM line.
        using var p = Process.GetProcessById(pid);
        return p.PeakWorkingSet64;
    }

    /// <summary>
    /// Polls every 50 ms until the condition holds, the game ends or the guard runs out. It returns
    /// false rather than failing, so callers can assert with their own message.
    /// </summary>
    private static bool WaitFor(Func<bool> condition, GameProcess game, TimeSpan? guard = null)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < (guard ?? Guard))
        {
            if (condition())
            {
                return true;
            }
            if (game.HasExited)
            {
                // One last check, since the condition may have come true between the test above
                // and the exit.
                return condition();
            }
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>
    /// Writes the server's certificate into the data folder, which must already exist, and points
    /// the game at both. Inside this class the name hides System.Environment.
    /// </summary>
    private static Dictionary<string, string> Environment(LoopbackHttpsServer https, string dir)
    {
        var cert = Path.Combine(dir, "server.cer");
        File.WriteAllBytes(cert, https.Certificate.RawData);
        return new()
        {
            ["SIREN_ADS_SERVER"] = https.Url(""),
            ["SIREN_TRUST_CERT"] = cert,
        };
    }

    /// <summary>
    /// Slots are numbered from 1, so a one-slot catalogue holds just "1a", the id behind the
    /// Zoro_1a.png the link test plants. Every slot has its own address but serves the same image
    /// bytes.
    /// </summary>
    private static void ServeCatalogue(LoopbackHttpsServer https, int slots, byte[] image)
    {
        var entries = Enumerable.Range(1, slots).Select(i =>
            $"{{\"slotid\":\"{i}a\",\"updatetime\":5,\"active\":true,\"adurl\":\"https://store.example/app?id=com.other.game{i}\"," +
            $"\"imgurl\":\"{https.Url($"/uploads/adverts/{i}a.png")}\"}}");
        https.Route("/ad/1.json", Reply.Text("{\"slots\":[" + string.Join(",", entries) + "]}"));
        for (var i = 1; i <= slots; i++)
        {
            https.Route($"/uploads/adverts/{i}a.png", Reply.Bytes(image));
        }
    }
}
