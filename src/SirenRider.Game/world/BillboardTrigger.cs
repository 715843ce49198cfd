using SirenRider.Engine;
using SirenRider.Engine.Physics;
using SirenRider.Engine.Rendering;

namespace SirenRider.Gameplay.World;

/// <summary>A billboard that vanishes for <see cref="HiddenSeconds"/> of game time when something passes through it.</summary>
public class BillboardTrigger : Behaviour, ITriggerHandler
{
    /// <summary>How long the billboard stays away after an entry, in seconds of game time.</summary>
    public const float HiddenSeconds = 8f;

    /// <summary>Game time at which the billboard shows again; −1 while it is shown.</summary>
    public float returnTime = -1f;

    /// <summary>Something entered the billboard's volume: hide it until 8 s from now.</summary>
    internal void Entered()
    {
        returnTime = Time.TimeSinceStartup + HiddenSeconds;
        SetShown(false);
    }

    protected override void FixedUpdate()
    {
        if (returnTime > -1f && Time.TimeSinceStartup > returnTime)
        {
            returnTime = -1f;
            SetShown(true);
        }
    }

    private void SetShown(bool shown)
    {
        var renderer = GetComponent<Renderer>();
        if (renderer is not null)
        {
            renderer.Enabled = shown;
        }
    }

    public void OnTriggerEnter(Collider other) => Entered();
}
