/*
 * Writes damaged queue files and stored device ids, starts the analytics code on them and checks
 * what survives. The queue tests build hits.json by hand through WriteQueue, construct an
 * AnalyticsClient on that path, then look at its queue, its client id or the request a loopback
 * server received. The device id tests put a value in Preferences before AddAnalytics activates
 * the component. The wall clock is static state, so the constructor installs a frozen one and
 * Dispose puts the system one back.
 */
using System.Text.Json;
using SirenRider.Ads.Tests.Support;
using SirenRider.Engine;
using SirenRider.Engine.Services;
using SirenRider.Gameplay.Ads;

namespace SirenRider.Ads.Tests;

/// <summary>A damaged or forged analytics queue file and device id: the good hits go on, the bad ones never go out.</summary>
public sealed class HostileQueueTests : IDisposable
{
    private const string GoodCid = "0f8fad5b-d9cb-469f-a165-70867728950e";
    private readonly AdsWorld world = new();
    /// <summary>
    /// This instant is 1714979289 in Unix seconds, the prefix that the generated device id is
    /// checked against further down.
    /// </summary>
    private readonly FixedClock clock = new(new DateTimeOffset(2024, 5, 6, 7, 8, 9, TimeSpan.Zero));
    private readonly string queueFile;

    public HostileQueueTests()
    {
        // Field initialisers run before this body, so the world and its in-memory client already
        // exist when the clock is switched; the clients made inside the tests come after it.
        WallClock.Current = clock;
        queueFile = Path.Combine(world.DataRoot, "state", "hits.json");
        // WriteQueue writes the file before any client uses the path, and File.WriteAllText throws
        // when the folder is missing.
        Directory.CreateDirectory(Path.GetDirectoryName(queueFile)!);
    }

    public void Dispose()
    {
        WallClock.Current = TimeProvider.System;
        world.Dispose();
    }

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static string Hit(string screen) => "v=1&tid=UA-9&cid=" + GoodCid + "&t=screenview&cd=" + screen;

    /// <summary>
    /// The serializer escapes a line break inside the payload, so the file stays valid JSON and the
    /// break only reappears once the entry is parsed.
    /// </summary>
    private string Entry(string payload) => JsonSerializer.Serialize(new { t = Now, p = payload });

    /// <summary>
    /// The id and the entries go in as raw JSON, so callers add their own quotes. That is what lets
    /// a test store 123 or null as the id. With no entries the array is empty.
    /// </summary>
    private void WriteQueue(string cid, params string[] entries) =>
        File.WriteAllText(queueFile, "{\"version\":1,\"cid\":" + cid + ",\"hits\":[" + string.Join(",", entries) + "]}");

