/*
 * Steps BackgroundPause by hand beside a headless host and reads the outcome from the static Time
 * and AudioOutput state.
 */
using System;
using Whirlblade.Engine;
using Whirlblade.Engine.Desktop;
using Xunit;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>The hold while the window is away: no fixed steps, sound held, and the game's own time scale back afterwards.</summary>
public sealed class BackgroundPauseTests : IDisposable
{
    private readonly HeadlessHost host = new(TestAssets.RepositoryAssets);
    private readonly BackgroundPause pause = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void AWindowAwayRunsNoFixedStepsAndHoldsTheSoundUntilItIsBack(bool minimised, bool focused)
    {
        // Half speed, so the last checks can tell a restored scale from one merely set back to 1.
        Time.TimeScale = 0.5f;
        pause.Update(minimised: false, focused: true);
        Assert.False(pause.Holding);

        pause.Update(minimised, focused);
        // Taken once the hold has begun: thirty frames must leave it unchanged, and after the
        // return the clock must pass it.
        var simulated = Time.FixedElapsedTime;
        host.RunFrames(30);

        Assert.True(pause.Holding);
        Assert.True(AudioOutput.Paused);
        Assert.Equal(simulated, Time.FixedElapsedTime);

        pause.Update(minimised: false, focused: true);
        host.RunFrames(30);

        Assert.False(AudioOutput.Paused);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.True(Time.FixedElapsedTime > simulated);
    }
}
