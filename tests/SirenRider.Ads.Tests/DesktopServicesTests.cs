/*
 * Runs the desktop service setup end to end against the test server: one test installs the
 * services, creates the analytics and advert components, and waits for their effects. Order
 * matters, since the certificate file and server routes must exist before the services are
 * installed, and the services before the components that use them. The AdService client is static,
 * so the class restores it after the test.
 */
using SirenRider.Ads.Tests.Support;
using SirenRider.Engine;
using SirenRider.Engine.Services;
using SirenRider.Gameplay.Ads;
using SirenRider.Services;

namespace SirenRider.Ads.Tests;

public sealed class DesktopServicesTests : IDisposable
{
    private readonly AdsWorld world = new();
    /// <summary>
    /// Read while the test object is constructed, so it holds the client in place before the test
    /// body installs another.
    /// </summary>
    private readonly IAdsClient previousAds = AdService.Client;

    public void Dispose()
    {
        AdService.Client = previousAds;
        world.Dispose();
    }

    [Fact]
    public void The_installed_services_fetch_adverts_show_house_adverts_and_post_hits_to_the_collector()
    {
        var pem = Path.Combine(world.DataRoot, "server.crt");
        File.WriteAllText(pem, world.Server.Certificate.ExportCertificatePem());
        world.Server.Route("/collect", new Reply { Status = 200 });
        DesktopServices.Install(new DesktopServiceOptions
        {
            CatalogueServer = $"https://127.0.0.1:{world.Server.Port}",
            AnalyticsCollector = world.Server.Url("/collect"),
            TrustedCertificateFile = pem,
            HouseAdLink = "https://makers.example/games",
        });
        world.Serve(new Advert("1a", "com.riverover.alpha"), new Advert("1b", "com.riverover.bravo"));

        var analytics = new GameObject("Analytics");
        analytics.AddComponent<GoogleAnalytics>();
        var zoro = new GameObject("Zoro").AddComponent<Zoro_Manager>();
        var ads = new GameObject("Ads").AddComponent<AdMob_Manager>();

        Assert.Equal(world.Server.Url("/ad/1.json"), zoro.jsonUrls.Single());
        Assert.True(world.RunUntil(() => zoro.advertTextures.Count == 2));
        Assert.True(ads.BannerIsReady);
        Assert.True(world.RunUntil(() => AnalyticsClient.Shared.SentCount > 0, 10));
        // One post can carry several hits, one per line of its body, so bodies are split before
        // searching.
        var posted = world.Server.Requests.Where(r => r.Path == "/collect").SelectMany(r => r.Body.Split('\n')).ToList();
        Assert.Contains(posted, h => h.Contains("&t=screenview&cd=Start", StringComparison.Ordinal));
        // The log names the certificate file the downloads trust.
        Assert.Contains(world.Log.Messages, m => m.Contains(pem, StringComparison.Ordinal));
    }
}
