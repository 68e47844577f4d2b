/*
 * Checks how an AudioSource starts, advances, pauses, stops and ends, with the headless backend in
 * place of a sound device. Every test begins with a stopped source holding a one-second clip, and
 * time moves only when the test runs frames of the host. With eight frames to the second, expected
 * positions are exact and compared without a tolerance. Voices live in the shared AudioOutput,
 * which the last tests reset or inspect directly.
 */
using System;
using Xunit;

namespace Whirlblade.Engine.Tests;

public sealed class AudioSourceTests : IDisposable
{
    // Frames of 1/8 s keep every sum exact in binary floating point.
    private const float Frame = 0.125f;

    /// <summary>
    /// The initializer runs before the constructor body, so the host is up when the first node is
    /// created.
    /// </summary>
    private readonly HeadlessHost host = new() { FrameTime = Frame };
    private readonly AudioSource source;

    public AudioSourceTests()
    {
        source = new Node("speaker").AddComponent<AudioSource>();
        // 1000 sample frames at 1000 Hz make one second. No sample data is needed, since the tests
        // look only at state and position.
        source.clip = new AudioClip(1, 1000, 1000, null);
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(1f, 6, 0.75f)]
    [InlineData(0.5f, 6, 0.375f)]
    [InlineData(1.5f, 4, 0.75f)]
    [InlineData(0f, 6, 0f)]
    [InlineData(-1f, 6, 0f)]
    public void PlaybackTimeAdvancesByUnscaledFrameTimeTimesPitch(float pitch, int frames, float expected)
    {
        source.pitch = pitch;
        // Slow motion of the game does not slow the sound.
        Time.TimeScale = 0.1f;
        source.Play();

        // Position grows by frames × 0.125 × pitch: 4 frames at 1.5 give 0.75. A pitch of 0 or -1
        // leaves it at 0 with the source still playing. If the time scale counted, the first case
        // would reach only 0.075.
        host.RunFrames(frames);

        Assert.True(source.IsPlaying);
        Assert.Equal(expected, source.Time);
    }

    [Fact]
    public void ANonLoopingClipStopsAtItsEndAndRewinds()
    {
        source.Play();

        host.RunFrames(7);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.875f, source.Time);

        // The eighth frame reaches 1.0, the end of the clip, which both stops the source and
        // rewinds it.
        host.RunFrame();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void ALoopingClipWrapsAroundAndKeepsPlaying()
    {
        source.loop = true;
        source.pitch = 2f;
        source.Play();

        // Five frames at double pitch cover 1.25 seconds. The 0.25 beyond the end is kept, not cut
        // to 0.
        host.RunFrames(5);

        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time);
    }

    [Fact]
    public void PauseHoldsThePositionAndUnPauseGoesOnFromThere()
    {
        source.Play();
        host.RunFrames(2);

        source.Pause();
        // The three paused frames must not count: the position goes from 0.25 to 0.375 in the one
        // frame after UnPause.
        host.RunFrames(3);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.25f, source.Time);

        source.UnPause();
        host.RunFrame();
        Assert.True(source.IsPlaying);
        Assert.Equal(0.375f, source.Time);
    }

    [Fact]
    public void StopRewindsAndUnPauseDoesNotRestartAStoppedSource()
    {
        source.Play();
        host.RunFrames(2);

        source.Stop();
        // Only a paused source can be resumed; after Stop this call has no effect.
        source.UnPause();
        host.RunFrame();

        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void PlayStartsWhereAStoppedSourceWasSeekedAndRestartsAPlayingOne()
    {
        source.Time = 0.5f;
        source.Play();
        host.RunFrame();
        Assert.Equal(0.625f, source.Time);

        // Play on a playing source starts over from 0, hence 0.125; going on would give 0.75.
        source.Play();
        host.RunFrame();
        Assert.Equal(0.125f, source.Time);

        // Seeking past the end stops at the clip's length.
        source.Time = 7f;
        Assert.Equal(1f, source.Time);
    }

    [Fact]
    public void ResettingTheOutputStopsEverySource()
    {
        var other = new Node("other").AddComponent<AudioSource>();
        other.clip = source.clip;
        other.loop = true;
        source.Play();
        other.Play();
        host.RunFrame();

        AudioOutput.Reset();

        Assert.False(source.IsPlaying);
        Assert.False(other.IsPlaying);
    }

    [Fact]
    public void ADisabledSourceIsSilentAndPlayOnAwakeStartsOnEnable()
    {
        source.Play();
        source.Enabled = false;
        Assert.False(source.IsPlaying);

        using (new LogCapture())
        {
            // Playing a disabled source is refused, not remembered as an error to throw; what the
            // capture collects is not checked.
            source.Play();
        }

        Assert.False(source.IsPlaying);

        // Set while the source is still disabled, because enabling is the moment at which the flag
        // takes effect.
        source.playOnAwake = true;
        source.Enabled = true;
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void WithoutAClipNothingPlays()
    {
        source.clip = null;

        source.Play();
        host.RunFrame();

        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void VoicesOfDestroyedSourcesAreDropped()
    {
        var backend = Assert.IsType<HeadlessAudioBackend>(AudioOutput.Backend);
        // Looping rules out that the voice ends by itself, so a count of 0 has to come from the
        // destroyed node.
        source.loop = true;
        source.Play();
        host.RunFrame();

        Node.Destroy(source.Node);
        // The count is read after one more frame; the voice need not be gone as soon as Destroy
        // returns.
        host.RunFrame();

        Assert.Equal(0, backend.VoiceCount);
    }
}
