using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.Services;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Ads;

namespace SirenRider.Services;

public sealed class HouseAdsOptions
{
    /// <summary>Where the generated creative leads (the makers' page); without a web link it is not shown.</summary>
    public string FallbackLink { get; init; } = "";

    /// <summary>Real seconds after which an interstitial whose close never came is closed for it.</summary>
    public float InterstitialWatchdogSeconds { get; init; } = 30f;

    /// <summary>Keep game time stopped while an interstitial covers the screen, as a phone would.</summary>
    public bool FreezeGameWhileShown { get; init; } = true;
}

/// <summary>A picture to show and the link it leads to.</summary>
internal sealed record HouseCreative(Texture2D Texture, string Link, bool Generated);

/// <summary>
/// The desktop's ads client: serves the makers' own creatives. Interstitials and banners are interface
/// objects (a canvas with images and buttons) that the renderer draws; their pictures are the
/// cross-promotion images when any are ready, else a generated creative. Notifications are raised on
/// the game loop.
/// </summary>
public sealed class HouseAdsClient(HouseAdsOptions? options = null) : IAdsClient
{
    public const string NothingToShow = "No house advert to show: no cross-promotion image is ready and no fallback link is set";

    private Texture2D? generated;

    public HouseAdsOptions Options { get; } = options ?? new HouseAdsOptions();

    public IInterstitialAd CreateInterstitial(string adUnitId) => new HouseInterstitial(this);

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new HouseBanner(this, size, position);

    /// <summary>The creative at a rotation place: a ready cross-promotion image with a web link, else the generated one.</summary>
    internal HouseCreative? PickCreative(int place)
    {
        for (var slot = 1; slot <= 2; slot++)
        {
            for (var offset = place; offset <= place + 3; offset++)
            {
                if (!Zoro_Manager.IsAdReady(0, slot, offset))
                {
                    continue;
                }
                var texture = Zoro_Manager.GetAdTexture(0, slot, offset);
                var link = Zoro_Manager.GetAdURL(0, slot, offset);
                if (texture is not null && Application.IsWebLink(link))
                {
                    return new HouseCreative(texture, link, false);
                }
            }
        }
        return Application.IsWebLink(Options.FallbackLink) ? new HouseCreative(GeneratedCreative(), Options.FallbackLink, true) : null;
    }

    private Texture2D GeneratedCreative()
    {
        if (generated is not null)
        {
            return generated;
        }
        // A blue-to-red siren gradient with light bars: readable at any size, made without assets.
        const int w = 640, h = 160;
        var t = new Texture2D(w, h, "House creative") { Repeat = false };
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var c = Color.Lerp(new Color(0.05f, 0.2f, 0.75f), new Color(0.8f, 0.08f, 0.1f), x / (float)(w - 1));
                if ((x / 40 + y / 40) % 2 == 0)
                {
                    c = Color.Lerp(c, Color.White, 0.12f);
                }
                t.SetPixel(x, y, c);
            }
        }
        t.Apply();
        generated = t;
        return t;
    }

    internal static GameObject Element(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.AddComponent<RectTransform>();
        return go;
    }
}

/// <summary>Shared notifications of the house adverts.</summary>
internal abstract class HouseAdView
{
    public event Action? OnAdLoaded;

    public event Action<string>? OnAdFailedToLoad;

    public event Action? OnAdOpening;

    public event Action? OnAdClosed;

    public event Action? OnAdLeavingApplication;

    protected bool Destroyed { get; set; }

    protected void RaiseLoaded() => Raise(OnAdLoaded);

    protected void RaiseFailed(string message)
    {
        if (!Destroyed)
        {
            OnAdFailedToLoad?.Invoke(message);
        }
    }

    protected void RaiseOpening() => Raise(OnAdOpening);

    protected void RaiseClosed() => Raise(OnAdClosed);

    protected void RaiseLeaving() => Raise(OnAdLeavingApplication);

    private void Raise(Action? handlers)
    {
        if (!Destroyed)
        {
            handlers?.Invoke();
        }
    }

    /// <summary>Loads on the loop at the end of this frame, like a network answer would arrive.</summary>
    protected static void Later(Action action)
    {
        LoopDispatcher.Attach();
        LoopDispatcher.Post(action);
    }
}

internal sealed class HouseInterstitial(HouseAdsClient client) : HouseAdView, IInterstitialAd
{
    private HouseCreative? creative;
    private GameObject? root;
    private bool shown;
    private bool closed;

