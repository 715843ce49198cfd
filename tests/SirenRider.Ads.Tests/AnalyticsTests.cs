/*
 * Checks the analytics wrapper and the client beneath it, from the making of the device id to the
 * posting of queued hits. Tests of the wrapper add it to an AdsWorld, send hits and read the
 * queued payloads back as text; tests of the client build an AnalyticsClient of their own, some
 * with a queue file or a collector on the loopback server. Time comes from a fixed clock held in
 * the static WallClock, so ids, seeds and queue times can be stated exactly. The constructor
 * installs that clock before anything reads it, and Dispose puts the system clock back for the
 * next test.
 */
using SirenRider.Ads.Tests.Support;
using SirenRider.Engine;
using SirenRider.Engine.Services;
using SirenRider.Gameplay.Ads;

namespace SirenRider.Ads.Tests;

public sealed class AnalyticsTests : IDisposable
{
    private readonly AdsWorld world = new();
    /// <summary>
    /// The start instant is Unix second 1714979289, the number that the expected ids repeat.
    /// Running frames does not move this clock; a test moves it by setting Now.
    /// </summary>
    private readonly FixedClock clock = new(new DateTimeOffset(2024, 5, 6, 7, 8, 9, TimeSpan.Zero));
    private readonly string queueFile;

    public AnalyticsTests()
    {
        // Must come before a wrapper or client is made, because start-up already takes the id and
        // the seed from the clock.
        WallClock.Current = clock;
        queueFile = Path.Combine(world.DataRoot, "state", "hits.json");
    }

    public void Dispose()
    {
        // WallClock is static, so a clock left here would leak into whichever test runs next.
        WallClock.Current = TimeProvider.System;
        world.Dispose();
    }

    /// <summary>
    /// The two numbers are joined with no separator: second 0 and 42 give "042", and the dash in
    /// "1714979289-12345" is only the sign of the drawn number. Fractions of a second are cut, not
    /// rounded. Seconds outside the int range are clamped: 2100 lies at 4102444800, so it becomes
    /// 2147483647 followed by 7, and 1900 becomes -2147483648 followed by 7.
    /// </summary>
    [Theory]
    [InlineData("1970-01-01T00:00:00Z", 42, "042")]
    [InlineData("2024-05-06T07:08:09Z", -12345, "1714979289-12345")]
    [InlineData("2024-05-06T07:08:09.999Z", int.MinValue, "1714979289-2147483648")]
    [InlineData("2100-01-01T00:00:00Z", 7, "21474836477")]
    [InlineData("1900-01-01T00:00:00Z", 7, "-21474836487")]
    public void The_device_id_is_the_whole_seconds_then_the_drawn_number(string when, int drawn, string expected) =>
        Assert.Equal(expected, GoogleAnalytics.MakeDeviceId(DateTimeOffset.Parse(when, System.Globalization.CultureInfo.InvariantCulture), drawn));

    /// <summary>
    /// With firstRun false an id is stored beforehand, so start-up has none to draw. Both seeded
    /// cases must end with seed 1234, which shows that drawing an id does not disturb the seed.
    /// </summary>
    [Theory]
    [InlineData(1234, true)]
    [InlineData(1234, false)]
    [InlineData(null, true)]
    public void Start_up_seeds_the_shared_generator_from_the_clock_unless_the_run_was_given_a_seed(int? launchSeed, bool firstRun)
    {
        // The option is static and has to be set before the wrapper starts; the finally block
        // clears it so that later tests run unseeded.
        LaunchOptions.Seed = launchSeed;
        try
        {
            if (!firstRun)
            {
                Preferences.SetString(GoogleAnalytics.DeviceIdKey, "1-1");
            }
            world.AddAnalytics();

            // A seeded run plays the same numbers whether or not the installation had to draw its id first.
            var expected = launchSeed ?? unchecked((int)clock.GetLocalNow().Ticks);
            // Without a launch seed the expected value is the low 32 bits of the fixed clock's
            // local ticks. The cast is unchecked because a present-day tick count is far above the
            // int range.
            Assert.Equal(expected, SirenRider.Engine.Mathematics.SharedRandom.Seed);
        }
        finally
        {
            LaunchOptions.Seed = null;
        }
    }

