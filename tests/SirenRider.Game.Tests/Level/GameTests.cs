/*
 * Checks the level controller, Game, from start-up through countdown, play, win or loss and
 * leaving, and how it fills the streets with traffic. LevelFixture builds a small level, and the
 * first host frame starts the controller up; StartAndCountDown goes on until the clock runs. The
 * tests then call the controller as buttons and the thief would, advance the host, and read back
 * popups, labels and log lines. Much of it turns on Time.TimeScale, which popups, the quit menu,
 * adverts and application pauses all touch. Traffic must be added before the first frame, since
 * start-up does the filling.
 */
using SirenRider.Engine;
using SirenRider.Engine.Input;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.Services;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Progress;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Tests.Level;

public sealed class GameTests
{
    /// <summary>
    /// Advert calls are counted by these exact log lines.
    /// </summary>
    private const string LoadRequest = "AdMobManager LoadInterstitial called - DisplayImmediately: False";
    private const string ShowRequest = "AdMobManager ShowInterstitial called";

    /// <summary>
    /// Seconds are cut, not rounded, so 179.5 reads 02:59. A value a hair under a whole second
    /// still counts as that second: 59.9996 reads 01:00. Below zero the timer stays at 00:00.
    /// </summary>
    [Theory]
    [InlineData(179.5f, "02:59")]
    [InlineData(180f, "03:00")]
    [InlineData(60f, "01:00")]
    [InlineData(59.9996f, "01:00")]
    [InlineData(0.4f, "00:00")]
    [InlineData(0f, "00:00")]
    [InlineData(-0.3f, "00:00")]
    public void The_timer_shows_whole_minutes_and_seconds(float seconds, string shown) =>
        Assert.Equal(shown, Game.FormatTimer(seconds));

    [Fact]
    public void Start_up_hides_the_quit_menu_far_away_keeps_it_on_and_publishes_the_controller()
    {
        var f = LevelFixture.Build();
        RenderSettings.Fog = true;
        Assert.Null(Game.instance);
        f.Host.Frame();
        Assert.Same(f.Game, Game.instance);
        // The quit menu is hidden by moving it away while it stays active. Its designed position
        // is kept in preClosescreenPos, so that it can be moved back when it opens.
        Assert.Equal(Game.HiddenMenuPosition, f.Game.preCloseMenu!.Transform.Position);
        Assert.True(f.Game.preCloseMenu.ActiveSelf);
        Assert.Equal(f.MenuPosition, f.Game.preClosescreenPos);
        Assert.False(RenderSettings.Fog);
        Assert.True(Application.RunInBackground);
        Assert.True(f.Game.sirenBtn!.ActiveSelf);
    }

