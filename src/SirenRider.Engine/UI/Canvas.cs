using System.Numerics;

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
