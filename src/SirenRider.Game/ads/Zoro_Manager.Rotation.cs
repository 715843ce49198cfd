using System.Collections;
using SirenRider.Engine;
using SirenRider.Engine.Mathematics;
using SirenRider.Engine.Rendering;
using SirenRider.Engine.Services;

namespace SirenRider.Gameplay.Ads;

public sealed partial class Zoro_Manager
{
    public const string TotalGamesLoggedKey = "ZoroTotalGamesLogged";
    public const string CacheFilePrefix = "Zoro_";
    private const int MaxCacheNameLength = 96;

    public int slotIdDecimalOffset = 97;
    public List<AdOffsets> maxOffsetAds = [new(1, 3), new(2, 0)];
    public List<int> blacklistedSlots = [];
    public List<string> installedApps = [];

    /// <summary>The images loaded in this run; an advert's <c>adTextureId</c> indexes it. Never shrinks.</summary>
    public List<Texture2D> advertTextures = [];

    /// <summary>Image loads (cache read or download, and the decode) running at once.</summary>
    public const int MaxImageLoadsInFlight = 4;

    /// <summary>The most pixel memory advert images not on screen may hold together.</summary>
    public const long MaxDecodedImageBytes = 32L * 1024 * 1024;

    // The texture ids whose pixels were dropped for memory.
    private readonly HashSet<int> droppedTextures = [];
    private int imageLoadsInFlight;
    private bool dropReported;

    // ---- Refresh and rotation ----

    /// <summary>Advances the slot by one advert and loads its images; optionally makes every display change now.</summary>
    public static void RefreshBanners(int jsonFileId, int wantedSlotInt, bool forceChangeActive, List<AdJsonFileData>? customData)
    {
        var manager = Instance;
        if (manager is null || manager.IsDestroyed)
        {
            return;
        }
        if (manager.GetAdSlotData(jsonFileId, wantedSlotInt, customData) is null)
        {
            manager.Detail("Refresh failed, blacklisted? Slot " + wantedSlotInt);
            return;
        }
        manager.Detail("Refreshing banners for jsonFileId:" + jsonFileId + ", wantedSlotInt: " + wantedSlotInt +
                       " has custom data? " + (customData is null ? "NO" : "YES"));
        manager.IncSlotChar(jsonFileId, wantedSlotInt, customData);
        if (forceChangeActive)
        {
            RaiseForceChange();
        }
    }

    public void RefreshActiveAdSlots()
    {
        for (var f = 0; DoesSlotFileIdExist(f); f++)
        {
            for (var s = 1; DoesSlotIntExist(f, s); s++)
            {
                RefreshBanners(f, s, false, null);
            }
        }
    }

    public void RefreshActiveAdSlots(int jsonFileId, List<AdJsonFileData>? customData = null)
    {
        for (var s = 1; DoesSlotIntExist(jsonFileId, s, customData); s++)
        {
            RefreshBanners(jsonFileId, s, false, customData);
        }
    }

    public void IncSlotChar(int jsonFileId, int wantedSlotInt, List<AdJsonFileData>? customData = null)
    {
        if (blacklistedSlots.Contains(wantedSlotInt))
        {
            return;
        }
        if (customData is null)
        {
            var c = GetSlotChar(jsonFileId, wantedSlotInt, 0, null);
            var slot = GetAdSlotData(jsonFileId, wantedSlotInt, null);
            if (slot is not null && c != '\0')
            {
                slot.lastSlotId = c - slotIdDecimalOffset;
            }
            Detail("Last char was " + c);
        }
        StartRoutine(DownloadAdTexture(jsonFileId, wantedSlotInt));
    }

