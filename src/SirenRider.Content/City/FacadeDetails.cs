using System.Numerics;
using SirenRider.Content.Assets;
using SirenRider.Engine.Rendering;

namespace SirenRider.Content.City;

/// <summary>
/// The relief on a building's walls, in the plain wall colour of its facade: a cornice round the roof,
/// floor ledges and, by facade, window fins or a shop canopy, so the windows sit back in the wall.
/// Only near buildings carry it: beyond <see cref="FarDistance"/> the plain mass is drawn alone.
/// </summary>
public static class FacadeDetails
{
    /// <summary>Metres from the camera beyond which buildings are drawn as their plain mass.</summary>
    public const float FarDistance = 170f;

    public const float FloorHeight = 3.5f;

    /// <summary>Window bays along a wall, as the facade texture tiles.</summary>
    public const float BayWidth = 4f;

    /// <summary>The relief of one block of floors from <paramref name="baseY"/> to <paramref name="top"/> over the footprint; <paramref name="facade"/> picks the style.</summary>
    public static void Add(MeshBuilder b, Vector2 min, Vector2 max, float baseY, float top, int facade, Color tint)
    {
        ArgumentNullException.ThrowIfNull(b);
        var trim = tint * 0.82f;
        var floors = (int)MathF.Round((top - baseY) / FloorHeight);
        // The cornice: a band round the top, standing proud of the walls, its top the roof's edge.
        const float proud = 0.3f;
        b.AddBox(new Vector3(min.X - proud, top - 0.55f, min.Y - proud), new Vector3(max.X + proud, top + 0.5f, max.Y + proud), trim,
            bottom: true, topColor: tint * 0.6f);
        // Floor ledges, every floor on ribbon windows, every second on flats, every fourth elsewhere.
        var every = facade switch
        {
            1 => 2,
            2 => floors > 14 ? 2 : 1,
            _ => 4,
        };
        for (var f = every; f < floors; f += every)
        {
            var y = baseY + (f * FloorHeight);
            b.AddBox(new Vector3(min.X - 0.15f, y - 0.08f, min.Y - 0.15f), new Vector3(max.X + 0.15f, y + 0.18f, max.Y + 0.15f), trim, bottom: true);
        }
        switch (facade)
        {
            case 0:
                // Offices: a fin between every second pair of bays, from the ground to the cornice.
                Fins(b, min, max, baseY, top - 0.55f, trim);
                break;
            case 3:
                // Shops: a canopy over the ground floor's windows on every side.
                Canopy(b, min, max, baseY + FloorHeight - 0.45f, tint * 0.55f);
                break;
        }
    }

    private static void Fins(MeshBuilder b, Vector2 min, Vector2 max, float bottom, float top, Color color)
    {
        const float depth = 0.25f;
        const float half = 0.12f;
        var step = BayWidth * 2f;
        for (var x = min.X + step; x < max.X - (step * 0.5f); x += step)
        {
            b.AddBox(new Vector3(x - half, bottom, min.Y - depth), new Vector3(x + half, top, min.Y), color);
            b.AddBox(new Vector3(x - half, bottom, max.Y), new Vector3(x + half, top, max.Y + depth), color);
        }
        for (var z = min.Y + step; z < max.Y - (step * 0.5f); z += step)
        {
            b.AddBox(new Vector3(min.X - depth, bottom, z - half), new Vector3(min.X, top, z + half), color);
            b.AddBox(new Vector3(max.X, bottom, z - half), new Vector3(max.X + depth, top, z + half), color);
        }
    }

    private static void Canopy(MeshBuilder b, Vector2 min, Vector2 max, float y, Color color)
    {
        const float reach = 1.3f;
        b.AddBox(new Vector3(min.X - reach, y, min.Y - reach), new Vector3(max.X + reach, y + 0.25f, min.Y), color, bottom: true);
        b.AddBox(new Vector3(min.X - reach, y, max.Y), new Vector3(max.X + reach, y + 0.25f, max.Y + reach), color, bottom: true);
        b.AddBox(new Vector3(min.X - reach, y, min.Y), new Vector3(min.X, y + 0.25f, max.Y), color, bottom: true);
        b.AddBox(new Vector3(max.X, y, min.Y), new Vector3(max.X + reach, y + 0.25f, max.Y), color, bottom: true);
    }
}
