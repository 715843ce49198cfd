using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace SirenRider.Engine.Services;

public sealed class AnalyticsClientOptions
{
    /// <summary>Where queued hits are kept across runs; null keeps them in memory only.</summary>
    public string? QueueFile { get; init; }

    /// <summary>Where batches are posted; null keeps hits queued (and logged at debug level).</summary>
    public string? CollectorUrl { get; init; }

    /// <summary>The queue's bound; the oldest hits go first beyond it.</summary>
    public int MaxQueuedHits { get; init; } = 1000;

    /// <summary>The HTTP service to post with; the game's by default.</summary>
    public IHttpService? Http { get; init; }
}

/// <summary>
/// A hit-based analytics client speaking the Measurement Protocol (version 1): trackers build hits,
/// the client validates and samples them, keeps them in a bounded queue that survives a restart, and
/// posts them in batches to a collector whose address is a setting. Posting happens off the loop;
/// results are handled on the loop. A non-2xx answer drops the batch; a network error keeps it and
/// backs off.
/// </summary>
public sealed class AnalyticsClient
{
    public const int MaxHitsPerBatch = 20;
    public const int MaxBatchBytes = 16 * 1024;
    public const int MaxHitBytes = 8 * 1024;
    public static readonly TimeSpan MaxHitAge = TimeSpan.FromHours(4);
    private const float MaxBackoffSeconds = 600f;
    private const float MinSaveInterval = 2f;
    private const long MaxQueueFileBytes = 8 * 1024 * 1024;

    // Byte limits of the protocol's text fields.
    private static readonly Dictionary<string, int> FieldLimits = new(StringComparer.Ordinal)
    {
        ["cd"] = 2048,
        ["ec"] = 150,
        ["ea"] = 500,
        ["el"] = 500,
        ["exd"] = 150,
        ["an"] = 100,
        ["aid"] = 150,
        ["av"] = 100,
        ["uid"] = 256,
        ["tid"] = 64,
    };

    private static AnalyticsClient? shared;

    private readonly List<QueuedHit> queue = [];
    private readonly List<AnalyticsTracker> trackers = [];
    private readonly string? queueFile;
    private readonly IHttpService? http;
    private readonly Lock fileGate = new();
    private List<QueuedHit>? inFlight;
    private int failures;
    private double nextDispatchAt = double.NaN;
    private double lastSaveAt = double.NegativeInfinity;
    private double lastSeenClock;
    private bool dirty;
    private long saveSequence;
    private long writtenSequence = -1;

    // Each hit's entry in the queue file is encoded once, by the first write that holds it; the file
    // is those entries joined between a fixed head and tail. A save on the loop only copies the hits'
    // references for a pool thread to write, so a frame never encodes the queue.
    private readonly StringBuilder payloadText = new(512);
    private readonly SaveWork saveWork;
    private char[] escaped = new char[256];
    private readonly byte[] fileHead;
    private QueuedHit[] saving = [];
    private int savingCount;
    private long savingSequence;
    private int writing;
    private readonly Action frameEnded;

    // Used only under fileGate.
    private readonly ArrayBufferWriter<byte> fileBuffer = new(4096);
    private readonly ArrayBufferWriter<byte> entryBuffer = new(512);
    private Utf8JsonWriter? entryWriter;
    private readonly string? tempFile;
    private readonly string? queueFolder;

    public AnalyticsClient(AnalyticsClientOptions? options = null)
    {
        options ??= new AnalyticsClientOptions();
        queueFile = options.QueueFile;
        CollectorUrl = options.CollectorUrl;
        MaxQueuedHits = Math.Max(1, options.MaxQueuedHits);
        http = options.Http;
        ClientId = Guid.NewGuid().ToString();
        saveWork = new SaveWork(this);
        frameEnded = OnFrameEnded;
        if (queueFile is not null)
        {
            tempFile = queueFile + ".tmp";
            queueFolder = Path.GetDirectoryName(Path.GetFullPath(queueFile));
        }
        Load();
        fileHead = FileHead(ClientId);
    }

