/*
 * Checks the two ways ThumbnailStore gives up an entry: eviction once its capacity is exceeded,
 * and a lookup whose file length or write time differs from what was stored.
 */
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Gallery;

public sealed class ThumbnailStoreTests
{
    private static readonly DateTime Written = new(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private static Thumbnail Thumb() => new(new Texture2D(2, 2, TextureFormat.Rgb24), 2, 2);

    [Fact]
    public void Beyond_its_capacity_the_store_drops_the_least_recently_used()
    {
        var store = new ThumbnailStore(3);
        var a = Thumb();
        store.Put("a", 1, Written, a);
        store.Put("b", 1, Written, Thumb());
        store.Put("c", 1, Written, Thumb());
        // reading "a" makes "b" the least recently used
        Assert.Same(a, store.Get("a", 1, Written));

        store.Put("d", 1, Written, Thumb());
        // Putting a key that is already present in a full store must replace it without evicting:
        // the count stays 3 and "c" survives.
        store.Put("a", 1, Written, a);

        Assert.Equal(3, store.Count);
        Assert.Null(store.Get("b", 1, Written));
        Assert.All(new[] { "a", "c", "d" }, p => Assert.NotNull(store.Get(p, 1, Written)));
    }

    /// <summary>
    /// The first case changes only the length (1 to 2), the second only the write time, so either
    /// mismatch alone must suffice.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(1, 1)]
    public void A_file_changed_since_reads_as_unknown_and_is_dropped(long length, int minutesLater)
    {
        var store = new ThumbnailStore(4);
        store.Put("a", 1, Written, Thumb());

        Assert.Null(store.Get("a", length, Written.AddMinutes(minutesLater)));
        Assert.Equal(0, store.Count);
    }
}
