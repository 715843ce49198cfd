namespace SirenRider.Engine.Physics;

/// <summary>
/// Keeps one physics world per scene and steps them after the fixed updates of every fixed step.
/// Registered with the loop when the first world is made; a reset of the engine drops every world.
/// </summary>
internal sealed class PhysicsSystem : IEngineSystem
{
    internal static readonly PhysicsSystem Instance = new();

    private readonly List<PhysicsWorld> worlds = [];

    internal static IReadOnlyList<PhysicsWorld> Worlds => Instance.worlds;

    internal static PhysicsWorld WorldFor(Scene scene)
    {
        var list = Instance.worlds;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Scene == scene)
            {
                return list[i];
            }
        }
        EngineLoop.AddSystem(Instance);
        var world = new PhysicsWorld(scene);
        list.Add(world);
        return world;
    }

    /// <summary>Applies pending registrations of every live world (before a query).</summary>
    internal static void SyncAll()
    {
        Instance.DropUnloaded();
        var list = Instance.worlds;
        for (var i = 0; i < list.Count; i++)
        {
            list[i].Sync();
        }
    }

    public void FixedStep(float deltaTime)
    {
        DropUnloaded();
        for (var i = 0; i < worlds.Count; i++)
        {
            worlds[i].Step(deltaTime);
        }
    }

    public void Reset()
    {
        foreach (var w in worlds)
        {
            w.Drop();
        }
        worlds.Clear();
        Physics.ResetSettings();
    }

    private void DropUnloaded()
    {
        for (var i = worlds.Count - 1; i >= 0; i--)
        {
            if (!worlds[i].Scene.IsLoaded)
            {
                worlds[i].Drop();
                worlds.RemoveAt(i);
            }
        }
    }

    internal static void ApplySettings()
    {
        foreach (var w in Instance.worlds)
        {
            w.ApplySettings();
        }
    }
}
