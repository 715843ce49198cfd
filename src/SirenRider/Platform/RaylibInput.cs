using System.Numerics;
using Raylib_cs;
using SirenRider.Engine;
using SirenRider.Engine.Input;
using SirenRider.Engine.Services;

namespace SirenRider.Platform;

/// <summary>
/// Reads the keyboard, the mouse and the first gamepad through raylib once a frame. Sticks get a dead
/// zone, triggers are rescaled to 0..1, the analogue controls also read as keys, and the accelerometer
/// is emulated from the left stick or, without a gamepad, from the mouse's place across the window.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    public const int MaxMappingBytes = 1 << 20;

    /// <summary>Engine keys and the keyboard keys that produce them.</summary>
    public static readonly (KeyCode Key, KeyboardKey Raylib)[] KeyboardTable = BuildKeyboardTable();

    /// <summary>Engine keys and the gamepad buttons that produce them (positions named as on an Xbox-style pad).</summary>
    public static readonly (KeyCode Key, GamepadButton Raylib)[] GamepadTable =
    [
        (KeyCode.GamepadA, GamepadButton.RightFaceDown),
        (KeyCode.GamepadB, GamepadButton.RightFaceRight),
        (KeyCode.GamepadX, GamepadButton.RightFaceLeft),
        (KeyCode.GamepadY, GamepadButton.RightFaceUp),
        (KeyCode.GamepadLeftShoulder, GamepadButton.LeftTrigger1),
        (KeyCode.GamepadRightShoulder, GamepadButton.RightTrigger1),
        (KeyCode.GamepadBack, GamepadButton.MiddleLeft),
        (KeyCode.GamepadStart, GamepadButton.MiddleRight),
        (KeyCode.GamepadDpadUp, GamepadButton.LeftFaceUp),
        (KeyCode.GamepadDpadDown, GamepadButton.LeftFaceDown),
        (KeyCode.GamepadDpadLeft, GamepadButton.LeftFaceLeft),
        (KeyCode.GamepadDpadRight, GamepadButton.LeftFaceRight),
        (KeyCode.GamepadLeftStick, GamepadButton.LeftThumb),
        (KeyCode.GamepadRightStick, GamepadButton.RightThumb),
    ];

    private static (KeyCode, KeyboardKey)[] BuildKeyboardTable()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightShift, KeyboardKey.RightShift), (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightControl, KeyboardKey.RightControl), (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.UpArrow, KeyboardKey.Up),
            (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End), (KeyCode.Insert, KeyboardKey.Insert),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equal, KeyboardKey.Equal), (KeyCode.Comma, KeyboardKey.Comma),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash),
        };
        for (var i = 0; i < 26; i++)
        {
            list.Add((KeyCode.A + i, KeyboardKey.A + i));
        }
        for (var i = 0; i < 10; i++)
        {
            list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        }
        for (var i = 0; i < 12; i++)
        {
            list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        }
        // The keypad's Enter counts as Return.
        list.Add((KeyCode.Return, KeyboardKey.KpEnter));
        return [.. list];
    }

    public bool GamepadConnected { get; private set; }

    /// <summary>A gamepad that was there last frame is gone (read and cleared by the host).</summary>
    public bool GamepadLost { get; set; }

    /// <summary>Any key or mouse button went down this frame.</summary>
    public bool AnyPress { get; private set; }

    /// <summary>Reads extra controller mappings (SDL game-controller format) from the config folder, if the file is there.</summary>
    public static void LoadGamepadMappings()
    {
        var path = Path.Combine(DataFolders.ConfigDir, "gamecontrollerdb.txt");
        if (!File.Exists(path))
        {
            return;
        }
        // Read only a plain file: a pipe in its place would block the start for good.
        if (!RegularFiles.TryRead(path, MaxMappingBytes, followLinks: true, out var bytes, out var why))
        {
            Log.Warning($"Could not read gamepad mappings {path}: {why}; ignored");
            return;
        }
        var lines = FilterMappings(System.Text.Encoding.UTF8.GetString(bytes));
        if (lines.Length > 0)
        {
            var added = Raylib.SetGamepadMappings(lines);
            Log.Info($"Gamepad mappings read from {path} ({added})");
        }
    }

    /// <summary>Keeps only lines shaped like mappings ("guid,name,binding:...") so junk never reaches the driver.</summary>
    public static string FilterMappings(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var keep = new List<string>();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#' || line.Length > 4096)
            {
                continue;
            }
            var parts = line.Split(',');
            if (parts.Length >= 3 && parts[0].Length == 32 && parts[0].All(Uri.IsHexDigit) && line.Contains(':', StringComparison.Ordinal))
            {
                keep.Add(line);
            }
        }
        return string.Join('\n', keep);
    }

    public void Poll(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        AnyPress = false;
        foreach (var (key, rl) in KeyboardTable)
        {
            frame.SetKey(key, false);
        }
        foreach (var (key, rl) in KeyboardTable)
        {
            if (Raylib.IsKeyDown(rl))
            {
                frame.SetKey(key, true);
            }
            AnyPress |= Raylib.IsKeyPressed(rl);
        }
        frame.MousePosition = Raylib.GetMousePosition();
        for (var b = 0; b < 3; b++)
        {
            frame.SetMouseButton(b, Raylib.IsMouseButtonDown((MouseButton)b));
            AnyPress |= Raylib.IsMouseButtonPressed((MouseButton)b);
        }

        var connected = Raylib.IsGamepadAvailable(0);
        if (GamepadConnected && !connected)
        {
            GamepadLost = true;
        }
        GamepadConnected = connected;
        frame.GamepadConnected = connected;
        if (connected)
        {
            foreach (var (key, rl) in GamepadTable)
            {
                frame.SetKey(key, Raylib.IsGamepadButtonDown(0, rl));
            }
            // raylib's sticks read y down; the game's read y up.
            frame.LeftStick = InputMapping.ApplyDeadZone(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
            frame.RightStick = InputMapping.ApplyDeadZone(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY)));
            frame.LeftTrigger = InputMapping.TriggerToUnit(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger));
            frame.RightTrigger = InputMapping.TriggerToUnit(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger));
            frame.Acceleration = InputMapping.TiltFromStick(frame.LeftStick);
        }
        else
        {
            foreach (var (key, _) in GamepadTable)
            {
                frame.SetKey(key, false);
            }
            frame.LeftStick = frame.RightStick = Vector2.Zero;
            frame.LeftTrigger = frame.RightTrigger = 0f;
            frame.Acceleration = InputMapping.TiltFromPointer(frame.MousePosition.X, Raylib.GetScreenWidth());
        }
        InputMapping.SetAnalogKeys(frame);
    }
}
