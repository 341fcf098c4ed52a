/*
 * Synthesises the blade, spray, brush and roller sounds and the music as sample arrays that can
 * repeat. Each tool sound filters random noise and shapes it with waves that fit a whole number of
 * cycles into a LoopBuffer, whose Finish gives the result. The music adds notes to a plain buffer
 * instead, then an echo read around the ring, and normalises last. Random draws come in sequence,
 * so adding or moving one changes those after it.
 */
#nullable enable
using System;

namespace Slumbrio.Game.Sound;

// The sounds that repeat without a seam, and the music.
public static partial class ClipSynth
{
    // ---------------------------------------------------------------- loops

    private static float[] BladeCutLoop(Rng rng)
    {
        // 1.5 s holds a whole number of cycles of every periodic part below.
        var loop = new LoopBuffer(1.5, 0.1);
        var band = new Svf();
        var hp = new OnePole(60);
        // Drawn once per clip, so the band's centre shifts as a whole by up to 5 percent; a draw
        // inside the loop would shake the filter at every sample.
        double jitter = rng.Range(0.95, 1.05);
        for (int i = loop.First; i < loop.End; i++)
        {
            double buzz = 0.5 + 0.5 * loop.Cycle(i, 165);                 // 110 Hz
            // Squaring narrows the peaks of the buzz. The gate runs from 0.45 to 1, so the cut
            // pulses but does not drop out.
            double gate = 0.45 + 0.55 * buzz * buzz;
            double centre = jitter * (1400 + 300 * loop.Cycle(i, 3));
            double swell = 0.85 + 0.15 * loop.Cycle(i, 2);
            double w = band.Band(rng.Noise(), centre, 1.2);
            loop.Noise(i, hp.High(w * gate * swell));
        }
        // A quiet motor hum under the cut; whole-cycle sines wrap exactly by themselves.
        for (int i = 0; i < loop.Length; i++)
        {
            double hum = 0;
            for (int h = 1; h <= 6; h++)
            {
                // Harmonic h is weighted by h to the power of -1.5: 1, 0.35 and 0.19 for 110, 220
                // and 330 Hz.
                hum += loop.Cycle(i, 165 * h) / (h * Math.Sqrt(h));
            }
            // The same swell as in the noise pass, 0.7 to 1 twice per loop, so motor and cut rise
            // together.
            double swell = 0.85 + 0.15 * loop.Cycle(i, 2);
            loop.Tone(i, 0.12 * hum * swell);
        }
        return loop.Finish(0.35);
    }

    private static float[] SprayLoop(Rng rng)
    {
        var loop = new LoopBuffer(2.0, 0.12);
        var hp = new OnePole(1200);
        var lp1 = new OnePole(6000);
        var lp2 = new OnePole(6000);
        var band = new Svf();
        double jitter = rng.Range(0.95, 1.05);
        for (int i = loop.First; i < loop.End; i++)
        {
            double w = rng.Noise();
            // Two low-pass stages in series fall off more steeply above 6000 Hz than one would.
            double hiss = lp2.Low(lp1.Low(hp.High(w)));
            double colour = band.Band(w, jitter * (3400 + 600 * loop.Cycle(i, 2)), 0.8);
            // 13 and 3 cycles in 2 s are 6.5 and 1.5 Hz; together they keep the level between 0.87
            // and 1.13.
            double flutter = 1 + 0.08 * loop.Cycle(i, 13) + 0.05 * loop.Cycle(i, 3);
            loop.Noise(i, (hiss + 0.6 * colour) * flutter);
        }
        return loop.Finish(0.3);
    }

    private static float[] BrushLoop(Rng rng)
    {
        var loop = new LoopBuffer(2.0, 0.12);
        var band = new Svf();
        var hp = new OnePole(120);
        var grain = new OnePole(2500);
        double jitter = rng.Range(0.95, 1.05);
        for (int i = loop.First; i < loop.End; i++)
        {
            // Three back-and-forth strokes per loop; bristles get brighter mid-stroke.
            double s = 0.5 + 0.5 * loop.Cycle(i, 3, -0.25);
            // Loudness and band centre both follow s: 0.3 at 800 Hz when s is 0, 1 at 1500 Hz when
            // s is 1, before jitter.
            double stroke = 0.3 + 0.7 * s;
            double w = rng.Noise();
            double bristles = band.Band(w, jitter * (800 + 700 * s), 0.9);
            double fine = grain.Low(w) * 0.5;
            loop.Noise(i, hp.High((bristles + fine) * stroke));
        }
        return loop.Finish(0.35);
    }