    [Fact]
    public void A_destroyed_controller_counts_as_none()
    {
        var f = LevelFixture.Build();
        f.Host.Frame();
        // The static instance must read as null once the destroyed object is gone, not keep
        // handing out a dead controller.
        EngineObject.Destroy(f.Game.GameObject);
        f.Host.Frame();
        Assert.Null(Game.instance);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void The_siren_button_is_hidden_for_bikes_4_and_5(int bike, bool shown)
    {
        var f = LevelFixture.Build(bike: bike);
        f.Host.Frame();
        Assert.Equal(shown, f.Game.sirenBtn!.ActiveSelf);
    }

    /// <summary>
    /// Runs 300 frames and notes each change of the label, the first frame with a thief and the
    /// first with the clock running. The thief has to be there in frame 0, about three seconds
    /// before the clock starts.
    /// </summary>
    [Fact]
    public void The_countdown_shows_3_2_1_GO_starts_the_thief_at_once_and_the_timer_at_GO()
    {
        var f = LevelFixture.Build(level: 1);
        f.Host.Frame();
        f.Game.BeginCountdownOnce();
        var shown = new List<string>();
        var thiefStartedFrame = -1;
        var goFrame = -1;
        for (var frame = 0; frame < 300; frame++)
        {
            f.Host.Frame();
            var text = f.Game.ots4et!.Text;
            if (shown.Count == 0 || shown[^1] != text)
            {
                shown.Add(text);
            }
            if (thiefStartedFrame < 0 && f.Game.chiefCar is not null)
            {
                thiefStartedFrame = frame;
            }
            if (goFrame < 0 && f.Game.isTime)
            {
                goFrame = frame;
                Assert.False(f.Game.blockScreen!.ActiveSelf);
            }
        }
        // The label may be blank between or after the numbers; blanks are dropped before
        // comparing.
        Assert.Equal(["3", "2", "1", "GO!"], shown.Where(s => s.Length > 0));
        Assert.Equal(0, thiefStartedFrame);
        Assert.InRange(goFrame * HeadlessHost.DefaultFrameTime, 2.9f, 3.1f);
        Assert.False(f.Game.ots4et!.GameObject.ActiveSelf);
        // The clock runs in the frames after GO only: with GO at frame 180, 300 - 180 - 1 = 119
        // frames have been taken off the 180 s.
        Assert.Equal(180f - ((300 - goFrame - 1) * HeadlessHost.DefaultFrameTime), f.Game.remainingTime, 0.05f);
    }

    [Fact]
    public void The_countdown_runs_only_once()
    {
        var f = LevelFixture.Build();
        // Before start-up the call is refused without using up the one countdown, so the call
        // after the first frame still succeeds.
        Assert.False(f.Game.BeginCountdownOnce());
        f.Host.Frame();
        Assert.True(f.Game.BeginCountdownOnce());
        Assert.False(f.Game.BeginCountdownOnce());
    }

    [Fact]
    public void The_starter_component_begins_the_countdown_after_start_up()
    {
        var f = LevelFixture.Build();
        new GameObject("Starter").AddComponent<CountdownStarter>();
        f.Host.AdvanceSeconds(4.5f);
        Assert.True(f.Game.isTime);
        Assert.NotNull(f.Game.chiefCar);
    }

    /// <summary>
    /// The rows follow level modulo 4 for the car and level minus 1 for the path: level 5 takes car
    /// 1 and path 4, level 20 car 0 and path 19.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(4, 0, 3)]
    [InlineData(5, 1, 4)]
    [InlineData(20, 0, 19)]
    public void The_level_number_picks_the_thief_car_and_its_path(int level, int car, int path)
    {
        var f = LevelFixture.Build(level: level, allowLvls: 20);
        f.Host.Frame();
        f.Game.InitializeChiefCar();
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(i == car, f.CarsChief.Transform.GetChild(i).GameObject.ActiveSelf);
        }
        var chief = f.CarsChief.Transform.GetChild(car);
        Assert.Same(chief.GetComponent<CarAIChief>(), f.Game.chiefCar);
        // The chosen thief is also published in the static CarAI.chief, which must point at the
        // same car as the controller does.
        Assert.Same(chief, CarAI.chief);
        Assert.Same(f.PathsThief.Transform.GetChild(path).GameObject, f.Game.chiefCar!.spline);
        Assert.Equal(CarAIChief.carHealth, f.Game.chiefCar.currentHealth);
        // The thief is put on the first point of its path.
        Assert.Equal(f.PathsThief.Transform.GetChild(path).GetChild(0).Position, chief.Position);
    }

    [Fact]
    public void A_level_without_thief_cars_logs_an_error_and_plays_on()
    {
        var f = LevelFixture.Build(thiefCars: 0);
        using var rec = Log.Record();
        f.StartAndCountDown();
        Assert.Contains(rec.Lines, l => l.Level == LogLevelKind.Error && l.Message.Contains("Cars Chief", StringComparison.Ordinal));
        Assert.Null(f.Game.chiefCar);
    }

    [Fact]
    public void Running_out_of_time_shows_00_00_freezes_and_shows_the_lost_popup_without_saving()
    {
        var f = LevelFixture.Build().StartAndCountDown();
        using var rec = Log.Record();
        // The frame limit only keeps the test from running forever; the loop ends when the clock
        // stops.
        f.Host.AdvanceUntil(() => !f.Game.isTime, 11000);
        Assert.Equal("00:00", f.Game.timeText!.Text);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(f.Game.levelFiledPopup!.ActiveSelf);
        Assert.False(f.Game.levelWonPopup!.ActiveSelf);
        Assert.DoesNotContain(rec.Messages, m => m.StartsWith("Save gamedata", StringComparison.Ordinal));
    }

    [Fact]
    public void The_timer_shows_02_59_half_a_second_after_GO()
    {
        var f = LevelFixture.Build().StartAndCountDown();
        // One frame's time is added because the coming frame takes it off again, leaving about
        // 179.5 s to be shown.
        f.Game.remainingTime = 179.5f + HeadlessHost.DefaultFrameTime;
        f.Host.Frame();
        Assert.Equal("02:59", f.Game.timeText!.Text);
    }

