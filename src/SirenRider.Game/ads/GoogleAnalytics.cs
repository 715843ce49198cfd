using SirenRider.Engine;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Services;

namespace SirenRider.Gameplay.Ads;

/// <summary>
/// The one place the game reports usage: screens, events and errors go to the game's own
/// analytics property; the cross-promotion system reports to the makers' network property.
/// Both trackers carry this installation's anonymous device id as their user id.
/// </summary>
public sealed class GoogleAnalytics : Behaviour
{
    /// <summary>Every engine reset forgets this class's class-wide state.</summary>
    static GoogleAnalytics() => EngineLoop.OnReset(static () => Instance = null);

    public const string DeviceIdKey = "DeviceID";
    public const int DispatchPeriod = 5;
    public const int SampleFrequency = 100;

    public static GoogleAnalytics? Instance;

    public string AppName = "App Name Here";
    public string PropertyID = "UA-000000000";
    public string ZoroPropertyID = "UA-53017729-4";

    public string BundleID = "";
    public string AppVersion = "";

    public GoogleAnalytics()
    {
        MobileTracker = AnalyticsClient.Shared.CreateTracker();
        ZoroMobileTracker = AnalyticsClient.Shared.CreateTracker();
    }

    public AnalyticsTracker MobileTracker { get; }

    public AnalyticsTracker ZoroMobileTracker { get; }

    public string clientID { get; private set; } = "";

    /// <summary>The device id text: whole seconds since 1970 (saturated to 32 bits) followed by a random 32-bit integer.</summary>
    public static string MakeDeviceId(DateTimeOffset now, int drawn)
    {
        var seconds = Math.Truncate((now - DateTimeOffset.UnixEpoch).TotalSeconds);
        var whole = (int)Math.Clamp(seconds, int.MinValue, int.MaxValue);
        return whole.ToString(System.Globalization.CultureInfo.InvariantCulture) +
               drawn.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Whether a text has the form <see cref="MakeDeviceId"/> gives: two whole 32-bit numbers written one
    /// after the other, each maybe with a minus sign (digits, a sign at the start and one between, at most 22 characters).
    /// </summary>
    public static bool IsDeviceId(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 22)
        {
            return false;
        }
        var digits = 0;
        var innerSigns = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsAsciiDigit(text[i]))
            {
                digits++;
            }
            else if (text[i] == '-' && i + 1 < text.Length && char.IsAsciiDigit(text[i + 1]) && (i == 0 || innerSigns == 0))
            {
                // One sign in front of each number: at the start, and once between them.
                innerSigns += i > 0 ? 1 : 0;
            }
            else
            {
                return false;
            }
        }
        return digits >= 2;
    }

    protected override void Awake()
    {
        if (Instance is null || Instance.IsDestroyed)
        {
            Instance = this;
        }
        // Low 32 bits of the local time in 100 ns ticks.
        SharedRandom.InitState(unchecked((int)WallClock.Current.GetLocalNow().Ticks));
        BundleID = Application.Identifier;
        AppVersion = Application.Version;
        // A stored id that is not text of the form made here (a number, junk, an empty text) is replaced.
        if (!IsDeviceId(Preferences.GetString(DeviceIdKey, "")))
        {
            if (Preferences.HasKey(DeviceIdKey))
            {
                Log.Warning("The stored DeviceID is not a device id; making a new one");
            }
            var drawn = SharedRandom.Range(int.MinValue, int.MaxValue);
            Preferences.SetString(DeviceIdKey, MakeDeviceId(WallClock.Current.GetUtcNow(), drawn));
        }
        // A run started with a seed keeps it from here on, whether or not this installation drew its id
        // just now, so the same seed plays the same game.
        if (LaunchOptions.Seed is { } seed)
        {
            SharedRandom.InitState(seed);
        }
        clientID = Preferences.GetString(DeviceIdKey, "");
        Configure(ZoroMobileTracker, ZoroPropertyID);
        Configure(MobileTracker, PropertyID);
        SetOnTracker("&uid", clientID);
    }

    protected override void Start() => LogScreen("Start");

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            AnalyticsClient.Shared.Save();
        }
    }

    protected override void OnApplicationQuit() => AnalyticsClient.Shared.Save();

    public void LogScreen(string? title) => MobileTracker.Send(new ScreenViewHitBuilder { ScreenName = title });

    public void ZoroLogScreen(string? title) => ZoroMobileTracker.Send(new ScreenViewHitBuilder { ScreenName = title });

    public void LogEvent(string? titleCat, string? titleAction, string? titleLabel, int value) =>
        MobileTracker.Send(new EventHitBuilder { Category = titleCat, Action = titleAction, Label = titleLabel, Value = value });

    public void ZoroLogEvent(string? titleCat, string? titleAction, string? titleLabel, int value) =>
        ZoroMobileTracker.Send(new EventHitBuilder { Category = titleCat, Action = titleAction, Label = titleLabel, Value = value });

    public void LogError(string? description, bool isFatal) =>
        MobileTracker.Send(new ExceptionHitBuilder { Description = description, Fatal = isFatal });

    public void ZoroLogError(string? description, bool isFatal) =>
        ZoroMobileTracker.Send(new ExceptionHitBuilder { Description = description, Fatal = isFatal });

    /// <summary>Sets one field on both trackers, the cross-promotion one first.</summary>
    public void SetOnTracker(string FieldName, string? Value)
    {
        ZoroMobileTracker.SetField(FieldName, Value);
        MobileTracker.SetField(FieldName, Value);
    }

    public void StartSession() => MobileTracker.StartSession();

    public void StopSession() => MobileTracker.StopSession();

    public void ZoroStartSession() => ZoroMobileTracker.StartSession();

    public void ZoroStopSession() => ZoroMobileTracker.StopSession();

    public void ForceDispatchHits(bool Zoro) => (Zoro ? ZoroMobileTracker : MobileTracker).DispatchHits();

    private void Configure(AnalyticsTracker tracker, string trackingCode)
    {
        tracker.TrackingCode = trackingCode;
        tracker.AppName = AppName;
        tracker.BundleIdentifier = BundleID;
        tracker.AppVersion = AppVersion;
        tracker.DispatchPeriod = DispatchPeriod;
        tracker.SampleFrequency = SampleFrequency;
        tracker.Initialize();
    }
}
