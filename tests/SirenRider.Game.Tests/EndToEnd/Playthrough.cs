using System.Numerics;
using SirenRider.Content;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Services;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.Menus;
using SirenRider.Gameplay.Tests.Level;
using SirenRider.Gameplay.Level;

namespace SirenRider.Gameplay.Tests.EndToEnd;

/// <summary>How a level run ended.</summary>
internal enum Outcome
{
    Won,
    Lost,
    StillRunning,
}

/// <summary>The whole game started from its first scene, driven through its real buttons.</summary>
internal static class Playthrough
{
    /// <summary>Countdown, 180 s of play and a margin; a level ends well inside it.</summary>
    public const float LevelSeconds = 190f;

    public static GameObject Find(string path) => GameObject.Find(path) ?? throw new InvalidOperationException("No active object " + path);

    public static void Click(string path) => Find(path).GetComponent<Button>()!.Click();

    /// <summary>A fresh engine and game state, the first scene loaded and handed on to the main menu.</summary>
    public static HeadlessHost StartGame(bool autopilot, int allowLvls = 1, int level = 1)
    {
        var host = LevelFixture.FreshLevelState(level, allowLvls: Math.Max(allowLvls, level));
        LaunchOptions.Autopilot = autopilot;
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.First);
        host.AdvanceFrames(3);
        Assert.Equal("mainMenu", GoTo.currentScene);
        return host;
    }

    /// <summary>Presses the main menu's Play and lets the level scene load and start.</summary>
    public static Game PressPlay(HeadlessHost host, int seed)
    {
        SharedRandom.InitState(seed);
        Click("Menu Canvas/Side Panel/Play");
        host.AdvanceFrames(3);
        Assert.Equal("game", GoTo.currentScene);
        return Game.instance!;
    }

    /// <summary>Plays until the won or the lost popup shows, at most <paramref name="seconds"/> of game time.</summary>
    public static Outcome PlayOut(HeadlessHost host, Game game, float seconds = LevelSeconds, float frameTime = HeadlessHost.DefaultFrameTime)
    {
        var frames = (int)(seconds / frameTime);
        host.AdvanceUntil(() => game.levelWonPopup!.ActiveSelf || game.levelFiledPopup!.ActiveSelf, frames, frameTime);
        return game.levelWonPopup!.ActiveSelf ? Outcome.Won : game.levelFiledPopup!.ActiveSelf ? Outcome.Lost : Outcome.StillRunning;
    }

    /// <summary>Distance on the ground from the active bike to a named start point.</summary>
    public static float BikeDistanceTo(string position)
    {
        var bike = VehicleManager.instance!.GetActiveVehicle()!.Transform.Position;
        var start = Content.Level.LevelScene.Last!.City.Positions.Find(position)!.Position;
        return Vector2.Distance(new Vector2(bike.X, bike.Z), new Vector2(start.X, start.Z));
    }
}
