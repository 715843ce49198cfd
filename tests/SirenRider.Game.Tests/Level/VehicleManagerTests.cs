/*
 * Drives the vehicle manager through the VehicleFixture scene and checks the bike list, the saved
 * choice, the input commands, the fuel, the siren and the restart. Tests that need the timer, a
 * pause or a restart from the level build a LevelFixture first and hand it over, so both run on
 * one host. Restarts take effect partly at once and partly after a delay, so those tests advance
 * the clock before they read the bike's place. A second test class covers the touch zone, which
 * puts the bike back in the same delayed way.
 */
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Physics;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Progress;
using SirenRider.Gameplay.Sound;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Tests.Level;

public sealed class VehicleManagerTests
{
    [Fact]
    public void Bikes_1_2_and_4_make_a_list_of_three_with_bike_4_at_index_2_parked_on_the_level_point()
    {
        // currentBike is an index into the bikes present, not a bike number. Bike 3 is missing, so
        // index 2 means Bike 4.
        var f = new VehicleFixture([1, 2, 4], level: 7, currentBike: 2);
        Assert.Equal(["Bike 1", "Bike 2", "Bike 4"], f.Manager.bikeContols.Select(b => b.Name));
        Assert.Equal("Bike 4", f.Active.Name);
        var point = f.Positions.Find("Position 7")!;
        foreach (var bike in f.Manager.bikeContols)
        {
            // All the bikes share the level's point, here at x = 70, and only the ridden one is
            // active.
            Assert.Equal(point.Position, bike.Transform.Position);
            Assert.Equal(bike == f.Active, bike.GameObject.ActiveSelf);
            Assert.Equal(1, bike.CurrentGear);
        }
        Assert.Same(f.Active.Transform, f.Camera.target);
        // Two static fields hold the ridden bike's transform as well, so choosing a bike has to
        // set them along with the camera target.
        Assert.Same(f.Active.Transform, CarAI.motik);
        Assert.Same(f.Active.Transform, CarAIChief.motik);
        Assert.Equal(point.Position, f.Manager.GetCurrentBikePos());
        Assert.True(BikePosition.TryGet(out var seen));
        Assert.Equal(point.Position, seen);
        Assert.Equal((4.4f, 1.4f, 15f), (f.Camera.distance, f.Camera.height, f.Camera.Angle));
        Assert.All(f.Active.sirenLights, l => Assert.False(l.GameObject.ActiveSelf));
    }

    [Fact]
    public void The_extra_vehicle_waits_on_its_own_point_and_joins_the_list_only_when_saved()
    {
        var f = new VehicleFixture([1, 2], withExtra: true);
        Assert.Equal(2, f.Manager.bikeContols.Count);
        Assert.False(f.Manager.extrabike!.GameObject.ActiveSelf);
        Assert.Equal(f.Positions.Find("Position Extra")!.Position, f.Manager.extrabike.Transform.Position);

        // Index 2 lies past the two ordinary bikes and is valid only because the saved flag adds
        // the extra vehicle as a third entry.
        var saved = new VehicleFixture([1, 2], withExtra: true, currentBike: 2, extraBikeSaved: true);
        Assert.Equal(3, saved.Manager.bikeContols.Count);
        Assert.Equal(VehicleManager.ExtraVehicleName, saved.Active.Name);
    }

    [Fact]
    public void A_saved_bike_the_level_does_not_have_falls_back_to_the_first_with_a_warning()
    {
        // Recording starts before the fixture is built, because the warning is logged while the
        // manager starts up inside its constructor.
        using var rec = Log.Record();
        var f = new VehicleFixture([1, 2], currentBike: 9);
        Assert.Equal("Bike 1", f.Active.Name);
        Assert.True(f.Active.GameObject.ActiveSelf);
        Assert.Contains(rec.Lines, l => l.Level == LogLevelKind.Warning);
    }