    public bool IsLoaded() => creative is not null && !shown;

    public void LoadAd(AdRequest request) => Later(() =>
    {
        creative = client.PickCreative(0);
        if (creative is null)
        {
            RaiseFailed(HouseAdsClient.NothingToShow);
        }
        else
        {
            RaiseLoaded();
        }
    });

    public void Show()
    {
        // Shown at most once; a second show or a show before loading does nothing.
        if (creative is null || shown || Destroyed)
        {
            return;
        }
        shown = true;
        root = new GameObject("House Interstitial");
        EngineObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 1000;
        root.AddComponent<RectTransform>();

        var backdrop = HouseAdsClient.Element("Backdrop", root.Transform);
        backdrop.GetComponent<RectTransform>()!.Stretch();
        backdrop.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.9f);

        var picture = HouseAdsClient.Element("Creative", root.Transform);
        var rect = picture.GetComponent<RectTransform>()!;
        rect.Stretch(120f, 90f, 120f, 90f);
        var image = picture.AddComponent<Image>();
        image.Sprite = Sprite.Create(creative.Texture);
        image.PreserveAspect = true;
        var open = picture.AddComponent<Button>();
        open.TargetGraphic = image;
        open.OnClick.AddListener(Click);
        if (creative.Generated)
        {
            AddCaption(picture.Transform, 56f);
        }

        var close = HouseAdsClient.Element("Close", root.Transform);
        var closeRect = close.GetComponent<RectTransform>()!;
        closeRect.AnchorMin = closeRect.AnchorMax = new Vector2(1f, 1f);
        closeRect.Pivot = new Vector2(1f, 1f);
        closeRect.SizeDelta = new Vector2(72f, 72f);
        closeRect.AnchoredPosition = new Vector2(-24f, -24f);
        var closeImage = close.AddComponent<Image>();
        closeImage.Color = new Color(0.15f, 0.15f, 0.15f, 0.95f);
        closeImage.CornerRadius = 36f;
        var closeButton = close.AddComponent<Button>();
        closeButton.TargetGraphic = closeImage;
        closeButton.OnClick.AddListener(Close);
        var x = HouseAdsClient.Element("X", close.Transform);
        x.GetComponent<RectTransform>()!.Stretch();
        x.AddComponent<Label>().Text = "X";

        var watch = root.AddComponent<HouseInterstitialWatch>();
        watch.Bound = client.Options.InterstitialWatchdogSeconds;
        watch.FreezeGame = client.Options.FreezeGameWhileShown;
        watch.OnExpired = () =>
        {
            Log.Warning("House interstitial closed by its watchdog: no close came");
            Close();
        };
        RaiseOpening();
    }

    internal static void AddCaption(Transform parent, float size)
    {
        var caption = HouseAdsClient.Element("Caption", parent);
        caption.GetComponent<RectTransform>()!.Stretch();
        var label = caption.AddComponent<Label>();
        label.Text = "More games from the makers of Siren Rider";
        label.FontSize = size;
        label.Bold = true;
        label.Outline = true;
    }

    private void Click()
    {
        if (creative is not null && Application.OpenURL(creative.Link))
        {
            RaiseLeaving();
        }
        Close();
    }

    /// <summary>Takes the advert off the screen and tells the manager, once.</summary>
    public void Close()
    {
        if (closed || !shown)
        {
            return;
        }
        closed = true;
        var watch = root?.GetComponent<HouseInterstitialWatch>();
        watch?.Release();
        EngineObject.Destroy(root);
        root = null;
        RaiseClosed();
    }

    public void Destroy()
    {
        Close();
        Destroyed = true;
        creative = null;
    }
}

/// <summary>Runs with a shown interstitial: closes it after a bound and keeps game time stopped behind it.</summary>
internal sealed class HouseInterstitialWatch : Behaviour
{
    private float shownFor;
    private float? wantedTimeScale;
    private bool released;

    public float Bound { get; set; } = 30f;

    public bool FreezeGame { get; set; } = true;

    public Action? OnExpired { get; set; }

    protected override void LateUpdate()
    {
        if (released)
        {
            return;
        }
        if (FreezeGame && Time.TimeScale != 0f)
        {
            // Whatever the game sets while the advert covers it is what it gets back on close.
            wantedTimeScale = Time.TimeScale;
            Time.TimeScale = 0f;
        }
        shownFor += Time.UnscaledDeltaTime;
        if (shownFor >= Bound)
        {
            OnExpired?.Invoke();
        }
    }

