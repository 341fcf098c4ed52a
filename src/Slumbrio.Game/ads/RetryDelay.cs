namespace Slumbrio.Game;

/// <summary>How long to wait before trying a download again: 1 s, doubling each failure, never above 60 s.</summary>
public sealed class RetryDelay
{
    public const float First = 1f;
    public const float Longest = 60f;
    private float _next = First;

    /// <summary>The wait before the next try; each call doubles the one after it.</summary>
    public float Next()
    {
        float d = _next;
        _next = MathF.Min(Longest, _next * 2f);
        return d;
    }

    /// <summary>After a success the next failure waits the first delay again.</summary>
    public void Reset() => _next = First;
}
