using System.Text;
using System.Text.Json;
using SirenRider.Engine;
using SirenRider.Engine.Services;
using SirenRider.Gameplay.Sound;

namespace SirenRider.Gameplay.Progress;

/// <summary>
/// The player's saved progress: one record per run, reached through <see cref="Get"/>, stored as
/// one JSON text under one preference key and rewritten whole on every <see cref="save"/>.
/// Every screen holds the same object; whoever changes a field saves it.
/// </summary>
public sealed class GameData
{
    /// <summary>Every engine reset forgets this class's class-wide state.</summary>
    static GameData() => EngineLoop.OnReset(ResetForTests);

    /// <summary>The preference key of the saved record.</summary>
    public const string StorageKey = "save_0000119";

    private static GameData? instance;

    // Field order is the order of the stored JSON text.
    public bool sfx;
    public bool music;
    public bool extraBike;
    public int cash;
    public int currentBike;
    public int currentLvl;
    public int allowLvls;
    public int currentFuel;
    public List<int> allowBikes = [];
    public List<List<int>> collectedItems = [];

    private readonly string version = StorageKey;

    /// <summary>The one record of the run; created and loaded on the first call.</summary>
    public static GameData Get()
    {
        if (instance is not null)
        {
            return instance;
        }
        var constructed = new GameData();
        instance = constructed;
        instance = constructed.Load();
        AppSoundManager.MuteSfx = !instance.sfx;
        AppSoundManager.MuteMusic = !instance.music;
        return instance;
    }

    /// <summary>Writes the whole record under its key.</summary>
    public void save()
    {
        var text = ToJson();
        if (Application.Platform != PlatformKind.Android)
        {
            Log.Info("Save gamedata as:" + text);
        }
        Preferences.SetString(version, text);
    }

    /// <summary>True if <paramref name="num"/> is among the unlocked bikes.</summary>
    public bool bikeIsUnlock(int num)
    {
        var bikes = allowBikes;
        for (var i = 0; i < bikes.Count; i++)
        {
            if (bikes[i] == num)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Number of items collected in the slot of the current level; a missing slot has none.</summary>
    public int GetFoundItemsCount() => ItemCount(currentLvl);

    /// <summary>Number of ids in the slot <paramref name="slot"/>; 0 when the record has no such slot.</summary>
    public int ItemCount(int slot) =>
        slot >= 0 && slot < collectedItems.Count && collectedItems[slot] is { } list ? list.Count : 0;

    /// <summary>Adds an item to the current level's slot (not saved). Missing slots are added empty.</summary>
    public void addFoundItem(int id)
    {
        var slot = currentLvl;
        if (slot < 0)
        {
            Log.Warning($"Cannot record item {id}: level {slot} has no item slot");
            return;
        }
        while (collectedItems.Count <= slot)
        {
            collectedItems.Add([]);
        }
        (collectedItems[slot] ??= []).Add(id);
    }

    /// <summary>The stored JSON text of this record.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            w.WriteBoolean("sfx", sfx);
            w.WriteBoolean("music", music);
            w.WriteBoolean("extraBike", extraBike);
            w.WriteNumber("cash", cash);
            w.WriteNumber("currentBike", currentBike);
            w.WriteNumber("currentLvl", currentLvl);
            w.WriteNumber("allowLvls", allowLvls);
            w.WriteNumber("currentFuel", currentFuel);
            w.WriteStartArray("allowBikes");
            foreach (var b in allowBikes)
            {
                w.WriteNumberValue(b);
            }
            w.WriteEndArray();
            w.WriteStartArray("collectedItems");
            foreach (var slot in collectedItems)
            {
                w.WriteStartArray();
                if (slot is not null)
                {
                    foreach (var id in slot)
                    {
                        w.WriteNumberValue(id);
                    }
                }
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Reads a stored text: keys by name in any order, unknown keys skipped, absent keys left at
    /// zero values. Null when the text is not a record of the right shape.
    /// </summary>
    public static GameData? FromJson(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return null;
            }
            var d = new GameData();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "sfx":
                        d.sfx = p.Value.GetBoolean();
                        break;
                    case "music":
                        d.music = p.Value.GetBoolean();
                        break;
                    case "extraBike":
                        d.extraBike = p.Value.GetBoolean();
                        break;
                    case "cash":
                        d.cash = p.Value.GetInt32();
                        break;
                    case "currentBike":
                        d.currentBike = p.Value.GetInt32();
                        break;
                    case "currentLvl":
                        d.currentLvl = p.Value.GetInt32();
                        break;
                    case "allowLvls":
                        d.allowLvls = p.Value.GetInt32();
                        break;
                    case "currentFuel":
                        d.currentFuel = p.Value.GetInt32();
                        break;
                    case "allowBikes":
                        d.allowBikes = ReadIntList(p.Value);
                        break;
                    case "collectedItems":
                        d.collectedItems = ReadListOfLists(p.Value);
                        break;
                    default:
                        break;
                }
            }
            return d;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            return null;
        }
    }

    private static List<int> ReadIntList(JsonElement e)
    {
        var list = new List<int>(e.GetArrayLength());
        foreach (var item in e.EnumerateArray())
        {
            list.Add(item.GetInt32());
        }
        return list;
    }

    private static List<List<int>> ReadListOfLists(JsonElement e)
    {
        var list = new List<List<int>>(e.GetArrayLength());
        foreach (var item in e.EnumerateArray())
        {
            list.Add(ReadIntList(item));
        }
        return list;
    }

    /// <summary>The record to use: the stored one, or this one reset to the defaults.</summary>
    private GameData Load()
    {
        var stored = Preferences.HasKey(version) ? Preferences.GetString(version) : null;
        if (Application.Platform != PlatformKind.Android)
        {
            Log.Info("Load game data:" + stored);
        }
        if (!string.IsNullOrWhiteSpace(stored) && FromJson(stored.Trim()) is { } loaded)
        {
            loaded.TakeNearestSoundValues();
            return loaded;
        }
        reset();
        return this;
    }

    /// <summary>
    /// A record from the store may hold values no screen can use (a level -3 leaves the level without a
    /// start point): each is taken as the nearest sound value before it is used, once, with a log line.
    /// The stored text is left as it is until the game saves again.
    /// </summary>
    internal void TakeNearestSoundValues()
    {
        var changed = new List<string>(4);
        if (currentLvl is < 1 or > GameSettings.LevelCount)
        {
            changed.Add($"currentLvl {currentLvl} as 1");
            currentLvl = 1;
        }
        if (allowLvls < 1)
        {
            changed.Add($"allowLvls {allowLvls} as 1");
            allowLvls = 1;
        }
        if (currentBike is < 0 or >= GameSettings.BikeCount)
        {
            changed.Add($"currentBike {currentBike} as 0");
            currentBike = 0;
        }
        if (currentFuel < 0)
        {
            changed.Add($"currentFuel {currentFuel} as 0");
            currentFuel = 0;
        }
        if (changed.Count > 0)
        {
            Log.Warning("Saved progress out of range: took " + string.Join(", ", changed));
        }
    }

    private void reset()
    {
        extraBike = false;
        sfx = true;
        music = true;
        currentFuel = 120;
        cash = 0;
        currentBike = 0;
        currentLvl = 1;
        allowLvls = 1;
        allowBikes = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9];
        collectedItems = [[], [], [], [], [], [], []];
        save();
    }

    /// <summary>Forgets the run's record so the next <see cref="Get"/> reads the store again.</summary>
    internal static void ResetForTests() => instance = null;
}
