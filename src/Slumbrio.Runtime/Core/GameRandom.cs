namespace Slumbrio.Runtime;

/// <summary>The one seedable random source, so tests and replays repeat exactly.</summary>
public sealed class GameRandom
{
    private Random _rng;
    public int Seed { get; private set; }

    public GameRandom(int seed) { Seed = seed; _rng = new Random(seed); }

    public void Reseed(int seed) { Seed = seed; _rng = new Random(seed); }

    /// <summary>Integer in [minInclusive, maxExclusive); returns min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _rng.Next(minInclusive, maxExclusive);

    /// <summary>Float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);

    public float Value => (float)_rng.NextDouble();
}
