/*
 * Prepares the two kinds of stage the menu tests use. For single components there are empty
 * scenes, a navigation object, an ad manager and bare panels, added to a host the caller has
 * already made. For whole-game tests it makes the host itself, registers the real scenes and runs
 * until the main menu is up.
 */
using SirenRider.Content;
using SirenRider.Content.Scenes;
using SirenRider.Engine;
using SirenRider.Engine.Input;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Ads;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Menus;
using SirenRider.Gameplay.Tests.Level;

namespace SirenRider.Gameplay.Tests.Menus;

/// <summary>Plain scenes under the game's build indexes, a navigation object and an ad manager.</summary>
internal static class MenuFixture
{
    /// <summary>Registers empty scenes 0..3 with the game's names; returns how often each was built.</summary>
    public static int[] PlainScenes()
    {
        var built = new int[4];
        string[] names = ["first", "shop", "game", "mainMenu"];
        for (var i = 0; i < names.Length; i++)
        {
            // The callback runs later, when the scene is built, so it needs its own copy of the
            // index. Sharing the loop variable would have each callback use 4, which is past the
            // end of the array.
            var index = i;
            SceneManager.Register(i, names[i], _ => built[index]++);
        }
        return built;
    }

    /// <summary>The real game from its first scene to the main menu, reading the given input.</summary>
    public static HeadlessHost ThroughFirstSceneToMainMenu(IInputSource input, int allowLvls = 1, Action? beforeFirstScene = null)
    {
        var host = LevelFixture.FreshLevelState(allowLvls: allowLvls);
        // Runs after the fresh state, which could otherwise overwrite what the caller sets, and
        // before the scenes are built from it.
        beforeFirstScene?.Invoke();
        Input.Source = input;
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.First);
        host.AdvanceFrames(3);
        // Fails here if the first scene did not lead on to the menu within those frames, instead
        // of in a later, less telling check.
        Assert.Equal(MainMenuScene.Name, SceneManager.ActiveScene.Name);
        return host;
    }

    /// <summary>
    /// The object has to outlive scene loads, because the scene name is recorded after the new
    /// scene has replaced the old one.
    /// </summary>
    public static GoTo Navigation()
    {
        var go = new GameObject("Navigation");
        go.AddComponent<NotDestroy>();
        return go.AddComponent<GoTo>();
    }

    public static AdMob_Manager Ads(bool ready = false)
    {
        var go = new GameObject("Ads");
        EngineObject.DontDestroyOnLoad(go);
        var ads = go.AddComponent<AdMob_Manager>();
        // Tests recognise what the manager did by its log lines, so its debug logging is switched
        // on.
        ads.DebugLogging = true;
        ads.IntIsReady = ready;
        return ads;
    }

    /// <summary>
    /// True when an interstitial was either shown or requested, since which of the two happens
    /// depends on whether one was ready.
    /// </summary>
    public static bool AskedForInterstitial(LogRecorder rec) =>
        rec.Messages.Any(m => m.StartsWith("AdMobManager ShowInterstitial", StringComparison.Ordinal) ||
                              m.StartsWith("AdMobManager LoadInterstitial", StringComparison.Ordinal));

    public static GameObject Panel(string name, bool active = false)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.SetActive(active);
        return go;
    }
}
