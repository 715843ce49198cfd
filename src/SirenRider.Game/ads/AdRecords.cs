namespace SirenRider.Gameplay.Ads;

/// <summary>Build flavour of the cross-promotion catalogue.</summary>
public enum Platform
{
    Standard = 0,
    TV = 1,
}

/// <summary>The adverts of one advert file, by slot in order of first appearance.</summary>
public sealed class AdJsonFileData
{
    public List<AdSlotData> slotInts;

    public AdJsonFileData(List<AdSlotData>? slotInts = null)
    {
        this.slotInts = slotInts ?? [];
    }
}

/// <summary>One slot: its adverts and the rotation position the next choice is counted from.</summary>
public sealed class AdSlotData
{
    public int slotInt;
    public List<AdData> advert;
    public int lastSlotId;

    public AdSlotData(int slotInt, List<AdData>? advert = null)
    {
        this.slotInt = slotInt;
        this.advert = advert ?? [];
    }
}

/// <summary>One advert of a slot and the state of its image.</summary>
public sealed class AdData
{
    public char slotChar;
    public string fileName = "";
    public bool isTextureFileCached;
    public bool isTextureReady;
    public bool isInstalled;
    public bool isSelf;
    public bool isActive;
    public bool isDownloading;
    public long lastUpdated;
    public long newUpdateTime;
    public string imgUrl = "";
    public string adUrl = "";
    public string packageName = "";
    public int adTextureId = -1;

    public AdData(char slotChar)
    {
        this.slotChar = slotChar;
    }
}

/// <summary>How many display positions beyond the first get their image loaded, for one slot number.</summary>
public sealed class AdOffsets
{
    public int slotid;
    public int maxPreloadedAdOffset;

    public AdOffsets(int slotid, int maxPreloadedAdOffset)
    {
        this.slotid = slotid;
        this.maxPreloadedAdOffset = maxPreloadedAdOffset;
    }
}

/// <summary>An advert file as read from the server.</summary>
public sealed class JsonFileData
{
    public List<JsonSlotData?>? slots;
    public List<JsonSlotData?>? containers;
}

/// <summary>One slot entry of an advert file as read from the server.</summary>
public sealed class JsonSlotData
{
    public string? slotid;
    public long updatetime;
    public bool active;
    public string? adurl;
    public string? imgurl;
}
