using SirenRider.Engine;
using SirenRider.Engine.Services;
using SirenRider.Gameplay.Ads;

namespace SirenRider.Ads.Tests;

/// <summary>Managers set up with data in memory, without their start-up download.</summary>
public sealed class AdsFixtures(AdsWorld world)
{
    /// <summary>A manager with no advert files, past its start-up, with nothing pending: tests fill its data.</summary>
    public Zoro_Manager IdleManager()
    {
        var go = new GameObject("Zoro");
        go.SetActive(false);
        var zoro = go.AddComponent<Zoro_Manager>();
        zoro.jsonUrls = [];
        go.SetActive(true);
        world.Host.AdvanceFrames(2);
        zoro.framesUntilZoroSave = -1;
        Preferences.DeleteKey(Zoro_Manager.AdvertDataKey);
        return zoro;
    }

    /// <summary>One slot (file 0, slot 1) with these adverts; letters from 'a'.</summary>
    public static Zoro_Manager WithSlot(Zoro_Manager zoro, params AdData[] adverts)
    {
        zoro.advertData = [new AdJsonFileData([new AdSlotData(1, [.. adverts])])];
        return zoro;
    }

    public static AdData Ad(char letter, string package, bool self = false, bool installed = false, bool active = true) =>
        new(letter) { packageName = package, isSelf = self, isInstalled = installed, isActive = active };
}
