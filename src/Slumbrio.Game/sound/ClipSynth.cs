#nullable enable
using System;
using System.Collections.Generic;

namespace Slumbrio.Game.Sound;

/// <summary>
/// Makes every sound of the game in code, so no sample files ship.
/// Each clip is a pure function of its name and seed: mono floats in [-1, 1] at <see cref="SampleRate"/>.
/// The seed only adds small variations (pitch, timing, noise), handy for sounds that repeat a lot.
/// </summary>
public static class ClipSynth
{
    public const int SampleRate = 44100;

    private const double Fs = SampleRate;
    private const double TwoPi = 2.0 * Math.PI;

    private static readonly string[] ClipNames =
    {
        "box_slide", "tape_rip", "lid_pop", "whoosh", "hammer_blow", "nail_fit",
        "blade_cut_loop", "spray_loop", "brush_loop", "pillow_puff", "roller_loop",
        "coin_chime", "heart_click", "confetti_burst", "button_tap", "typing_tick",
        "activity_complete", "music_loop", "picker_tap",
    };

    public static IReadOnlyList<string> Names { get; } = Array.AsReadOnly(ClipNames);

    /// <summary>True for clips meant to repeat end-to-start without a seam.</summary>
    public static bool IsLoop(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Array.IndexOf(ClipNames, name) < 0)
        {
            throw UnknownClip(name);
        }
        return name.EndsWith("_loop", StringComparison.Ordinal);
    }

    public static float[] Generate(string name, int seed = 1)
    {
        ArgumentNullException.ThrowIfNull(name);
        var rng = new Rng(Fnv1a(name) ^ unchecked((uint)seed * 0x9E3779B9u));
        return name switch
        {
            "box_slide" => BoxSlide(rng),
            "tape_rip" => TapeRip(rng),
            "lid_pop" => LidPop(rng),
            "whoosh" => Whoosh(rng),
            "hammer_blow" => HammerBlow(rng),
            "nail_fit" => NailFit(rng),
            "blade_cut_loop" => BladeCutLoop(rng),
            "spray_loop" => SprayLoop(rng),
            "brush_loop" => BrushLoop(rng),
            "pillow_puff" => PillowPuff(rng),
            "roller_loop" => RollerLoop(rng),
            "coin_chime" => CoinChime(rng),
            "heart_click" => HeartClick(rng),
            "confetti_burst" => ConfettiBurst(rng),
            "button_tap" => ButtonTap(rng),
            "typing_tick" => TypingTick(rng),
            "activity_complete" => ActivityComplete(rng),
            "music_loop" => MusicLoop(rng),
            "picker_tap" => PickerTap(rng),
            _ => throw UnknownClip(name),
        };
    }

    /// <summary>A PCM 16-bit mono RIFF WAVE file in memory (for LoadWaveFromMemory with ".wav").</summary>
    public static byte[] ToWav16(float[] samples, int sampleRate = SampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be positive.");
        }
        long dataBytes = (long)samples.Length * 2;
        if (dataBytes > int.MaxValue - 44)
        {
            throw new ArgumentException("Too many samples for one WAVE file.", nameof(samples));
        }

        var wav = new byte[44 + dataBytes];
        PutAscii(wav, 0, "RIFF");
        PutU32(wav, 4, (uint)(36 + dataBytes));
        PutAscii(wav, 8, "WAVE");
        PutAscii(wav, 12, "fmt ");
        PutU32(wav, 16, 16);                       // fmt chunk size for plain PCM
        PutU16(wav, 20, 1);                        // PCM
        PutU16(wav, 22, 1);                        // mono
        PutU32(wav, 24, (uint)sampleRate);
        PutU32(wav, 28, (uint)sampleRate * 2);     // byte rate
        PutU16(wav, 32, 2);                        // block align
        PutU16(wav, 34, 16);                       // bits per sample
        PutAscii(wav, 36, "data");
        PutU32(wav, 40, (uint)dataBytes);

        int o = 44;
        foreach (float v in samples)
        {
            // NaN would turn into an arbitrary int; treat it as silence.
            double x = float.IsNaN(v) ? 0.0 : Math.Clamp((double)v, -1.0, 1.0);
            short s = (short)Math.Round(x * 32767.0);
            wav[o++] = (byte)s;
            wav[o++] = (byte)(s >> 8);
        }
        return wav;
    }

    private static ArgumentException UnknownClip(string name) =>
        new($"Unknown sound clip \"{name}\". Known clips: {string.Join(", ", ClipNames)}.", nameof(name));

    // ---------------------------------------------------------------- one-shots

    private static float[] BoxSlide(Rng rng)
    {
        const double dur = 0.6;
        var x = new double[Len(dur)];
        var band = new Svf();
        var rumble = new OnePole(180);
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
            double friction = 0.7 + 0.3 * grit.Next();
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
            double centre = pitch * 3000 * Math.Pow(900.0 / 3000.0, u);
            double raspRate = pitch * (75 - 40 * u);
            raspPhase += raspRate / Fs;
            double pulse = 0.5 + 0.5 * Sin1(raspPhase);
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
            double f = pitch * (170 + 430 * Math.Exp(-t / 0.012));
            ph += f / Fs;
            double w = rng.Noise();
            double tone = Sin1(ph) * Math.Exp(-t / 0.06);
            double air = puff2.Low(puff1.Low(w)) * 2.5 * Math.Exp(-t / 0.02);
            double box = hollow.Band(w, pitch * 340, 4) * 0.8 * Math.Exp(-t / 0.07);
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
            double arc = Math.Sin(Math.PI * u);
            double w = rng.Noise();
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
            lp1.SetCutoff(cutoff);
            lp2.SetCutoff(cutoff);
            double air = lp2.Low(lp1.Low(rng.Noise())) * 3.0;
            ph += pitch * 85 / Fs;
            double thud = Sin1(ph) * 0.35 * Math.Exp(-t / 0.09);
            double env = Rise(t, 0.035) * Math.Exp(-Math.Max(0, t - 0.035) / 0.12);
            x[i] = (air + thud) * env;
        }
        return FinishShot(x, 0.55);
    }

    private static float[] CoinChime(Rng rng)
    {
        var x = new double[Len(0.65)];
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
            ph += f / Fs;
            double env = t < 0.05 ? Math.Exp(-t / 0.02) : Math.Exp(-(t - 0.05) / 0.035);
            x[i] = (Sin1(ph) + 0.25 * Sin1(2 * ph)) * Rise(t < 0.05 ? t : t - 0.05, 0.003) * env;
        }
        return FinishShot(x, 0.45);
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
            x[i] = (pop + air) * Rise(t, 0.0015);
        }
        // Sparkles: tiny bells on a major pentatonic, thinning out as the confetti settles.
        int[] scale = { 84, 86, 88, 91, 93, 96, 98, 100 };
        const int sparkles = 13;
        for (int k = 0; k < sparkles; k++)
        {
            double start = 0.03 + 0.57 * Math.Pow(rng.Unit(), 1.3);
            int midi = scale[(int)(rng.Unit() * scale.Length)];
            double amp = (0.25 + 0.15 * rng.Unit()) * (1 - 0.6 * start / 0.6);
            AddBell(x, start, MidiHz(midi), amp, rng.Range(0.05, 0.1));
        }
        return FinishShot(x, 0.6);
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
        return FinishShot(x, 0.4);
    }

    private static float[] ActivityComplete(Rng rng)
    {
        var x = new double[Len(0.95)];
        // C5 E5 G5 C6 rising, the last one left to ring over a soft chord.
        int[] notes = { 72, 76, 79, 84 };
        for (int k = 0; k < notes.Length; k++)
        {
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
        return FinishShot(x, 0.6, fadeOut: 0.12);
    }

    // ---------------------------------------------------------------- loops

    private static float[] BladeCutLoop(Rng rng)
    {
        // 1.5 s holds a whole number of cycles of every periodic part below.
        var loop = new LoopBuffer(1.5, 0.1);
        var band = new Svf();
        var hp = new OnePole(60);
        double jitter = rng.Range(0.95, 1.05);
        for (int i = loop.First; i < loop.End; i++)
        {
            double buzz = 0.5 + 0.5 * loop.Cycle(i, 165);                 // 110 Hz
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
                hum += loop.Cycle(i, 165 * h) / (h * Math.Sqrt(h));
            }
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
            double hiss = lp2.Low(lp1.Low(hp.High(w)));
            double colour = band.Band(w, jitter * (3400 + 600 * loop.Cycle(i, 2)), 0.8);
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
        int n = (int)Math.Round(bars * 4 * beat * Fs);
        var dry = new double[n];

        // I-vi-IV-V in C with close voice leading, twice.
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 60, 64, 69 }, new[] { 60, 65, 69 }, new[] { 59, 62, 67 } };
        int[] roots = { 48, 45, 41, 43 };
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
            AddNote(dry, true, t0 + 2 * beat + Humanise(), 0.9 * beat, root + 7, Vel(0.32), Voice.Bass);
            AddNote(dry, true, t0 + 3 * beat + Humanise(), 0.9 * beat, root, Vel(0.34), Voice.Bass);
        }
        for (int k = 0; k < melody.Length; k += 3)
        {
            double start = melody[k] * beat + Humanise();
            AddNote(dry, true, start, melody[k + 1] * beat, (int)melody[k + 2], Vel(0.5), Voice.Mallet);
            AddNote(dry, true, start, melody[k + 1] * beat, (int)melody[k + 2] + 12, Vel(0.05), Voice.Keys);
        }

        // Soft dotted-eighth echo, read around the ring so the loop stays seamless.
        int d = (int)Math.Round(0.75 * beat * Fs);
        var wet = new double[n];
        for (int i = 0; i < n; i++)
        {
            wet[i] = 0.22 * dry[Wrap(i - d, n)] + 0.1 * dry[Wrap(i - 2 * d, n)];
        }
        CircularLowpass(wet, 2500);
        for (int i = 0; i < n; i++)
        {
            dry[i] += wet[i];
        }
        return Normalise(dry, 0.5);
    }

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

    private static void PutAscii(byte[] b, int at, string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            b[at + i] = (byte)s[i];
        }
    }

    private static void PutU16(byte[] b, int at, ushort v)
    {
        b[at] = (byte)v;
        b[at + 1] = (byte)(v >> 8);
    }

    private static void PutU32(byte[] b, int at, uint v)
    {
        b[at] = (byte)v;
        b[at + 1] = (byte)(v >> 8);
        b[at + 2] = (byte)(v >> 16);
        b[at + 3] = (byte)(v >> 24);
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
