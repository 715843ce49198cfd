using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace SirenRider.Engine.Services;

/// <summary>The file operations the store uses to replace its file; tests swap in failing ones.</summary>
public interface IStoreFiles
{
    Stream CreateTemp(string path);

    void Replace(string tempPath, string targetPath);

    void SyncDirectory(string directory);
}

/// <summary>
/// Text and integer values by key, kept in one JSON file. The file is read once; a write goes to
/// a temporary file that is flushed to disk and renamed over the old one (and the folder synced),
/// so a crash at any moment leaves either the old or the new store. An unreadable file (damaged, not
/// whole text, or a folder, pipe or device in its place) is kept aside as <c>prefs.json.corrupt-&lt;time&gt;</c> and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    private const int MaxFileBytes = 16 * 1024 * 1024;
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly IStoreFiles files;

    // The last write failure logged: a folder that stays unwritable is reported once, not twice a second.
    private string? lastSaveError;

    private PreferenceStore(string? path, IStoreFiles files)
    {
        FilePath = path;
        this.files = files;
    }

    /// <summary>The store's file, or null for a store kept only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>True when a change has not been written yet.</summary>
    public bool IsDirty { get; private set; }

    public int Count => values.Count;

    public static PreferenceStore InMemory() => new(null, RealStoreFiles.Instance);

    /// <summary>Opens (or starts) the store kept in <paramref name="path"/>.</summary>
    public static PreferenceStore Open(string path, IStoreFiles? files = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        var store = new PreferenceStore(path, files ?? RealStoreFiles.Instance);
        store.Load();
        return store;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (values.TryGetValue(key, out var old) && old is string s && s == value)
        {
            return;
        }
        values[key] = value;
        IsDirty = true;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old is int i && i == value)
        {
            return;
        }
        values[key] = value;
        IsDirty = true;
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        if (values.Count > 0)
        {
            values.Clear();
            IsDirty = true;
        }
    }

    /// <summary>Writes the store if it changed. Returns false (and stays dirty) when the write failed.</summary>
    public bool Save()
    {
        if (!IsDirty)
        {
            return true;
        }
        if (FilePath is null)
        {
            IsDirty = false;
            return true;
        }
        var temp = FilePath + ".tmp";
        try
        {
            var bytes = Serialize();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            using (var stream = files.CreateTemp(temp))
            {
                stream.Write(bytes);
                if (stream is FileStream fs)
                {
                    fs.Flush(flushToDisk: true);
                }
                else
                {
                    stream.Flush();
                }
            }
            files.Replace(temp, FilePath);
            files.SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            IsDirty = false;
            if (lastSaveError is not null)
            {
                lastSaveError = null;
                Log.Info($"Preferences saved to {FilePath} again");
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (e.Message != lastSaveError)
            {
                lastSaveError = e.Message;
                Log.Error($"Could not save preferences to {FilePath}: {e.Message} (retrying while there are changes)");
            }
            TryDelete(temp);
            return false;
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (value is int i)
                {
                    writer.WriteNumber(key, i);
                }
                else
                {
                    writer.WriteString(key, (string)value);
                }
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        if (!RegularFiles.ReadJsonOrSetAside(FilePath!, MaxFileBytes, maxDepth: 4, "Preferences file", ReadValues))
        {
            values.Clear();
        }
    }

    private void ReadValues(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("the file does not hold a JSON object");
        }
        foreach (var p in root.EnumerateObject())
        {
            if (p.Value.ValueKind == JsonValueKind.String)
            {
                values[p.Name] = p.Value.GetString()!;
            }
            else if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i))
            {
                values[p.Name] = i;
            }
            else
            {
                throw new InvalidDataException($"key \"{p.Name}\" holds neither text nor an integer");
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove {path}: {e.Message}");
        }
    }
}

internal sealed partial class RealStoreFiles : IStoreFiles
{
    public static readonly RealStoreFiles Instance = new();

    public Stream CreateTemp(string path) =>
        new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None);

    public void Replace(string tempPath, string targetPath) => File.Move(tempPath, targetPath, overwrite: true);

    public void SyncDirectory(string directory)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }
        // The rename is durable only once the folder's entry is on disk.
        var fd = NativeOpen(directory, 0);
        if (fd < 0)
        {
            return;
        }
        _ = NativeFsync(fd);
        _ = NativeClose(fd);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int NativeOpen(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int NativeFsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int NativeClose(int fd);
}
