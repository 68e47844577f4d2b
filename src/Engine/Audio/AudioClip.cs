using System;
using System.IO;

namespace Whirlblade.Engine;

/// <summary>
/// A sound of the resource folder (.wav or .ogg). WAV files are decoded at load time into
/// interleaved float samples that a device backend can hand to the sound card; Ogg Vorbis files
/// are only measured from their stream headers, and a device backend decodes them from
/// <see cref="FilePath"/> itself. Either way the length is known, so playback can be simulated
/// without a device.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>A clip of <paramref name="sampleFrames"/> frames (one sample per channel each).</summary>
    /// <param name="samples">Interleaved samples in [-1, 1], or null when the clip is not decoded.</param>
    public AudioClip(int channels, int frequency, long sampleFrames, float[]? samples, string filePath = "")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(sampleFrames);
        if (samples is not null && samples.LongLength != sampleFrames * channels)
        {
            throw new ArgumentException($"{samples.Length} samples is not {sampleFrames} frames of {channels} channels", nameof(samples));
        }

        Channels = channels;
        Frequency = frequency;
        SampleFrames = sampleFrames;
        Samples = samples;
        FilePath = filePath;
    }

    /// <summary>Interleaved channels per frame (1 mono, 2 stereo).</summary>
    public int Channels { get; }

    /// <summary>Sample rate in Hz (frames per second).</summary>
    public int Frequency { get; }

    /// <summary>Number of frames, one sample per channel each.</summary>
    public long SampleFrames { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)((double)SampleFrames / Frequency);

    /// <summary>Interleaved samples in [-1, 1]; null for a clip that is played from its file (Ogg Vorbis).</summary>
    public float[]? Samples { get; private set; }

    /// <summary>The file the clip was read from; empty for clips made at run time.</summary>
    public string FilePath { get; }

    /// <summary>Set by the device backend that holds an uploaded copy, so releasing the clip frees it.</summary>
    public IDisposable? DeviceResource { get; set; }

    /// <summary>Reads a .wav or .ogg file; a file that is not a sound of a supported kind is an <see cref="InvalidDataException"/>.</summary>
    public static AudioClip FromFile(string file)
    {
        // Read whole and bounded, so a FIFO or a huge file can't stall or swamp the load.
        var bytes = DataFile.ReadBytes(file);
        if (file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
        {
            using var stream = new MemoryStream(bytes, writable: false);
            return OggVorbisReader.Read(stream, file);
        }

        return WavReader.Read(bytes, file);
    }

    protected override void OnRelease()
    {
        DeviceResource?.Dispose();
        DeviceResource = null;
        Samples = null;
    }
}
