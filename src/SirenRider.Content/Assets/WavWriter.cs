/*
 * Turns audio clips into PCM WAV data. One method writes a 44-byte header and then the samples to
 * any stream, and the other loads the registered clips by name and passes them to the first with a
 * new file each.
 */
using System.Text;
using SirenRider.Engine.Audio;

namespace SirenRider.Content.Assets;

/// <summary>Writes a clip as a 16-bit PCM WAV file, for listening to and measuring the generated sounds.</summary>
public static class WavWriter
{
    public static void Write(AudioClip clip, Stream output)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(output);
        var data = clip.Samples.Length * 2;
        // Disposing the writer flushes it but leaves the caller's stream open. BinaryWriter is
        // little-endian, as RIFF needs.
        using var w = new BinaryWriter(output, Encoding.ASCII, leaveOpen: true);
        w.Write("RIFF"u8);
        // The RIFF size omits the 8 bytes before it is counted: 44 header bytes less 8 gives 36.
        w.Write(36 + data);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)clip.Channels);
        w.Write(clip.Frequency);
        w.Write(clip.Frequency * clip.Channels * 2);
        w.Write((short)(clip.Channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data);
        foreach (var s in clip.Samples)
        {
            // Clamping comes before the narrowing cast, so a sample of 2 gives 65534 and then
            // 32767 instead of wrapping to a negative value.
            w.Write((short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767));
        }
    }

    /// <summary>Every registered clip into <paramref name="folder"/> as "name.wav"; returns the files written.</summary>
    public static List<string> ExportAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var files = new List<string>();
        foreach (var name in AudioClips.Names.ToArray())
        {
            if (AudioClips.Load(name) is not { } clip)
            {
                continue;
            }
            var safe = string.Concat(name.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_'));
            var path = Path.Combine(folder, safe + ".wav");
            using (var f = File.Create(path))
            {
                Write(clip, f);
            }
            files.Add(path);
        }
        return files;
    }
}
