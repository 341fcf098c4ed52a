namespace Slumbrio.Runtime;

/// <summary>The one seedable random source, so tests and replays repeat exactly.</summary>
public sealed class GameRandom
{
    private Random _rng;
    public int Seed { get; private set; }

    public GameRandom(int seed) { Seed = seed; _rng = new Random(seed); }

    /// <summary>A given source of numbers (tests reach the ends of a range with it).</summary>
    internal GameRandom(Random source) { _rng = source; }

    public void Reseed(int seed) { Seed = seed; _rng = new Random(seed); }

    /// <summary>Integer in [minInclusive, maxExclusive); returns min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _rng.Next(minInclusive, maxExclusive);

    /// <summary>Float in [min, max): the maximum itself is never drawn.</summary>
    public float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);

    // Steps of the inclusive draw: fine enough to look continuous, and both ends are among them.
    private const int InclusiveSteps = 1 << 24;

    /// <summary>Float in [min, max], both ends included (each as likely as any other step).</summary>
    public float RangeInclusive(float min, float max)
    {
        int step = _rng.Next(0, InclusiveSteps + 1);
        if (step == InclusiveSteps) return max;
        return min + step / (float)InclusiveSteps * (max - min);
    }

    public float Value => (float)_rng.NextDouble();
}
