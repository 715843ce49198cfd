/*
 * Tracks one interstitial and one banner through flags for loading, ready, visible and wanted.
 * Callers' requests first pass a table of checks; a load then creates an advert from the ads
 * client, and the client's notifications move the flags on and show the advert if it is still
 * wanted. Showing an advert that is not ready turns into a load with the wanted flag set. An
 * opening interstitial hides the banner as an overlay and its closing calls ShowBanner, so these
 * two must stay paired. Awake has to build the check table before the first load.
 */
using System.Collections;
using SirenRider.Engine;
using SirenRider.Engine.Services;

namespace SirenRider.Gameplay.Ads;

/// <summary>
/// Owns the full-screen (interstitial) advert and the banner. Callers ask it to load, show and hide;
/// it refuses what makes no sense in the current state, shows a short wait screen with the game
/// frozen before an interstitial, hides the banner under an interstitial and reports failures and
/// clicks to analytics. The ads client delivers its notifications on the game loop.
/// </summary>
public sealed class AdMob_Manager : Behaviour
{
    /// <summary>Every engine reset forgets this class's class-wide state.</summary>
    static AdMob_Manager() => EngineLoop.OnReset(static () => Instance = null);

    public const string TestSimulatorDevice = "SIMULATOR";
    private const int ForceBannerFrames = 120;
    private const float BannerRetrySeconds = 5f;
    private const float WaitAfterShowSeconds = 0.3f;
    private const float OpenWatchSeconds = 3f;

    // Counts opening notices, so the wait screen can tell that its advert opened even when a quick
    // close has already loaded the next one and set the ready flag again.
    private int interstitialOpenings;

    /// <summary>
    /// Set by the first live manager in Awake. A later one destroys itself while that one lives,
    /// but may take over once it is destroyed.
    /// </summary>
    public static AdMob_Manager? Instance;

    public string interstitialID = "house-interstitial-0000000000";
    public string bannerID = "house-banner-0000000000";
    public bool EnableAdMob = true;
    public bool EnableTestMode;
    public string TestDeviceID = TestSimulatorDevice;
    public bool IntLoadOnStart;
    public bool IntAutoReload;
    public bool BannerLoadOnStart = true;
    public bool BannerShowOnStart = true;
    public AdPosition BannerLoadOnStartPos = AdPosition.Top;
    public bool DebugLogging;
    public bool ForceBannerState;
    public bool InterstitialWaitScreenEnabled = true;
    public GameObject? InterstitialWaitScreen;
    public float InterstitialWaitTime = 1.0f;
    public int LaunchCOunt;

    /// <summary>
    /// Time scale saved when the wait screen goes up and put back when it comes down.
    /// </summary>
    public float TimescalePrePause;
    /// <summary>
    /// Checks by action name. Their order must match the order of the states handed to Allowed,
    /// since values and messages are paired by position.
    /// </summary>
    public Dictionary<string, ActionStateItems> ActionState = new(StringComparer.Ordinal);

    private Routine? waitScreenRoutine;

    // The banner is retried every few seconds while no advert can be had: what each try needs is kept.
    private readonly List<bool> checkStates = new(4);
    private readonly WaitForSeconds bannerRetryWait = new(BannerRetrySeconds);
    private string? lastBannerFailure;
    private string lastBannerFailureLabel = "";
    /// <summary>
    /// Handler delegates, made on first use and then attached to each new banner, so retries do not
    /// allocate them again.
    /// </summary>
    private Action? onReceiveBanner, onBannerVisible, onBannerHidden, onBannerClick;
    private Action<string>? onFailReceiveBanner;

    public bool IntIsReady { get; set; }

    public bool IntIsLoading { get; set; }

    public bool IntIsVisible { get; set; }

    /// <summary>
    /// Asks for the interstitial to be shown as soon as its load completes; read by
    /// OnReceiveInterstitial.
    /// </summary>
    public bool IntWantedVisible { get; set; }

