/*
 * Covers background music on the manager's two music channels: the change from one piece to the
 * next, a reserved piece, and stopping. The fade test switches the driver off and calls
 * ManualUpdate itself, so that each volume follows from a known step; the others let host frames
 * of 0.125 s advance the manager. Clips are preloaded, so a request does not wait for loading.
 */
using Xunit;

namespace Ostak.Tests.Sound;

public sealed class SoundManagerMusicTests : SoundManagerFixture
{
    [Fact]
    public void AChangeFadesTheOldMusicOutAndStartsTheNewOneBeforeTheFadeEnds()
    {
        PreloadAll();
        Driver.Enabled = false;
        Manager.PlayBgm("four", 0f, true, 1f, 0f, 0f, false);
        Assert.True(Manager.BgmPlaying);
        Assert.True(Manager.BgmLooping);
        Assert.Equal("four", Manager.BgmName);

        // Fade out over 1 s; the new music waits 1 − 0.5 s and fades in over 0.5 s.
        Manager.PlayBgm("three", -10f, false, 1f, 0.5f, 0.5f, false);
        Assert.Equal("three", Manager.BgmName);
        Assert.False(Manager.BgmLooping);
        var old = Manager.BgmChannels[0];
        var next = Manager.BgmChannels[1];

        Manager.ManualUpdate(0.25f);
        Manager.ManualUpdate(0.25f);
        // Falling 80 dB in 1 s, the old music is at -40 dB after two steps of 0.25 s.
        Assert.Equal(-40f, old.Volume);
        Assert.False(next.Playing);

        // Starting in the third update, it fades in by 140 dB/s from -80 dB at once.
        Manager.ManualUpdate(0.25f);
        Assert.True(next.Playing);
        Assert.True(old.Playing);
        // The rate is (-10 + 80) / 0.5 = 140 dB/s, so a step of 0.25 s adds 35 dB: -80 becomes
        // -45, and the next step reaches -10.
        Assert.Equal(-45f, next.Volume);

        Manager.ManualUpdate(0.25f);
        Assert.False(old.Busy);
        Assert.Equal(-10f, next.Volume);

        // A fade-in rises past the requested volume up to 0 dB.
        Manager.ManualUpdate(1f);
        // At 140 dB/s this 1 s step would lead to 130 dB, so the limit of 0 dB is what shows.
        Assert.Equal(0f, next.Volume);
    }

    [Fact]
    public void ReservedMusicWaitsForTheCurrentMusicToEnd()
    {
        PreloadAll();
        Manager.PlayBgm("one", 0f, false, 0f, 0f, 0f, false);
        Manager.ReserveBgm("two", 0f, true, 0f, false);
        var reserved = Manager.BgmChannels[1];
        Assert.True(reserved.Paused);

        // Seven frames are 0.875 s, just short of the 1 s clip; the reserved music then has four
        // more frames to start.
        Host.RunFrames(7);
        Assert.True(Manager.BgmChannels[0].Playing);
        Assert.False(reserved.Playing);

        Host.RunUntil(() => reserved.Playing, 4);
        Assert.True(reserved.Playing);
        Assert.False(Manager.BgmChannels[0].Busy);
        Assert.Equal("two", Manager.BgmName);
    }

    [Fact]
    public void IgnoreSameKeepsTheMusicAndStopBgmEndsIt()
    {
        PreloadAll();
        Manager.PlayBgm("four", 0f, true, 0f, 0f, 0f, false);
        Host.RunFrames(2);

        Manager.PlayBgm("four", 0f, true, 1f, 0f, 0f, ignoreSame: true);
        // Two frames of 0.125 s have played. A restart would have put the time back to 0.
        Assert.Equal(0.25f, Manager.BgmChannels[0].Time);

        Manager.StopBgm(0f);
        // The name is cleared by the call itself, while the end of playback is checked after a
        // frame.
        Assert.Null(Manager.BgmName);
        Host.RunFrame();
        Assert.False(Manager.BgmPlaying);
    }
}
