using System.Numerics;
using SirenRider.Engine.Input;

namespace SirenRider.Engine.UI;

/// <summary>
/// Delivers the pointer to the interface once a frame, right after the devices are read: press,
/// release, click (only when released over the element it was pressed on), drag, enter and exit
/// go to the handler components of the topmost graphic under the pointer or of its nearest
/// ancestor that has such a handler. Keys bound to controls (<see cref="KeyBinding"/>) press and
/// release them, and the arrow keys, the d-pad or the left stick move a focus between the controls
/// on screen that Return or the gamepad's A button presses (never onto controls whose group is not
/// navigable: see <see cref="CanvasGroup.Navigable"/>).
/// </summary>
public static class EventSystem
{
    private static readonly PointerEventData eventData = new();
    private static readonly List<GameObject> hoverChain = [];
    private static readonly List<GameObject> newChain = [];
    private static readonly HashSet<KeyCode> boundKeys = [];
    private static bool pointerDown;
    private static GameObject? downTarget;
    private static GameObject? upTarget;
    private static GameObject? clickTarget;
    private static GameObject? dragTarget;
    private static GameObject? pressedGraphic;
    private static Vector2 lastPointer;
    private static bool submitHeld;
    private static GameObject? submitTarget;

    /// <summary>Keys that move the focus, in the order up, down, left, right.</summary>
    public static readonly KeyCode[][] NavigationKeys =
    [
        [KeyCode.UpArrow, KeyCode.GamepadDpadUp, KeyCode.GamepadLeftStickUp],
        [KeyCode.DownArrow, KeyCode.GamepadDpadDown, KeyCode.GamepadLeftStickDown],
        [KeyCode.LeftArrow, KeyCode.GamepadDpadLeft, KeyCode.GamepadLeftStickLeft],
        [KeyCode.RightArrow, KeyCode.GamepadDpadRight, KeyCode.GamepadLeftStickRight],
    ];

    /// <summary>Keys that press the focused control.</summary>
    public static readonly KeyCode[] SubmitKeys = [KeyCode.Return, KeyCode.GamepadA];

    /// <summary>Pointer handling on or off (the host switches it off while the window is hidden).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>The object under the pointer that takes presses, or null.</summary>
    public static GameObject? Hovered => hoverChain.Count > 0 ? hoverChain[0] : null;

    /// <summary>The graphic the pointer is holding down, or null.</summary>
    public static GameObject? Pressed => pointerDown ? pressedGraphic : null;

    /// <summary>The control chosen with the keyboard or gamepad, or null.</summary>
    public static GameObject? Focused { get; private set; }

    /// <summary>Lays out the canvases for the current window and handles this frame's pointer and keys.</summary>
    public static void ProcessFrame()
    {
        UiLayout.Build(Rendering.Screen.Width, Rendering.Screen.Height);
        if (!Enabled || UiLayout.Elements.Count == 0)
        {
            ReleaseAllIfCanvasGone();
            return;
        }
        ProcessPointer(Input.Input.MousePosition, Input.Input.GetMouseButton(0));
        ProcessKeyBindings();
        ProcessNavigation();
    }

    private static void ReleaseAllIfCanvasGone()
    {
        if (pointerDown)
        {
            ProcessPointer(lastPointer, false);
        }
        KeyBinding.ReleaseAll();
    }