    /// <summary>
    /// Each row is a label and one raw JSON entry. Doubled backslashes in the C# text put a JSON
    /// escape in the file, not the character itself.
    /// </summary>
    public static TheoryData<string, string> BadEntries() => new()
    {
        { "a time that is text", "{\"t\":\"now\",\"p\":\"v=1&t=event\"}" },
        { "a time that is a fraction", "{\"t\":1.5,\"p\":\"v=1&t=event\"}" },
        { "a payload that is a number", "{\"t\":1,\"p\":7}" },
        { "an entry that is an array", "[1,2]" },
        { "an entry that is null", "null" },
        { "a payload over the hit size", "{\"t\":1,\"p\":\"" + new string('a', 7 * 1024 * 1024) + "\"}" },
        { "a payload with a line break", "{\"t\":1,\"p\":\"v=1&cd=a\\nv=1&t=event&ec=forged&ea=forged\"}" },
        { "a payload with a carriage return", "{\"t\":1,\"p\":\"v=1&cd=a\\rb\"}" },
        { "a payload with a lone surrogate", "{\"t\":1,\"p\":\"v=1&cd=\\ud800\"}" },
        { "an empty payload", "{\"t\":1,\"p\":\"\"}" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_bad_entry_is_skipped_and_the_good_hits_around_it_are_kept(string name, string bad)
    {
        // The bad entry sits between two good ones: a reader that stops at it would lose "Last",
        // and one that gives up on the file would lose both.
        WriteQueue("\"" + GoodCid + "\"", Entry(Hit("First")), bad, Entry(Hit("Last")));

        var client = new AnalyticsClient(new AnalyticsClientOptions { QueueFile = queueFile });

        // SequenceEqual also checks the order. It is wrapped in Assert.True so that a failure
        // prints the row's label.
        Assert.True(client.PeekQueued().Select(p => AdsWorld.Field(p, "cd")).SequenceEqual(["First", "Last"]), name);
        Assert.Equal(GoodCid, client.ClientId);
        // One warning for the file, however many entries it passed over.
        Assert.Single(world.Log.Lines, l => l.Level == LogLevelKind.Warning && l.Message.Contains(queueFile, StringComparison.Ordinal));
    }

    /// <summary>
    /// Raw JSON values for the id. The last two hold a well-formed GUID with extra text: a line
    /// break with a second field, and braces, which Guid.Parse would accept.
    /// </summary>
    public static TheoryData<string> BadClientIds() =>
    [
        "\"" + new string('7', 10_000) + "\"",
        "123",
        "\"\"",
        "null",
        "\"not-a-guid\"",
        "\"0f8fad5b-d9cb-469f-a165-70867728950e\\nv=1\"",
        "\"{0f8fad5b-d9cb-469f-a165-70867728950e}\"",
    ];

    [Theory]
    [MemberData(nameof(BadClientIds))]
    public void A_client_id_that_is_not_valid_is_replaced_and_hits_fit_again(string cid)
    {
        // No entries are written, so the count of one below can only come from the hit sent here.
        WriteQueue(cid);

        var client = new AnalyticsClient(new AnalyticsClientOptions { QueueFile = queueFile });
        var tracker = client.CreateTracker();
        tracker.TrackingCode = "UA-9";
        tracker.Initialize();
        tracker.Send(new ScreenViewHitBuilder { ScreenName = "Menu" });

        Assert.True(AnalyticsClient.IsValidClientId(client.ClientId));
        Assert.Equal(1, client.QueuedCount);
        Assert.Equal(client.ClientId, AdsWorld.Field(client.PeekQueued()[0], "cid"));
        // The new id is what is kept for the next start, not the bad one.
        client.Save();
        // A second client on the same file must read back the same id; it would differ if Save had
        // kept the bad one.
        Assert.Equal(client.ClientId, new AnalyticsClient(new AnalyticsClientOptions { QueueFile = queueFile }).ClientId);
    }

    [Fact]
    public void A_forged_and_a_huge_entry_never_reach_the_collector_and_the_good_hits_are_delivered()
    {
        // The second entry is a good hit with another hit after a line break. The batch body holds
        // one hit per line, so sending it unchanged would deliver the forged line as a hit of its
        // own.
        WriteQueue("\"" + GoodCid + "\"",
            "{\"t\":" + Now + ",\"p\":\"" + new string('a', 7 * 1024 * 1024) + "\"}",
            Entry(Hit("One") + "\nv=1&tid=UA-9&cid=x&t=event&ec=forged&ea=forged"),
            Entry(Hit("Two")),
            Entry(Hit("Three")));
        world.Server.Route("/batch", new Reply { Status = 200 });
        var client = new AnalyticsClient(new AnalyticsClientOptions { QueueFile = queueFile, CollectorUrl = world.Server.Url("/batch") });

        client.Dispatch();

        // Dispatch finishes in the background, so frames are run for up to ten seconds of real
        // time until both good hits count as sent.
        Assert.True(world.RunUntil(() => client.SentCount == 2, 10), "the good hits were not delivered");
        var body = world.Server.Requests.Single().Body;
        // Both hits must arrive in a single request, in file order, with no trailing line break,
        // which would add an empty third element.
        Assert.Equal(["Two", "Three"], body.Split('\n').Select(l => AdsWorld.Field(l, "cd")));
        Assert.DoesNotContain("forged", body, StringComparison.Ordinal);
    }

    /// <summary>
    /// The accepted rows are digits with an optional leading minus and at most one inner hyphen
    /// followed by digits. The last row ends in a line break, which a .NET pattern closed with "$"
    /// would let through.
    /// </summary>
    public static TheoryData<string, bool> StoredDeviceIds() => new()
    {
        { "1714979289-12345", true },
        { "1714979289123", true },
        { "-21474836487", true },
        { "1-1", true },
        { "", false },
        { "abc", false },
        { "1714979289 12345", false },
        { "1-1-1", false },
        { "--12", false },
        { "12-", false },
        { new string('1', 23), false },
        { "1714979289-12345\n", false },
    };

    [Theory]
    [MemberData(nameof(StoredDeviceIds))]
    public void A_stored_device_id_is_kept_only_when_it_has_the_form_the_game_makes(string stored, bool kept)
    {
        Preferences.SetString(GoogleAnalytics.DeviceIdKey, stored);

        var ga = world.AddAnalytics();

        // For a rejected value this demands a different id; the lines after it demand that the
        // replacement is well formed, stored again and set as the tracker's "uid".
        Assert.Equal(kept, ga.clientID == stored);
        Assert.True(GoogleAnalytics.IsDeviceId(ga.clientID), ga.clientID);
        Assert.Equal(ga.clientID, Preferences.GetString(GoogleAnalytics.DeviceIdKey));
        Assert.Equal(ga.clientID, ga.MobileTracker.GetField("uid"));
    }

    [Fact]
    public void A_device_id_stored_as_a_number_is_replaced_by_a_text_id()
    {
        // The key exists but holds a number, so reading it as text has to end in a new id rather
        // than "123".
        Preferences.SetInt(GoogleAnalytics.DeviceIdKey, 123);

        var ga = world.AddAnalytics();

        Assert.StartsWith("1714979289", ga.clientID, StringComparison.Ordinal);
        Assert.Equal(ga.clientID, Preferences.GetString(GoogleAnalytics.DeviceIdKey));
        Assert.Contains(world.Log.Messages, m => m.Contains("DeviceID", StringComparison.Ordinal));
    }
}
