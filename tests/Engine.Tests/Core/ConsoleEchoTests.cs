using System;
using System.IO;
using System.Text;
using System.Threading;
using Xunit;

namespace Whirlblade.Engine.Tests;

/// <summary>
/// The log's echo on standard error is written from a thread of its own: a console that does not
/// take lines holds up nobody who logs, and what it missed is counted.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class ConsoleEchoTests : IDisposable
{
    private readonly TextWriter original = Console.Error;
    private readonly GatedWriter console = new();

    public ConsoleEchoTests()
    {
        Log.FlushConsole();
        Console.SetError(console);
    }

    public void Dispose()
    {
        console.Open();
        Console.SetError(original);
    }

    [Fact]
    public void LinesGivenWhileTheConsoleIsStuckAreWrittenInOrderOnceItMovesAgain()
    {
        var echo = new ConsoleEcho();

        // Were the echo written by whoever logs, the first line would wait out the gate's timeout here.
        for (var i = 0; i < 3; i++)
        {
            echo.Write("line " + i);
        }

        console.Open();
        Assert.True(echo.Flush(TimeSpan.FromSeconds(10)));

        Assert.False(console.TimedOut);
        Assert.Equal(["line 0", "line 1", "line 2"], console.Lines);
    }

    [Fact]
    public void LinesBeyondWhatMayWaitAreLeftOutAndCounted()
    {
        var echo = new ConsoleEcho();
        echo.Write("first");
        console.WaitUntilWriting();

        // One line is being written; the queue behind it fills up and the rest are counted.
        for (var i = 0; i < ConsoleEcho.MaxWaiting + 10; i++)
        {
            echo.Write("line " + i);
        }

        console.Open();
        Assert.True(echo.Flush(TimeSpan.FromSeconds(10)));

        var lines = console.Lines;
        Assert.Equal(ConsoleEcho.MaxWaiting + 2, lines.Length);
        Assert.Equal("first", lines[0]);
        Assert.Equal("line " + (ConsoleEcho.MaxWaiting - 1), lines[^2]);
        Assert.Equal("[warning] the console fell behind: 10 lines were left out here (the log file has them)", lines[^1]);
    }

    [Fact]
    public void AConsoleThatFailsEndsTheEchoAndFlushingDoesNotWaitForIt()
    {
        var echo = new ConsoleEcho();
        console.FailWith(new IOException("broken pipe"));
        console.Open();
        echo.Write("lost");
        Assert.True(echo.Flush(TimeSpan.FromSeconds(10)));

        echo.Write("also lost");
        Assert.True(echo.Flush(TimeSpan.FromSeconds(10)));
        Assert.Empty(console.Lines);
    }

    /// <summary>A console that takes no line until it is opened, as a terminal that is not being read.</summary>
    private sealed class GatedWriter : TextWriter
    {
        private readonly ManualResetEventSlim gate = new(false);
        private readonly ManualResetEventSlim writing = new(false);
        private readonly StringBuilder written = new();
        private Exception? failure;

        public override Encoding Encoding => Encoding.UTF8;

        public bool TimedOut { get; private set; }

        public string[] Lines
        {
            get
            {
                lock (written)
                {
                    return written.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
                }
            }
        }

        public void Open() => gate.Set();

        public void FailWith(Exception exception) => failure = exception;

        public void WaitUntilWriting() => Assert.True(writing.Wait(TimeSpan.FromSeconds(10)));

        public override void WriteLine(string? value)
        {
            writing.Set();
            TimedOut |= !gate.Wait(TimeSpan.FromSeconds(10));
            if (failure is not null)
            {
                throw failure;
            }

            lock (written)
            {
                written.Append(value).Append('\n');
            }
        }
    }
}
