/*
 * Turns a screen view, event or exception into hit parameters: AnalyticsTracker.Send reads Type
 * for "t", then has AddTo append the rest to the list it is building.
 */
using System.Globalization;

namespace SirenRider.Engine.Services;

/// <summary>
/// Send maps any value but ScreenView and Event to "exception", so a new member needs its own case
/// there.
/// </summary>
public enum HitType
{
    ScreenView,
    Event,
    Exception,
}

/// <summary>What a hit says beyond the tracker's own fields. Null texts are left off the hit.</summary>
public abstract class HitBuilder
{
    internal abstract HitType Type { get; }

    /// <summary>
    /// Append only and keep no reference: the list already holds the tracker's fields and is
    /// cleared for the next hit.
    /// </summary>
    internal abstract void AddTo(List<KeyValuePair<string, string>> parameters);
}

public sealed class ScreenViewHitBuilder : HitBuilder
{
    public string? ScreenName { get; set; }

    internal override HitType Type => HitType.ScreenView;

    internal override void AddTo(List<KeyValuePair<string, string>> parameters) =>
        AnalyticsClient.AddLimited(parameters, "cd", ScreenName);
}

public sealed class EventHitBuilder : HitBuilder
{
    public string? Category { get; set; }

    public string? Action { get; set; }

    public string? Label { get; set; }

    public long Value { get; set; }

    internal override HitType Type => HitType.Event;

    internal override void AddTo(List<KeyValuePair<string, string>> parameters)
    {
        AnalyticsClient.AddLimited(parameters, "ec", Category);
        AnalyticsClient.AddLimited(parameters, "ea", Action);
        AnalyticsClient.AddLimited(parameters, "el", Label);
        // Sent even when Value was never set, as ev=0; the invariant culture keeps the player's
        // locale out of the number.
        parameters.Add(new("ev", Value.ToString(CultureInfo.InvariantCulture)));
    }
}

public sealed class ExceptionHitBuilder : HitBuilder
{
    public string? Description { get; set; }

    public bool Fatal { get; set; }

    internal override HitType Type => HitType.Exception;

    internal override void AddTo(List<KeyValuePair<string, string>> parameters)
    {
        AnalyticsClient.AddLimited(parameters, "exd", Description);
        // Sent either way: exf=0 unless Fatal is set.
        parameters.Add(new("exf", Fatal ? "1" : "0"));
    }
}
