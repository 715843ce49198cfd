using System.Numerics;

namespace SirenRider.Engine.Input;

/// <summary>Keys and buttons the game reads. Gamepad buttons are listed as keys of their own.</summary>
public enum KeyCode
{
    None = 0,
    Escape,
    Space,
    Return,
    Tab,
    Backspace,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    LeftAlt,
    UpArrow,
    DownArrow,
    LeftArrow,
    RightArrow,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    PageUp,
    PageDown,
    GamepadA,
    GamepadB,
    GamepadX,
    GamepadY,
    GamepadLeftShoulder,
    GamepadRightShoulder,
    GamepadBack,
    GamepadStart,
    GamepadDpadUp,
    GamepadDpadDown,
    GamepadDpadLeft,
    GamepadDpadRight,
    GamepadLeftStick,
    GamepadRightStick,

    // The gamepad's analogue controls read as keys (past half-way, with hysteresis), so they can press on-screen controls.
    GamepadLeftStickUp,
    GamepadLeftStickDown,
    GamepadLeftStickLeft,
    GamepadLeftStickRight,
    GamepadRightStickUp,
    GamepadRightStickDown,
    GamepadRightStickLeft,
    GamepadRightStickRight,
    GamepadLeftTrigger,
    GamepadRightTrigger,
    Delete,
    Home,
    End,
    Insert,
    Minus,
    Equal,
    Comma,
    Period,
    Slash,
}

/// <summary>One frame of device state, written by an <see cref="IInputSource"/>.</summary>
public sealed class InputFrame
{
    internal const int KeyCount = 128;

    internal readonly bool[] Keys = new bool[KeyCount];

    internal readonly bool[] MouseButtons = new bool[3];

    public void SetKey(KeyCode key, bool down) => Keys[(int)key] = down;

    public bool GetKey(KeyCode key) => Keys[(int)key];

    public void SetMouseButton(int button, bool down)
    {
        if (button is >= 0 and < 3)
        {
            MouseButtons[button] = down;
        }
    }

    /// <summary>Pointer position in window pixels (x right, y down).</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Device tilt in g: x is left (-) / right (+), y down/up, z toward/away from the player.</summary>
    public Vector3 Acceleration { get; set; } = new(0f, -1f, 0f);

    public bool GamepadConnected { get; set; }

    /// <summary>Gamepad sticks in -1..1 after the dead zone: left x/y, right x/y.</summary>
    public Vector2 LeftStick { get; set; }

    public Vector2 RightStick { get; set; }

    /// <summary>Gamepad triggers in 0..1.</summary>
    public float LeftTrigger { get; set; }

    public float RightTrigger { get; set; }

    internal void CopyTo(InputFrame other)
    {
        Array.Copy(Keys, other.Keys, KeyCount);
        Array.Copy(MouseButtons, other.MouseButtons, 3);
        other.MousePosition = MousePosition;
        other.Acceleration = Acceleration;
        other.GamepadConnected = GamepadConnected;
        other.LeftStick = LeftStick;
        other.RightStick = RightStick;
        other.LeftTrigger = LeftTrigger;
        other.RightTrigger = RightTrigger;
    }

    internal void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(MouseButtons);
        MousePosition = Vector2.Zero;
        Acceleration = new Vector3(0f, -1f, 0f);
        GamepadConnected = false;
        LeftStick = RightStick = Vector2.Zero;
        LeftTrigger = RightTrigger = 0f;
    }
}

/// <summary>Reads the devices once a frame (the desktop's keyboard, mouse and gamepad; a script in tests).</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}

/// <summary>An input source that holds whatever a test or the autopilot sets.</summary>
public sealed class ScriptedInput : IInputSource
{
    public InputFrame State { get; } = new();

    public void Press(KeyCode key) => State.SetKey(key, true);

    public void Release(KeyCode key) => State.SetKey(key, false);

    public void Poll(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        State.CopyTo(frame);
    }
}

/// <summary>The state of the input devices this frame, read by the game.</summary>
public static class Input
{
    private static readonly InputFrame current = new();
    private static readonly InputFrame previous = new();

    public static IInputSource? Source { get; set; }

