/*
 * Streams a 44-byte header and then the samples in one forward pass, so the sizes are computed
 * from the sample count up front.
 */
using System;
using System.IO;
using System.Text;

namespace Whirlblade.Tools.SoundSynth;

/// <summary>Writes mono 16-bit PCM WAV files.</summary>
internal static class WavWriter
{
    public static void Write(string path, float[] samples, int sampleRate)
    {
        using var stream = File.Create(path);
        using var writer = new BinaryWriter(stream, Encoding.ASCII);
        var dataBytes = samples.Length * 2;
        writer.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36.
        writer.Write(36 + dataBytes);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(sampleRate);
        writer.Write(sampleRate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(dataBytes);
        foreach (var sample in samples)
        {
            // Clamping before the cast keeps overdriven samples from wrapping: 1.5 rounds to 49150
            // and is stored as 32767.
            writer.Write((short)Math.Clamp(Math.Round(sample * 32767.0), -32767, 32767));
        }
    }
}
