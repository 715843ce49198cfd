using BenchmarkDotNet.Attributes;
using SirenRider.Content.City;
using SirenRider.Engine;

namespace SirenRider.Benchmarks;

/// <summary>Level start-up: building the city from its seed and filling it with 300 cars.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class LevelStartBenchmarks
{
    [Benchmark]
    public int BuildCityAndFillTraffic()
    {
        _ = new HeadlessHost();
        var city = CityBuilder.Build();
        return CityTraffic.Fill(city.Traffic);
    }
}