    /// <summary>
    /// From level 3 with 3 unlocked, a win unlocks 4 and saves. With 7 unlocked, winning level 3
    /// changes nothing and saves nothing. There is no stop at 20: winning it raises the number to
    /// 21.
    /// </summary>
    [Theory]
    [InlineData(20, 20, 21, true)]
    [InlineData(3, 3, 4, true)]
    [InlineData(3, 7, 7, false)]
    public void Winning_unlocks_the_next_level_only_from_the_highest_unlocked_one(int level, int allow, int after, bool saved)
    {
        var f = LevelFixture.Build(level: level, allowLvls: allow).StartAndCountDown();
        using var rec = Log.Record();
        f.Game.SetHealthBar(0f);
        Assert.Equal(after, GameData.Get().allowLvls);
        Assert.Equal(saved, rec.Messages.Any(m => m.StartsWith("Save gamedata", StringComparison.Ordinal)));
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(f.Game.isTime);
        Assert.True(f.Game.levelWonPopup!.ActiveSelf);
    }

    [Fact]
    public void Health_bar_follows_the_thief_and_a_repeated_zero_does_not_unlock_twice()
    {
        var f = LevelFixture.Build(level: 2, allowLvls: 2).StartAndCountDown();
        f.Game.SetHealthBar(0.25f);
        Assert.Equal(0.25f, f.Game.chiefHealthBar!.FillAmount);
        Assert.False(f.Game.levelWonPopup!.ActiveSelf);
        f.Game.SetHealthBar(0f);
        // The thief's health may be reported as zero more than once; the second report must leave
        // the unlocked level at 3.
        f.Game.SetHealthBar(0f);
        Assert.Equal(3, GameData.Get().allowLvls);
    }

    /// <summary>
    /// Level 20 is followed by level 1. The unlocked level stays at 1 in these rows, so going on
    /// does not depend on it.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(19, 20)]
    [InlineData(20, 1)]
    public void Next_level_advances_wraps_after_20_saves_and_reloads_the_level(int level, int next)
    {
        var f = LevelFixture.Build(level: level, allowLvls: 1);
        f.Host.Frame();
        // Frozen as after a win, so that the test sees NextLevel let time run again.
        Time.TimeScale = 0f;
        f.Game.NextLevel();
        Assert.Equal(next, GameData.Get().currentLvl);
        Assert.Contains($"\"currentLvl\":{next}", Preferences.GetString(GameData.StorageKey, ""), StringComparison.Ordinal);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(f.Game.loadingScreen!.ActiveSelf);
    }

    /// <summary>
    /// The first press opens the quit menu and the second closes it. Closing sets the time scale
    /// back to 1 even though the won popup is still up; only the pause menu keeps the game frozen,
    /// as the next test shows.
    /// </summary>
    [Fact]
    public void Back_key_twice_over_the_won_popup_leaves_the_game_running_behind_it()
    {
        var f = LevelFixture.Build().StartAndCountDown();
        var keys = new ScriptedInput();
        Input.Source = keys;
        f.Game.SetHealthBar(0f);
        Assert.Equal(0f, Time.TimeScale);
        PressBack(f, keys);
        Assert.True(f.Game.isSHowed);
        Assert.Equal(f.MenuPosition, f.Game.preCloseMenu!.Transform.Position);
        Assert.Equal(0f, Time.TimeScale);
        PressBack(f, keys);
        Assert.False(f.Game.isSHowed);
        Assert.Equal(Game.HiddenMenuPosition, f.Game.preCloseMenu.Transform.Position);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(f.Game.levelWonPopup!.ActiveSelf);
        Assert.True(f.Ads.BannerWantedVisible);
    }

    /// <summary>
    /// The same two steps as a double press of the back key, but with the pause menu open beneath:
    /// time must stay at 0 until ResumeGame closes that menu.
    /// </summary>
    [Fact]
    public void Closing_the_quit_menu_over_the_pause_menu_keeps_the_game_frozen()
    {
        var f = LevelFixture.Build().StartAndCountDown();
        f.Game.PauseGame();
        f.Game.BackAction();
        f.Game.BackAction();
        Assert.Equal(0f, Time.TimeScale);
        f.Game.ResumeGame();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(f.Game.optionsPopup!.ActiveSelf);
    }

    [Fact]
    public void Pause_menu_stops_the_level_timer()
    {
        var f = LevelFixture.Build().StartAndCountDown();
        f.Game.PauseGame();
        var before = f.Game.remainingTime;
        f.Host.AdvanceSeconds(5f);
        Assert.Equal(before, f.Game.remainingTime);
        Assert.True(f.Game.optionsPopup!.ActiveSelf);
    }

