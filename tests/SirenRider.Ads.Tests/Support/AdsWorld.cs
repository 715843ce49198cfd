using System.Diagnostics;
using System.Text;
using SirenRider.Ads.Tests.Support;
using SirenRider.Engine;
using SirenRider.Engine.Services;
using SirenRider.Gameplay.Ads;

namespace SirenRider.Ads.Tests;

/// <summary>
/// A fresh engine with a loopback catalogue server, a client that trusts only that server, a data
/// folder of its own and analytics kept in memory. Builds the advert components the way a scene does.
/// </summary>
public sealed class AdsWorld : IDisposable
{
    private readonly HttpDownloader downloader;

    public AdsWorld()
    {
        Host = new HeadlessHost();
        DataRoot = Path.Combine(Path.GetTempPath(), "siren-ads-" + Guid.NewGuid().ToString("N"));
        DataFolders.Configure(DataRoot);
        Server = new LoopbackHttpsServer();
        downloader = new HttpDownloader(Http.CreatePinnedHandler(Server.Certificate));
        Http.Service = downloader;
        Analytics = new AnalyticsClient();
        AnalyticsClient.Shared = Analytics;
        Log = SirenRider.Engine.Log.Record();
    }

    public HeadlessHost Host { get; }

    public LoopbackHttpsServer Server { get; }

    public AnalyticsClient Analytics { get; }

    public LogRecorder Log { get; }

    public string DataRoot { get; }

    public string DataDir => DataFolders.DataDir;

    public GoogleAnalytics AddAnalytics()
    {
        var go = new GameObject("Analytics");
        go.SetActive(false);
        var ga = go.AddComponent<GoogleAnalytics>();
        ga.ZoroPropertyID = Zoro_Manager.ExpectedZoroPropertyId;
        go.SetActive(true);
        return ga;
    }

    /// <summary>A manager reading the server's "/ad/1.json" (or the given links).</summary>
    public Zoro_Manager AddZoro(Action<Zoro_Manager>? configure = null, params string[] urls)
    {
        var go = new GameObject("Zoro");
        go.SetActive(false);
        var zoro = go.AddComponent<Zoro_Manager>();
        zoro.jsonUrls = urls.Length > 0 ? [.. urls] : [Server.Url("/ad/1.json")];
        zoro.catalogueLimits = new WebRequestLimits(TimeSpan.FromSeconds(2), 256 * 1024);
        zoro.imageLimits = new WebRequestLimits(TimeSpan.FromSeconds(2), 256 * 1024);
        configure?.Invoke(zoro);
        go.SetActive(true);
        return zoro;
    }

    /// <summary>Runs frames (with a little real time for the network) until the condition holds.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
            {
                return true;
            }
            Host.Frame();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Runs frames for a stretch of real time (lets background work finish or time out).</summary>
    public void RunFor(double seconds) => RunUntil(() => false, seconds);

    /// <summary>A restart of the game: a fresh engine that keeps the preference store and the data folder.</summary>
    public void Restart()
    {
        var store = Preferences.Current;
        EngineLoop.ResetAll();
        Preferences.Use(store);
        Http.Service = downloader;
    }

    /// <summary>The descriptions of the cross-promotion error hits queued so far.</summary>
    public List<string> ErrorHits() => [.. Analytics.PeekQueued()
        .Where(p => p.Contains("&t=exception", StringComparison.Ordinal))
        .Select(p => Uri.UnescapeDataString(Field(p, "exd")))];

    public List<string> Hits(string type) => [.. Analytics.PeekQueued().Where(p => p.Contains("&t=" + type, StringComparison.Ordinal))];

    public static string Field(string payload, string name)
    {
        foreach (var part in payload.Split('&'))
        {
            if (part.StartsWith(name + "=", StringComparison.Ordinal))
            {
                return Uri.UnescapeDataString(part[(name.Length + 1)..]);
            }
        }
        return "";
    }

    /// <summary>A catalogue file with one entry per advert; images are served at /uploads/adverts/&lt;slotid&gt;.png.</summary>
    public string Catalogue(params Advert[] adverts)
    {
        var sb = new StringBuilder("{\"slots\":[");
        for (var i = 0; i < adverts.Length; i++)
        {
            var a = adverts[i];
            if (i > 0)
            {
                sb.Append(',');
            }
            sb.Append($"{{\"slotid\":\"{a.SlotId}\",\"updatetime\":{a.UpdateTime},\"active\":{(a.Active ? "true" : "false")},")
              .Append($"\"adurl\":\"https://store.example/details?id={a.Package}&ref=x\",")
              .Append($"\"imgurl\":\"{Server.Url("/uploads/adverts/" + a.SlotId + ".png")}\"}}");
        }
        return sb.Append("],\"containers\":[]}").ToString();
    }

    /// <summary>Serves the catalogue and an image for every advert in it.</summary>
    public void Serve(params Advert[] adverts)
    {
        Server.Route("/ad/1.json", Reply.Text(Catalogue(adverts)));
        foreach (var a in adverts)
        {
            Server.Route("/uploads/adverts/" + a.SlotId + ".png", Reply.Bytes(Png.Solid(8, 4, 200, 40, 40)));
        }
    }

    public int ImageRequests() => Server.CountRequests(r => r.Path.StartsWith("/uploads/", StringComparison.Ordinal));

    public void Dispose()
    {
        Log.Dispose();
        Server.Dispose();
        Http.Service = new HttpDownloader();
        downloader.Dispose();
        try
        {
            Directory.Delete(DataRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public sealed record Advert(string SlotId, string Package, long UpdateTime = 100, bool Active = true);
