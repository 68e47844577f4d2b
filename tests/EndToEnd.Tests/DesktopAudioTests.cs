using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using Whirlblade.Engine;
using Whirlblade.Engine.Desktop;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>
/// The raylib audio output against the simulating one: the same script of plays, seeks, pauses,
/// loops and stops must give the same playback times frame by frame. Without a sound device (CI,
/// Xvfb) this is the desktop backend's fallback; with one, its device only follows the same clock.
/// </summary>
public sealed class DesktopAudioTests : IDisposable
{
    private readonly string assets = Path.Combine(Path.GetTempPath(), "whirlblade-audio-" + Guid.NewGuid().ToString("N"));
    private readonly List<LogMessage> log = new();

    public DesktopAudioTests()
    {
        Directory.CreateDirectory(assets);
        File.WriteAllText(Path.Combine(assets, "ProjectSettings.json"), "{}");
        Log.MessageReceived += log.Add;
    }

    public void Dispose()
    {
        Log.MessageReceived -= log.Add;
        AudioOutput.SetBackend(new HeadlessAudioBackend());
        Directory.Delete(assets, recursive: true);
    }

    [Fact]
    public void PlaybackTimeLoopingAndStopMatchTheHeadlessOutput()
    {
        // The thread's log listeners hear every run on it, so the desktop backend's own warnings reach this one too.
        var simulated = RunScript(new HeadlessAudioBackend());
        using var desktop = new RaylibAudioBackend();
        var warningsBefore = Warnings().Count;
        var onDesktop = RunScript(desktop);

        Assert.Equal(simulated, onDesktop);
        if (!desktop.HasDevice)
        {
            // One warning when the device could not be opened, and none for any of the playing after it.
            Assert.Equal(new[] { "no audio device: sound is off, playback time is simulated" }, Warnings());
            Assert.Equal(1, warningsBefore);
        }
    }

    private List<string> Warnings() => log.Where(m => m.Type == LogType.Warning).Select(m => m.Text).ToList();

    /// <summary>Runs one script on a backend and records each frame's time and state of both sources.</summary>
    private List<string> RunScript(IAudioBackend backend)
    {
        var trace = new List<string>();
        using var host = new HeadlessHost(assets);
        AudioOutput.SetBackend(backend);
        // Half a second of a 440 Hz tone at 8 kHz.
        var samples = new float[4000];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.25f * MathF.Sin(i * 2f * MathF.PI * 440f / 8000f);
        }

        var clip = new AudioClip(1, 8000, samples.Length, samples);
        var music = new Node("Music").AddComponent<AudioSource>();
        music.clip = clip;
        music.loop = true;
        var effect = new Node("Effect").AddComponent<AudioSource>();
        effect.clip = clip;

        void Run(int frames, string step)
        {
            for (var i = 0; i < frames; i++)
            {
                host.RunFrame();
                trace.Add(string.Format(CultureInfo.InvariantCulture, "{0} {1:0.0000} {2} {3:0.0000} {4}", step, music.Time, music.IsPlaying, effect.Time, effect.IsPlaying));
            }
        }

        music.Play();
        Run(45, "looping"); // 0.75 s: wraps once
        effect.pitch = 2f;
        effect.Play();
        music.Time = 0.2f;
        Run(10, "seeked");
        music.Pause();
        Run(10, "paused");
        music.UnPause();
        music.loop = false;
        Run(30, "to the end"); // the effect ends after 0.25 s, the music at 0.5 s
        effect.Time = 0.4f; // seeked while stopped: the next play starts there
        effect.pitch = 1f;
        effect.Play();
        Run(3, "from 0.4");
        effect.Play(); // again while playing: from the start
        Run(3, "restarted");
        effect.Stop();
        music.clip = null;
        music.Play(); // nothing to play: stays stopped
        Run(3, "stopped");
        music.clip = clip;
        music.loop = true;
        music.Play();
        Run(3, "before destroy");
        Node.Destroy(music.Node);
        Run(3, "destroyed");
        clip.Release();
        return trace;
    }
}
