/*
 * Keeps one live manager of cross-promotion adverts and holds their records as a list of files,
 * each with numbered slots of lettered adverts. Awake claims Instance and picks the download
 * links; Start then lists the installed games, decodes the stored copy, starts the download and,
 * if a stored copy was loaded, refreshes the slots. Lookups go from file index to slot number to
 * advert letter, and return null or -1 when a step finds nothing. Changes reach Preferences
 * through SaveZoroData, either after a short countdown in Update or at once on pause and quit. Two
 * static events tell displays about images and forced changes.
 */
using System.Text;
using SirenRider.Engine;
using SirenRider.Engine.Services;

namespace SirenRider.Gameplay.Ads;

/// <summary>
/// The makers' cross-promotion adverts: keeps the advert list (stored copy, download and merge),
/// rotates the adverts through their slots, loads their images and answers the display's queries.
/// </summary>
public sealed partial class Zoro_Manager : Behaviour
{
    /// <summary>Every engine reset forgets this class's class-wide state.</summary>
    static Zoro_Manager() => EngineLoop.OnReset(ResetStatics);

    /// <summary>
    /// Preferences key of the whole advert list, held as one Base64 string; LoadZoroData and
    /// SaveZoroData must use the same key.
    /// </summary>
    public const string AdvertDataKey = "ZoroAdvertData";
    public const string ExpectedZoroPropertyId = "UA-864209753-1";
    /// <summary>
    /// Update calls between the latest deferred save request and the write.
    /// </summary>
    public const int DeferredSaveFrames = 15;

    /// <summary>
    /// The most adverts taken from one advert file (catalogue or stored copy): the screens show a
    /// handful, and every advert costs an image download and its pixels.
    /// </summary>
    public const int MaxAdvertsPerFile = 64;

    /// <summary>Base address of the cross-promotion server (a setting the host fills); empty means none.</summary>
    public static string ServerAddress = "";

    /// <summary>
    /// Set in Awake. The static RefreshBanners does nothing while this is null or destroyed, so
    /// refreshes depend on Awake having run.
    /// </summary>
    public static Zoro_Manager? Instance;

    /// <summary>
    /// Read in Awake to choose the first link; a change made after that leaves jsonUrls as it is.
    /// </summary>
    public Platform platform = Platform.Standard;
    /// <summary>
    /// The initialiser reads ServerAddress while the manager is being constructed, so an address
    /// set later does not change this entry, which is empty text when no server was set.
    /// </summary>
    public List<string> jsonUrls = [AdvertFileUrl("/ad/1.json")];
    public bool advancedLogging;
    public bool logAdImpressions = true;
    public bool logAdClicks = true;
    /// <summary>
    /// A jsonFileId is a position in this list, so removing or reordering files changes what
    /// existing ids refer to.
    /// </summary>
    public List<AdJsonFileData> advertData = [];
    /// <summary>
    /// Above zero it counts down to a deferred save; -1 means that none is pending.
    /// </summary>
    public int framesUntilZoroSave = -1;
    /// <summary>
    /// True from a pause or quit save until the application resumes, so a quit that follows a pause
    /// does not write the same data twice.
    /// </summary>
    public bool hasQuitForceSaveBeenCalled;
    public int internalScriptVersion = 24;

    /// <summary>Time and size limits of catalogue and image downloads.</summary>
    public WebRequestLimits catalogueLimits = WebRequestLimits.Catalogue;
    /// <summary>
    /// MaxBytes also caps how much is read from a cached image file, not just a download.
    /// </summary>
    public WebRequestLimits imageLimits = WebRequestLimits.Image;

    // Set when the stored copy could not be read: this run neither downloads nor refreshes.
    private bool storedCopyCorrupt;
    private readonly HashSet<string> cutReported = new(StringComparer.Ordinal);

    /// <summary>Raised after each advert the image loading examines.</summary>
    public static event Action? OnZoroImageDownloaded;

    /// <summary>Raised when a refresh asks every advert display to take its new advert at once.</summary>
    public static event Action? OnForceChangeWanted;

    /// <summary>
    /// Empty until Awake has run.
    /// </summary>
    public string bundleId { get; private set; } = "";

    public string appVersion { get; private set; } = "";

    /// <summary>The texture format images are made in, chosen from what the device supports.</summary>
    public TextureFormat textureFormat { get; private set; } = TextureFormat.RGBA32;

