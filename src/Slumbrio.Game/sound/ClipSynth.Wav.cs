#nullable enable
using System;

namespace Slumbrio.Game.Sound;

// Packing samples into a WAVE file.
public static partial class ClipSynth
{
    /// <summary>A PCM 16-bit mono RIFF WAVE file in memory (for LoadWaveFromMemory with ".wav").</summary>
    public static byte[] ToWav16(float[] samples, int sampleRate = SampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be positive.");
        }
        long dataBytes = (long)samples.Length * 2;
        if (dataBytes > int.MaxValue - 44)
        {
            throw new ArgumentException("Too many samples for one WAVE file.", nameof(samples));
        }

        var wav = new byte[44 + dataBytes];
        PutAscii(wav, 0, "RIFF");
        PutU32(wav, 4, (uint)(36 + dataBytes));
        PutAscii(wav, 8, "WAVE");
        PutAscii(wav, 12, "fmt ");
        PutU32(wav, 16, 16);                       // fmt chunk size for plain PCM
        PutU16(wav, 20, 1);                        // PCM
        PutU16(wav, 22, 1);                        // mono
        PutU32(wav, 24, (uint)sampleRate);
        PutU32(wav, 28, (uint)sampleRate * 2);     // byte rate
        PutU16(wav, 32, 2);                        // block align
        PutU16(wav, 34, 16);                       // bits per sample
        PutAscii(wav, 36, "data");
        PutU32(wav, 40, (uint)dataBytes);

        int o = 44;
        foreach (float v in samples)
        {
            // NaN would turn into an arbitrary int; treat it as silence.
            double x = float.IsNaN(v) ? 0.0 : Math.Clamp((double)v, -1.0, 1.0);
            short s = (short)Math.Round(x * 32767.0);
            wav[o++] = (byte)s;
            wav[o++] = (byte)(s >> 8);
        }
        return wav;
    }

    private static void PutAscii(byte[] b, int at, string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            b[at + i] = (byte)s[i];
        }
    }

    private static void PutU16(byte[] b, int at, ushort v)
    {
        b[at] = (byte)v;
        b[at + 1] = (byte)(v >> 8);
    }

    private static void PutU32(byte[] b, int at, uint v)
    {
        b[at] = (byte)v;
        b[at + 1] = (byte)(v >> 8);
        b[at + 2] = (byte)(v >> 16);
        b[at + 3] = (byte)(v >> 24);
    }
}
