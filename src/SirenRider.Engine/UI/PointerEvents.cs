using System.Numerics;

namespace SirenRider.Engine.UI;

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
