/*
 * Answers what a display needs to know about the advert at a file, slot and offset, and reports
 * its views and clicks. The getters go through ShownAd, which asks the live manager again on each
 * call, so their answers belong together only while the rotation has not moved between them.
 * Without a manager they give false, null or an empty text.
 */
using SirenRider.Engine.Rendering;

namespace SirenRider.Gameplay.Ads;

public sealed partial class Zoro_Manager
{
    private static AdData? ShownAd(int jsonFileId, int wantedSlotInt, int offset)
    {
        var m = Instance;
        return m is null || m.IsDestroyed ? null : m.GetAdData(jsonFileId, wantedSlotInt, offset, null);
    }

    public static bool IsAdReady(int jsonFileId, int wantedSlotInt, int offset) =>
        ShownAd(jsonFileId, wantedSlotInt, offset) is { isTextureReady: true };

    public static Texture2D? GetAdTexture(int jsonFileId, int wantedSlotInt, int offset)
    {
        var ad = ShownAd(jsonFileId, wantedSlotInt, offset);
        var textures = Instance?.advertTextures;
        // adTextureId is an index into advertTextures, and -1 marks an advert without a loaded
        // image; the range test turns that and any stale index into null.
        return ad is null || textures is null || ad.adTextureId < 0 || ad.adTextureId >= textures.Count
            ? null
            : textures[ad.adTextureId];
    }

    public static string GetAdURL(int jsonFileId, int wantedSlotInt, int offset) =>
        ShownAd(jsonFileId, wantedSlotInt, offset)?.adUrl ?? "";

    public static string GetAdPackageName(int jsonFileId, int wantedSlotInt, int offset) =>
        ShownAd(jsonFileId, wantedSlotInt, offset)?.packageName ?? "";

    /// <summary>
    /// Sends nothing when logAdImpressions is off or no analytics object exists. Zoro_Handler
    /// passes true for isBackscreen at any offset other than 0.
    /// </summary>
    public static void OnImpression(string packageName, bool isBackscreen)
    {
        var m = Instance;
        if (m is not null && m.logAdImpressions)
        {
            GoogleAnalytics.Instance?.ZoroLogEvent("Zoro Views", Where(m, isBackscreen), packageName, 0);
        }
    }

    public static void OnClick(string packageName, bool isBackscreen)
    {
        var m = Instance;
        if (m is not null && m.logAdClicks)
        {
            GoogleAnalytics.Instance?.ZoroLogEvent("Zoro Clicks", Where(m, isBackscreen), packageName, 0);
        }
    }

    private static string Where(Zoro_Manager m, bool isBackscreen) => m.bundleId + " " + (isBackscreen ? "(backscreen)" : "(main)");
}
