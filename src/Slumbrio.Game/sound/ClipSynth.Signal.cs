#nullable enable
using System;

namespace Slumbrio.Game.Sound;

// Signal pieces: loop buffers, drift, filters, the random source, tables and small helpers.
public static partial class ClipSynth
{
    /// <summary>
    /// Collects a loop in two parts. Noise runs past the end and is cross-faded (equal power)
    /// back over the start; whole-cycle tones are written straight in since they wrap by themselves.
    /// </summary>
    private sealed class LoopBuffer
    {
        private readonly double[] noise;
        private readonly double[] tone;
        private readonly int fade;
        private readonly int preRoll = Len(0.05);

        public LoopBuffer(double seconds, double crossfade)
        {
            Length = Len(seconds);
            fade = Len(crossfade);
            noise = new double[Length + fade];
            tone = new double[Length];
        }

        public int Length { get; }

        /// <summary>First index to render; negative indices only warm the filters up.</summary>
        public int First => -preRoll;

        public int End => Length + fade;

        /// <summary>A sine doing a whole number of cycles per loop, so it never breaks at the seam.</summary>
        public double Cycle(int i, int cyclesPerLoop, double phase = 0) =>
            Sin1((double)cyclesPerLoop * Wrap(i, Length) / Length + phase);

        public void Noise(int i, double v)
        {
            if (i >= 0) noise[i] = v;
        }

        public void Tone(int i, double v) => tone[i] = v;

        public float[] Finish(double peak)
        {
            var x = new double[Length];
            for (int i = 0; i < Length; i++)
            {
                x[i] = noise[i] + tone[i];
            }
            for (int i = 0; i < fade; i++)
            {
                double u = 0.5 * Math.PI * i / fade;
                x[i] = noise[i] * Math.Sin(u) + noise[Length + i] * Math.Cos(u) + tone[i];
            }
            return Normalise(x, peak);
        }
    }

    /// <summary>Smooth random drift in [-1, 1], a new target every 1/rate seconds.</summary>
    private sealed class Wobble
    {
        private readonly Rng rng;
        private readonly int step;
        private int count;
        private double from, to;

        public Wobble(Rng rng, double rate)
        {
            this.rng = rng;
            step = Math.Max(1, (int)(Fs / rate));
            from = rng.Noise();
            to = rng.Noise();
        }

        public double Next()
        {
            if (count == step)
            {
                count = 0;
                from = to;
                to = rng.Noise();
            }
            double u = (double)count++ / step;
            double s = u * u * (3 - 2 * u);
            return from + (to - from) * s;
        }
    }

    private struct OnePole
    {
        private double a, y;

        public OnePole(double cutoff)
        {
            a = Coef(cutoff);
            y = 0;
        }

        public void SetCutoff(double cutoff) => a = Coef(cutoff);

        public double Low(double x)
        {
            y += a * (x - y);
            return y;
        }

        public double High(double x)
        {
            y += a * (x - y);
            return x - y;
        }

        private static double Coef(double cutoff) => 1.0 - Math.Exp(-TwoPi * cutoff / Fs);
    }

    /// <summary>State-variable filter (trapezoidal); band-pass normalised to unity gain at the centre.</summary>
    private struct Svf
    {
        private double ic1, ic2;

        public double Band(double x, double centre, double q)
        {
            double g = Math.Tan(Math.PI * Math.Min(centre, 0.45 * Fs) / Fs);
            double k = 1.0 / q;
            double a1 = 1.0 / (1.0 + g * (g + k));
            double a2 = g * a1;
            double a3 = g * a2;
            double v3 = x - ic2;
            double v1 = a1 * ic1 + a2 * v3;
            double v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2 * v1 - ic1;
            ic2 = 2 * v2 - ic2;
            return k * v1;
        }
    }

    private sealed class Rng
    {
        private uint state;

        public Rng(uint seed)
        {
            // Avalanche first so neighbouring seeds give unrelated streams.
            uint h = seed;
            h ^= h >> 16; h *= 0x85EBCA6Bu; h ^= h >> 13; h *= 0xC2B2AE35u; h ^= h >> 16;
            state = h == 0 ? 0x6D2B79F5u : h;
        }

        private uint Next()
        {
            uint x = state;
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            state = x;
            return x;
        }

        /// <summary>White noise in [-1, 1).</summary>
        public double Noise() => unchecked((int)Next()) * (1.0 / 2147483648.0);

        /// <summary>Uniform in [0, 1).</summary>
        public double Unit() => (Next() >> 8) * (1.0 / 16777216.0);

        public double Range(double lo, double hi) => lo + (hi - lo) * Unit();
    }

    private const int TableSize = 4096;
    private static readonly double[] SineTable = BuildSineTable();

    private static double[] BuildSineTable()
    {
        // Two guard entries so interpolation never needs to wrap, even at phase 1.0 from rounding.
        var t = new double[TableSize + 2];
        for (int i = 0; i < t.Length; i++)
        {
            t[i] = Math.Sin(TwoPi * i / TableSize);
        }
        return t;
    }

    /// <summary>sin(2π·cycles) from the table with linear interpolation.</summary>
    private static double Sin1(double cycles)
    {
        double p = cycles - Math.Floor(cycles);
        double x = p * TableSize;
        int i = (int)x;
        double f = x - i;
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * f;
    }

    private static double Rise(double t, double time) =>
        t >= time ? 1.0 : t <= 0 ? 0.0 : Sq(Math.Sin(0.5 * Math.PI * t / time));

    private static double Fall(double t, double end, double time) => Rise(end - t, time);

    private static double Sq(double v) => v * v;

    /// <summary>Smoothstep 0→1 for u in [0, 1]: zero slope at both ends, so ramps don't click.</summary>
    private static double Smooth(double u) => u * u * (3 - 2 * u);

    private static double MidiHz(int midi) => 440.0 * Math.Pow(2.0, (midi - 69) / 12.0);

    private static int Len(double seconds) => (int)Math.Round(seconds * Fs);

    private static int Wrap(int i, int n)
    {
        int r = i % n;
        return r < 0 ? r + n : r;
    }

    private static uint Fnv1a(string s)
    {
        uint h = 2166136261u;
        foreach (char c in s)
        {
            h = unchecked((h ^ c) * 16777619u);
        }
        return h;
    }
}
