using System.Text.Json;
using SirenRider.Gameplay.Level;
using SirenRider.Gameplay.Progress;

namespace SirenRider.Host.Tests.Faults;

/// <summary>The data folder of a test run and the saved record in its store.</summary>
internal static class SaveFiles
{
    internal const string Progress =
        "{\"sfx\":true,\"music\":false,\"extraBike\":true,\"cash\":1234,\"currentBike\":3,\"currentLvl\":4,\"allowLvls\":5," +
        "\"currentFuel\":80,\"allowBikes\":[0,1,2,3],\"collectedItems\":[[1],[2,3],[],[],[],[],[]]}";

    internal static string StorePath(string dataDir) => Path.Combine(dataDir, "config", "prefs.json");

    internal static string[] Args(string dataDir, int frames = 120) =>
        ["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dataDir, "--report"];

    /// <summary>A data folder whose store holds a record with progress (and nothing else).</summary>
    internal static string WithProgress()
    {
        var dir = Tools.TempDir();
        Directory.CreateDirectory(Path.Combine(dir, "config"));
        File.WriteAllText(StorePath(dir), JsonSerializer.Serialize(new Dictionary<string, string> { [GameData.StorageKey] = Progress }));
        return dir;
    }

    /// <summary>The store as the next run will read it: it must be a JSON object whose record parses.</summary>
    internal static GameData ReadRecord(string dataDir)
    {
        var path = StorePath(dataDir);
        Assert.True(File.Exists(path), "no store at " + path);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        Assert.True(doc.RootElement.TryGetProperty(GameData.StorageKey, out var record), "the store has no saved record");
        var data = GameData.FromJson(record.GetString()!);
        Assert.NotNull(data);
        return data;
    }

    internal static string[] KeptAside(string dataDir) =>
        Directory.GetFileSystemEntries(Path.Combine(dataDir, "config"), "prefs.json.corrupt-*");

    /// <summary>Removes a test's data folder (some cases leave a 20 MB file behind).</summary>
    internal static void Remove(string dataDir)
    {
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the system's temporary-file cleaning.
        }
    }
}
