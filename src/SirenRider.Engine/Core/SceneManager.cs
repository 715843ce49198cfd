namespace SirenRider.Engine;

/// <summary>
/// Scenes by build index. A load replaces every loaded scene except the objects kept with
/// <see cref="EngineObject.DontDestroyOnLoad"/>; it is swapped in at the start of a later frame,
/// the new scene's objects are all created (Awake) before any starts, and then the operation completes.
/// </summary>
public static class SceneManager
{
    private sealed record Entry(string Name, SceneBuilder Builder);

    private static readonly Dictionary<int, Entry> registry = [];
    private static readonly Queue<SceneLoadOperation> pending = new();
    private static Scene? active;
    private static Scene? persistent;
    private static Scene? building;

    /// <summary>Raised after a scene has loaded and every object in it was created.</summary>
    public static event Action<Scene>? SceneLoaded;

    /// <summary>The scene that holds new objects and whose index and name the game reads.</summary>
    public static Scene ActiveScene => active ??= new Scene(-1, "Untitled");

    /// <summary>Objects that survive scene replacement.</summary>
    internal static Scene PersistentScene => persistent ??= new Scene(-2, "DontDestroyOnLoad");

    internal static Scene SceneForNewObjects => building ?? ActiveScene;

    /// <summary>True while a scene builder runs: creation calls wait until the whole scene exists.</summary>
    public static bool IsBuilding => building is not null;

    public static int SceneCountInBuild => registry.Count;

    public static void Register(int buildIndex, string name, SceneBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        registry[buildIndex] = new Entry(name, builder);
    }

    public static string? NameOf(int buildIndex) => registry.TryGetValue(buildIndex, out var e) ? e.Name : null;

    /// <summary>Starts loading the scene with this build index, replacing all loaded scenes.</summary>
    public static SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        var op = new SceneLoadOperation(buildIndex);
        if (!registry.ContainsKey(buildIndex))
        {
            Log.Error($"Scene {buildIndex} is not in the build");
            op.Finish();
            return op;
        }
        pending.Enqueue(op);
        return op;
    }

    /// <summary>Loads at once, outside the frame's order (tests and the host's first scene).</summary>
    public static Scene LoadScene(int buildIndex)
    {
        var op = LoadSceneAsync(buildIndex);
        if (!op.IsDone)
        {
            pending.Clear();
            Swap(op);
        }
        return ActiveScene;
    }

    internal static void ProcessPendingLoads()
    {
        // Only the newest request wins when several arrive in one frame; the others complete with it.
        if (pending.Count == 0)
        {
            return;
        }
        SceneLoadOperation? last = null;
        var superseded = new List<SceneLoadOperation>();
        while (pending.Count > 0)
        {
            if (last is not null)
            {
                superseded.Add(last);
            }
            last = pending.Dequeue();
        }
        Swap(last!);
        foreach (var op in superseded)
        {
            op.Finish();
        }
    }

    private static void Swap(SceneLoadOperation op)
    {
        var entry = registry[op.BuildIndex];
        op.SetProgress(0.5f);
        var old = active;
        if (old is not null)
        {
            old.IsLoaded = false;
            World.DestroySceneNow(old);
        }
        var scene = new Scene(op.BuildIndex, entry.Name);
        active = scene;
        building = scene;
        try
        {
            entry.Builder(scene);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Building scene \"{entry.Name}\" failed");
        }
        finally
        {
            building = null;
        }
        op.SetProgress(0.9f);
        World.AwakeScene(scene);
        Time.LevelLoadTime = Time.ScaledTime;
        try
        {
            SceneLoaded?.Invoke(scene);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Scene loaded handler failed");
        }
        op.Finish();
    }

    internal static void MakePersistent(GameObject root)
    {
        if (root.Scene == PersistentScene)
        {
            return;
        }
        World.MoveToScene(root, PersistentScene);
    }

    /// <summary>Roots of the active scene, then of the persistent objects (and of a scene being built).</summary>
    internal static IEnumerable<GameObject> AllRoots()
    {
        if (building is not null)
        {
            foreach (var r in building.RootObjects.ToArray())
            {
                yield return r;
            }
        }
        if (active is not null && active != building)
        {
            foreach (var r in active.RootObjects.ToArray())
            {
                yield return r;
            }
        }
        if (persistent is not null)
        {
            foreach (var r in persistent.RootObjects.ToArray())
            {
                yield return r;
            }
        }
    }

    internal static IEnumerable<GameObject> AllGameObjects()
    {
        if (building is not null)
        {
            foreach (var go in building.AllObjects().ToArray())
            {
                yield return go;
            }
        }
        if (active is not null && active != building)
        {
            foreach (var go in active.AllObjects().ToArray())
            {
                yield return go;
            }
        }
        if (persistent is not null)
        {
            foreach (var go in persistent.AllObjects().ToArray())
            {
                yield return go;
            }
        }
    }

    internal static IEnumerable<Scene> LoadedScenes()
    {
        if (active is not null)
        {
            yield return active;
        }
        if (persistent is not null)
        {
            yield return persistent;
        }
    }

    internal static void Reset()
    {
        // The objects of the forgotten scenes count as gone, so class-wide references to them read as none.
        foreach (var scene in new[] { building, active, persistent })
        {
            if (scene is not null)
            {
                scene.IsLoaded = false;
                World.ForgetScene(scene);
            }
        }
        registry.Clear();
        pending.Clear();
        active = null;
        persistent = null;
        building = null;
        SceneLoaded = null;
    }

    internal static void ResetScenesOnly()
    {
        pending.Clear();
        active = null;
        persistent = null;
        building = null;
    }
}