    /// <summary>A link on the cross-promotion server, or empty text when no server is set.</summary>
    public static string AdvertFileUrl(string path) =>
        string.IsNullOrWhiteSpace(ServerAddress) ? "" : ServerAddress.TrimEnd('/') + path;

    protected override void Awake()
    {
        // A destroyed manager can still be referenced by the static field, so only a living one
        // makes the newcomer give way.
        if (Instance is not null && Instance != this && !Instance.IsDestroyed)
        {
            Destroy(this);
            return;
        }
        Instance = this;
        if (platform == Platform.TV)
        {
            var tv = AdvertFileUrl("/ad/6.json");
            // Only the first link is swapped for the TV catalogue and later entries stay; an empty
            // list gains the TV link as its one entry.
            if (jsonUrls.Count == 0)
            {
                jsonUrls.Add(tv);
            }
            else
            {
                jsonUrls[0] = tv;
            }
        }
        bundleId = Application.Identifier;
        appVersion = Application.Version;
        textureFormat = ChooseTextureFormat();
    }

    protected override void Start()
    {
        var analytics = GoogleAnalytics.Instance;
        // A missing analytics object counts as a failed check. The result only affects the log,
        // and Start carries on either way.
        var propertyOk = analytics is not null && analytics.ZoroPropertyID == ExpectedZoroPropertyId;
        if (!propertyOk)
        {
            Log.Error("Invalid Zoro property ID! The scene must set GoogleAnalytics.ZoroPropertyID to " + ExpectedZoroPropertyId + ".");
        }
        Log.Info("Zoro Init [" + internalScriptVersion + "] " + bundleId + " (" + appVersion + ") - ZoroLog[" + Pass(propertyOk) +
                 "] ImpLog[" + Pass(logAdImpressions) + "] ClkLog[" + Pass(logAdClicks) + "]");
        // Fills installedApps before any adverts are loaded or downloaded, so IsPackageInstalled
        // already has its answers by then.
        UpdateInstalledPackages();
        var cachedDataLoaded = LoadZoroData();
        // Tells an unreadable copy from an absent one: LoadZoroData returns false for both, but an
        // absent copy still lets the download start.
        if (storedCopyCorrupt)
        {
            return;
        }
        StartRoutine(DownloadZoroData(cachedDataLoaded));
        // Without a loaded copy there are no slots to advance yet. With one, adverts can rotate
        // and load their images without waiting for the download.
        if (cachedDataLoaded)
        {
            RefreshActiveAdSlots();
        }
    }

    protected override void Update()
    {
        // Only a positive count runs, so the idle value -1 stays put. A request sets 15, and the
        // fifteenth Update after it brings the count to 0 and writes.
        if (framesUntilZoroSave > 0)
        {
            framesUntilZoroSave--;
            if (framesUntilZoroSave == 0)
            {
                SaveZoroData(true);
            }
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            if (!hasQuitForceSaveBeenCalled)
            {
                // Written at once because frames may stop while paused, which would leave a
                // pending countdown unfinished.
                SaveZoroData(true);
                hasQuitForceSaveBeenCalled = true;
            }
        }
        else
        {
            // Re-arms the save, so changes made after resuming are written at the next pause or
            // quit.
            hasQuitForceSaveBeenCalled = false;
        }
    }

    protected override void OnApplicationQuit()
    {
        if (!hasQuitForceSaveBeenCalled)
        {
            SaveZoroData(true);
        }
        hasQuitForceSaveBeenCalled = true;
    }

    private static string Pass(bool ok) => ok ? "PASS" : "FAIL";

    private static TextureFormat ChooseTextureFormat()
    {
        // Order is preference: the first supported format wins, so a device with both ETC2 formats
        // gets ETC2_RGBA1. With none of the three, RGBA32 is tried and RGB24 is the last resort,
        // returned without a support check.
        foreach (var f in (ReadOnlySpan<TextureFormat>)[TextureFormat.PVRTC_RGBA2, TextureFormat.ETC2_RGBA1, TextureFormat.ETC2_RGBA8])
        {
            if (ImageDecoding.SupportsTextureFormat(f))
            {
                return f;
            }
        }
        return ImageDecoding.SupportsTextureFormat(TextureFormat.RGBA32) ? TextureFormat.RGBA32 : TextureFormat.RGB24;
    }

