/*
 * Checks gear selection and how rider input becomes throttle, brake, reverse and nitro commands.
 * BikeFixture supplies the bike, the input and the gear sound, and Hold runs the bike for a time
 * at a given speed and engine speed, so the gearbox reacts to known values. Other tests call
 * ShiftUp and ShiftDown directly. Shifts are locked for a time after each change, so the waits
 * between steps matter as much as the calls.
 */
using SirenRider.Gameplay.Bike;

namespace SirenRider.Gameplay.Tests.Bike;

public sealed class GearboxTests
{
    [Fact]
    public void Automatic_gearbox_shifts_into_first_at_once_and_blocks_the_next_shift_for_a_second()
    {
        var f = new BikeFixture();
        f.Input.Acceleration(1f);
        f.Hold(speed: 0f, rpm: 0f, seconds: 1f / 60f);
        Assert.Equal(1, f.Bike.CurrentGear);
        Assert.True(f.GearSound.IsPlaying);

        // 4500 revolutions call for second gear, but at 0.9 s the lock from the first shift still
        // holds. The next 0.2 s carry the bike past the full second.
        f.Hold(speed: 30f, rpm: 4500f, seconds: 0.9f);
        Assert.Equal(1, f.Bike.CurrentGear);
        f.Hold(speed: 30f, rpm: 4500f, seconds: 0.2f);
        Assert.Equal(2, f.Bike.CurrentGear);
    }

    [Fact]
    public void Automatic_gearbox_shifts_down_below_the_down_shift_revolutions_but_not_out_of_first()
    {
        var f = new BikeFixture();
        // Getting from third to first takes two shifts, which fit into one second because a down
        // shift locks the gearbox only briefly. The remaining time shows that first gear is kept.
        f.Bike.CurrentGear = 3;
        f.Input.Acceleration(1f);
        f.Hold(speed: 30f, rpm: 1000f, seconds: 1f);
        Assert.Equal(1, f.Bike.CurrentGear);
    }

    [Fact]
    public void Holding_the_brake_at_a_standstill_selects_reverse_and_the_brake_then_drives_backwards()
    {
        var f = new BikeFixture();
        var lamp = new Engine.GameObject("Lamp").AddComponent<Engine.Rendering.Light>();
        f.Bike.BikeSettings.brakeLight = lamp;
        f.Bike.CurrentGear = 1;
        f.Input.Acceleration(-1f);
        f.Hold(speed: 0f, rpm: 0f, seconds: 0.1f);
        Assert.Equal(0, f.Bike.CurrentGear);
        Assert.True(f.Bike.Backwards);
        // In reverse the sign is turned: a brake input of -1 comes out as an acceleration of +1,
        // which drives the bike backwards.
        Assert.Equal(1f, f.Bike.Acceleration);
        Assert.True(lamp.Enabled);

        // At 33 mph and above the reversal stops: the brake input brakes again.
        f.Hold(speed: 34f, rpm: 0f, seconds: 1f / 60f);
        Assert.Equal(-1f, f.Bike.Acceleration);
    }

    /// <summary>
    /// Full brake and full steering are given in both rows. At 40 mph this becomes a slide, with
    /// Braking set and acceleration at +1. At 30 mph it stays plain braking at -1 with Braking
    /// false.
    /// </summary>
    [Theory]
    [InlineData(40f, 1f, true)]
    [InlineData(30f, -1f, false)]
    public void Braking_while_steering_at_speed_keeps_the_throttle_open_and_slides_the_rear(float speed, float acceleration, bool braking)
    {
        var f = new BikeFixture();
        f.Bike.CurrentGear = 2;
        f.Input.Acceleration(-1f);
        f.Input.HorizontalTurn(1f);
        f.Hold(speed, rpm: 2500f, seconds: 1f / 60f);
        Assert.Equal(acceleration, f.Bike.Acceleration);
        Assert.Equal(braking, f.Bike.Braking);
    }

    [Fact]
    public void Nitro_is_requested_from_130_mph_without_the_button()
    {
        var f = new BikeFixture();
        f.Bike.CurrentGear = 5;
        f.Hold(speed: 130f, rpm: 3000f, seconds: 1f / 60f);
        Assert.True(f.Bike.UsingNitro);
        // The request follows the current speed and does not latch: one frame at 129 mph drops it
        // again.
        f.Hold(speed: 129f, rpm: 3000f, seconds: 1f / 60f);
        Assert.False(f.Bike.UsingNitro);
    }

    [Fact]
    public void Without_an_input_manager_every_command_is_zero()
    {
        // The bike is moving in second gear, so the zeros come from the missing input and not from
        // standing still.
        var f = new BikeFixture(withInput: false);
        f.Bike.CurrentGear = 2;
        f.Hold(speed: 40f, rpm: 2500f, seconds: 0.5f);
        Assert.Equal(0f, f.Bike.Acceleration);
        Assert.False(f.Bike.Braking);
        Assert.False(f.Bike.UsingNitro);
        Assert.Equal(0f, f.Bike.Steer);
        Assert.Equal(0f, f.Bike.Wheelie);
    }

    [Fact]
    public void Shifting_up_in_the_last_gear_or_down_in_reverse_does_nothing_and_plays_no_sound()
    {
        var f = new BikeFixture();
        f.Host.Frame();
        // Index 0 is reverse and the last index is top gear, here 5. Both ends must hold, since
        // CurrentGear indexes Gears.
        f.Bike.CurrentGear = f.Bike.BikeSettings.Gears.Length - 1;
        f.Bike.ShiftUp();
        Assert.Equal(5, f.Bike.CurrentGear);
        f.Bike.CurrentGear = 0;
        f.Bike.ShiftDown();
        Assert.Equal(0, f.Bike.CurrentGear);
        Assert.False(f.GearSound.IsPlaying);
    }

    [Fact]
    public void Manual_gearbox_starts_in_neutral_and_steps_reverse_neutral_first_and_back()
    {
        var f = new BikeFixture(automatic: false);
        Assert.True(f.Bike.NeutralGear);
        Assert.Equal(0, f.Bike.CurrentGear);
        var states = new List<string>();
        // Neutral and reverse both have CurrentGear 0, so the neutral flag must be looked at
        // first.
        void Note() => states.Add(f.Bike.NeutralGear ? "N" : f.Bike.CurrentGear == 0 ? "R" : f.Bike.CurrentGear.ToString(System.Globalization.CultureInfo.InvariantCulture));
        void Step(Action shift)
        {
            // The wait outlasts the one-second lock after an up shift; without it the next call
            // would be ignored.
            f.Host.AdvanceSeconds(1.05f);
            shift();
            Note();
        }
        Step(f.Bike.ShiftUp);
        Step(f.Bike.ShiftUp);
        Step(f.Bike.ShiftDown);
        Step(f.Bike.ShiftDown);
        Step(f.Bike.ShiftDown);
        Step(f.Bike.ShiftUp);
        Assert.Equal(["1", "2", "1", "N", "R", "N"], states);
    }

    [Fact]
    public void A_down_shift_blocks_the_next_change_for_a_tenth_of_a_second()
    {
        var f = new BikeFixture();
        f.Host.Frame();
        f.Bike.CurrentGear = 4;
        f.Bike.ShiftDown();
        // This second call comes at once and is ignored, so the gear is 3 and not 2. After 0.12 s
        // the same call works.
        f.Bike.ShiftDown();
        Assert.Equal(3, f.Bike.CurrentGear);
        f.Host.AdvanceSeconds(0.12f);
        f.Bike.ShiftDown();
        Assert.Equal(2, f.Bike.CurrentGear);
    }
}
