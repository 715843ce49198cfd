using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.UI;

namespace SirenRider.Gameplay.Menus;

/// <summary>A colour as hue, saturation, brightness and alpha, each 0..1.</summary>
public readonly record struct HSBColor(float h, float s, float b, float a = 1f)
{
    public static HSBColor FromColor(Color c)
    {
        var (h, s, v) = c.ToHsv();
        return new HSBColor(h, s, v, c.A);
    }

    public Color ToColor() => Color.FromHsv(h, s, b).WithAlpha(a);
}

/// <summary>Messages the paint picker's parts receive from the indicator.</summary>
public interface IColorPickerView
{
    /// <summary>The picker starts with this colour.</summary>
    void SetColor(HSBColor color);

    /// <summary>The colour changed.</summary>
    void OnColorChange(HSBColor color);
}

/// <summary>Messages the indicator receives from the hue strip and the saturation/brightness square.</summary>
public interface IColorPickerInput
{
    void SetHue(float h);

    void SetSaturationBrightness(float s, float b);
}

/// <summary>
/// The paint picker's indicator: holds the chosen colour, paints the shown bike (4 or 5), keeps the
/// paint for the next run and tells the strip and the square of every change. Its swatch and the
/// picker start from the shown bike's own colour, again whenever the shop shows the other bike.
/// Messages go to its parent object and everything below.
/// </summary>
public sealed class ColorIndicator : Behaviour, IColorPickerInput
{
    /// <summary>
    /// The shared materials of each paintable bike, in the model's material order: entry 0 belongs
    /// to bike 4 (its first material is the body), entry 1 to bike 5 (its third material is the body).
    /// </summary>
    public Material?[][] bikeRenderer = [];

    public HSBColor color;

    private int syncedBike = -1;

    /// <summary>The swatch that shows the chosen colour.</summary>
    private Graphic? Swatch => GetComponent<Graphic>();

    private static int ShownBike => Exists(Shop.instance) ? Shop.instance!.curBike : -1;

    protected override void Start() => Sync();

    protected override void Update()
    {
        var shown = ShownBike;
        if (shown != syncedBike && Body(shown) is not null)
        {
            Sync();
        }
    }

    /// <summary>Swatch, strip and square take the shown bike's colour (the swatch's own without a paintable bike).</summary>
    private void Sync()
    {
        syncedBike = ShownBike;
        var start = Body(syncedBike)?.Color ?? Swatch?.Color ?? Color.White;
        if (Swatch is { } swatch)
        {
            swatch.Color = start;
        }
        color = HSBColor.FromColor(start);
        Broadcast(static (v, c) => v.SetColor(c), color);
    }

    public void SetHue(float h)
    {
        color = color with { h = Clamp01(h) };
        ApplyColor();
    }

    public void SetSaturationBrightness(float s, float b)
    {
        color = color with { s = Clamp01(s), b = Clamp01(b) };
        ApplyColor();
    }

    private void ApplyColor()
    {
        var rgb = color.ToColor();
        var shown = ShownBike;
        if (BikePaint.IsPaintable(shown))
        {
            if (Body(shown) is { } m)
            {
                m.Color = rgb;
                BikePaint.Save(shown, rgb);
            }
            else
            {
                Log.Warning($"Paint picker has no body material for paintable bike {shown}");
            }
        }
        if (Swatch is { } swatch)
        {
            swatch.Color = rgb;
        }
        Broadcast(static (v, c) => v.OnColorChange(c), color);
    }

    /// <summary>The painted material of bike 4 (its first) or 5 (its third), when the scene gave it.</summary>
    private Material? Body(int bike)
    {
        var (entry, slot) = bike switch
        {
            4 => (0, 0),
            5 => (1, 2),
            _ => (-1, -1),
        };
        return entry >= 0 && entry < bikeRenderer.Length && bikeRenderer[entry] is { } materials && slot < materials.Length
            ? materials[slot]
            : null;
    }

    private void Broadcast(Action<IColorPickerView, HSBColor> send, HSBColor c) =>
        PickerMessages.Send<IColorPickerView>(GameObject, v => send(v, c));

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}

/// <summary>Sends a picker message to an object's parent and every active object below it.</summary>
internal static class PickerMessages
{
    public static void Send<T>(GameObject from, Action<T> message) where T : class
    {
        var root = from.Transform.Parent?.GameObject ?? from;
        foreach (var receiver in root.GetComponentsInChildren<T>())
        {
            message(receiver);
        }
    }
}

