using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using Whirlblade.Engine;
using Xunit;

namespace Ostak.Tests.Util;

public sealed class SimpleThreadPoolTests
{
    // Generous: only a broken pool ever gets near it.
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    [Fact]
    public void WaitWithNothingQueuedReturnsAtOnce()
    {
        using var pool = new SimpleThreadPool(1, 4);

        AssertCompletes(pool.Wait);
    }

    [Fact]
    public void OneWorkerRunsJobsInQueueOrderAndWaitCoversTheLast()
    {
        using var pool = new SimpleThreadPool(1, 8);
        var order = new List<int>();
        for (var i = 1; i <= 3; i++)
        {
            var job = i;
            pool.AddJob(() => order.Add(job));
        }

        AssertCompletes(pool.Wait);

        Assert.Equal(new[] { 1, 2, 3 }, order);
    }

    [Fact]
    public void TwoWorkersRunTwoJobsAtTheSameTime()
    {
        using var pool = new SimpleThreadPool(2, 8);
        using var firstStarted = new ManualResetEventSlim();
        using var secondStarted = new ManualResetEventSlim();
        var firstSawSecond = false;
        var secondSawFirst = false;

        // Each job waits for the other to start: on one worker at a time neither would see the other.
        pool.AddJob(() =>
        {
            firstStarted.Set();
            firstSawSecond = secondStarted.Wait(Timeout);
        });
        pool.AddJob(() =>
        {
            secondStarted.Set();
            secondSawFirst = firstStarted.Wait(Timeout);
        });

        AssertCompletes(pool.Wait);
        Assert.True(firstSawSecond && secondSawFirst);
    }

    [Fact]
    public void ThrowingJobIsLoggedAndTheWorkerCarriesOn()
    {
        using var log = new LogCapture();
        using var pool = new SimpleThreadPool(1, 8);
        var ran = 0;
        pool.AddJob(() => throw new InvalidOperationException("particle step failed"));
        pool.AddJob(() => Interlocked.Increment(ref ran));

        AssertCompletes(pool.Wait);

        Assert.Equal(1, ran);
        var message = Assert.Single(log.Messages);
        Assert.Equal(LogType.Exception, message.Type);
        Assert.Contains("particle step failed", message.Text);
    }

    [Fact]
    public void DisposeLetsQueuedJobsFinishFirst()
    {
        var pool = new SimpleThreadPool(2, 16);
        var finished = 0;
        for (var i = 0; i < 10; i++)
        {
            pool.AddJob(() => Interlocked.Increment(ref finished));
        }

        AssertCompletes(pool.Dispose);

        Assert.Equal(10, finished);
    }

    [Fact]
    public void MoreJobsThanTheCapacityStillAllRun()
    {
        var pool = new SimpleThreadPool(1, 2);
        var finished = 0;
        for (var i = 0; i < 7; i++)
        {
            pool.AddJob(() => Interlocked.Increment(ref finished));
        }

        AssertCompletes(pool.Wait);
        Assert.Equal(7, finished);

        // A full queue plus the stop markers must not overflow the counts either.
        pool.AddJob(() => Interlocked.Increment(ref finished));
        pool.AddJob(() => Interlocked.Increment(ref finished));
        AssertCompletes(pool.Dispose);
        Assert.Equal(9, finished);
    }

    [Fact]
    public void WorkersRunBelowNormalPriority()
    {
        using var pool = new SimpleThreadPool(1, 4);
        var priority = ThreadPriority.Normal;
        var workerNice = 0;
        pool.AddJob(() =>
        {
            priority = Thread.CurrentThread.Priority;
            workerNice = OperatingSystem.IsLinux() ? ReadNice() : 0;
        });

        AssertCompletes(pool.Wait);

        Assert.Equal(ThreadPriority.BelowNormal, priority);
        if (OperatingSystem.IsLinux())
        {
            // The runtime ignores Priority on Linux, so what counts there is the thread's nice value
            // (which can't rise past 19).
            var ownNice = ReadNice();
            Assert.True(workerNice > ownNice || ownNice == 19, $"worker nice {workerNice}, test thread {ownNice}");
        }
    }

    /// <summary>Field 19 of the calling thread's stat line; the command name before it may hold spaces.</summary>
    private static int ReadNice()
    {
        var stat = File.ReadAllText("/proc/thread-self/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return int.Parse(fields[16]);
    }

    /// <summary>Runs a blocking call on its own thread, so that a hang fails the test instead of stalling the run.</summary>
    private static void AssertCompletes(Action action)
    {
        var thread = new Thread(() => action()) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(Timeout), "did not finish in time");
    }
}