    /// <summary>
    /// After the application comes back with the pause menu open, the freeze is renewed in each
    /// frame: whatever sets the time scale to 1 is overruled by the next one. It is tried twice to
    /// show that this is not done only once.
    /// </summary>
    [Fact]
    public void Resuming_the_application_with_the_pause_menu_open_stays_frozen_against_a_later_unfreeze()
    {
        var f = LevelFixture.Build().StartAndCountDown();
        f.Game.PauseGame();
        EngineLoop.NotifyApplicationPause(true);
        EngineLoop.NotifyApplicationPause(false);
        Assert.Equal(0f, Time.TimeScale);
        Time.TimeScale = 1f;
        f.Host.Frame();
        Assert.Equal(0f, Time.TimeScale);
        Time.TimeScale = 1f;
        f.Host.Frame();
        Assert.Equal(0f, Time.TimeScale);
    }

    /// <summary>
    /// Unlike the pause menu, the lost popup does not hold the freeze: coming back to the
    /// application sets the time scale to 1 with the popup still up.
    /// </summary>
    [Fact]
    public void Resuming_the_application_with_only_the_lost_popup_up_unfreezes()
    {
        var f = LevelFixture.Build().StartAndCountDown();
        f.Game.LoseGame();
        EngineLoop.NotifyApplicationPause(true);
        Assert.Equal(0f, Time.TimeScale);
        EngineLoop.NotifyApplicationPause(false);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// The 120 frozen seconds add nothing. The attempt then falls between 80 and 87 s of play after
    /// the countdown, which leaves room for the time the countdown itself took.
    /// </summary>
    [Fact]
    public void Ninety_seconds_of_unfrozen_play_make_one_advert_attempt_and_frozen_time_does_not_count()
    {
        var f = LevelFixture.Build().StartAndCountDown();
        using var rec = Log.Record();
        Time.TimeScale = 0f;
        f.Host.AdvanceSeconds(120f);
        Time.TimeScale = 1f;
        f.Host.AdvanceSeconds(80f);
        Assert.Equal(0, rec.Count(LoadRequest));
        f.Host.AdvanceSeconds(7f);
        Assert.Equal(1, rec.Count(LoadRequest));
    }

    [Fact]
    public void A_ready_advert_counts_down_three_seconds_refuses_pause_then_shows()
    {
        var f = LevelFixture.Build().StartAndCountDown();
        f.Ads.IntIsReady = true;
        using var rec = Log.Record();
        f.Game.ShowInterstitial();
        // Two frames let the request get under way and the first message appear before the panel
        // is checked.
        f.Host.Frame();
        f.Host.Frame();
        var panel = f.Game.preIntersentialMessage!.Transform.Parent!.GameObject;
        Assert.True(panel.ActiveSelf);
        Assert.Equal("Loading ad in 3", f.Game.preIntersentialMessage.Text);
        Assert.False(f.Game.reloadBtn!.Interactable);
        // Pausing while the advert counts down must do nothing: neither the freeze nor the menu
        // may appear, and the reload button is locked for the same time.
        f.Game.PauseGame();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(f.Game.optionsPopup!.ActiveSelf);
        f.Host.AdvanceSeconds(1.5f);
        Assert.Equal("Loading ad in 2", f.Game.preIntersentialMessage.Text);
        // 1.5 and 1.6 s make 3.1 s, just past the three-second countdown, so by now the panel is
        // gone and the advert has been asked for once.
        f.Host.AdvanceSeconds(1.6f);
        Assert.False(panel.ActiveSelf);
        Assert.True(f.Game.reloadBtn.Interactable);
        Assert.Equal(1, rec.Count(ShowRequest));
    }

    [Fact]
    public void Touch_zone_shows_the_notice_until_a_button_is_pressed()
    {
        var f = LevelFixture.Build().StartAndCountDown();
        f.Game.OnTouchZone();
        Assert.True(f.Game.touchZoneLbl!.ActiveSelf);
        Assert.True(f.Game.blockScreen!.ActiveSelf);
        // The notice blocks the screen but does not freeze the game.
        Assert.Equal(1f, Time.TimeScale);
        f.Game.RestartReset();
        Assert.False(f.Game.touchZoneLbl.ActiveSelf);
        Assert.False(f.Game.blockScreen.ActiveSelf);
    }

    [Fact]
    public void Leaving_for_the_main_menu_unfreezes_and_shows_the_loading_screen()
    {
        var f = LevelFixture.Build().StartAndCountDown();
        f.Game.LoseGame();
        f.Game.GoMainMenu();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(f.Game.loadingScreen!.ActiveSelf);
    }

    [Fact]
    public void Out_of_zone_message_writes_only_the_label_text()
    {
        var f = LevelFixture.Build().StartAndCountDown();
        f.Game.OutOfZoneMsg(7f, true);
        Assert.Equal("Return to playable area 7", f.Game.ots4et!.Text);
        // After the countdown the label's object is switched off, and the message must not switch
        // it on; only the text is set and later cleared.
        Assert.False(f.Game.ots4et.GameObject.ActiveSelf);
        f.Game.OutOfZoneMsg(0f, false);
        Assert.Equal("", f.Game.ots4et.Text);
    }

    /// <summary>
    /// One full press of the back key. The release gets a frame of its own, so that a second call
    /// is seen as a new press and not as the key still held.
    /// </summary>
    private static void PressBack(LevelFixture f, ScriptedInput keys)
    {
        keys.Press(KeyCode.Escape);
        f.Host.Frame();
        keys.Release(KeyCode.Escape);
        f.Host.Frame();
    }
}

/// <summary>
/// Start-up traffic on a hand-made map, once with room for the target number of cars, once without,
/// and its removal on leaving for the shop.
/// </summary>
public sealed class GameTrafficFillTests
{
    /// <summary>
    /// Builds one road of straight lanes side by side, 10 units apart, with a single car model to
    /// spawn. LaneCount and RoadCount are separate fields and are set by hand to match the lists.
    /// </summary>
    private static TrafficLaneManager Traffic(float laneLength, int lanes = 1)
    {
        var manager = new GameObject("Traffic").AddComponent<TrafficLaneManager>();
        var map = new MapTrafficData();
        var road = new Road();
        for (var i = 0; i < lanes; i++)
        {
            var curve = Tests.World.TrafficFixture.MakeCurve(new System.Numerics.Vector3(0f, 0f, 10f * i),
                new System.Numerics.Vector3(laneLength, 0f, 10f * i));
            road.Lanes.Add(new Lane { Bezier = curve });
        }
        road.LaneCount = road.Lanes.Count;
        map.RoadData.Add(road);
        map.RoadCount = 1;
        manager.TrafficData.Add(map);
        manager.CarTemplates.Add(new CarData(Tests.World.TrafficFixture.MakeCarModel()));
        return manager;
    }