    public bool BannerIsReady { get; set; }

    public bool BannerIsLoading { get; set; }

    public bool BannerIsVisible { get; set; }

    public bool BannerWantedVisible { get; set; }

    /// <summary>
    /// The wanted flag as it was before the first overlay hid the banner; ShowBanner restores it
    /// when the last overlay ends.
    /// </summary>
    public bool BannerPrevState { get; set; }

    /// <summary>
    /// Number of overlay hides not yet matched by a ShowBanner call; the banner stays hidden while
    /// it is above zero.
    /// </summary>
    public int BannerOverlayDepth { get; set; }

    /// <summary>
    /// Size of the banner last requested, or null when there is none to remember; reloads then fall
    /// back to the smart banner.
    /// </summary>
    public AdSize? BannerInMemoryType { get; set; }

    public AdPosition BannerInMemoryLayout { get; set; } = AdPosition.Top;

    public IBannerView? AdMobBanner { get; set; }

    public IInterstitialAd? AdMobInterstitial { get; set; }

    protected override void Awake()
    {
        if (Instance is not null && Instance != this && !Instance.IsDestroyed)
        {
            DebugLog("You have duplicate AdMob_Manager scripts in your scene! Admob might not work as expected!");
            Destroy(this);
            return;
        }
        Instance = this;
        // Must come before the loads below: Allowed lets through an action that has no entry in
        // the table.
        BuildActionState();
        if (!EnableAdMob)
        {
            DebugLog("AdMob is NOT enabled! No adverts will be triggered!", true);
            return;
        }
        if (EnableTestMode)
        {
            DebugLog("This build has admob set to debug mode! Remember to disable before release!", true);
        }
        if (IntLoadOnStart)
        {
            LoadInterstitial(false, false);
        }
        if (BannerLoadOnStart)
        {
            LoadBanner(AdSize.SmartBanner, BannerLoadOnStartPos, BannerShowOnStart);
        }
    }

    protected override void Update()
    {
        // With ForceBannerState set, an unwanted banner is hidden again on each frame number
        // divisible by 120, about every two seconds at 60 frames a second.
        if (ForceBannerState && Time.FrameCount % ForceBannerFrames == 0 && !BannerWantedVisible)
        {
            HideBanner(false);
        }
    }

    private void BuildActionState()
    {
        // The true values below are placeholders: Allowed overwrites them with the current flags
        // before they are read.
        ActionState.Clear();
        ActionState["LoadInterstitial"] = new ActionStateItems(
        [
            new(true, "Already loading!"),
            new(true, "Already ready!"),
            new(true, "Already visible!"),
        ]);
        ActionState["LoadBanner"] = new ActionStateItems(
        [
            new(true, "Already loading!"),
            new(true, "Already ready!"),
            new(true, "Already visible!"),
        ]);
        ActionState["RepositionBanner"] = new ActionStateItems([new(true, "Needs to be visible!")]);
        ActionState["ShowInterstitial"] = new ActionStateItems([new(true, "Already visible!")]);
        ActionState["ShowBanner"] = new ActionStateItems([new(true, "Already visible!")]);
    }

