using System.Collections;
using BenchmarkDotNet.Attributes;
using SirenRider.Engine;

namespace SirenRider.Benchmarks;

/// <summary>Cost of one engine frame with 1,000 behaviours (frame and fixed updates) and 100 live routines.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class EngineFrameBenchmarks
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        for (var i = 0; i < 1000; i++)
        {
            var go = new GameObject("b" + i);
            var ticker = go.AddComponent<Ticker>();
            if (i < 100)
            {
                ticker.StartRoutine(Ticker.EveryFrame());
            }
        }
        // Warm up: starts, list growth and first-call costs are not steady state.
        host.AdvanceFrames(120);
    }

    [Benchmark(Description = "frame: 1000 behaviours + 100 routines")]
    public void Frame() => host.Frame();

    internal sealed class Ticker : Behaviour
    {
        private float sum;

        protected internal override void Update() => sum += Time.DeltaTime;

        protected internal override void FixedUpdate() => sum -= Time.DeltaTime * 0.5f;

        internal static IEnumerator EveryFrame()
        {
            while (true)
            {
                yield return null;
            }
        }
    }
}