    /// <summary>A failure of the cross-promotion system: a non-fatal exception hit and a log line.</summary>
    private void ReportFailure(string message)
    {
        GoogleAnalytics.Instance?.ZoroLogError(message, false);
        // The analytics hit is sent in both cases; the flag only chooses between an error with the
        // bare message and a prefixed warning.
        if (advancedLogging)
        {
            Log.Error(message);
        }
        else
        {
            Log.Warning("Cross-promotion: " + message);
        }
    }

    private void Detail(string message)
    {
        if (advancedLogging)
        {
            Log.Info(message);
        }
    }

    // ---- Stored copy ----

    public bool LoadZoroData()
    {
        // Cleared first so that the flag describes this load alone; DecodeZoroData sets it again
        // on failure.
        storedCopyCorrupt = false;
        var raw = Preferences.GetString(AdvertDataKey, "");
        // No stored text is a normal first run: advertData is left untouched and the corrupt flag
        // stays false.
        if (string.IsNullOrEmpty(raw))
        {
            return false;
        }
        var decoded = DecodeZoroData(raw);
        if (decoded is not null)
        {
            foreach (var file in decoded)
            {
                // The stored list is held to the same limit as a catalogue, before lookups or
                // image loads can see it.
                CapAdverts(file, "The stored advert list");
            }
        }
        // A failed decode leaves an empty list rather than null, so lookups simply find nothing.
        advertData = decoded ?? [];
        return decoded is not null;
    }

    public void SaveZoroData(bool forceSave)
    {
        if (!forceSave)
        {
            // Each new request restarts the countdown, so a burst, such as several images
            // finishing close together, ends in one write.
            framesUntilZoroSave = DeferredSaveFrames;
            return;
        }
        // A forced save also cancels a pending deferred one, as it already covers those changes.
        framesUntilZoroSave = -1;
        if (advertData is null)
        {
            return;
        }
        var encoded = EncodeZoroData();
        // When encoding fails, the previously stored text is kept.
        if (encoded is not null)
        {
            Preferences.SetString(AdvertDataKey, encoded);
        }
    }

    /// <summary>The advert list in stored form, or null (reported) when it could not be written.</summary>
    public string? EncodeZoroData()
    {
        byte[] bytes;
        try
        {
            // The resets below must not touch the live records, whose textures and downloads are
            // still in use, so they are made on a copy.
            var copy = DeepCopyAsJsonFileData(advertData);
            foreach (var file in copy)
            {
                foreach (var slot in file.slotInts)
                {
                    foreach (var ad in slot.advert)
                    {
                        // These four fields only hold for the current run: adTextureId indexes
                        // advertTextures, which starts empty next time. isTextureFileCached is
                        // kept, so the next run can read the image from its cache file.
                        ad.isDownloading = false;
                        ad.isTextureReady = false;
                        ad.adTextureId = -1;
                        ad.lastUpdated = 0;
                    }
                }
            }
            bytes = StoredAdvertFormat.Write(copy);
        }
        catch (Exception e)
        {
            // Any exception becomes a null result, so a failed save does not throw into the
            // Update, pause or quit call that asked for it.
            ReportFailure("Encode Zoro Fail! " + e.Message);
            return null;
        }
        try
        {
            return Convert.ToBase64String(bytes);
        }
        catch (Exception e)
        {
            ReportFailure("Corrupt mStream! " + e.Message);
            return null;
        }
    }

