/*
 * Checks that SoundBank.Get hands back one shared clip per name, built from ClipSynth's samples,
 * and throws on unknown or null names.
 */
using Slumbrio.Game.Sound;
using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Sound;

public class SoundBankTests
{
    [Fact]
    public void A_clip_is_made_once_and_matches_the_synth()
    {
        var a = SoundBank.Get("coin_chime");
        var b = SoundBank.Get("coin_chime");

        Assert.Same(a, b);
        Assert.Equal("coin_chime", a.Name);
        Assert.Equal(ClipSynth.SampleRate, a.SampleRate);
        // The clip is synthesised a second time here, so this also needs ClipSynth to give equal
        // samples on repeated runs.
        Assert.Equal(AudioClip.ToPcm(ClipSynth.Generate("coin_chime")), a.Pcm);
    }

    [Fact]
    public void Unknown_names_are_refused()
    {
        Assert.Throws<ArgumentException>(() => SoundBank.Get("no_such_sound"));
        Assert.Throws<ArgumentNullException>(() => SoundBank.Get(null!));
    }
}
