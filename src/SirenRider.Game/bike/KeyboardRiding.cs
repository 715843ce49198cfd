using SirenRider.Engine;
using SirenRider.Engine.Input;

namespace SirenRider.Gameplay.Bike;

/// <summary>
/// Desktop controls for the ride: keys and a gamepad write the input manager's commands, and a
/// few keys press the camera, police-light and push-upright buttons. A command is written only when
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
        var accel = (Input.GetAnyKey(InputBindings.Throttle) ? 1f : 0f) - (Input.GetAnyKey(InputBindings.Brake) ? 1f : 0f);
        var steer = (Input.GetAnyKey(InputBindings.SteerRight) ? 1f : 0f) - (Input.GetAnyKey(InputBindings.SteerLeft) ? 1f : 0f);
        if (Input.GamepadConnected && MathF.Abs(Input.LeftStick.X) > 0.01f)
        {
            steer = Math.Clamp(Input.LeftStick.X, -1f, 1f);
        }
        // Wheelie lifts the front; in the air, Z pitches the nose down.
        var lift = (Input.GetAnyKey(InputBindings.Wheelie) ? 1f : 0f) - (Input.GetAnyKey(InputBindings.NoseDown) ? 1f : 0f);
        var boost = Input.GetAnyKey(InputBindings.Nitro) ? 1f : 0f;
        var hand = Input.GetAnyKey(InputBindings.HandBrake) ? 1f : 0f;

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
            if (Input.GetAnyKeyDown(InputBindings.CameraView))
            {
                cam.CameraSwitch();
            }
            if (Input.GetAnyKeyDown(InputBindings.PoliceLights))
            {
                cam.PoliceLightSwitch();
            }
            if (Input.GetAnyKeyDown(InputBindings.PushUpright))
            {
                cam.RestBike();
            }
        }
        var bike = LevelLinks.Vehicles?.GetActiveVehicle() ?? cam?.bikeScript;
        if (bike is not null && !bike.BikeSettings.AutomaticGear)
        {
            if (Input.GetKeyDown(KeyCode.PageUp))
            {
                bike.ShiftUp();
            }
            if (Input.GetKeyDown(KeyCode.PageDown))
            {
                bike.ShiftDown();
            }
        }
    }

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
