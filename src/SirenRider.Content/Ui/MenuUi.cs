/*
 * Builds the menus' widgets as GameObjects on the UI layer and returns them for the caller to fill
 * or wire up. A screen starts from Canvas, whose object is then passed as the parent to the other
 * builders. Element and Fill make bare rectangles, Paint gives one a coloured image, and Box,
 * Text, Button, Overlay and Popup combine these steps. Nothing built is remembered here, so the
 * caller must keep what it wants to show, hide or change later.
 */
using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.UI;

namespace SirenRider.Content.Ui;

/// <summary>The menus' look: colours and the builders of panels, labels and buttons.</summary>
internal static class MenuUi
{
    public static readonly Color Ink = new(0.04f, 0.06f, 0.12f, 0.92f);
    public static readonly Color PanelColor = new(0.07f, 0.1f, 0.19f, 0.94f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.62f);
    public static readonly Color PoliceBlue = new(0.1f, 0.36f, 0.85f);
    public static readonly Color PoliceRed = new(0.86f, 0.16f, 0.16f);
    public static readonly Color Gold = new(1f, 0.8f, 0.22f);
    public static readonly Color Steel = new(0.26f, 0.3f, 0.4f);
    public static readonly Color Green = new(0.16f, 0.66f, 0.32f);
    public static readonly Color Pale = new(0.86f, 0.9f, 1f);

    /// <summary>
    /// Anchors are fractions of the parent, x rightwards and y upwards. Offsets from a top or right
    /// anchor therefore need negative values to move inwards.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);

    public static GameObject Canvas(string name, int order = 0)
    {
        var go = new GameObject(name) { Layer = Layers.UI };
        var canvas = go.AddComponent<Canvas>();
        // Callers' sizes and offsets are written for this 1280 by 720 layout; for example, the
        // settings columns, 560 wide and centred at -310 and 310, span -590 to 590.
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.SortingOrder = order;
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>An element placed by one anchor point (pivot at the same point unless given).</summary>
    public static GameObject Element(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name) { Layer = Layers.UI };
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        // With both anchors on one point the element does not stretch with its parent, so
        // SizeDelta is its whole size.
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return go;
    }

    /// <summary>An element that fills its parent.</summary>
    public static GameObject Fill(GameObject parent, string name, float inset = 0f)
    {
        var go = new GameObject(name) { Layer = Layers.UI };
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<RectTransform>().Stretch(inset, inset, inset, inset);
        return go;
    }

    /// <summary>
    /// Pass false for blocks on decoration, so that it does not take presses meant for the controls
    /// around it.
    /// </summary>
    public static Image Paint(GameObject go, Color color, float corner = 0f, bool blocks = true)
    {
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = corner;
        image.RaycastTarget = blocks;
        return image;
    }

    public static GameObject Box(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float corner = 14f)
    {
        var go = Element(parent, name, anchor, position, size);
        Paint(go, color, corner);
        return go;
    }

    public static Label Text(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 28f, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, bool outline = false)
    {
        var go = Element(parent, name, anchor, position, size);
        var label = go.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        // Null means white, because a Color value cannot be a parameter's default.
        label.Color = color ?? Color.White;
        label.Alignment = align;
        label.Bold = bold;
        label.Outline = outline;
        return label;
    }

    /// <summary>A rounded button with a centred caption in a child named "Text".</summary>
    public static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Action? onClick = null, float fontSize = 28f)
    {
        var go = Element(parent, name, anchor, position, size);
        // The corner is 30% of the height up to a limit of 16: a button 46 high gets 13.8, one 70
        // high gets 16 instead of 21.
        var image = Paint(go, color, MathF.Min(16f, size.Y * 0.3f));
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        // SettingsPanelUi finds the caption by this child name, so renaming it breaks the lookup
        // there.
        var text = Fill(go, "Text");
        var label = text.AddComponent<Label>();
        label.Text = caption;
        label.FontSize = fontSize;
        label.Bold = true;
        label.Outline = true;
        // A caller may pass null and add its listener afterwards, as SoundSwitch does because its
        // handler belongs to a component added to the finished button.
        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }
        return button;
    }

    /// <summary>A full-screen dimmed layer that takes every press, for popups.</summary>
    public static GameObject Overlay(GameObject parent, string name, bool active = false)
    {
        var go = Fill(parent, name);
        Paint(go, Dim);
        go.SetActive(active);
        return go;
    }

    /// <summary>A popup: a dimmed overlay with a titled box; returns the overlay and the box.</summary>
    public static (GameObject Overlay, GameObject Box) Popup(GameObject parent, string name, string title, string message, Vector2 size)
    {
        // The overlay starts inactive by default, so the popup stays unseen until the caller
        // activates the returned overlay.
        var overlay = Overlay(parent, name);
        var box = Box(overlay, "Box", Center, Vector2.Zero, size, PanelColor, 22f);
        var stripe = Element(box, "Stripe", Top, Vector2.Zero, new Vector2(size.X, 8f));
        Paint(stripe, PoliceBlue, 4f, blocks: false);
        Text(box, "Title", title, Top, new Vector2(0f, -26f), new Vector2(size.X - 40f, 56f), 40f, Gold, bold: true, outline: true);
        // The message spans 67 above to 23 below the box's centre, and the title ends 82 below its
        // top, so a box less than 298 high makes the two overlap.
        Text(box, "Message", message, Center, new Vector2(0f, 22f), new Vector2(size.X - 60f, 90f), 26f, Pale);
        return (overlay, box);
    }

    /// <summary>A panel built hidden (inactive) is laid out from the start but shown later.</summary>
    public static GameObject Hidden(GameObject go)
    {
        // Returning the same object lets this call wrap a builder inside an expression.
        go.SetActive(false);
        return go;
    }
}
