#nullable enable
using System;

namespace Slumbrio.Game.Sound;

// Notes, bells and the finishing of a buffer.
public static partial class ClipSynth
{
    // ---------------------------------------------------------------- building blocks

    private enum Voice { Keys, Mallet, Bass }

    /// <summary>
    /// Adds one note. With <paramref name="ring"/> the buffer is treated as a loop and the tail
    /// carries on at its start, which is what keeps the music seamless.
    /// </summary>
    private static void AddNote(double[] buf, bool ring, double start, double length, int midi, double vel, Voice voice)
    {
        int n = buf.Length;
        double freq = MidiHz(midi);
        double attack, tau, release, brightTau;
        switch (voice)
        {
            case Voice.Keys:
                attack = 0.004; tau = 1.1 * Math.Pow(261.63 / freq, 0.35); release = 0.25; brightTau = 0.25;
                break;
            case Voice.Mallet:
                attack = 0.002; tau = 0.45 * Math.Pow(523.25 / freq, 0.4); release = 0.2; brightTau = 0.05;
                break;
            default:
                attack = 0.012; tau = 0.8; release = 0.08; brightTau = 1.0;
                break;
        }

        int hold = Math.Max(1, (int)(length * Fs));
        int rel = (int)(release * Fs);
        int att = Math.Max(1, (int)(attack * Fs));
        int total = hold + rel;
        int s0 = (int)Math.Round(start * Fs);
        int idx = ring ? Wrap(s0, n) : s0;
        double inc = freq / Fs;
        double ph = 0, env = 1, bright = 1;
        double k = Math.Exp(-1.0 / (tau * Fs));
        double kb = Math.Exp(-1.0 / (brightTau * Fs));
        // A rotating phasor gives sin and cos of the fundamental for a few multiplies;
        // the overtones follow from them, which keeps long music renders cheap.
        double rc = Math.Cos(TwoPi * inc), rs = Math.Sin(TwoPi * inc);
        double c = 1, sn = 0;

        for (int j = 0; j < total; j++, idx++)
        {
            if (idx >= n)
            {
                if (!ring) break;
                idx = 0;
            }
            double a = env * vel;
            if (j < att) a *= Smooth((double)j / att);
            if (j >= hold) a *= 1.0 - Smooth((double)(j - hold) / rel);

            double y;
            if (voice == Voice.Keys)
            {
                // Ratio-1 FM: a bright bark at the strike mellowing into a round tone.
                y = Sin1(ph + (0.25 + 1.1 * bright) * sn * (1.0 / TwoPi));
            }
            else if (voice == Voice.Mallet)
            {
                double s2 = 2 * sn * c, c2 = c * c - sn * sn;
                y = sn + 0.28 * bright * (2 * s2 * c2);
            }
            else
            {
                y = sn + 0.22 * (2 * sn * c) + 0.06 * sn * (3 - 4 * sn * sn);
            }
            if (idx >= 0) buf[idx] += a * y;

            ph += inc;
            if (ph >= 1) ph -= 1;
            double nc = c * rc - sn * rs;
            sn = sn * rc + c * rs;
            c = nc;
            env *= k;
            bright *= kb;
        }
    }

    private static void AddBell(double[] buf, double start, double freq, double amp, double tau)
    {
        AddPartial(buf, start, freq, amp, 0.0015, tau);
        AddPartial(buf, start, freq * 2.0, amp * 0.3, 0.0015, tau * 0.6);
        AddPartial(buf, start, freq * 2.76, amp * 0.12, 0.0015, tau * 0.35);
    }

    private static void AddPartial(double[] buf, double start, double freq, double amp, double attack, double tau)
    {
        int s0 = Math.Max(0, (int)Math.Round(start * Fs));
        double inc = freq / Fs, ph = 0, env = amp;
        double k = Math.Exp(-1.0 / (tau * Fs));
        for (int i = s0; i < buf.Length && env > 1e-6; i++)
        {
            buf[i] += env * Rise((i - s0) / Fs, attack) * Sin1(ph);
            ph += inc;
            if (ph >= 1) ph -= 1;
            env *= k;
        }
    }

    /// <summary>Removes DC, fades both ends to exact silence and sets the level.</summary>
    private static float[] FinishShot(double[] x, double peak, double fadeOut = 0.012)
    {
        var dc = new OnePole(20);
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = dc.High(x[i]);
        }
        int fadeInLen = Math.Min(x.Length / 8, Len(0.001));
        int fadeOutLen = Math.Min(x.Length / 4, Len(fadeOut));
        for (int i = 0; i < fadeInLen; i++)
        {
            x[i] *= Sq(Math.Sin(0.5 * Math.PI * i / fadeInLen));
        }
        for (int i = 0; i < fadeOutLen; i++)
        {
            x[x.Length - 1 - i] *= Sq(Math.Sin(0.5 * Math.PI * i / fadeOutLen));
        }
        return Normalise(x, peak);
    }

    private static float[] Normalise(double[] x, double peak)
    {
        double max = 0;
        foreach (double v in x)
        {
            max = Math.Max(max, Math.Abs(v));
        }
        double g = max > 0 ? peak / max : 0;
        var o = new float[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            o[i] = (float)Math.Clamp(x[i] * g, -1.0, 1.0);
        }
        return o;
    }

    /// <summary>
    /// One-pole low-pass on a ring: primed with the buffer's own end so the start
    /// continues from it exactly as the loop will when it repeats.
    /// </summary>
    private static void CircularLowpass(double[] x, double cutoff)
    {
        var lp = new OnePole(cutoff);
        int n = x.Length;
        for (int i = Math.Max(0, n - Len(0.05)); i < n; i++)
        {
            lp.Low(x[i]);
        }
        for (int i = 0; i < n; i++)
        {
            x[i] = lp.Low(x[i]);
        }
    }
}
