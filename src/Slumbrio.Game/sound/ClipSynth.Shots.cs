/*
 * Synthesises the non-looping clips, which Generate picks by name and hands a seeded Rng. Each
 * function fills a buffer of doubles, mixing swept oscillators, filtered noise or whole notes and
 * bells under their envelopes, and passes it to FinishShot, which removes DC, fades the ends and
 * scales to the given peak. Because of that scaling, the gains inside a function set only the
 * balance between its layers, not the loudness. The order and number of Rng draws are part of the
 * sound: adding, dropping or moving one changes the result for the same seed. Filters and phases
 * carry state from sample to sample, so the loops must run forwards, one step per sample.
 */
#nullable enable
using System;

namespace Slumbrio.Game.Sound;

// The one-shot sounds, one function each.
public static partial class ClipSynth
{
    // ---------------------------------------------------------------- one-shots

    private static float[] BoxSlide(Rng rng)
    {
        const double dur = 0.6;
        var x = new double[Len(dur)];
        var band = new Svf();
        var rumble = new OnePole(180);
        // The Wobble constructor already takes two values from rng, so moving it below the tilt
        // draw would change both.
        var grit = new Wobble(rng, 26.0);
        double tilt = rng.Range(0.9, 1.1);
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / Fs;
            double u = t / dur;
            double w = rng.Noise();
            // Cardboard on wood: a papery band that sinks a little as the box slows, over a low rumble.
            double body = band.Band(w, tilt * (620 - 220 * u), 1.3);
            double low = rumble.Low(w) * 2.2;
            // Wobble stays within -1 to 1, so the gain drifts between 0.4 and 1.0, heading for a
            // new target every 1696 samples (about 38 ms).
            double friction = 0.7 + 0.3 * grit.Next();
            // Fall counts back from the end: the level holds at 1 until 0.38 s, then eases down
            // towards zero at 0.6 s.
            double env = Rise(t, 0.05) * Fall(t, dur, 0.22);
            x[i] = (body + low) * friction * env;
        }
        return FinishShot(x, 0.5);
    }

    private static float[] TapeRip(Rng rng)
    {
        const double dur = 0.45;
        var x = new double[Len(dur)];
        var band = new Svf();
        var soften = new OnePole(5500);
        double raspPhase = 0;
        double pitch = rng.Range(0.93, 1.07);
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / Fs;
            double u = t / dur;
            // Geometric sweep from 3000 to 900 Hz, so equal times cover equal musical intervals;
            // halfway it is at about 1643 Hz before pitch, not 1950.
            double centre = pitch * 3000 * Math.Pow(900.0 / 3000.0, u);
            double raspRate = pitch * (75 - 40 * u);
            // The rate changes as the rip slows, so it is summed step by step; multiplying the
            // current rate by t would give the wrong frequency.
            raspPhase += raspRate / Fs;
            double pulse = 0.5 + 0.5 * Sin1(raspPhase);
            // Cubing narrows the pulse into separate teeth: a mid-level pulse of 0.5 yields only
            // 0.39, while the floor of 0.3 keeps some noise between them.
            double rasp = 0.3 + 0.7 * pulse * pulse * pulse;
            double w = band.Band(rng.Noise(), centre, 1.4);
            double env = Rise(t, 0.012) * Fall(t, dur, 0.16);
            x[i] = soften.Low(w * rasp) * env;
        }
        return FinishShot(x, 0.5);
    }

    private static float[] LidPop(Rng rng)
    {
        const double dur = 0.3;
        var x = new double[Len(dur)];
        var puff1 = new OnePole(1300);
        var puff2 = new OnePole(1300);
        var hollow = new Svf();
        double pitch = rng.Range(0.95, 1.05);
        double ph = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / Fs;
            // Falls from 600 towards 170 Hz before pitch, with a 12 ms time constant: about 328 Hz
            // after 12 ms.
            double f = pitch * (170 + 430 * Math.Exp(-t / 0.012));
            ph += f / Fs;
            double w = rng.Noise();
            double tone = Sin1(ph) * Math.Exp(-t / 0.06);
            double air = puff2.Low(puff1.Low(w)) * 2.5 * Math.Exp(-t / 0.02);
            double box = hollow.Band(w, pitch * 340, 4) * 0.8 * Math.Exp(-t / 0.07);
            // Only the attack is shaped here; the layers decay exponentially and never quite reach
            // zero, so FinishShot's closing fade finishes the job.
            x[i] = (tone + air + box) * Rise(t, 0.0015);
        }
        return FinishShot(x, 0.6);
    }

    private static float[] Whoosh(Rng rng)
    {
        const double dur = 0.55;
        var x = new double[Len(dur)];
        var band = new Svf();
        var body = new OnePole(500);
        double top = rng.Range(5.2, 6.8);
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / Fs;
            // Peak a bit before the middle: air rushes in quickly and trails off.
            double u = Math.Pow(t / dur, 0.8);
            // The 0.8 power above puts the peak at 0.5^1.25, or 42% of the clip, about 0.23 s in.
            double arc = Math.Sin(Math.PI * u);
            double w = rng.Noise();
            // The arc works as an exponent, so the band climbs from 350 Hz to 350 * top (2100 Hz
            // for a top of 6) and returns.
            double centre = 350 * Math.Pow(top, arc);
            double y = band.Band(w, centre, 1.8) + 0.6 * body.Low(w);
            x[i] = y * arc * arc;
        }
        return FinishShot(x, 0.5);
    }

    private static float[] HammerBlow(Rng rng)
    {
        const double dur = 0.4;
        var x = new double[Len(dur)];
        var burst1 = new OnePole(2000);
        var burst2 = new OnePole(2000);
        double pitch = rng.Range(0.94, 1.06);
        double ph = 0, knockPh = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / Fs;
            // Low enough to feel heavy, high enough that laptop speakers still carry it.
            ph += pitch * (75 + 130 * Math.Exp(-t / 0.03)) / Fs;
            knockPh += pitch * 420 / Fs;
            double thump = Sin1(ph) * Math.Exp(-t / 0.11);
            // knockPh must stay unwrapped: 1.63 is not a whole number, so folding the phase back
            // to 0 would make the second mode jump.
            double knock = (Sin1(knockPh) + 0.4 * Sin1(knockPh * 1.63)) * 0.45 * Math.Exp(-t / 0.035);
            double noise = burst2.Low(burst1.Low(rng.Noise())) * 2.2 * Math.Exp(-t / 0.018);
            x[i] = (thump + knock + noise) * Rise(t, 0.001);
        }
        return FinishShot(x, 0.75);
    }

    private static float[] NailFit(Rng rng)
    {
        var x = new double[Len(0.3)];
        double f0 = 1650 * rng.Range(0.96, 1.04);
        // Inharmonic partials of a small struck rod give the "tink"; high ones die fast.
        AddPartial(x, 0, f0, 1.0, 0.0008, 0.09);
        AddPartial(x, 0, f0 * 2.76, 0.45, 0.0008, 0.05);
        AddPartial(x, 0, f0 * 5.40, 0.18, 0.0008, 0.025);
        var click = new Svf();
        int clickLen = Len(0.012);
        for (int i = 0; i < clickLen; i++)
        {
            double t = i / Fs;
            // Adds to the partials already in the buffer, so this must stay a += and come after
            // them or before them without overwriting.
            x[i] += click.Band(rng.Noise(), 4000, 1) * 0.4 * Math.Exp(-t / 0.002) * Rise(t, 0.0008);
        }
        return FinishShot(x, 0.45);
    }

    private static float[] PillowPuff(Rng rng)
    {
        const double dur = 0.45;
        var x = new double[Len(dur)];
        var lp1 = new OnePole(900);
        var lp2 = new OnePole(900);
        double pitch = rng.Range(0.9, 1.1);
        double ph = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / Fs;
            double cutoff = pitch * (200 + 900 * Math.Exp(-t / 0.15));
            // Changing the cutoff keeps the filter's state, so the sweep is continuous; the 900
            // given at construction is replaced before the first sample.
            lp1.SetCutoff(cutoff);
            lp2.SetCutoff(cutoff);
            double air = lp2.Low(lp1.Low(rng.Noise())) * 3.0;
            ph += pitch * 85 / Fs;
            double thud = Sin1(ph) * 0.35 * Math.Exp(-t / 0.09);
            // Max holds the decay at 1 during the 35 ms rise; without it the exponent would be
            // positive there and push the level above 1.
            double env = Rise(t, 0.035) * Math.Exp(-Math.Max(0, t - 0.035) / 0.12);
            x[i] = (air + thud) * env;
        }
        return FinishShot(x, 0.55);
    }

    private static float[] CoinChime(Rng rng)
    {
        var x = new double[Len(0.65)];
        // One draw tunes both bells, so the interval between them stays exact whatever the seed.
        double f = 1318.5 * rng.Range(0.985, 1.015);   // E6, then the fifth above
        AddBell(x, 0.0, f, 0.8, 0.16);
        AddBell(x, 0.075, f * 1.5, 1.0, 0.18);
        return FinishShot(x, 0.5);
    }

    private static float[] HeartClick(Rng rng)
    {
        const double dur = 0.2;
        var x = new double[Len(dur)];
        double f0 = 380 * rng.Range(0.94, 1.06);
        double ph = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / Fs;
            // Bubble "bloop": pitch glides up an octave and a bit as it fades.
            double f = f0 * Math.Pow(2.4, 1 - Math.Exp(-t / 0.035));
            ph += f / Fs;
            double tone = Sin1(ph) + 0.15 * Sin1(2 * ph);
            x[i] = tone * Rise(t, 0.004) * Math.Exp(-t / 0.05);
        }
        return FinishShot(x, 0.55);
    }

    private static float[] ConfettiBurst(Rng rng)
    {
        const double dur = 0.95;
        var x = new double[Len(dur)];
        var puff1 = new OnePole(1800);
        var puff2 = new OnePole(1800);
        double ph = 0;
        int popLen = Len(0.2);
        for (int i = 0; i < popLen; i++)
        {
            double t = i / Fs;
            ph += (300 + 500 * Math.Exp(-t / 0.01)) / Fs;
            double pop = Sin1(ph) * 0.6 * Math.Exp(-t / 0.04);
            double air = puff2.Low(puff1.Low(rng.Noise())) * 2.5 * Math.Exp(-t / 0.015);
            // Plain assignment, so the pop has to be written before the bells are added over it.
            x[i] = (pop + air) * Rise(t, 0.0015);
        }
        // Sparkles: tiny bells on a major pentatonic, thinning out as the confetti settles.
        int[] scale = { 84, 86, 88, 91, 93, 96, 98, 100 };
        const int sparkles = 13;
        for (int k = 0; k < sparkles; k++)
        {
            // The 1.3 power crowds starts towards the beginning: a draw of 0.5 lands at about 0.26
            // s instead of 0.315.
            double start = 0.03 + 0.57 * Math.Pow(rng.Unit(), 1.3);
            int midi = scale[(int)(rng.Unit() * scale.Length)];
            // The last factor works out to 1 - start, so a sparkle at 0.03 s keeps 97% of its
            // level and one near 0.6 s about 40%.
            double amp = (0.25 + 0.15 * rng.Unit()) * (1 - 0.6 * start / 0.6);
            AddBell(x, start, MidiHz(midi), amp, rng.Range(0.05, 0.1));
        }
        return FinishShot(x, 0.6);
    }

    private static float[] PickerTap(Rng rng)
    {
        const double dur = 0.16;
        var x = new double[Len(dur)];
        double f0 = 880 * rng.Range(0.97, 1.03);
        double ph = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / Fs;
            // A soft two-note pluck (a fifth apart), like dipping the brush into a new pot of paint.
            double f = t < 0.05 ? f0 : f0 * 1.5;
            // The phase runs on across the note change, while the envelope and attack below
            // restart from 0.05 s to pluck the second note.
            ph += f / Fs;
            double env = t < 0.05 ? Math.Exp(-t / 0.02) : Math.Exp(-(t - 0.05) / 0.035);
            x[i] = (Sin1(ph) + 0.25 * Sin1(2 * ph)) * Rise(t < 0.05 ? t : t - 0.05, 0.003) * env;
        }
        return FinishShot(x, 0.45);
    }

    private static float[] ButtonTap(Rng rng)
    {
        const double dur = 0.065;
        var x = new double[Len(dur)];
        double f0 = 520 * rng.Range(0.96, 1.04);
        double ph = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / Fs;
            // Glides from f0 up towards 1.5 * f0, most of it within the first 20 ms.
            ph += f0 * (1 + 0.5 * (1 - Math.Exp(-t / 0.01))) / Fs;
            x[i] = (Sin1(ph) + 0.1 * Sin1(2 * ph)) * Rise(t, 0.0015) * Math.Exp(-t / 0.014);
        }
        return FinishShot(x, 0.5);
    }

    private static float[] TypingTick(Rng rng)
    {
        const double dur = 0.03;
        var x = new double[Len(dur)];
        var snap = new Svf();
        double pitch = rng.Range(0.92, 1.08);
        double ph1 = 0, ph2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i / Fs;
            ph1 += pitch * 1900 / Fs;
            ph2 += pitch * 820 / Fs;
            // Two short wooden modes plus a breath of noise for the contact.
            double wood = Sin1(ph1) * 0.5 * Math.Exp(-t / 0.004) + Sin1(ph2) * 0.6 * Math.Exp(-t / 0.007);
            double contact = snap.Band(rng.Noise(), 3000, 0.8) * 0.5 * Math.Exp(-t / 0.0015);
            x[i] = (wood + contact) * Rise(t, 0.0006);
        }
        // At 1323 samples the clip is short enough for FinishShot to cap its closing fade at a
        // quarter of the length, 330 samples rather than 529.
        return FinishShot(x, 0.4);
    }

    private static float[] ActivityComplete(Rng rng)
    {
        var x = new double[Len(0.95)];
        // C5 E5 G5 C6 rising, the last one left to ring over a soft chord.
        int[] notes = { 72, 76, 79, 84 };
        for (int k = 0; k < notes.Length; k++)
        {
            // The jitter can put the first note up to 3 ms before zero; AddNote skips those 132 or
            // so samples instead of failing. Both layers share this start, so they strike
            // together.
            double start = k * 0.11 + rng.Range(-0.003, 0.003);
            bool last = k == notes.Length - 1;
            double len = last ? 0.5 : 0.2;
            AddNote(x, false, start, len, notes[k], last ? 0.75 : 0.6, Voice.Mallet);
            AddNote(x, false, start, len, notes[k], last ? 0.3 : 0.2, Voice.Keys);
        }
        foreach (int midi in new[] { 64, 67, 72 })
        {
            AddNote(x, false, 0.33, 0.45, midi, 0.12, Voice.Keys);
        }
        AddBell(x, 0.34, MidiHz(96), 0.12, 0.12);
        // The last note would ring until about 1.08 s with its release, but the buffer ends at
        // 0.95, so a 0.12 s fade replaces the default 12 ms to hide the cut.
        return FinishShot(x, 0.6, fadeOut: 0.12);
    }
}
