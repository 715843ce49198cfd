using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Input;
using SirenRider.Engine.UI;

namespace SirenRider.Gameplay.Tests;

/// <summary>
/// A scripted keyboard, mouse and gamepad plugged in as the host's input source: what a test does with
/// it reaches the scene the way the desktop's devices do, through the engine's input and interface.
/// </summary>
internal sealed class Devices
{
    private readonly HeadlessHost host;

    public readonly ScriptedInput Source = new();

    public Devices(HeadlessHost host)
    {
        this.host = host;
        Input.Source = Source;
    }

    /// <summary>Holds a key or pad button down; the analogue controls' keys are reached through their stick or trigger.</summary>
    public void Hold(KeyCode key) => Set(key, true);

    public void Let(KeyCode key) => Set(key, false);

    /// <summary>One frame down, one frame up.</summary>
    public void Tap(KeyCode key)
    {
        Hold(key);
        host.Frame();
        Let(key);
        host.Frame();
    }

    private void Set(KeyCode key, bool down)
    {
        var s = Source.State;
        var v = down ? 1f : 0f;
        switch (key)
        {
            case KeyCode.GamepadLeftStickLeft: s.LeftStick = new Vector2(-v, 0f); break;
            case KeyCode.GamepadLeftStickRight: s.LeftStick = new Vector2(v, 0f); break;
            case KeyCode.GamepadLeftStickUp: s.LeftStick = new Vector2(0f, v); break;
            case KeyCode.GamepadLeftStickDown: s.LeftStick = new Vector2(0f, -v); break;
            case KeyCode.GamepadRightStickUp: s.RightStick = new Vector2(0f, v); break;
            case KeyCode.GamepadRightStickDown: s.RightStick = new Vector2(0f, -v); break;
            case KeyCode.GamepadLeftTrigger: s.LeftTrigger = v; break;
            case KeyCode.GamepadRightTrigger: s.RightTrigger = v; break;
            default: s.SetKey(key, down); break;
        }
        s.GamepadConnected |= key is >= KeyCode.GamepadA and <= KeyCode.GamepadRightTrigger;
        // As the desktop back end does after reading the pad.
        InputMapping.SetAnalogKeys(s);
    }

    /// <summary>Moves the mouse over the object's centre, presses and releases the left button there.</summary>
    public void Click(GameObject target)
    {
        MoveTo(target);
        Source.State.SetMouseButton(0, true);
        host.Frame();
        Source.State.SetMouseButton(0, false);
        host.Frame();
    }

    public void MoveTo(GameObject target)
    {
        var rect = UiLayout.RectOf(target) ?? throw new InvalidOperationException(target.Name + " is not laid out");
        var scale = UiLayout.ScaleOf(UiLayout.Elements[UiLayout.IndexOf(target)].CanvasIndex);
        MoveTo(new Vector2(rect.Center.X * scale, UiLayout.ScreenHeight - (rect.Center.Y * scale)));
    }

    public void MoveTo(Vector2 screen)
    {
        Source.State.MousePosition = screen;
        host.Frame();
    }
}
