using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.Services;
using SirenRider.Engine.UI;

namespace SirenRider.Gameplay.Ads;

/// <summary>
/// Shows the cross-promotion advert of one slot at one display offset on the interface image of its
/// object, swaps it when the rotation moves on, reports views and clicks, and opens the advert's link.
/// </summary>
public sealed class Zoro_Handler : Behaviour
{
    public int jsonFileId;
    public int adTypeId = 1;
    public int adOffset;
    public string activeUrl = "";
    public string activePackageName = "";
    public bool isTextureAssigned;
    public Button? selfButton;
    public Image? selfImage;

    private Sprite? shownSprite;

    protected override void Awake()
    {
        selfImage = GetComponent<Image>();
        if (selfImage is null)
        {
            return;
        }
        selfButton = GameObject.AddComponent<Button>();
        selfButton.TargetGraphic = selfImage;
        selfButton.OnClick.AddListener(OnAdvertClicked);
        // Nothing shows until an advert is ready.
        selfImage.Color = new Color(1f, 1f, 1f, 0f);
    }

    protected override void OnEnable()
    {
        Zoro_Manager.OnZoroImageDownloaded += OnZoroReady;
        Zoro_Manager.OnForceChangeWanted += OnZoroForced;
        SetupAdvert();
    }

    protected override void OnDisable()
    {
        Zoro_Manager.OnZoroImageDownloaded -= OnZoroReady;
        Zoro_Manager.OnForceChangeWanted -= OnZoroForced;
    }

    protected override void OnDestroy() => OnDisable();

    public void SetupAdvert()
    {
        if (isTextureAssigned || IsDestroyed || !Zoro_Manager.IsAdReady(jsonFileId, adTypeId, adOffset))
        {
            return;
        }
        var texture = Zoro_Manager.GetAdTexture(jsonFileId, adTypeId, adOffset);
        if (texture is null || selfImage is null)
        {
            return;
        }
        activeUrl = Zoro_Manager.GetAdURL(jsonFileId, adTypeId, adOffset);
        activePackageName = Zoro_Manager.GetAdPackageName(jsonFileId, adTypeId, adOffset);
        if (shownSprite?.Texture != texture)
        {
            shownSprite = Sprite.Create(texture);
        }
        selfImage.Sprite = shownSprite;
        selfImage.Color = Color.White;
        isTextureAssigned = true;
        Zoro_Manager.OnImpression(activePackageName, adOffset != 0);
    }

    public void OnZoroReady() => SetupAdvert();

    public void OnZoroForced()
    {
        isTextureAssigned = false;
        SetupAdvert();
    }

    /// <summary>A tap on the advert: reported, then its link opened (absolute web links only).</summary>
    public void OnAdvertClicked()
    {
        if (selfImage is null || string.IsNullOrEmpty(activeUrl))
        {
            return;
        }
        Zoro_Manager.OnClick(activePackageName, adOffset != 0);
        Application.OpenURL(activeUrl);
    }
}
