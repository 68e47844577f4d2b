/*
 * Checks how WAV and Ogg Vorbis bytes become an AudioClip, using small sounds that AudioFixtures
 * builds in memory. Some tests hand the bytes straight to WavReader or OggVorbisReader; the others
 * write them below a temporary asset root and load them by a path without extension through
 * Assets, which also covers lookup, naming and error logging. The constructor starts a host on
 * that root, and the static Assets calls rely on it. xUnit creates a new instance for each test
 * case, so cases do not share the root or the host.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Xunit;

namespace Whirlblade.Engine.Tests;

public sealed class AudioClipTests : IDisposable
{
    /// <summary>
    /// Four interleaved frames of two channels. Every value but 0.999 is a multiple of 1/8 and so
    /// exact even in 8 bits; -1 reaches the lowest integer code, and 0.999 forces rounding near the
    /// top.
    /// </summary>
    private static readonly float[] Stereo = [0f, 0.5f, -0.5f, -1f, 0.25f, 0.75f, -0.125f, 0.999f];

    private readonly TempAssets assets = new();
    private readonly HeadlessHost host;

    public AudioClipTests()
    {
        host = new HeadlessHost(assets.Root);
    }

    public void Dispose()
    {
        // The host goes first because it was started on the root that belongs to assets.
        host.Dispose();
        assets.Dispose();
    }

    [Theory]
    [InlineData(8, false, false, false)]
    [InlineData(16, false, false, false)]
    [InlineData(16, false, true, false)]
    [InlineData(16, false, false, true)]
    [InlineData(24, false, false, false)]
    [InlineData(32, false, false, false)]
    [InlineData(32, true, false, false)]
    [InlineData(32, true, true, true)]
    [InlineData(64, true, false, false)]
    public void WavEncodingsDecodeToTheSameSamples(int bits, bool isFloat, bool extensible, bool junkChunkFirst)
    {
        var bytes = AudioFixtures.Wav(2, 22050, bits, isFloat, Stereo, extensible, junkChunkFirst);

        var clip = WavReader.Read(bytes, "x.wav");

        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(4, clip.SampleFrames);
        Assert.Equal(4f / 22050f, clip.Length, 1e-9f);
        // Integer encodings may be off by one step, 2^(1 - bits): about 0.0078 for 8 bits and
        // 0.00003 for 16. At 32 bits the step is finer than a float near 1 can show, so 1e-7 is
        // the floor.
        var tolerance = isFloat ? 1e-7f : MathF.Max(1e-7f, MathF.Pow(2f, 1 - bits));
        Assert.Equal(Stereo.Length, clip.Samples!.Length);
        for (var i = 0; i < Stereo.Length; i++)
        {
            Assert.InRange(clip.Samples[i], Stereo[i] - tolerance, Stereo[i] + tolerance);
        }
    }

    [Fact]
    public void WavLoadsThroughTheAssetStoreAsAnAudioClipAndAsAnyAsset()
    {
        // 44100 mono samples at 44100 Hz last exactly one second, so the length can be compared
        // without a tolerance.
        WriteBytes("Sounds/beep.wav", AudioFixtures.Wav(1, 44100, 16, false, new float[44100]));

        var clip = Assets.Load<AudioClip>("Sounds/beep");
        // Asking again by the base type must give the same instance, not a second decoded copy.
        var any = Assets.Load("Sounds/beep", typeof(Asset));

        Assert.NotNull(clip);
        Assert.Same(clip, any);
        Assert.Equal("beep", clip.Name);
        Assert.Equal("Sounds/beep", clip.AssetPath);
        Assert.Equal(1f, clip.Length);
        Assert.Equal(Path.Combine(assets.Root, "Sounds", "beep.wav"), clip.FilePath);
    }

    [Fact]
    public void ADataChunkLongerThanTheFileIsReadAsFarAsWholeFramesGo()
    {
        // Streaming writers leave the placeholder size; a cut in the middle of a frame drops that frame.
        var bytes = AudioFixtures.Wav(2, 8000, 16, false, Stereo);
        // The data chunk comes last, so its size field is the four bytes just before the 16 bytes
        // of samples. The slice below then drops 2 bytes, leaving 14: three whole frames of 4
        // bytes and half of a fourth.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - Stereo.Length * 2 - 4), uint.MaxValue);

        var clip = WavReader.Read(bytes.AsSpan(0, bytes.Length - 2), "x.wav");

        Assert.Equal(3, clip.SampleFrames);
    }

    [Fact]
    public void OggVorbisLengthComesFromTheLastGranuleOfItsOwnStream()
    {
        // The last granule counts sample frames, so 72000 at 48000 Hz gives 1.5 seconds. Taking
        // the foreign page's 960000 instead would give 20 seconds.
        var vorbis = AudioFixtures.OggVorbis(2, 48000, 24000, 48000, 72000);
        // A page of another multiplexed stream with a larger granule, and a page without a finished packet.
        var foreign = AudioFixtures.OggPage(99, 0, 960000, 0, new byte[10]);
        // Serial 7 is the one OggVorbis uses, so this page does belong to the stream; its granule
        // of -1 marks no position and must not replace 72000.
        var unfinished = AudioFixtures.OggPage(7, 9, -1, 0, new byte[255]);
        WriteBytes("Music/theme.ogg", AudioFixtures.Concat(vorbis, foreign, unfinished));

        var clip = Assets.Load<AudioClip>("Music/theme");

        Assert.NotNull(clip);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(48000, clip.Frequency);
        Assert.Equal(72000, clip.SampleFrames);
        Assert.Equal(1.5f, clip.Length);
        Assert.Null(clip.Samples);
        Assert.EndsWith("theme.ogg", clip.FilePath);
    }

    [Fact]
    public void ATruncatedLastOggPageIsIgnored()
    {
        // The last page takes 529 bytes: 27 of header, 2 lacing values and 500 of body. Cutting
        // 100 leaves it incomplete, so the length falls back to the page before, at 44100.
        var bytes = AudioFixtures.OggVorbis(1, 44100, 44100, 88200);

        var clip = OggVorbisReader.Read(new MemoryStream(bytes[..^100]), "x.ogg");

        Assert.Equal(44100, clip.SampleFrames);
    }

    public static IEnumerable<object[]> BrokenFiles()
    {
        // Without a leading extra chunk the format body starts at byte 20. The patches below
        // therefore hit the format tag at 20, the channel count at 22 and the bits per sample at
        // 34.
        var wav = AudioFixtures.Wav(1, 8000, 16, false, [0.1f, 0.2f]);
        yield return ["text.wav", "hello, not a sound"u8.ToArray()];
        yield return ["empty.wav", Array.Empty<byte>()];
        yield return ["nodata.wav", AudioFixtures.Riff([("fmt ", wav[20..36])])];
        yield return ["noformat.wav", AudioFixtures.Riff([("data", new byte[8])])];
        yield return ["adpcm.wav", Patch(wav, 20, 2)];
        yield return ["bits12.wav", Patch(wav, 34, 12)];
        yield return ["mute.wav", Patch(wav, 22, 0)];
        yield return ["opus.ogg", AudioFixtures.OggPage(1, 0, 0, 0x02, "OpusHead\u0001\u0001\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0"u8.ToArray())];
        // The identification packet itself is valid; only the beginning-of-stream flag, 0x02, is
        // missing.
        yield return ["nobos.ogg", AudioFixtures.OggPage(1, 0, 0, 0x00, AudioFixtures.VorbisIdentification(1, 44100))];
        yield return ["zerorate.ogg", AudioFixtures.OggPage(1, 0, 0, 0x02, AudioFixtures.VorbisIdentification(1, 0))];
        // A valid WAV under an Ogg name: the content has to match what the extension promises.
        yield return ["riff.ogg", wav];
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenFileIsALoggedErrorAndNoAsset(string file, byte[] bytes)
    {
        WriteBytes("Sounds/" + file, bytes);
        using var log = new LogCapture();

        var clip = Assets.Load("Sounds/" + Path.GetFileNameWithoutExtension(file), typeof(AudioClip));

        Assert.Null(clip);
        // Exactly one error is allowed, and it has to name the file with its extension, which the
        // load path left out.
        var error = Assert.Single(log.Errors);
        Assert.Contains(file, error);
    }

    [Fact]
    public void EveryTruncationOfAValidFileIsAClipOrInvalidData()
    {
        var wav = AudioFixtures.Wav(2, 8000, 24, false, Stereo, extensible: true, junkChunkFirst: true);
        var ogg = AudioFixtures.OggVorbis(2, 8000, 100, 200);
        var outcomes = new List<string>();
        // The bound is inclusive, so the last round reads the whole file. This loop adds
        // wav.Length + 1 outcomes, which puts the complete WAV at index wav.Length and the
        // complete Ogg at the very end.
        for (var length = 0; length <= wav.Length; length++)
        {
            outcomes.Add(Outcome(() => WavReader.Read(wav.AsSpan(0, length), "x.wav")));
        }

        for (var length = 0; length <= ogg.Length; length++)
        {
            outcomes.Add(Outcome(() => OggVorbisReader.Read(new MemoryStream(ogg, 0, length), "x.ogg")));
        }

        Assert.DoesNotContain(outcomes, o => o != "clip" && o != "invalid");
        Assert.Equal("clip", outcomes[wav.Length]);
        Assert.Equal("clip", outcomes[^1]);
    }

    /// <summary>
    /// Turns a read into a word that can be compared. InvalidDataException is the only failure a
    /// reader may raise; another exception comes back as its type and message, so the failing
    /// assertion shows what went wrong.
    /// </summary>
    private static string Outcome(Func<AudioClip> read)
    {
        try
        {
            read();
            return "clip";
        }
        catch (InvalidDataException)
        {
            return "invalid";
        }
        catch (Exception e)
        {
            return e.GetType().Name + ": " + e.Message;
        }
    }

    private static byte[] Patch(byte[] bytes, int offset, ushort value)
    {
        // Works on a copy because BrokenFiles patches the same WAV several times and also yields
        // it unchanged.
        var copy = bytes.ToArray();
        BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(offset), value);
        return copy;
    }

    private void WriteBytes(string relativePath, byte[] bytes)
    {
        var file = Path.Combine(assets.Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }
}
