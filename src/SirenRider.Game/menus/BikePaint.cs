using System.Globalization;
using SirenRider.Engine;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.Services;

namespace SirenRider.Gameplay.Menus;

/// <summary>
/// The paint chosen in the shop for the paintable bikes (4 and 5), kept across runs in the
/// preference store under a key of its own per bike as "#RRGGBB"; the saved game record never
/// carries it.
/// </summary>
public static class BikePaint
{
    public const string KeyPrefix = "bike_paint_";

    private static readonly string[] keys = [KeyPrefix + "4", KeyPrefix + "5"];

    public static bool IsPaintable(int bike) => bike is 4 or 5;

    public static string KeyOf(int bike) => IsPaintable(bike) ? keys[bike - 4] : throw new ArgumentOutOfRangeException(nameof(bike));

    /// <summary>The stored paint of a paintable bike; false when there is none or it cannot be read (logged).</summary>
    public static bool TryLoad(int bike, out Color color)
    {
        color = default;
        if (!IsPaintable(bike) || !Preferences.HasKey(KeyOf(bike)))
        {
            return false;
        }
        var text = Preferences.GetString(KeyOf(bike));
        if (TryParse(text, out color))
        {
            return true;
        }
        Log.Warning($"Stored paint \"{text}\" of bike {bike} is not a colour; the bike keeps its own");
        return false;
    }

    /// <summary>Stores a paintable bike's paint (no write when it is already stored).</summary>
    public static void Save(int bike, Color color)
    {
        if (!IsPaintable(bike))
        {
            return;
        }
        var text = Format(color);
        if (Preferences.GetString(KeyOf(bike)) != text)
        {
            Preferences.SetString(KeyOf(bike), text);
        }
    }

    public static string Format(Color c) => string.Create(CultureInfo.InvariantCulture,
        $"#{Channel(c.R):X2}{Channel(c.G):X2}{Channel(c.B):X2}");

    public static bool TryParse(string? text, out Color color)
    {
        color = default;
        if (text is not { Length: 7 } || text[0] != '#'
            || !int.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgb))
        {
            return false;
        }
        color = new Color(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
        return true;
    }

    private static int Channel(float v) => (int)MathF.Round(Math.Clamp(float.IsFinite(v) ? v : 0f, 0f, 1f) * 255f);
}
