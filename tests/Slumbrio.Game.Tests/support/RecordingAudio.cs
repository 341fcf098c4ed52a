/*
 * Puts a list-keeping audio backend into a headless host, so that a test can read the started
 * sounds from Played.
 */
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Support;

/// <summary>Remembers every clip started, so tests can count sounds.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    public List<(AudioSource Source, AudioClip Clip)> Played { get; } = new();
    public void Play(AudioSource source, AudioClip clip, bool oneShot) => Played.Add((source, clip));
    public void Stop(AudioSource source) { }

    public static HeadlessHost Host(out RecordingAudio audio, string? folder = null)
    {
        // A lambda cannot capture an out parameter, so the configure callback uses this local
        // instead.
        var a = new RecordingAudio();
        audio = a;
        return new HeadlessHost(folder, configure: s => s.Audio = a);
    }
}
