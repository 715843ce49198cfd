namespace SirenRider.Engine.Services;

/// <summary>The wall clock for things that must outlive a run (hit ages, device ids); tests set a fixed one.</summary>
public static class WallClock
{
    public static TimeProvider Current { get; set; } = TimeProvider.System;

    public static long UnixMilliseconds => Current.GetUtcNow().ToUnixTimeMilliseconds();
}
