/*
 * Checks the decibel conversions, the choice among the four effect channels, volumes, fades,
 * delays, device resets and failed clips. Tests act through the fixture's manager and then let
 * time pass, either by host frames of 0.125 s, in which the driver updates the manager, or by
 * switching the driver off and calling ManualUpdate with steps of their own. Most call PreloadAll
 * first, because a clip that is still loading has no known length and cannot start; the tests
 * about loading and failed clips leave that out at first.
 */
using System;
using System.Linq;
using Whirlblade.Engine;
using Xunit;

namespace Ostak.Tests.Sound;

public sealed class SoundManagerTests : SoundManagerFixture
{
    /// <summary>
    /// The rule is 20 · log10(value), so 0.5 gives -6.0206 and 10 gives 20. Zero and negative
    /// values have no logarithm and yield the lowest finite float instead of infinity or NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, -3.4028235e38f)]
    [InlineData(-1f, -3.4028235e38f)]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(10f, 20f)]
    public void ToDecibel(float value, float expected) => Assert.Equal(expected, SoundManager.ToDecibel(value), 1e-4f);

    /// <summary>
    /// The reverse rule is 10^(decibel / 20): -6 gives 0.501187 and -80 gives 0.0001, so the
    /// silence threshold is still a gain above zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6f, 0.501187f)]
    [InlineData(-80f, 0.0001f)]
    [InlineData(20f, 10f)]
    public void FromDecibel(float decibel, float expected) => Assert.Equal(expected, SoundManager.FromDecibel(decibel), 1e-5f);

    [Fact]
    public void StartBuildsNamedChannelNodesAndDestroyClearsTheInstance()
    {
        Assert.Same(Manager, SoundManager.Instance);
        // The order of the child nodes is part of the check: two music channels, then four effect
        // channels.
        Assert.Equal(
            new[] { "BgmChannel0", "BgmChannel1", "SeChannel0", "SeChannel1", "SeChannel2", "SeChannel3" },
            Manager.Node.Children.Select(c => c.Name));
        Assert.All(Manager.Node.Children, c => Assert.NotNull(c.GetComponent<AudioSource>()));

        Node.Destroy(Manager.Node);
        Host.RunFrame();

        Assert.Null(SoundManager.Instance);
        Assert.Empty(Manager.SeChannels);
        // After the destroy a request through the old reference is refused with NoChannel and does
        // not throw.
        Assert.Equal(SoundManager.NoChannel, Manager.PlaySe("one", 0f, false, true, 1f, 0f, false));
    }

    [Fact]
    public void WithFourBusyChannelsTheOneThatEndsFirstIsTaken()
    {
        PreloadAll();
        // The lengths in channel order are 3, 1, 4 and 2 s, so channel 1 is due to end first,
        // which is neither the first nor the last one.
        foreach (var name in new[] { "three", "one", "four", "two" })
        {
            Manager.PlaySe(name, 0f, false, true, 1f, 0f, false);
        }

        var index = Manager.PlaySe("short", 0f, false, true, 1f, 0f, false);

        Assert.Equal(1, index);
        Assert.Equal(new[] { "three", "short", "four", "two" }, Manager.SeChannels.Select(c => c.ClipName));
    }

    [Fact]
    public void WithFourLoopingChannelsNothingIsTaken()
    {
        PreloadAll();
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(i, Manager.PlaySe(Names[i], 0f, true, true, 1f, 0f, false));
        }

        var index = Manager.PlaySe("short", 0f, false, true, 1f, 0f, false);

        // With four loops there is no channel due to end, so the request is refused with
        // int.MinValue + 1 and the loops play on.
        Assert.Equal(-2147483647, index);
        Assert.DoesNotContain("short", Manager.SeChannels.Select(c => c.ClipName));
        Assert.All(Manager.SeChannels, c => Assert.True(c.Playing));
    }

    [Fact]
    public void TheSameSoundRestartsOnItsOwnChannel()
    {
        PreloadAll();
        Manager.PlaySe("two", 0f, false, true, 1f, 0f, false);
        Manager.PlaySe("one", 0f, false, true, 1f, 0f, false);
        Host.RunFrames(3);
        // Three frames of 0.125 s.
        Assert.Equal(0.375f, Se(1).Time);

        // The fourth argument, stopSame, sends the request back to the channel that already plays
        // this name, although channels 2 and 3 are idle.
        var index = Manager.PlaySe("one", -3f, false, true, 1f, 0f, false);

        Assert.Equal(1, index);
        Assert.Equal(0f, Se(1).Time);
        Assert.Equal(-3f, Se(1).BaseVolume);
        Assert.Equal(new[] { "two", "one", null, null }, Manager.SeChannels.Select(c => c.ClipName));

        // Without stopSame a second instance goes to the first idle channel.
        Assert.Equal(2, Manager.PlaySe("one", 0f, false, false, 1f, 0f, false));
    }

    [Fact]
    public void AMatchingSoundAfterTheFirstIdleChannelStillWins()
    {
        PreloadAll();
        Manager.PlaySe("two", 0f, false, true, 1f, 0f, false);
        Manager.PlaySe("one", 0f, false, true, 1f, 0f, false);
        // Channel 0 becomes idle in front of channel 1, which still plays "one". The search must
        // therefore look past the first idle channel before settling for it.
        Manager.StopSe(0, 0f);
        Host.RunFrame();
        Assert.False(Se(0).Busy);

        Assert.Equal(1, Manager.PlaySe("one", 0f, false, true, 1f, 0f, false));
    }

    /// <summary>
    /// The three volumes are added and the sum must be above -80 dB: -40 - 30 - 10 = -80 is
    /// dropped, -79.9 plays, and -90 + 20 = -70 plays although the request alone is below the
    /// threshold. NaN is dropped too.
    /// </summary>
    [Theory]
    [InlineData(-80f, 0f, 0f, false)]
    [InlineData(-79.9f, 0f, 0f, true)]
    [InlineData(-40f, -30f, -10f, false)]
    [InlineData(-40f, -30f, -9.9f, true)]
    [InlineData(-90f, 20f, 0f, true)]
    [InlineData(float.NaN, 0f, 0f, false)]
    public void RequestsAtOrBelowTheSilenceThresholdAreDropped(float volume, float master, float se, bool plays)
    {
        PreloadAll();
        Manager.MasterVolume = master;
        Manager.SeVolume = se;

        var index = Manager.PlaySe("one", volume, false, true, 1f, 0f, false);

        Assert.Equal(plays ? 0 : SoundManager.NoChannel, index);
        Assert.Equal(plays, Se(0).Playing);
    }

    [Fact]
    public void TheGainOnTheSourceFollowsTheChannelAndManagerVolumes()
    {
        PreloadAll();
        Manager.MasterVolume = -6f;
        Manager.SeVolume = -4f;

        var index = Manager.PlaySe("four", -10f, false, true, 1.25f, 0f, false);
        Host.RunFrame();

        // The sum is -10 - 6 - 4 = -20 dB, which is a gain of 0.1 on the source.
        Assert.Equal(-20f, Se(index).Volume);
        Assert.Equal(0.1f, Se(index).Source.volume, 1e-6f);
        Assert.Equal(1.25f, Se(index).Source.pitch);

        Manager.SetSeVolume(index, -2f);
        Manager.SetSePitch(index, 0.5f);
        // Effect channels are numbered 0 to 3, so 7, -1 and 4 are out of range and must be ignored
        // without touching the playing channel.
        Manager.SetSeVolume(7, 0f);
        Manager.SetSePitch(-1, 3f);
        Manager.StopSe(4, 0f);
        Host.RunFrame();

        // Only the channel's own part changed: -2 - 6 - 4 = -12 dB.
        Assert.Equal(-12f, Se(index).Volume);
        Assert.Equal(0.5f, Se(index).Source.pitch);
        Assert.True(Se(index).Playing);
    }

    [Fact]
    public void ADelayedStartBeginsInTheThirdUpdate()
    {
        PreloadAll();
        Driver.Enabled = false;

        var index = Manager.PlaySe("one", 0f, false, true, 1f, 0.5f, false);
        Assert.True(Se(index).Busy);
        Assert.False(Se(index).Playing);

        // Two steps of 0.25 s use up the delay of 0.5 s, but the start itself happens in the
        // update after that.
        Manager.ManualUpdate(0.25f);
        Manager.ManualUpdate(0.25f);
        Assert.False(Se(index).Playing);

        Manager.ManualUpdate(0.25f);
        Assert.True(Se(index).Playing);
        Assert.True(Se(index).Source.IsPlaying);
    }

    [Fact]
    public void ARequestMadeWhileItsClipLoadsStartsOnceLoaded()
    {
        // The clips are not preloaded here, so the request takes a channel and leaves it busy but
        // silent until the load is done.
        var index = Manager.PlaySe("two", 0f, false, true, 1f, 0f, false);
        Assert.True(Manager.IsClipLoading("two"));
        Assert.True(Manager.IsAnyClipLoading(["one", "two"]));
        Assert.True(Se(index).Busy);
        Assert.False(Se(index).Playing);
        // Its length was unknown, so it is expected to end at once: the next busy request takes it.
        Assert.True(Se(index).EstimatedEndTime <= DateTime.Now);

        Host.RunFrame();

        Assert.False(Manager.IsClipLoading("two"));
        Assert.True(Se(index).Playing);
    }

    [Fact]
    public void ANonLoopingSoundFreesItsChannelWhenItEnds()
    {
        PreloadAll();
        var index = Manager.PlaySe("short", 0f, false, true, 1f, 0f, false);

        // Two frames are exactly the 0.25 s of the clip, yet the channel still counts as playing;
        // it is free, with its name cleared, by the fourth frame.
        Host.RunFrames(2);
        Assert.True(Se(index).Playing);

        Host.RunFrames(2);
        Assert.False(Se(index).Busy);
        Assert.Null(Se(index).ClipName);
    }

    [Fact]
    public void AFadeOutLowersTheGainAndStopsAtSilence()
    {
        PreloadAll();
        var index = Manager.PlaySe("four", 0f, false, true, 1f, 0f, false);
        Host.RunFrame();

        // A fade of 0.5 s covers 80 dB, so it falls by 160 dB/s: two frames of 0.125 s reach -40
        // dB, and four reach -80 dB, where the channel stops.
        Manager.StopSe("four", 0.5f);
        Host.RunFrames(2);
        Assert.Equal(-40f, Se(index).Volume);
        Assert.True(Se(index).Playing);

        Host.RunFrames(2);
        Assert.False(Se(index).Busy);
        Assert.False(Se(index).Source.IsPlaying);
    }

    [Fact]
    public void StoppingASoundBelowTheThresholdStopsItInsteadOfFadingItIn()
    {
        PreloadAll();
        Manager.MasterVolume = 20f;
        // The channel's own volume of -90 dB lies below the -80 dB at which a fade-out ends, but
        // the master volume lifts it to an audible -70 dB. Moving it towards -80 dB would make it
        // louder.
        var index = Manager.PlaySe("four", -90f, false, true, 1f, 0f, false);
        Host.RunFrame();
        Assert.Equal(-70f, Se(index).Volume);

        Manager.StopSe(index, 0f);
        // An update of zero length is enough to complete the stop.
        Manager.ManualUpdate(0f);

        Assert.False(Se(index).Busy);
    }

    [Fact]
    public void StopAllLoopSeStopsOnlyLoopsAndStopAllStopsEverything()
    {
        PreloadAll();
        Manager.PlaySe("one", 0f, true, true, 1f, 0f, false);
        Manager.PlaySe("two", 0f, false, true, 1f, 0f, false);
        Manager.PlayBgm("three", 0f, true, 0f, 0f, 0f, false);

        Manager.StopAllLoopSe();
        // Checked without a frame in between: the loop's channel is free as soon as the call
        // returns, and the plain sound keeps its channel.
        Assert.Equal(new[] { false, true }, Manager.SeChannels.Take(2).Select(c => c.Busy));

        Manager.StopAll(immediately: true);
        Host.RunFrame();
        Assert.All(Manager.SeChannels, c => Assert.False(c.Busy));
        Assert.False(Manager.BgmPlaying);
    }

    [Fact]
    public void AfterADeviceResetLoopsCarryOnWhereTheyWereAndOtherSoundsEnd()
    {
        PreloadAll();
        var loop = Manager.PlaySe("one", 0f, true, true, 1f, 0f, false);
        var once = Manager.PlaySe("four", 0f, false, true, 1f, 0f, false);
        Host.RunFrames(3);

        Manager.ResetAudioDevice();
        // The reset silences the sources; the next frame decides which channels carry on.
        Assert.False(Se(loop).Source.IsPlaying);
        Host.RunFrame();

        Assert.True(Se(loop).Playing);
        Assert.True(Se(loop).Source.IsPlaying);
        // It resumed at 0.25 s, the position its last update saw, and has played one frame since.
        Assert.Equal(0.375f, Se(loop).Time);
        Assert.False(Se(once).Busy);
    }

    [Fact]
    public void TheMasterFadeReachesItsTargetAndStaysUntilTheVolumeIsSet()
    {
        PreloadAll();
        var index = Manager.PlaySe("four", 0f, false, true, 1f, 0f, false);
        Driver.Enabled = false;

        Manager.FadeMasterVolume(-80f, 0.5f);
        // From 0 to -80 dB in 0.5 s is 160 dB/s, so one step of 0.25 s gives -40 dB.
        Manager.ManualUpdate(0.25f);
        Assert.Equal(-40f, Manager.MasterVolume);
        Manager.ManualUpdate(0.25f);
        Assert.Equal(-80f, Manager.MasterVolume);
        // Writing the field does not end the fade: the next update still yields the fade's target
        // of -80 dB. Only the MasterVolume property, used further down, releases it.
        Manager.masterVolume = -3f;
        Manager.ManualUpdate(0.25f);
        Assert.Equal(-80f, Manager.MasterVolume);
        Assert.Equal(SoundManager.FromDecibel(-80f), Se(index).Source.volume);

        Manager.MasterVolume = 0f;
        Assert.Equal(0f, Manager.MasterVolume);
        // The extra update shows that the finished fade no longer overrides the volume that was
        // set.
        Manager.ManualUpdate(0.25f);
        Assert.Equal(0f, Manager.MasterVolume);
        Assert.Equal(1f, Se(index).Source.volume);

        // A fade without duration jumps.
        Manager.FadeMasterVolume(-12f, 0f);
        Assert.Equal(-12f, Manager.MasterVolume);
    }

    [Fact]
    public void PlaySeIfLouderNeverTakesAChannelFromAnotherSound()
    {
        PreloadAll();
        foreach (var name in new[] { "one", "two", "three", "four" })
        {
            Manager.PlaySe(name, 0f, false, true, 1f, 0f, false);
        }

        // No channel is idle and none plays "short", so there is nothing it may replace, whatever
        // its volume.
        Assert.Equal(SoundManager.NoChannel, Manager.PlaySeIfLouder("short", 0f, 1f, false));
        Assert.Equal(new[] { "one", "two", "three", "four" }, Manager.SeChannels.Select(c => c.ClipName));
    }

    [Fact]
    public void PlaySeIfLouderReplacesTheQuietestInstanceOnlyWhenLouder()
    {
        PreloadAll();
        // With stopSame off, "one" plays twice: at -20 dB on channel 0 and at -30 dB on channel 1.
        // The other two channels hold other sounds, so none is idle.
        Manager.PlaySe("one", -20f, false, false, 1f, 0f, false);
        Manager.PlaySe("one", -30f, false, false, 1f, 0f, false);
        Manager.PlaySe("two", 0f, false, false, 1f, 0f, false);
        Manager.PlaySe("three", 0f, false, false, 1f, 0f, false);

        // The request is compared with the quietest instance, at -30 dB. -35 is refused; -25 is
        // louder than that and replaces channel 1, though it is quieter than channel 0.
        Assert.Equal(SoundManager.NoChannel, Manager.PlaySeIfLouder("one", -35f, 1f, false));
        Assert.Equal(1, Manager.PlaySeIfLouder("one", -25f, 1.5f, false));
        Assert.Equal(-25f, Se(1).BaseVolume);
        Assert.Equal(1.5f, Se(1).Source.pitch);
        Assert.Equal(-20f, Se(0).BaseVolume);

        Manager.StopSe(3, 0f);
        Host.RunFrame();
        // An idle channel is taken without comparing volumes, so even -60 dB is accepted.
        Assert.Equal(3, Manager.PlaySeIfLouder("four", -60f, 1f, false));
    }

    [Fact]
    public void AMissingClipIsReportedOnceAndNeverPlays()
    {
        using var log = new LogCapture();

        var first = Manager.PlaySe("nope", 0f, false, true, 1f, 0f, false);
        Host.RunFrames(3);
        var second = Manager.PlaySe("nope", 0f, false, true, 1f, 0f, false);
        Host.RunFrames(3);

        // A request for a missing clip is accepted at first and gets channel 0. The second one
        // gets channel 0 as well, because the failed load had freed it.
        Assert.Equal(0, first);
        Assert.Equal(0, second);
        Assert.Equal(new[] { "can't load asset name=nope" }, log.Errors);
        Assert.All(Manager.SeChannels, c => Assert.False(c.Busy));
        Assert.False(Se(0).Source.IsPlaying);

        // The idle channel still holds the failed clip; a louder-only request taking it says so.
        PreloadAll();
        Assert.Equal(0, Manager.PlaySeIfLouder("one", -6.5f, 1f, false));
        Assert.Contains(" Play Overrite one 0 -> 0 -6.5 stopped=nope", log.Infos);
    }

    [Fact]
    public void AnAssetOfTheWrongTypeIsReportedAndNeverPlays()
    {
        using var log = new LogCapture();

        Manager.PlaySe("notes", 0f, false, true, 1f, 0f, false);
        Host.RunFrames(2);

        // The name "notes" finds the fixture's text file, so the load succeeds but delivers no
        // audio clip, which gives a different error from a missing asset.
        Assert.Equal(new[] { "the asset is not AudioClip type=TextAsset" }, log.Errors);
        Assert.False(Se(0).Busy);
    }

    [Fact]
    public void AFrameOfSoundAllocatesNothing()
    {
        PreloadAll();
        Driver.Enabled = false;
        Manager.PlaySe("one", 0f, true, true, 1f, 0f, false);
        Manager.PlaySe("four", -6f, false, true, 1f, 0f, false);
        Manager.PlayBgm("three", 0f, true, 0f, 1f, 0f, false);
        // The measured 120 steps of 1/60 s last 2 s, so this 10 s fade runs throughout, the 1 s
        // loop wraps around, and "four" does not end.
        Manager.FadeMasterVolume(-20f, 10f);
        // One pass before the measurement keeps first-time allocations out of the count.
        Frame60();

        // The counter covers only the current thread, so work on other threads does not disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            Frame60();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Calls the manager and the audio output directly instead of running a host frame, so that
        // other work of a frame is not measured.
        void Frame60()
        {
            Manager.ManualUpdate(1f / 60f);
            AudioOutput.Update(1f / 60f);
        }
    }
}
