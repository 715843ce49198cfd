namespace SirenRider.Engine.Services;

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Center,
}

/// <summary>A banner size in interface units; a negative width spans the whole screen.</summary>
public sealed record AdSize(int Width, int Height, string Name)
{
    public static readonly AdSize Banner = new(320, 50, "BANNER");
    public static readonly AdSize MediumRectangle = new(300, 250, "MEDIUM_RECTANGLE");
    public static readonly AdSize IABBanner = new(468, 60, "IAB_BANNER");
    public static readonly AdSize Leaderboard = new(728, 90, "LEADERBOARD");

    /// <summary>The full-width banner whose height follows the screen.</summary>
    public static readonly AdSize SmartBanner = new(-1, 50, "SMART_BANNER");

    public bool IsFullWidth => Width < 0;

    public override string ToString() => Name;
}

/// <summary>What an ad request says about the device and audience.</summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyList<string> testDevices, bool? childDirected)
    {
        TestDevices = testDevices;
        TagForChildDirectedTreatment = childDirected;
    }

    /// <summary>Devices that get test adverts only.</summary>
    public IReadOnlyList<string> TestDevices { get; }

    /// <summary>Whether the request is for a child-directed audience; null when not said.</summary>
    public bool? TagForChildDirectedTreatment { get; }

    public sealed class Builder
    {
        private readonly List<string> testDevices = [];
        private bool? childDirected;

        public Builder AddTestDevice(string deviceId)
        {
            ArgumentNullException.ThrowIfNull(deviceId);
            if (!testDevices.Contains(deviceId))
            {
                testDevices.Add(deviceId);
            }
            return this;
        }

        public Builder TagForChildDirectedTreatment(bool childDirected)
        {
            this.childDirected = childDirected;
            return this;
        }

        public AdRequest Build() => new([.. testDevices], childDirected);
    }
}

/// <summary>
/// An advert object of the ads client. Its notifications are raised on the game loop, one at a time:
/// loaded, failed to load (with a message), opening (on screen), closed, and leaving the application
/// (a click that opens another app or page).
/// </summary>
public interface IAdView
{
    event Action? OnAdLoaded;

    event Action<string>? OnAdFailedToLoad;

    event Action? OnAdOpening;

    event Action? OnAdClosed;

    event Action? OnAdLeavingApplication;

    void LoadAd(AdRequest request);

    void Destroy();
}

/// <summary>A full-screen advert; shown at most once.</summary>
public interface IInterstitialAd : IAdView
{
    bool IsLoaded();

    void Show();
}

/// <summary>A banner strip at a fixed position.</summary>
public interface IBannerView : IAdView
{
    AdSize Size { get; }

    AdPosition Position { get; }

    void Show();

    void Hide();
}

/// <summary>The platform's mobile-ads client: makes interstitials and banners for ad units.</summary>
public interface IAdsClient
{
    IInterstitialAd CreateInterstitial(string adUnitId);

    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);
}

/// <summary>The ads client the game uses; the host installs the real one.</summary>
public static class AdService
{
    public static IAdsClient Client { get; set; } = new NoAdsClient();
}

/// <summary>No advert service: every load fails (on the next frame) with a message.</summary>
public sealed class NoAdsClient : IAdsClient
{
    public const string Message = "No ads client on this platform";

    public IInterstitialAd CreateInterstitial(string adUnitId) => new Nothing(AdSize.Banner, AdPosition.Top);

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new Nothing(size, position);

    private sealed class Nothing(AdSize size, AdPosition position) : IInterstitialAd, IBannerView
    {
        // Nothing is ever shown, so this never fires.
        public event Action? OnAdLoaded
        {
            add { }
            remove { }
        }

        public event Action<string>? OnAdFailedToLoad;

        // Nothing is ever shown, so this never fires.
        public event Action? OnAdOpening
        {
            add { }
            remove { }
        }

        // Nothing is ever shown, so this never fires.
        public event Action? OnAdClosed
        {
            add { }
            remove { }
        }

        // Nothing is ever shown, so this never fires.
        public event Action? OnAdLeavingApplication
        {
            add { }
            remove { }
        }

        public AdSize Size => size;

        public AdPosition Position => position;

        public void LoadAd(AdRequest request)
        {
            LoopDispatcher.Attach();
            LoopDispatcher.Post(() => OnAdFailedToLoad?.Invoke(Message));
        }

        public bool IsLoaded() => false;

        public void Show()
        {
        }

        public void Hide()
        {
        }

        public void Destroy() => OnAdFailedToLoad = null;
    }
}