    /// <summary>Stored form back to records; null (reported) when the text or its bytes are unreadable.</summary>
    public List<AdJsonFileData>? DecodeZoroData(string rawBase64Data)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(rawBase64Data ?? "");
        }
        catch (FormatException e)
        {
            // Start reads this flag after loading; returning null alone would look like a first
            // run and let the download go ahead.
            storedCopyCorrupt = true;
            ReportFailure("Corrupt Zoro Data! " + e.Message);
            return null;
        }
        try
        {
            return StoredAdvertFormat.Read(bytes);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException or DecoderFallbackException or FormatException
                                      or ArgumentException or OverflowException)
        {
            storedCopyCorrupt = true;
            ReportFailure("Decode Fail! " + e.Message);
            return null;
        }
    }

    /// <summary>Keeps the first <see cref="MaxAdvertsPerFile"/> adverts of a file (slots left empty go); logs what was cut, once.</summary>
    private void CapAdverts(AdJsonFileData file, string what)
    {
        var kept = 0;
        var cut = 0;
        for (var s = 0; s < file.slotInts.Count; s++)
        {
            var adverts = file.slotInts[s].advert;
            // Never negative, since kept cannot pass the limit. With slots of 40, 30 and 10
            // adverts, room is 64, 24 and 0: the first slot stays whole, the second loses 6 and
            // the third loses all 10.
            var room = MaxAdvertsPerFile - kept;
            if (adverts.Count > room)
            {
                cut += adverts.Count - room;
                adverts.RemoveRange(room, adverts.Count - room);
            }
            kept += adverts.Count;
        }
        // Runs after the loop so that indexes do not shift during it. It also removes slots that
        // arrived empty, which are counted in the message but do not cause one by themselves.
        var emptySlots = file.slotInts.RemoveAll(slot => slot.advert.Count == 0);
        if (cut > 0)
        {
            // kept + cut is the size before trimming: 64 + 16 = 80 for slots of 40, 30 and 10.
            ReportCut(what, $"{what} holds {kept + cut} adverts; took the first {MaxAdvertsPerFile} ({emptySlots} slots left out)");
        }
    }

    // What a catalogue (or the stored list) lost to the bounds is said once per run for each, not at every download.
    private void ReportCut(string source, string message)
    {
        // Add returns false for a source already seen. The key is the source and not the message,
        // so a later cut of a different size from the same source is not logged.
        if (cutReported.Add(source))
        {
            Log.Warning("Cross-promotion: " + message);
        }
    }

    /// <summary>A full copy of the list with new records, links made secure.</summary>
    public static List<AdJsonFileData> DeepCopyAsJsonFileData(List<AdJsonFileData>? input)
    {
        var result = new List<AdJsonFileData>();
        if (input is null)
        {
            return result;
        }
        foreach (var file in input)
        {
            // A null file entry still yields an empty file, so later files keep their positions
            // and their jsonFileId.
            var fileCopy = new AdJsonFileData();
            foreach (var slot in file?.slotInts ?? [])
            {
                // The rotation position travels with the slot, so a restored list continues from
                // where it stopped.
                var slotCopy = new AdSlotData(slot.slotInt) { lastSlotId = slot.lastSlotId };
                foreach (var ad in slot.advert)
                {
                    // Fields are copied by hand: a new AdData field must be added here too, or it
                    // is lost from copies and therefore from the stored list.
                    slotCopy.advert.Add(new AdData(ad.slotChar)
                    {
                        fileName = ad.fileName,
                        isTextureFileCached = ad.isTextureFileCached,
                        isTextureReady = ad.isTextureReady,
                        isInstalled = ad.isInstalled,
                        isSelf = ad.isSelf,
                        isActive = ad.isActive,
                        isDownloading = ad.isDownloading,
                        lastUpdated = ad.lastUpdated,
                        newUpdateTime = ad.newUpdateTime,
                        imgUrl = ConvertToSecureProtocol(ad.imgUrl),
                        adUrl = ConvertToSecureProtocol(ad.adUrl),
                        packageName = ad.packageName,
                        adTextureId = ad.adTextureId,
                    });
                }
                fileCopy.slotInts.Add(slotCopy);
            }
            result.Add(fileCopy);
        }
        return result;
    }

    public static string ConvertToSecureProtocol(string? inputURL) => Http.MakeSecure(inputURL);

    // ---- Lookups ----

    private List<AdJsonFileData> Data(List<AdJsonFileData>? customData) => customData ?? advertData ?? [];

    /// <summary>
    /// The upper bound is exclusive: with two files, ids 0 and 1 exist. Loops over files count up
    /// from 0 until this turns false.
    /// </summary>
    public bool DoesSlotFileIdExist(int jsonFileId, List<AdJsonFileData>? customData = null) =>
        jsonFileId >= 0 && jsonFileId < Data(customData).Count;

    public AdSlotData? GetAdSlotData(int jsonFileId, int wantedSlotInt, List<AdJsonFileData>? customData = null)
    {
        if (!DoesSlotFileIdExist(jsonFileId, customData))
        {
            return null;
        }
        // Matches the slot's own number, not its position; the first match wins if numbers repeat.
        // Callers that count slots from 1 stop at the first number missing here.
        foreach (var slot in Data(customData)[jsonFileId].slotInts)
        {
            if (slot.slotInt == wantedSlotInt)
            {
                return slot;
            }
        }
        return null;
    }

    /// <summary>
    /// Gives the position in slotInts, which can differ from the slot number: number 1 normally
    /// stands at index 0.
    /// </summary>
    public int GetSlotIndex(int jsonFileId, int wantedSlotInt, List<AdJsonFileData>? customData = null)
    {
        if (!DoesSlotFileIdExist(jsonFileId, customData))
        {
            return -1;
        }
        var slots = Data(customData)[jsonFileId].slotInts;
        for (var i = 0; i < slots.Count; i++)
        {
            if (slots[i].slotInt == wantedSlotInt)
            {
                return i;
            }
        }
        return -1;
    }

    public AdData? GetAdDataByChar(int jsonFileId, int wantedSlotInt, char wantedSlotChar, List<AdJsonFileData>? customData = null)
    {
        // A missing file, slot or letter all end in null, so callers cannot tell which step
        // failed.
        var slot = GetAdSlotData(jsonFileId, wantedSlotInt, customData);
        return slot is null ? null : AdByChar(slot, wantedSlotChar);
    }

    // Adverts stand in letter order from 'a' (the slot decimal offset), so the letter's position is
    // tried first; a list in another order is searched.
    private AdData? AdByChar(AdSlotData slot, char wantedSlotChar)
    {
        // With the offset at 97, 'c' (99) gives position 2. The letter found there is compared as
        // well, so a gap in the list leads to the search instead of the wrong advert. The '\0'
        // that GetSlotChar returns for no advert gives -97 and skips the shortcut.
        var position = wantedSlotChar - slotIdDecimalOffset;
        if (position >= 0 && position < slot.advert.Count && slot.advert[position].slotChar == wantedSlotChar)
        {
            return slot.advert[position];
        }
        foreach (var ad in slot.advert)
        {
            if (ad.slotChar == wantedSlotChar)
            {
                return ad;
            }
        }
        return null;
    }

    /// <summary>
    /// Gives the position of the first advert with the letter, or -1 when the file, slot or letter
    /// is missing.
    /// </summary>
    public int GetAdIndex(int jsonFileId, int wantedSlotInt, char wantedSlotChar, List<AdJsonFileData>? customData = null)
    {
        var slot = GetAdSlotData(jsonFileId, wantedSlotInt, customData);
        if (slot is null)
        {
            return -1;
        }
        for (var i = 0; i < slot.advert.Count; i++)
        {
            if (slot.advert[i].slotChar == wantedSlotChar)
            {
                return i;
            }
        }
        return -1;
    }

    public bool DoesSlotIntExist(int jsonFileId, int wantedSlotInt, List<AdJsonFileData>? customData = null) =>
        GetAdSlotData(jsonFileId, wantedSlotInt, customData) is not null;

    public bool DoesSlotCharExist(int jsonFileId, int wantedSlotInt, char wantedSlotChar, List<AdJsonFileData>? customData = null) =>
        GetAdDataByChar(jsonFileId, wantedSlotInt, wantedSlotChar, customData) is not null;

    private static void RaiseImageDownloaded() => Raise(OnZoroImageDownloaded);

    private static void RaiseForceChange() => Raise(OnForceChangeWanted);

    private static void Raise(Action? handlers)
    {
        if (handlers is null)
        {
            return;
        }
        // Handlers are called one by one so that an exception in one is logged and the rest still
        // run. The invocation list is a snapshot, so a handler may unsubscribe during the call.
        foreach (Action h in handlers.GetInvocationList())
        {
            try
            {
                h();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Cross-promotion notification handler failed");
            }
        }
    }

    /// <summary>Forgets the class-wide state (a fresh engine for a test).</summary>
    internal static void ResetStatics()
    {
        // An old manager left here and not destroyed would make the next one destroy itself in
        // Awake.
        Instance = null;
        ServerAddress = "";
        // Drops all subscribers, so displays from before the reset are no longer called or kept
        // alive through these events.
        OnZoroImageDownloaded = null;
        OnForceChangeWanted = null;
    }
}
