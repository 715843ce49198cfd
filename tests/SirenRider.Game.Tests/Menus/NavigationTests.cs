/*
 * Checks how the game moves between scenes and when it records the name of the scene it is in.
 * Each test registers scenes that do next to nothing, adds a navigation object unless its absence
 * is the point, asks for a load and then advances the host. The request only starts a load; the
 * active scene and the recorded name change in the frames that follow, so checks before and after
 * those frames mean different things.
 */
using SirenRider.Engine;
using SirenRider.Engine.Services;
using SirenRider.Gameplay.Menus;

namespace SirenRider.Gameplay.Tests.Menus;

public class NavigationTests
{
    [Fact]
    public void The_first_scene_keeps_the_screen_awake_and_lands_on_the_main_menu()
    {
        var host = Fresh.Host();
        MenuFixture.PlainScenes();
        // Takes the place of the empty scene 0 just registered, adding the navigation object and
        // the intro that leads on to the menu.
        SceneManager.Register(0, "first", _ =>
        {
            MenuFixture.Navigation();
            new GameObject("Intro").AddComponent<Intro>();
        });

        SceneManager.LoadScene(0);
        // The load has only been asked for, so no scene name is recorded until frames have run.
        Assert.Null(GoTo.currentScene);
        Assert.NotEqual(GoTo.mainMenu, GoTo.currentScene);
        host.AdvanceFrames(3);

        Assert.True(Application.NeverSleepScreen);
        Assert.Equal(3, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal("mainMenu", GoTo.currentScene);
        // The navigation object was made inside the first scene, so finding it here shows that it
        // survived the change to the main menu.
        Assert.True(EngineObject.Exists(GoTo.Instance));
    }

    [Theory]
    [InlineData(1, "shop")]
    [InlineData(2, "game")]
    [InlineData(3, "mainMenu")]
    public void Each_load_records_the_scene_name_once_it_has_loaded(int index, string name)
    {
        var host = Fresh.Host();
        MenuFixture.PlainScenes();
        MenuFixture.Navigation();

        Action load = index switch
        {
            1 => GoTo.LoadShop,
            2 => GoTo.LoadGame,
            _ => GoTo.LoadMainMenu,
        };
        load();
        // The name must not be set ahead of the load: for index 1 it is still null here and "shop"
        // only after the frames below.
        Assert.Null(GoTo.currentScene);
        host.AdvanceFrames(2);

        Assert.Equal(index, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal(name, GoTo.currentScene);
    }

    [Fact]
    public void Loading_the_level_from_the_level_reloads_it_and_the_level_table_goes_nowhere()
    {
        var host = Fresh.Host();
        var built = MenuFixture.PlainScenes();
        MenuFixture.Navigation();
        GoTo.LoadGame();
        host.AdvanceFrames(2);

        GoTo.LoadGame();
        host.AdvanceFrames(2);
        // The first load built the game scene once and the second built it again, which gives 2.
        // Had the request been ignored because the scene was already active, this would stay at 1.
        Assert.Equal(2, built[2]);
        Assert.Equal("game", GoTo.currentScene);

        GoTo.LoadLvlSelect();
        host.AdvanceFrames(2);
        // The count and the name are both unchanged, so asking for the level table neither loads
        // another scene nor rebuilds this one.
        Assert.Equal(2, built[2]);
        Assert.Equal("game", GoTo.currentScene);
    }

    [Fact]
    public void Without_a_navigation_object_a_load_is_refused_with_a_log_line()
    {
        var host = Fresh.Host();
        MenuFixture.PlainScenes();
        using var rec = Log.Record();

        // Without the navigation object the request must end in a log line and not in an
        // exception, and the recorded name stays null.
        GoTo.LoadShop();
        host.AdvanceFrames(2);

        Assert.Contains("No navigation object: cannot load \"shop\"", rec.Messages);
        Assert.Null(GoTo.currentScene);
    }

    [Fact]
    public void A_scene_missing_from_the_build_does_not_change_the_recorded_scene()
    {
        var host = Fresh.Host();
        // Only the main menu is registered, so the later request for the shop has no scene to
        // load.
        SceneManager.Register(3, "mainMenu", _ => { });
        MenuFixture.Navigation();
        // A load that succeeds comes first, so there is a recorded name that the failed one could
        // wrongly replace.
        GoTo.LoadMainMenu();
        host.AdvanceFrames(2);

        GoTo.LoadShop();
        host.AdvanceFrames(2);

        Assert.Equal("mainMenu", GoTo.currentScene);
    }
}
