using SirenRider.Engine;
using SirenRider.Gameplay.World;

namespace SirenRider.Content.Props;

/// <summary>Lists the sleeping props under its manager and shows them once every prop has been created (and hidden).</summary>
public sealed class ShowPhysicsPropsOnStart : Behaviour
{
    protected override void Start()
    {
        var manager = GetComponent<UnfreezeManager>();
        if (manager is null)
        {
            Log.Warning($"\"{Name}\" shows physics props but has no prop manager");
            return;
        }
        manager.PopulateList();
        manager.ShowAllPhysicalObjects();
    }
}
