/*
 * Checks how the frame loop turns frame time into fixed steps, scaled and unscaled clocks and
 * capped deltas. A test sets the host's frame time or the time scale, runs some frames, and reads
 * the static Time values or what small probe components recorded in their callbacks. With a fixed
 * step of 1/60 second, the expected counts are the scaled and capped time divided by that step.
 * Each test has a host of its own, whose disposal ends the run.
 */
using System;
using System.Linq;
using Xunit;

namespace Whirlblade.Engine.Tests;

public sealed class FrameLoopTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Steps are elapsed time over 1/60 second. Nine frames of 1/45 make 0.2 seconds and so 12
    /// steps, although no single frame holds a whole number of them. A one-second frame counts as
    /// 1/3 second, or 20 steps, so three give 60.
    /// </summary>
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

    /// <summary>
    /// Twelve frames at the host's default of 1/60 second make 0.2 seconds. At scale 0.5 the
    /// simulation sees 0.1 seconds, or 6 steps, and each step keeps its full length: scaling
    /// changes their number only.
    /// </summary>
    [Theory]
    [InlineData(1f, 12)]
    [InlineData(0.5f, 6)]
    [InlineData(0f, 0)] // a pause: no fixed step runs
    [InlineData(2f, 24)]
    public void FixedStepsFollowScaledTimeWhileUnscaledTimeRunsOn(float scale, int expectedSteps)
    {
        var counter = new Node("counter").AddComponent<StepCounter>();
        Time.TimeScale = scale;

        host.RunFrames(12);

        Assert.Equal(expectedSteps, counter.steps);
        Assert.All(counter.stepLengths, length => Assert.Equal(Time.FixedDeltaTime, length));
        Assert.Equal(12 / 60d, Time.UnscaledElapsedTime, 5);
        Assert.Equal(12 / 60d * scale, Time.ElapsedTime, 5);
        // The fixed clock advances by whole steps, so it equals the steps run times their length.
        Assert.Equal(expectedSteps * (double)Time.FixedDeltaTime, Time.FixedElapsedTime, 5);
    }

    [Fact]
    public void InsideAFixedStepTimeIsTheStepsAndOutsideTheFrames()
    {
        var probe = new Node("probe").AddComponent<TimeProbe>();
        // A frame of 1/30 second holds exactly two steps, so three frames give six.
        host.FrameTime = 1f / 30f;

        host.RunFrames(3);

        // Two steps a frame, each one step long, the simulated time one step further each time.
        var step = Time.FixedDeltaTime;
        Assert.Equal(Enumerable.Repeat(step, 6), probe.fixedDeltas);
        // Both sides are rounded to five places because the clocks add up values that have no
        // exact binary form.
        Assert.Equal(Enumerable.Range(1, 6).Select(i => Math.Round(i * (double)step, 5)), probe.fixedElapsed.Select(t => Math.Round(t, 5)));
        Assert.All(probe.inFixedStep, Assert.True);
        Assert.Equal(Enumerable.Repeat(1f / 30f, 3), probe.frameDeltas);
        Assert.Equal(new[] { 1 / 30d, 2 / 30d, 3 / 30d }.Select(t => Math.Round(t, 5)), probe.frameElapsed.Select(t => Math.Round(t, 5)));
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ATimeScaleBelowZeroOrNotFiniteIsRefused(float scale)
    {
        using var log = new LogCapture();
        // Set to something other than the default of 1, so that keeping the old value can be told
        // from falling back to the default.
        Time.TimeScale = 0.5f;

        Time.TimeScale = scale;

        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Contains(log.Messages, m => m.Type == LogType.Warning && m.Text.Contains("time scale", StringComparison.Ordinal));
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
        // Two seconds is above the maximum of 1/3, and the cap must show in the unscaled delta as
        // well.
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
        // These frames let first-use allocations, such as lists growing to their size, happen
        // before the measurement. The pointer stays down, so input handling is part of the
        // measured frames.
        host.RunFrames(3);

        // Counts the bytes allocated by this thread only, and the total never falls after a
        // collection, so equal readings mean no allocation here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(10);

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    /// <summary>
    /// Counts in all three callbacks so that each phase of the frame has work, with a plain integer
    /// that allocates nothing itself.
    /// </summary>
    public sealed class Ticker : Component
    {
        public int updates;

        protected override void Update(float deltaTime) => updates++;

        protected override void FixedUpdate(float deltaTime) => updates++;

        protected override void LateUpdate() => updates++;
    }

    /// <summary>
    /// Records the static Time values and not the callback's argument, because the same properties
    /// must read differently inside and outside a fixed step.
    /// </summary>
    public sealed class TimeProbe : Component
    {
        public System.Collections.Generic.List<float> fixedDeltas = new();
        public System.Collections.Generic.List<double> fixedElapsed = new();
        public System.Collections.Generic.List<bool> inFixedStep = new();
        public System.Collections.Generic.List<float> frameDeltas = new();
        public System.Collections.Generic.List<double> frameElapsed = new();

        protected override void FixedUpdate(float deltaTime)
        {
            fixedDeltas.Add(Time.DeltaTime);
            fixedElapsed.Add(Time.ElapsedTime);
            inFixedStep.Add(Time.InFixedStep);
        }

        protected override void Update(float deltaTime)
        {
            Assert.False(Time.InFixedStep);
            frameDeltas.Add(Time.DeltaTime);
            frameElapsed.Add(Time.ElapsedTime);
        }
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
