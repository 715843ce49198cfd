using System.Text.Json;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.Services;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Menus;
using SirenRider.Gameplay.Progress;
using SirenRider.Gameplay.World;
using Xunit.Abstractions;
using static SirenRider.Gameplay.Tests.EndToEnd.Playthrough;

namespace SirenRider.Gameplay.Tests.EndToEnd;

/// <summary>
/// The game played from its first scene: the main menu's Play, the level ridden by the chase
/// autopilot or left alone, the popups' and the pause menu's buttons.
/// </summary>
public sealed class ChaseEndToEndTests(ITestOutputHelper output)
{
    /// <summary>Seeds of the shared generator tried in turn for a win on level 1; the chase is chaotic, so one seed is not enough.</summary>
    public static readonly int[] WinSeeds = [1, 2, 3, 4, 5, 6, 7, 8];

    [Fact]
    public void The_autopilot_wins_level_1_from_the_main_menu_and_next_level_plays_level_2_with_the_unlock_saved()
    {
        var outcomes = new List<string>();
        HeadlessHost? host = null;
        Game? game = null;
        foreach (var seed in WinSeeds)
        {
            host = StartGame(autopilot: true);
            game = PressPlay(host, seed);
            Assert.Equal("LEVEL 1", Find("Level Canvas/HUD/Level").GetComponent<Label>()!.Text);
            Assert.True(TrafficLaneManager.Instance!.TotalAIVehicles >= Game.TrafficTarget);
            var outcome = PlayOut(host, game);
            outcomes.Add($"seed {seed}: {outcome}, {game.remainingTime:F0} s left, thief health {game.chiefCar!.currentHealth:F0}");
            if (outcome == Outcome.Won)
            {
                break;
            }
        }
        output.WriteLine(string.Join("\n", outcomes));
        Assert.True(game!.levelWonPopup!.ActiveSelf, "The autopilot won none of the seeds:\n" + string.Join("\n", outcomes));

        // The win raised the unlock, froze the game, and the record on disk says so.
        Assert.True(game.remainingTime > 0f);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(2, GameData.Get().allowLvls);
        using (var saved = JsonDocument.Parse(Preferences.GetString(GameData.StorageKey)))
        {
            Assert.Equal(2, saved.RootElement.GetProperty("allowLvls").GetInt32());
        }

        Click("Level Canvas/Level Won/Box/Next Level");
        host!.AdvanceFrames(3);

        Assert.Equal("game", GoTo.currentScene);
        Assert.Equal("LEVEL 2", Find("Level Canvas/HUD/Level").GetComponent<Label>()!.Text);
        Assert.Equal(1f, Time.TimeScale);
        using (var saved = JsonDocument.Parse(Preferences.GetString(GameData.StorageKey)))
        {
            Assert.Equal(2, saved.RootElement.GetProperty("currentLvl").GetInt32());
        }
        var level2 = Game.instance!;
        Assert.NotSame(game, level2);
        Assert.False(level2.levelWonPopup!.ActiveSelf);
        // A fresh thief: the parked car may already have taken a knock from the traffic, but not a finished one.
        Assert.InRange(level2.chiefHealthBar!.FillAmount, 0.45f, 1f);
        host.AdvanceSeconds(6f);
        // The lane traffic may already have finished the thief off; otherwise the clock runs.
        Assert.True(level2.isTime || level2.levelWonPopup.ActiveSelf, "the countdown of level 2 did not start its timer");
        Assert.InRange(level2.remainingTime, 170f, 180f);
    }

