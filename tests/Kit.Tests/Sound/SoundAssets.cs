/*
 * Builds a uniquely named folder under the system temp path and fills it with generated WAV and
 * text files, which a headless host can then use as its asset root. Wav and Text return the
 * instance, so calls can be chained; Dispose deletes the folder with its contents.
 */
using System;
using System.IO;
using System.Text;

namespace Ostak.Tests.Sound;

/// <summary>A throw-away resource folder with sound files of chosen lengths under Sounds/.</summary>
public sealed class SoundAssets : IDisposable
{
    public const int Rate = 8000;

    public SoundAssets()
    {
        Root = Path.Combine(Path.GetTempPath(), "whirlblade-kit-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        File.WriteAllText(Path.Combine(Root, "ProjectSettings.json"), "{}");
    }

    public string Root { get; }

    /// <summary>A mono 16-bit WAV of a quiet tone lasting <paramref name="seconds"/>.</summary>
    public SoundAssets Wav(string relativePath, float seconds)
    {
        // The length becomes whole frames: 0.25 s at 8000 Hz is 2000 frames.
        var frames = (int)MathF.Round(seconds * Rate);
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true))
        {
            writer.Write("RIFF"u8);
            // The RIFF size counts what follows this field: 36 header bytes plus 2 bytes per
            // frame, so 4036 for 2000 frames.
            writer.Write(36 + frames * 2);
            writer.Write("WAVEfmt "u8);
            writer.Write(16);
            writer.Write((short)1);
            writer.Write((short)1);
            writer.Write(Rate);
            // Bytes per second: 8000 frames of one channel with 2 bytes each is 16000.
            writer.Write(Rate * 2);
            writer.Write((short)2);
            writer.Write((short)16);
            writer.Write("data"u8);
            writer.Write(frames * 2);
            for (var i = 0; i < frames; i++)
            {
                // A peak of 3000 out of 32767 is about -21 dBFS.
                writer.Write((short)(3000 * MathF.Sin(i * 0.3f)));
            }
        }

        return Write(relativePath + ".wav", stream.ToArray());
    }

    public SoundAssets Text(string relativePath, string text) => Write(relativePath, Encoding.UTF8.GetBytes(text));

    public void Dispose()
    {
        // A folder that cannot be deleted does not fail the test, and its unique name keeps it
        // from clashing with a later run.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private SoundAssets Write(string relativePath, byte[] bytes)
    {
        var file = Path.Combine(Root, relativePath);
        // The relative path may name a subfolder such as Sounds, which has to exist before the
        // file is written.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return this;
    }
}
