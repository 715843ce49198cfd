namespace SirenRider;

/// <summary>What the command line asked for. Null means "not given": the saved setting or the default applies.</summary>
internal sealed record HostOptions
{
    public int? Width { get; init; }
    public int? Height { get; init; }
    public bool? Fullscreen { get; init; }
    public bool? VSync { get; init; }
    public bool? Msaa { get; init; }
    public float? RenderScale { get; init; }
    public Rendering.GraphicsQuality? Quality { get; init; }
    public string? DataDir { get; init; }
    public int? Level { get; init; }
    public string? Scene { get; init; }
    public int? Seed { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Autopilot { get; init; }

    /// <summary>The autopilot is the novice (<c>--autopilot novice</c>) rather than the expert.</summary>
    public bool NovicePilot { get; init; }
    public bool Headless { get; init; }
    public float? FrameTime { get; init; }
    public bool Report { get; init; }
    public bool Verbose { get; init; }
    public bool BenchRender { get; init; }
}
