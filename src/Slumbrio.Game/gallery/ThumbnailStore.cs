using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>A small copy of a picture and the size of the picture itself (frames are laid out at that size).</summary>
internal sealed record Thumbnail(Texture2D Texture, int Width, int Height);

/// <summary>
/// The thumbnails decoded lately, the least recently used dropped beyond a fixed count, so a gallery of any number
/// of pictures holds the same few in memory. An entry belongs to one state of its file (its length and write
/// time): a file rewritten since reads as unknown. Safe to use from any thread.
/// </summary>
internal sealed class ThumbnailStore
{
    private readonly record struct Stamp(long Length, DateTime Written);

    private sealed class Entry(string path, Stamp stamp, Thumbnail thumb)
    {
        public readonly string Path = path;
        public Stamp Stamp = stamp;
        public Thumbnail Thumb = thumb;
    }

    private readonly object _lock = new();
    private readonly Dictionary<string, LinkedListNode<Entry>> _byPath = new(StringComparer.Ordinal);
    // most recently used first
    private readonly LinkedList<Entry> _order = new();

    public ThumbnailStore(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
    }

    public int Capacity { get; }

    public int Count { get { lock (_lock) return _order.Count; } }

    /// <summary>The thumbnail of this state of the file, now the most recently used; null when it is not held.</summary>
    public Thumbnail? Get(string path, long length, DateTime written)
    {
        lock (_lock)
        {
            if (!_byPath.TryGetValue(path, out var node)) return null;
            if (node.Value.Stamp != new Stamp(length, written))
            {
                // the file changed: what is held shows what it was
                Remove(node);
                return null;
            }
            _order.Remove(node);
            _order.AddFirst(node);
            return node.Value.Thumb;
        }
    }

    /// <summary>Holds the thumbnail as the most recently used, dropping the least recently used beyond the capacity.</summary>
    public void Put(string path, long length, DateTime written, Thumbnail thumb)
    {
        lock (_lock)
        {
            if (_byPath.TryGetValue(path, out var node))
            {
                node.Value.Stamp = new Stamp(length, written);
                node.Value.Thumb = thumb;
                _order.Remove(node);
                _order.AddFirst(node);
                return;
            }
            _byPath[path] = _order.AddFirst(new Entry(path, new Stamp(length, written), thumb));
            while (_order.Count > Capacity) Remove(_order.Last!);
        }
    }

    private void Remove(LinkedListNode<Entry> node)
    {
        _order.Remove(node);
        _byPath.Remove(node.Value.Path);
    }
}