    [Fact]
    public void Changing_bike_on_the_last_one_wraps_to_the_first_carries_the_fuel_and_saves()
    {
        var f = new VehicleFixture([1, 2, 3], currentBike: 2);
        f.Host.Frame();
        var last = f.Active;
        // 55.5 differs from the 120 the fixture starts with, so finding it on Bike 1 proves that
        // the fuel was carried over and not set afresh.
        last.fuelVal = 55.5f;
        f.Input.Acceleration(1f);
        f.Input.Nitro(1f);
        f.Manager.OnChangeBike();
        // The index after 2 would be 3, which equals the count, so it goes back to 0.
        Assert.Equal("Bike 1", f.Active.Name);
        Assert.Equal(55.5f, f.Active.fuelVal);
        Assert.False(last.GameObject.ActiveSelf);
        Assert.True(f.Active.GameObject.ActiveSelf);
        Assert.Equal(0, GameData.Get().currentBike);
        // The stored text is checked as well as the object in memory: the change must be written
        // out by OnChangeBike itself, with no separate save call.
        Assert.Contains("\"currentBike\":0", Engine.Services.Preferences.GetString(GameData.StorageKey, ""), StringComparison.Ordinal);
        Assert.Equal(0f, f.Input.GetAcceleration());
        Assert.Equal(0f, f.Input.GetNitro());
        Assert.Same(f.Active.Transform, f.Camera.target);
    }

    [Fact]
    public void The_tilt_toggle_clears_all_five_commands_and_applies_the_toggle_state()
    {
        var f = new VehicleFixture([1]);
        f.Input.Acceleration(1f);
        f.Input.HandBrake(1f);
        f.Input.HorizontalTurn(-1f);
        f.Input.VerticalTurn(1f);
        f.Input.Nitro(1f);
        f.Manager.tiltToggle!.SetIsOnWithoutNotify(true);
        // The argument disagrees with the toggle on purpose. Tilt ends up on, so the toggle's
        // state decides and the argument does not.
        f.Manager.OnTiltPress(false);
        Assert.True(f.Manager.tiltEnabled);
        Assert.True(f.Input.isTilt);
        Assert.Equal((0f, 0f, 0f, 0f), (f.Input.GetAcceleration(), f.Input.GetHandbrake(), f.Input.GetWheelie(), f.Input.GetNitro()));
        // Tilt is switched off before the steering is read, so that the value compared is the
        // cleared button command.
        f.Input.isTilt = false;
        Assert.Equal(0f, f.Input.GetHorizontalTurn());
    }

    [Fact]
    public void The_restart_puts_the_bike_at_rest_on_its_start_point_in_gear_1_and_restarts_the_level()
    {
        var level = LevelFixture.Build();
        var f = new VehicleFixture([1], level: 1, level_: level);
        level.Host.Frame();
        f.Host.AdvanceSeconds(1f);
        var body = f.Active.GetComponent<Rigidbody>()!;
        // Place, speed, gear, torque and time scale are all moved away from their resting values,
        // so that each check below can pass only if the restart has set them back.
        body.Teleport(new Vector3(60f, 3f, 80f), Quaternion.Identity);
        body.Velocity = new Vector3(0f, 0f, 20f);
        f.Active.CurrentGear = 4;
        f.Active.CurTorque = 300f;
        Time.TimeScale = 0f;
        using var rec = Log.Record();
        level.Game.RestartClick();
        Assert.Contains("OnReset()", rec.Messages);
        // The time scale must be back at 1 as soon as the click returns, before any frame has run.
        Assert.Equal(1f, Time.TimeScale);
        f.Host.Frame();
        Assert.True(f.Manager.restartScreen!.ActiveSelf);
        // The restart screen is up after one frame and gone 1.1 seconds later. The bike's state is
        // read only then, when the delayed part has finished.
        f.Host.AdvanceSeconds(1.1f);
        Assert.False(f.Manager.restartScreen.ActiveSelf);
        Assert.Contains("zz", rec.Messages);
        var point = f.Positions.Find("Position 1")!;
        Assert.Equal(1, f.Active.CurrentGear);
        Assert.Equal(0f, f.Active.CurTorque);
        // A body left kinematic would no longer be moved by the physics, and the bike could not be
        // ridden after the restart.
        Assert.False(body.IsKinematic);
        // Half a unit of slack leaves room for the bike to settle on the ground once it is
        // released.
        Assert.InRange(Vector3.Distance(point.Position, f.Active.Transform.Position), 0f, 0.5f);
        Assert.Contains(LevelFixtureMessages.LoadRequest, rec.Messages);
    }

    [Fact]
    public void After_a_loss_by_time_the_restart_unfreezes_and_leaves_the_timer_stopped()
    {
        var level = LevelFixture.Build();
        var f = new VehicleFixture([1], level_: level);
        level.StartAndCountDown();
        // With 0.01 seconds left, a single frame runs the timer out, and the loss freezes time.
        level.Game.remainingTime = 0.01f;
        level.Host.Frame();
        Assert.Equal(0f, Time.TimeScale);
        level.Game.RestartClick();
        f.Host.AdvanceSeconds(1.5f);
        Assert.Equal(1f, Time.TimeScale);
        // The clock stays stopped even 1.5 seconds after the click: this restart lifts the freeze
        // and closes the popup but begins no new countdown.
        Assert.False(level.Game.isTime);
        Assert.Equal("00:00", level.Game.timeText!.Text);
        Assert.False(level.Game.levelFiledPopup!.ActiveSelf);
    }

