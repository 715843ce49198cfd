/*
 * Turns the advert list into one byte array and back. Write emits a header of tag, version and
 * file count, then walks files, slots and adverts depth first, putting each count before its
 * items. Read consumes the fields in exactly that order, so any change to one method needs the
 * same change in the other and a new Version. Count guards each list length before its loop
 * starts.
 */
using System.Text;

namespace SirenRider.Gameplay.Ads;

/// <summary>
/// The byte layout of the stored advert list: a tag and version, then files, slots and adverts with
/// every field. Reading checks every count against the bytes left, so damaged data fails cleanly.
/// </summary>
internal static class StoredAdvertFormat
{
    /// <summary>
    /// BinaryWriter stores the low byte first, so the bytes 52 5A 41 44 come out as the letters in
    /// that order.
    /// </summary>
    private const uint Tag = 0x44415A52; // "RZAD"
    private const int Version = 1;

    // The smallest an advert, a slot and a file can take in bytes: counts are checked against these.
    private const int MinAdvertBytes = 2 + 1 + 6 + 16 + 3 + 4;
    /// <summary>
    /// Three 32-bit numbers: slotInt, lastSlotId and the advert count.
    /// </summary>
    private const int MinSlotBytes = 12;
    /// <summary>
    /// Just the slot count, since a file may hold no slots.
    /// </summary>
    private const int MinFileBytes = 4;

    public static byte[] Write(List<AdJsonFileData> files)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Tag);
            w.Write(Version);
            w.Write(files.Count);
            foreach (var file in files)
            {
                w.Write(file.slotInts.Count);
                foreach (var slot in file.slotInts)
                {
                    w.Write(slot.slotInt);
                    w.Write(slot.lastSlotId);
                    w.Write(slot.advert.Count);
                    foreach (var ad in slot.advert)
                    {
                        // Written as a fixed two-byte number; writing the char itself would go
                        // through UTF-8 and vary in length.
                        w.Write((ushort)ad.slotChar);
                        // BinaryWriter throws on a null string, so null is stored as an empty text
                        // and comes back as one.
                        w.Write(ad.fileName ?? "");
                        w.Write(ad.isTextureFileCached);
                        w.Write(ad.isTextureReady);
                        w.Write(ad.isInstalled);
                        w.Write(ad.isSelf);
                        w.Write(ad.isActive);
                        w.Write(ad.isDownloading);
                        w.Write(ad.lastUpdated);
                        w.Write(ad.newUpdateTime);
                        w.Write(ad.imgUrl ?? "");
                        w.Write(ad.adUrl ?? "");
                        w.Write(ad.packageName ?? "");
                        w.Write(ad.adTextureId);
                    }
                }
            }
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Throws InvalidDataException for a wrong tag, version, count or length. A text that runs past
    /// the end or is not valid UTF-8 raises the reader's own exception instead, so callers must
    /// expect more than one type.
    /// </summary>
    public static List<AdJsonFileData> Read(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        using var r = new BinaryReader(stream, new UTF8Encoding(false, throwOnInvalidBytes: true));
        // Twelve bytes hold tag, version and file count; testing the length first keeps the header
        // reads from running off the end.
        if (bytes.Length < 12 || r.ReadUInt32() != Tag)
        {
            throw new InvalidDataException("not a stored advert list");
        }
        var version = r.ReadInt32();
        if (version != Version)
        {
            throw new InvalidDataException($"stored advert list version {version} is not known");
        }
        var files = new List<AdJsonFileData>();
        var fileCount = Count(r, stream, MinFileBytes);
        for (var f = 0; f < fileCount; f++)
        {
            var file = new AdJsonFileData();
            var slotCount = Count(r, stream, MinSlotBytes);
            for (var s = 0; s < slotCount; s++)
            {
                var slot = new AdSlotData(r.ReadInt32()) { lastSlotId = r.ReadInt32() };
                var adCount = Count(r, stream, MinAdvertBytes);
                for (var a = 0; a < adCount; a++)
                {
                    // The constructor argument is read first and the initialisers run top to
                    // bottom, so their order here is the stored order and must not be rearranged.
                    slot.advert.Add(new AdData((char)r.ReadUInt16())
                    {
                        fileName = r.ReadString(),
                        isTextureFileCached = r.ReadBoolean(),
                        isTextureReady = r.ReadBoolean(),
                        isInstalled = r.ReadBoolean(),
                        isSelf = r.ReadBoolean(),
                        isActive = r.ReadBoolean(),
                        isDownloading = r.ReadBoolean(),
                        lastUpdated = r.ReadInt64(),
                        newUpdateTime = r.ReadInt64(),
                        imgUrl = r.ReadString(),
                        adUrl = r.ReadString(),
                        packageName = r.ReadString(),
                        adTextureId = r.ReadInt32(),
                    });
                }
                file.slotInts.Add(slot);
            }
            files.Add(file);
        }
        // Leftover bytes mean that the counts did not describe the whole array, so the result is
        // refused.
        if (stream.Position != stream.Length)
        {
            throw new InvalidDataException("stored advert list has trailing bytes");
        }
        return files;
    }

    private static int Count(BinaryReader r, MemoryStream stream, int minItemBytes)
    {
        var n = r.ReadInt32();
        // The product is taken as long because 134,217,728 adverts of 32 bytes would wrap to 0 in
        // 32 bits and pass. With 90 bytes left, a claim of 3 adverts needs 96 and is refused.
        if (n < 0 || (long)n * minItemBytes > stream.Length - stream.Position)
        {
            throw new InvalidDataException($"stored advert list claims {n} entries");
        }
        return n;
    }
}
