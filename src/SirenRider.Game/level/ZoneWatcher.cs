using SirenRider.Engine;
using SirenRider.Engine.Physics;

namespace SirenRider.Gameplay.Level;

/// <summary>
/// A watcher on the bike that counts the scaled seconds it spends inside trigger volumes of one name
/// (recognised by the name of their object) and puts the level into its touch-zone state once the
/// allowance is used up.
/// </summary>
public abstract class ZoneWatcher : Behaviour, ITriggerHandler
{
    /// <summary>Scaled seconds spent inside the volume.</summary>
    protected float curTime;

    /// <summary>The bike is inside a watched volume and the count runs.</summary>
    protected bool isEnter;

    /// <summary>The bike is inside a watched volume and the count runs.</summary>
    public bool IsCounting => isEnter;

    /// <summary>The name of the volumes this watcher reacts to.</summary>
    protected abstract string WatchedVolume { get; }

    /// <summary>Seconds the bike may stay inside before the level ends the ride.</summary>
    protected abstract float AllowanceSeconds { get; }

    public void OnTriggerEnter(Collider other) => EnterVolume(other?.Name);

    public void OnTriggerExit(Collider other) => ExitVolume(other?.Name);

    /// <summary>A trigger volume of this name started touching the bike.</summary>
    public void EnterVolume(string? volumeName)
    {
        if (volumeName != WatchedVolume)
        {
            return;
        }
        curTime = 0f;
        isEnter = true;
        Entered();
    }

    /// <summary>A trigger volume of this name stopped touching the bike.</summary>
    public void ExitVolume(string? volumeName)
    {
        if (volumeName != WatchedVolume)
        {
            return;
        }
        isEnter = false;
        Left();
    }

    protected override void Update()
    {
        if (!isEnter)
        {
            return;
        }
        curTime += Time.DeltaTime;
        Counting();
        if (curTime >= AllowanceSeconds)
        {
            curTime = 0f;
            isEnter = false;
            Game.instance?.OnTouchZone();
        }
    }

    /// <summary>The count has just started.</summary>
    protected virtual void Entered()
    {
    }

    /// <summary>The bike has left the volume before the allowance ran out.</summary>
    protected virtual void Left()
    {
    }

    /// <summary>A frame of the count, after its time was added and before the allowance is checked.</summary>
    protected virtual void Counting()
    {
    }
}