    /// <summary>The client the game's trackers use; the host sets it up with its queue file and collector.</summary>
    public static AnalyticsClient Shared
    {
        get => shared ??= new AnalyticsClient();
        set => shared = value;
    }

    public string? CollectorUrl { get; set; }

    public int MaxQueuedHits { get; }

    /// <summary>This installation's anonymous client id, kept with the queue.</summary>
    public string ClientId { get; private set; }

    public int QueuedCount => queue.Count;

    /// <summary>True while a batch is on its way.</summary>
    public bool IsDispatching => inFlight is not null;

    /// <summary>Seconds between dispatches: the shortest period among the initialised trackers.</summary>
    public float DispatchPeriod { get; private set; } = 120f;

    /// <summary>Hits posted with a 2xx answer since start.</summary>
    public int SentCount { get; private set; }

    public AnalyticsTracker CreateTracker() => new(this);

    /// <summary>The queued hits' payloads, oldest first, without their queue time.</summary>
    public IReadOnlyList<string> PeekQueued() => [.. queue.Select(h => h.Payload)];

    /// <summary>Whether a hit may be sent: a screen view needs a name, an event a category and an action.</summary>
    public static bool Validate(HitType type, IReadOnlyList<KeyValuePair<string, string>> parameters, out string reason)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        string? Find(string key)
        {
            foreach (var p in parameters)
            {
                if (p.Key == key)
                {
                    return p.Value;
                }
            }
            return null;
        }
        switch (type)
        {
            case HitType.ScreenView when string.IsNullOrEmpty(Find("cd")):
                reason = "a screen view needs a screen name";
                return false;
            case HitType.Event when string.IsNullOrEmpty(Find("ec")) || string.IsNullOrEmpty(Find("ea")):
                reason = "an event needs a category and an action";
                return false;
            default:
                reason = "";
                return true;
        }
    }

    /// <summary>Cuts a text to at most <paramref name="maxBytes"/> UTF-8 bytes without splitting a character.</summary>
    public static string TruncateUtf8(string value, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (Encoding.UTF8.GetByteCount(value) <= maxBytes)
        {
            return value;
        }
        var bytes = 0;
        var end = 0;
        foreach (var rune in value.EnumerateRunes())
        {
            if (bytes + rune.Utf8SequenceLength > maxBytes)
            {
                break;
            }
            bytes += rune.Utf8SequenceLength;
            end += rune.Utf16SequenceLength;
        }
        return value[..end];
    }

    internal static void AddLimited(List<KeyValuePair<string, string>> parameters, string key, string? value)
    {
        if (value is null)
        {
            return;
        }
        var text = WellFormed(value);
        if (FieldLimits.TryGetValue(key, out var limit))
        {
            text = TruncateUtf8(text, limit);
        }
        parameters.Add(new(key, text));
    }

    // A lone surrogate cannot be sent as UTF-8; it becomes the replacement character.
    private static string WellFormed(string value)
    {
        foreach (var c in value)
        {
            if (char.IsSurrogate(c))
            {
                var sb = new StringBuilder(value.Length);
                foreach (var rune in value.EnumerateRunes())
                {
                    sb.Append(rune.ToString());
                }
                return sb.ToString();
            }
        }
        return value;
    }

    internal void Register(AnalyticsTracker tracker)
    {
        if (!trackers.Contains(tracker))
        {
            trackers.Add(tracker);
            // Read once here so the per-frame check allocates nothing.
            DispatchPeriod = Math.Max(1, trackers.Min(t => t.DispatchPeriod));
        }
        LoopDispatcher.Attach();
        EngineLoop.AttachFrameEnded(frameEnded);
    }

    internal void Enqueue(AnalyticsTracker tracker, HitType type, List<KeyValuePair<string, string>> parameters)
    {
        if (!Validate(type, parameters, out var reason))
        {
            Log.Debug($"Analytics hit not sent: {reason}");
            return;
        }
        if (!InSample(tracker.SampleFrequency))
        {
            return;
        }
        var payload = Encode(parameters, payloadText, ref escaped);
        // Room for the queue time added when the hit is sent.
        if (Encoding.UTF8.GetByteCount(payload) + 16 > MaxHitBytes)
        {
            Log.Warning($"Analytics hit dropped: over {MaxHitBytes} bytes");
            return;
        }
        var created = WallClock.UnixMilliseconds;
        queue.Add(new QueuedHit(created, payload));
        while (queue.Count > MaxQueuedHits)
        {
            // Never drop what is on its way; its answer removes it.
            var oldest = 0;
            while (oldest < queue.Count && inFlight is not null && inFlight.Contains(queue[oldest]))
            {
                oldest++;
            }
            queue.RemoveAt(oldest < queue.Count ? oldest : 0);
        }
        dirty = true;
        if (string.IsNullOrEmpty(CollectorUrl) && Log.WantsDebug)
        {
            Log.Debug("Analytics hit kept (no collector set): " + payload);
        }
        Register(tracker);
    }

    /// <summary>Posts one batch now if there is something to send and nothing on its way.</summary>
    public void Dispatch()
    {
        DropExpired();
        if (inFlight is not null || queue.Count == 0 || string.IsNullOrEmpty(CollectorUrl))
        {
            return;
        }
        var now = WallClock.UnixMilliseconds;
        var batch = new List<QueuedHit>(MaxHitsPerBatch);
        var body = new StringBuilder();
        var bytes = 0;
        foreach (var hit in queue)
        {
            var line = hit.Payload + "&qt=" + Math.Max(0, now - hit.CreatedMs).ToString(CultureInfo.InvariantCulture);
            var lineBytes = Encoding.UTF8.GetByteCount(line) + (batch.Count > 0 ? 1 : 0);
            if (batch.Count >= MaxHitsPerBatch || bytes + lineBytes > MaxBatchBytes)
            {
                break;
            }
            if (batch.Count > 0)
            {
                body.Append('\n');
            }
            body.Append(line);
            bytes += lineBytes;
            batch.Add(hit);
        }
        if (batch.Count == 0)
        {
            return;
        }
        inFlight = batch;
        var service = http ?? Http.Service;
        var request = service.Post(CollectorUrl, Encoding.UTF8.GetBytes(body.ToString()), "text/plain; charset=utf-8",
            WebRequestLimits.Analytics);
        request.Completed += r => OnBatchAnswered(batch, r);
    }

    /// <summary>Writes the queue now (on quit and pause).</summary>
    public void Save()
    {
        if (queueFile is null)
        {
            dirty = false;
            return;
        }
        var sequence = ++saveSequence;
        dirty = false;
        lastSaveAt = EngineClock.Real;
        WriteFile(sequence, CollectionsMarshal.AsSpan(queue));
    }

    private void OnBatchAnswered(List<QueuedHit> batch, WebRequest request)
    {
        if (!ReferenceEquals(inFlight, batch))
        {
            return;
        }
        inFlight = null;
        if (request.Status == WebRequestStatus.ConnectionError)
        {
            failures++;
            var wait = Math.Min(MaxBackoffSeconds, DispatchPeriod * MathF.Pow(2f, Math.Min(failures, 16)));
            nextDispatchAt = EngineClock.Real + wait;
            Log.Warning($"Analytics dispatch failed ({request.Error}); retrying in {wait:0} s");
            return;
        }
        failures = 0;
        foreach (var hit in batch)
        {
            queue.Remove(hit);
        }
        dirty = true;
        if (request.Status == WebRequestStatus.Success)
        {
            SentCount += batch.Count;
        }
        else
        {
            // The collector read the batch and refused it: sending it again would be refused again.
            Log.Warning($"Analytics collector refused {batch.Count} hits ({request.Error}); dropped");
        }
    }

    private void OnFrameEnded()
    {
        var now = EngineClock.Real;
        if (now < lastSeenClock || double.IsNaN(nextDispatchAt))
        {
            // First frame, or the engine was reset: start the schedule afresh.
            nextDispatchAt = now + DispatchPeriod;
            lastSaveAt = double.NegativeInfinity;
        }
        lastSeenClock = now;
        if (now >= nextDispatchAt)
        {
            nextDispatchAt = now + DispatchPeriod;
            Dispatch();
        }
        // One write at a time: while the last is still going, the next waits for it.
        if (dirty && queueFile is not null && now - lastSaveAt >= MinSaveInterval && Volatile.Read(ref writing) == 0)
        {
            if (saving.Length < queue.Count)
            {
                saving = new QueuedHit[Math.Max(queue.Count, Math.Min(MaxQueuedHits, queue.Count * 2))];
            }
            queue.CopyTo(saving);
            savingCount = queue.Count;
            savingSequence = ++saveSequence;
            dirty = false;
            lastSaveAt = now;
            Volatile.Write(ref writing, 1);
            ThreadPool.UnsafeQueueUserWorkItem(saveWork, preferLocal: false);
        }
    }

    private void WriteSaving()
    {
        try
        {
            WriteFile(savingSequence, saving.AsSpan(0, savingCount));
        }
        finally
        {
            Array.Clear(saving, 0, savingCount);
            Volatile.Write(ref writing, 0);
        }
    }

    private sealed class SaveWork(AnalyticsClient client) : IThreadPoolWorkItem
    {
        public void Execute() => client.WriteSaving();
    }

    private void DropExpired()
    {
        var oldest = WallClock.UnixMilliseconds - (long)MaxHitAge.TotalMilliseconds;
        var kept = 0;
        for (var i = 0; i < queue.Count; i++)
        {
            var h = queue[i];
            if (h.CreatedMs >= oldest || (inFlight is not null && inFlight.Contains(h)))
            {
                queue[kept++] = h;
            }
        }
        var removed = queue.Count - kept;
        queue.RemoveRange(kept, removed);
        if (removed > 0)
        {
            dirty = true;
            Log.Debug($"Analytics dropped {removed} hits older than {MaxHitAge.TotalHours:0} hours");
        }
    }

    private bool InSample(int frequency)
    {
        if (frequency >= 100)
        {
            return true;
        }
        if (frequency <= 0)
        {
            return false;
        }
        // The same installation is always in or out of the sample.
        var hash = 17u;
        foreach (var c in ClientId)
        {
            hash = unchecked((hash * 31u) + c);
        }
        return hash % 10000u < (uint)(frequency * 100);
    }

    // key=value&key=value, the values percent-encoded; the text built in a reused buffer, so the payload is the one string made.
    private static string Encode(List<KeyValuePair<string, string>> parameters, StringBuilder sb, ref char[] scratch)
    {
        sb.Clear();
        foreach (var p in parameters)
        {
            if (sb.Length > 0)
            {
                sb.Append('&');
            }
            sb.Append(p.Key).Append('=');
            // Room for plain text escaped (%XX a byte); longer values, and text that needs more, take the allocating way.
            if (scratch.Length < p.Value.Length * 3 && p.Value.Length <= MaxHitBytes)
            {
                scratch = new char[p.Value.Length * 3];
            }
            if (Uri.TryEscapeDataString(p.Value, scratch, out var written))
            {
                sb.Append(scratch, 0, written);
            }
            else
            {
                sb.Append(Uri.EscapeDataString(p.Value));
            }
        }
        return sb.ToString();
    }

    /// <summary>A hit's entry in the queue file: <c>{"t":created,"p":"payload"}</c>. Under fileGate.</summary>
    private byte[] Entry(long created, string payload)
    {
        entryBuffer.ResetWrittenCount();
        if (entryWriter is null)
        {
            entryWriter = new Utf8JsonWriter(entryBuffer);
        }
        else
        {
            entryWriter.Reset(entryBuffer);
        }
        entryWriter.WriteStartObject();
        entryWriter.WriteNumber("t", created);
        entryWriter.WriteString("p", payload);
        entryWriter.WriteEndObject();
        entryWriter.Flush();
        return entryBuffer.WrittenSpan.ToArray();
    }

    /// <summary>The file's text up to its first hit: <c>{"version":1,"cid":"…","hits":[</c>.</summary>
    private static byte[] FileHead(string clientId)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteString("cid", clientId);
            w.WriteStartArray("hits");
            w.Flush();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private void WriteFile(long sequence, ReadOnlySpan<QueuedHit> hits)
    {
        lock (fileGate)
        {
            // A slower background write must never put back an older queue.
            if (sequence <= writtenSequence || queueFile is null || tempFile is null)
            {
                return;
            }
            fileBuffer.ResetWrittenCount();
            fileBuffer.Write(fileHead);
            for (var i = 0; i < hits.Length; i++)
            {
                if (i > 0)
                {
                    fileBuffer.Write(","u8);
                }
                var hit = hits[i];
                fileBuffer.Write(hit.Entry ??= Entry(hit.CreatedMs, hit.Payload));
            }
            fileBuffer.Write("]}"u8);
            try
            {
                if (queueFolder is not null)
                {
                    Directory.CreateDirectory(queueFolder);
                }
                using (var file = new FileStream(tempFile, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    file.Write(fileBuffer.WrittenSpan);
                }
                File.Move(tempFile, queueFile, overwrite: true);
                writtenSequence = sequence;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not keep analytics hits in {queueFile}: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Whether a queued hit's text is one the client could have made: within the hit size limit, and
    /// nothing but the URL-encoded characters of <c>key=value&amp;...</c>, so no line break (which would
    /// start a second hit in the batch) and no other control character.
    /// </summary>
    public static bool IsSendablePayload(string payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        if (payload.Length == 0 || payload.Length + 16 > MaxHitBytes)
        {
            return false;
        }
        foreach (var c in payload)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~' or '%' or '&' or '='))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Whether a stored client id has the form this client gives them (a GUID in its usual text form).</summary>
    public static bool IsValidClientId(string? id) =>
        id is { Length: 36 } && Guid.TryParseExact(id, "D", out _);

    private void Load()
    {
        if (queueFile is null || !File.Exists(queueFile))
        {
            return;
        }
        try
        {
            // Read only a plain file: a pipe in its place would block the start for good.
            if (!RegularFiles.TryRead(queueFile, MaxQueueFileBytes, followLinks: true, out var bytes, out var why))
            {
                throw new InvalidDataException(why);
            }
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("the file does not hold a JSON object");
            }
            if (root.TryGetProperty("cid", out var cid))
            {
                // Anything but an id of the client's own form would go into every hit: a fresh id instead.
                var text = cid.ValueKind == JsonValueKind.String ? ReadText(cid) : null;
                if (IsValidClientId(text))
                {
                    ClientId = text!;
                }
                else
                {
                    Log.Warning($"Analytics queue {queueFile} holds a client id that is not valid; using a new one");
                }
            }
            var skipped = 0;
            if (root.TryGetProperty("hits", out var hits) && hits.ValueKind == JsonValueKind.Array)
            {
                // Each entry stands alone: a bad one is skipped and the rest are kept.
                foreach (var h in hits.EnumerateArray())
                {
                    if (h.ValueKind == JsonValueKind.Object &&
                        h.TryGetProperty("t", out var t) && t.ValueKind == JsonValueKind.Number && t.TryGetInt64(out var created) &&
                        h.TryGetProperty("p", out var p) && p.ValueKind == JsonValueKind.String &&
                        ReadText(p) is { } payload && IsSendablePayload(payload))
                    {
                        queue.Add(new QueuedHit(created, payload));
                    }
                    else
                    {
                        skipped++;
                    }
                }
            }
            if (skipped > 0)
            {
                dirty = true;
                Log.Warning($"Analytics queue {queueFile}: skipped {skipped} entries that are not hits this client could send");
            }
            if (queue.Count > MaxQueuedHits)
            {
                queue.RemoveRange(0, queue.Count - MaxQueuedHits);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException
                                      or InvalidOperationException)
        {
            queue.Clear();
            Log.Warning($"Analytics queue {queueFile} could not be read ({e.Message}); starting empty");
        }
    }

    // A JSON text that is not whole text (invalid UTF-8, a lone surrogate) reads as null.
    private static string? ReadText(JsonElement e)
    {
        try
        {
            return e.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private sealed class QueuedHit(long createdMs, string payload)
    {
        public long CreatedMs { get; } = createdMs;

        public string Payload { get; } = payload;

        /// <summary>The hit as the queue file holds it, once a write has encoded it. Under fileGate.</summary>
        public byte[]? Entry { get; set; }
    }
}
