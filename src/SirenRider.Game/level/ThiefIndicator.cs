using System.Numerics;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Bike;
using SirenRider.Gameplay.World;

namespace SirenRider.Gameplay.Level;

/// <summary>
/// Shows where the thief car is: a marker over it while it is on screen, an arrow on the screen's
/// edge pointing to it otherwise, with its distance from the player's bike. Reads only; it changes
/// no rule of the chase.
/// </summary>
public sealed class ThiefIndicator : Behaviour
{
    /// <summary>The edges the arrow keeps from the screen's sides, top and bottom, as fractions of its size:
    /// clear of the buttons down the sides, the health bar and timer above and the pedals below.</summary>
    public const float EdgeMarginX = 0.12f;
    public const float EdgeMarginTop = 0.2f;
    public const float EdgeMarginBottom = 0.42f;

    /// <summary>How close to the screen's border the thief may be and still count as in view.</summary>
    public const float OnScreenMargin = 0.03f;

    /// <summary>The marker (its anchors follow the thief in viewport fractions).</summary>
    public RectTransform? marker;

    /// <summary>The arrow inside the marker, turned to point at the thief when it is off screen.</summary>
    public RectTransform? arrow;

    public Label? distanceLabel;
    public Camera? viewCamera;

    /// <summary>Height above the car's origin the marker points at.</summary>
    public float markerHeight = 2.6f;

    /// <summary>
    /// Interface elements the marker never sits on (the buttons, the dashboard, the health bar): a
    /// marker that would lie on one is moved just past its nearest edge. Faded-out elements do not count.
    /// </summary>
    public GameObject[] keepClearOf = [];

    /// <summary>Half the marker's extent with its distance label, in canvas units.</summary>
    public System.Numerics.Vector2 markerHalfSize = new(52f, 62f);

    // The distances of a close chase are made with the table; farther ones on first use.
    private static readonly string?[] metreTexts = Game.Prefilled(5000, 1000, static m => m + " m");

    private int shownMetres = -1;

    /// <summary>True while the thief is off screen and the arrow points to it.</summary>
    public bool PointsOffScreen { get; private set; }

    /// <summary>Where the marker sits, in viewport fractions (0..1 from the bottom-left).</summary>
    public Vector2 ViewportPosition { get; private set; }

    protected override void LateUpdate()
    {
        var thief = Game.instance?.chiefCar;
        var cam = viewCamera is not null && viewCamera.IsActiveAndEnabled ? viewCamera : Camera.Main;
        if (marker is null || thief is null || !thief.GameObject.ActiveInHierarchy || cam is null)
        {
            marker?.GameObject.SetActive(false);
            return;
        }
        marker.GameObject.SetActive(true);
        var target = thief.Transform.Position + new Vector3(0f, markerHeight, 0f);
        Place(cam.WorldToScreenPoint(target));
        var from = VehicleManager.instance?.GetCurrentBikePos() ?? cam.Transform.Position;
        ShowDistance(Vector3.Distance(from, thief.Transform.Position));
    }

