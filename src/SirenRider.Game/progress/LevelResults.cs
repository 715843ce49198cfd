using System.Globalization;
using System.Text.Json;
using SirenRider.Engine;
using SirenRider.Engine.Services;

namespace SirenRider.Gameplay.Progress;

/// <summary>
/// The player's record of each level: how many tries it has had and the best time it was won in. Kept in a
/// small file of its own in the data folder (<see cref="FileName"/>), apart from the saved progress, whose text
/// never changes for it. The file is replaced whole on every change (written beside it and renamed over it); a
/// damaged one is kept aside as <c>results.json.corrupt-&lt;time&gt;</c> and the record starts afresh; a folder the
/// game may not write to is logged once, and the record is written as soon as writing works again.
/// </summary>
public sealed class LevelResults
{
    public const string FileName = "results.json";

    public const int LevelCount = 20;

    private const int MaxFileBytes = 64 * 1024;

    private static LevelResults? current;
    private static PreferenceStore? currentFor;

    private readonly int[] tries = new int[LevelCount + 1];
    private readonly float[] best = new float[LevelCount + 1];
    private readonly Action<string, byte[]> write;
    private string? lastSaveError;
    private bool unsaved;

    private LevelResults(string? path, Action<string, byte[]>? writer)
    {
        FilePath = path;
        write = writer ?? ((p, bytes) => RegularFiles.WriteReplacing(p, bytes));
        Array.Fill(best, float.NaN);
    }

    /// <summary>The file, or null for a record kept only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>True while a change has not reached the file (its folder would not take it).</summary>
    public bool IsDirty => unsaved;

    /// <summary>
    /// The record of this run: kept beside the game's other files when the progress is kept in a file, and in
    /// memory when it is not (a test's fresh engine), so it starts afresh with the progress.
    /// </summary>
    public static LevelResults Current
    {
        get
        {
            var prefs = Preferences.Current;
            if (current is null || !ReferenceEquals(currentFor, prefs))
            {
                current = prefs.FilePath is null ? InMemory() : Open(Path.Combine(DataFolders.DataDir, FileName));
                currentFor = prefs;
            }
            return current;
        }
    }

    public static LevelResults InMemory() => new(null, null);

    /// <summary>Reads the record kept at <paramref name="path"/>; <paramref name="writer"/> replaces the file write (tests).</summary>
    public static LevelResults Open(string path, Action<string, byte[]>? writer = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        var results = new LevelResults(path, writer);
        results.Load();
        return results;
    }

    /// <summary>Tries the level has had; 0 for a number that is no level.</summary>
    public int Tries(int level) => IsLevel(level) ? tries[level] : 0;

    /// <summary>The fastest win of the level in seconds, or null when it has not been won in time.</summary>
    public float? BestTime(int level) => IsLevel(level) && !float.IsNaN(best[level]) ? best[level] : null;

    /// <summary>One more try of the level: the chase has begun.</summary>
    public void CountTry(int level)
    {
        if (!IsLevel(level))
        {
            return;
        }
        tries[level]++;
        Save();
    }

    /// <summary>A win in <paramref name="seconds"/>; kept when it beats the best. True for a new best.</summary>
    public bool RecordWin(int level, float seconds)
    {
        if (!IsLevel(level) || !float.IsFinite(seconds) || seconds < 0f)
        {
            return false;
        }
        // Kept to the hundredth, as the file holds it.
        var time = MathF.Round(seconds * 100f) / 100f;
        if (!float.IsNaN(best[level]) && best[level] <= time)
        {
            return false;
        }
        best[level] = time;
        Save();
        return true;
    }

    private static bool IsLevel(int level) => level is >= 1 and <= LevelCount;

    /// <summary>Minutes, seconds and tenths ("01:23.4"), the tenths cut rather than rounded, as a stopwatch shows them.</summary>
    public static string FormatTime(float seconds)
    {
        var tenths = (long)MathF.Floor(Math.Max(0f, seconds) * 10f + 1e-3f);
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600:00}:{tenths / 10 % 60:00}.{tenths % 10}");
    }

    private void Save()
    {
        unsaved = true;
        if (FilePath is null)
        {
            unsaved = false;
            return;
        }
        try
        {
            write(FilePath, Serialize());
            unsaved = false;
            if (lastSaveError is not null)
            {
                lastSaveError = null;
                Log.Info($"Level results saved to {FilePath} again");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that stays unwritable is reported once, not on every try of every level.
            if (lastSaveError is null)
            {
                Log.Error($"Could not save the level results to {FilePath}: {e.Message} (kept in memory and written with the next result)");
            }
            lastSaveError = e.Message;
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("levels");
            for (var level = 1; level <= LevelCount; level++)
            {
                if (tries[level] == 0 && float.IsNaN(best[level]))
                {
                    continue;
                }
                writer.WriteStartObject();
                writer.WriteNumber("level", level);
                writer.WriteNumber("tries", tries[level]);
                if (!float.IsNaN(best[level]))
                {
                    writer.WriteNumber("best", Math.Round((double)best[level], 2));
                }
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        if (!RegularFiles.ReadJsonOrSetAside(FilePath!, MaxFileBytes, maxDepth: 4, "Level results", Read))
        {
            Array.Clear(tries);
            Array.Fill(best, float.NaN);
        }
    }

    /// <summary>Takes the levels from the file's JSON; anything out of shape or range is damage (names it does not know are skipped).</summary>
    private void Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException("the file holds no list of levels");
        }
        var seen = new bool[LevelCount + 1];
        foreach (var entry in levels.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("a level entry is not an object");
            }
            var level = entry.TryGetProperty("level", out var l) && l.ValueKind == JsonValueKind.Number && l.TryGetInt32(out var n) ? n : 0;
            if (!IsLevel(level) || seen[level])
            {
                throw new InvalidDataException($"level {l} is no level or comes twice");
            }
            seen[level] = true;
            if (!entry.TryGetProperty("tries", out var t) || t.ValueKind != JsonValueKind.Number || !t.TryGetInt32(out var count) || count < 0)
            {
                throw new InvalidDataException($"level {level} has no count of tries");
            }
            tries[level] = count;
            if (entry.TryGetProperty("best", out var b))
            {
                if (b.ValueKind != JsonValueKind.Number || !b.TryGetDouble(out var seconds) || !double.IsFinite(seconds) || seconds < 0 || seconds > 1e6)
                {
                    throw new InvalidDataException($"level {level} has a best time that is no time");
                }
                best[level] = (float)seconds;
            }
        }
    }
}
