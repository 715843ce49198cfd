using System.Collections;
using SirenRider.Engine;
using SirenRider.Gameplay.Ads;

namespace SirenRider.Gameplay.Menus;

/// <summary>The advert calls the menus share when a level is started.</summary>
internal static class AdvertCalls
{
    /// <summary>Adds a level start to the ad manager's counter; the new count, or 0 without a manager.</summary>
    public static int CountLaunch()
    {
        var ads = AdMob_Manager.Instance;
        if (!EngineObject.Exists(ads))
        {
            return 0;
        }
        ads!.LaunchCOunt++;
        return ads.LaunchCOunt;
    }

    /// <summary>
    /// Shows a ready interstitial after this frame, or asks for one. The wait runs on the persistent
    /// navigation object: the scene load that follows may replace the calling screen this very frame.
    /// </summary>
    public static void ShowOrRequestInterstitial(Behaviour owner)
    {
        var ads = AdMob_Manager.Instance;
        if (!EngineObject.Exists(ads))
        {
            return;
        }
        if (ads!.IntIsReady)
        {
            var host = EngineObject.Exists(GoTo.Instance) ? GoTo.Instance! : owner;
            host.StartRoutine(ShowAfterFrame());
        }
        else
        {
            ads.LoadInterstitial(false, false);
        }
    }

    public static void ShowBanner()
    {
        var ads = AdMob_Manager.Instance;
        if (EngineObject.Exists(ads))
        {
            ads!.ShowBanner();
        }
    }

    public static void HideBanner()
    {
        var ads = AdMob_Manager.Instance;
        if (EngineObject.Exists(ads))
        {
            ads!.HideBanner(false);
        }
    }

    public static void RefreshBanners() => Zoro_Manager.RefreshBanners(0, 1, true, null);

    private static IEnumerator ShowAfterFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        var ads = AdMob_Manager.Instance;
        if (EngineObject.Exists(ads))
        {
            ads!.ShowInterstitial(true);
        }
    }
}
