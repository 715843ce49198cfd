using System.Text;
using System.Text.Json;

namespace SirenRider.Engine.Services;

/// <summary>
/// Reading and writing the game's own files when anything may stand in their place: a named pipe
/// (whose open would block the loop for good), a device, a folder, or a link pointing elsewhere.
/// Only plain files with bytes in them are read (pipes, devices and sockets report no size, so the
/// check needs no open); files are written as a temporary file beside the target and renamed over
/// it, which replaces a link instead of writing through it.
/// </summary>
public static class RegularFiles
{
    /// <summary>
    /// Reads a whole plain file of at most <paramref name="maxBytes"/> bytes. False, with the reason,
    /// for a missing or empty file, a folder, a pipe or device, a file too large, a read error, and
    /// (unless <paramref name="followLinks"/>) a symbolic link.
    /// </summary>
    public static bool TryRead(string path, long maxBytes, bool followLinks, out byte[] bytes, out string error)
    {
        ArgumentNullException.ThrowIfNull(path);
        bytes = [];
        try
        {
            FileSystemInfo info = new FileInfo(path);
            if (info.LinkTarget is not null)
            {
                if (!followLinks)
                {
                    error = "it is a symbolic link";
                    return false;
                }
                info = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
            }
            if (info is DirectoryInfo || Directory.Exists(info.FullName))
            {
                error = "a folder stands where the file should be";
                return false;
            }
            var file = (FileInfo)info;
            if (!file.Exists)
            {
                error = "there is no such file";
                return false;
            }
            if (file.Length == 0)
            {
                error = "it is empty or not a plain file (a pipe, device or socket)";
                return false;
            }
            if (file.Length > maxBytes)
            {
                error = $"the file is {file.Length} bytes, more than the {maxBytes} it may be";
                return false;
            }
            using var stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            if (!stream.CanSeek)
            {
                error = "it is not a plain file";
                return false;
            }
            var buffer = new byte[file.Length];
            var read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            // A file that changed size while it was read is read again on the next start.
            if (read != buffer.Length || stream.ReadByte() != -1)
            {
                error = "the file changed while it was read";
                return false;
            }
            bytes = buffer;
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/>: written to a temporary file in
    /// the same folder and renamed into place, so a reader sees the old file or the new one, and a link
    /// standing at the path is replaced, never followed. Throws IOException or UnauthorizedAccessException.
    /// </summary>
    public static void WriteReplacing(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            // CreateNew refuses anything already at the temporary name, a link included.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                stream.Write(bytes);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left behind; the next write uses another name.
            }
            throw;
        }
    }

    /// <summary>
    /// Moves whatever stands at <paramref name="path"/> (a damaged file, a folder) aside as
    /// <c>path.corrupt-&lt;time&gt;</c>, so the player's bytes are kept while the game starts afresh; returns the
    /// new name. Throws IOException or UnauthorizedAccessException when it cannot be moved.
    /// </summary>
    public static string SetAside(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
#pragma warning disable RS0030 // the backup's name carries the wall-clock time on purpose
        var backup = path + ".corrupt-" + System.DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        if (Directory.Exists(path))
        {
            Directory.Move(path, backup);
        }
        else
        {
            File.Move(path, backup, overwrite: true);
        }
        return backup;
    }

    /// <summary>
    /// Reads the game's own JSON file at <paramref name="path"/> and hands its root to <paramref name="read"/>. A missing
    /// file is no damage: nothing is read and the result is true. Anything else that keeps the file from being read
    /// whole (a pipe, device or folder in its place, bytes that are not JSON, or <paramref name="read"/> throwing
    /// InvalidDataException at what it finds) is damage: the file is set aside (<see cref="SetAside"/>), a warning
    /// names <paramref name="what"/>, and the result is false, for the caller to start afresh.
    /// </summary>
    public static bool ReadJsonOrSetAside(string path, long maxBytes, int maxDepth, string what, Action<JsonElement> read)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(read);
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return true;
        }
        try
        {
            // A pipe or device in the file's place is never opened: its read would block the start for good.
            if (!TryRead(path, maxBytes, followLinks: true, out var bytes, out var why))
            {
                throw new InvalidDataException(why);
            }
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = maxDepth });
            read(doc.RootElement);
            return true;
        }
        // Texts must be whole: invalid UTF-8 or a lone surrogate escape ("\ud800") throws InvalidOperationException
        // when read out, and is damage like any other.
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or DecoderFallbackException
                                      or UnauthorizedAccessException or InvalidOperationException or ArgumentException or FormatException)
        {
            try
            {
                var backup = SetAside(path);
                Log.Warning($"{what} {path} could not be read ({e.Message}); kept it as {backup} and started empty");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"{what} {path} could not be read ({e.Message}) nor moved aside ({moveError.Message}); started empty");
            }
            return false;
        }
    }
}