    /// <summary>
    /// The letter of the advert shown at a display offset: the (offset+1)-th usable advert after the
    /// slot's rotation position, each offset a different game. Installed games are admitted only after
    /// more than N skips; after 2N skips the result falls back to plain position order.
    /// </summary>
    public char GetSlotChar(int jsonFileId, int wantedSlotInt, int offset, List<AdJsonFileData>? customData)
    {
        var slot = GetAdSlotData(jsonFileId, wantedSlotInt, customData);
        if (slot is null)
        {
            return '\0';
        }
        var n = slot.advert.Count;
        if (n == 0)
        {
            return '\0';
        }
        var last = slot.lastSlotId;
        var skips = 0;
        if (customData is null && offset >= 0)
        {
            Search(jsonFileId, wantedSlotInt, offset, n, last, ref skips);
        }
        var slotId = (offset + skips + last + 1) % n;
        Detail("WantedSlotCharId: " + slotId);
        if (GetUniqueUsableAdCount(jsonFileId, wantedSlotInt) >= offset || slotId - offset + 1 >= 0)
        {
            return (char)(slotIdDecimalOffset + slotId);
        }
        return '\0';
    }

    // The packages already given to lower offsets during one search; kept to spare the allocation.
    private readonly List<string> usedPackages = [];

    // Walks the slot once from its rotation position: each step is one lookup, at most 2N skips in all.
    private void Search(int jsonFileId, int wantedSlotInt, int offset, int n, int last, ref int skips)
    {
        var slot = GetAdSlotData(jsonFileId, wantedSlotInt, null);
        if (slot is null)
        {
            return;
        }
        var used = usedPackages;
        used.Clear();
        var j = 0;
        while (true)
        {
            j++;
            AdData? candidate;
            while (true)
            {
                var index = Math.Abs((long)j + skips + last) % n;
                candidate = AdByChar(slot, (char)(slotIdDecimalOffset + index));
                var accepted = candidate is not null && !candidate.isSelf && candidate.isActive &&
                               !used.Contains(candidate.packageName) && (skips > n || !candidate.isInstalled);
                if (accepted)
                {
                    break;
                }
                skips++;
                if (skips >= 2 * n)
                {
                    return;
                }
            }
            used.Add(candidate!.packageName);
            if (j > offset)
            {
                return;
            }
        }
    }

    /// <summary>The advert shown at a display offset.</summary>
    public AdData? GetAdData(int jsonFileId, int wantedSlotInt, int offset, List<AdJsonFileData>? customData = null) =>
        GetAdDataByChar(jsonFileId, wantedSlotInt, GetSlotChar(jsonFileId, wantedSlotInt, offset, customData), customData);

    /// <summary>How many different games the slot can advertise (installed ones count).</summary>
    public int GetUniqueUsableAdCount(int jsonFileId, int wantedSlotInt)
    {
        if (!DoesSlotFileIdExist(jsonFileId))
        {
            return 0;
        }
        var slots = advertData[jsonFileId].slotInts;
        if (wantedSlotInt < 1 || wantedSlotInt > slots.Count)
        {
            return 0;
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var ad in slots[wantedSlotInt - 1].advert)
        {
            if (!ad.isSelf && ad.isActive)
            {
                names.Add(ad.packageName);
            }
        }
        return names.Count;
    }

    public int GetMaxAdOffset(int wantedSlotId)
    {
        foreach (var o in maxOffsetAds)
        {
            if (o.slotid == wantedSlotId)
            {
                return o.maxPreloadedAdOffset;
            }
        }
        return 0;
    }

    /// <summary>Random start positions for the slots of one file.</summary>
    public void RandomizeAdSlots(int jsonFileId, List<AdJsonFileData>? customData = null)
    {
        for (var s = 1; ; s++)
        {
            var slot = GetAdSlotData(jsonFileId, s, customData);
            if (slot is null)
            {
                return;
            }
            var n = slot.advert.Count;
            slot.lastSlotId = n > 1 ? SharedRandom.Range(0, n - 1) : 0;
        }
    }

    // ---- Images ----

