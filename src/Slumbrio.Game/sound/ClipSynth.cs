#nullable enable
using System;
using System.Collections.Generic;

namespace Slumbrio.Game.Sound;

/// <summary>
/// Makes every sound of the game in code, so no sample files ship.
/// Each clip is a pure function of its name and seed: mono floats in [-1, 1] at <see cref="SampleRate"/>.
/// The seed only adds small variations (pitch, timing, noise), handy for sounds that repeat a lot.
/// </summary>
public static partial class ClipSynth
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

    private static ArgumentException UnknownClip(string name) =>
        new($"Unknown sound clip \"{name}\". Known clips: {string.Join(", ", ClipNames)}.", nameof(name));
}
