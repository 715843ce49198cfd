using System.Net;
using System.Net.Sockets;
using System.Text;
using SirenRider.Ads.Tests.Support;

namespace SirenRider.Host.Tests.Faults;

/// <summary>
/// The cross-promotion server (and the analytics collector with it) down, slow or answering
/// garbage: the real executable starts, reaches the main menu and keeps its loop running, logs the
/// failure, and quits cleanly when asked.
/// </summary>
[Collection(nameof(CatalogueFaultTests))]
public sealed class CatalogueFaultTests
{
    // Far more frames than a case lasts: the run ends when the test asks it to quit.
    private const int Endless = 50_000_000;

    // Time outs inside the game take 10 s; this only stops a hung test.
    private static readonly TimeSpan FailureGuard = TimeSpan.FromSeconds(45);

    public enum Server
    {
        /// <summary>Nothing listens on the port.</summary>
        Down,

        /// <summary>The port takes connections and never says a word (not even the TLS handshake).</summary>
        SilentSocket,

        /// <summary>HTTPS works, the request is read, the answer never comes.</summary>
        NeverAnswers,

        /// <summary>An answer that trickles in a byte every fifth of a second.</summary>
        Trickles,

        NotJson,
        FiftyMegabytesStreamed,
        FiftyMegabytesWithLength,
        /// <summary>Objects nested a hundred thousand deep under a key the game does not know.</summary>
        DeeplyNested,

        ArraysInsideSlots,
        ServerError,
        GarbageImage,
    }

    public static TheoryData<Server, string> Cases() => new()
    {
        { Server.Down, "JSON download error!" },
        { Server.SilentSocket, "JSON download error!" },
        { Server.NeverAnswers, "JSON download error! Request timed out" },
        { Server.Trickles, "JSON download error! Request timed out" },
        { Server.NotJson, "JSON data invalid!" },
        { Server.FiftyMegabytesStreamed, "Response too large" },
        { Server.FiftyMegabytesWithLength, "Response too large" },
        { Server.DeeplyNested, "maximum configured depth" },
        { Server.ArraysInsideSlots, "maximum configured depth" },
        { Server.ServerError, "JSON download error!" },
        { Server.GarbageImage, "Image download error!" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_failing_catalogue_server_never_stops_the_game(Server kind, string logged)
    {
        using var https = new LoopbackHttpsServer();
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        var port = kind switch
        {
            Server.Down => FreePort(),
            Server.SilentSocket => Listen(silent),
            _ => https.Port,
        };
        Serve(https, kind);
        var dir = Tools.TempDir();
        var cert = Path.Combine(dir, "server.cer");
        File.WriteAllBytes(cert, https.Certificate.RawData);
        var env = new Dictionary<string, string>
        {
            ["SIREN_ADS_SERVER"] = $"https://127.0.0.1:{port}",
            ["SIREN_ANALYTICS_COLLECTOR"] = $"https://127.0.0.1:{port}/collect",
            ["SIREN_TRUST_CERT"] = cert,
        };

        // A run of fixed length ends on time, whatever the downloads are doing.
        var shortRun = GameProcess.Run(SaveFiles.Args(dir), env);
        Assert.Equal(120, shortRun.AssertReachedMainMenu());

        // A run that lasts until the failure is known logs it and goes on until asked to quit.
        using var game = new GameProcess(SaveFiles.Args(dir, Endless), env);
        var failed = game.WaitForLog(logged, FailureGuard);
        var menu = game.WaitForLog("Load game data:", FailureGuard);
        Assert.False(game.HasExited, "the game ended by itself\n" + game.ErrSoFar);
        Assert.True(failed && menu, $"no \"{logged}\" in the log\n{game.ErrSoFar}");
        game.Interrupt();
        var run = game.WaitForExit(GameProcess.Guard);

        // The loop answered the quit request: it was running, not waiting on the network.
        // Headless frames fly: the idle menu may well have handed over to its attract mode by now.
        var frames = run.AssertReachedMainMenu(orItsAttractMode: true);
        Assert.InRange(frames, 1, Endless - 1);
        Assert.Contains("Shut down", run.Err, StringComparison.Ordinal);
        Assert.True(File.Exists(SaveFiles.StorePath(dir)));
        Assert.Equal(1, SaveFiles.ReadRecord(dir).allowLvls);
        SaveFiles.Remove(dir);
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    // The kernel completes the connections in the backlog; nothing ever reads or writes them.
    private static int Listen(TcpListener listener)
    {
        listener.Start(16);
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static void Serve(LoopbackHttpsServer server, Server kind)
    {
        var reply = kind switch
        {
            Server.NeverAnswers => new Reply { Silent = true },
            Server.Trickles => new Reply { Body = Encoding.UTF8.GetBytes(Catalogue(server)), Trickle = TimeSpan.FromMilliseconds(200) },
            Server.NotJson => Reply.Text("<html><body>Bad gateway</body></html>"),
            Server.FiftyMegabytesStreamed => new Reply { StreamBytes = 50L * 1024 * 1024 },
            Server.FiftyMegabytesWithLength => new Reply { Body = Garbage(50 * 1024 * 1024) },
            Server.DeeplyNested => Reply.Text("{\"slots\":[],\"more\":" + Nested("{\"a\":", "1", "}", 100_000) + "}"),
            Server.ArraysInsideSlots => Reply.Text("{\"slots\":[{\"slotid\":\"1a\",\"more\":" + Nested("[", "1", "]", 200_000) + "}]}"),
            Server.ServerError => Reply.Text("There was an error", 500),
            _ => Reply.Text(Catalogue(server)),
        };
        server.Route("/ad/1.json", reply);
        server.Route("/collect", kind == Server.GarbageImage ? Reply.Text("") : reply);
        server.Route("/uploads/adverts/1a.png", Reply.Bytes(Garbage(64 * 1024)));
    }

    private static string Catalogue(LoopbackHttpsServer server) =>
        "{\"slots\":[{\"slotid\":\"1a\",\"updatetime\":5,\"active\":true,\"adurl\":\"https://store.example/app?id=com.other.game\"," +
        "\"imgurl\":\"" + server.Url("/uploads/adverts/1a.png") + "\"}]}";

    private static string Nested(string open, string inner, string close, int depth)
    {
        var sb = new StringBuilder((open.Length + close.Length) * depth + inner.Length);
        for (var i = 0; i < depth; i++)
        {
            sb.Append(open);
        }
        sb.Append(inner);
        for (var i = 0; i < depth; i++)
        {
            sb.Append(close);
        }
        return sb.ToString();
    }

    private static byte[] Garbage(int length)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        return bytes;
    }
}
