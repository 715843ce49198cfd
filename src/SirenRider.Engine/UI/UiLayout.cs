using System.Numerics;

namespace SirenRider.Engine.UI;

/// <summary>An axis-aligned rectangle in canvas units (y up): x, y is the bottom-left corner.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public bool Overlaps(UiRect other) => X < other.XMax && XMax > other.X && Y < other.YMax && YMax > other.Y;
}

/// <summary>One laid-out interface element: its rectangle in its own space and how that space maps onto the canvas.</summary>
public struct UiElement
{
    public GameObject GameObject;

    /// <summary>The first graphic on the object, if it has one.</summary>
    public Graphic? Graphic;

    public Canvas Canvas;

    /// <summary>Index of the canvas in <see cref="UiLayout.Canvases"/>.</summary>
    public int CanvasIndex;

    /// <summary>Corners of the rectangle in the element's own space; the pivot is the origin.</summary>
    public Vector2 LocalMin;

    public Vector2 LocalMax;

    /// <summary>Element space to canvas units (row vectors: p × M).</summary>
    public Matrix3x2 ToCanvas;

    /// <summary>Canvas units to element space; false when the element is squashed flat (scale 0).</summary>
    public Matrix3x2 FromCanvas;

    public bool Invertible;

    /// <summary>Bounds of the (possibly rotated) rectangle in canvas units.</summary>
    public UiRect Bounds;

    /// <summary>Opacity the element's groups (<see cref="CanvasGroup"/>) give it, 0..1.</summary>
    public float Alpha;

    /// <summary>The element's groups let it take pointer presses.</summary>
    public bool BlocksRaycasts;

    /// <summary>The element's groups let the keyboard focus rest on it.</summary>
    public bool Navigable;

    /// <summary>Element space to window pixels (x right, y down).</summary>
    public readonly Matrix3x2 ToScreen(float scale, float screenHeight) =>
        ToCanvas * new Matrix3x2(scale, 0f, 0f, -scale, 0f, screenHeight);
}

/// <summary>
/// Lays out every canvas: the canvas is scaled from its reference resolution to the window, and each
/// element's rectangle follows from its parent's rectangle, its anchors, pivot, size and anchored
/// position, then its transform's rotation and scale about the pivot. Elements are listed in drawing
/// order (canvases by sorting order, then depth first, later siblings on top).
/// </summary>
public static class UiLayout
{
    private static readonly List<UiElement> elements = [];
    private static readonly List<Canvas> canvases = [];
    private static readonly List<float> scales = [];

    /// <summary>The elements of the last <see cref="Build"/>, in drawing order.</summary>
    public static IReadOnlyList<UiElement> Elements => elements;

    /// <summary>The canvases of the last build, in drawing order.</summary>
    public static IReadOnlyList<Canvas> Canvases => canvases;

    public static int ScreenWidth { get; private set; }

    public static int ScreenHeight { get; private set; }

