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
            if (s_clips.TryGetValue(name, out var known)) return known;
        // made outside the lock: the warm-up's worker makes the long music loop while the game asks for short clips
        var clip = new AudioClip(name, ClipSynth.Generate(name), ClipSynth.SampleRate);
        lock (s_lock)
        {
            // two threads that made the same clip at once both hand out the first one stored
            if (s_clips.TryGetValue(name, out var first)) return first;
            s_clips[name] = clip;
            return clip;
        }
    }

    /// <summary>True for clips that repeat seamlessly (set the source to loop).</summary>
    public static bool IsLoop(string name) => ClipSynth.IsLoop(name);
}
