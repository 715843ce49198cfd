using System.Numerics;
using SirenRider.Content.Assets;
using SirenRider.Content.Ui;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.UI;
using SirenRider.Gameplay.Level;

namespace SirenRider.Content.Level;

/// <summary>
/// The way to the thief on screen: the route guide, the round minimap on the right below the action buttons, and
/// the chevrons on the road ahead.
/// </summary>
internal static class LevelMinimap
{
    /// <summary>Canvas units across the map.</summary>
    public const float Size = 200f;

    public static readonly Color StreetColor = new(0.5f, 0.55f, 0.64f);
    public static readonly Color RouteColor = new(1f, 0.78f, 0.16f);
    public static readonly Color RiderColor = new(0.35f, 0.7f, 1f);
    public static readonly Color PoliceCarColor = new(0.95f, 0.95f, 1f);

    /// <summary>Chevrons laid on the road at once: 8 of them 7 m apart reach about 60 m ahead.</summary>
    public const int ChevronCount = 8;

    // Drawn once and shared by every load of the level (the chevrons' mesh and material are made with each level).
    private static Texture2D? pointer;

    /// <summary>Builds the guide, the map and the chevrons; returns the map's object (for the markers to keep clear of) and the chevrons' (their parent).</summary>
    public static (GameObject Map, GameObject Chevrons) Build(GameObject hud)
    {
        var guide = new GameObject("Route Guide").AddComponent<RouteGuide>();

        var root = MenuUi.Element(hud, "Minimap", MenuUi.TopRight, new Vector2(-22f, -112f), new Vector2(Size, Size));
        var face = MenuUi.Fill(root, "Face");
        // Nearly opaque: a translucent disc over the moving view costs more to draw and reads worse.
        MenuUi.Paint(face, new Color(0.05f, 0.07f, 0.11f, 0.9f), Size * 0.5f, blocks: false);
        var streets = Lines(face, "Streets", StreetColor, 9f, roundJoins: false);
        var route = Lines(face, "Route", RouteColor, 5f, roundJoins: true);
        var police = Mark(face, "Police Car", new Vector2(12f, 18f), PoliceCarColor, 3f);
        var thief = Mark(face, "Thief", new Vector2(16f, 16f), LevelHud.ThiefRed, 8f);
        var rider = MenuUi.Element(face, "Rider", MenuUi.Center, Vector2.Zero, new Vector2(22f, 22f), new Vector2(0.5f, 0.5f));
        var riderImage = rider.AddComponent<Image>();
        riderImage.Sprite = Sprite.Create(pointer ??= PointerTexture());
        riderImage.Color = RiderColor;
        riderImage.RaycastTarget = false;
        var north = MenuUi.Text(face, "North", "N", MenuUi.Center, Vector2.Zero, new Vector2(24f, 22f), 17f, MenuUi.Pale, bold: true);

        var map = root.AddComponent<Minimap>();
        map.guide = guide;
        map.face = face;
        map.streets = streets;
        map.routeLine = route;
        map.riderMarker = rider.GetComponent<RectTransform>();
        map.thiefMarker = thief.GetComponent<RectTransform>();
        map.policeMarker = police.GetComponent<RectTransform>();
        map.northMarker = north.GetComponent<RectTransform>();
        map.radius = Size * 0.5f;

        var chevrons = new GameObject("Route Chevrons").AddComponent<RouteChevrons>();
        chevrons.guide = guide;
        var mesh = ChevronMesh();
        var material = new Material("route chevron") { Color = RouteColor, Shading = ShadingMode.Unlit };
        chevrons.chevrons = [.. Enumerable.Range(0, ChevronCount).Select(i => Chevron(i, chevrons.Transform, mesh, material).Transform)];
        return (root, chevrons.GameObject);
    }

    private static LineSet Lines(GameObject parent, string name, Color color, float width, bool roundJoins)
    {
        // A point-sized element at the map's centre: the strokes' points are canvas units from it.
        var go = MenuUi.Element(parent, name, MenuUi.Center, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        var lines = go.AddComponent<LineSet>();
        lines.Color = color;
        lines.Width = width;
        lines.RoundJoins = roundJoins;
        return lines;
    }

    private static GameObject Mark(GameObject parent, string name, Vector2 size, Color color, float corner)
    {
        var go = MenuUi.Element(parent, name, MenuUi.Center, Vector2.Zero, size, new Vector2(0.5f, 0.5f));
        MenuUi.Paint(go, color, corner, blocks: false);
        go.SetActive(false);
        return go;
    }

    /// <summary>A solid arrowhead pointing up, drawn into a 64 × 64 texture.</summary>
    private static Texture2D PointerTexture()
    {
        const int size = 64;
        var t = new Texture2D(size, size, "minimap rider") { Repeat = false };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Rows run from the top: the tip at the top, a notch cut into the base.
                var half = MathF.Abs(x - 31.5f);
                var inside = y >= 2 && y < 62 && half < (y - 2) * 0.45f && y < 62 - (half * 0.5f);
                t.SetPixel(x, y, inside ? Color.White : Color.Clear);
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>One chevron on the road: a flat arrowhead pointing along +z, glowing so it reads in shade.</summary>
    private static GameObject Chevron(int index, Transform parent, Mesh mesh, Material material)
    {
        var go = new GameObject("Route Chevron " + index);
        go.Transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        go.SetActive(false);
        return go;
    }

    private static Mesh ChevronMesh()
    {
        // Two slanted bars meeting at the tip: 2.4 m across, 1.5 m from the tip back, bars 0.5 m thick.
        const float half = 1.2f, back = 1.5f, thick = 0.5f;
        var b = new MeshBuilder();
        var tip = new Vector3(0f, 0f, back * 0.5f);
        var tipIn = tip - new Vector3(0f, 0f, thick);
        var left = new Vector3(-half, 0f, -back * 0.5f);
        var right = new Vector3(half, 0f, -back * 0.5f);
        b.AddQuad(tip, tipIn, left - new Vector3(0f, 0f, thick), left, Vector3.UnitY, RouteColor);
        b.AddQuad(tip, right, right - new Vector3(0f, 0f, thick), tipIn, Vector3.UnitY, RouteColor);
        return b.ToMesh("route chevron");
    }
}
