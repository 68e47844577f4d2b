/*
 * Follows the mute switch and the volume from AudioPreferences through AudioOutput to the gain of
 * the headless backend, and into the stored preferences. Each test gets its own data directory,
 * and each call of Start opens a host on it, so disposing one host and starting another acts as a
 * restart of the game. AudioOutput and Preferences are static, so a test has to start a host
 * before it uses them. Further tests cover holding the whole output and the on-screen sound
 * button.
 */
using System;
using System.IO;
using System.Linq;
using System.Numerics;
using Xunit;

namespace Whirlblade.Engine.Tests;

/// <summary>The player's mute switch and volume: what they do to the output, how they are kept, and the sound button.</summary>
public sealed class AudioPreferencesTests : IDisposable
{
    private readonly TempAssets assets = new();
    private readonly string data = Path.Combine(Path.GetTempPath(), "whirlblade-audio-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        assets.Dispose();
        // A run may end without having created the directory, and deleting a missing one throws.
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void MuteAndVolumeReachTheBackendAndSurviveARestart()
    {
        using (var first = Start())
        {
            Assert.Equal(1f, Backend.OutputGain);
            // Three steps of 0.1 down lead to 0.7. The volume has to change before the mute,
            // because ChangeVolume also unmutes.
            AudioPreferences.ChangeVolume(-3);
            AudioPreferences.ToggleMute();
            Assert.True(AudioOutput.Muted);
            Assert.Equal(0f, Backend.OutputGain);
        }

        // Capturing starts before the second host because the expected message is logged while
        // that host starts.
        using var log = new LogCapture();
        using (var second = Start())
        {
            Assert.True(AudioOutput.Muted);
            Assert.Equal(0.7f, AudioOutput.Volume, 5);
            Assert.Equal(0f, Backend.OutputGain);
            Assert.Contains("sound muted (as the last run left it)", log.Messages.Select(m => m.Text));

            // Unmuting brings back the kept volume, not full loudness.
            AudioPreferences.ToggleMute();
            Assert.Equal(0.7f, Backend.OutputGain, 5);
        }

        // The third run checks that unmuting is kept as well, not just muting.
        using (var third = Start())
        {
            Assert.False(AudioOutput.Muted);
        }
    }

    [Theory]
    [InlineData(1f, false, 1, 1f)]
    [InlineData(1f, false, -1, 0.9f)]
    [InlineData(0.1f, false, -3, 0f)]
    [InlineData(0f, false, 12, 1f)]
    [InlineData(0.5f, true, 1, 0.6f)]
    [InlineData(0.5f, true, -1, 0.4f)]
    public void VolumeStepsStayInRangeAndUnmute(float start, bool muted, int steps, float expected)
    {
        using var host = Start();
        // Set directly on the output, not through AudioPreferences, so the stored value checked at
        // the end can only come from ChangeVolume. Results stop at the ends of the range: 0.1 less
        // three steps is 0, and 0 plus twelve steps is 1.
        AudioOutput.Volume = start;
        AudioOutput.Muted = muted;

        AudioPreferences.ChangeVolume(steps);

        Assert.Equal(expected, AudioOutput.Volume, 5);
        // Any step unmutes, downward ones included, so the backend's gain equals the new volume.
        Assert.False(AudioOutput.Muted);
        Assert.Equal(expected, Backend.OutputGain, 5);
        Assert.Equal(expected, Preferences.GetFloat(AudioPreferences.VolumeKey), 5);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(-0.5f)]
    public void AStoredVolumeOutOfRangeIsWarnedAboutAndIgnored(float stored)
    {
        using (var first = Start())
        {
            // Written straight to the preferences, since ChangeVolume would keep the value in
            // range.
            Preferences.SetFloat(AudioPreferences.VolumeKey, stored);
            Assert.True(first.Stop());
        }

        using var log = new LogCapture();
        using var second = Start();

        // The bad value is dropped, not clamped: -0.5 would clamp to 0, but full volume is
        // expected.
        Assert.Equal(1f, AudioOutput.Volume);
        Assert.Contains(log.Messages, m => m.Type == LogType.Warning && m.Text.Contains("ignored the volume", StringComparison.Ordinal));
    }

    [Fact]
    public void AHeldOutputKeepsEveryVoiceWhereItIsUntilReleased()
    {
        using var host = Start();
        host.FrameTime = 0.125f;
        var playing = new Node("playing").AddComponent<AudioSource>();
        playing.clip = new AudioClip(1, 1000, 1000, null);
        playing.Play();
        host.RunFrames(2);

        // Holding the output differs from pausing a source: both sources still report that they
        // are playing, but their time stands still. The first stays at the 0.25 reached after two
        // frames, and the one started meanwhile stays at 0.
        AudioOutput.Paused = true;
        var startedWhileHeld = new Node("started while held").AddComponent<AudioSource>();
        startedWhileHeld.clip = playing.clip;
        startedWhileHeld.Play();
        host.RunFrames(4);

        Assert.Equal((true, 0.25f), (playing.IsPlaying, playing.Time));
        Assert.Equal((true, 0f), (startedWhileHeld.IsPlaying, startedWhileHeld.Time));

        AudioOutput.Paused = false;
        // One frame after the release both have moved on by 0.125, so the four held frames are not
        // caught up.
        host.RunFrame();
        Assert.Equal(0.375f, playing.Time);
        Assert.Equal(0.125f, startedWhileHeld.Time);
    }

    [Fact]
    public void TheSoundButtonTogglesTheOutputAndShowsItsStateHoweverItChanged()
    {
        using var host = Start();
        // Screen and reference resolution are equal, so one canvas unit is one pixel. The 200-unit
        // button then takes the click at (500, 500), while (50, 50) misses it.
        Device.ScreenWidth = 1000;
        Device.ScreenHeight = 1000;
        var canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>().referenceResolution = new Vector2(1000, 1000);
        canvas.AddComponent<GraphicRaycaster>();
        var node = new Node("Mute Button");
        node.SetParent(canvas, worldPositionStays: false);
        node.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 200);
        var icon = node.AddComponent<Image>();
        var mute = node.AddComponent<MuteButton>();
        mute.button = node.AddComponent<Button>();
        mute.icon = icon;
        mute.soundOnTexture = new Texture("on.png", 1, 1);
        mute.soundOffTexture = new Texture("off.png", 1, 1);
        // The button needs a frame to put the matching texture on the icon.
        host.RunFrame();
        Assert.Same(mute.soundOnTexture, icon.texture);

        Click(host, new Vector2(500, 500));
        Assert.True(AudioOutput.Muted);
        Assert.Equal(1, Preferences.GetInt(AudioPreferences.MutedKey));
        Assert.Same(mute.soundOffTexture, icon.texture);

        // A click elsewhere leaves it; the key's way of unmuting shows on the button too.
        Click(host, new Vector2(50, 50));
        Assert.True(AudioOutput.Muted);
        // This bypasses the button, so the icon can only follow by reading the output's state
        // during the next frame.
        AudioPreferences.ToggleMute();
        host.RunFrame();
        Assert.Same(mute.soundOnTexture, icon.texture);
    }

    /// <summary>
    /// Looked up on each use because a test may start several hosts one after another. It fails
    /// unless the backend is exactly the headless one.
    /// </summary>
    private static HeadlessAudioBackend Backend => Assert.IsType<HeadlessAudioBackend>(AudioOutput.Backend);

    /// <summary>
    /// Press and release each get a frame of their own, so that the input handling sees both
    /// states.
    /// </summary>
    private static void Click(HeadlessHost host, Vector2 at)
    {
        host.SetPointer(-1, at, down: true);
        host.RunFrame();
        host.SetPointer(-1, at, down: false);
        host.RunFrame();
    }

    /// <summary>
    /// Passing the same data directory each time is what lets settings carry over from one host to
    /// the next.
    /// </summary>
    private HeadlessHost Start() => new(new HostOptions { AssetsRoot = assets.Root, DataDirectory = data });
}
