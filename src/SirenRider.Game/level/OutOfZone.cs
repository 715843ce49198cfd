namespace SirenRider.Gameplay.Level;

/// <summary>
/// Watches the volumes beyond the playable edge: 10 seconds inside one, counted down on screen,
/// put the level into its touch-zone state.
/// </summary>
public sealed class OutOfZone : ZoneWatcher
{
    public const string VolumeName = "OutOfZone";
    public const float Allowance = 10f;

    private float shownCount = float.NaN;

    protected override string WatchedVolume => VolumeName;

    protected override float AllowanceSeconds => Allowance;

    protected override void Entered() => shownCount = float.NaN;

    protected override void Left() => Game.instance?.OutOfZoneMsg(0f, false);

    protected override void Counting()
    {
        var count = MathF.Ceiling(Allowance - curTime);
        if (count == 0f)
        {
            count = 0f; // the last frame's ceiling is -0, which would read "-0"
        }
        // The label text only changes with the whole second; rebuilding it every frame would allocate.
        if (count != shownCount)
        {
            shownCount = count;
            Game.instance?.OutOfZoneMsg(count, true);
        }
    }
}
