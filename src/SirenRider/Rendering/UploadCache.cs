using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace SirenRider.Rendering;

/// <summary>
/// Graphics-card copies of engine resources, keyed by the engine object: made on first use, made
/// again when the source's version moves on, and freed when they go unused for a while or the
/// source says it is gone.
/// </summary>
internal sealed class UploadCache<TSource, TGpu>(
    Func<TSource, TGpu> upload,
    Action<TGpu> unload,
    Func<TSource, int> version,
    Func<TSource, bool> released)
    where TSource : class
{
    // A value in its table, so a first upload (a square of the city coming into view) allocates nothing.
    private struct Entry
    {
        public TGpu Gpu;
        public int Version;
        public int LastUsed;
    }

    private readonly Dictionary<TSource, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<TSource> stale = [];

    public int Count => entries.Count;

    /// <summary>The upload of <paramref name="source"/>, current with its version, marked used in <paramref name="frame"/>.</summary>
    public TGpu Get(TSource source, int frame)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrNullRef(entries, source);
        if (Unsafe.IsNullRef(ref e))
        {
            entries[source] = new Entry { Gpu = upload(source), Version = version(source) };
            e = ref CollectionsMarshal.GetValueRefOrNullRef(entries, source);
        }
        else if (e.Version != version(source))
        {
            unload(e.Gpu);
            e.Gpu = upload(source);
            e.Version = version(source);
        }
        e.LastUsed = frame;
        return e.Gpu;
    }

    /// <summary>Frees one source's upload now.</summary>
    public void Forget(TSource source)
    {
        if (entries.Remove(source, out var e))
        {
            unload(e.Gpu);
        }
    }

    /// <summary>Frees the uploads last used more than <paramref name="maxAge"/> frames before <paramref name="frame"/>, and those of released sources.</summary>
    public void Sweep(int frame, int maxAge)
    {
        stale.Clear();
        foreach (var (source, e) in entries)
        {
            if (frame - e.LastUsed > maxAge || released(source))
            {
                stale.Add(source);
            }
        }
        foreach (var source in stale)
        {
            Forget(source);
        }
        stale.Clear();
    }

    public void Clear()
    {
        foreach (var e in entries.Values)
        {
            unload(e.Gpu);
        }
        entries.Clear();
    }
}
