using SirenRider.Engine;

namespace SirenRider.Gameplay.Level;

/// <summary>Watches the water volumes: 2.5 seconds in the water put the level into its touch-zone state.</summary>
public sealed class WaterCheker : ZoneWatcher
{
    public const string VolumeName = "Water";
    public const float Allowance = 2.5f;

    protected override string WatchedVolume => VolumeName;

    protected override float AllowanceSeconds => Allowance;

    protected override void Entered() => Log.Debug("in");

    protected override void Left() => Log.Debug("out");
}