    /// <summary>
    /// The cache file of an advert image inside the data folder. The stored name comes from downloaded
    /// links, so it is cut down to letters, digits, '.', '-' and '_' and the path must stay in the folder.
    /// </summary>
    public static string? CacheFilePath(string? fileName)
    {
        var safe = new char[Math.Min((fileName ?? "").Length, MaxCacheNameLength)];
        for (var i = 0; i < safe.Length; i++)
        {
            var c = fileName![i];
            safe[i] = char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' ? c : '_';
        }
        var folder = Path.GetFullPath(DataFolders.DataDir);
        var path = Path.GetFullPath(Path.Combine(folder, CacheFilePrefix + new string(safe)));
        var inside = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        return path.StartsWith(inside, StringComparison.Ordinal) && Path.GetDirectoryName(path) == folder.TrimEnd(Path.DirectorySeparatorChar)
            ? path
            : null;
    }

    /// <summary>Loads the images of the display offsets a slot needs, one advert per frame.</summary>
    public IEnumerator DownloadAdTexture(int jsonFileId, int wantedSlotInt)
    {
        yield return null;
        var maxOffset = GetMaxAdOffset(wantedSlotInt);
        for (var i = 0; i <= maxOffset && i < SlotAdvertCount(jsonFileId, wantedSlotInt); i++)
        {
            var c = GetSlotChar(jsonFileId, wantedSlotInt, i, null);
            var ad = GetAdDataByChar(jsonFileId, wantedSlotInt, c, null);
            if (ad is not null)
            {
                Detail("char was " + c);
                Detail("i was " + i);
                Detail("(char: " + c + ") Load tex for " + ad.adUrl);
            }
            if (ad is null || ad.isDownloading)
            {
                yield return null;
                continue;
            }
            if (ad.isSelf || !ad.isActive || (ad.isTextureReady && ad.lastUpdated >= ad.newUpdateTime))
            {
                RaiseImageDownloaded();
                yield return null;
                continue;
            }
            var load = new ImageLoad();
            yield return LoadAdImage(jsonFileId, wantedSlotInt, c, ad, load);
            if (!load.Succeeded)
            {
                yield break;
            }
            RaiseImageDownloaded();
            yield return null;
        }
    }

    private sealed class ImageLoad
    {
        public bool Succeeded;
    }

    private int SlotAdvertCount(int jsonFileId, int wantedSlotInt)
    {
        if (!DoesSlotFileIdExist(jsonFileId))
        {
            return 0;
        }
        var slots = advertData[jsonFileId].slotInts;
        return wantedSlotInt >= 1 && wantedSlotInt <= slots.Count ? slots[wantedSlotInt - 1].advert.Count : 0;
    }

    private IEnumerator LoadAdImage(int jsonFileId, int wantedSlotInt, char c, AdData ad, ImageLoad load)
    {
        var path = CacheFilePath(ad.fileName);
        ad.isDownloading = true;
        ad.lastUpdated = ad.newUpdateTime;
        // A catalogue of many adverts loads a few images at a time, not all at once.
        while (imageLoadsInFlight >= MaxImageLoadsInFlight)
        {
            yield return null;
        }
        imageLoadsInFlight++;
        try
        {
            if (ad.isTextureFileCached && path is not null)
            {
                yield return LoadCachedImage(jsonFileId, wantedSlotInt, c, ad, path, load);
            }
            else
            {
                yield return DownloadImage(jsonFileId, wantedSlotInt, c, ad, path, load);
            }
        }
        finally
        {
            imageLoadsInFlight--;
            // Whatever happened, the advert is no longer loading: a failed load is tried again at the next refresh.
            (GetAdDataByChar(jsonFileId, wantedSlotInt, c, null) ?? ad).isDownloading = false;
            ad.isDownloading = false;
        }
    }

    private IEnumerator LoadCachedImage(int jsonFileId, int wantedSlotInt, char c, AdData ad, string path, ImageLoad load)
    {
        if (!File.Exists(path) && new FileInfo(path).LinkTarget is null)
        {
            ReportFailure("Saved cached image was missing!");
            ad.isTextureFileCached = false;
            SaveZoroData(false);
            StartRoutine(DownloadAdTexture(jsonFileId, wantedSlotInt));
            yield break;
        }
        // Only a plain file inside the data folder: a link or a pipe put in its place is refused.
        if (!RegularFiles.TryRead(path, imageLimits.MaxBytes, followLinks: false, out var cached, out var why))
        {
            CachedFileFailed(ad, why);
            yield break;
        }
        var decodeCached = ImageDecoding.DecodeAsync(cached, ImageLimits.Advert);
        yield return decodeCached;
        if (decodeCached.Image is null)
        {
            CachedFileFailed(ad, decodeCached.Error ?? "");
            yield break;
        }
        var current = GetAdDataByChar(jsonFileId, wantedSlotInt, c, null) ?? ad;
        AttachImage(current, AddTexture(decodeCached.Image, current));
        load.Succeeded = true;
    }