    /// <summary>Gives the game its time scale back.</summary>
    public void Release()
    {
        if (released)
        {
            return;
        }
        released = true;
        if (wantedTimeScale is { } scale)
        {
            Time.TimeScale = scale;
        }
    }

    protected override void OnDestroy() => Release();
}

internal sealed class HouseBanner(HouseAdsClient client, AdSize size, AdPosition position) : HouseAdView, IBannerView
{
    private const float StripHeightScale = 1.5f;
    private HouseCreative? creative;
    private GameObject? root;
    private Image? picture;
    private GameObject? caption;
    private bool loaded;

    public AdSize Size => size;

    public AdPosition Position => position;

    public void LoadAd(AdRequest request) => Later(() =>
    {
        creative = client.PickCreative(1);
        loaded = creative is not null;
        if (loaded)
        {
            RaiseLoaded();
        }
        else
        {
            RaiseFailed(HouseAdsClient.NothingToShow);
        }
    });

    public void Show()
    {
        if (!loaded || Destroyed)
        {
            return;
        }
        root ??= Build();
        // Each showing takes the creative now in rotation.
        TakeCreativeInTurn();
        if (!root.ActiveSelf)
        {
            root.SetActive(true);
        }
        RaiseOpening();
    }

    public void Hide()
    {
        if (root is null || !root.ActiveSelf)
        {
            return;
        }
        root.SetActive(false);
        RaiseClosed();
    }

    public void Destroy()
    {
        Zoro_Manager.OnForceChangeWanted -= OnScreenChange;
        EngineObject.Destroy(root);
        root = null;
        Destroyed = true;
    }

    private void TakeCreativeInTurn()
    {
        creative = client.PickCreative(1) ?? creative;
        picture!.Sprite = Sprite.Create(creative!.Texture);
        caption!.SetActive(creative.Generated);
    }

    /// <summary>
    /// A screen change moves the cross-promotion rotation on; a strip that stays up across it (the
    /// manager does not show a visible banner again) takes the advert now in turn, like the displays.
    /// </summary>
    private void OnScreenChange()
    {
        if (!Destroyed && root is not null && root.ActiveSelf && creative is not null)
        {
            TakeCreativeInTurn();
        }
    }

    private GameObject Build()
    {
        Zoro_Manager.OnForceChangeWanted += OnScreenChange;
        var go = new GameObject("House Banner");
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<Canvas>().SortingOrder = 900;
        go.AddComponent<RectTransform>();
        var strip = HouseAdsClient.Element("Strip", go.Transform);
        var rect = strip.GetComponent<RectTransform>()!;
        var top = position is AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight;
        var x = position switch
        {
            AdPosition.TopLeft or AdPosition.BottomLeft => 0f,
            AdPosition.TopRight or AdPosition.BottomRight => 1f,
            _ => 0.5f,
        };
        var y = position == AdPosition.Center ? 0.5f : top ? 1f : 0f;
        var height = size.Height * StripHeightScale;
        if (size.IsFullWidth)
        {
            rect.AnchorMin = new Vector2(0f, y);
            rect.AnchorMax = new Vector2(1f, y);
            rect.SizeDelta = new Vector2(0f, height);
        }
        else
        {
            rect.AnchorMin = rect.AnchorMax = new Vector2(x, y);
            rect.SizeDelta = new Vector2(size.Width * StripHeightScale, height);
        }
        rect.Pivot = new Vector2(x, y);
        rect.AnchoredPosition = Vector2.Zero;
        strip.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.85f);

        var pictureObject = HouseAdsClient.Element("Creative", strip.Transform);
        pictureObject.GetComponent<RectTransform>()!.Stretch(4f, 4f, 4f, 4f);
        picture = pictureObject.AddComponent<Image>();
        picture.PreserveAspect = true;
        var button = pictureObject.AddComponent<Button>();
        button.TargetGraphic = picture;
        button.OnClick.AddListener(Click);
        HouseInterstitial.AddCaption(pictureObject.Transform, height * 0.45f);
        caption = pictureObject.Transform.GetChild(0).GameObject;
        return go;
    }

    private void Click()
    {
        if (creative is not null && Application.OpenURL(creative.Link))
        {
            RaiseLeaving();
        }
    }
}
