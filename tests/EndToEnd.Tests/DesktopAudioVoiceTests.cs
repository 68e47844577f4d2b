using System;
using System.IO;
using System.Runtime.InteropServices;
using Whirlblade.Engine;
using Whirlblade.Engine.Desktop;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>
/// The raylib audio output on a real device (ALSA's null device, which plays into nothing): plays
/// reuse their voices and the device sounds behind them, so a frame of sounds allocates nothing.
/// (The null device swallows a sound at once, so whether a voice is audible can't be watched here.)
/// </summary>
public sealed partial class DesktopAudioVoiceTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly string assets = Path.Combine(Path.GetTempPath(), "whirlblade-voices-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;
    private readonly RaylibAudioBackend backend;
    private readonly AudioSource[] channels = new AudioSource[4];
    private readonly AudioClip[] clips;

    public DesktopAudioVoiceTests()
    {
        Directory.CreateDirectory(assets);
        File.WriteAllText(Path.Combine(assets, "ProjectSettings.json"), "{}");
        var alsa = Path.Combine(assets, "alsa-null.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\n");
        // The sound library reads its configuration from the process's native environment.
        if (OperatingSystem.IsLinux())
        {
            SetEnvironment("ALSA_CONFIG_PATH", alsa, overwrite: 1);
        }

        host = new HeadlessHost(assets);
        backend = new RaylibAudioBackend();
        AudioOutput.SetBackend(backend);
        clips = [Tone(440f, 0.3f), Tone(660f, 0.5f)];
        for (var i = 0; i < channels.Length; i++)
        {
            channels[i] = new Node("SeChannel" + i).AddComponent<AudioSource>();
        }
    }

    public void Dispose()
    {
        host.Dispose();
        backend.Dispose();
        Directory.Delete(assets, recursive: true);
    }

    [Fact]
    public void AFrameOfHitSoundsAllocatesNothingOnceEachClipHasBeenHeard()
    {
        if (!HasDevice())
        {
            return;
        }

        // Every frame a sound starts on the next channel, alternating clips, stopping what played
        // there first, as the sound manager does for a hit on a busy channel.
        var frame = 0;
        void Play()
        {
            var channel = channels[frame % channels.Length];
            channel.Stop();
            channel.clip = clips[frame / channels.Length % clips.Length];
            channel.Play();
            AudioOutput.Update(Frame);
            frame++;
        }

        for (var i = 0; i < 60; i++)
        {
            Play();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 240; i++)
        {
            Play();
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    /// <summary>Whether the device opened; without one there is nothing to measure, which only CI must not accept.</summary>
    private bool HasDevice()
    {
        Assert.True(backend.HasDevice || !DisplayServer.Availability.InCi, "no sound device, not even ALSA's null device (apt-get install libasound2)");
        return backend.HasDevice;
    }

    private static AudioClip Tone(float frequency, float seconds)
    {
        const int rate = 8000;
        var samples = new float[(int)(rate * seconds)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.2f * MathF.Sin(i * 2f * MathF.PI * frequency / rate);
        }

        return new AudioClip(1, rate, samples.Length, samples);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnvironment(string name, string value, int overwrite);
}