    [Fact]
    public void A_level_left_alone_runs_out_of_time_and_shows_the_lost_popup_without_an_unlock()
    {
        var host = StartGame(autopilot: false);
        var game = PressPlay(host, seed: 1);

        // The bike stands at its start point: frames of 0.1 s are within the five fixed steps a frame may run.
        // The thief can still crash itself to death in the traffic on its own, so it is patched up after
        // every frame: what this checks is the clock running out, not whether the thief survives.
        var frames = (int)(Playthrough.LevelSeconds / 0.1f);
        host.AdvanceUntil(() =>
        {
            if (game.chiefCar is { } thief && thief.currentHealth < Gameplay.World.CarAIChief.carHealth)
            {
                thief.currentHealth = Gameplay.World.CarAIChief.carHealth;
            }
            return game.levelWonPopup!.ActiveSelf || game.levelFiledPopup!.ActiveSelf;
        }, frames, 0.1f);
        var outcome = game.levelWonPopup!.ActiveSelf ? Outcome.Won : game.levelFiledPopup!.ActiveSelf ? Outcome.Lost : Outcome.StillRunning;

        Assert.True(outcome == Outcome.Lost, $"{outcome} with {game.remainingTime:F0} s left and thief health {game.chiefCar!.currentHealth:F0}");
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(game.levelWonPopup!.ActiveSelf);
        Assert.Equal("00:00", game.timeText!.Text);
        Assert.Equal(1, GameData.Get().allowLvls);

        // The lost popup offers a fresh try, the shop and the menu, and nothing that looks disabled.
        var box = Find("Level Canvas/Level Failed/Box").Transform;
        var buttons = Enumerable.Range(0, box.ChildCount).Select(i => box.GetChild(i).GameObject)
            .Where(g => g.GetComponent<Button>() is not null).ToArray();
        Assert.Equal(["TRY AGAIN", "BIKE SHOP", "MAIN MENU"], buttons.Select(b => b.Transform.Find("Text")!.GameObject.GetComponent<Label>()!.Text));
        Assert.All(buttons, b => Assert.True(b.GetComponent<Button>()!.Interactable));

        // TRY AGAIN, clicked with the mouse, loads the level afresh: a new countdown, the full time, the thief at its start.
        var mouse = new Tests.Devices(host);
        mouse.Click(Find("Level Canvas/Level Failed/Box/Try Again"));
        host.AdvanceFrames(2);
        var again = Game.instance!;
        Assert.NotSame(game, again);
        Assert.Equal("game", GoTo.currentScene);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(again.levelFiledPopup!.ActiveSelf);
        Assert.False(again.isTime);
        Assert.Equal("3", again.ots4et!.Text);
        Assert.Equal(1, GameData.Get().currentLvl);
        Assert.Equal(1, GameData.Get().allowLvls);
        var thief = again.chiefCar!;
        var pathStart = thief.spline!.Transform.GetChild(0).Position;
        Assert.True(System.Numerics.Vector3.Distance(pathStart, thief.Transform.Position) < 3f, "the thief did not start at its path's start");
        Assert.Equal(CarAIChief.carHealth, thief.currentHealth);
        host.AdvanceSeconds(4.5f);
        Assert.True(again.isTime);
        Assert.InRange(again.remainingTime, 178f, 180f);
        Assert.StartsWith("02:5", again.timeText!.Text);
    }

    [Fact]
    public void Restart_from_the_pause_menu_puts_the_bike_back_at_its_start_point_and_play_goes_on()
    {
        var host = StartGame(autopilot: false);
        var game = PressPlay(host, seed: 1);
        host.AdvanceSeconds(5f);
        // The player holds the gas pedal down the street.
        Find("Level Canvas/HUD/Pedals/Gas").GetComponent<Button>()!.OnPointerDown(new PointerEventData());
        host.AdvanceSeconds(6f);
        Find("Level Canvas/HUD/Pedals/Gas").GetComponent<Button>()!.OnPointerUp(new PointerEventData());
        Assert.True(BikeDistanceTo("Position 1") > 20f, "the autopilot did not ride away from the start point");
        var left = game.remainingTime;

        Click("Level Canvas/HUD/Pause");
        Assert.Equal(0f, Time.TimeScale);
        host.AdvanceSeconds(2f);
        Assert.Equal(left, game.remainingTime);
        Click("Level Canvas/Options/Box/Restart");
        host.AdvanceSeconds(1.5f);

        Assert.False(game.optionsPopup!.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(BikeDistanceTo("Position 1") < 15f, $"the bike is {BikeDistanceTo("Position 1"):F0} m from its start point");
        Assert.Same(game, Game.instance);
        Assert.True(game.isTime);
        Assert.InRange(game.remainingTime, left - 3f, left - 1f);
    }

    [Fact]
    public void Leaving_a_level_for_the_shop_and_riding_back_starts_the_level_afresh()
    {
        var host = StartGame(autopilot: true);
        var game = PressPlay(host, seed: 2);
        host.AdvanceSeconds(8f);
        var textures = Texture2D.LiveCount;

        Click("Level Canvas/HUD/Pause");
        Click("Level Canvas/Options/Box/Shop");
        host.AdvanceFrames(3);
        Assert.Equal("shop", GoTo.currentScene);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(Game.instance is { } g && EngineObject.Exists(g) ? g : null);
        Assert.Equal(0, TrafficLaneManager.Instance is { } t && EngineObject.Exists(t) ? t.TotalAIVehicles : 0);

        Click("Shop Canvas/Ride");
        host.AdvanceFrames(3);
        Assert.Equal("game", GoTo.currentScene);
        var again = Game.instance!;
        Assert.NotSame(game, again);
        Assert.Equal("LEVEL 1", Find("Level Canvas/HUD/Level").GetComponent<Label>()!.Text);
        Assert.True(TrafficLaneManager.Instance!.TotalAIVehicles >= Game.TrafficTarget);
        Assert.Single(SceneManager.ActiveScene.RootObjects, o => o.Name == "Autopilot");
        host.AdvanceSeconds(6f);
        Assert.True(again.isTime || again.levelWonPopup!.ActiveSelf);
        Assert.InRange(Texture2D.LiveCount, 0, textures + 8);

        // And the main menu from the pause menu.
        Click("Level Canvas/HUD/Pause");
        Click("Level Canvas/Options/Box/Menu");
        host.AdvanceFrames(3);
        Assert.Equal("mainMenu", GoTo.currentScene);
        Assert.Equal(1f, Time.TimeScale);
    }
}
