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
            var index = i;
            SceneManager.Register(i, names[i], _ => built[index]++);
        }
        return built;
    }

    /// <summary>The real game from its first scene to the main menu, reading the given input.</summary>
    public static HeadlessHost ThroughFirstSceneToMainMenu(IInputSource input, int allowLvls = 1, Action? beforeFirstScene = null)
    {
        var host = LevelFixture.FreshLevelState(allowLvls: allowLvls);
        beforeFirstScene?.Invoke();
        Input.Source = input;
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.First);
        host.AdvanceFrames(3);
        Assert.Equal(MainMenuScene.Name, SceneManager.ActiveScene.Name);
        return host;
    }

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
        ads.DebugLogging = true;
        ads.IntIsReady = ready;
        return ads;
    }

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

    /// <summary>Window pixels of a point of an element's rectangle (0..1 across and up).</summary>
    public static System.Numerics.Vector2 ScreenPoint(GameObject go, System.Numerics.Vector2 at)
    {
        var i = UiLayout.IndexOf(go);
        Assert.True(i >= 0, go.Name + " is not laid out");
        var e = UiLayout.Elements[i];
        var scale = UiLayout.ScaleOf(e.CanvasIndex);
        var p = new System.Numerics.Vector2(e.Bounds.X + (e.Bounds.Width * at.X), e.Bounds.Y + (e.Bounds.Height * at.Y));
        return new System.Numerics.Vector2(p.X * scale, UiLayout.ScreenHeight - (p.Y * scale));
    }

    /// <summary>A mouse click on a point of an element (its centre unless told), through the input layer.</summary>
    public static void Click(ScriptedInput input, HeadlessHost host, GameObject go, System.Numerics.Vector2? at = null)
    {
        UiLayout.Build(Engine.Rendering.Screen.Width, Engine.Rendering.Screen.Height);
        input.State.MousePosition = ScreenPoint(go, at ?? new System.Numerics.Vector2(0.5f, 0.5f));
        host.Frame();
        input.State.SetMouseButton(0, true);
        host.Frame();
        input.State.SetMouseButton(0, false);
        host.AdvanceFrames(4);
    }

    /// <summary>A key pressed for one frame and released the next.</summary>
    public static void Tap(ScriptedInput input, HeadlessHost host, KeyCode key)
    {
        input.Press(key);
        host.Frame();
        input.Release(key);
        host.Frame();
    }
}
