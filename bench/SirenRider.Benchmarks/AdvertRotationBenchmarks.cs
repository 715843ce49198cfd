using BenchmarkDotNet.Attributes;
using SirenRider.Engine;
using SirenRider.Gameplay.Ads;

namespace SirenRider.Benchmarks;

/// <summary>
/// The rotation's choice of the advert at the first and the fourth display position, for a slot of
/// N adverts of which none is active (the search's worst case: it walks the whole slot twice).
/// 64 is the most a catalogue or the stored list may give; 30,000 is a list handed over in full.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class AdvertRotationBenchmarks
{
    private HeadlessHost host = null!;
    private Zoro_Manager zoro = null!;

    [Params(Zoro_Manager.MaxAdvertsPerFile, 30_000)]
    public int Adverts { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var go = new GameObject("Zoro");
        go.SetActive(false);
        zoro = go.AddComponent<Zoro_Manager>();
        zoro.jsonUrls = [];
        go.SetActive(true);
        host.Frame();
        var slot = new AdSlotData(1);
        for (var i = 0; i < Adverts; i++)
        {
            slot.advert.Add(new AdData((char)('a' + i)) { packageName = "com.example.p" + i, isActive = false });
        }
        zoro.advertData = [new AdJsonFileData([slot])];
    }

    [Benchmark]
    public char FirstPosition() => zoro.GetSlotChar(0, 1, 0, null);

    [Benchmark]
    public char FourthPosition() => zoro.GetSlotChar(0, 1, 3, null);
}