    /// <summary>Handles one pointer state (position in window pixels, button held or not).</summary>
    public static void ProcessPointer(Vector2 screen, bool down)
    {
        var hit = UiLayout.Raycast(screen);
        var hitObject = hit >= 0 ? UiLayout.Elements[hit].GameObject : null;
        Fill(screen, hit);
        UpdateHover(hitObject);

        if (down && !pointerDown)
        {
            pointerDown = true;
            Focused = null;
            pressedGraphic = hitObject;
            downTarget = FindHandler<IPointerDownHandler>(hitObject);
            upTarget = FindHandler<IPointerUpHandler>(hitObject);
            clickTarget = FindHandler<IPointerClickHandler>(hitObject);
            dragTarget = FindHandler<IDragHandler>(hitObject);
            if (downTarget is not null)
            {
                Send<IPointerDownHandler>(downTarget, static (h, d) => h.OnPointerDown(d));
            }
        }
        else if (down && pointerDown)
        {
            if (dragTarget is not null && screen != lastPointer)
            {
                Send<IDragHandler>(dragTarget, static (h, d) => h.OnDrag(d));
            }
        }
        else if (!down && pointerDown)
        {
            pointerDown = false;
            if (upTarget is not null)
            {
                Send<IPointerUpHandler>(upTarget, static (h, d) => h.OnPointerUp(d));
            }
            if (clickTarget is not null && FindHandler<IPointerClickHandler>(hitObject) == clickTarget)
            {
                Send<IPointerClickHandler>(clickTarget, static (h, d) => h.OnPointerClick(d));
            }
            downTarget = upTarget = clickTarget = dragTarget = pressedGraphic = null;
        }
        lastPointer = screen;
    }

    private static void Fill(Vector2 screen, int hit)
    {
        eventData.PointerId = 0;
        eventData.Delta = screen - lastPointer;
        eventData.ScreenPosition = screen;
        if (hit >= 0)
        {
            var e = UiLayout.Elements[hit];
            var canvasPoint = UiLayout.ScreenToCanvas(screen, UiLayout.ScaleOf(e.CanvasIndex), UiLayout.ScreenHeight);
            eventData.CanvasPosition = canvasPoint;
            var local = Vector2.Transform(canvasPoint, e.FromCanvas);
            var size = e.LocalMax - e.LocalMin;
            eventData.LocalNormalized = new Vector2(
                size.X > 0f ? (local.X - e.LocalMin.X) / size.X : 0f,
                size.Y > 0f ? (local.Y - e.LocalMin.Y) / size.Y : 0f);
        }
        else
        {
            var scale = UiLayout.Canvases.Count > 0 ? UiLayout.ScaleOf(UiLayout.Canvases.Count - 1) : 1f;
            eventData.CanvasPosition = UiLayout.ScreenToCanvas(screen, scale, UiLayout.ScreenHeight);
            eventData.LocalNormalized = Vector2.Zero;
        }
    }

    private static void UpdateHover(GameObject? hitObject)
    {
        newChain.Clear();
        for (var t = hitObject?.Transform; t is not null; t = t.Parent)
        {
            newChain.Add(t.GameObject);
        }
        if (newChain.Count == hoverChain.Count && (newChain.Count == 0 || newChain[0] == hoverChain[0]))
        {
            return;
        }
        // Exit what the pointer left (innermost first), then enter what it reached (outermost first).
        for (var i = 0; i < hoverChain.Count; i++)
        {
            var go = hoverChain[i];
            if (!newChain.Contains(go) && !go.IsDestroyed)
            {
                Send<IPointerExitHandler>(go, static (h, d) => h.OnPointerExit(d));
            }
        }
        for (var i = newChain.Count - 1; i >= 0; i--)
        {
            var go = newChain[i];
            if (!hoverChain.Contains(go))
            {
                Send<IPointerEnterHandler>(go, static (h, d) => h.OnPointerEnter(d));
            }
        }
        hoverChain.Clear();
        hoverChain.AddRange(newChain);
    }

