/*
 * Tests where a logged message goes, to listeners, file sinks and standard error, and how the log
 * copes with failing writes, repeated errors, huge texts, full files and listeners that throw. A
 * test attaches a sink, logs, and compares what the outputs received: LogCapture for listeners, a
 * real file or an in-memory stream for sinks, ConsoleCapture for the echo. Sinks belong to the
 * static log and outlive a test unless closed, so Dispose closes them each time. The last tests
 * cover appending to a shared file and the rotation of old ones.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using Xunit;

namespace Whirlblade.Engine.Tests;

/// <summary>
/// ConsoleCapture swaps Console.Error, which the whole process shares, so these tests need the
/// collection that does not run in parallel with others.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class LogTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "whirlblade-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Closed before the folder is deleted, so that no sink still has a file open in it or goes
        // on to receive the next test's messages.
        Log.CloseFileSinks();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void MessagesReachListenersAndTheFileSinkWithTheirLevel()
    {
        var file = Path.Combine(folder, "game.log");
        using var capture = new LogCapture();
        // The folder does not exist yet at this point, so the sink has to create it.
        Log.AddFileSink(file);
        Log.Info("hello");
        Log.Warning("careful");
        Log.Exception(new InvalidOperationException("broken"));
        Log.CloseFileSinks();

        Assert.Equal(new[] { LogType.Info, LogType.Warning, LogType.Exception }, capture.Messages.ConvertAll(m => m.Type));
        Assert.Equal("InvalidOperationException: broken", capture.Messages[2].Text);
        var text = File.ReadAllText(file);
        Assert.Contains("[info] hello", text);
        Assert.Contains("[warning] careful", text);
        Assert.Contains("[exception] InvalidOperationException: broken", text);
    }

    /// <summary>
    /// These types have no common base narrower than SystemException, so handling IOException alone
    /// would let the other three escape into the code that logs.
    /// </summary>
    public static TheoryData<Exception> WriteFailures => new()
    {
        new IOException("No space left on device"),
        new UnauthorizedAccessException("the file was made read-only"),
        new ObjectDisposedException("log"),
        new NotSupportedException("the stream can't be written"),
    };

    [Theory]
    [MemberData(nameof(WriteFailures))]
    public void AFileThatCanNotBeWrittenIsDroppedAndLoggingGoesOn(Exception failure)
    {
        using var capture = new LogCapture();
        var failing = new FailingStream(failure, succeedingWrites: 2);
        Log.AddSink(failing, "full.log");
        using var console = new ConsoleCapture();

        for (var i = 0; i < 50; i++)
        {
            Log.Info("line " + i);
        }

        Log.Error("still heard");

        // Two entries went in, the third failed, and the file was not tried again.
        Assert.Equal(3, failing.Attempts);
        // The 50 lines and the final error, and nothing more: the notice about the lost file goes
        // to the console but not to listeners.
        Assert.Equal(51, capture.Messages.Count);
        Assert.Equal("still heard", capture.Messages[^1].Text);
        // Only the first line of the message is compared, because ObjectDisposedException adds the
        // object's name on a second one.
        Assert.Single(console.Lines, l => l.Contains("can't write the log file full.log: " + failure.Message.Split('\n')[0], StringComparison.Ordinal));
    }

    [Fact]
    public void ARepeatedErrorIsWrittenOnceAndCountedAndListenersHearItMarkedAsARepeat()
    {
        using var capture = new LogCapture();
        var sink = new LinesStream();
        Log.AddSink(sink, "game.log");

        for (var i = 0; i < 250; i++)
        {
            // The same throw site every time, so the same text and stack trace.
            Log.Exception(Thrown("frame work failed"));
            // Puts another message between any two repeats, so the count has to survive unrelated
            // entries and not only back-to-back errors.
            Log.Info("frame " + i);
        }

        Log.Exception(Thrown("a different failure"));
        Log.CloseFileSinks();

        var exceptions = sink.Lines.Where(l => l.Contains("[exception]", StringComparison.Ordinal)).Select(WithoutTime).ToList();
        // Of 250 equal errors the file gets the 1st, the 10th and the 100th. The total comes after
        // the different failure, so it is closing the sinks that writes it, not the arrival of
        // another error. The second failure happened once and gets no total.
        Assert.Equal(
            [
                "[exception] InvalidOperationException: frame work failed",
                "[exception] repeated 10 times so far: InvalidOperationException: frame work failed",
                "[exception] repeated 100 times so far: InvalidOperationException: frame work failed",
                "[exception] InvalidOperationException: a different failure",
                "[exception] repeated 250 times in all: InvalidOperationException: frame work failed",
            ],
            exceptions);
        // One stack trace for each of the two failures.
        Assert.Equal(2, sink.Lines.Count(l => l.Contains(nameof(Thrown), StringComparison.Ordinal)));
        var heard = capture.Messages.Where(m => m.Type == LogType.Exception).ToList();
        // Listeners hear all 251 exceptions, numbered 1 to 250 for the first failure and 1 again
        // for the second. Only number 1 is not a repeat, which makes two of them.
        Assert.Equal([.. Enumerable.Range(1, 250), 1], heard.Select(m => m.Occurrence));
        Assert.Equal(2, heard.Count(m => !m.IsRepeat));
        Assert.All(capture.Messages.Where(m => m.Type == LogType.Info), m => Assert.False(m.IsRepeat));
    }

    [Fact]
    public void TheSameTextFromAnotherPlaceAndWarningsAreNotRepeats()
    {
        using var capture = new LogCapture();

        Log.Error("disk trouble");
        // The text is the same but the call comes from another method, so the place is part of
        // what makes an error a repeat.
        ErrorFromElsewhere("disk trouble");
        Log.Warning("slow frame");
        Log.Warning("slow frame");

        Assert.Equal(4, capture.Messages.Count);
        Assert.DoesNotContain(capture.Messages, m => m.IsRepeat);
    }

    [Fact]
    public void AFileStopsAtItsSizeForTheRunAndSaysSo()
    {
        var sink = new LinesStream();
        // The loop below logs over 50,000 bytes of text, many times this limit.
        Log.AddSink(sink, "game.log", maxBytes: 4096);
        using var console = new ConsoleCapture();

        for (var i = 0; i < 1000; i++)
        {
            Log.Info($"message number {i} with some words to fill the file");
        }

        // The upper bound includes the closing notice, so room for it must be kept back before the
        // limit. The lower bound catches a file that stops far too early.
        Assert.InRange(sink.Bytes, 3000, 4096);
        Assert.EndsWith("[warning] the log is full for this run (4096 bytes); later messages go to the console only", sink.Lines[^1], StringComparison.Ordinal);
        Assert.Single(console.Lines, l => l.Contains("the log file game.log reached 4096 bytes in this run", StringComparison.Ordinal));
        // The last message still reaches the console long after the file was full.
        Assert.Contains(console.Lines, l => l.EndsWith("message number 999 with some words to fill the file", StringComparison.Ordinal));
    }

    [Fact]
    public void AHugeMessageIsCutInTheFileButReachesListenersWhole()
    {
        using var capture = new LogCapture();
        var sink = new LinesStream();
        Log.AddSink(sink, "game.log");
        var huge = new string('x', Log.MaxEntryChars * 3);

        Log.Info(huge);

        Assert.Equal(huge, capture.Messages.Single().Text);
        // Of three times MaxEntryChars the first third is kept, so the tail reports the other two
        // thirds as missing.
        Assert.EndsWith($" … ({Log.MaxEntryChars * 2} more characters)", sink.Lines.Single(), StringComparison.Ordinal);
        // Each x is one byte in UTF-8; the 200 spare bytes leave room for the time, the level and
        // the tail.
        Assert.InRange(sink.Bytes, Log.MaxEntryChars, Log.MaxEntryChars + 200);
    }

    [Fact]
    public void AListenerThatThrowsDoesNotReachTheCodeThatLogged()
    {
        using var capture = new LogCapture();
        var sink = new LinesStream();
        Log.AddSink(sink, "game.log");
        // Kept in a variable so that the very same delegate can be removed again. The event is
        // static, and a listener left behind would throw in later tests.
        Action<LogMessage> throwing = _ => throw new InvalidOperationException("listener broke");
        Log.MessageReceived += throwing;
        try
        {
            Log.Error("first");
            for (var i = 0; i < 100; i++)
            {
                Log.Info("again");
            }
        }
        finally
        {
            Log.MessageReceived -= throwing;
        }

        // The capture still hears all 101 messages although the other listener throws at each one,
        // and the report of that failure is not sent to listeners.
        Assert.Equal(["first", .. Enumerable.Repeat("again", 100)], capture.Messages.Select(m => m.Text));
        // 101 failures give a single line, so a broken listener can't flood the file.
        Assert.Single(sink.Lines, l => l.EndsWith("[exception] a log listener threw InvalidOperationException: listener broke", StringComparison.Ordinal));
    }

    [Fact]
    public void TwoWritersAppendingToOneFileNeverOverwriteEachOther()
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "shared.log");
        File.WriteAllText(path, "before\n");
        using (var first = AppendOnlyFile.Open(path))
        using (var second = AppendOnlyFile.Open(path))
        {
            for (var i = 0; i < 200; i++)
            {
                first.Write(Encoding.UTF8.GetBytes($"first {i}\n"));
                // The 0 to 6 dashes make the line lengths vary. A writer that kept its own
                // position in the file, instead of appending at the current end, would then write
                // over parts of the other's lines.
                second.Write(Encoding.UTF8.GetBytes($"second {i} {new string('-', i % 7)}\n"));
            }
        }

        var lines = File.ReadAllLines(path);
        // One line from before, and 200 from each writer.
        Assert.Equal(401, lines.Length);
        Assert.Equal("before", lines[0]);
        Assert.Equal(Enumerable.Range(0, 200).Select(i => $"first {i}"), lines.Where(l => l.StartsWith("first", StringComparison.Ordinal)));
        Assert.Equal(Enumerable.Range(0, 200).Select(i => $"second {i} {new string('-', i % 7)}"), lines.Where(l => l.StartsWith("second", StringComparison.Ordinal)));
    }

    [Fact]
    public void RotationKeepsTheLastFewRunsNewestFirst()
    {
        var path = Path.Combine(folder, "game.log");
        // One run lasts from adding the sink to closing it. Two runs more than are kept make the
        // oldest two, 1 and 2, drop out, which leaves run 3 as the oldest file.
        for (var run = 1; run <= LogRotation.KeptRuns + 2; run++)
        {
            Log.AddFileSink(path, rotate: true);
            Log.Info("run " + run);
            Log.CloseFileSinks();
        }

        var last = LogRotation.KeptRuns + 2;
        Assert.Equal(LogRotation.KeptRuns, Directory.GetFiles(folder).Length);
        for (var age = 0; age < LogRotation.KeptRuns; age++)
        {
            var lines = File.ReadAllLines(LogRotation.PathOf(path, age));
            // Age 0 is the newest run, in game.log itself, and each step in age goes back one run.
            // Assert.Single also shows that no file mixes the lines of two runs.
            Assert.EndsWith("[info] run " + (last - age), Assert.Single(lines), StringComparison.Ordinal);
        }

        Assert.Equal(Path.Combine(folder, "game.1.log"), LogRotation.PathOf(path, 1));
    }

    [Fact]
    public void WithoutRotationARunAppendsToTheLogThatIsThere()
    {
        var path = Path.Combine(folder, "game.log");
        Directory.CreateDirectory(folder);
        File.WriteAllText(path, "the other run's line\n");

        Log.AddFileSink(path);
        Log.Info("this run's line");
        Log.CloseFileSinks();

        var lines = File.ReadAllLines(path);
        Assert.Equal("the other run's line", lines[0]);
        Assert.EndsWith("[info] this run's line", lines[1], StringComparison.Ordinal);
        // Still one file, so the earlier log was not moved aside.
        Assert.Single(Directory.GetFiles(folder));
    }

    /// <summary>
    /// Throws and catches because an exception that was only constructed has no stack trace. The
    /// trace covers just this method, so it is equal for every caller and only the message tells
    /// two failures apart.
    /// </summary>
    private static Exception Thrown(string message)
    {
        try
        {
            throw new InvalidOperationException(message);
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }

    /// <summary>
    /// Exists to log from a second place in the code, which gives the same text a different origin.
    /// </summary>
    private static void ErrorFromElsewhere(string message) => Log.Error(message);

    /// <summary>
    /// Drops what stands before the first bracket, the part that differs from run to run. The line
    /// must contain a bracket, or the negative index makes the range throw.
    /// </summary>
    private static string WithoutTime(string line) => line[(line.IndexOf('[', StringComparison.Ordinal))..];

    /// <summary>Takes a few writes, then fails every one with the given exception.</summary>
    private sealed class FailingStream(Exception failure, int succeedingWrites) : LinesStream
    {
        public int Attempts { get; private set; }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Counts before it compares, so failed writes are included in Attempts: with two
            // succeeding writes, the third call throws and leaves Attempts at 3.
            if (++Attempts > succeedingWrites)
            {
                throw failure;
            }

            base.Write(buffer);
        }
    }

    /// <summary>Keeps what was written, readable after the log closed it.</summary>
    private class LinesStream : Stream
    {
        /// <summary>
        /// Closing the outer stream does not dispose this one, so tests can read the content after
        /// CloseFileSinks.
        /// </summary>
        private readonly MemoryStream content = new();

        public long Bytes => content.Length;

        public List<string> Lines => Encoding.UTF8.GetString(content.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => content.Length;

        public override long Position { get => content.Length; set => throw new NotSupportedException(); }

        /// <summary>
        /// Passes through the span overload, so that FailingStream counts and fails writes made
        /// either way by overriding just that one.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer) => content.Write(buffer);

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }

    /// <summary>Collects what the log echoes on standard error.</summary>
    private sealed class ConsoleCapture : IDisposable
    {
        private readonly TextWriter original = Console.Error;
        private readonly StringWriter writer = new();
        private readonly bool wasEnabled = Log.ConsoleEnabled;

        public ConsoleCapture()
        {
            // The echo writes from a thread of its own: what earlier tests logged must not land here.
            Log.FlushConsole();
            Console.SetError(writer);
            Log.ConsoleEnabled = true;
        }

        public string[] Lines
        {
            get
            {
                // Lines may still be waiting in the echo's thread, so they are flushed before the
                // text is read.
                Log.FlushConsole();
                return writer.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
            }
        }

        public void Dispose()
        {
            // Flushed while the writer is still in place; lines still waiting would otherwise
            // appear on the real standard error.
            Log.FlushConsole();
            Console.SetError(original);
            Log.ConsoleEnabled = wasEnabled;
        }
    }
}
