/*
 * Maps layer numbers to names through one 32-entry table, and builds and tests int masks in which
 * bit n stands for layer n. The constants index the table, so a new layer needs both a constant
 * and an entry in CreateNames.
 */
namespace SirenRider.Engine;

/// <summary>The named object layers (0..31) and layer masks built from their names.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Sky = 8;
    public const int Player = 9;
    public const int Bike = 10;
    public const int Road = 11;
    public const int Traffic = 12;
    public const int Props = 13;

    public const int All = ~0;

    private static readonly string[] names = CreateNames();

    private static string[] CreateNames()
    {
        var n = new string[32];
        for (var i = 0; i < n.Length; i++)
        {
            // Fills every slot so that LayerToName never returns null for a number without a name.
            n[i] = "";
        }
        n[Default] = "Default";
        n[TransparentFX] = "TransparentFX";
        n[IgnoreRaycast] = "Ignore Raycast";
        n[Water] = "Water";
        n[UI] = "UI";
        n[Sky] = "Sky";
        n[Player] = "Player";
        n[Bike] = "Bike";
        n[Road] = "Road";
        n[Traffic] = "Traffic";
        n[Props] = "Props";
        return n;
    }

    /// <summary>Layer number of a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(names, name);

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] : "";

    /// <summary>Mask with the bits of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        var mask = 0;
        foreach (var n in layerNames)
        {
            var layer = NameToLayer(n);
            if (layer >= 0)
            {
                // "Player" and "Road" give bits 9 and 11: 512 + 2048 = 2560.
                mask |= 1 << layer;
            }
        }
        return mask;
    }

    /// <summary>
    /// The range check matters because C# uses only the low five bits of the shift count, so layer
    /// 32 would otherwise test bit 0.
    /// </summary>
    public static bool Contains(int mask, int layer) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;
}
