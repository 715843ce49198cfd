using System.Numerics;
using BenchmarkDotNet.Attributes;
using SirenRider.Content.City;
using SirenRider.Engine;
using SirenRider.Gameplay.World;

namespace SirenRider.Benchmarks;

/// <summary>One frame of the city's lane traffic: 100, 300 (the game's figure) or 1,000 cars around a point that drives round the city like a bike.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class TrafficBenchmarks
{
    private sealed class MovingPoint : IBikePositionSource
    {
        public float Angle;

        public Vector3 GetCurrentBikePos() => new(MathF.Sin(Angle) * 120f, 0f, MathF.Cos(Angle) * 120f);
    }

    private readonly MovingPoint bike = new();
    private HeadlessHost host = null!;

    [Params(100, CityTraffic.TargetCars, 1000)]
    public int Cars { get; set; }

    /// <summary>Cars actually placed; the lanes may hold fewer than asked.</summary>
    public int Placed { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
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