    [Fact]
    public void Start_up_fills_the_lanes_to_300_cars_before_the_first_frame_is_drawn()
    {
        var f = LevelFixture.Build();
        var traffic = Traffic(3000f, lanes: 4);
        // Far more attempts than cars wanted, so that the room on the lanes and not the limit on
        // attempts decides the outcome.
        f.Game.maxTrafficSpawnAttempts = 200000;
        using var rec = Log.Record();
        f.Host.Frame();
        Assert.True(traffic.TotalAIVehicles >= Game.TrafficTarget);
        Assert.DoesNotContain(rec.Lines, l => l.Level == LogLevelKind.Warning);
    }

    /// <summary>
    /// A single lane of 200 units cannot take 300 cars. The limit of 2000 attempts is what ends the
    /// filling, and the level must go on with the few cars it got.
    /// </summary>
    [Fact]
    public void A_map_without_room_for_300_cars_still_starts_the_level_with_a_warning()
    {
        var f = LevelFixture.Build();
        var traffic = Traffic(200f);
        f.Game.maxTrafficSpawnAttempts = 2000;
        using var rec = Log.Record();
        f.Host.Frame();
        Assert.InRange(traffic.TotalAIVehicles, 1, 20);
        Assert.True(f.Game.IsStartedUp);
        Assert.Contains(rec.Lines, l => l.Level == LogLevelKind.Warning && l.Message.StartsWith("Traffic filled", StringComparison.Ordinal));
        // The countdown has to work after the short fill as well, not just the start-up.
        f.StartAndCountDownAfterStartUp();
    }

    [Fact]
    public void Leaving_for_the_shop_despawns_the_traffic()
    {
        var f = LevelFixture.Build();
        var traffic = Traffic(200f);
        f.Host.Frame();
        Assert.True(traffic.TotalAIVehicles > 0);
        // The cars are gone as soon as GoShop returns; no frame is run in between.
        f.Game.GoShop();
        Assert.Equal(0, traffic.TotalAIVehicles);
    }
}
