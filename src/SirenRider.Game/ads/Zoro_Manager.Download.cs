/*
 * Fetches the advert files and merges them with the adverts already known. DownloadZoroData is a
 * coroutine: it builds a separate list, fresh, over many frames while advertData stays in use, and
 * replaces advertData only once all files have passed. CheckAdvertFile vets a whole response and
 * MergeEntry handles one entry, carrying image state over from the old list. A failure in either
 * ends the run with advertData as it was.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using SirenRider.Engine;
using SirenRider.Engine.Services;

namespace SirenRider.Gameplay.Ads;

public sealed partial class Zoro_Manager
{
    // A catalogue is a flat object of slot arrays; anything deeper is refused before it is walked.
    private static readonly JsonSerializerOptions CatalogueJson = new()
    {
        IncludeFields = true,
        MaxDepth = 16,
        PropertyNameCaseInsensitive = false,
    };

    /// <summary>
    /// A slot id such as "12b" is split by deleting: this pattern leaves "12" and NonLetters leaves
    /// "b".
    /// </summary>
    [GeneratedRegex("[^0-9]", RegexOptions.None, 200)]
    private static partial Regex NonDigits();

    [GeneratedRegex("[^a-z]", RegexOptions.None, 200)]
    private static partial Regex NonLetters();

    /// <summary>
    /// In "details?id=com.example.game&amp;hl=en" the match starts after "id=" and stops before the
    /// &amp;, giving "com.example.game".
    /// </summary>
    [GeneratedRegex("(?<=id=)((?!(&|\\?)).)*", RegexOptions.None, 200)]
    private static partial Regex PackageNamePattern();

    /// <summary>
    /// For "/uploads/adverts/a.png?v=2" this gives ".png": the last character class refuses the ?,
    /// so the letters give one back and the g fills that place.
    /// </summary>
    [GeneratedRegex("(?<=/uploads/adverts/.*)\\.[A-z]*[^(\\?|\")]", RegexOptions.None, 200)]
    private static partial Regex ImageExtensionPattern();

    /// <summary>The package name in a click link: the text after "id=" up to the next &amp; or ?.</summary>
    public static string PackageNameFromUrl(string? adUrl) => FirstMatch(PackageNamePattern(), adUrl);

    /// <summary>The image extension in an image link, found after "/uploads/adverts/".</summary>
    public static string ImageExtensionFromUrl(string? imgUrl) => FirstMatch(ImageExtensionPattern(), imgUrl);

    /// <summary>
    /// No match and a match stopped by the 200 ms limit both give an empty text, so a malformed
    /// link cannot break the merge with a timeout.
    /// </summary>
    private static string FirstMatch(Regex pattern, string? input)
    {
        if (string.IsNullOrEmpty(input))
        {
            return "";
        }
        try
        {
            var m = pattern.Match(input);
            return m.Success ? m.Value : "";
        }
        catch (RegexMatchTimeoutException)
        {
            return "";
        }
    }

    /// <summary>Downloads every advert file, checks it entry by entry and merges it with what is known.</summary>
    public IEnumerator DownloadZoroData(bool cachedDataLoaded)
    {
        if (!Http.Service.IsNetworkReachable)
        {
            yield return null;
        }
        Detail("Zoro downloading data..");
        var fresh = new List<AdJsonFileData>();
        var refreshFile = new List<bool>();
        for (var jsonFileId = 0; jsonFileId < jsonUrls.Count; jsonFileId++)
        {
            // Without cached data each file is refreshed; otherwise MergeEntry sets the flag when
            // it meets a new or updated advert.
            refreshFile.Add(!cachedDataLoaded);
            var request = Http.Get(ConvertToSecureProtocol(jsonUrls[jsonFileId]), catalogueLimits);
            yield return request;
            var file = CheckAdvertFile(request);
            if (file is null)
            {
                // Leaves the whole run, dropping files already merged into fresh, so advertData
                // never holds a partly updated set.
                yield break;
            }
            fresh.Add(new AdJsonFileData());
            var randomize = false;
            foreach (var entry in file.slots!)
            {
                var outcome = MergeEntry(jsonFileId, entry, fresh, refreshFile, ref randomize);
                if (outcome == EntryOutcome.Failed)
                {
                    yield break;
                }
                if (outcome == EntryOutcome.Accepted)
                {
                    // Spreads the merge over frames, one accepted entry each; skipped entries go
                    // on at once.
                    yield return null;
                }
            }
            // Set when at least one entry of this file had no old slot to take a rotation position
            // from.
            if (randomize)
            {
                RandomizeAdSlots(jsonFileId, fresh);
            }
        }
        // Must come before the replacement, because it reads the latest image state from the old
        // advertData.
        CarryFinishedLoads(fresh);
        advertData = DeepCopyAsJsonFileData(fresh);
        for (var jsonFileId = 0; jsonFileId < refreshFile.Count; jsonFileId++)
        {
            if (refreshFile[jsonFileId])
            {
                RefreshActiveAdSlots(jsonFileId);
            }
        }
        SaveZoroData(false);
        Detail("Zoro Done");
    }

    /// <summary>
    /// The merge takes a frame per entry while image loads go on: an unchanged advert's image state is
    /// taken over again at the replacement, so a load that finished in between is not lost.
    /// </summary>
    private void CarryFinishedLoads(List<AdJsonFileData> fresh)
    {
        for (var f = 0; f < fresh.Count && f < advertData.Count; f++)
        {
            var oldSlots = advertData[f].slotInts;
            var newSlots = fresh[f].slotInts;
            for (var s = 0; s < newSlots.Count && s < oldSlots.Count; s++)
            {
                for (var a = 0; a < newSlots[s].advert.Count && a < oldSlots[s].advert.Count; a++)
                {
                    var now = newSlots[s].advert[a];
                    var old = oldSlots[s].advert[a];
                    // The exact opposite of the refresh test in MergeEntry; keep the two in step.
                    // An old time of 500 against 500 is unchanged, while 500 against 600, or an
                    // old time of 0, keeps the reset state.
                    var unchanged = old.newUpdateTime != 0 && old.newUpdateTime >= now.newUpdateTime;
                    if (unchanged)
                    {
                        now.adTextureId = old.adTextureId;
                        now.isTextureReady = old.isTextureReady;
                        now.lastUpdated = old.lastUpdated;
                        now.isTextureFileCached = old.isTextureFileCached;
                        now.isDownloading = old.isDownloading;
                    }
                }
            }
        }
    }

    /// <summary>
    /// Returns null after reporting the failure, or a file whose slots list is neither null nor
    /// empty, which the caller's loop relies on. Single entries may still be null.
    /// </summary>
    private JsonFileData? CheckAdvertFile(WebRequest request)
    {
        if (request.IsNetworkError || request.IsHttpError)
        {
            ReportFailure("JSON download error! " + request.Error);
            return null;
        }
        var text = request.Text;
        // The server can put this message in the body of a response that passed the error test
        // above.
        if (text.Contains("There was an error", StringComparison.Ordinal))
        {
            ReportFailure("JSON download error! Serverside system error!");
            return null;
        }
        if (string.IsNullOrEmpty(text))
        {
            ReportFailure("JSON download error! Empty JSON!");
            return null;
        }
        JsonFileData? file;
        try
        {
            // The records use public fields, so CatalogueJson needs IncludeFields; without it
            // slots would stay null. The JSON text "null" parses without an exception and is
            // caught by the next test.
            file = JsonSerializer.Deserialize<JsonFileData>(text, CatalogueJson);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            ReportFailure("JSON data invalid!" + e.Message);
            return null;
        }
        if (file is null)
        {
            ReportFailure("Temp advert data was null!");
            return null;
        }
        if (file.slots is null || file.slots.Count == 0)
        {
            ReportFailure("Temp advert data has no slots!");
            return null;
        }
        // Too long a list is cut, not refused: with a limit of 100, a file of 120 entries loses
        // the 20 from index 100 on.
        if (file.slots.Count > MaxAdvertsPerFile)
        {
            ReportCut(request.Url, $"the advert file {request.Url} names {file.slots.Count} adverts; took the first {MaxAdvertsPerFile}");
            file.slots.RemoveRange(MaxAdvertsPerFile, file.slots.Count - MaxAdvertsPerFile);
        }
        return file;
    }

    /// <summary>
    /// Skipped drops one entry and the file goes on; Failed ends the whole download.
    /// </summary>
    private enum EntryOutcome
    {
        Accepted,
        Skipped,
        Failed,
    }

    /// <summary>
    /// Finds or creates the entry's slot and advert in fresh, fills in the server's fields, then
    /// either keeps the old image state or resets it. Sets randomize and the file's refresh flag
    /// but never clears them.
    /// </summary>
    private EntryOutcome MergeEntry(int jsonFileId, JsonSlotData? entry, List<AdJsonFileData> fresh, List<bool> refreshFile,
        ref bool randomize)
    {
        if (entry?.slotid is null)
        {
            return MissingParameter("slotid");
        }
        var slotId = entry.slotid;
        // An id without digits, or with a number beyond the int range, fails here.
        if (!int.TryParse(NonDigits().Replace(slotId, ""), NumberStyles.None, CultureInfo.InvariantCulture, out var slotInt))
        {
            ReportFailure("Failed to parse slot int from '" + slotId + "'");
            return EntryOutcome.Failed;
        }
        var letters = NonLetters().Replace(slotId, "");
        // Exactly one lower-case letter is required: "1a" passes, while "1A" leaves none and "1ab"
        // leaves two.
        if (letters.Length != 1)
        {
            ReportFailure("Failed to parse slot char from '" + slotId + "'");
            return EntryOutcome.Failed;
        }
        var slotChar = letters[0];
        // Slots and adverts are added on first appearance, so 1a, 1b, 2a give slot 1 with two
        // adverts, then slot 2.
        if (!DoesSlotIntExist(jsonFileId, slotInt, fresh))
        {
            fresh[jsonFileId].slotInts.Add(new AdSlotData(slotInt));
        }
        var slotIndex = GetSlotIndex(jsonFileId, slotInt, fresh);
        if (slotIndex < 0)
        {
            ReportFailure("Failed to get slotDataIndex!");
            return EntryOutcome.Failed;
        }
        var slot = fresh[jsonFileId].slotInts[slotIndex];
        if (!DoesSlotCharExist(jsonFileId, slotInt, slotChar, fresh))
        {
            slot.advert.Add(new AdData(slotChar));
        }
        // The old slot is found by its position in the file, not by its number, so the pairing
        // depends on the order in which the server lists slots.
        var oldSlot = DoesSlotFileIdExist(jsonFileId) && slotIndex < advertData[jsonFileId].slotInts.Count
            ? advertData[jsonFileId].slotInts[slotIndex]
            : null;
        if (oldSlot is not null)
        {
            // Keeps the rotation where it was instead of starting over with each download.
            slot.lastSlotId = oldSlot.lastSlotId;
        }
        else
        {
            randomize = true;
        }
        var adIndex = GetAdIndex(jsonFileId, slotInt, slotChar, fresh);
        if (adIndex < 0)
        {
            ReportFailure("Failed to get slotAdIndex! Could not find " + slotInt + ", " + slotChar);
            return EntryOutcome.Failed;
        }
        // The slot and advert are already in fresh, so a skip from here on leaves a newly added
        // advert with its defaults: inactive and without a texture.
        if (entry.adurl is null)
        {
            return MissingParameter("adurl");
        }
        if (entry.imgurl is null)
        {
            return MissingParameter("imgurl");
        }
        var ad = slot.advert[adIndex];
        ad.packageName = PackageNameFromUrl(entry.adurl);
        // Slot 1, letter a and a ".png" link give "1a.png".
        ad.fileName = slotInt.ToString(CultureInfo.InvariantCulture) + slotChar + ImageExtensionFromUrl(entry.imgurl);
        ad.isSelf = ad.packageName.Contains(bundleId, StringComparison.Ordinal);
        ad.isActive = entry.active;
        ad.isInstalled = IsPackageInstalled(ad.packageName);
        ad.adUrl = entry.adurl;
        ad.imgUrl = entry.imgurl;
        var old = oldSlot is not null && adIndex < oldSlot.advert.Count ? oldSlot.advert[adIndex] : null;
        // A new advert, a later server time or an old time of 0 discards the image state and marks
        // the file for refresh. Otherwise the loaded texture and its flags are taken over, so the
        // image need not be loaded again.
        if (old is null || old.newUpdateTime < entry.updatetime || old.newUpdateTime == 0)
        {
            refreshFile[jsonFileId] = true;
            ad.isTextureReady = false;
            ad.isTextureFileCached = false;
            ad.adTextureId = -1;
            ad.lastUpdated = 0;
        }
        else
        {
            ad.adTextureId = old.adTextureId;
            ad.isTextureReady = old.isTextureReady;
            ad.lastUpdated = old.lastUpdated;
            ad.isTextureFileCached = old.isTextureFileCached;
            ad.isDownloading = old.isDownloading;
        }
        // Stored for both branches, because CarryFinishedLoads and the next download compare
        // against it.
        ad.newUpdateTime = entry.updatetime;
        return EntryOutcome.Accepted;
    }

    /// <summary>
    /// Logs only with advancedLogging on, unlike the failures, which go through ReportFailure.
    /// </summary>
    private EntryOutcome MissingParameter(string name)
    {
        if (advancedLogging)
        {
            Log.Error("Missing slot parameter! " + name);
        }
        return EntryOutcome.Skipped;
    }
}
