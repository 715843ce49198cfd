using SirenRider.Engine;
using SirenRider.Engine.Input;

namespace SirenRider.Game.Bike;

/// <summary>
/// Desktop controls for the ride: keys and a gamepad write the input manager's commands, and a
/// few keys press the camera, siren-light and push-back buttons. A command is written only when
/// the keys' value changes, so the on-screen buttons keep working while the keyboard is idle.
/// </summary>
public sealed class KeyboardRiding : Behaviour
{
    /// <summary>The camera whose buttons the keys press; the vehicle owner's camera when not set.</summary>
    public BikeCamera? Camera;

    private float acceleration;
    private float handbrake;
    private float turn;
    private float wheelie;
    private float nitro;

    protected override void Update()
    {
        var input = InputManager.Instance;
        if (input is null)
        {
            return;
        }
        var throttle = Key(KeyCode.UpArrow) || Key(KeyCode.W) ? 1f : 0f;
        var brake = Key(KeyCode.DownArrow) || Key(KeyCode.S) ? 1f : 0f;
        var accel = throttle - brake;
        if (Input.GamepadConnected && accel == 0f)
        {
            accel = Input.RightTrigger > 0.2f ? 1f : Input.LeftTrigger > 0.2f ? -1f : 0f;
        }
        var steer = (Key(KeyCode.RightArrow) || Key(KeyCode.D) ? 1f : 0f) - (Key(KeyCode.LeftArrow) || Key(KeyCode.A) ? 1f : 0f);
        if (Input.GamepadConnected && steer == 0f && MathF.Abs(Input.LeftStick.X) > 0.2f)
        {
            steer = Math.Clamp(Input.LeftStick.X, -1f, 1f);
        }
        var lift = (Key(KeyCode.E) || Key(KeyCode.GamepadX) ? 1f : 0f) - (Key(KeyCode.Z) ? 1f : 0f);
        var boost = Key(KeyCode.LeftShift) || Key(KeyCode.GamepadA) ? 1f : 0f;
        var hand = Key(KeyCode.Space) || Key(KeyCode.GamepadRightShoulder) ? 1f : 0f;

        if (Changed(ref acceleration, accel))
        {
            input.Acceleration(accel);
        }
        if (Changed(ref turn, steer))
        {
            input.HorizontalTurn(steer);
        }
        if (Changed(ref wheelie, lift))
        {
            input.VerticalTurn(lift);
        }
        if (Changed(ref nitro, boost))
        {
            input.Nitro(boost);
        }
        if (Changed(ref handbrake, hand))
        {
            input.HandBrake(hand);
        }

        var cam = Camera ?? LevelLinks.Vehicles?.Camera;
        if (cam is not null)
        {
            if (Input.GetKeyDown(KeyCode.C) || Input.GetKeyDown(KeyCode.GamepadY))
            {
                cam.CameraSwitch();
            }
            if (Input.GetKeyDown(KeyCode.L))
            {
                cam.PoliceLightSwitch();
            }
            if (Input.GetKeyDown(KeyCode.R))
            {
                cam.RestBike();
            }
        }
        var bike = LevelLinks.Vehicles?.GetActiveVehicle() ?? cam?.bikeScript;
        if (bike is not null && !bike.BikeSettings.AutomaticGear)
        {
            if (Input.GetKeyDown(KeyCode.PageUp) || Input.GetKeyDown(KeyCode.GamepadRightShoulder))
            {
                bike.ShiftUp();
            }
            if (Input.GetKeyDown(KeyCode.PageDown) || Input.GetKeyDown(KeyCode.GamepadLeftShoulder))
            {
                bike.ShiftDown();
            }
        }
    }

    private static bool Key(KeyCode key) => Input.GetKey(key);

    private static bool Changed(ref float last, float value)
    {
        if (value == last)
        {
            return false;
        }
        last = value;
        return true;
    }
}