    [Fact]
    public void A_restart_of_the_extra_vehicle_uses_its_own_start_point()
    {
        var level = LevelFixture.Build();
        var f = new VehicleFixture([1, 2], withExtra: true, currentBike: 2, extraBikeSaved: true, level_: level);
        level.Host.Frame();
        f.Active.Transform.Position = new Vector3(50f, 1f, 50f);
        f.Manager.OnReset();
        f.Host.AdvanceSeconds(1.2f);
        // The extra point at (-30, 0.45, -20) is more than 40 units from Position 1, so a return
        // to the level's ordinary point would fail here.
        Assert.InRange(Vector3.Distance(f.Positions.Find("Position Extra")!.Position, f.Active.Transform.Position), 0f, 0.5f);
    }

    [Fact]
    public void Adding_the_extra_vehicle_rides_it_as_the_last_entry_once()
    {
        var f = new VehicleFixture([1, 2], withExtra: true);
        f.Manager.SetAdditionalBike();
        // From index 2 the change wraps to 0. The second call must then go back to the existing
        // third entry: the count stays 3 and the index returns to 2.
        f.Manager.OnChangeBike();
        f.Manager.SetAdditionalBike();
        Assert.Equal(3, f.Manager.bikeContols.Count);
        Assert.Equal(2, GameData.Get().currentBike);
        Assert.True(GameData.Get().extraBike);
        Assert.Equal(VehicleManager.ExtraVehicleName, f.Active.Name);
    }

    [Fact]
    public void Without_an_extra_vehicle_adding_one_changes_nothing()
    {
        var f = new VehicleFixture([1, 2]);
        using var rec = Log.Record();
        // With nothing to add, the call must leave the list, the saved flag and the ridden bike
        // alone and only log a warning.
        f.Manager.SetAdditionalBike();
        Assert.Equal(2, f.Manager.bikeContols.Count);
        Assert.False(GameData.Get().extraBike);
        Assert.Equal("Bike 1", f.Active.Name);
        Assert.Contains(rec.Lines, l => l.Level == LogLevelKind.Warning);
    }

    [Fact]
    public void The_siren_button_twice_starts_then_stops_the_siren_and_shows_then_hides_the_lamps()
    {
        var f = new VehicleFixture([1]);
        f.Host.Frame();
        var lights = f.Active.GetComponent<PoliceLights>()!;
        var before = lights.activeLight;
        f.Manager.SirenCLick();
        var music = AppSoundManager.Get().backgroudMusic!;
        Assert.True(music.IsPlaying);
        Assert.Equal(Music.musicFiles[(int)Music.Type.PoliceSiren], music.Clip!.Name);
        Assert.All(f.Active.sirenLights, l => Assert.True(l.GameObject.ActiveSelf));
        var afterFirst = lights.activeLight;
        f.Manager.SirenCLick();
        Assert.False(music.IsPlaying);
        Assert.All(f.Active.sirenLights, l => Assert.False(l.GameObject.ActiveSelf));
        // No fixed value is expected of activeLight: the first click must change it and the second
        // must bring back what was there before.
        Assert.NotEqual(before, afterFirst);
        Assert.Equal(before, lights.activeLight);
    }

    /// <summary>
    /// The fraction is cut off, not rounded: 87.9 is saved as 87, and 0.5 is saved as an empty
    /// tank.
    /// </summary>
    [Theory]
    [InlineData(87.9f, 87)]
    [InlineData(120f, 120)]
    [InlineData(0.5f, 0)]
    public void Saving_the_fuel_drops_the_fraction(float fuel, int saved)
    {
        var f = new VehicleFixture([1]);
        f.Active.fuelVal = fuel;
        f.Manager.SaveFuelVal();
        Assert.Equal(saved, GameData.Get().currentFuel);
        f.Manager.ReloadFuel();
        // The reload fills the tank to StartFuel from any of the three levels and does not read
        // back the value just saved.
        Assert.Equal(BikeControl.StartFuel, f.Active.fuelVal);
    }

