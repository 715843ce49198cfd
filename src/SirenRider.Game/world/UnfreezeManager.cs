using SirenRider.Engine;

namespace SirenRider.Gameplay.World;

/// <summary>The level's holder of sleeping physics props: lists them and shows or hides them together.</summary>
public class UnfreezeManager : Behaviour
{
    /// <summary>Every engine reset forgets this class's class-wide state.</summary>
    static UnfreezeManager() => EngineLoop.OnReset(static () => Instance = null);

    /// <summary>The manager of the level.</summary>
    public static UnfreezeManager? Instance;

    public UnfreezeOnCollision?[] UnfreezeRigidbodies = [];

    protected override void Awake() => Instance = this;

    /// <summary>Lists every prop in this object and below it, switched on or not.</summary>
    public void PopulateList() => UnfreezeRigidbodies = GetComponentsInChildren<UnfreezeOnCollision>(includeInactive: true);

    public void HideAllPhysicalObjects()
    {
        foreach (var prop in UnfreezeRigidbodies)
        {
            if (Exists(prop))
            {
                prop!.Hide();
            }
        }
    }

    public void ShowAllPhysicalObjects()
    {
        foreach (var prop in UnfreezeRigidbodies)
        {
            if (Exists(prop))
            {
                prop!.Show();
            }
        }
    }
}
