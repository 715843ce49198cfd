using System.Diagnostics;
using SirenRider.Ads.Tests.Support;
using SirenRider.Content;
using SirenRider.Engine;
using SirenRider.Engine.Services;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Ads;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Menus;
using SirenRider.Gameplay.Progress;
using SirenRider.Services;

namespace SirenRider.Host.Tests.EndToEnd;

/// <summary>
/// The advert path of a level start, in process with the desktop's services: the house-ads client,
/// a catalogue and its image served over loopback HTTPS, the real first scene and main menu.
/// </summary>
public sealed class AdvertFlowTests : IDisposable
{
    private readonly LoopbackHttpsServer server = new();
    private readonly string dir = Tools.TempDir();

    public void Dispose()
    {
        server.Dispose();
    }

    private static GameObject Find(string path) => GameObject.Find(path) ?? throw new InvalidOperationException("No active object " + path);

    private static void Click(string path) => Find(path).GetComponent<Button>()!.Click();

    /// <summary>Runs frames with a little real time between them, for downloads that finish off the loop.</summary>
    private static bool RunUntil(HeadlessHost host, Func<bool> condition, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
            {
                return true;
            }
            host.Frame();
            Thread.Sleep(1);
        }
        return condition();
    }

    private HeadlessHost StartGame()
    {
        server.Route("/ad/1.json", Reply.Text(
            "{\"slots\":[{\"slotid\":\"1a\",\"updatetime\":5,\"active\":true,\"adurl\":\"https://store.example/app?id=com.other.game\"," +
            "\"imgurl\":\"" + server.Url("/uploads/adverts/1a.png") + "\"}]}"));
        server.Route("/uploads/adverts/1a.png", Reply.Bytes(Png.Solid(320, 100, 200, 30, 30)));
        server.Route("/collect", Reply.Text(""));
        var cert = Path.Combine(dir, "server.cer");
        File.WriteAllBytes(cert, server.Certificate.RawData);

        var host = new HeadlessHost();
        DataFolders.Configure(Path.Combine(dir, "data"));
        Preferences.UseMemoryStore();
        DesktopServices.Install(new DesktopServiceOptions
        {
            CatalogueServer = server.Url(""),
            AnalyticsCollector = server.Url("/collect"),
            TrustedCertificateFile = cert,
        });
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.First);
        host.AdvanceFrames(3);
        Assert.Equal("mainMenu", GoTo.currentScene);
        return host;
    }

    [Fact]
    public void The_second_start_from_the_main_menu_shows_the_catalogue_interstitial_behind_its_wait_screen()
    {
        var host = StartGame();
        var ads = AdMob_Manager.Instance!;
        Assert.True(RunUntil(host, () => Zoro_Manager.IsAdReady(0, 1, 0)), "the catalogue image never arrived");

        // The first start has nothing loaded yet: it asks for an interstitial and goes straight to the level.
        Click("Menu Canvas/Side Panel/Play");
        host.AdvanceFrames(3);
        Assert.Equal("game", GoTo.currentScene);
        Assert.Equal(1, ads.LaunchCOunt);
        Assert.Null(GameObject.Find("House Interstitial"));
        Assert.True(RunUntil(host, () => ads.IntIsReady), "the requested interstitial never loaded");

        Click("Level Canvas/HUD/Pause");
        Click("Level Canvas/Options/Box/Menu");
        host.AdvanceFrames(3);
        Assert.Equal("mainMenu", GoTo.currentScene);

        // The second start shows it: the wait screen first, with game time held, then the advert.
        Click("Menu Canvas/Side Panel/Play");
        host.AdvanceFrames(2);
        Assert.Equal(2, ads.LaunchCOunt);
        Assert.Equal("game", GoTo.currentScene);
        Assert.True(Find("Advert Wait Canvas/Advert Wait Screen").ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Null(GameObject.Find("House Interstitial"));

        host.AdvanceSeconds(ads.InterstitialWaitTime + 0.2f);
        // On a busy machine the creative may still be on its way; give it real time, frame by frame.
        Assert.True(RunUntil(host, () => GameObject.Find("House Interstitial") is not null), "the interstitial never showed");
        var interstitial = Find("House Interstitial");
        Assert.Equal(0f, Time.TimeScale);
        // The catalogue's picture, not the generated stand-in (which carries a caption).
        var creative = interstitial.Transform.Find("Creative")!;
        Assert.NotNull(creative.GameObject.GetComponent<Image>()!.Sprite);
        Assert.Null(creative.Find("Caption"));

        var game = Game.instance!;
        interstitial.Transform.Find("Close")!.GameObject.GetComponent<Button>()!.Click();
        // The ad manager gives the advert up to 3 s of real time to report itself open before it lets go of the game.
        Assert.True(host.AdvanceUntil(() => Time.TimeScale == 1f, 4 * 60), "the game stayed frozen after the advert closed");
        host.AdvanceSeconds(5f);
        Assert.Null(GameObject.Find("House Interstitial"));
        Assert.Null(GameObject.Find("Advert Wait Canvas/Advert Wait Screen"));
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(game.isTime, "the level did not go on after the advert");
        Assert.Equal(1, server.CountRequests(r => r.Path == "/ad/1.json"));
    }
}
