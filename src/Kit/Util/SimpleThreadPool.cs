using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using System.Threading;
using Whirlblade.Engine;

namespace Ostak;

/// <summary>
/// A fixed set of worker threads running parameterless jobs from one first-in-first-out queue.
/// One owner thread queues jobs and waits until every job it queued since its last wait has
/// finished; jobs may run in parallel and finish in any order.
/// </summary>
public sealed class SimpleThreadPool : IDisposable
{
    // Nice value of the workers on Linux, where the runtime leaves thread priorities alone.
    private const int WorkerNiceValue = 5;

    private readonly SemaphoreSlim jobStartSemaphore;
    private readonly SemaphoreSlim jobEndSemaphore;
    private readonly Thread[] threads;

    // Holds the jobs, each with the engine context of the run that queued it, and serves as the
    // lock for every access to them; a null job is a stop marker.
    private readonly Queue<(Action? Job, EngineContext? Context)> queue;

    // Jobs queued since the last Wait; only the owner thread touches it.
    private int queuedCount;
    private readonly ProfilerSampler[] jobSamplers;
    private readonly int jobCapacity;
    private bool disposed;

    /// <summary>
    /// Starts <paramref name="threadCount"/> workers at below-normal priority. At most
    /// <paramref name="jobCapacity"/> jobs can be outstanding between two calls of <see cref="Wait"/>;
    /// with no workers at all, queued jobs never run.
    /// </summary>
    public SimpleThreadPool(int threadCount, int jobCapacity)
    {
        this.jobCapacity = Math.Max(1, jobCapacity);
        var workerCount = Math.Max(0, threadCount);

        // The start count also carries one stop marker per worker, which may arrive on top of a full queue.
        jobStartSemaphore = new SemaphoreSlim(0, this.jobCapacity + workerCount);
        jobEndSemaphore = new SemaphoreSlim(0, this.jobCapacity);
        queue = new Queue<(Action?, EngineContext?)>(this.jobCapacity);
        threads = new Thread[workerCount];
        jobSamplers = new ProfilerSampler[workerCount];
        for (var i = 0; i < workerCount; i++)
        {
            jobSamplers[i] = new ProfilerSampler("Ostak.ThreadPool" + i + ".Job");
            var thread = new Thread(ThreadFunc)
            {
                Name = "Ostak.ThreadPool" + i,
                Priority = ThreadPriority.BelowNormal,
                // The game never disposes its pool; the workers must not keep the process alive.
                IsBackground = true,
            };
            threads[i] = thread;
            thread.Start(i);
        }
    }

    /// <summary>
    /// Queues a job. Only when <c>jobCapacity</c> jobs are already outstanding since the last
    /// <see cref="Wait"/> does it block, until one of them has finished, rather than overflow the counts.
    /// </summary>
    public void AddJob(Action job)
    {
        // A null entry in the queue is a stop marker: letting one in would end a worker.
        if (job is null)
        {
            return;
        }

        if (queuedCount == jobCapacity)
        {
            jobEndSemaphore.Wait();
            queuedCount--;
        }

        // Only passed on: a thread with no context yet gets none made here (which would allocate).
        var context = EngineContext.CurrentIfMade;
        lock (queue)
        {
            queue.Enqueue((job, context));
        }

        jobStartSemaphore.Release();
        queuedCount++;
    }

    /// <summary>Blocks until as many jobs have finished as were queued since the previous call.</summary>
    public void Wait()
    {
        for (var i = 0; i < queuedCount; i++)
        {
            jobEndSemaphore.Wait();
        }

        queuedCount = 0;
    }

    /// <summary>Lets the jobs already queued run, then stops and joins every worker.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        for (var i = 0; i < threads.Length; i++)
        {
            lock (queue)
            {
                queue.Enqueue((null, null));
            }

            jobStartSemaphore.Release();
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }

        jobStartSemaphore.Dispose();
        jobEndSemaphore.Dispose();
    }

    /// <summary>
    /// The loop of the worker whose index is <paramref name="arg"/>: runs jobs until it takes a stop
    /// marker. Each worker of the pool runs it on its own thread; the owner never calls it.
    /// </summary>
    public void ThreadFunc(object? arg)
    {
        var index = (int)arg!;
        LowerPriorityOnLinux();
        while (TryExecute(index))
        {
        }
    }

    /// <summary>
    /// Waits for one queue entry and runs it on worker <paramref name="index"/>; false for a stop
    /// marker. The job runs in the engine context of the run that queued it; its exception is
    /// logged there, and the job still counts as finished.
    /// </summary>
    public bool TryExecute(int index)
    {
        jobStartSemaphore.Wait();
        Action? job;
        EngineContext? context;
        lock (queue)
        {
            (job, context) = queue.Dequeue();
        }

        if (job is null)
        {
            return false;
        }

        using var scope = EngineContext.Enter(context);
        var sampler = jobSamplers[index];
        sampler.Begin();
        try
        {
            job();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            sampler.End();
        }

        jobEndSemaphore.Release();
        return true;
    }

    /// <summary>
    /// The runtime ignores thread priorities on Linux; there the nice value is per thread, and raising
    /// it for the calling thread (who = 0) needs no privilege. Any failure leaves normal priority.
    /// </summary>
    private static void LowerPriorityOnLinux()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = SetPriority(0, 0, WorkerNiceValue);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [DllImport("libc", EntryPoint = "setpriority")]
    private static extern int SetPriority(int which, int who, int priority);
}