    /// <summary>The object itself or its nearest ancestor with a live handler of this kind.</summary>
    internal static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            if (HasHandler<T>(t.GameObject))
            {
                return t.GameObject;
            }
        }
        return null;
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T && IsLive(comps[i]))
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    private static void Send<T>(GameObject go, Action<T, PointerEventData> call) where T : class
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T handler && IsLive(comps[i]))
            {
                try
                {
                    call(handler, eventData);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "Interface handler failed");
                }
            }
        }
    }

    /// <summary>Presses the object's controls as a pointer press would (key bindings, focus).</summary>
    internal static void PressObject(GameObject go)
    {
        PrepareKeyEvent(go);
        Send<IPointerDownHandler>(go, static (h, d) => h.OnPointerDown(d));
    }

    /// <summary>Releases and clicks the object's controls as a pointer release over it would.</summary>
    internal static void ReleaseObject(GameObject go, bool click)
    {
        PrepareKeyEvent(go);
        Send<IPointerUpHandler>(go, static (h, d) => h.OnPointerUp(d));
        if (click)
        {
            Send<IPointerClickHandler>(go, static (h, d) => h.OnPointerClick(d));
        }
    }

    private static void PrepareKeyEvent(GameObject go)
    {
        var i = UiLayout.IndexOf(go);
        eventData.PointerId = -1;
        eventData.Delta = Vector2.Zero;
        eventData.LocalNormalized = new Vector2(0.5f, 0.5f);
        if (i >= 0)
        {
            var e = UiLayout.Elements[i];
            eventData.CanvasPosition = e.Bounds.Center;
            var scale = UiLayout.ScaleOf(e.CanvasIndex);
            eventData.ScreenPosition = new Vector2(e.Bounds.Center.X * scale, UiLayout.ScreenHeight - (e.Bounds.Center.Y * scale));
        }
    }

    private static void ProcessKeyBindings()
    {
        boundKeys.Clear();
        var bindings = KeyBinding.All;
        for (var i = 0; i < bindings.Count; i++)
        {
            bindings[i].Process(boundKeys);
        }
    }

    private static void ProcessNavigation()
    {
        if (Focused is not null && !IsNavigable(Focused))
        {
            Focused = null;
        }
        for (var dir = 0; dir < NavigationKeys.Length; dir++)
        {
            if (AnyFreeKeyDown(NavigationKeys[dir]))
            {
                Move(dir);
                break;
            }
        }
        if (!submitHeld && Focused is not null && AnyFreeKeyDown(SubmitKeys))
        {
            submitHeld = true;
            submitTarget = Focused;
            PressObject(Focused);
        }
        else if (submitHeld && !AnyFreeKeyHeld(SubmitKeys))
        {
            submitHeld = false;
            if (submitTarget is not null && !submitTarget.IsDestroyed)
            {
                ReleaseObject(submitTarget, click: submitTarget == Focused);
            }
            submitTarget = null;
        }
    }

    private static bool AnyFreeKeyDown(KeyCode[] keys)
    {
        foreach (var k in keys)
        {
            if (!boundKeys.Contains(k) && Input.Input.GetKeyDown(k))
            {
                return true;
            }
        }
        return false;
    }

    private static bool AnyFreeKeyHeld(KeyCode[] keys)
    {
        foreach (var k in keys)
        {
            if (!boundKeys.Contains(k) && Input.Input.GetKey(k))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A control the focus may rest on: live, responsive, in a navigable group, on screen and not covered at its centre.</summary>
    private static bool IsNavigable(GameObject go)
    {
        var i = UiLayout.IndexOf(go);
        if (i < 0 || !IsResponsiveControl(go))
        {
            return false;
        }
        var e = UiLayout.Elements[i];
        if (!e.Navigable || !UiLayout.IsOnCanvas(e))
        {
            return false;
        }
        var scale = UiLayout.ScaleOf(e.CanvasIndex);
        var centre = e.Bounds.Center;
        var hit = UiLayout.Raycast(new Vector2(centre.X * scale, UiLayout.ScreenHeight - (centre.Y * scale)));
        return hit >= 0 && FindHandler<IPointerClickHandler>(UiLayout.Elements[hit].GameObject) == go;
    }

    private static bool IsResponsiveControl(GameObject go)
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Button b when b.IsActiveAndEnabled && b.Interactable:
                case Toggle t when t.IsActiveAndEnabled && t.Interactable:
                    return true;
            }
        }
        return false;
    }

    private static readonly Vector2[] directions = [new(0f, 1f), new(0f, -1f), new(-1f, 0f), new(1f, 0f)];

    private static void Move(int dir)
    {
        var from = Focused is not null ? UiLayout.Elements[UiLayout.IndexOf(Focused)].Bounds.Center : (Vector2?)null;
        GameObject? best = null;
        var bestScore = float.MaxValue;
        var elements = UiLayout.Elements;
        for (var i = 0; i < elements.Count; i++)
        {
            var go = elements[i].GameObject;
            if (go == Focused || !IsResponsiveControl(go) || !IsNavigable(go))
            {
                continue;
            }
            var c = elements[i].Bounds.Center;
            float score;
            if (from is { } f)
            {
                var d = c - f;
                var along = Vector2.Dot(d, directions[dir]);
                if (along <= 1f)
                {
                    continue;
                }
                var across = MathF.Abs((d.X * directions[dir].Y) - (d.Y * directions[dir].X));
                // Prefer controls straight ahead over nearer ones far off to the side.
                score = along + (across * 2f);
            }
            else
            {
                // First focus: the top-left control.
                score = -c.Y + (c.X * 0.01f);
            }
            if (score < bestScore)
            {
                bestScore = score;
                best = go;
            }
        }
        if (best is not null)
        {
            Focused = best;
        }
    }

    /// <summary>Moves the focus to a control (a menu's default button).</summary>
    public static void SetFocus(GameObject? go) => Focused = go;

    internal static void Reset()
    {
        hoverChain.Clear();
        newChain.Clear();
        boundKeys.Clear();
        pointerDown = false;
        downTarget = upTarget = clickTarget = dragTarget = pressedGraphic = null;
        lastPointer = Vector2.Zero;
        submitHeld = false;
        submitTarget = null;
        Focused = null;
        Enabled = true;
        KeyBinding.ResetAll();
        UiLayout.Reset();
    }
}