    /// <summary>
    /// Restart keeps the preferences, so the id outlives it although the clock has moved three
    /// days. Once the key is deleted a new id is made from the later time: 1714979289 + 3 * 86400 =
    /// 1715238489. Only that start is compared, since the rest is drawn.
    /// </summary>
    [Fact]
    public void The_device_id_is_made_once_carried_by_both_trackers_and_made_anew_when_removed()
    {
        var ga = world.AddAnalytics();
        var id = Preferences.GetString(GoogleAnalytics.DeviceIdKey);
        Assert.Matches("^1714979289-?[0-9]+$", id);
        Assert.Equal(id, ga.clientID);
        // The field is read once with and once without the leading ampersand; both spellings must
        // lead to the same value.
        Assert.Equal(id, ga.MobileTracker.GetField("&uid"));
        Assert.Equal(id, ga.ZoroMobileTracker.GetField("uid"));

        world.Restart();
        clock.Now = clock.Now.AddDays(3);
        Assert.Equal(id, world.AddAnalytics().clientID);

        world.Restart();
        Preferences.DeleteKey(GoogleAnalytics.DeviceIdKey);
        Assert.StartsWith("1715238489", world.AddAnalytics().clientID, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_wrapper_does_not_take_over_and_the_first_frame_reports_the_start_screen()
    {
        var first = world.AddAnalytics();
        var second = world.AddAnalytics();
        // The start screen is reported from the loop and not while the wrappers are being added,
        // so one frame has to run before the hits are read.
        world.Host.Frame();

        Assert.Same(first, GoogleAnalytics.Instance);
        Assert.NotSame(first.MobileTracker, second.MobileTracker);
        var screens = world.Hits("screenview");
        Assert.Equal(2, screens.Count);
        Assert.Equal("Start", AdsWorld.Field(screens[0], "cd"));
        Assert.Equal("UA-000000000", AdsWorld.Field(screens[0], "tid"));
    }

    /// <summary>
    /// The flag tells whether the call should add a hit. Null and empty count alike as a missing
    /// name, category or action, whereas a missing label, or an error without text, does not hold a
    /// hit back.
    /// </summary>
    public static TheoryData<Action<GoogleAnalytics>, bool> Hits => new()
    {
        { ga => ga.LogScreen(null), false },
        { ga => ga.LogScreen(""), false },
        { ga => ga.LogEvent("", "a", "l", 0), false },
        { ga => ga.LogEvent("c", null, "l", 0), false },
        { ga => ga.ZoroLogEvent(null, "a", null, 0), false },
        { ga => ga.LogEvent("c", "a", null, 0), true },
        { ga => ga.LogError(null, false), true },
        { ga => ga.ZoroLogScreen("Menu"), true },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void Screen_views_need_a_name_and_events_a_category_and_action(Action<GoogleAnalytics> send, bool queued)
    {
        var ga = world.AddAnalytics();
        // The count is compared with the one taken after start-up, so hits that start-up itself
        // may queue do not matter.
        var before = world.Analytics.QueuedCount;

        send(ga);

        Assert.Equal(queued ? before + 1 : before, world.Analytics.QueuedCount);
    }

    /// <summary>
    /// An empty label is sent as "&amp;el=" with nothing after it, while a null label leaves the
    /// field out. Values of 0 and below are still written. No frame runs before the queue is read,
    /// so hits[0] is the first event logged and not a start screen. The Zoro call goes out under a
    /// different tracking code from the two plain events.
    /// </summary>
    [Fact]
    public void Hits_carry_the_protocol_fields_and_leave_null_texts_off()
    {
        var ga = world.AddAnalytics();
        ga.LogEvent("ChooseBike", "3", "", 0);
        ga.LogEvent("AdMob", "Banner Clicked", null, -5);
        ga.ZoroLogError("Temp advert data was null!", false);

        var hits = world.Analytics.PeekQueued();
        Assert.StartsWith("v=1&tid=UA-000000000&cid=", hits[0], StringComparison.Ordinal);
        Assert.Contains("&uid=" + ga.clientID + "&t=event&ec=ChooseBike&ea=3&el=&ev=0&an=App%20Name%20Here&aid=com.sirenrider.game&av=", hits[0], StringComparison.Ordinal);
        Assert.DoesNotContain("&el=", hits[1], StringComparison.Ordinal);
        Assert.Contains("&ev=-5", hits[1], StringComparison.Ordinal);
        Assert.Contains("tid=UA-864209753-1", hits[2], StringComparison.Ordinal);
        Assert.Contains("&t=exception&exd=Temp%20advert%20data%20was%20null%21&exf=0", hits[2], StringComparison.Ordinal);
    }

    /// <summary>
    /// The limit counts UTF-8 bytes, and a character that would cross it is dropped whole. "é"
    /// takes 2 bytes, so "aé" needs 3 and is cut to "a" at 2. The emoji takes 4, so it fits behind
    /// "a" at 5 but not at 4. Each of the Japanese characters takes 3, so 7 bytes hold two of them.
    /// </summary>
    [Theory]
    [InlineData("abc", 2, "ab")]
    [InlineData("aé", 2, "a")]
    [InlineData("a😀b", 4, "a")]
    [InlineData("a😀b", 5, "a😀")]
    [InlineData("日本語", 7, "日本")]
    public void Long_texts_are_cut_by_bytes_without_splitting_a_character(string text, int bytes, string expected) =>
        Assert.Equal(expected, AnalyticsClient.TruncateUtf8(text, bytes));

    /// <summary>
    /// Limits are in bytes before percent-encoding. The 200 "é" make 400 bytes, and the 150 allowed
    /// for an error text hold 75 of them. The hits are taken from the end of the queue, so anything
    /// queued earlier does not shift the indexes.
    /// </summary>
    [Fact]
    public void Field_limits_follow_the_protocol()
    {
        var ga = world.AddAnalytics();
        ga.LogEvent(new string('c', 400), new string('a', 900), new string('l', 900), 1);
        ga.LogError(new string('é', 200), true);

        var hits = world.Analytics.PeekQueued();
        Assert.Equal((150, 500, 500), (AdsWorld.Field(hits[^2], "ec").Length, AdsWorld.Field(hits[^2], "ea").Length, AdsWorld.Field(hits[^2], "el").Length));
        Assert.Equal(75, AdsWorld.Field(hits[^1], "exd").Length);
        Assert.Equal("1", AdsWorld.Field(hits[^1], "exf"));
    }

    /// <summary>
    /// Five hits against a bound of three push out S0 and S1. Save is called by hand because no
    /// frame runs here, and the second client reads the file in its constructor. The client id has
    /// to come back as well, or the installation would count as a new one after a restart.
    /// </summary>
    [Fact]
    public void Queued_hits_survive_a_restart_and_the_oldest_go_past_the_bound()
    {
        var client = new AnalyticsClient(new AnalyticsClientOptions { QueueFile = queueFile, MaxQueuedHits = 3 });
        var tracker = client.CreateTracker();
        tracker.TrackingCode = "UA-1";
        tracker.Initialize();
        for (var i = 0; i < 5; i++)
        {
            tracker.Send(new ScreenViewHitBuilder { ScreenName = "S" + i });
        }
        client.Save();

        var again = new AnalyticsClient(new AnalyticsClientOptions { QueueFile = queueFile, MaxQueuedHits = 3 });

        Assert.Equal(["S2", "S3", "S4"], again.PeekQueued().Select(p => AdsWorld.Field(p, "cd")));
        Assert.Equal(client.ClientId, again.ClientId);
    }

    /// <summary>
    /// The bound is 1000 and 1005 hits are sent, so the first five are already gone before the
    /// first save. That save may allocate; the second, with the queue still full, may not.
    /// </summary>
    [Fact]
    public void A_full_queue_is_saved_from_the_loop_without_allocating_and_in_the_file_format_it_always_had()
    {
        var client = new AnalyticsClient(new AnalyticsClientOptions { QueueFile = queueFile, MaxQueuedHits = 1000 });
        var tracker = client.CreateTracker();
        tracker.TrackingCode = "UA-1";
        tracker.Initialize();
        // Payloads with characters that are percent-encoded in the hit and escaped again in the file.
        for (var i = 0; i < 1005; i++)
        {
            tracker.Send(new EventHitBuilder { Category = "Cat & \"dog\"", Action = "Élan " + i, Label = "a+b=c" });
        }
        world.Host.AdvanceSeconds(2.5f);
        // The file is waited for separately, because running the loop for 2.5 seconds starts the
        // save but does not promise that the file is already there.
        Assert.True(world.RunUntil(() => File.Exists(queueFile), 5));
        // Sent before the measurement starts, so that building this hit is not counted against the
        // save. It also changes the queue, giving the loop something to save.
        tracker.Send(new ScreenViewHitBuilder { ScreenName = "last" });

        // The next save (hits keep arriving, so the queue changed) takes no memory on the loop.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The counter covers this thread alone, so what is checked is the cost to the thread that
        // runs the loop.
        world.Host.AdvanceSeconds(2.5f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // What peers read: the document a JSON writer makes of the whole queue, oldest hit first.
        var expected = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new System.Text.Json.Utf8JsonWriter(expected))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteString("cid", client.ClientId);
            w.WriteStartArray("hits");
            foreach (var p in client.PeekQueued())
            {
                w.WriteStartObject();
                // One time serves for all hits, because the fixed clock has not moved since the
                // first was sent.
                w.WriteNumber("t", clock.Now.ToUnixTimeMilliseconds());
                w.WriteString("p", p);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // The file already exists from the first save, so its content is awaited; checking for
        // existence could compare the older version.
        Assert.True(world.RunUntil(() => File.ReadAllText(queueFile).Contains("cd=last", StringComparison.Ordinal), 5));
        Assert.Equal(expected.WrittenSpan.ToArray(), File.ReadAllBytes(queueFile));
        Assert.Equal(client.PeekQueued(), new AnalyticsClient(new AnalyticsClientOptions { QueueFile = queueFile }).PeekQueued());
    }

    [Fact]
    public void An_unreadable_queue_file_starts_empty_with_a_warning()
    {
        // The state folder has to exist before the file can be written into it by hand.
        Directory.CreateDirectory(Path.GetDirectoryName(queueFile)!);
        File.WriteAllText(queueFile, "{\"hits\":[[[[[[[[[[[[[[[[[[[[");

        var client = new AnalyticsClient(new AnalyticsClientOptions { QueueFile = queueFile });

        Assert.Equal(0, client.QueuedCount);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevelKind.Warning && l.Message.Contains(queueFile, StringComparison.Ordinal));
    }

    /// <summary>
    /// Makes a client that posts to the given path of the loopback server, keeps its queue in the
    /// test's file and becomes the shared client. The tracker initialised here sets the dispatch
    /// period in seconds.
    /// </summary>
    private AnalyticsClient Collecting(string path, int period = 5)
    {
        var client = new AnalyticsClient(new AnalyticsClientOptions { CollectorUrl = world.Server.Url(path), QueueFile = queueFile });
        AnalyticsClient.Shared = client;
        var tracker = client.CreateTracker();
        tracker.TrackingCode = "UA-9";
        tracker.DispatchPeriod = period;
        tracker.Initialize();
        return client;
    }

    /// <summary>
    /// Sets up a tracker of its own, so it also works on clients that did not come from Collecting,
    /// such as those with no collector.
    /// </summary>
    private static void SendScreens(AnalyticsClient client, int count)
    {
        var tracker = client.CreateTracker();
        tracker.TrackingCode = "UA-9";
        tracker.DispatchPeriod = 5;
        tracker.Initialize();
        for (var i = 0; i < count; i++)
        {
            tracker.Send(new ScreenViewHitBuilder { ScreenName = "Screen " + i });
        }
    }

    [Fact]
    public void Hits_are_posted_in_batches_of_at_most_twenty_with_their_queue_time()
    {
        world.Server.Route("/batch", new Reply { Status = 200 });
        var client = Collecting("/batch");
        SendScreens(client, 25);
        // Moved after the hits were queued, so each has waited 3 seconds and must report a queue
        // time of 3000 milliseconds, however many frames run afterwards.
        clock.Now = clock.Now.AddSeconds(3);

        // Just short of the 5 second period nothing may have been posted; the wait that follows
        // carries the loop past it.
        world.Host.AdvanceSeconds(4.9f);
        Assert.Empty(world.Server.Requests);
        Assert.True(world.RunUntil(() => client.SentCount == 20, 5));
        var batch = world.Server.Requests.Single();
        var lines = batch.Body.Split('\n');
        Assert.Equal(20, lines.Length);
        Assert.Equal("POST", batch.Method);
        Assert.All(lines, l => Assert.Equal("3000", AdsWorld.Field(l, "qt")));
        Assert.Equal(5, client.QueuedCount);

        // The 5 hits left over are not sent straight after the first 20 but wait for another full
        // period.
        world.Host.AdvanceSeconds(5f);
        Assert.True(world.RunUntil(() => client.QueuedCount == 0, 5));
        Assert.Equal(25, client.SentCount);
    }

    [Fact]
    public void A_refused_batch_is_dropped_and_a_network_failure_keeps_it_for_later()
    {
        world.Server.Route("/refuse", new Reply { Status = 400 });
        var refusing = Collecting("/refuse");
        SendScreens(refusing, 3);
        // Dispatch is called directly, so the test does not have to run through the dispatch
        // period.
        refusing.Dispatch();
        Assert.True(world.RunUntil(() => refusing.QueuedCount == 0, 5));
        // The queue is empty yet nothing counts as sent: an answer of 400 means that a retry would
        // not help, so the hits are discarded.
        Assert.Equal(0, refusing.SentCount);

        var unreachable = new AnalyticsClient(new AnalyticsClientOptions { CollectorUrl = "https://127.0.0.1:1/collect" });
        SendScreens(unreachable, 3);
        unreachable.Dispatch();
        // Here the queue length should not change, so the end of the attempt is the only thing to
        // wait for.
        Assert.True(world.RunUntil(() => !unreachable.IsDispatching, 5));
        Assert.Equal(3, unreachable.QueuedCount);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevelKind.Warning);
    }

    [Fact]
    public void Hits_older_than_four_hours_are_dropped_and_without_a_collector_hits_are_kept_and_logged()
    {
        var client = new AnalyticsClient();
        SendScreens(client, 2);
        // Each kept hit is written to the debug log whole.
        Assert.Equal(2, world.Log.Lines.Count(l => l.Level == LogLevelKind.Debug && l.Message.Contains("v=1&", StringComparison.Ordinal) && l.Message.Contains("&t=screenview", StringComparison.Ordinal)));

        // One second past the four-hour limit. The collector is set only now, so the hits were
        // first kept without one, and the absence of requests shows that they are dropped before
        // posting.
        clock.Now = clock.Now.AddHours(4).AddSeconds(1);
        client.CollectorUrl = world.Server.Url("/batch");
        client.Dispatch();

        Assert.Equal(0, client.QueuedCount);
        Assert.Empty(world.Server.Requests);
    }

    [Fact]
    public void Sampling_keeps_an_installation_wholly_in_or_out()
    {
        var client = new AnalyticsClient();
        var none = client.CreateTracker();
        none.SampleFrequency = 0;
        none.Send(new ScreenViewHitBuilder { ScreenName = "x" });

        Assert.Equal(0, client.QueuedCount);
    }
}
