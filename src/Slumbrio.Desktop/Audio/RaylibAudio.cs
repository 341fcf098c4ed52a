/*
 * Keeps two kinds of playback apart: one-shots and plain plays are raylib sounds listed in
 * _playing, while looping sources each own a music stream in _loops. Play picks the route, and
 * Update must then run each frame to refill the streams, follow volume changes and drop entries
 * that ended or whose source was destroyed. Decoded clips stay cached in _clips until Dispose,
 * which also closes the device.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Slumbrio.Runtime;

namespace Slumbrio.Desktop.Audio;

/// <summary>
/// Plays the runtime's audio sources through raylib. Every clip becomes one sound (aliases for overlapping
/// one-shots); looping sources play a stream of the clip's WAV bytes, which loops without a gap.
/// Volumes follow <see cref="AudioSource.EffectiveVolume"/> every frame.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private sealed class ClipSounds
    {
        public Sound Base;
        public readonly List<Sound> Aliases = new();
    }

    /// <summary>
    /// One started sound. Scale is kept from the start because Update works out the volume again
    /// from the source's current value times this factor.
    /// </summary>
    private struct Playing
    {
        public AudioSource Source;
        public Sound Sound;
        public bool OneShot;
        public float Scale;
    }

    /// <summary>
    /// A source's stream with the native copy of the WAV it reads from. The two are created
    /// together in PlayLoop and released together in UnloadLoop.
    /// </summary>
    private sealed class LoopStream
    {
        public AudioClip Clip = null!;
        public Music Music;
        public IntPtr Bytes;
    }

    /// <summary>
    /// With the base sound this allows nine overlapping plays of one clip.
    /// </summary>
    private const int MaxAliases = 8;
    /// <summary>
    /// Clips and sources are matched by identity, so two clips with equal content still get a sound
    /// each.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipSounds> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, LoopStream> _loops = new(ReferenceEqualityComparer.Instance);
    private readonly List<Playing> _playing = new(32);
    /// <summary>
    /// Filled and emptied within one Update: destroyed sources are gathered while _loops is walked
    /// and removed after the walk. Keeping the list avoids a new one each frame.
    /// </summary>
    private readonly List<AudioSource> _dropLoops = new();

    public const string NoDevice = "No audio device: the game runs silent.";

    /// <summary>Opens the audio device; null (and one information line) when there is none.</summary>
    public static RaylibAudio? TryOpen(Logger log)
    {
        // Has to come before the device is opened, since the probing prints its errors during that
        // call.
        AlsaQuiet.Apply();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info(NoDevice);
            // the one word the player gets about it, where errors go
            Console.Error.WriteLine(NoDevice);
            return null;
        }
        return new RaylibAudio();
    }

    private ClipSounds SoundsFor(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var cs)) return cs;
        cs = new ClipSounds();
        int n = clip.Pcm.Length;
        // The buffer comes from raylib's own allocator because UnloadWave below frees it with the
        // matching call. Each mono 16-bit sample takes two bytes, so 100 samples need 200.
        var wave = new Wave
        {
            SampleCount = (uint)n,
            SampleRate = (uint)Math.Max(1, clip.SampleRate),
            SampleSize = 16,
            Channels = 1,
            Data = Raylib.MemAlloc((uint)Math.Max(2, n * 2)),
        };
        clip.Pcm.AsSpan().CopyTo(new Span<short>(wave.Data, n));
        cs.Base = Raylib.LoadSoundFromWave(wave);
        // The sound holds its own converted copy of the samples by now, so the wave can go.
        Raylib.UnloadWave(wave);
        _clips[clip] = cs;
        return cs;
    }

    /// <summary>A copy of the clip's sound that is not playing (the base first), or the oldest alias when all are busy.</summary>
    private Sound FreeSound(ClipSounds cs)
    {
        if (!Raylib.IsSoundPlaying(cs.Base)) return cs.Base;
        foreach (var a in cs.Aliases) if (!Raylib.IsSoundPlaying(a)) return a;
        if (cs.Aliases.Count < MaxAliases)
        {
            var a = Raylib.LoadSoundAlias(cs.Base);
            cs.Aliases.Add(a);
            return a;
        }
        // This is the alias created first, and the PlaySound that follows restarts it, which cuts
        // off what it was playing.
        return cs.Aliases[0];
    }

    public void Play(AudioSource source, AudioClip clip, bool oneShot)
    {
        // An empty clip is turned away before anything is stopped, so what the source already
        // plays goes on.
        if (clip.Pcm.Length == 0) return;
        // A plain play replaces the source's earlier plain sound or loop but lets its one-shots
        // ring out.
        if (!oneShot) Stop(source, oneShotsToo: false);
        if (!oneShot && source.Loop)
        {
            PlayLoop(source, clip);
            return;
        }
        var snd = FreeSound(SoundsFor(clip));
        float scale = oneShot ? source.OneShotScale : 1f;
        Raylib.SetSoundVolume(snd, Math.Clamp(source.EffectiveVolume * scale, 0, 1));
        // Pitch is applied only when a sound starts; Update refreshes the volume alone. The floor
        // of 0.05 keeps a zero or negative pitch from reaching raylib.
        Raylib.SetSoundPitch(snd, Math.Max(0.05f, source.Pitch));
        Raylib.PlaySound(snd);
        _playing.Add(new Playing { Source = source, Sound = snd, OneShot = oneShot, Scale = scale });
    }

    private void PlayLoop(AudioSource source, AudioClip clip)
    {
        // The stream is reused while the source keeps the same clip. Another clip unloads the old
        // stream first, because the new entry overwrites the only reference to its native bytes.
        if (!_loops.TryGetValue(source, out var ls) || ls.Clip != clip)
        {
            if (ls != null) UnloadLoop(ls);
            ls = new LoopStream { Clip = clip };
            var wav = WavBytes(clip);
            // the stream keeps reading these bytes: they live in native memory until the stream is unloaded
            ls.Bytes = Marshal.AllocHGlobal(wav.Length);
            Marshal.Copy(wav, 0, ls.Bytes, wav.Length);
            // raylib chooses the decoder by this file extension and expects a C string, hence the
            // closing zero byte.
            fixed (byte* ext = ".wav\0"u8)
                ls.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)ls.Bytes, wav.Length);
            ls.Music.Looping = true;
            _loops[source] = ls;
        }
        Raylib.SetMusicVolume(ls.Music, Math.Clamp(source.EffectiveVolume, 0, 1));
        Raylib.SetMusicPitch(ls.Music, Math.Max(0.05f, source.Pitch));
        // Stopping first rewinds a reused stream, so a loop starts from its beginning each time it
        // is played.
        Raylib.StopMusicStream(ls.Music);
        Raylib.PlayMusicStream(ls.Music);
    }

    /// <summary>16-bit mono PCM WAV of a clip.</summary>
    internal static byte[] WavBytes(AudioClip clip)
    {
        int n = clip.Pcm.Length, rate = Math.Max(1, clip.SampleRate);
        // The header takes 44 bytes, and the RIFF size leaves out its own first 8. For 100 samples
        // the array has 244 bytes, the RIFF size is 236 and the data size 200.
        var b = new byte[44 + n * 2];
        var w = new BinaryWriter(new MemoryStream(b));
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        foreach (var s in clip.Pcm) w.Write(s);
        return b;
    }

    public void Stop(AudioSource source) => Stop(source, oneShotsToo: true);

    private void Stop(AudioSource source, bool oneShotsToo)
    {
        // Walked from the back so that RemoveAt does not shift entries still to be visited.
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var p = _playing[i];
            if (p.Source != source || (p.OneShot && !oneShotsToo)) continue;
            Raylib.StopSound(p.Sound);
            _playing.RemoveAt(i);
        }
        // The stream is stopped but stays loaded for the next play. It is unloaded when the source
        // changes clip, when Update finds the source destroyed, or in Dispose.
        if (_loops.TryGetValue(source, out var ls)) Raylib.StopMusicStream(ls.Music);
    }

    /// <summary>Feeds the loop streams and applies the current volumes; once a frame.</summary>
    public void Update()
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var p = _playing[i];
            // raylib also reports a paused sound as not playing, so an Update between pausing and
            // resuming would drop its entry and SetPaused(false) would no longer reach it.
            if (p.Source.IsDestroyed || !Raylib.IsSoundPlaying(p.Sound))
            {
                if (p.Source.IsDestroyed) Raylib.StopSound(p.Sound);
                _playing.RemoveAt(i);
                continue;
            }
            Raylib.SetSoundVolume(p.Sound, Math.Clamp(p.Source.EffectiveVolume * p.Scale, 0, 1));
        }
        foreach (var (src, ls) in _loops)
        {
            if (src.IsDestroyed) { _dropLoops.Add(src); continue; }
            // Stopped streams remain in _loops and need no feeding.
            if (!Raylib.IsMusicStreamPlaying(ls.Music)) continue;
            Raylib.SetMusicVolume(ls.Music, Math.Clamp(src.EffectiveVolume, 0, 1));
            Raylib.UpdateMusicStream(ls.Music);
        }
        foreach (var src in _dropLoops)
        {
            UnloadLoop(_loops[src]);
            _loops.Remove(src);
        }
        _dropLoops.Clear();
    }

    /// <summary>
    /// Holds just the streams that were playing when the pause began, because _loops also contains
    /// stopped ones.
    /// </summary>
    private readonly List<Music> _pausedLoops = new();

    /// <summary>Holds every sound where it is (the window is minimised) and lets them go on from there.</summary>
    public void SetPaused(bool paused)
    {
        if (paused)
        {
            foreach (var p in _playing) Raylib.PauseSound(p.Sound);
            foreach (var ls in _loops.Values)
                if (Raylib.IsMusicStreamPlaying(ls.Music)) { Raylib.PauseMusicStream(ls.Music); _pausedLoops.Add(ls.Music); }
            return;
        }
        foreach (var p in _playing) Raylib.ResumeSound(p.Sound);
        foreach (var m in _pausedLoops) Raylib.ResumeMusicStream(m);
        _pausedLoops.Clear();
    }

    private static void UnloadLoop(LoopStream ls)
    {
        Raylib.StopMusicStream(ls.Music);
        Raylib.UnloadMusicStream(ls.Music);
        // Freed only after the stream is unloaded, since its decoder reads from this memory.
        Marshal.FreeHGlobal(ls.Bytes);
        ls.Bytes = IntPtr.Zero;
    }

    public void Dispose()
    {
        // The order matters: aliases share the sample data of their base sound, so they go before
        // it, and the device closes last because the unloading calls still work on its buffers.
        foreach (var ls in _loops.Values) UnloadLoop(ls);
        _loops.Clear();
        foreach (var cs in _clips.Values)
        {
            foreach (var a in cs.Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(cs.Base);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
