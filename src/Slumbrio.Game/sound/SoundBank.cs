using Slumbrio.Game.Sound;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>The game's generated sounds as clips, each made once per process on first use.</summary>
public static class SoundBank
{
    private static readonly Dictionary<string, AudioClip> s_clips = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();

    /// <summary>The clip of that name (see <see cref="ClipSynth.Names"/>); unknown names throw.</summary>
    public static AudioClip Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_lock)
        {
            if (s_clips.TryGetValue(name, out var clip)) return clip;
            clip = new AudioClip(name, ClipSynth.Generate(name), ClipSynth.SampleRate);
            s_clips[name] = clip;
            return clip;
        }
    }

    /// <summary>True for clips that repeat seamlessly (set the source to loop).</summary>
    public static bool IsLoop(string name) => ClipSynth.IsLoop(name);
}