    private void Place(Vector3 screen)
    {
        var w = MathF.Max(1f, Screen.Width);
        var h = MathF.Max(1f, Screen.Height);
        // Viewport fractions with y up. The projection divides by the distance along the view, so a point
        // behind the camera keeps its side; it is sent to the lower edge, where "behind" points.
        var p = new Vector2(screen.X / w, 1f - (screen.Y / h));
        var behind = screen.Z <= 0f;
        // On screen the marker sits over the car; off screen the arrow keeps to the box clear of the controls.
        var inside = !behind && p.X >= OnScreenMargin && p.X <= 1f - OnScreenMargin && p.Y >= OnScreenMargin && p.Y <= 1f - OnScreenMargin;
        PointsOffScreen = !inside;
        if (!inside)
        {
            var d = p - new Vector2(0.5f, 0.5f);
            if (behind)
            {
                d = new Vector2(Math.Clamp(d.X, -0.5f, 0.5f), -MathF.Abs(d.Y) - 0.25f);
            }
            // Push the point out along its direction from the box's centre until it meets the box's edge.
            var centre = new Vector2(0.5f, (EdgeMarginBottom + 1f - EdgeMarginTop) * 0.5f);
            var halfY = (1f - EdgeMarginTop - EdgeMarginBottom) * 0.5f;
            d = behind ? d : p - centre;
            var scale = MathF.Min((0.5f - EdgeMarginX) / MathF.Max(MathF.Abs(d.X), 1e-6f), halfY / MathF.Max(MathF.Abs(d.Y), 1e-6f));
            p = centre + (d * scale);
            if (arrow is not null)
            {
                var angle = MathF.Atan2(d.Y * h, d.X * w) * GameMath.Rad2Deg;
                arrow.Transform.LocalRotation = Rotation3D.AngleAxis(angle - 90f, Vector3.UnitZ);
            }
        }
        arrow?.GameObject.SetActive(!inside);
        p = KeepClear(p);
        ViewportPosition = p;
        marker!.AnchorMin = p;
        marker.AnchorMax = p;
        marker.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The viewport point moved off every element it must keep clear of, staying on the screen.</summary>
    private Vector2 KeepClear(Vector2 p)
    {
        var elements = UiLayout.Elements;
        var scale = 0f;
        for (var i = 0; i < keepClearOf.Length && scale == 0f; i++)
        {
            var at = keepClearOf[i] is null ? -1 : UiLayout.IndexOf(keepClearOf[i]);
            scale = at >= 0 ? UiLayout.ScaleOf(elements[at].CanvasIndex) : 0f;
        }
        if (scale <= 0f || UiLayout.ScreenWidth <= 0 || UiLayout.ScreenHeight <= 0)
        {
            return p;
        }
        var size = new Vector2(UiLayout.ScreenWidth / scale, UiLayout.ScreenHeight / scale);
        var lo = markerHalfSize;
        var hi = size - markerHalfSize;
        var point = p * size;
        // A few passes: moving off one element can land on its neighbour.
        for (var pass = 0; pass < 4; pass++)
        {
            var moved = false;
            for (var i = 0; i < keepClearOf.Length; i++)
            {
                var at = keepClearOf[i] is null ? -1 : UiLayout.IndexOf(keepClearOf[i]);
                if (at < 0 || elements[at].Alpha < 0.05f || !UiLayout.IsOnCanvas(elements[at]))
                {
                    continue;
                }
                var b = elements[at].Bounds;
                var x0 = b.X - markerHalfSize.X;
                var x1 = b.XMax + markerHalfSize.X;
                var y0 = b.Y - markerHalfSize.Y;
                var y1 = b.YMax + markerHalfSize.Y;
                if (point.X <= x0 || point.X >= x1 || point.Y <= y0 || point.Y >= y1)
                {
                    continue;
                }
                var best = point;
                var bestDistance = float.MaxValue;
                Consider(new Vector2(x0 - 1f, point.Y), ref best, ref bestDistance, point, lo, hi);
                Consider(new Vector2(x1 + 1f, point.Y), ref best, ref bestDistance, point, lo, hi);
                Consider(new Vector2(point.X, y0 - 1f), ref best, ref bestDistance, point, lo, hi);
                Consider(new Vector2(point.X, y1 + 1f), ref best, ref bestDistance, point, lo, hi);
                moved |= best != point;
                point = best;
            }
            if (!moved)
            {
                break;
            }
        }
        return point / size;
    }

    private static void Consider(Vector2 candidate, ref Vector2 best, ref float bestDistance, Vector2 from, Vector2 lo, Vector2 hi)
    {
        if (candidate.X < lo.X || candidate.X > hi.X || candidate.Y < lo.Y || candidate.Y > hi.Y)
        {
            return;
        }
        var d = Vector2.DistanceSquared(candidate, from);
        if (d < bestDistance)
        {
            bestDistance = d;
            best = candidate;
        }
    }

    private void ShowDistance(float metres)
    {
        var whole = (int)MathF.Round(metres);
        // The label only changes with the whole metre; rebuilding it every frame would allocate.
        if (whole == shownMetres || distanceLabel is null)
        {
            return;
        }
        shownMetres = whole;
        // The distance changes every few frames of a chase: each text is made once and kept.
        if (whole >= 0 && whole < metreTexts.Length)
        {
            distanceLabel.Text = metreTexts[whole] ??= whole + " m";
        }
        else
        {
            distanceLabel.Text = whole + " m";
        }
    }
}