    /// <summary>Canvas units to window pixels for a window of this size.</summary>
    public static float ScaleFactor(Canvas canvas, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var reference = canvas.ReferenceResolution;
        if (screenWidth <= 0 || screenHeight <= 0 || reference.X <= 0f || reference.Y <= 0f)
        {
            return 1f;
        }
        // Blend the width and height ratios in log space, so doubling one and halving the other cancels out.
        var logWidth = MathF.Log2(screenWidth / reference.X);
        var logHeight = MathF.Log2(screenHeight / reference.Y);
        var match = Math.Clamp(canvas.MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * match));
    }

    public static float ScaleOf(int canvasIndex) => canvasIndex >= 0 && canvasIndex < scales.Count ? scales[canvasIndex] : 1f;

    /// <summary>Window pixels (y down) to canvas units (y up).</summary>
    public static Vector2 ScreenToCanvas(Vector2 screen, float scale, int screenHeight) =>
        new(screen.X / scale, (screenHeight - screen.Y) / scale);

    /// <summary>Lays out every enabled canvas for a window of this size.</summary>
    public static void Build(int screenWidth, int screenHeight)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        elements.Clear();
        canvases.Clear();
        scales.Clear();
        var all = Canvas.AllCanvases;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled || HasCanvasAncestor(c))
            {
                continue;
            }
            // Insertion keeps canvases of equal order in the order they were enabled.
            var at = canvases.Count;
            while (at > 0 && canvases[at - 1].SortingOrder > c.SortingOrder)
            {
                at--;
            }
            canvases.Insert(at, c);
        }
        for (var ci = 0; ci < canvases.Count; ci++)
        {
            var canvas = canvases[ci];
            var scale = ScaleFactor(canvas, screenWidth, screenHeight);
            scales.Add(scale);
            var size = new Vector2(screenWidth / scale, screenHeight / scale);
            var group = canvas.GetComponent<CanvasGroup>();
            var live = group is { IsActiveAndEnabled: true };
            var root = new UiElement
            {
                GameObject = canvas.GameObject,
                Graphic = canvas.GetComponent<Graphic>(),
                Canvas = canvas,
                CanvasIndex = ci,
                LocalMin = Vector2.Zero,
                LocalMax = size,
                ToCanvas = Matrix3x2.Identity,
                FromCanvas = Matrix3x2.Identity,
                Invertible = true,
                Bounds = new UiRect(0f, 0f, size.X, size.Y),
                Alpha = live ? Math.Clamp(group!.Alpha, 0f, 1f) : 1f,
                BlocksRaycasts = !live || group!.BlocksRaycasts,
                Navigable = !live || group!.Navigable,
            };
            elements.Add(root);
            AddChildren(canvas.Transform, root);
        }
    }

    private static bool HasCanvasAncestor(Canvas canvas)
    {
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true })
            {
                return true;
            }
        }
        return false;
    }

    private static void AddChildren(Transform parent, in UiElement parentElement)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            var go = child.GameObject;
            if (!go.ActiveInHierarchy)
            {
                continue;
            }
            var element = Place(go, parentElement);
            elements.Add(element);
            AddChildren(child, element);
        }
    }

    /// <summary>The element for <paramref name="go"/> inside its parent's laid-out element.</summary>
    public static UiElement Place(GameObject go, in UiElement parent)
    {
        ArgumentNullException.ThrowIfNull(go);
        var rt = go.GetComponent<RectTransform>();
        Vector2 anchorMin, anchorMax, pivot, sizeDelta;
        if (rt is not null)
        {
            anchorMin = rt.AnchorMin;
            anchorMax = rt.AnchorMax;
            pivot = rt.Pivot;
            sizeDelta = rt.SizeDelta;
        }
        else
        {
            // A plain grouping object fills its parent.
            anchorMin = Vector2.Zero;
            anchorMax = Vector2.One;
            pivot = new Vector2(0.5f, 0.5f);
            sizeDelta = Vector2.Zero;
        }
        var local = go.Transform.LocalPosition;
        var parentSize = parent.LocalMax - parent.LocalMin;
        var aMin = parent.LocalMin + (anchorMin * parentSize);
        var aMax = parent.LocalMin + (anchorMax * parentSize);
        var size = aMax - aMin + sizeDelta;
        var reference = aMin + ((aMax - aMin) * pivot);
        var pivotPos = reference + new Vector2(local.X, local.Y);

        var rotation = go.Transform.LocalRotation;
        var scale = go.Transform.LocalScale;
        var ax = Vector3.Transform(new Vector3(scale.X, 0f, 0f), rotation);
        var ay = Vector3.Transform(new Vector3(0f, scale.Y, 0f), rotation);
        var toParent = new Matrix3x2(ax.X, ax.Y, ay.X, ay.Y, pivotPos.X, pivotPos.Y);
        var toCanvas = toParent * parent.ToCanvas;
        var invertible = Matrix3x2.Invert(toCanvas, out var fromCanvas);

        var min = -size * pivot;
        var max = size * (Vector2.One - pivot);
        var group = go.GetComponent<CanvasGroup>();
        var live = group is { IsActiveAndEnabled: true };
        return new UiElement
        {
            GameObject = go,
            Graphic = go.GetComponent<Graphic>(),
            Canvas = parent.Canvas,
            CanvasIndex = parent.CanvasIndex,
            LocalMin = min,
            LocalMax = max,
            ToCanvas = toCanvas,
            FromCanvas = fromCanvas,
            Invertible = invertible,
            Bounds = BoundsOf(min, max, toCanvas),
            Alpha = live ? parent.Alpha * Math.Clamp(group!.Alpha, 0f, 1f) : parent.Alpha,
            BlocksRaycasts = parent.BlocksRaycasts && (!live || group!.BlocksRaycasts),
            Navigable = parent.Navigable && (!live || group!.Navigable),
        };
    }

    private static UiRect BoundsOf(Vector2 min, Vector2 max, Matrix3x2 m)
    {
        var a = Vector2.Transform(min, m);
        var b = Vector2.Transform(new Vector2(max.X, min.Y), m);
        var c = Vector2.Transform(max, m);
        var d = Vector2.Transform(new Vector2(min.X, max.Y), m);
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new UiRect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    /// <summary>Index of the element for this object in the last build, or -1.</summary>
    public static int IndexOf(GameObject go)
    {
        for (var i = 0; i < elements.Count; i++)
        {
            if (elements[i].GameObject == go)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The canvas-unit bounds of this object's rectangle (lays out the canvases for the current screen first).</summary>
    public static UiRect? RectOf(GameObject go)
    {
        Build(Rendering.Screen.Width, Rendering.Screen.Height);
        var i = IndexOf(go);
        return i < 0 ? null : elements[i].Bounds;
    }

    /// <summary>True when part of the element lies inside its canvas (hidden panels are moved far outside).</summary>
    public static bool IsOnCanvas(in UiElement e)
    {
        var scale = ScaleOf(e.CanvasIndex);
        var canvasRect = new UiRect(0f, 0f, ScreenWidth / scale, ScreenHeight / scale);
        return e.Bounds.Width > 0f && e.Bounds.Height > 0f && e.Bounds.Overlaps(canvasRect);
    }

    /// <summary>
    /// The topmost graphic that takes pointer presses at this window point, or -1: canvases with a
    /// higher sorting order first, then elements drawn later.
    /// </summary>
    public static int Raycast(Vector2 screen)
    {
        for (var i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (e.Graphic is not { RaycastTarget: true } g || !g.IsActiveAndEnabled || !e.Invertible || !e.BlocksRaycasts)
            {
                continue;
            }
            var p = ScreenToCanvas(screen, ScaleOf(e.CanvasIndex), ScreenHeight);
            var local = Vector2.Transform(p, e.FromCanvas);
            if (local.X >= e.LocalMin.X && local.X <= e.LocalMax.X && local.Y >= e.LocalMin.Y && local.Y <= e.LocalMax.Y)
            {
                return i;
            }
        }
        return -1;
    }

    internal static void Reset()
    {
        elements.Clear();
        canvases.Clear();
        scales.Clear();
        ScreenWidth = 0;
        ScreenHeight = 0;
    }
}
