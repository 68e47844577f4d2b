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

    [Fact]
    public void ASteadyFrameAllocatesNothing()
    {
        new Node("a").AddComponent<Ticker>();
        new Node("b").AddComponent<Ticker>();
        host.SetPointer(-1, new System.Numerics.Vector2(10, 10), down: true);
        host.RunFrames(3);

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(10);

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    public sealed class Ticker : Component
    {
        public int updates;

        protected override void Update(float deltaTime) => updates++;

        protected override void FixedUpdate(float deltaTime) => updates++;

        protected override void LateUpdate() => updates++;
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
