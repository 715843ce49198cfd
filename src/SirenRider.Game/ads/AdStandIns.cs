// Stand-ins until the real advert subsystem (ad manager, cross-promotion, analytics) replaces this file.
// They keep the names and calls the menus use, show no advert and never report an advert as ready.
using SirenRider.Engine;

namespace SirenRider.Game.Ads;

/// <summary>Stand-in of the interstitial and banner manager.</summary>
public sealed class AdMob_Manager : Behaviour
{
    public static AdMob_Manager? Instance;

    public bool EnableAdMob = true;
    public bool DebugLogging;

    /// <summary>Starts of a level counted by the menus; the manager never reads it.</summary>
    public int LaunchCOunt;

    public bool IntIsReady { get; set; }

    public bool BannerWantedVisible { get; set; }

    protected override void Awake()
    {
        if (Exists(Instance) && Instance != this)
        {
            Destroy(this);
            return;
        }
        Instance = this;
    }

    public void LoadInterstitial(bool DisplayImmediately, bool UseWaitScreen)
    {
        if (!EnableAdMob)
        {
            return;
        }
        DebugLog("LoadInterstitial called - DisplayImmediately: " + (DisplayImmediately ? "True" : "False"));
    }

    public void ShowInterstitial(bool UseWaitScreen)
    {
        if (!EnableAdMob)
        {
            return;
        }
        DebugLog("ShowInterstitial called");
    }

    public void ShowBanner()
    {
        if (!EnableAdMob)
        {
            return;
        }
        DebugLog("ShowBanner called");
        BannerWantedVisible = true;
    }

    public void HideBanner(bool IsOverlay)
    {
        if (!EnableAdMob)
        {
            return;
        }
        DebugLog("Hiding banner!");
        BannerWantedVisible = false;
    }

    public void DebugLog(string Message, bool IgnoreDebugSetting = false)
    {
        if (DebugLogging || IgnoreDebugSetting)
        {
            Log.Info("AdMobManager " + Message);
        }
    }
}

/// <summary>Stand-in of the cross-promotion manager: there are no advert slots to refresh.</summary>
public sealed class Zoro_Manager : Behaviour
{
    public static Zoro_Manager? Instance;

    protected override void Awake() => Instance ??= this;

    public static void RefreshBanners(int jsonFileId, int wantedSlotInt, bool forceChangeActive, object? customData)
    {
    }
}

/// <summary>Stand-in of the analytics wrapper: hits are written to the log only.</summary>
public sealed class GoogleAnalytics : Behaviour
{
    public static GoogleAnalytics? Instance;

    protected override void Awake() => Instance ??= this;

    public void LogScreen(string title) => Log.Info("Analytics screen " + title);

    public void LogEvent(string titleCat, string titleAction, string titleLabel, int value) =>
        Log.Info($"Analytics event {titleCat} / {titleAction} / {titleLabel} / {value}");
}