/// <summary>The vertical hue strip: a press or drag at height y picks hue y.</summary>
public sealed class ColorHuePicker : Behaviour, IPointerDownHandler, IDragHandler, IColorPickerView
{
    /// <summary>Marks the picked hue on the strip (moved along its height).</summary>
    public RectTransform? handle;

    /// <summary>Height of the strip in canvas units, for placing the handle.</summary>
    public float height = 256f;

    public RawImage? strip;

    private Texture2D? ownTexture;

    protected override void Awake()
    {
        if (strip is not null && strip.Texture is null)
        {
            strip.Texture = ownTexture = PickerTextures.HueStrip();
        }
    }

    protected override void OnDestroy() => ownTexture?.Release();

    public void OnPointerDown(PointerEventData eventData) => Pick(eventData);

    public void OnDrag(PointerEventData eventData) => Pick(eventData);

    public void SetColor(HSBColor color) => Place(color.h);

    public void OnColorChange(HSBColor color) => Place(color.h);

    private void Pick(PointerEventData e)
    {
        var h = Math.Clamp(e.LocalNormalized.Y, 0f, 1f);
        PickerMessages.Send<IColorPickerInput>(GameObject, i => i.SetHue(h));
    }

    private void Place(float h)
    {
        if (handle is not null)
        {
            handle.AnchoredPosition = new System.Numerics.Vector2(0f, (h - 0.5f) * height);
        }
    }
}

/// <summary>The saturation (across) and brightness (up) square, shaded for the current hue.</summary>
public sealed class ColorSaturationBrightnessPicker : Behaviour, IPointerDownHandler, IDragHandler, IColorPickerView
{
    public RectTransform? handle;

    /// <summary>Side of the square in canvas units, for placing the handle.</summary>
    public float size = 256f;

    public RawImage? square;

    private Texture2D? texture;
    private float shadedHue = -1f;

    public void OnPointerDown(PointerEventData eventData) => Pick(eventData);

    public void OnDrag(PointerEventData eventData) => Pick(eventData);

    public void SetColor(HSBColor color) => Show(color);

    public void OnColorChange(HSBColor color) => Show(color);

    private void Pick(PointerEventData e)
    {
        var s = Math.Clamp(e.LocalNormalized.X, 0f, 1f);
        var b = Math.Clamp(e.LocalNormalized.Y, 0f, 1f);
        PickerMessages.Send<IColorPickerInput>(GameObject, i => i.SetSaturationBrightness(s, b));
    }

    private void Show(HSBColor color)
    {
        if (square is not null && color.h != shadedHue)
        {
            texture ??= new Texture2D(PickerTextures.SquareSize, PickerTextures.SquareSize, "saturation-brightness") { Repeat = false };
            PickerTextures.ShadeSquare(texture, color.h);
            square.Texture = texture;
            shadedHue = color.h;
        }
        if (handle is not null)
        {
            handle.AnchoredPosition = new System.Numerics.Vector2((color.s - 0.5f) * size, (color.b - 0.5f) * size);
        }
    }

    protected override void OnDestroy() => texture?.Release();
}

/// <summary>The colour fields of the paint picker.</summary>
internal static class PickerTextures
{
    public const int SquareSize = 64;

    /// <summary>Hue 0 at the bottom to 1 at the top.</summary>
    public static Texture2D HueStrip()
    {
        const int height = 128;
        var t = new Texture2D(1, height, "hue strip") { Repeat = false };
        for (var y = 0; y < height; y++)
        {
            // Rows run from the top, hue from the bottom.
            t.SetPixel(0, y, Color.FromHsv(1f - ((y + 0.5f) / height), 1f, 1f));
        }
        t.Apply();
        return t;
    }

    /// <summary>Saturation grows to the right, brightness upward.</summary>
    public static void ShadeSquare(Texture2D t, float hue)
    {
        for (var y = 0; y < t.Height; y++)
        {
            var b = 1f - ((float)y / (t.Height - 1));
            for (var x = 0; x < t.Width; x++)
            {
                t.SetPixel(x, y, Color.FromHsv(hue, (float)x / (t.Width - 1), b));
            }
        }
        t.Apply();
    }
}
