/*
 * Checks how raw stick, trigger and pointer values become game input, mostly through tables of
 * input and expected result, and that each entry of InputBindings.Table can be used from both
 * keyboard and gamepad.
 */
using System.Numerics;
using SirenRider.Engine.Input;

namespace SirenRider.Engine.Tests.UI;

public sealed class InputMappingTests
{
    [Theory]
    [InlineData(0.1f, 0f, 0f)]
    [InlineData(0.18f, 0f, 0f)]
    [InlineData(0.59f, 0f, 0.5f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(float.NaN, 0f, 0f)]
    public void Stick_dead_zone_hides_rest_noise_and_rescales_the_rest(float x, float y, float expectedLength)
    {
        // What lies beyond the dead zone of 0.18 is stretched back to the full range: (0.59 -
        // 0.18) / (1 - 0.18) = 0.5. NaN counts as rest.
        var v = InputMapping.ApplyDeadZone(new Vector2(x, y));
        Assert.Equal(expectedLength, v.Length(), 2);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void Trigger_reads_zero_at_rest_and_one_fully_pulled(float raw, float expected) =>
        Assert.Equal(expected, InputMapping.TriggerToUnit(raw), 3);

    [Fact]
    public void Analogue_keys_press_past_half_way_and_release_only_below_the_lower_mark()
    {
        var frame = new InputFrame();
        // The value 0.4 occurs twice with different results, because the one frame object carries
        // the key's state from step to step: not enough to press, yet enough to hold.
        float[] pulls = [0.4f, 0.5f, 0.4f, 0.3f];
        bool[] expected = [false, true, true, false];
        for (var i = 0; i < pulls.Length; i++)
        {
            frame.RightTrigger = pulls[i];
            InputMapping.SetAnalogKeys(frame);
            Assert.Equal(expected[i], frame.GetKey(KeyCode.GamepadRightTrigger));
        }
        frame.LeftStick = new Vector2(-0.9f, 0f);
        InputMapping.SetAnalogKeys(frame);
        Assert.True(frame.GetKey(KeyCode.GamepadLeftStickLeft));
        Assert.False(frame.GetKey(KeyCode.GamepadLeftStickRight));
    }

    [Theory]
    [InlineData(0f, 1280f, -1f)]
    [InlineData(640f, 1280f, 0f)]
    [InlineData(1280f, 1280f, 1f)]
    [InlineData(5000f, 1280f, 1f)]
    [InlineData(100f, 0f, 0f)]
    public void Pointer_position_tilts_the_emulated_phone(float x, float width, float expectedTilt)
    {
        // The width maps to a tilt of -1 to 1, clamped beyond the edge; a width of zero gives no
        // tilt.
        var a = InputMapping.TiltFromPointer(x, width);
        Assert.Equal(expectedTilt, a.X, 3);
        Assert.Equal(1f, a.Length(), 3); // still one g in all
    }

    [Fact]
    public void Every_riding_action_has_a_keyboard_key_and_a_gamepad_control()
    {
        foreach (var (_, keys) in InputBindings.Table)
        {
            Assert.Contains(keys, k => !k.ToString().StartsWith("Gamepad", StringComparison.Ordinal));
            Assert.Contains(keys, k => k.ToString().StartsWith("Gamepad", StringComparison.Ordinal));
        }
    }
}