    private static float[] RollerLoop(Rng rng)
    {
        var loop = new LoopBuffer(2.0, 0.12);
        var lp1 = new OnePole(380);
        var lp2 = new OnePole(380);
        var squish = new Svf();
        var tack = new Svf();
        var hp = new OnePole(50);
        double jitter = rng.Range(0.95, 1.05);
        for (int i = loop.First; i < loop.End; i++)
        {
            double w = rng.Noise();
            double rumble = lp2.Low(lp1.Low(w)) * 3.0;
            double turn = 0.5 + 0.5 * loop.Cycle(i, 6);                 // roller turns, 3 per second
            double wet = squish.Band(w, jitter * 900, 2) * 0.5 * turn;
            // Sticky paint lets go in sparse little tacks.
            double spark = rng.Unit() < 0.004 ? rng.Noise() * 6 : 0;
            // The filter also runs on the zeros between sparks, which lets each tack ring and die
            // away.
            double sticky = tack.Band(spark, jitter * 2400, 3) * 0.25;
            double push = 0.75 + 0.25 * loop.Cycle(i, 2);
            loop.Noise(i, hp.High((rumble + wet + sticky) * push));
        }
        return loop.Finish(0.35);
    }

    private static float[] MusicLoop(Rng rng)
    {
        const double beat = 60.0 / 96.0;
        const int bars = 8;
        // 32 beats of 0.625 s make 20 s. Rounding once, for the whole length, keeps errors from
        // adding up per bar.
        int n = (int)Math.Round(bars * 4 * beat * Fs);
        var dry = new double[n];

        // I-vi-IV-V in C with close voice leading, twice.
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 60, 64, 69 }, new[] { 60, 65, 69 }, new[] { 59, 62, 67 } };
        int[] roots = { 48, 45, 41, 43 };
        // Indexes into the bar's three-note chord, one per eighth note; over the first chord this
        // plays 60, 64, 67, 64, 60, 67, 64, 67.
        int[] arp = { 0, 1, 2, 1, 0, 2, 1, 2 };

        // Melody as (start beat, length in beats, note).
        double[] melody =
        {
            0, 1, 76,   1, 1, 79,   2, 0.5, 81,   2.5, 0.5, 79,   3, 1, 76,
            4, 1, 72,   5, 1, 76,   6, 0.5, 74,   6.5, 0.5, 72,   7, 1, 69,
            8, 1, 69,   9, 1, 72,   10, 1, 77,    11, 1, 76,
            12, 2, 74,  14, 1, 71,  15, 1, 74,
            16, 1, 76,  17, 1, 79,  18, 1, 84,    19, 1, 79,
            20, 1.5, 81, 21.5, 0.5, 79, 22, 2, 76,
            24, 1, 77,  25, 0.5, 76, 25.5, 0.5, 74, 26, 1, 72,  27, 1, 69,
            28, 1, 71,  29, 1, 74,  30, 1.75, 79,
        };

        // Up to 4 ms early or late, so a note in the first bar can start slightly before time 0.
        double Humanise() => rng.Range(-0.004, 0.004);
        double Vel(double v) => v * rng.Range(0.94, 1.06);

        for (int bar = 0; bar < bars; bar++)
        {
            int c = bar % 4;
            double t0 = bar * 4 * beat;
            foreach (int note in chords[c])
            {
                AddNote(dry, true, t0 + Humanise(), 3.5 * beat, note, Vel(0.13), Voice.Keys);
            }
            for (int e = 0; e < 8; e++)
            {
                double accent = e % 2 == 0 ? 1.0 : 0.75;
                AddNote(dry, true, t0 + e * 0.5 * beat + Humanise(), 0.45 * beat, chords[c][arp[e]], Vel(0.12 * accent), Voice.Mallet);
            }
            int root = roots[c];
            AddNote(dry, true, t0 + Humanise(), 1.8 * beat, root, Vel(0.42), Voice.Bass);
            // Seven semitones above the root is its fifth: 48 gives 55.
            AddNote(dry, true, t0 + 2 * beat + Humanise(), 0.9 * beat, root + 7, Vel(0.32), Voice.Bass);
            AddNote(dry, true, t0 + 3 * beat + Humanise(), 0.9 * beat, root, Vel(0.34), Voice.Bass);
        }
        for (int k = 0; k < melody.Length; k += 3)
        {
            // Drawn once and shared by both voices, so the quiet octave above lands exactly with
            // the mallet.
            double start = melody[k] * beat + Humanise();
            AddNote(dry, true, start, melody[k + 1] * beat, (int)melody[k + 2], Vel(0.5), Voice.Mallet);
            AddNote(dry, true, start, melody[k + 1] * beat, (int)melody[k + 2] + 12, Vel(0.05), Voice.Keys);
        }

        // Soft dotted-eighth echo, read around the ring so the loop stays seamless.
        int d = (int)Math.Round(0.75 * beat * Fs);
        // A separate buffer, because writing the echo into dry while reading it would feed echoes
        // back into later ones.
        var wet = new double[n];
        for (int i = 0; i < n; i++)
        {
            wet[i] = 0.22 * dry[Wrap(i - d, n)] + 0.1 * dry[Wrap(i - 2 * d, n)];
        }
        // Only the echo is dulled, before it is mixed in; the notes keep their brightness.
        CircularLowpass(wet, 2500);
        for (int i = 0; i < n; i++)
        {
            dry[i] += wet[i];
        }
        // Comes last because adding the echo changes the peaks.
        return Normalise(dry, 0.5);
    }
}
