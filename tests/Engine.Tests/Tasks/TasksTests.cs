/*
 * Checks how Tasks runs iterator routines: when they resume, how they wait on other routines, on
 * time and on loads, and what ends them. A routine calls Mark to note an event with the current
 * frame number, and the test compares the whole list after running a fixed number of frames. Tasks
 * advance only while the host runs frames.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using Xunit;

namespace Whirlblade.Engine.Tests;

public sealed class TasksTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> events = new();

    public void Dispose() => host.Dispose();

    private void Mark(string what) => events.Add($"{what}@{Time.FrameCount}");

    [Fact]
    public void ATaskRunsToItsFirstYieldAtOnceAndResumesOncePerFrame()
    {
        IEnumerator Routine()
        {
            Mark("start");
            yield return null;
            Mark("second");
            yield return null;
            Mark("third");
        }

        // Start itself runs the routine to its first yield, hence start@0. Two frames finish it,
        // and the third shows that nothing runs again.
        var handle = Tasks.Start(Routine());
        host.RunFrames(3);

        Assert.Equal(new[] { "start@0", "second@1", "third@2" }, events);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void ASubTaskRunsToItsEndBeforeTheParentGoesOn()
    {
        IEnumerator Child()
        {
            Mark("child");
            yield return null;
            Mark("child-end");
        }

        IEnumerator Parent()
        {
            // The parent goes on in the same frame in which the child ends, so both marks carry
            // frame 1 and no frame is lost between them.
            yield return Child();
            Mark("parent");
        }

        Tasks.Start(Parent());
        host.RunFrames(2);

        Assert.Equal(new[] { "child@0", "child-end@1", "parent@1" }, events);
    }

    [Fact]
    public void ScaledWaitsFollowTheTimeScaleAndUnscaledOnesDoNot()
    {
        IEnumerator Scaled()
        {
            yield return new WaitForSeconds(0.5f);
            Mark("scaled");
        }

        IEnumerator Unscaled()
        {
            yield return new WaitForSecondsUnscaled(0.5f);
            Mark("unscaled");
        }

        Time.TimeScale = 0.5f;
        Tasks.Start(Scaled());
        Tasks.Start(Unscaled());
        // The slower wait ends at frame 60, so 70 frames leave room for both.
        host.RunFrames(70);

        // 0.5 s at 60 frames per second is frame 30; at half speed scaled time needs twice as many.
        Assert.Equal(new[] { "unscaled@30", "scaled@60" }, events);
    }

    [Fact]
    public void WaitingOnALoadResumesTheFrameItFinishes()
    {
        var assets = new TempAssets().Write("n.txt", "x");
        // One host lives at a time: this test wants one on its own resource folder.
        host.Dispose();
        // The class's Dispose still runs after this test, so the first host is disposed twice and
        // has to allow that.
        using var local = new HeadlessHost(assets.Root);
        IEnumerator Routine()
        {
            yield return Assets.LoadAsync<TextAsset>("n");
            Mark("loaded");
        }

        Tasks.Start(Routine());
        local.RunFrames(3);

        Assert.Equal(new[] { "loaded@1" }, events);
        assets.Dispose();
    }

    [Fact]
    public void ATaskOwnedByAComponentStopsWhenItsNodeIsDestroyed()
    {
        var owner = new Node("owner").AddComponent<Marker>();
        IEnumerator Forever()
        {
            while (true)
            {
                Mark("tick");
                yield return null;
            }
        }

        var handle = owner.StartTask(Forever());
        host.RunFrame();
        // The task has ticked at its start and in one frame by now. The two frames that follow
        // must add no tick.
        Node.Destroy(owner.Node);
        host.RunFrames(2);

        Assert.True(handle.IsDone);
        Assert.Equal(new[] { "tick@0", "tick@1" }, events);
    }

    [Fact]
    public void AThrowingTaskIsLoggedAndEnds()
    {
        using var log = new LogCapture();
        IEnumerator Broken()
        {
            // Yielding first moves the exception out of Tasks.Start and into a frame, so RunFrames
            // must survive it.
            yield return null;
            throw new InvalidOperationException("boom");
        }

        var handle = Tasks.Start(Broken());
        host.RunFrames(2);

        Assert.True(handle.IsDone);
        Assert.Contains("boom", Assert.Single(log.Errors));
    }
}