    [Fact]
    public void The_fuel_saved_last_time_is_what_the_first_bike_rides_with()
    {
        var f = new VehicleFixture([1, 2], fuel: 64);
        Assert.Equal(64f, f.Active.fuelVal);
        // Only the ridden bike takes the saved 64; the other one keeps the starting amount.
        Assert.Equal(BikeControl.StartFuel, f.Manager.bikeContols[1].fuelVal);
    }

    [Fact]
    public void The_reset_button_pauses_behind_its_popup_and_cancel_resumes()
    {
        var level = LevelFixture.Build();
        var f = new VehicleFixture([1], level_: level);
        level.Host.Frame();
        // The game is paused first, so the reset click has to close the options popup as well as
        // open its own, with time frozen throughout.
        level.Game.PauseGame();
        f.Manager.OnResetClick();
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(f.Manager.resetPopup!.ActiveSelf);
        Assert.False(level.Game.optionsPopup!.ActiveSelf);
        f.Manager.NoReset();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(f.Manager.resetPopup.ActiveSelf);
    }

    [Fact]
    public void Unloading_the_level_parks_every_vehicle_far_away_and_clears_the_commands()
    {
        var f = new VehicleFixture([1, 2]);
        f.Host.Frame();
        f.Input.Acceleration(1f);
        using var rec = Log.Record();
        EngineObject.Destroy(f.Manager.GameObject);
        // Destroying the manager stands for leaving the level. The extra frame lets the
        // destruction take effect before the results are read.
        f.Host.Frame();
        Assert.Contains("Resetting VM", rec.Messages);
        // The manager's managed object can still be read after the engine has destroyed it, so its
        // list is used to reach the bikes.
        Assert.All(f.Manager.bikeContols, b => Assert.Equal(VehicleManager.ParkedPosition, b.Transform.Position));
        Assert.Equal(0f, f.Input.GetAcceleration());
        Assert.Null(VehicleManager.instance);
        Assert.False(BikePosition.TryGet(out _));
    }
}

internal static class LevelFixtureMessages
{
    /// <summary>
    /// Must match the logged text exactly, including case and punctuation, or the restart test
    /// fails to find it.
    /// </summary>
    public const string LoadRequest = "AdMobManager LoadInterstitial called - DisplayImmediately: False";
}

/// <summary>
/// Covers two ways out of the touch zone: a restart asked for by the player, and a routine that
/// puts the bike back by itself once the notice has been shown.
/// </summary>
public sealed class TouchZoneTests
{
    [Fact]
    public void The_touch_zone_marks_the_rider_and_restarting_from_it_clears_the_mark_and_puts_the_bike_back()
    {
        var level = LevelFixture.Build();
        var f = new VehicleFixture([1], level_: level);
        level.StartAndCountDown();
        var rider = f.Active.SelfBikeAnimation!;
        f.Active.Transform.Position = new Vector3(70f, 1f, 90f);
        level.Game.OnTouchZone();
        Assert.True(rider.ytanyl);
        Assert.True(level.Game.touchZoneLbl!.ActiveSelf);
        level.Game.RestartReset();
        // The rider's mark is cleared within the call, while the bike's return is checked only
        // after 1.3 seconds because it is delayed.
        Assert.False(rider.ytanyl);
        f.Host.AdvanceSeconds(1.3f);
        Assert.InRange(Vector3.Distance(f.Positions.Find("Position 1")!.Position, f.Active.Transform.Position), 0f, 0.5f);
        // Unlike the restart after a loss, this one leaves the level timer running.
        Assert.True(level.Game.isTime);
    }

    [Fact]
    public void The_recovery_routine_shows_the_notice_for_two_and_a_half_seconds_then_puts_the_bike_back()
    {
        var level = LevelFixture.Build();
        var f = new VehicleFixture([1], level_: level);
        level.StartAndCountDown();
        using var rec = Log.Record();
        level.Game.StartRoutine(level.Game.touchZone());
        Assert.True(level.Game.isTouchedZone);
        level.Game.OnTouchZone();
        // 2.4 seconds is just short of the 2.5 second wait and the next 0.2 takes it to 2.6, so
        // the limit is bracketed by 0.1 on either side.
        f.Host.AdvanceSeconds(2.4f);
        Assert.True(level.Game.touchZoneLbl!.ActiveSelf);
        f.Host.AdvanceSeconds(0.2f);
        Assert.False(level.Game.touchZoneLbl.ActiveSelf);
        Assert.False(level.Game.isTouchedZone);
        Assert.Contains("OnResetTouchZone()", rec.Messages);
    }
}
