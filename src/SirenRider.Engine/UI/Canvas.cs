using System.Numerics;
using SirenRider.Engine.Rendering;

namespace SirenRider.Engine.UI;

/// <summary>
/// Root of an interface laid out in a reference resolution and scaled to the window.
/// Canvas units have y up, with (0, 0) at the bottom-left of the canvas.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> all = [];

    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>0 scales with the window's width, 1 with its height, between blends the two (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases draw in ascending order; higher ones take pointer presses first.</summary>
    public int SortingOrder { get; set; }

    public static IReadOnlyList<Canvas> AllCanvases => all;

    protected internal override void OnEnable() => all.Add(this);

    protected internal override void OnDisable() => all.Remove(this);

    internal static void ResetAll()
    {
        all.Clear();
        EventSystem.Reset();
    }
}

/// <summary>
/// Settings an element passes on to itself and everything below it: a shared opacity (multiplied
/// down the tree), whether the group takes pointer presses, and whether the keyboard focus may rest
/// on its controls (a riding display's buttons are for the pointer; menus and popups are for the keys).
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha { get; set; } = 1f;

    public bool BlocksRaycasts { get; set; } = true;

    public bool Navigable { get; set; } = true;
}

/// <summary>
/// The rectangle of an interface element inside its parent's rectangle. The anchored position is the
/// object's local position (x, y), so moving the transform moves the element.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the element (0..1 of its size) that sits at the anchored position.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size added to the anchors' span (the size itself when both anchors coincide).</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    public Vector2 AnchoredPosition
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
        set => Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z);
    }

    /// <summary>Stretches to fill the parent with the given insets.</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }
}

/// <summary>Something drawn in the interface, with a colour (alpha included).</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Takes pointer presses (and so blocks elements under it).</summary>
    public bool RaycastTarget { get; set; } = true;
}

public enum ImageType
{
    Simple,
    Sliced,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>A sprite (or a plain colour block without one), optionally partly filled.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 = fill from left/bottom/top-of-circle, 1 = from right/top.</summary>
    public int FillOrigin { get; set; }

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }

    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius in canvas units for sprite-less panels (rounded buttons).</summary>
    public float CornerRadius { get; set; }
}

/// <summary>A texture drawn as it is (adverts, the paint picker's colour fields).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
}

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A text label.</summary>
public sealed class Label : Graphic
{
    public string Text { get; set; } = "";

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 28f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Dark outline for text over the 3D view.</summary>
    public bool Outline { get; set; }

    public bool Bold { get; set; }

    public Label()
    {
        RaycastTarget = false;
    }
}

/// <summary>A list of handlers; handlers added or removed while it runs take effect next time.</summary>
public sealed class UiEvent
{
    private readonly List<Action> handlers = [];

    public int Count => handlers.Count;

    public void AddListener(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers.Add(handler);
    }

    public void RemoveListener(Action handler) => handlers.Remove(handler);

    public void RemoveAllListeners() => handlers.Clear();

    public void Invoke()
    {
        if (handlers.Count == 0)
        {
            return;
        }
        foreach (var h in handlers.ToArray())
        {
            try
            {
                h();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Interface handler failed");
            }
        }
    }
}

/// <summary>A list of handlers taking a value.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> handlers = [];

    public int Count => handlers.Count;

    public void AddListener(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers.Add(handler);
    }

    public void RemoveListener(Action<T> handler) => handlers.Remove(handler);

    public void RemoveAllListeners() => handlers.Clear();

    public void Invoke(T value)
    {
        if (handlers.Count == 0)
        {
            return;
        }
        foreach (var h in handlers.ToArray())
        {
            try
            {
                h(value);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Interface handler failed");
            }
        }
    }
}

/// <summary>A pointer (mouse or touch) over the interface.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; set; }

    /// <summary>Position in window pixels (x right, y down).</summary>
    public Vector2 ScreenPosition { get; set; }

    /// <summary>Position in the canvas's units (y up).</summary>
    public Vector2 CanvasPosition { get; set; }

    /// <summary>Position inside the element's rectangle, 0..1 on each axis from its bottom-left.</summary>
    public Vector2 LocalNormalized { get; set; }

    public Vector2 Delta { get; set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}

/// <summary>
/// A pressable control. Press, release and click come from the interface's pointer handling
/// (or from keys and gamepad buttons bound to it); an unresponsive button ignores them all.
/// </summary>
public class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool Interactable { get; set; } = true;

    public UiEvent OnClick { get; } = new();

    public UiEvent OnPress { get; } = new();

    public UiEvent OnRelease { get; } = new();

    /// <summary>The graphic tinted by the button's state.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsPressed { get; private set; }

    /// <summary>The tint to draw with now.</summary>
    public Color CurrentTint => !Interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }
        IsPressed = true;
        OnPress.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!IsPressed)
        {
            return;
        }
        IsPressed = false;
        OnRelease.Invoke();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }
        OnClick.Invoke();
    }

    /// <summary>Press and release as a click would (keyboard and gamepad bindings).</summary>
    public void Click()
    {
        var data = new PointerEventData();
        OnPointerDown(data);
        OnPointerUp(data);
        OnPointerClick(data);
    }

    protected internal override void OnDisable() => IsPressed = false;

    protected internal override void OnCloned(Component original) => IsPressed = false;
}

/// <summary>
/// A graphic that keeps presses for itself: laid over a control (a padlock over a locked button),
/// it takes the press, the release and the click, so the control under it gets none and the
/// keyboard focus, which rests only on controls it can reach, passes it by.
/// </summary>
public sealed class PressBlocker : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public void OnPointerDown(PointerEventData eventData)
    {
    }

    public void OnPointerUp(PointerEventData eventData)
    {
    }

    public void OnPointerClick(PointerEventData eventData)
    {
    }
}

/// <summary>An on/off switch.</summary>
public sealed class Toggle : Behaviour, IPointerClickHandler
{
    private bool isOn = true;

    public bool Interactable { get; set; } = true;

    /// <summary>Shown while on (a check mark).</summary>
    public Graphic? Graphic { get; set; }

    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
            {
                return;
            }
            isOn = value;
            if (Graphic is not null)
            {
                Graphic.Enabled = value;
            }
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without telling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        if (Graphic is not null)
        {
            Graphic.Enabled = value;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Interactable && IsActiveAndEnabled)
        {
            IsOn = !IsOn;
        }
    }
}
