using System.Numerics;
using BenchmarkDotNet.Attributes;
using SirenRider.Content.City;
using SirenRider.Engine;
using SirenRider.Engine.Services;
using SirenRider.Gameplay.World;

namespace SirenRider.Benchmarks;

/// <summary>
/// One frame of the city's lane traffic: 100, 300 (the game's figure) or 1,000 cars around a point that drives
/// round the city like a bike, with its siren off or sounding to drivers who pull over for it.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class TrafficBenchmarks
{
    private sealed class MovingPoint : IBikePositionSource, IBikeSirenSource
    {
        public float Angle;
        public bool Siren;

        public Vector3 GetCurrentBikePos() => new(MathF.Sin(Angle) * 120f, 0f, MathF.Cos(Angle) * 120f);

        public bool TryGetSiren(out Vector3 heading)
        {
            heading = new Vector3(MathF.Cos(Angle), 0f, -MathF.Sin(Angle));
            return Siren;
        }
    }

    private readonly MovingPoint bike = new();
    private HeadlessHost host = null!;

    [Params(100, CityTraffic.TargetCars, 1000)]
    public int Cars { get; set; }

    /// <summary>The bike's siren sounding with "Traffic yields to the siren" on, against both off.</summary>
    [Params(false, true)]
    public bool Siren { get; set; }

    /// <summary>Cars actually placed; the lanes may hold fewer than asked.</summary>
    public int Placed { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        Preferences.UseMemoryStore();
        Preferences.Current.SetInt(TrafficLaneManager.YieldToSirenKey, Siren ? 1 : 0);
        bike.Siren = Siren;
        BikePosition.Source = bike;
        var city = CityBuilder.Build();
        Placed = CityTraffic.Fill(city.Traffic, Cars);
        Console.WriteLine($"// traffic cars placed: {Placed} of {Cars}");
        // Settle into steady traffic: every car started, lane lists at their working size.
        for (var i = 0; i < 1800; i++)
        {
            bike.Angle += 0.004f;
            host.Frame();
        }
    }

    [Benchmark]
    public void TrafficFrame()
    {
        // About 28 km/h round a 120 m circle at 60 frames a second.
        bike.Angle += 0.004f;
        host.Frame();
    }
}
