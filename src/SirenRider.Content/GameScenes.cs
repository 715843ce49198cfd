/*
 * Ties the game's scenes to their build indexes by passing each scene's name and build method to
 * the scene manager. The four main scenes get their numbers here, while the others register
 * themselves.
 */
using SirenRider.Content.City;
using SirenRider.Content.Props;
using SirenRider.Content.Scenes;
using SirenRider.Content.TestTrack;
using SirenRider.Engine;

namespace SirenRider.Content;

/// <summary>Registers the game's scenes under their build indexes, and the try-out scenes after them.</summary>
public static class GameScenes
{
    /// <summary>
    /// These four numbers are the build indexes passed to the scene manager, so each must stay
    /// distinct.
    /// </summary>
    public const int First = 0;
    public const int Shop = 1;
    public const int Level = 2;
    public const int MainMenu = 3;

    public static void RegisterAll()
    {
        SceneManager.Register(First, FirstScene.Name, FirstScene.Build);
        SceneManager.Register(Shop, ShopScene.Name, ShopScene.Build);
        // Goes through its own public method, which can also register the level alone.
        RegisterLevelScene();
        SceneManager.Register(MainMenu, MainMenuScene.Name, MainMenuScene.Build);
        CityScene.Register();
        PropsScene.Register();
        Content.Level.PropRideScene.Register();
        TestTrackScene.Register();
        AttractScene.Register();
    }

    /// <summary>The level scene: the city chase.</summary>
    public static void RegisterLevelScene() =>
        SceneManager.Register(Level, Content.Level.LevelScene.Name, Content.Level.LevelScene.Build);
}
