using System.Globalization;
using SirenRider.Engine;
using SirenRider.Gameplay.World;

namespace SirenRider.Benchmarks;

/// <summary>The share of the lane cars standing still, over each simulated minute, for the runs' tables.</summary>
internal sealed class TrafficStanding
{
    private double standing;
    private double cars;
    private float seconds;

    /// <summary>The shares of the minutes completed so far.</summary>
    public List<float> Minutes { get; } = [];

    /// <summary>Counts one frame of <paramref name="dt"/> seconds; true when it completed a minute.</summary>
    public bool Sample(float dt)
    {
        if (TrafficLaneManager.Instance is not { } traffic || !EngineObject.Exists(traffic))
        {
            return false;
        }
        standing += traffic.StoppedCars() * (double)dt;
        cars += traffic.TotalAIVehicles * (double)dt;
        seconds += dt;
        if (seconds < 60f - (dt * 0.5f))
        {
            return false;
        }
        Minutes.Add(cars > 0 ? (float)(standing / cars) : 0f);
        standing = cars = seconds = 0f;
        return true;
    }

    /// <summary>The minutes' shares as "12/14/13" (per cent), or "-" before the first minute.</summary>
    public override string ToString() =>
        Minutes.Count == 0 ? "-" : string.Join("/", Minutes.Select(m => (m * 100f).ToString("F0", CultureInfo.InvariantCulture)));
}