/// <summary>
/// Keys and gamepad buttons that press the controls on this object, as a pointer would: the control
/// is pressed when one of the keys goes down and released (and clicked) when the last one comes up,
/// so hold buttons get both halves. Only works while the object is on screen.
/// </summary>
public sealed class KeyBinding : Behaviour
{
    private static readonly List<KeyBinding> all = [];

    public KeyCode[] Keys = [];

    public bool IsHeld { get; private set; }

    internal static IReadOnlyList<KeyBinding> All => all;

    /// <summary>Adds (or extends) the binding on a control's object.</summary>
    public static KeyBinding Bind(GameObject control, params KeyCode[] keys)
    {
        ArgumentNullException.ThrowIfNull(control);
        ArgumentNullException.ThrowIfNull(keys);
        var b = control.GetComponent<KeyBinding>() ?? control.AddComponent<KeyBinding>();
        b.Keys = [.. b.Keys, .. keys];
        return b;
    }

    internal void Process(HashSet<KeyCode> boundKeys)
    {
        var i = UiLayout.IndexOf(GameObject);
        var visible = i >= 0 && UiLayout.IsOnCanvas(UiLayout.Elements[i]);
        if (!visible)
        {
            if (IsHeld)
            {
                IsHeld = false;
                EventSystem.ReleaseObject(GameObject, click: false);
            }
            return;
        }
        var anyHeld = false;
        var anyDown = false;
        foreach (var k in Keys)
        {
            boundKeys.Add(k);
            anyHeld |= Input.Input.GetKey(k);
            anyDown |= Input.Input.GetKeyDown(k);
        }
        if (!IsHeld && anyDown)
        {
            IsHeld = true;
            EventSystem.PressObject(GameObject);
        }
        else if (IsHeld && !anyHeld)
        {
            IsHeld = false;
            EventSystem.ReleaseObject(GameObject, click: true);
        }
    }

    internal static void ReleaseAll()
    {
        foreach (var b in all.ToArray())
        {
            if (b.IsHeld)
            {
                b.IsHeld = false;
                EventSystem.ReleaseObject(b.GameObject, click: false);
            }
        }
    }

    protected internal override void OnEnable() => all.Add(this);

    protected internal override void OnDisable()
    {
        all.Remove(this);
        IsHeld = false;
    }

    protected internal override void OnCloned(Component original) => IsHeld = false;

    internal static void ResetAll() => all.Clear();
}