    /// <summary>Walks the checks in order; the first that does not hold refuses the action with its message.</summary>
    public bool CanPerformAction(string ActionName, List<ActionStateChecks> ActionChecks)
    {
        ArgumentNullException.ThrowIfNull(ActionChecks);
        foreach (var check in ActionChecks)
        {
            if (!check.State)
            {
                if (DebugLogging)
                {
                    DebugLog(ActionName + " failed - " + check.LogMessage);
                }
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Copies the caller's states into the action's checks and then walks them. For example,
    /// LoadInterstitial with an advert ready and nothing loading or visible passes true, false,
    /// true, and is refused with "Already ready!".
    /// </summary>
    private bool Allowed(string action, params ReadOnlySpan<bool> states)
    {
        if (!ActionState.TryGetValue(action, out var items))
        {
            return true;
        }
        // One list serves all calls. That works because UpdateItems copies the values out before
        // the list is filled again.
        checkStates.Clear();
        foreach (var state in states)
        {
            checkStates.Add(state);
        }
        items.UpdateItems(checkStates);
        return CanPerformAction(action, items.items);
    }

    public AdRequest GenerateAdRequest()
    {
        // The simulator is registered as a test device in every request, TestDeviceID only in test
        // mode.
        var builder = new AdRequest.Builder().AddTestDevice(TestSimulatorDevice);
        if (EnableTestMode)
        {
            builder.AddTestDevice(TestDeviceID);
        }
        return builder.TagForChildDirectedTreatment(false).Build();
    }

    public void DebugLog(string Message, bool IgnoreDebugSetting = false)
    {
        if (DebugLogging || IgnoreDebugSetting)
        {
            Log.Info("AdMobManager " + Message);
        }
    }

    private static string B(bool value) => value ? "True" : "False";

    // ---- Interstitial ----

    public void LoadInterstitial(bool DisplayImmediately, bool UseWaitScreen)
    {
        if (!EnableAdMob)
        {
            return;
        }
        DebugLog("LoadInterstitial called - DisplayImmediately: " + B(DisplayImmediately));
        if (Allowed("LoadInterstitial", !IntIsLoading, !IntIsReady, !IntIsVisible))
        {
            // Flags and handlers are set before LoadAd, so a notification raised by the load finds
            // the state ready and someone listening.
            IntIsLoading = true;
            IntWantedVisible = DisplayImmediately;
            var ad = AdService.Client.CreateInterstitial(interstitialID);
            AdMobInterstitial = ad;
            ad.OnAdLoaded += OnReceiveInterstitial;
            ad.OnAdFailedToLoad += OnFailedReceiveInterstitial;
            ad.OnAdOpening += OnInterstitialVisible;
            ad.OnAdClosed += OnInterstitialHidden;
            ad.OnAdLeavingApplication += OnInterstitialClick;
            ad.LoadAd(GenerateAdRequest());
        }
        else if (DisplayImmediately)
        {
            // The load was refused, so an advert is loading, ready or visible. ShowInterstitial
            // shows a ready one, marks a loading one as wanted and leaves a visible one alone.
            ShowInterstitial(UseWaitScreen);
        }
    }

    public void LoadInterstitial(bool DisplayImmediately, bool UseWaitScreen, bool ForcedInternalCall)
    {
        if (!ForcedInternalCall)
        {
            LoadInterstitial(DisplayImmediately, UseWaitScreen);
            return;
        }
        // Passing false here keeps a refused load from calling ShowInterstitial, which would come
        // straight back to this method. The flag set afterwards makes OnReceiveInterstitial show
        // the advert when it arrives.
        LoadInterstitial(false, UseWaitScreen);
        IntWantedVisible = DisplayImmediately;
    }

    public void ShowInterstitial(bool UseWaitScreen)
    {
        if (!EnableAdMob)
        {
            return;
        }
        DebugLog("ShowInterstitial called");
        if (!Allowed("ShowInterstitial", !IntIsVisible))
        {
            return;
        }
        if (IntIsReady)
        {
            if (UseWaitScreen && InterstitialWaitScreenEnabled)
            {
                if (InterstitialWaitScreen is not null && !InterstitialWaitScreen.IsDestroyed)
                {
                    // A second wait would save the frozen time scale as the one to restore.
                    if (waitScreenRoutine is null || waitScreenRoutine.IsFinished)
                    {
                        waitScreenRoutine = StartRoutine(ShowInterstitialAfterDelay());
                    }
                    // Nothing is shown here: the running routine calls Show itself once the wait
                    // is over.
                    return;
                }
                DebugLog("Wait screen was enabled but no gameobject was set! Interstitial will not be delayed..", true);
            }
            AdMobInterstitial?.Show();
        }
        else
        {
            LoadInterstitial(true, UseWaitScreen, true);
        }
    }

    /// <summary>Freezes the game behind the wait screen, shows the interstitial, and always unfreezes afterwards.</summary>
    public IEnumerator ShowInterstitialAfterDelay()
    {
        TimescalePrePause = Time.TimeScale;
        Time.TimeScale = 0f;
        InterstitialWaitScreen?.SetActive(true);
        // Waits in real time, because the time scale is now zero.
        yield return new WaitForRealSeconds(InterstitialWaitTime);
        // Read before Show, so an opening reported during that call is counted too.
        var openingsBefore = interstitialOpenings;
        AdMobInterstitial?.Show();
        yield return new WaitForRealSeconds(WaitAfterShowSeconds);
        var watchStart = Time.RealTimeSinceStartup;
        // Waits until the advert has opened, is no longer ready, or three seconds have passed.
        // With the default times the game stays frozen for at least 1.0 + 0.3 = 1.3 seconds and
        // for about 4.3 at most.
        while (IntIsReady && interstitialOpenings == openingsBefore && Time.RealTimeSinceStartup - watchStart < OpenWatchSeconds)
        {
            yield return null;
        }
        CancelInterstitial();
        // Checked again because the screen object may have been destroyed during the waits.
        if (InterstitialWaitScreen is not null && !InterstitialWaitScreen.IsDestroyed)
        {
            InterstitialWaitScreen.SetActive(false);
        }
        Time.TimeScale = TimescalePrePause;
    }

    /// <summary>
    /// Withdraws only the wish to show: a load under way still completes, and the advert is kept
    /// ready for a later call.
    /// </summary>
    public void CancelInterstitial()
    {
        if (!EnableAdMob)
        {
            return;
        }
        IntWantedVisible = false;
        DebugLog("Cancelling interstitial!");
    }

    public void DestroyInterstitial()
    {
        if (!EnableAdMob)
        {
            return;
        }
        // All four flags are cleared along with the advert, so the next LoadInterstitial passes
        // its checks.
        IntIsReady = false;
        IntIsLoading = false;
        IntIsVisible = false;
        IntWantedVisible = false;
        AdMobInterstitial?.Destroy();
        AdMobInterstitial = null;
        DebugLog("Destroying interstitial!");
    }

    public void OnReceiveInterstitial()
    {
        // Set before the call below, which would otherwise find nothing ready and ask for another
        // load.
        IntIsReady = true;
        IntIsLoading = false;
        // An advert shown on arrival goes up without the wait screen, whatever the earlier request
        // asked for.
        if (IntWantedVisible)
        {
            ShowInterstitial(false);
        }
    }

    public void OnFailedReceiveInterstitial(string message)
    {
        // Clearing both flags lets a later call load again; unlike the banner, the interstitial is
        // not retried from here.
        IntIsReady = false;
        IntIsLoading = false;
        DebugLog("Interstitial failed to load - Error: " + message);
        GoogleAnalytics.Instance?.LogEvent("AdMob", "Interstitial Load Failure", "Error: " + message, 0);
    }

    public void OnInterstitialVisible()
    {
        interstitialOpenings++;
        IntIsVisible = true;
        IntIsReady = false;
        // Hides the banner as an overlay, raising the depth that ShowBanner lowers again in
        // OnInterstitialHidden.
        HideBanner(true);
    }

    public void OnInterstitialHidden()
    {
        // Cleared before the reload, which is refused while an interstitial counts as visible.
        IntIsVisible = false;
        if (IntAutoReload)
        {
            LoadInterstitial(false, false);
        }
        ShowBanner();
    }

    public void OnInterstitialClick() =>
        GoogleAnalytics.Instance?.LogEvent("AdMob", "Interstitial Clicked", "CLIENT_ID", 0);

    // ---- Banner ----

    public void LoadBanner(AdSize AdType, AdPosition AdLayout, bool DisplayImmediately)
    {
        ArgumentNullException.ThrowIfNull(AdType);
        if (!EnableAdMob)
        {
            return;
        }
        if (DebugLogging)
        {
            DebugLog("LoadBanner called for " + AdType + " - DisplayImmediately: " + B(DisplayImmediately));
        }
        // Passes only when no banner is loading, ready or visible. The lines after this block
        // handle a request made while one is.
        if (Allowed("LoadBanner", !BannerIsLoading, !BannerIsReady, !BannerIsVisible))
        {
            BannerIsLoading = true;
            BannerWantedVisible = DisplayImmediately;
            var banner = AdService.Client.CreateBanner(bannerID, AdType, AdLayout);
            AdMobBanner = banner;
            banner.OnAdLoaded += onReceiveBanner ??= OnReceiveBanner;
            banner.OnAdFailedToLoad += onFailReceiveBanner ??= OnFailReceiveBanner;
            banner.OnAdOpening += onBannerVisible ??= OnBannerVisible;
            banner.OnAdClosed += onBannerHidden ??= OnBannerHidden;
            banner.OnAdLeavingApplication += onBannerClick ??= OnBannerClick;
            banner.LoadAd(GenerateAdRequest());
            BannerInMemoryType = AdType;
            BannerInMemoryLayout = AdLayout;
            return;
        }
        // A request for another size is dropped, DisplayImmediately included; to change size, call
        // DestroyBanner first.
        if (AdType != BannerInMemoryType)
        {
            return;
        }
        if (AdLayout != BannerInMemoryLayout)
        {
            // Destroying clears the flags and the remembered layout, so the nested call passes the
            // checks. A ready banner at the top asked for at the bottom is thus replaced by a new
            // load.
            DestroyBanner();
            LoadBanner(AdType, AdLayout, DisplayImmediately);
        }
        if (DisplayImmediately)
        {
            ShowBanner();
        }
    }

    public void LoadBanner(bool DisplayImmediately, bool ForcedInternalCall)
    {
        var size = BannerInMemoryType ?? AdSize.SmartBanner;
        if (!ForcedInternalCall)
        {
            LoadBanner(size, BannerInMemoryLayout, DisplayImmediately);
            return;
        }
        // Loads with false so that a refused load cannot call ShowBanner, which would call back
        // here without end. The wanted flag is set afterwards, and OnReceiveBanner acts on it.
        LoadBanner(size, BannerInMemoryLayout, false);
        BannerWantedVisible = DisplayImmediately;
    }

    public void ShowBanner()
    {
        if (!EnableAdMob)
        {
            return;
        }
        DebugLog("ShowBanner called");
        // With no overlay open this is a plain request to show. Otherwise it ends one overlay: at
        // depth 2 the first call only lowers it to 1, and the second reaches 0 and restores the
        // saved wish.
        if (BannerOverlayDepth <= 0)
        {
            BannerWantedVisible = true;
        }
        else
        {
            BannerOverlayDepth--;
            if (BannerOverlayDepth > 0)
            {
                return;
            }
            BannerWantedVisible = BannerPrevState;
            DebugLog("Banner wanted set to prev state: " + B(BannerWantedVisible));
            if (!BannerWantedVisible)
            {
                return;
            }
        }
        if (!Allowed("ShowBanner", !BannerIsVisible))
        {
            return;
        }
        if (BannerIsReady)
        {
            AdMobBanner?.Show();
        }
        else
        {
            // Starts a load, or, if one is already running, just marks the banner as wanted.
            LoadBanner(true, true);
        }
    }

    public void HideBanner(bool IsOverlay)
    {
        if (!EnableAdMob)
        {
            return;
        }
        if (IsOverlay)
        {
            // Saved for the outermost overlay only: by the second one the wanted flag is already
            // false, and saving it would lose the real wish.
            if (BannerOverlayDepth == 0)
            {
                BannerPrevState = BannerWantedVisible;
            }
            BannerOverlayDepth++;
        }
        DebugLog("Hiding banner!");
        BannerIsVisible = false;
        // Cleared before Hide, so that a closing notice from this call does not make
        // OnBannerHidden show the banner again. The banner stays loaded, and ShowBanner can bring
        // it back without a new request.
        BannerWantedVisible = false;
        AdMobBanner?.Hide();
    }

    public void DestroyBanner()
    {
        if (!EnableAdMob)
        {
            return;
        }
        BannerIsReady = false;
        BannerIsLoading = false;
        BannerIsVisible = false;
        BannerWantedVisible = false;
        BannerInMemoryType = null;
        BannerInMemoryLayout = AdPosition.Top;
        DebugLog("Destroying banner!");
        AdMobBanner?.Destroy();
        AdMobBanner = null;
    }

    /// <summary>
    /// Only logs. To move a banner, call LoadBanner with another layout, which destroys it and
    /// loads a new one.
    /// </summary>
    public void RepositionBanner(float xPos, float yPos, AdPosition AdLayout) =>
        DebugLog("RepositionBanner not supported by this plugin!");

    public void OnReceiveBanner()
    {
        // Set before ShowBanner, which reads it to choose between showing and loading.
        BannerIsReady = true;
        BannerIsLoading = false;
        DebugLog("New banner loaded!");
        if (BannerWantedVisible)
        {
            ShowBanner();
        }
        else
        {
            HideBanner(false);
        }
    }

    public void OnFailReceiveBanner(string message)
    {
        BannerIsReady = false;
        if (DebugLogging)
        {
            DebugLog("Banner failed to load - Error: " + message);
        }
        // The same failure comes back on every retry: its label is made once.
        if (!string.Equals(message, lastBannerFailure, StringComparison.Ordinal))
        {
            lastBannerFailure = message;
            lastBannerFailureLabel = "Error: " + message;
        }
        GoogleAnalytics.Instance?.LogEvent("AdMob", "Banner Load Failure", lastBannerFailureLabel, 0);
        // BannerIsLoading is left set on purpose: the retry reads it to see that this load is
        // still outstanding.
        StartRoutine(RetryBannerLoad());
    }

    public void OnBannerVisible()
    {
        BannerIsVisible = true;
        // The banner may open after the wish to show it was withdrawn, for example under an
        // interstitial; it is then hidden at once.
        if (!BannerWantedVisible)
        {
            HideBanner(false);
        }
    }

    public void OnBannerHidden()
    {
        // Cleared first, because ShowBanner is refused while the banner counts as visible.
        BannerIsVisible = false;
        if (BannerWantedVisible)
        {
            ShowBanner();
        }
    }

    public void OnBannerClick() => GoogleAnalytics.Instance?.LogEvent("AdMob", "Banner Clicked", "CLIENT_ID", 0);

    // The loading flag stays set after a failure, so the load table would refuse a plain reload.
    private IEnumerator RetryBannerLoad()
    {
        yield return bannerRetryWait;
        DebugLog("Retrying banner load!");
        // Still set unless the banner was destroyed or loaded during the wait.
        if (BannerIsLoading)
        {
            var size = BannerInMemoryType ?? AdSize.SmartBanner;
            var layout = BannerInMemoryLayout;
            // Kept aside because LoadBanner overwrites the wanted flag with false. If it was true,
            // putting it back lets the new banner show when it arrives.
            var wanted = BannerWantedVisible;
            // Without this the load below would be refused as "Already loading!".
            BannerIsLoading = false;
            AdMobBanner?.Destroy();
            AdMobBanner = null;
            LoadBanner(size, layout, false);
            BannerWantedVisible = wanted;
        }
        else
        {
            BannerInMemoryType = null;
            BannerInMemoryLayout = AdPosition.Top;
        }
    }
}
