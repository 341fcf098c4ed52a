namespace Slumbrio.Runtime;

/// <summary>
/// Large arrays a scene hands back when it lets go of them, for the next scene to take instead of allocating.
/// Every level builds the same few megabyte-sized buffers (paint canvases, texel maps); allocated fresh, each
/// level load filled the large-object heap and made the collector run full collections over and over.
/// Arrays are kept by element type and exact length, up to <see cref="Limit"/> bytes in all. Safe to use from
/// several threads (a picture can be let go of on a worker).
/// </summary>
public sealed class BufferPool
{
    private readonly Dictionary<(Type, int), Stack<Array>> _free = new();
    private readonly Lock _lock = new();

    /// <summary>At most this many bytes are kept; an array returned beyond it is left to the collector.</summary>
    public long Limit { get; set; } = 24L << 20;

    /// <summary>Bytes held now.</summary>
    public long PooledBytes { get { lock (_lock) return _pooled; } }
    private long _pooled;

    /// <summary>An array of exactly <paramref name="length"/> elements, all zero unless <paramref name="clear"/> is false.</summary>
    public T[] Rent<T>(int length, bool clear = true) where T : unmanaged
    {
        if (length <= 0) return Array.Empty<T>();
        T[]? a = null;
        lock (_lock)
        {
            if (_free.TryGetValue((typeof(T), length), out var stack) && stack.Count > 0)
            {
                a = (T[])stack.Pop();
                _pooled -= SizeOf<T>(length);
            }
        }
        if (a == null) return new T[length];
        if (clear) Array.Clear(a);
        return a;
    }

    /// <summary>Hands an array back; the caller must not touch it afterwards. Returning one twice is ignored.</summary>
    public void Return<T>(T[] array) where T : unmanaged
    {
        if (array.Length == 0) return;
        long bytes = SizeOf<T>(array.Length);
        lock (_lock)
        {
            if (_pooled + bytes > Limit) return;
            var key = (typeof(T), array.Length);
            if (!_free.TryGetValue(key, out var stack)) _free[key] = stack = new Stack<Array>();
            // a second return would hand one array to two owners later
            foreach (var held in stack) if (ReferenceEquals(held, array)) return;
            stack.Push(array);
            _pooled += bytes;
        }
    }

    /// <summary>
    /// Lets go of every array waiting in the pool (the collector takes them). The engine calls it after a scene
    /// load, once the new scene's paint surfaces have their canvases: an array the new scene did not take would
    /// otherwise wait through the whole level (the level-end capture's spare, a larger bed's extra canvases) and
    /// lift the resident set for nothing.
    /// </summary>
    public void ReleaseIdle()
    {
        lock (_lock)
        {
            _free.Clear();
            _pooled = 0;
        }
    }

    private static long SizeOf<T>(int length) where T : unmanaged => (long)System.Runtime.CompilerServices.Unsafe.SizeOf<T>() * length;
}

public sealed partial class Engine
{
    /// <summary>Large buffers passed from one scene to the next.</summary>
    public BufferPool Buffers { get; } = new();
}
