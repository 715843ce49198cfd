using SirenRider.Engine;

namespace SirenRider.Gameplay.Level;

/// <summary>Watches the water volumes: 2.5 seconds in the water put the level into its touch-zone state.</summary>
public sealed partial class WaterCheker : Behaviour
{
    public const string VolumeName = "Water";
    public const float Allowance = 2.5f;

    private float curTime;
    private bool isEnter;

    /// <summary>The bike is in the water and the count runs.</summary>
    public bool IsCounting => isEnter;

    public void EnterVolume(string? volumeName)
    {
        if (volumeName != VolumeName)
        {
            return;
        }
        curTime = 0f;
        isEnter = true;
        Log.Debug("in");
    }

    public void ExitVolume(string? volumeName)
    {
        if (volumeName != VolumeName)
        {
            return;
        }
        Log.Debug("out");
        isEnter = false;
    }

    protected override void Update()
    {
        if (!isEnter)
        {
            return;
        }
        curTime += Time.DeltaTime;
        if (curTime >= Allowance)
        {
            curTime = 0f;
            isEnter = false;
            Game.instance?.OnTouchZone();
        }
    }
}
