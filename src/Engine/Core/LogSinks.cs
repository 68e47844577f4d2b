using System;
using System.Collections.Generic;
using System.Text;
using System.Threading;

namespace Whirlblade.Engine;

/// <summary>
/// One run's side of the <see cref="Log"/>: its files, its listeners and its counts of repeated
/// errors. Any thread may write to it; the console it echoes on is the process's.
/// </summary>
internal sealed class LogSinks
{
    private readonly object gate = new();
    private readonly List<LogFile> files = new();
    private readonly LogRepeats repeats = new();
    private Action<LogMessage>? listeners;

    public bool ConsoleEnabled { get; set; } = true;

    public void AddListener(Action<LogMessage>? listener)
    {
        lock (gate)
        {
            listeners += listener;
        }
    }

    public void RemoveListener(Action<LogMessage>? listener)
    {
        lock (gate)
        {
            listeners -= listener;
        }
    }

    /// <summary>Takes on the listeners and the console switch of <paramref name="other"/> (a run starting on a thread that had a log of its own).</summary>
    public void ListenLike(LogSinks other)
    {
        ConsoleEnabled = other.ConsoleEnabled;
        lock (gate)
        {
            listeners = Volatile.Read(ref other.listeners);
        }
    }

    public void AddSink(LogFile file)
    {
        lock (gate)
        {
            files.Add(file);
        }
    }

    public void Write(string text, LogType type, string stackTrace)
    {
        var seen = WriteCounted(text, type, stackTrace);
        var heard = Volatile.Read(ref listeners);
        if (heard is null)
        {
            return;
        }

        var message = new LogMessage(text, stackTrace, type, seen);
        foreach (var listener in heard.GetInvocationList())
        {
            try
            {
                ((Action<LogMessage>)listener)(message);
            }
            catch (Exception e)
            {
                // A listener that throws must not turn a log line into a crash of whoever logged it.
                WriteCounted("a log listener threw " + e.GetType().Name + ": " + e.Message, LogType.Exception, e.StackTrace ?? string.Empty);
            }
        }
    }

    /// <summary>Writes the counts of repeated errors and closes the files; then waits for the console.</summary>
    public void Close()
    {
        lock (gate)
        {
            foreach (var (type, text, count) in repeats.Repeated())
            {
                WriteLine(Log.Prefix(type) + $"repeated {count} times in all: " + Log.Cut(text), string.Empty);
            }

            repeats.Clear();
            foreach (var file in files)
            {
                file.Dispose();
            }

            files.Clear();
        }

        Log.FlushConsole();
    }

    // Writes a message, or only counts it when it is a repeat of an error; returns its occurrence.
    private int WriteCounted(string text, LogType type, string stackTrace)
    {
        lock (gate)
        {
            var seen = type >= LogType.Error ? repeats.Record(type, text, stackTrace) : 1;
            if (seen == 1)
            {
                WriteLine(Log.Prefix(type) + Log.Cut(text), type >= LogType.Error ? stackTrace : string.Empty);
            }
            else if (LogRepeats.IsMilestone(seen))
            {
                WriteLine(Log.Prefix(type) + $"repeated {seen} times so far: " + Log.Cut(text), string.Empty);
            }

            return seen;
        }
    }

    // Under the gate: one line (and its stack trace), as one entry, to each file, then to the console,
    // so a line seen on the console is already in the files.
    private void WriteLine(string line, string stackTrace)
    {
        if (files.Count > 0)
        {
            var timestamp = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff ");
            var entry = timestamp + line + "\n";
            if (stackTrace.Length > 0)
            {
                entry += Log.Cut(stackTrace).TrimEnd('\n', '\r') + "\n";
            }

            var bytes = Encoding.UTF8.GetBytes(entry);
            foreach (var file in files)
            {
                var problem = file.Write(bytes, timestamp);
                if (problem is not null && ConsoleEnabled)
                {
                    Log.WriteConsole(Log.Prefix(LogType.Warning) + problem + "; later messages go to the console only");
                }
            }
        }

        if (ConsoleEnabled)
        {
            Log.WriteConsole(line);
        }
    }
}
