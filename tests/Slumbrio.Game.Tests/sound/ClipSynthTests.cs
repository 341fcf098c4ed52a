/*
 * Measures the game's synthesised sounds sample by sample, then checks their WAV encoding byte by
 * byte. The clip theories take their cases from ClipSynth.Names, split by IsLoop, so a new clip is
 * tested without a new case here; only the test of the names holds a fixed count and a fixed list
 * of loops. Loops are judged by how their end meets their start, one-shots by how they rise from
 * and fall back to silence. Small helpers at the end compute loudness and read numbers out of the
 * WAV bytes.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Slumbrio.Game.Sound;
using Xunit;

namespace Slumbrio.Game.Tests.Sound;

public class ClipSynthTests
{
    private const int Rate = ClipSynth.SampleRate;

    public static TheoryData<string> AllClips => Data(ClipSynth.Names);

    public static TheoryData<string> LoopClips => Data(ClipSynth.Names.Where(ClipSynth.IsLoop));

    public static TheoryData<string> OneShotClips => Data(ClipSynth.Names.Where(n => !ClipSynth.IsLoop(n)));

    /// <summary>
    /// Wraps plain names in the type that the theories take as their case source.
    /// </summary>
    private static TheoryData<string> Data(IEnumerable<string> names)
    {
        var data = new TheoryData<string>();
        foreach (string n in names)
        {
            data.Add(n);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Clip_is_audible_finite_and_below_clipping(string name)
    {
        float[] s = ClipSynth.Generate(name);

        Assert.NotEmpty(s);
        Assert.All(s, v => Assert.True(float.IsFinite(v), $"{name} has a non-finite sample"));
        float peak = s.Max(MathF.Abs);
        // The lower bound catches a clip that is all but silent, the upper one keeps headroom
        // below full scale at 1.
        Assert.InRange(peak, 0.1f, 0.9f);
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Clip_depends_only_on_name_and_seed(string name)
    {
        Assert.Equal(ClipSynth.Generate(name, 7), ClipSynth.Generate(name, 7));
        // Pins the default seed to 1. The line after it requires that the seed really alters each
        // clip.
        Assert.Equal(ClipSynth.Generate(name), ClipSynth.Generate(name, 1));
        Assert.NotEqual(ClipSynth.Generate(name, 1), ClipSynth.Generate(name, 2));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Any_seed_gives_valid_audio(int seed)
    {
        // The seeds include zero, a negative and both ends of int, where seed arithmetic may
        // overflow; int.MinValue has no positive counterpart. The peak may reach 1 here, not just
        // 0.9 as for the default seed.
        foreach (string name in ClipSynth.Names)
        {
            float[] s = ClipSynth.Generate(name, seed);
            Assert.All(s, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f, $"{name} seed {seed}"));
            Assert.True(s.Max(MathF.Abs) > 0.1f, $"{name} seed {seed} is silent");
        }
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Clip_length_suits_its_kind(string name)
    {
        // The cast prevents an integer division, which would cut a 30 ms clip to 0 seconds.
        double seconds = ClipSynth.Generate(name).Length / (double)Rate;

        // Has to come before the IsLoop branch, because the music is a loop too and would fail the
        // limit of 2 seconds.
        if (name == "music_loop")
        {
            Assert.InRange(seconds, 16.0, 24.0);
        }
        else if (ClipSynth.IsLoop(name))
        {
            Assert.InRange(seconds, 1.0, 2.0);
        }
        else
        {
            // The typing tick is meant to be a tiny ~30 ms click; everything else is 50 ms or more.
            Assert.InRange(seconds, name == "typing_tick" ? 0.025 : 0.05, 1.0);
        }
    }

    [Theory]
    [MemberData(nameof(LoopClips))]
    public void Loop_flows_from_its_end_into_its_start(string name)
    {
        foreach (int seed in new[] { 1, 2, 3 })
        {
            float[] s = ClipSynth.Generate(name, seed);

            // Compare the jump over the seam with the ordinary steps just around it.
            int w = Rate / 100;
            // The window of w samples is 10 ms long. Squares are summed so that rising and falling
            // steps do not cancel out.
            double sum = 0;
            for (int i = 1; i < w; i++)
            {
                // The first term walks forward from the start, the second backward from the end.
                // Starting at 1 leaves out the seam itself, and w - 1 rounds of two steps give the
                // divisor below.
                sum += Sq(s[i] - s[i - 1]) + Sq(s[^i] - s[^(i + 1)]);
            }
            double typicalStep = Math.Sqrt(sum / (2 * (w - 1)));
            double seamStep = Math.Abs(s[0] - s[^1]);

            // A single step may well exceed the average, hence the factor: with a typical step of
            // 0.01, a seam step up to 0.035 passes.
            Assert.True(seamStep <= 3.5 * typicalStep,
                $"{name} seed {seed}: seam step {seamStep:F4} vs typical {typicalStep:F4}");

            // Loudness changes across the seam just as it does across the middle of the loop:
            // hardly at all for textures, the same downbeat for the music (both halves end on V → I).
            int n = s.Length, m = n / 2, span = 4 * w;
            // Each rise is the loudness of the 40 ms after a point divided by that of the 40 ms
            // before it. If the music goes from 0.1 to 0.3 both at the seam and in the middle,
            // both rises are 3 and their ratio is 1, so a strong downbeat passes.
            double seamRise = Rms(s, 0, span) / Rms(s, n - span, n);
            double middleRise = Rms(s, m, m + span) / Rms(s, m - span, m);
            Assert.InRange(seamRise / middleRise, 0.5, 2.0);
        }
    }

    [Theory]
    [MemberData(nameof(OneShotClips))]
    public void One_shot_fades_in_and_out_of_silence(string name)
    {
        float[] s = ClipSynth.Generate(name);
        // The limits for start and end scale with the peak: a clip peaking at 0.5 must stay below
        // 0.05 at its start and below 0.01 at its end.
        float peak = s.Max(MathF.Abs);

        Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, $"{name} starts or ends off zero");
        // No click: the first quarter millisecond is still quiet ...
        Assert.True(s.Take(Rate / 4000).Max(MathF.Abs) < 0.1f * peak, $"{name} starts with a jump");
        // ... and the sound has died away before the last 2 ms rather than being cut.
        Assert.True(s.Skip(s.Length - Rate / 500).Max(MathF.Abs) < 0.02f * peak, $"{name} is cut off");
    }

    [Fact]
    public void Music_sits_at_about_half_level()
    {
        float[] s = ClipSynth.Generate("music_loop");
        Assert.InRange(s.Max(MathF.Abs), 0.4f, 0.6f);
    }

    [Fact]
    public void Names_are_unique_and_the_loops_are_known()
    {
        // Adding or removing a clip means changing this count, and for a loop also the list below,
        // which follows the order of Names.
        Assert.Equal(19, ClipSynth.Names.Count);
        Assert.Equal(ClipSynth.Names.Count, ClipSynth.Names.Distinct().Count());
        Assert.Equal(
            new[] { "blade_cut_loop", "spray_loop", "brush_loop", "roller_loop", "music_loop" },
            ClipSynth.Names.Where(ClipSynth.IsLoop));
    }

    [Fact]
    public void Names_cannot_be_changed_by_a_caller()
    {
        // A plain array or List behind Names would accept this write and change the names for
        // every other user; a read-only wrapper throws.
        var list = Assert.IsAssignableFrom<IList<string>>(ClipSynth.Names);
        Assert.Throws<NotSupportedException>(() => list[0] = "oops");
    }

    [Theory]
    [InlineData("")]
    [InlineData("nope")]
    [InlineData("Coin_Chime")]
    [InlineData("coin_chime ")]
    [InlineData("music")]
    public void Unknown_name_is_rejected_with_its_name_in_the_message(string name)
    {
        // Names must match exactly: wrong case, a trailing space or just the beginning of a real
        // name is refused. The quotes expected in the message make a stray space visible.
        var gen = Assert.Throws<ArgumentException>(() => ClipSynth.Generate(name));
        Assert.Contains($"\"{name}\"", gen.Message);
        Assert.Equal("name", gen.ParamName);
        Assert.Throws<ArgumentException>(() => ClipSynth.IsLoop(name));
    }

    [Fact]
    public void Null_name_is_rejected()
    {
        // Assert.Throws accepts only the exact type, so null has to give ArgumentNullException and
        // not the ArgumentException of an unknown name.
        Assert.Throws<ArgumentNullException>(() => ClipSynth.Generate(null!));
        Assert.Throws<ArgumentNullException>(() => ClipSynth.IsLoop(null!));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(44100)]
    public void Wav_header_describes_pcm16_mono(int count)
    {
        byte[] wav = ClipSynth.ToWav16(new float[count], 22050);

        // A header of 44 bytes, then two per sample. Three samples give 50 bytes, a RIFF size of
        // 42, which leaves out the first 8 bytes, and a data size of 6; no samples give the header
        // alone.
        Assert.Equal(44 + 2 * count, wav.Length);
        Assert.Equal("RIFF", Ascii(wav, 0));
        Assert.Equal(wav.Length - 8, U32(wav, 4));
        Assert.Equal("WAVE", Ascii(wav, 8));
        Assert.Equal("fmt ", Ascii(wav, 12));
        Assert.Equal(16, U32(wav, 16));
        Assert.Equal(1, U16(wav, 20));          // PCM
        Assert.Equal(1, U16(wav, 22));          // mono
        Assert.Equal(22050, U32(wav, 24));
        Assert.Equal(44100, U32(wav, 28));      // byte rate
        Assert.Equal(2, U16(wav, 32));          // block align
        Assert.Equal(16, U16(wav, 34));
        Assert.Equal("data", Ascii(wav, 36));
        Assert.Equal(2 * count, U32(wav, 40));
    }

    [Fact]
    public void Wav_defaults_to_the_synth_rate()
    {
        float[] clip = ClipSynth.Generate("coin_chime");
        byte[] wav = ClipSynth.ToWav16(clip);

        Assert.Equal(Rate, U32(wav, 24));
        Assert.Equal(2 * clip.Length, U32(wav, 40));
    }

    /// <summary>
    /// Samples are scaled by 32767 and rounded: 0.5 gives 16383.5 and becomes 16384, -0.25 gives
    /// -8191.75 and becomes -8192. Full negative scale is therefore -32767, not -32768. Values
    /// beyond ±1 are clamped, and NaN becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(0.5f, 16384)]
    [InlineData(-0.25f, -8192)]
    [InlineData(1.5f, 32767)]
    [InlineData(-7f, -32767)]
    [InlineData(float.PositiveInfinity, 32767)]
    [InlineData(float.NegativeInfinity, -32767)]
    [InlineData(float.NaN, 0)]
    public void Wav_samples_are_little_endian_and_clamped(float input, short expected)
    {
        // The input is the second sample, at bytes 46 and 47. The zeros around it would show a
        // value written too wide or in the wrong place.
        byte[] wav = ClipSynth.ToWav16(new[] { 0f, input, 0f });

        // The low byte comes first. The cast to short brings the sign back: the bytes 00 E0 read
        // as 57344 and become -8192.
        Assert.Equal(expected, (short)(wav[46] | wav[47] << 8));
        Assert.Equal(0, wav[44] | wav[45] | wav[48] | wav[49]);
    }

    [Fact]
    public void Wav_rejects_bad_arguments()
    {
        Assert.Throws<ArgumentNullException>(() => ClipSynth.ToWav16(null!));
        Assert.Throws<ArgumentOutOfRangeException>(() => ClipSynth.ToWav16(new float[1], 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => ClipSynth.ToWav16(new float[1], -44100));
    }

    private static double Sq(double v) => v * v;

    /// <summary>
    /// Covers from up to but not including to; the range must not be empty, or the division gives
    /// NaN.
    /// </summary>
    private static double Rms(float[] s, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++)
        {
            sum += (double)s[i] * s[i];
        }
        return Math.Sqrt(sum / (to - from));
    }

    private static string Ascii(byte[] b, int at) => System.Text.Encoding.ASCII.GetString(b, at, 4);

    private static int U16(byte[] b, int at) => b[at] | b[at + 1] << 8;

    /// <summary>
    /// The top byte lands in the sign bit, so a value of 2^31 or more would read as negative; the
    /// sizes and rates tested here stay far below.
    /// </summary>
    private static int U32(byte[] b, int at) => b[at] | b[at + 1] << 8 | b[at + 2] << 16 | b[at + 3] << 24;
}
