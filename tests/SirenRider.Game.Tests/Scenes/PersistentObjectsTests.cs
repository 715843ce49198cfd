/*
 * Checks that the analytics, advert and navigation objects made by the first scene exist once and
 * survive later scene loads, and that an advert shown before a level freezes and then restores
 * game time. Both tests register the real scenes, load the first one and advance three frames, by
 * which time it has moved on to the main menu.
 */
using SirenRider.Content;
using SirenRider.Content.Scenes;
using SirenRider.Content.Ui;
using SirenRider.Engine;
using SirenRider.Engine.Services;
using SirenRider.Gameplay.Ads;
using SirenRider.Gameplay.Menus;

namespace SirenRider.Gameplay.Tests.Scenes;

public class PersistentObjectsTests
{
    /// <summary>
    /// Returns the three managers and fails if any type has no instance or more than one, so
    /// calling it is itself the check for duplicates. GoTo is counted too but not returned.
    /// </summary>
    private static (GoogleAnalytics Analytics, AdMob_Manager Ads, Zoro_Manager Zoro) Single()
    {
        var analytics = Assert.Single(EngineObject.FindObjectsByType<GoogleAnalytics>(true));
        var ads = Assert.Single(EngineObject.FindObjectsByType<AdMob_Manager>(true));
        var zoro = Assert.Single(EngineObject.FindObjectsByType<Zoro_Manager>(true));
        Assert.Single(EngineObject.FindObjectsByType<GoTo>(true));
        return (analytics, ads, zoro);
    }

    [Fact]
    public void The_first_scene_makes_the_advert_managers_once_and_they_outlive_every_screen()
    {
        var host = Fresh.Host();
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.First);
        host.AdvanceFrames(3);
        Assert.Equal(GameScenes.MainMenu, SceneManager.ActiveScene.BuildIndex);

        var (analytics, ads, zoro) = Single();
        Assert.Same(analytics, GoogleAnalytics.Instance);
        Assert.Same(ads, AdMob_Manager.Instance);
        Assert.Same(zoro, Zoro_Manager.Instance);
        // The cross-promotion manager's start-up check passes with the scene's property id.
        Assert.Equal(Zoro_Manager.ExpectedZoroPropertyId, analytics.ZoroPropertyID);
        Assert.Equal(Application.ProductName, analytics.AppName);
        var wait = ads.InterstitialWaitScreen;
        Assert.NotNull(wait);
        Assert.False(wait.ActiveSelf);

        // Through the shop and the level and back: the same objects, the wait screen still there.
        GoTo.LoadShop();
        // Three frames per load let the new scene start, so a second set of managers made by it
        // would exist by the time they are counted.
        host.AdvanceFrames(3);
        GoTo.LoadGame();
        host.AdvanceFrames(3);
        GoTo.LoadMainMenu();
        host.AdvanceFrames(3);
        // The tuples are compared element by element, so a manager that was destroyed and made
        // anew would fail even though the count is still one.
        Assert.Equal((analytics, ads, zoro), Single());
        Assert.False(wait.IsDestroyed);

        // Loading the first scene again adds no second set.
        SceneManager.LoadScene(GameScenes.First);
        host.AdvanceFrames(3);
        Assert.Equal((analytics, ads, zoro), Single());
        // The label of the wait screen is counted separately, since Single() doesn't look at it.
        Assert.Single(EngineObject.FindObjectsByType<AdvertWaitLabel>(true));
        Assert.Equal(GameScenes.MainMenu, SceneManager.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Starting_a_level_with_an_advert_ready_shows_the_wait_screen_with_the_game_frozen_then_gives_time_back()
    {
        var host = Fresh.Host();
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.First);
        host.AdvanceFrames(3);
        var ads = AdMob_Manager.Instance!;
        var wait = ads.InterstitialWaitScreen!;
        // Marking the advert as ready by hand makes Play take the advert path instead of going
        // straight to the level.
        ads.IntIsReady = true;

        MainMenu.Instance!.Play();
        host.AdvanceFrames(2);

        Assert.True(wait.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        // The label steps in real time although game time stands still.
        var label = wait.Transform.Find("Loading")!.GameObject.GetComponent<Engine.UI.Label>()!;
        var first = label.Text;
        // Only a change of text and its first word are checked, so the exact steps of the
        // animation may vary.
        host.AdvanceSeconds(0.4f);
        Assert.NotEqual(first, label.Text);
        Assert.StartsWith("Loading", label.Text, StringComparison.Ordinal);

        // The extra 3.5 seconds leave room beyond the wait time for the screen to close and the
        // level to load. The host must advance real time here, because the time scale is still 0.
        host.AdvanceSeconds(ads.InterstitialWaitTime + 3.5f);
        Assert.False(wait.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(GameScenes.Level, SceneManager.ActiveScene.BuildIndex);
    }
}
