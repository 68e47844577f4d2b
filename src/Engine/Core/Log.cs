using System;
using System.Diagnostics;
using System.IO;

namespace Whirlblade.Engine;

public enum LogType
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>
/// One line of the log as its listeners see it. <see cref="Occurrence"/> counts errors and
/// exceptions with this text and stack trace so far in the run: 1 the first time (the only time
/// the log files and console show it in full), more for a repeat; always 1 for the other levels.
/// </summary>
public readonly record struct LogMessage(string Text, string StackTrace, LogType Type, int Occurrence = 1)
{
    /// <summary>Whether an error or exception with this text and stack trace was logged before in this run.</summary>
    public bool IsRepeat => Occurrence > 1;
}

/// <summary>
/// The run's log. Messages go to the console, to the run's log files and to its
/// <see cref="MessageReceived"/> listeners (the files and listeners of the thread's
/// <see cref="EngineContext"/>; the console is the process's). Any thread may log; listeners are
/// called on the logging thread, and a worker doing a run's work logs into that run by entering
/// its context.
/// <para>
/// The log never stops the game: a file that can't be written (a full disk) is dropped for the rest
/// of the run, and so is one that reaches <see cref="MaxFileBytesPerRun"/>. An error or exception
/// with the same text and stack trace as an earlier one is only counted: the count is written at
/// 10, 100, 1 000, ... and when the log closes. Listeners hear every message, repeats marked
/// (<see cref="LogMessage.IsRepeat"/>), so one that forwards errors elsewhere can skip them.
/// </para>
/// </summary>
public static class Log
{
    /// <summary>What one run may write into a log file.</summary>
    public const long MaxFileBytesPerRun = 4L << 20;

    /// <summary>Longer message texts are cut (listeners still get them whole).</summary>
    public const int MaxEntryChars = 64 * 1024;

    // The console is the process's: one echo serves every run, so its lines stay in order.
    private static readonly ConsoleEcho Echo = new();

    // How long the end of a run, or of the process, waits for the console to take what is left.
    private static readonly TimeSpan ConsoleFlushTimeout = TimeSpan.FromSeconds(2);

    static Log()
    {
        // The echo's thread does not hold the process open; what it has not written yet is written on the way out.
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => FlushConsole();
        AppDomain.CurrentDomain.UnhandledException += static (_, _) => FlushConsole();
    }

    /// <summary>Raised for every message, repeats of an error too, after the sinks have written it.</summary>
    public static event Action<LogMessage>? MessageReceived
    {
        add => EngineContext.Current.Log.AddListener(value);
        remove => EngineContext.Current.Log.RemoveListener(value);
    }

    /// <summary>Whether messages are echoed on standard error (from a thread of the log's own, see <see cref="FlushConsole"/>).</summary>
    public static bool ConsoleEnabled
    {
        get => EngineContext.Current.Log.ConsoleEnabled;
        set => EngineContext.Current.Log.ConsoleEnabled = value;
    }

    /// <summary>Waits (a short while at most) until every message so far is on the console.</summary>
    public static void FlushConsole() => Echo.Flush(ConsoleFlushTimeout);

    public static void Info(string message) => EngineContext.Current.Log.Write(message, LogType.Info, string.Empty);

    public static void Warning(string message) => EngineContext.Current.Log.Write(message, LogType.Warning, string.Empty);

    public static void Error(string message) => EngineContext.Current.Log.Write(message, LogType.Error, new StackTrace(1, false).ToString());

    public static void Exception(Exception exception) =>
        EngineContext.Current.Log.Write(exception.GetType().Name + ": " + exception.Message, LogType.Exception, exception.StackTrace ?? string.Empty);

    /// <summary>
    /// Appends every following message to a log file, which other processes may append to at the same
    /// time; the directory is created when missing. With <paramref name="rotate"/> the logs of earlier
    /// runs are first moved back one place (<see cref="LogRotation"/>), so the file starts empty.
    /// </summary>
    public static void AddFileSink(string path, bool rotate = false)
    {
        string? rotationProblem = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            rotationProblem = rotate ? LogRotation.Rotate(path) : null;
            AddSink(AppendOnlyFile.Open(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Warning("can't open log file " + path + ": " + e.Message);
        }

        if (rotationProblem is not null)
        {
            Warning(rotationProblem);
        }
    }

    /// <summary>Writes every following message into the stream too (named in messages about it); the log owns it.</summary>
    public static void AddSink(Stream stream, string name, long maxBytes = MaxFileBytesPerRun) =>
        EngineContext.Current.Log.AddSink(new LogFile(stream, name, maxBytes));

    /// <summary>Writes the counts of repeated errors, then closes the files; used when the host shuts down.</summary>
    public static void CloseFileSinks() => EngineContext.Current.Log.Close();

    internal static void WriteConsole(string line) => Echo.Write(line);

    internal static string Cut(string text) =>
        text.Length <= MaxEntryChars ? text : text[..MaxEntryChars] + $" … ({text.Length - MaxEntryChars} more characters)";

    internal static string Prefix(LogType type) => type switch
    {
        LogType.Info => "[info] ",
        LogType.Warning => "[warning] ",
        LogType.Error => "[error] ",
        _ => "[exception] ",
    };
}
