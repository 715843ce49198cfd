/*
 * Stands in for an ads service: the client keeps the adverts it hands out in order of creation,
 * and each advert records what is done to it. No event is raised on its own. A test takes an
 * advert from Interstitials or Banners and calls Loaded, Failed, Opening, Closed or Leaving to
 * raise the matching event.
 */
using SirenRider.Engine.Services;

namespace SirenRider.Ads.Tests.Support;

/// <summary>An ads client whose adverts do nothing until the test fires their notifications.</summary>
public sealed class ScriptedAdsClient : IAdsClient
{
    public List<ScriptedAd> Interstitials { get; } = [];

    public List<ScriptedAd> Banners { get; } = [];

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        // The shared class needs a size and a position, so interstitials get fixed values that the
        // caller did not choose.
        var ad = new ScriptedAd(adUnitId, AdSize.Banner, AdPosition.Center);
        Interstitials.Add(ad);
        return ad;
    }

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var ad = new ScriptedAd(adUnitId, size, position);
        Banners.Add(ad);
        return ad;
    }
}

public sealed class ScriptedAd(string unit, AdSize size, AdPosition position) : IInterstitialAd, IBannerView
{
    public event Action? OnAdLoaded;

    public event Action<string>? OnAdFailedToLoad;

    public event Action? OnAdOpening;

    public event Action? OnAdClosed;

    public event Action? OnAdLeavingApplication;

    public string Unit => unit;

    public AdSize Size => size;

    public AdPosition Position => position;

    public AdRequest? Request { get; private set; }

    public int Shows { get; private set; }

    public int Hides { get; private set; }

    public bool Destroyed { get; private set; }

    public void LoadAd(AdRequest request) => Request = request;

    /// <summary>
    /// True as soon as LoadAd has been called, whether or not Loaded or Failed has been fired
    /// since.
    /// </summary>
    public bool IsLoaded() => Request is not null;

    public void Show() => Shows++;

    public void Hide() => Hides++;

    public void Destroy() => Destroyed = true;

    public void Loaded() => OnAdLoaded?.Invoke();

    public void Failed(string message) => OnAdFailedToLoad?.Invoke(message);

    public void Opening() => OnAdOpening?.Invoke();

    public void Closed() => OnAdClosed?.Invoke();

    public void Leaving() => OnAdLeavingApplication?.Invoke();
}
