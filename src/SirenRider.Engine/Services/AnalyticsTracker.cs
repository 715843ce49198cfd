namespace SirenRider.Engine.Services;

/// <summary>
/// Reports to one analytics property. Configure the tracking code and application fields, call
/// <see cref="Initialize"/>, then send hits; they are queued in the client and dispatched in batches.
/// </summary>
public sealed class AnalyticsTracker
{
    private readonly AnalyticsClient client;
    private readonly List<KeyValuePair<string, string>> fields = [];
    private readonly List<KeyValuePair<string, string>> parameters = new(16);
    private string? sessionControl;

    internal AnalyticsTracker(AnalyticsClient client)
    {
        this.client = client;
    }

    public string TrackingCode { get; set; } = "";

    public string AppName { get; set; } = "";

    public string BundleIdentifier { get; set; } = "";

    public string AppVersion { get; set; } = "";

    /// <summary>Seconds between dispatches of queued hits.</summary>
    public int DispatchPeriod { get; set; } = 120;

    /// <summary>Percentage (0..100) of installations whose hits are sent.</summary>
    public int SampleFrequency { get; set; } = 100;

    public bool IsInitialized { get; private set; }

    /// <summary>Fields set on the tracker and carried by every hit (the protocol's parameter names).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    public void Initialize()
    {
        IsInitialized = true;
        client.Register(this);
    }

    /// <summary>Sets a field carried by every later hit ("&amp;uid" and "uid" name the same field); null removes it.</summary>
    public void SetField(string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        var key = name.TrimStart('&');
        if (key.Length == 0 || key.Length > 32 || !key.All(char.IsAsciiLetterOrDigit))
        {
            Log.Warning($"Analytics field name \"{name}\" refused");
            return;
        }
        fields.RemoveAll(f => f.Key == key);
        if (value is not null)
        {
            fields.Add(new(key, value));
        }
    }

    public string? GetField(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var key = name.TrimStart('&');
        foreach (var f in fields)
        {
            if (f.Key == key)
            {
                return f.Value;
            }
        }
        return null;
    }

    /// <summary>The next hit starts a session.</summary>
    public void StartSession() => sessionControl = "start";

    /// <summary>The next hit ends the session.</summary>
    public void StopSession() => sessionControl = "end";

    /// <summary>Builds the hit and hands it to the client, which validates, samples and queues it.</summary>
    public void Send(HitBuilder hit)
    {
        ArgumentNullException.ThrowIfNull(hit);
        // The list is only read while the hit is encoded, so one serves every hit.
        parameters.Clear();
        parameters.Add(new("v", "1"));
        parameters.Add(new("tid", TrackingCode));
        parameters.Add(new("cid", client.ClientId));
        foreach (var f in fields)
        {
            if (f.Key is not ("v" or "tid" or "cid" or "t" or "qt"))
            {
                AnalyticsClient.AddLimited(parameters, f.Key, f.Value);
            }
        }
        parameters.Add(new("t", hit.Type switch
        {
            HitType.ScreenView => "screenview",
            HitType.Event => "event",
            _ => "exception",
        }));
        hit.AddTo(parameters);
        AnalyticsClient.AddLimited(parameters, "an", AppName);
        AnalyticsClient.AddLimited(parameters, "aid", BundleIdentifier);
        AnalyticsClient.AddLimited(parameters, "av", AppVersion);
        if (sessionControl is not null)
        {
            parameters.Add(new("sc", sessionControl));
            sessionControl = null;
        }
        client.Enqueue(this, hit.Type, parameters);
    }

    /// <summary>Sends the queued hits now instead of at the next dispatch time.</summary>
    public void DispatchHits() => client.Dispatch();
}
