/*
 * Checks how riding commands reach InputManager from its setters, from device tilt and from the
 * keyboard, and how a held on-screen button repeats. Fixture resets the engine, plugs in a
 * ScriptedInput and adds an InputManager; a test then changes the device state, runs frames and
 * reads the getters. Input.Source and InputManager.Instance are class-wide, so the fresh host has
 * to come before both. A later host in the same test passes resetEngine: false, so that it steps
 * the scene already built.
 */
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Input;
using SirenRider.Gameplay.Bike;

namespace SirenRider.Gameplay.Tests.Bike;

public sealed class InputTests
{
    private static (InputManager Input, ScriptedInput Device) Fixture()
    {
        _ = new HeadlessHost();
        var device = new ScriptedInput();
        Input.Source = device;
        var input = new GameObject("Input").AddComponent<InputManager>();
        return (input, device);
    }

    [Fact]
    public void The_newest_input_object_registers_itself_as_the_instance()
    {
        var (first, _) = Fixture();
        Assert.Same(first, InputManager.Instance);
        var second = new GameObject("Input 2").AddComponent<InputManager>();
        Assert.Same(second, InputManager.Instance);
    }

    [Fact]
    public void Setters_store_their_values_and_getters_return_them()
    {
        var (input, _) = Fixture();
        input.Acceleration(-1f);
        input.HandBrake(1f);
        input.HorizontalTurn(0.25f);
        input.VerticalTurn(-1f);
        input.Nitro(1f);
        Assert.Equal(-1f, input.GetAcceleration());
        Assert.Equal(1f, input.GetHandbrake());
        Assert.Equal(0.25f, input.GetHorizontalTurn());
        Assert.Equal(-1f, input.GetWheelie());
        Assert.Equal(1f, input.GetNitro());
    }

    [Fact]
    public void A_non_finite_command_reads_as_zero()
    {
        var (input, _) = Fixture();
        input.HorizontalTurn(float.NaN);
        input.Acceleration(float.PositiveInfinity);
        Assert.Equal(0f, input.GetHorizontalTurn());
        Assert.Equal(0f, input.GetAcceleration());
    }

    [Fact]
    public void Tilt_steering_reaches_half_in_eight_reads_and_holds_in_the_dead_zone()
    {
        var (input, device) = Fixture();
        input.IsTilt(true);
        device.State.Acceleration = new Vector3(0.5f, -0.8f, 0f);
        var readings = new List<float>();
        // The readings climb by 0.07 a frame: seven give 0.49, and the eighth stops at the 0.5
        // tilt instead of going on to 0.56.
        for (var i = 0; i < 8; i++)
        {
            new HeadlessHost(resetEngine: false).Frame();
            readings.Add(input.GetHorizontalTurn());
        }
        Assert.Equal(0.49f, readings[6], 4);
        Assert.Equal(0.5f, readings[7], 4);

        // A tilt of 0.05 falls in the dead zone, where the last steering value is held; without
        // the zone the reading would have moved off 0.5 after this frame.
        device.State.Acceleration = new Vector3(0.05f, -1f, 0f);
        new HeadlessHost(resetEngine: false).Frame();
        Assert.Equal(0.5f, input.GetHorizontalTurn(), 4);
    }

    [Fact]
    public void Button_mode_ignores_the_accelerometer()
    {
        var (input, device) = Fixture();
        // The frame with full tilt must leave -0.3 untouched; the comparison has no tolerance, so
        // even one smoothing step towards 1 would fail it.
        input.HorizontalTurn(-0.3f);
        device.State.Acceleration = new Vector3(1f, 0f, 0f);
        new HeadlessHost(resetEngine: false).Frame();
        Assert.Equal(-0.3f, input.GetHorizontalTurn());
    }

    [Fact]
    public void Switching_to_tilt_shows_the_tilt_controls_and_hides_the_buttons_and_back()
    {
        var (input, _) = Fixture();
        var buttons = new[] { new GameObject("Left"), new GameObject("Right") };
        var tilt = new[] { new GameObject("Tilt hint") };
        input.manualPanel = buttons;
        input.tiltControl = tilt;

        input.IsTilt(true);
        Assert.All(buttons, b => Assert.False(b.ActiveSelf));
        Assert.True(tilt[0].ActiveSelf);

        input.IsTilt(false);
        Assert.All(buttons, b => Assert.True(b.ActiveSelf));
        Assert.False(tilt[0].ActiveSelf);
    }

    [Fact]
    public void A_held_button_repeats_every_frame_and_forgets_the_hold_when_hidden()
    {
        var host = new HeadlessHost();
        var go = new GameObject("Throttle");
        var button = go.AddComponent<HoldButtonScript>();
        var calls = 0;
        button.OnHold.AddListener(() => calls++);
        host.Frame();

        // The frame before this ran with nothing held and must add no call, so three held frames
        // give exactly 3.
        button.Hold(null);
        host.AdvanceFrames(3);
        Assert.Equal(3, calls);

        // Hiding the object has to clear the hold by itself, as no release is sent; a hold that
        // survived would bring the count to 5 after two more frames.
        go.SetActive(false);
        go.SetActive(true);
        host.AdvanceFrames(2);
        Assert.False(button._bButtonHeld);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void Keys_write_the_commands_on_change_only_so_on_screen_buttons_still_work()
    {
        var (input, device) = Fixture();
        input.GameObject.AddComponent<KeyboardRiding>();
        var host = new HeadlessHost(resetEngine: false);
        device.Press(KeyCode.UpArrow);
        device.Press(KeyCode.RightArrow);
        host.Frame();
        Assert.Equal(1f, input.GetAcceleration());
        Assert.Equal(1f, input.GetHorizontalTurn());

        device.Release(KeyCode.UpArrow);
        device.Release(KeyCode.RightArrow);
        host.Frame();
        Assert.Equal(0f, input.GetAcceleration());

        // An on-screen button's value stands while the keyboard is idle.
        input.Acceleration(-1f);
        // No key changes during these frames. If KeyboardRiding wrote its idle value every frame,
        // the -1 would be back at 0 here.
        host.AdvanceFrames(3);
        Assert.Equal(-1f, input.GetAcceleration());
    }
}
