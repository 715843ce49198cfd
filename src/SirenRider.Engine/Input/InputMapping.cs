using System.Numerics;

namespace SirenRider.Engine.Input;

/// <summary>
/// The default keys and gamepad buttons for the game's controls. On-screen controls bind these
/// through <see cref="UI.KeyBinding"/>, so the keyboard and the gamepad drive the same buttons a pointer does.
/// </summary>
public static class InputBindings
{
    public static readonly KeyCode[] Throttle = [KeyCode.UpArrow, KeyCode.W, KeyCode.GamepadRightTrigger];

    public static readonly KeyCode[] Brake = [KeyCode.DownArrow, KeyCode.S, KeyCode.GamepadLeftTrigger];

    public static readonly KeyCode[] SteerLeft = [KeyCode.LeftArrow, KeyCode.A, KeyCode.GamepadLeftStickLeft, KeyCode.GamepadDpadLeft];

    public static readonly KeyCode[] SteerRight = [KeyCode.RightArrow, KeyCode.D, KeyCode.GamepadLeftStickRight, KeyCode.GamepadDpadRight];

    public static readonly KeyCode[] Nitro = [KeyCode.LeftShift, KeyCode.RightShift, KeyCode.GamepadA];

    public static readonly KeyCode[] HandBrake = [KeyCode.Space, KeyCode.GamepadX];

    public static readonly KeyCode[] Wheelie = [KeyCode.E, KeyCode.GamepadY, KeyCode.GamepadRightStickUp];

    /// <summary>In the air, pitches the nose down (the wheelie command's other way).</summary>
    public static readonly KeyCode[] NoseDown = [KeyCode.Z, KeyCode.GamepadRightStickDown];

    public static readonly KeyCode[] CameraView = [KeyCode.C, KeyCode.GamepadLeftShoulder];

    public static readonly KeyCode[] PoliceLights = [KeyCode.L, KeyCode.GamepadRightStick];

    /// <summary>Pauses a level, or resumes it from the pause menu.</summary>
    public static readonly KeyCode[] Pause = [KeyCode.P, KeyCode.GamepadStart];

    /// <summary>Pushes a fallen bike back on its wheels, as the PUSH button does.</summary>
    public static readonly KeyCode[] PushUpright = [KeyCode.R, KeyCode.GamepadRightShoulder];

    public static readonly KeyCode[] Submit = [KeyCode.Return, KeyCode.GamepadA];

    public static readonly KeyCode[] Back = [KeyCode.Escape, KeyCode.GamepadBack, KeyCode.GamepadB];

    /// <summary>Every binding by the name the README's key table uses.</summary>
    public static readonly IReadOnlyList<(string Action, KeyCode[] Keys)> Table =
    [
        ("throttle", Throttle),
        ("brake / reverse", Brake),
        ("steer left", SteerLeft),
        ("steer right", SteerRight),
        ("nitro", Nitro),
        ("hand brake", HandBrake),
        ("wheelie", Wheelie),
        ("nose down in the air", NoseDown),
        ("camera view", CameraView),
        ("police lights", PoliceLights),
        ("push the bike upright", PushUpright),
        ("pause / resume", Pause),
        ("press the focused button", Submit),
        ("back", Back),
    ];
}

/// <summary>Turns raw device readings into what the game reads: dead zones, analogue keys, emulated tilt.</summary>
public static class InputMapping
{
    /// <summary>Stick deflection ignored around the centre (worn sticks rest a little off centre).</summary>
    public const float StickDeadZone = 0.18f;

    /// <summary>An analogue control reads as a pressed key beyond this, and as released below <see cref="AnalogReleaseAt"/>.</summary>
    public const float AnalogPressAt = 0.5f;

    public const float AnalogReleaseAt = 0.35f;

    /// <summary>Radial dead zone, rescaled so output still runs smoothly from 0 to 1 just outside it.</summary>
    public static Vector2 ApplyDeadZone(Vector2 raw, float deadZone = StickDeadZone)
    {
        if (!float.IsFinite(raw.X) || !float.IsFinite(raw.Y))
        {
            return Vector2.Zero;
        }
        var length = raw.Length();
        if (length <= deadZone || deadZone >= 1f)
        {
            return Vector2.Zero;
        }
        var scaled = Math.Min(1f, (length - deadZone) / (1f - deadZone));
        return raw / length * scaled;
    }

    /// <summary>A trigger that reads -1 at rest and 1 fully pulled (the desktop driver's range) to 0..1.</summary>
    public static float TriggerToUnit(float raw) =>
        float.IsFinite(raw) ? Math.Clamp((raw + 1f) * 0.5f, 0f, 1f) : 0f;

    /// <summary>Updates the keys that stand for the sticks and triggers, with hysteresis against the last state.</summary>
    public static void SetAnalogKeys(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        SetAnalog(frame, KeyCode.GamepadLeftStickUp, frame.LeftStick.Y);
        SetAnalog(frame, KeyCode.GamepadLeftStickDown, -frame.LeftStick.Y);
        SetAnalog(frame, KeyCode.GamepadLeftStickLeft, -frame.LeftStick.X);
        SetAnalog(frame, KeyCode.GamepadLeftStickRight, frame.LeftStick.X);
        SetAnalog(frame, KeyCode.GamepadRightStickUp, frame.RightStick.Y);
        SetAnalog(frame, KeyCode.GamepadRightStickDown, -frame.RightStick.Y);
        SetAnalog(frame, KeyCode.GamepadRightStickLeft, -frame.RightStick.X);
        SetAnalog(frame, KeyCode.GamepadRightStickRight, frame.RightStick.X);
        SetAnalog(frame, KeyCode.GamepadLeftTrigger, frame.LeftTrigger);
        SetAnalog(frame, KeyCode.GamepadRightTrigger, frame.RightTrigger);
    }

    private static void SetAnalog(InputFrame frame, KeyCode key, float value)
    {
        var wasDown = frame.GetKey(key);
        frame.SetKey(key, wasDown ? value > AnalogReleaseAt : value >= AnalogPressAt);
    }

    /// <summary>The accelerometer of a phone tilted by the stick: x is the sideways pull in g, gravity makes up the rest.</summary>
    public static Vector3 TiltFromStick(Vector2 stick)
    {
        var x = Math.Clamp(float.IsFinite(stick.X) ? stick.X : 0f, -1f, 1f);
        return new Vector3(x, -MathF.Sqrt(1f - (x * x)), 0f);
    }

    /// <summary>Without a gamepad the pointer's horizontal place in the window tilts the phone: left edge -1 g, right edge +1 g.</summary>
    public static Vector3 TiltFromPointer(float pointerX, float windowWidth)
    {
        if (windowWidth <= 0f || !float.IsFinite(pointerX))
        {
            return new Vector3(0f, -1f, 0f);
        }
        return TiltFromStick(new Vector2(((pointerX / windowWidth) * 2f) - 1f, 0f));
    }
}