    /// <summary>Step 1 of the frame: remember last frame's state and read the devices.</summary>
    public static void Poll()
    {
        current.CopyTo(previous);
        Source?.Poll(current);
    }

    public static bool GetKey(KeyCode key) => current.Keys[(int)key];

    public static bool GetKeyDown(KeyCode key) => current.Keys[(int)key] && !previous.Keys[(int)key];

    public static bool GetKeyUp(KeyCode key) => !current.Keys[(int)key] && previous.Keys[(int)key];

    /// <summary>One of the keys (a binding's keys and buttons) is held.</summary>
    public static bool GetAnyKey(KeyCode[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        for (var i = 0; i < keys.Length; i++)
        {
            if (GetKey(keys[i]))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>One of the keys (a binding's keys and buttons) went down this frame.</summary>
    public static bool GetAnyKeyDown(KeyCode[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        for (var i = 0; i < keys.Length; i++)
        {
            if (GetKeyDown(keys[i]))
            {
                return true;
            }
        }
        return false;
    }

    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && current.MouseButtons[button];

    public static bool GetMouseButtonDown(int button) =>
        button is >= 0 and < 3 && current.MouseButtons[button] && !previous.MouseButtons[button];

    public static bool GetMouseButtonUp(int button) =>
        button is >= 0 and < 3 && !current.MouseButtons[button] && previous.MouseButtons[button];

    public static Vector2 MousePosition => current.MousePosition;

    public static Vector2 MouseDelta => current.MousePosition - previous.MousePosition;

    /// <summary>The accelerometer (emulated on the desktop).</summary>
    public static Vector3 Acceleration => current.Acceleration;

    public static bool GamepadConnected => current.GamepadConnected;

    public static Vector2 LeftStick => current.LeftStick;

    public static Vector2 RightStick => current.RightStick;

    public static float LeftTrigger => current.LeftTrigger;

    public static float RightTrigger => current.RightTrigger;

    /// <summary>The back key went down this frame (Escape, or the gamepad's back or B button).</summary>
    public static bool BackKeyDown =>
        GetKeyDown(KeyCode.Escape) || GetKeyDown(KeyCode.GamepadBack) || GetKeyDown(KeyCode.GamepadB);

    /// <summary>A key, a gamepad button (sticks and triggers included, as their keys) or a mouse button went down this frame.</summary>
    public static bool AnyKeyDown
    {
        get
        {
            for (var k = 1; k < InputFrame.KeyCount; k++)
            {
                if (current.Keys[k] && !previous.Keys[k])
                {
                    return true;
                }
            }
            for (var b = 0; b < 3; b++)
            {
                if (current.MouseButtons[b] && !previous.MouseButtons[b])
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>
    /// Someone is at the controls this frame: a key or button is held or went up, the pointer moved, or
    /// a stick or trigger moved. Analogue controls count by movement, not position, so a worn stick or a
    /// trigger that rests half-way cannot keep the game awake; the accelerometer does not count at all.
    /// </summary>
    public static bool AnyInput
    {
        get
        {
            for (var k = 1; k < InputFrame.KeyCount; k++)
            {
                var analogue = k is >= (int)KeyCode.GamepadLeftStickUp and <= (int)KeyCode.GamepadRightTrigger;
                if ((current.Keys[k] && !analogue) || current.Keys[k] != previous.Keys[k])
                {
                    return true;
                }
            }
            for (var b = 0; b < 3; b++)
            {
                if (current.MouseButtons[b] || previous.MouseButtons[b])
                {
                    return true;
                }
            }
            return current.MousePosition != previous.MousePosition ||
                   Moved(current.LeftStick, previous.LeftStick) || Moved(current.RightStick, previous.RightStick) ||
                   MathF.Abs(current.LeftTrigger - previous.LeftTrigger) > AnalogueMotion ||
                   MathF.Abs(current.RightTrigger - previous.RightTrigger) > AnalogueMotion;
        }
    }

    // Analogue movement smaller than this between two frames is the device's own noise.
    private const float AnalogueMotion = 0.01f;

    private static bool Moved(Vector2 now, Vector2 before) => Vector2.DistanceSquared(now, before) > AnalogueMotion * AnalogueMotion;

    internal static void Reset()
    {
        Source = null;
        current.Clear();
        previous.Clear();
    }
}