    private void CachedFileFailed(AdData ad, string message)
    {
        ReportFailure("Failed to load cached file! " + message);
        ad.isTextureFileCached = false;
        SaveZoroData(false);
    }

    private IEnumerator DownloadImage(int jsonFileId, int wantedSlotInt, char c, AdData ad, string? path, ImageLoad load)
    {
        var request = Http.Get(ad.imgUrl, imageLimits);
        yield return request;
        ad = GetAdDataByChar(jsonFileId, wantedSlotInt, c, null) ?? ad;
        if (request.IsNetworkError || request.IsHttpError)
        {
            ReportFailure("Image download error! " + request.Error);
            yield break;
        }
        if (request.Text.Contains("There was an error", StringComparison.Ordinal))
        {
            ReportFailure("Image download error! Serverside system error!");
            yield break;
        }
        if (request.Bytes.Length == 0)
        {
            ReportFailure("Image download error! Empty result!");
            yield break;
        }
        // The bytes come from outside: they are decoded (off the loop, within the limits) before anything is kept.
        var decode = ImageDecoding.DecodeAsync(request.Bytes, ImageLimits.Advert);
        yield return decode;
        ad = GetAdDataByChar(jsonFileId, wantedSlotInt, c, null) ?? ad;
        if (decode.Image is null)
        {
            ReportFailure("Image download error! " + decode.Error);
            yield break;
        }
        var textureId = AddTexture(decode.Image, ad);
        if (path is null)
        {
            ReportFailure("Failed to create cache file! unsafe file name '" + ad.fileName + "'");
            yield break;
        }
        try
        {
            // Written beside the target and renamed over it: a link standing at the name is replaced, never written through.
            RegularFiles.WriteReplacing(path, request.Bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportFailure("Failed to create cache file! " + e.Message);
            yield break;
        }
        ad.isTextureFileCached = true;
        SaveZoroData(false);
        request.Release();
        AttachImage(ad, textureId);
        load.Succeeded = true;
    }

    private int AddTexture(DecodedImage image, AdData ad)
    {
        MakeRoomFor(image.Rgba.Length);
        var texture = new Texture2D(2, 2, CacheFilePrefix + ad.fileName) { Repeat = false };
        texture.Replace(image.Width, image.Height, image.Rgba);
        advertTextures.Add(texture);
        return advertTextures.Count - 1;
    }

    /// <summary>Image loads running now (at most <see cref="MaxImageLoadsInFlight"/>).</summary>
    public int ImageLoadsInFlight => imageLoadsInFlight;

    /// <summary>The pixel bytes held by the advert images loaded now.</summary>
    public long DecodedImageBytes
    {
        get
        {
            var total = 0L;
            for (var i = 0; i < advertTextures.Count; i++)
            {
                if (!droppedTextures.Contains(i))
                {
                    total += advertTextures[i].Pixels.Length;
                }
            }
            return total;
        }
    }

    /// <summary>
    /// Keeps the pixels held within <see cref="MaxDecodedImageBytes"/>: the oldest images no display
    /// position shows are dropped (their adverts load again from the cache when the rotation brings
    /// them back). Images on screen are never dropped.
    /// </summary>
    private void MakeRoomFor(long bytes)
    {
        var held = DecodedImageBytes;
        if (held + bytes <= MaxDecodedImageBytes)
        {
            return;
        }
        var onScreen = TexturesOnDisplayPositions();
        var freed = false;
        for (var i = 0; i < advertTextures.Count && held + bytes > MaxDecodedImageBytes; i++)
        {
            if (droppedTextures.Contains(i) || onScreen.Contains(i))
            {
                continue;
            }
            held -= advertTextures[i].Pixels.Length;
            DropImage(i);
            freed = true;
        }
        if (freed)
        {
            // Dropped pictures are large objects the collector would otherwise leave for a while: a
            // catalogue that cycles through many of them would hold them all. A background collection
            // returns them without stopping the frame.
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        }
    }

    private void DropImage(int textureId)
    {
        if (!dropReported)
        {
            dropReported = true;
            Log.Warning($"Cross-promotion: advert images over {MaxDecodedImageBytes / (1024 * 1024)} MB; images not on screen are dropped " +
                        "and loaded again from the cache when shown");
        }
        droppedTextures.Add(textureId);
        // The id stays taken (a display may still hold the texture); its pixels go, and no advert points at it any more.
        advertTextures[textureId].Replace(1, 1, new byte[4]);
        foreach (var file in advertData)
        {
            foreach (var slot in file.slotInts)
            {
                foreach (var ad in slot.advert)
                {
                    if (ad.adTextureId == textureId)
                    {
                        ad.adTextureId = -1;
                        ad.isTextureReady = false;
                    }
                }
            }
        }
    }

    // The images of the adverts at the display positions of the slots the screens show (those given preloaded offsets).
    private HashSet<int> TexturesOnDisplayPositions()
    {
        var shown = new HashSet<int>();
        for (var f = 0; DoesSlotFileIdExist(f); f++)
        {
            foreach (var o in maxOffsetAds)
            {
                for (var offset = 0; offset <= o.maxPreloadedAdOffset; offset++)
                {
                    if (GetAdData(f, o.slotid, offset) is { adTextureId: >= 0 } ad)
                    {
                        shown.Add(ad.adTextureId);
                    }
                }
            }
        }
        return shown;
    }

    private static void AttachImage(AdData ad, int textureId)
    {
        ad.adTextureId = textureId;
        ad.isTextureReady = true;
        ad.isDownloading = false;
    }

    // ---- Installed games ----

    public void UpdateInstalledPackages()
    {
        Detail("Zoro Updating Installed Packages");
        installedApps.Clear();
        var a = JarLoader.GetPackageList("com.riverover.") ?? "";
        var b = JarLoader.GetPackageList("com.vedodureruze.") ?? "";
        var combined = (a.Length >= 3 ? a : "") + b;
        int countA = 0, countB = 0;
        if (combined.Length == 0)
        {
            Detail("Filtered package list was empty!");
        }
        else
        {
            combined = combined.Trim();
            combined = combined.Length > 0 ? combined[..^1] : combined;
            countA = CountPieces(a);
            countB = CountPieces(b);
            foreach (var piece in combined.Split(','))
            {
                var name = piece.Trim().ToLowerInvariant();
                if (name.Length > 0)
                {
                    installedApps.Add(name);
                }
            }
            if (installedApps.Count == 0)
            {
                Detail("No other installed packages found matching filter!");
            }
        }
        if (!Preferences.HasKey(TotalGamesLoggedKey))
        {
            var analytics = GoogleAnalytics.Instance;
            analytics?.ZoroLogEvent("Total Riverover games installed", countA.ToString(System.Globalization.CultureInfo.InvariantCulture), "", 0);
            analytics?.ZoroLogEvent("Total Rururoz games installed", countB.ToString(System.Globalization.CultureInfo.InvariantCulture), "", 0);
            Preferences.SetInt(TotalGamesLoggedKey, 1);
        }
    }

    private static int CountPieces(string list)
    {
        var t = list.Trim();
        if (t.Length == 0)
        {
            return 0;
        }
        return t[..^1].Split(',').Count(p => p.Length > 0);
    }

    public bool IsPackageInstalled(string? packageName)
    {
        var name = (packageName ?? "").ToLowerInvariant();
        foreach (var app in installedApps)
        {
            if (name.Contains(app, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }
}
