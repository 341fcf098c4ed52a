/*
 * Checks the bytes that RaylibAudio.WavBytes makes of a clip, reading the 44-byte header at fixed
 * offsets and then the 16-bit samples behind it.
 */
using Slumbrio.Desktop.Audio;
using Slumbrio.Runtime;

namespace Slumbrio.EndToEnd.Tests;

public class AudioFormatTests
{
    [Fact]
    public void LoopStreamsAreSixteenBitMonoWavesOfTheClip()
    {
        // Two of the five samples lie outside -1 to 1. The data takes 5 * 2 = 10 bytes.
        var clip = new AudioClip("tick", new[] { 0f, 0.5f, -1f, 2f, -3f }, 22050);
        var wav = RaylibAudio.WavBytes(clip);
        Assert.Equal(44 + 5 * 2, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(1, BitConverter.ToInt16(wav, 20));      // PCM
        Assert.Equal(1, BitConverter.ToInt16(wav, 22));      // mono
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        Assert.Equal(16, BitConverter.ToInt16(wav, 34));
        Assert.Equal(10, BitConverter.ToInt32(wav, 40));
        // Scaling is by 32767 with the fraction dropped: 0.5 gives 16383.5, stored as 16383, and
        // -1 gives -32767.
        var samples = Enumerable.Range(0, 5).Select(i => BitConverter.ToInt16(wav, 44 + i * 2)).ToArray();
        // out-of-range samples are clipped, not wrapped around
        Assert.Equal(new short[] { 0, 16383, -32767, 32767, -32767 }, samples);
    }
}
