/*
 * Tests the engine clock and the seeded random source. The clock cases step a HeadlessHost by
 * whole frames of DefaultStep and compare scaled with real time. The random cases mostly drive
 * GameRandom directly, drawing from equal seeds to show that sequences repeat, or through Pinned,
 * which replaces System.Random so the ends of a range are hit for certain and not by luck.
 */
namespace Slumbrio.Runtime.Tests.Core;

public class TimeAndRandomTests
{
    /// <summary>
    /// With 60 frames to a second, the last row runs 30 frames: 0.5 s of real time, which a scale
    /// of 2 turns into 1 s of scaled time.
    /// </summary>
    [Theory]
    [InlineData(1f, 60, 1f, 1f)]
    [InlineData(0.5f, 60, 0.5f, 1f)]
    [InlineData(0f, 30, 0f, 0.5f)]
    [InlineData(2f, 30, 1f, 0.5f)]
    public void Scaled_and_real_clocks(float scale, int frames, float scaled, float real)
    {
        using var host = new HeadlessHost();
        host.Scene(_ => { });
        var t = host.Engine.Time;
        t.TimeScale = scale;
        // Frames are compared as a difference, so the result does not depend on where counting
        // starts.
        int start = t.FrameCount;
        host.Frames(frames);
        Assert.Equal(scaled, t.Time, 4);
        Assert.Equal(real, t.UnscaledTime, 4);
        Assert.Equal(HeadlessHost.DefaultStep * scale, t.DeltaTime, 6);
        Assert.Equal(HeadlessHost.DefaultStep, t.UnscaledDeltaTime, 6);
        Assert.Equal(frames, t.FrameCount - start);
    }

    /// <summary>
    /// NaN has its own row because every ordered comparison with it is false, so a plain "less than
    /// zero" check would let it through.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_negative_time_scale_is_refused(float scale)
    {
        using var host = new HeadlessHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Engine.Time.TimeScale = scale);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_seeded_source_repeats()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var first = Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)));
        // By now a has given 20 draws; reseeding must take it back to the first one.
        a.Reseed(42);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)));
        Assert.NotEqual(first, Enumerable.Range(0, 20).Select(_ => new GameRandom(43).Range(0, 1000)));
        for (int i = 0; i < 200; i++)
        {
            Assert.InRange(a.Range(3, 5), 3, 4);
            Assert.InRange(a.Range(-2f, 2f), -2f, 2f);
            Assert.InRange(a.Value, 0f, 1f);
        }
        // An empty whole-number range gives back its lower bound instead of throwing.
        Assert.Equal(7, a.Range(7, 7));
        using var h1 = new HeadlessHost(seed: 9);
        using var h2 = new HeadlessHost(seed: 9);
        Assert.Equal(h1.Engine.Random.Range(0, 1 << 30), h2.Engine.Random.Range(0, 1 << 30));
    }

    /// <summary>A source that always gives the lowest, the highest or the middle whole number asked for.</summary>
    private sealed class Pinned(int where) : Random
    {
        /// <summary>
        /// The upper bound of Next is exclusive, so the highest answer is maxValue - 1.
        /// </summary>
        public override int Next(int minValue, int maxValue) => where switch
        {
            < 0 => minValue,
            > 0 => maxValue - 1,
            _ => minValue + (maxValue - minValue) / 2,
        };
    }

    [Theory]
    [InlineData(-1, -160f, 0.6f)]
    [InlineData(1, 160f, 1.3f)]
    [InlineData(0, 0f, 0.95f)]
    public void The_inclusive_range_reaches_both_ends(int where, float spread, float duration)
    {
        var r = new GameRandom(new Pinned(where));
        Assert.Equal(spread, r.RangeInclusive(-160f, 160f), 3);
        Assert.Equal(duration, r.RangeInclusive(0.6f, 1.3f), 3);
        Assert.Equal(5f, r.RangeInclusive(5f, 5f));
    }

    [Fact]
    public void Inclusive_draws_stay_inside_their_range()
    {
        var r = new GameRandom(11);
        for (int i = 0; i < 500; i++) Assert.InRange(r.RangeInclusive(-2f, 2f), -2f, 2f);
    }
}
