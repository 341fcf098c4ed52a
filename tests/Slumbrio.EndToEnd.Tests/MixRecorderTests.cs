/*
 * Records a few plays through MixRecorder and reads the finished WAV back to compare single
 * samples with the expected sum. The recorder takes its time from _now, so moving that field
 * between calls decides where each sound starts and ends. The recorder is disposed before the file
 * is read, and Samples and At then turn it into values at given seconds.
 */
using Slumbrio.Desktop.Audio;
using Slumbrio.Runtime;

namespace Slumbrio.EndToEnd.Tests;

/// <summary>The managed mix behind --record-audio: what it writes for a few plays on a clock the test moves.</summary>
public sealed class MixRecorderTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "slumbrio-mix-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new();
    private double _now;

    public MixRecorderTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// A clip of one repeated value makes each mixed sample a plain product or sum.
    /// </summary>
    private static AudioClip Constant(float value, double seconds) =>
        new("c", Enumerable.Repeat(value, (int)(seconds * MixRecorder.SampleRate)).ToArray(), MixRecorder.SampleRate);

    /// <summary>
    /// Exposes both groups before returning, so a test sets a group's gain only after calling this.
    /// </summary>
    private AudioSource Source(string group, float volume, bool loop = false)
    {
        _host.Engine.Mixer.Expose("Sound");
        _host.Engine.Mixer.Expose("Music");
        var s = _host.Engine.CreateObject("Speaker").AddComponent<AudioSource>();
        s.Group = group;
        s.Volume = volume;
        s.Loop = loop;
        return s;
    }

    private float[] Samples(string wav)
    {
        var b = File.ReadAllBytes(wav);
        // Bytes 40 to 43 of the 44-byte header hold the data size, which must match what was
        // really written.
        Assert.Equal(b.Length - 44, BitConverter.ToInt32(b, 40));
        return Enumerable.Range(0, (b.Length - 44) / 2).Select(i => BitConverter.ToInt16(b, 44 + 2 * i) / 32768f).ToArray();
    }

    private float At(float[] s, double t) => s[(int)(t * MixRecorder.SampleRate)];

    /// <summary>
    /// Gain is 10^(dB / 20): -6.0206 dB halves the amplitude, so 0.5 × 0.5 × 0.5 = 0.125.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.25f)]       // 0.5 × volume 0.5 at 0 dB
    [InlineData(-6.0206f, 0.125f)] // half the amplitude
    [InlineData(-80f, 0f)]        // muted group
    public void A_clip_is_mixed_from_its_start_at_its_volume_and_group_gain(float db, float expected)
    {
        var wav = Path.Combine(_dir, "a.wav");
        var source = Source("Sound", 0.5f);
        _host.Engine.Mixer.SetFloat("Sound", db);
        using (var rec = new MixRecorder(wav, new SilentAudio(), () => _now))
        {
            _now = 0.5;
            rec.Play(source, Constant(0.5f, 0.2), oneShot: true);
            _now = 1.0;
            rec.Update();
        }
        var s = Samples(wav);
        // One second on the clock gives one second of samples, including the silence before the
        // play at 0.5 s and after its end at 0.7 s.
        Assert.Equal(MixRecorder.SampleRate, s.Length);
        Assert.Equal(0f, At(s, 0.45), 3);
        Assert.Equal(expected, At(s, 0.55), 3);
        Assert.Equal(0f, At(s, 0.75), 3);
        Assert.Contains("\tplay\tSound\tc\tSpeaker", File.ReadAllText(MixRecorder.EventsPath(wav)));
    }

    [Fact]
    public void A_loop_plays_on_until_stopped_and_plays_add_up()
    {
        var wav = Path.Combine(_dir, "b.wav");
        var music = Source("Music", 1f, loop: true);
        var fx = Source("Sound", 1f);
        using (var rec = new MixRecorder(wav, new SilentAudio(), () => _now))
        {
            rec.Play(music, Constant(0.2f, 0.1), oneShot: false);
            _now = 0.3;
            rec.Play(fx, Constant(0.3f, 0.1), oneShot: true);
            _now = 0.6;
            rec.Stop(music);
            // No Update follows, so disposing the recorder has to write the rest up to 0.8 s; the
            // last check reads at 0.7 s.
            _now = 0.8;
        }
        var s = Samples(wav);
        Assert.Equal(0.2f, At(s, 0.25), 3);
        // The loop and the effect overlap from 0.3 to 0.4 s, giving 0.2 + 0.3.
        Assert.Equal(0.5f, At(s, 0.35), 3);
        Assert.Equal(0.2f, At(s, 0.5), 3);
        Assert.Equal(0f, At(s, 0.7), 3);
    }
}
