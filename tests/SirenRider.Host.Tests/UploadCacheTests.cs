/*
 * Checks when UploadCache uploads, reuses and frees, with no graphics device. Card plays the
 * device: it numbers uploads 1, 2, 3 and so on, and lists the freed numbers in Unloaded. Source
 * carries the version and released flag that the cache reads through delegates, so a test steers
 * the cache by changing those fields between calls.
 */
using SirenRider.Rendering;

namespace SirenRider.Host.Tests;

public sealed class UploadCacheTests
{
    private sealed class Source
    {
        public int Version;
        public bool Released;
    }

    private sealed class Card
    {
        private int next;
        public readonly List<int> Unloaded = [];

        public UploadCache<Source, int> Cache() => new(_ => ++next, Unloaded.Add, s => s.Version, s => s.Released);
    }

    [Fact]
    public void An_upload_is_reused_until_its_source_changes_and_the_old_one_is_freed_then()
    {
        var card = new Card();
        var cache = card.Cache();
        var a = new Source();

        Assert.Equal(1, cache.Get(a, frame: 1));
        Assert.Equal(1, cache.Get(a, frame: 2));
        // The raised version makes the next Get upload again as 2 and free 1, though the source
        // object is the same.
        a.Version++;
        Assert.Equal(2, cache.Get(a, frame: 3));

        Assert.Equal([1], card.Unloaded);
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void A_sweep_frees_what_went_unused_too_long_and_what_was_released_and_keeps_the_rest()
    {
        var card = new Card();
        var cache = card.Cache();
        var old = new Source();
        var recent = new Source();
        var released = new Source();
        var oldGpu = cache.Get(old, frame: 0);
        var recentGpu = cache.Get(recent, frame: 90);
        var releasedGpu = cache.Get(released, frame: 100);
        released.Released = true;

        // At frame 100 the ages are 100, 10 and 0: the first is over the limit, the second exactly
        // on it and kept, the third freed only for its flag.
        cache.Sweep(frame: 100, maxAge: 10);

        Assert.Equal([oldGpu, releasedGpu], card.Unloaded.Order());
        Assert.Equal(1, cache.Count);
        // The same number again proves there was no new upload, which would have returned 4.
        Assert.Equal(recentGpu, cache.Get(recent, frame: 101));
    }

    [Fact]
    public void Forget_and_clear_free_the_uploads_at_once()
    {
        var card = new Card();
        var cache = card.Cache();
        var a = new Source();
        var b = new Source();
        var first = cache.Get(a, 0);
        var second = cache.Get(b, 0);

        cache.Forget(a);
        // Forgetting a source twice must free its upload only once.
        cache.Forget(a);
        Assert.Equal([first], card.Unloaded);

        cache.Clear();
        Assert.Equal([first, second], card.Unloaded);
        Assert.Equal(0, cache.Count);
    }
}
