using SirenRider.Engine;

namespace SirenRider.Gameplay.Level;

/// <summary>
/// Watches the volumes beyond the playable edge: 10 seconds inside one, counted down on screen,
/// put the level into its touch-zone state.
/// </summary>
public sealed partial class OutOfZone : Behaviour
{
    public const string VolumeName = "OutOfZone";
    public const float Allowance = 10f;

    private float curTime;
    private bool isEnter;
    private float shownCount = float.NaN;

    /// <summary>The bike is inside a watched volume and the count runs.</summary>
    public bool IsCounting => isEnter;

    /// <summary>A trigger volume of this name started touching the bike.</summary>
    public void EnterVolume(string? volumeName)
    {
        if (volumeName != VolumeName)
        {
            return;
        }
        curTime = 0f;
        isEnter = true;
        shownCount = float.NaN;
    }

    /// <summary>A trigger volume of this name stopped touching the bike.</summary>
    public void ExitVolume(string? volumeName)
    {
        if (volumeName != VolumeName)
        {
            return;
        }
        isEnter = false;
        Game.instance?.OutOfZoneMsg(0f, false);
    }

    protected override void Update()
    {
        if (!isEnter)
        {
            return;
        }
        curTime += Time.DeltaTime;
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
        if (curTime >= Allowance)
        {
            curTime = 0f;
            isEnter = false;
            Game.instance?.OnTouchZone();
        }
    }
}
