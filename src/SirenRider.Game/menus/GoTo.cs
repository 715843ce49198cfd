using System.Collections;
using SirenRider.Engine;

namespace SirenRider.Gameplay.Menus;

/// <summary>
/// The one place that switches scenes. It loads a scene by build index and, once the load has
/// finished, records its name in <see cref="currentScene"/>. The routine runs on this object,
/// which outlives the scene it replaces.
/// </summary>
public sealed class GoTo : Behaviour
{
    /// <summary>Every engine reset forgets this class's class-wide state.</summary>
    static GoTo() => EngineLoop.OnReset(ResetForTests);

    public const int ShopIndex = 1;
    public const int GameIndex = 2;
    public const int MainMenuIndex = 3;

    public static GoTo? Instance;

    /// <summary>Name of the scene last loaded through navigation; null until the first load ends.</summary>
    public static string? currentScene;

    public static readonly string mainMenu = "mainMenu";
    public static readonly string shop = "shop";
    public static readonly string game = "game";

    /// <summary>Name of a level-table scene that is never loaded.</summary>
    public static readonly string lvlSelect = "lvlTable";

    /// <summary>The load started last, for loading panels that show its progress.</summary>
    public static SceneLoadOperation? CurrentLoad { get; private set; }

    protected override void Awake() => Instance = this;

    public static void LoadMainMenu() => Enter(MainMenuIndex, mainMenu);

    public static void LoadShop() => Enter(ShopIndex, shop);

    public static void LoadGame() => Enter(GameIndex, game);

    /// <summary>There is no level-table scene: asking for it changes nothing.</summary>
    public static void LoadLvlSelect()
    {
    }

    private static void Enter(int sceneId, string newScene)
    {
        if (!Exists(Instance))
        {
            Log.Error($"No navigation object: cannot load \"{newScene}\"");
            return;
        }
        Instance!.StartRoutine(Instance.EnterLevelRoutine(sceneId, newScene));
    }

    public IEnumerator EnterLevelRoutine(int sceneId, string newScene)
    {
        var op = SceneManager.LoadSceneAsync(sceneId);
        CurrentLoad = op;
        yield return op;
        // A failed load, or one overtaken by a later request, leaves another scene in place.
        if (SceneManager.ActiveScene.BuildIndex == sceneId)
        {
            currentScene = newScene;
        }
    }

    internal static void ResetForTests()
    {
        Instance = null;
        currentScene = null;
        CurrentLoad = null;
    }
}
