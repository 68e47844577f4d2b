using System;
using Xunit;

namespace Whirlblade.Engine.Tests;

public sealed class FrameLoopTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(1f / 120f, 12, 6)]
    [InlineData(1f / 60f, 12, 12)]
    [InlineData(1f / 30f, 12, 24)]
    [InlineData(1f / 45f, 9, 12)]
    [InlineData(1f, 3, 60)] // each one-second frame is cut to the one-third-second maximum
    public void FixedStepsFollowTheElapsedTime(float frameTime, int frames, int expectedSteps)
    {
        var counter = new Node("counter").AddComponent<StepCounter>();
        host.FrameTime = frameTime;

        host.RunFrames(frames);

        Assert.Equal(expectedSteps, counter.steps);
        Assert.All(counter.stepLengths, length => Assert.Equal(Time.FixedDeltaTime, length));
    }

    [Fact]
    public void ProjectSettingsGiveTheStepAndTheFrameCap()
    {
        Assert.Equal(1f / 60f, Time.FixedDeltaTime, 6);
        Assert.Equal(1f / 3f, Time.MaximumDeltaTime, 6);
        Assert.Equal(-9.81f, host.Settings.gravity.Y);
    }

    [Fact]
    public void FrameTimeIsCappedAndCounted()
    {
        host.FrameTime = 2f;
        host.RunFrame();

        Assert.Equal(1, Time.FrameCount);
        Assert.Equal(Time.MaximumDeltaTime, Time.UnscaledDeltaTime);
    }

    public sealed class StepCounter : Component
    {
        public int steps;
        public System.Collections.Generic.List<float> stepLengths = new();

        protected override void FixedUpdate(float deltaTime)
        {
            steps++;
            stepLengths.Add(deltaTime);
        }
    }
}
