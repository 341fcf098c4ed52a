using System.Globalization;
using Slumbrio.Runtime;

namespace Slumbrio.Desktop.Audio;

/// <summary>
/// Writes what the mixer plays to a WAV file (16-bit mono), window or not: every clip the game starts is mixed
/// here in managed code on the engine's unscaled clock, with its source's volume and mixer group gain, the way
/// the device would play it. Plays pass on to the real output unchanged. Beside the WAV a timed event list
/// ("NAME.events.txt": seconds, then "play", "stop" or "log" and what) tells what happened when.
/// </summary>
public sealed class MixRecorder : IAudioBackend, ILogSink, IDisposable
{
    private sealed class Voice
    {
        public required AudioSource Source;
        public required AudioClip Clip;
        public required bool OneShot;
        public required bool Loop;
        public required float Scale;
        public double Position;
    }

    public const int SampleRate = 44100;
    private const int Chunk = 1024;

    private readonly IAudioBackend _output;
    private readonly Func<double> _now;
    private readonly FileStream _wav;
    private readonly StreamWriter _events;
    private readonly List<Voice> _voices = new();
    private readonly float[] _mix = new float[Chunk];
    private readonly byte[] _pcm = new byte[Chunk * 2];
    private long _written;
    private bool _disposed;

    /// <summary>Where the timed event list goes for a recording at <paramref name="wavPath"/>.</summary>
    public static string EventsPath(string wavPath) => Path.ChangeExtension(Path.GetFullPath(wavPath), ".events.txt");

    /// <summary>Opens both files (IO errors reach the caller); <paramref name="now"/> is the clock in seconds.</summary>
    public MixRecorder(string wavPath, IAudioBackend output, Func<double> now)
    {
        _output = output;
        _now = now;
        var full = Path.GetFullPath(wavPath);
        _wav = new FileStream(full, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
        WriteHeader(0);
        _events = new StreamWriter(new FileStream(EventsPath(full), FileMode.Create, FileAccess.Write, FileShare.Read), new System.Text.UTF8Encoding(false));
    }

    public void Play(AudioSource source, AudioClip clip, bool oneShot)
    {
        if (!_disposed && clip.Pcm.Length > 0)
        {
            MixUntilNow();
            if (!oneShot) _voices.RemoveAll(v => v.Source == source && !v.OneShot);
            _voices.Add(new Voice
            {
                Source = source,
                Clip = clip,
                OneShot = oneShot,
                Loop = !oneShot && source.Loop,
                Scale = oneShot ? source.OneShotScale : 1f,
            });
            Event("play", $"{source.Group ?? "-"}\t{clip.Name}\t{source.SceneObject.Name}");
        }
        _output.Play(source, clip, oneShot);
    }

    public void Stop(AudioSource source)
    {
        if (!_disposed)
        {
            MixUntilNow();
            if (_voices.RemoveAll(v => v.Source == source) > 0) Event("stop", source.SceneObject.Name);
        }
        _output.Stop(source);
    }

    /// <summary>Log lines join the event list with their time.</summary>
    public void Write(LogLevel level, string text)
    {
        if (_disposed) return;
        Event("log", (level == LogLevel.Error ? "E " : "I ") + text.Replace("\r", "\\r").Replace("\n", "\\n").Replace("\t", " "));
    }

    /// <summary>Mixes up to the clock's present; once a frame.</summary>
    public void Update()
    {
        if (!_disposed) MixUntilNow();
    }

    private void Event(string kind, string what) =>
        _events.WriteLine(_now().ToString("0.0000", CultureInfo.InvariantCulture) + "\t" + kind + "\t" + what);

    private void MixUntilNow()
    {
        long target = (long)Math.Floor(_now() * SampleRate);
        while (_written < target)
        {
            int n = (int)Math.Min(Chunk, target - _written);
            MixChunk(n);
            _written += n;
        }
    }

    private void MixChunk(int n)
    {
        Array.Clear(_mix, 0, n);
        for (int v = _voices.Count - 1; v >= 0; v--)
        {
            var voice = _voices[v];
            if (voice.Source.IsDestroyed) { _voices.RemoveAt(v); continue; }
            // the device reads the volumes once a frame too: a chunk is shorter than a frame
            float gain = Math.Clamp(voice.Source.EffectiveVolume * voice.Scale, 0f, 1f);
            var samples = voice.Clip.Pcm;
            const float unit = 1f / 32767f;
            double step = Math.Max(0.05f, voice.Source.Pitch) * voice.Clip.SampleRate / SampleRate;
            double pos = voice.Position;
            bool ended = false;
            for (int i = 0; i < n; i++)
            {
                if (pos >= samples.Length)
                {
                    if (!voice.Loop) { ended = true; break; }
                    pos -= samples.Length;
                }
                int k = (int)pos;
                float frac = (float)(pos - k);
                float a = samples[k] * unit, b = (k + 1 < samples.Length ? samples[k + 1] : voice.Loop ? samples[0] : 0) * unit;
                _mix[i] += (a + (b - a) * frac) * gain;
                pos += step;
            }
            voice.Position = pos;
            if (ended) _voices.RemoveAt(v);
        }
        for (int i = 0; i < n; i++)
        {
            short s = (short)(Math.Clamp(_mix[i], -1f, 1f) * 32767f);
            _pcm[2 * i] = (byte)s;
            _pcm[2 * i + 1] = (byte)(s >> 8);
        }
        _wav.Write(_pcm, 0, n * 2);
    }

    private void WriteHeader(long samples)
    {
        long dataBytes = samples * 2;
        var w = new BinaryWriter(_wav, System.Text.Encoding.ASCII, leaveOpen: true);
        _wav.Position = 0;
        w.Write("RIFF"u8); w.Write((int)Math.Min(int.MaxValue, 36 + dataBytes)); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(SampleRate); w.Write(SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write((int)Math.Min(int.MaxValue, dataBytes));
        w.Flush();
        _wav.Position = _wav.Length;
    }

    /// <summary>Mixes what is left up to now and closes both files with the WAV's sizes filled in.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        MixUntilNow();
        _disposed = true;
        WriteHeader(_written);
        _wav.Dispose();
        _events.Dispose();
    }
}
