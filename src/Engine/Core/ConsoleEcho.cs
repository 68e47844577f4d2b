using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;

namespace Whirlblade.Engine;

/// <summary>
/// Echoes the log's lines on standard error from a thread of its own, in order. Writing to a
/// console is a system call that waits on whoever reads it (a terminal that scrolls, a pipe that a
/// parent process drains); made in the frame, the echo of a cut's one log line cost the frame more
/// than writing it to the log file did. When the console falls <see cref="MaxWaiting"/> lines
/// behind, later lines are left out and counted (the log files have them all), and the count is
/// said once it has caught up. Once the console fails, nothing more is echoed.
/// </summary>
/// <remarks>
/// The writer looks for lines every <see cref="PollInterval"/> rather than being woken for each:
/// waking a sleeping thread is a system call and a signal to another processor, and for the one
/// line a cut logs that cost the frame more than the rest of the log's work. A line is on the
/// console a frame or so after it was logged; a burst of lines, and a flush, wake the writer at once.
/// </remarks>
internal sealed class ConsoleEcho
{
    public const int MaxWaiting = 4096;

    private const int BurstLines = 64;
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(16);

    private readonly object gate = new();
    private readonly Queue<string> waiting = new();
    private Thread? writer;
    private bool writing;
    private int leftOut;
    private bool broken;

    public void Write(string line)
    {
        lock (gate)
        {
            if (broken)
            {
                return;
            }

            if (waiting.Count >= MaxWaiting)
            {
                leftOut++;
                return;
            }

            waiting.Enqueue(line);
            writer ??= StartWriter();
            if (waiting.Count == BurstLines)
            {
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>Waits, at most <paramref name="timeout"/>, until every line given so far is on the console.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (gate)
        {
            // The writer may be between two looks: it is woken rather than waited for.
            Monitor.PulseAll(gate);
            while ((waiting.Count > 0 || writing) && !broken)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left))
                {
                    return false;
                }
            }

            return true;
        }
    }

    private Thread StartWriter()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "log console echo" };
        thread.Start();
        return thread;
    }

    private void Run()
    {
        while (true)
        {
            string line;
            var leftOutNow = 0;
            lock (gate)
            {
                while (waiting.Count == 0)
                {
                    writing = false;
                    Monitor.PulseAll(gate);
                    Monitor.Wait(gate, PollInterval);
                }

                line = waiting.Dequeue();
                if (waiting.Count == 0)
                {
                    leftOutNow = leftOut;
                    leftOut = 0;
                }

                writing = true;
            }

            try
            {
                Console.Error.WriteLine(line);
                if (leftOutNow > 0)
                {
                    Console.Error.WriteLine($"[warning] the console fell behind: {leftOutNow} lines were left out here (the log file has them)");
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                lock (gate)
                {
                    broken = true;
                    waiting.Clear();
                    writing = false;
                    Monitor.PulseAll(gate);
                }

                return;
            }
        }
    }
}
